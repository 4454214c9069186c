using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.Service.Battles;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Service.Tests;

/// <summary>
/// Fifty players at once, each fighting four attacks and sending every result (one in four falsified) over its own
/// connection: the service checks the two hundred uploads side by side, and each verdict must be the one the same
/// upload gets when it is checked alone.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class ConcurrentBattleCheckTests : IDisposable
{
    const int Connections = 50;
    const int AttacksEach = 4;

    readonly ServiceFixture fixture = new();

    public ConcurrentBattleCheckTests()
    {
        ProcessState.Reset();
        BattleCheck.LoadBuiltInRules();
    }

    public void Dispose()
    {
        ProcessState.Reset();
        fixture.Dispose();
    }

    static JsonObject Script(JsonObject reply) => reply["scriptData"]!.AsObject();

    static PlayerProfile ReadProfile(JsonObject json) => ScriptedAttack.ReadProfile(json);

    sealed record Sent(AttackTerms Terms, string Upload, int Stars, int Turns, bool Falsified, string? Error);

    [Fact]
    public void TwoHundredUploadsFromFiftyConnectionsAtOnceAreJudgedAsEachAlone()
    {
        var sent = new Sent[Connections * AttacksEach];
        var failures = new Exception?[Connections];
        using var start = new Barrier(Connections);
        var threads = Enumerable.Range(0, Connections).Select(c => new Thread(() =>
        {
            bool started = false;
            try
            {
                // Signing in and choosing the raid party come first, on each connection's own thread; the attacks
                // of all fifty start together.
                var player = fixture.Connect();
                Assert.Null(RawConnection.ErrorCode(player.Authenticate($"device-many-{c}")));
                Assert.Null(RawConnection.ErrorCode(player.Event("UpdateRaidParty", new JsonObject
                {
                    ["raidDeck"] = new JsonObject { ["deckIndex"] = 0, ["active"] = true, ["cards"] = new JsonArray(10001, 10002, 10009, 20001) },
                })));
                start.SignalAndWait();
                started = true;
                for (int k = 0; k < AttacksEach; k++)
                {
                    var found = player.Event("FindOpponent", new JsonObject { ["params"] = new JsonObject() });
                    Assert.Null(RawConnection.ErrorCode(found));
                    var me = ReadProfile(Script(player.Event("SyncCompleteProfile"))["playerProfile"]!.AsObject());
                    var opponent = ReadProfile(Script(found)["opponentProfile"]!.AsObject());
                    var terms = ScriptedAttack.TermsFor(Script(found)["seed"]!.GetValue<int>(), me, opponent);

                    // The player's side of the battle, in a world of its own like the service's check of it.
                    var (results, battle) = BattleInstance.Isolated(() => ScriptedAttack.Fight(terms, ScriptedAttack.CardsOnObjective, me.PlayerId,
                        opponent.PlayerId, Script(found)["battleId"]!.GetValue<string>()));
                    Assert.True(battle.Started, string.Join("; ", battle.Errors));
                    bool falsified = k == AttacksEach - 1;
                    if (falsified)
                        results.AttackerStars = results.AttackerStars == 3 ? 2 : results.AttackerStars + 1;
                    var reply = player.Event("CombatComplete", new JsonObject { ["battleResults"] = OnlineCommunicator.CombatResultsObject(results) });
                    sent[c * AttacksEach + k] = new Sent(terms, results.ReplayData!.Data!, results.AttackerStars, results.TurnCount, falsified,
                        RawConnection.ErrorCode(reply));
                }
            }
            catch (Exception e)
            {
                failures[c] = e;
                // a connection that failed before the start leaves the others to start without it
                if (!started)
                    start.RemoveParticipant();
            }
        })).ToArray();
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            thread.Join();
        Assert.All(failures, f => Assert.Null(f));

        // One by one: each upload checked alone under its terms; the service accepted exactly those whose claim it gives.
        foreach (var s in sent)
        {
            var check = BattleChecker.Shared.Check(s.Terms.ToJson(), s.Upload);
            Assert.True(check["ok"]!.GetValue<bool>(), check["problem"]?.ToString());
            bool holds = check["attackerStars"]!.GetValue<int>() == s.Stars && check["turnCount"]!.GetValue<int>() == s.Turns;
            Assert.Equal(!s.Falsified, holds);
            Assert.True(holds == (s.Error == null), $"accepted {s.Error == null} by the service beside the others, {holds} alone");
        }

        Assert.Equal(Connections * (AttacksEach - 1), sent.Count(s => s.Error == null));
    }
}
