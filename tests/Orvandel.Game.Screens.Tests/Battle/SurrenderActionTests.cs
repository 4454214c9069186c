/*
 * Fights headless battles, surrenders at a chosen turn and checks the outcome, the recorded action
 * and a second run of the same battle. FightAndSurrender steps the fight, sends the surrender,
 * finishes, and returns the results with the replay bytes and the recorded actions. BattleCheck
 * then plays those bytes from freshly built terms, and its numbers are compared with the ones the
 * client would send. The replay recorder is static, so it must be read before it is cleared, and
 * cleared even when a fight fails.
 */
using System.Text.Json.Nodes;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>
/// A surrender that keeps the replay valid is one of the battle's player actions: it ends the battle before the
/// request returns, the replay records it, and the battle check playing the upload again surrenders at the same tick
/// and gives the same result, so the service accepts a surrendered attack.
/// </summary>
[Collection(FortressCollection.Name)]
public class SurrenderActionTests
{
    /// <summary>
    /// Builds equal terms on each call; the fight and the check must agree on seed, fortress and
    /// cards, or the replay would run differently.
    /// </summary>
    static AttackTerms Terms() => new()
    {
        Seed = 4242,
        FortressJson = BattleFixture.DefaultFortress,
        Cards = [new(10001, 1, 1), new(10002, 1, 1), new(20002, 1, 1), new(20003, 1, 1), new(20004, 1, 2)],
        DefenderGold = 4000,
        DefenderCrystals = 200,
    };

    static (BackendCombatResults Results, List<(int Tick, CombatExternalAction Action)> Recorded, bool EndedAtOnce) FightAndSurrender(int surrenderAfter)
    {
        var terms = Terms();
        var setup = terms.ToSetup();
        setup.RecordReplay = true;
        setup.SquadPortal = 0;
        var recorded = new List<(int, CombatExternalAction)>();
        bool endedAtOnce;
        HeadlessBattleResult result;
        byte[] buffer;
        try
        {
            using (var fight = HeadlessBattle.Create(setup))
            {
                Assert.True(fight.Result.Started, string.Join("; ", fight.Result.Errors));
                // The script is made after the fight because it needs the running battle to aim
                // its cards at the objective.
                setup.Script = ScriptedAttack.CardsOnObjective(fight, setup.Cards);
                // Stops with the turn counter at surrenderAfter, or sooner if the battle ends by
                // itself.
                while (fight.Sim.Turn < surrenderAfter && fight.Step())
                {
                }

                SurrenderRaid.SendMessage(false);
                // Read before any further step, which shows that the surrender ends the battle
                // within the call.
                endedAtOnce = fight.Sim.GameFinished;
                while (fight.Step())
                {
                }

                fight.Finish();
                result = fight.Result;
                // Ticks count from 1 and the last one is included, since that is where the
                // surrender is recorded.
                for (int tick = 1; tick <= fight.Sim.Turn; tick++)
                {
                    if (CombatReplaySerialization.GetActionsForSimTick(tick) is { } actions)
                    {
                        foreach (var a in actions)
                            recorded.Add((tick, a));
                    }
                }
            }

            // The bytes are taken once the fight is disposed but before the finally block clears
            // the recorder.
            buffer = CombatReplaySerialization.SerializeToBytes();
        }
        finally
        {
            CombatReplaySerialization.Clear();
        }

        return (ScriptedAttack.ResultsOf(result, buffer, terms, "a", "d", "b1"), recorded, endedAtOnce);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(90)]
    public void ASurrenderIsRecordedAtItsTickAndTheCheckGivesTheSameResult(int surrenderAfter)
    {
        BattleFixture.LoadRules();
        var (results, recorded, endedAtOnce) = FightAndSurrender(surrenderAfter);

        Assert.True(endedAtOnce);
        Assert.Equal((int)CombatCompleteCondition.Surrender, results.CompleteCondition);
        Assert.Equal(3, results.DefenderStars);
        // The surrender belongs to the tick after the turns already played: sent at turn 40, it is
        // recorded at tick 41 and the battle counts 41 turns.
        Assert.Equal(surrenderAfter + 1, results.TurnCount);
        var last = recorded[^1];
        Assert.Equal((surrenderAfter + 1, CombatExternalActionType.Surrender, 0), (last.Tick, last.Action.Type, last.Action.UserData0));

        var check = JsonNode.Parse(BattleCheck.Run(Terms().ToJson(), results.ReplayData!.Data!))!.AsObject();
        Assert.True(check["ok"]!.GetValue<bool>(), check["problem"]?.ToString());
        var sent = JsonNode.Parse(OnlineCommunicator.SerializeCombatResults(results))!.AsObject();
        // The comparison uses the serialized results, so it covers the values as they are sent,
        // not just as they are held in memory.
        foreach (var key in new[] { "completeCondition", "attackerStars", "defenderStars", "attackerStorageGoldRecovered", "turnCount" })
            Assert.Equal(sent[key]!.GetValue<int>(), check[key]!.GetValue<int>());
        Assert.Equal(results.TurnCount, check["recordedLastTick"]!.GetValue<int>());
    }

    [Fact]
    public void ASecondSurrenderAfterTheEndChangesNothing()
    {
        BattleFixture.LoadRules();
        var setup = Terms().ToSetup();
        setup.SquadPortal = 0;
        using var fight = HeadlessBattle.Create(setup);
        for (int i = 0; i < 20 && fight.Step(); i++)
        {
        }

        SurrenderRaid.SendMessage(false);
        var turn = fight.Sim.Turn;
        var results = fight.Sim.VictoryConditions!.CombatResults;
        // The tuple copies the numbers; comparing the results object with itself later would hide
        // a change made in place.
        var stars = (results.AttackerStars, results.DefenderStars, results.TurnCount);

        SurrenderRaid.SendMessage(false);

        Assert.Equal(turn, fight.Sim.Turn);
        Assert.Equal(stars, (results.AttackerStars, results.DefenderStars, results.TurnCount));
    }
}
