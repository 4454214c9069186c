/*
 * Plays one attack from both sides by calling the communicator directly, without the game's
 * screens or modes. Three clients run one after another against a single embedded service: the
 * defender signs in and leaves an account, the attacker fights and uploads, and the defender
 * returns to read the log. The battle id and the local results link the stages, since what the
 * service later reports is compared with them. Each request goes through Await, which turns a
 * callback into a returned reply.
 */
using System.Text.Json.Nodes;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Service.Tests;

/// <summary>
/// An attack through the game's own communicator against the embedded service: matchmaking, the scripted battle,
/// the result with its rewards in the profile, the replay listed, loaded and played again, and the defender's log.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class BattleEndToEndTests : IDisposable
{
    /// <summary>
    /// Applies to each sign-in and each awaited reply separately, not to the test as a whole.
    /// </summary>
    static readonly TimeSpan limit = TimeSpan.FromSeconds(20);

    readonly TempFolder attackerData = new();
    readonly TempFolder defenderData = new();
    readonly TempFolder serviceData = new();
    readonly FakeServiceClock clock = new(ServiceFixture.Start);

    public void Dispose()
    {
        attackerData.Dispose();
        defenderData.Dispose();
        serviceData.Dispose();
    }

    /// <summary>
    /// Hands the caller a callback to give to the communicator and returns the reply passed to it,
    /// so the requests below read in sequence.
    /// </summary>
    static T Await<T>(GameClient client, Action<Action<T>> call)
        where T : class => client.Await(call, limit);

    [Fact]
    public void AnAttackIsFoughtRewardedListedReplayedAndSeenByTheDefender()
    {
        // Declared before the clients, so it is disposed after them; the folders go last, in
        // Dispose.
        using var embedded = new EmbeddedService(serviceData.Path, clock);
        string defenderId;
        // Signing in is enough to give matchmaking an opponent. Only the id is kept, and this
        // client is closed before the attacker's opens.
        using (var defender = new GameClient(defenderData.Path, embedded.CreateTransport))
        {
            Assert.True(defender.Authenticate(limit));
            defenderId = defender.LocalPlayer.Profile!.PlayerId!;
        }

        string battleId;
        AttackTerms terms;
        BackendCombatResults results;
        using (var attacker = new GameClient(attackerData.Path, embedded.CreateTransport))
        {
            Assert.True(attacker.Authenticate(limit));
            var profile = attacker.LocalPlayer.Profile!;
            // The cards are looked up in the attacker's own profile, so the party holds that
            // player's copies rather than bare ids.
            var deck = new RaidParty { Cards = new int[] { 10001, 10002, 10009, 20001 }.Select(id => profile.GetPlayerCard(id)).ToList() };
            var saved = Await<BasicResponse>(attacker, done => attacker.Communicator.UpdateRaidParty(0, deck, true, null!, done));
            Assert.False(saved.BaseResponse.HasErrors, saved.BaseResponse.ToString());

            var found = Await<FindOpponentResponse>(attacker, done => attacker.Communicator.FindOpponent(done));
            Assert.False(found.BaseResponse.HasErrors, found.BaseResponse.ToString());
            Assert.Equal(defenderId, found.PlayerProfile!.PlayerId);
            battleId = found.BattleId!;

            // Loaded before the terms are built and the battle is fought.
            BattleCheck.LoadBuiltInRules();
            // Read before the result is uploaded, because the reward check below needs the balance
            // from before the battle.
            var medals = attacker.LocalPlayer.Profile!.Medals;
            // Built from the seed the service issued with the opponent, so the local battle and
            // the later check of the replay share the same terms.
            terms = ScriptedAttack.TermsFor(found.Seed, attacker.LocalPlayer.Profile!, found.PlayerProfile);
            (results, var battle) = ScriptedAttack.Fight(terms, ScriptedAttack.CardsOnObjective, attacker.LocalPlayer.Profile!.PlayerId, defenderId, battleId);
            Assert.True(battle.Started, string.Join("; ", battle.Errors));
            // Makes sure the script really won, as the medal checks below expect a gain.
            Assert.True(results.AttackerStars > results.DefenderStars);

            var completed = Await<CombatCompleteResponse>(attacker, done => attacker.Communicator.CombatComplete(results, done));
            Assert.False(completed.BaseResponse.HasErrors, completed.BaseResponse.ToString());
            // Fails on no entry of this type as well as on two, so the count is the entire medal
            // gain: 100 medals before and a count of 20 must leave 120 in the profile.
            var won = Assert.Single(completed.Rewards!, r => r.Type == 6).Count;
            Assert.True(won > 0);
            Assert.Equal(medals + won, attacker.LocalPlayer.Profile!.Medals);

            var listed = Await<ListBattlesResponse>(attacker, done => attacker.Communicator.ListBattles("", done));
            Assert.Equal(battleId, Assert.Single(listed.Battles!).Id);
            var loaded = Await<LoadBattleResponse>(attacker, done => attacker.Communicator.LoadBattle(battleId, done));
            Assert.Equal(defenderId, loaded.Defender!.PlayerId);
            // Runs the recording the service stored, not the local copy, under the same terms;
            // equal stars and turn count show that the upload came back able to reproduce the
            // battle.
            var check = JsonNode.Parse(BattleCheck.Run(terms.ToJson(), loaded.Replay!.Data!))!;
            Assert.True(check["ok"]!.GetValue<bool>(), check["problem"]?.ToString());
            Assert.Equal(results.AttackerStars, check["attackerStars"]!.GetValue<int>());
            Assert.Equal(results.TurnCount, check["turnCount"]!.GetValue<int>());
        }

        // Reuses the defender's data folder, so this new client signs in as the same player the
        // attacker was matched with.
        using (var defender = new GameClient(defenderData.Path, embedded.CreateTransport))
        {
            Assert.True(defender.Authenticate(limit));
            var log = Await<GetActivityLogResponse>(defender, done => defender.Communicator.GetActivityLog(done));
            var defence = Assert.Single(log.DefenseLog!);
            Assert.Equal(battleId, defence.Id);
            Assert.Equal(results.AttackerStars, defence.AttackerStars);
            Assert.True(defence.Revengeable);
            // The battle must appear on the defence side only, since this player started none.
            Assert.Empty(log.AttackLog!);
        }
    }
}
