/*
 * Fights a battle from a script, takes the replay upload it produces and hands that upload, with
 * the terms as JSON, to the battle check. The rules have to be loaded before the fight. An honest
 * upload must give the same results as the fight; one that was altered, or that is checked under
 * other terms, must be refused with a problem text that names the reason. The replay serializer
 * holds one replay in static state, which the helper that alters an upload has to clear again.
 */
using System.Text.Json.Nodes;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Backend;

/// <summary>
/// A scripted attack under its terms, recorded, and the same upload played again by the battle check: the check
/// gives the fought battle's results, and refuses an upload whose actions were changed.
/// </summary>
[Collection(FortressCollection.Name)]
public class ScriptedAttackTests
{
    /// <summary>
    /// Builds a new object on each call, so a test can fight under one copy and check under another
    /// with equal values. Passing a different seed changes that value and nothing else.
    /// </summary>
    static AttackTerms Terms(int seed = 4242) => new()
    {
        Seed = seed,
        FortressJson = BattleFixture.DefaultFortress,
        Cards = [new(10001, 1, 1), new(10002, 1, 1), new(20002, 1, 1), new(20003, 1, 1), new(20004, 1, 2)],
        DefenderGold = 4000,
        DefenderCrystals = 200,
    };


    [Fact]
    public void TheCheckGivesTheFoughtBattlesResults()
    {
        BattleFixture.LoadRules();
        var (results, battle) = ScriptedAttack.Fight(Terms(), ScriptedAttack.CardsOnObjective, "a", "d", "b1");
        Assert.True(battle.Started, string.Join("; ", battle.Errors));
        Assert.Equal((int)CombatCompleteCondition.ObjectivesDestroyed, results.CompleteCondition);
        Assert.Equal(3, results.AttackerStars);
        Assert.NotNull(results.ReplayData);

        // The check receives nothing but two strings, the terms and the upload, so agreement
        // cannot come from objects shared with the fight.
        var check = JsonNode.Parse(BattleCheck.Run(Terms().ToJson(), results.ReplayData!.Data!))!.AsObject();
        Assert.True(check["ok"]!.GetValue<bool>(), check["problem"]?.ToString());
        // The comparison uses the results as the communicator serializes them, so the check is
        // held to the values that would be sent and not just to the in-memory object.
        var sent = JsonNode.Parse(OnlineCommunicator.SerializeCombatResults(results))!.AsObject();
        foreach (var key in new[] { "completeCondition", "attackerStars", "defenderStars", "attackerStorageGoldRecovered", "defenderStorageGoldRecovered", "turnCount" })
            Assert.Equal(sent[key]!.GetValue<int>(), check[key]!.GetValue<int>());
        // Hero health is compared as JSON text because it is a structure and not a single integer
        // like the keys above.
        Assert.Equal(sent["remainingHeroHealth"]!.ToJsonString(), check["remainingHeroHealth"]!.ToJsonString());
        Assert.Equal(results.TurnCount, check["recordedLastTick"]!.GetValue<int>());
    }

    [Fact]
    public void ABattleFoughtWithTheDeckInOrderAndNoTurnLimitIsCheckedUnderThoseTermsOnly()
    {
        BattleFixture.LoadRules();
        // Seed, fortress, cards, gold and crystals equal those of Terms(); the turn limit and the
        // deck order are the sole differences. The refusal further down can therefore be put down
        // to those two settings.
        var inOrder = new AttackTerms
        {
            Seed = 4242,
            FortressJson = BattleFixture.DefaultFortress,
            Cards = Terms().Cards,
            DefenderGold = 4000,
            DefenderCrystals = 200,
            TurnLimit = int.MaxValue,
            ShuffleRaidDeck = false,
        };
        var (results, battle) = ScriptedAttack.Fight(inOrder, ScriptedAttack.CardsOnObjective, "a", "d", "b1");
        Assert.True(battle.Started, string.Join("; ", battle.Errors));
        var upload = results.ReplayData!.Data!;

        var check = JsonNode.Parse(BattleCheck.Run(inOrder.ToJson(), upload))!.AsObject();
        Assert.True(check["ok"]!.GetValue<bool>(), check["problem"]?.ToString());
        Assert.Equal(results.TurnCount, check["turnCount"]!.GetValue<int>());

        // The same upload under the default terms: replaying it leads to another course of the
        // battle, which the check reports as a departure from the recording.
        var shuffled = JsonNode.Parse(BattleCheck.Run(Terms().ToJson(), upload))!.AsObject();
        Assert.False(shuffled["ok"]!.GetValue<bool>());
        Assert.Contains("departs from its recording", shuffled["problem"]!.GetValue<string>(), StringComparison.Ordinal);
    }

    public enum Tamper
    {
        ActionMoved,
        OtherSeed,
        NotAnUpload,
    }

    [Theory]
    [InlineData(Tamper.ActionMoved, "departs from its recording")]
    [InlineData(Tamper.OtherSeed, "departs from its recording")]
    [InlineData(Tamper.NotAnUpload, "not Base64")]
    public void TheCheckRefusesAChangedBattle(Tamper tamper, string problem)
    {
        BattleFixture.LoadRules();
        var (results, fought) = ScriptedAttack.Fight(Terms(), ScriptedAttack.CardsOnObjective, "a", "d", "b1");
        // A battle that did not start, or ended with no turns, would leave little to alter, so
        // this is ruled out before the refusal is tested.
        Assert.True(fought.Started && results.TurnCount > 0, string.Join("; ", fought.Errors));
        var upload = results.ReplayData!.Data!;
        var terms = Terms();
        switch (tamper)
        {
            case Tamper.ActionMoved:
                upload = MoveSecondRecordedAction(upload);
                break;
            case Tamper.OtherSeed:
                // Here the upload stays untouched and the terms change, so the recording no longer
                // matches what the seed produces.
                terms = Terms(seed: 99);
                break;
            case Tamper.NotAnUpload:
                // The character # is not in the Base64 alphabet, so decoding fails before any
                // battle is replayed.
                upload = "#" + upload;
                break;
        }

        var check = JsonNode.Parse(BattleCheck.Run(terms.ToJson(), upload))!.AsObject();
        Assert.False(check["ok"]!.GetValue<bool>());
        Assert.Contains(problem, check["problem"]!.GetValue<string>(), StringComparison.Ordinal);
    }

    /// <summary>The upload with its first card play aimed elsewhere, its digests left as recorded.</summary>
    static string MoveSecondRecordedAction(string upload)
    {
        var contents = ReplayUpload.Read(upload, out var problem)!;
        // The replay bytes start after the upload header, hence the offset. The call fills the
        // serializer's static state, which the lines below edit and write out again.
        Assert.True(CombatReplaySerialization.Deserialize(contents.Bytes, ReplayUpload.HeaderSize, contents.BufferLength, out problem), problem);
        try
        {
            var action = CombatReplaySerialization.GetActionsForSimTick(CombatReplaySerialization.TickAt(1))![0];
            // The target moves 40 along x and keeps y and z. The change is made on the action held
            // by the serializer, so SerializeToBytes includes it.
            action.Position = new Int3(action.Position.x - 40, action.Position.y, action.Position.z);
            return ReplayUpload.Write(CombatReplaySerialization.SerializeToBytes(), BattleFixture.DefaultFortress);
        }
        finally
        {
            // The loaded replay must not stay behind in the static state, where the battle check
            // run next would meet it, so it is cleared even if the edit throws.
            CombatReplaySerialization.Clear();
        }
    }
}
