/*
 * Checks how DailyBattleLoot limits the gold, crystals and PEP that battles pay a player in one
 * UTC day. The Payments table calls Pay on hand-built profiles: Pay lowers the won amounts through
 * its ref arguments and writes the day's new totals into the same profile. NextReset is checked by
 * itself at the edges of a day. The last test takes a whole battle through the service on each
 * store and compares the reply, the stored profile and the defender's loss.
 */
using BrenkCommon.Core;
using System.Text.Json.Nodes;
using Orvandel.Service.Operations;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Service.Tests;

/// <summary>
/// The daily accumulators of battle loot: the day's reset, the caps of the player's level, and a real battle paid no
/// more than the day allows, on both stores.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class DailyBattleLootTests
{
    /// <summary>
    /// Serves as the present moment in these tests. Totals whose expiry equals it already count as
    /// over, as the case of yesterday's earnings shows.
    /// </summary>
    static readonly long Noon = new DateTimeOffset(ServiceFixture.Start).ToUnixTimeMilliseconds();
    /// <summary>
    /// The start of the day after the fixture's date: totals expiring here are still today's, and
    /// Pay must write this value as the new expiry.
    /// </summary>
    static readonly long Midnight = new DateTimeOffset(ServiceFixture.Start.Date.AddDays(1)).ToUnixTimeMilliseconds();

    // Level 1 allows 2500 gold, 25 crystals and 10 PEP a day (the shipped player levels).
    const int GoldCap = 2500, CrystalCap = 25, PepCap = 10;

    /// <summary>
    /// Without totals the member is left out altogether, which is how a player looks before the
    /// first paid battle. League 0 means outside the leagues.
    /// </summary>
    static JsonObject Player(int level, int league, JsonNode? today = null)
    {
        var profile = new JsonObject { ["level"] = level, ["leagueLevel"] = league };
        if (today != null)
            profile[DailyBattleLoot.Member] = today;
        return profile;
    }

    static JsonObject Accumulators(int gold, int crystals, int pep, long expires) =>
        new() { ["raidGold"] = gold, ["raidCrystals"] = crystals, ["raidPEP"] = pep, ["expirationTs"] = expires };

    /// <summary>
    /// With 2400 gold held against a cap of 2500, a win of 1000 pays 100 and the day then holds
    /// 2500; 20 crystals of 25 leave 5, and 9 PEP of 10 leave 1. In league 0 the full win is paid
    /// and still added, so the gold total reaches 3500, above the cap. Level 999 has no row, so its
    /// caps act as zero.
    /// </summary>
    public static TheoryData<string, JsonObject, (int, int, int), (int, int, int), (int, int, int)> Payments => new()
    {
        // what the battle won, what is paid, what the day then holds
        { "a fresh day pays up to the caps", Player(1, 1), (1000, 10, 4), (1000, 10, 4), (1000, 10, 4) },
        { "today's earnings leave only the rest", Player(1, 1, Accumulators(2400, 20, 9, Midnight)), (1000, 10, 4), (100, 5, 1), (GoldCap, CrystalCap, PepCap) },
        { "a reached cap pays nothing", Player(1, 1, Accumulators(GoldCap, CrystalCap, PepCap, Midnight)), (1000, 10, 4), (0, 0, 0), (GoldCap, CrystalCap, PepCap) },
        { "yesterday's earnings are forgotten", Player(1, 1, Accumulators(GoldCap, CrystalCap, PepCap, Noon)), (1000, 10, 4), (1000, 10, 4), (1000, 10, 4) },
        { "malformed accumulators start the day afresh", Player(1, 1, JsonValue.Create("full")), (3000, 30, 11), (GoldCap, CrystalCap, PepCap), (GoldCap, CrystalCap, PepCap) },
        { "earnings below zero in the store start afresh", Player(1, 1, Accumulators(-5000, 0, 0, Midnight)), (3000, 0, 0), (GoldCap, 0, 0), (GoldCap, 0, 0) },
        { "outside the leagues nothing is capped", Player(1, 0, Accumulators(GoldCap, CrystalCap, PepCap, Midnight)), (1000, 10, 4), (1000, 10, 4), (GoldCap + 1000, CrystalCap + 10, PepCap + 4) },
        { "a level without a row allows nothing", Player(999, 1), (1000, 10, 4), (0, 0, 0), (0, 0, 0) },
        { "negative loot pays nothing", Player(1, 1), (-50, -1, -1), (0, 0, 0), (0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void ABattleIsPaidNoMoreThanTheDaysCapsAllowAndTheDayKeepsWhatWasPaid(string what, JsonObject profile, (int, int, int) won, (int, int, int) paid, (int, int, int) day)
    {
        // Pay changes its arguments in place, so it works on copies and the table's tuple stays as
        // it was.
        var (gold, crystals, pep) = won;
        DailyBattleLoot.Pay(EconomyRules.BuiltIn, profile, Noon, ref gold, ref crystals, ref pep);

        Assert.True(paid == (gold, crystals, pep), $"{what}: paid {(gold, crystals, pep)}, not {paid}");
        // The totals and the new expiry must be written in each case, even when nothing was paid
        // or the old value was not an object.
        var today = profile[DailyBattleLoot.Member]!.AsObject();
        Assert.Equal(day, (today["raidGold"]!.GetValue<int>(), today["raidCrystals"]!.GetValue<int>(), today["raidPEP"]!.GetValue<int>()));
        Assert.Equal(Midnight, today["expirationTs"]!.GetValue<long>());
    }

    /// <summary>
    /// The last millisecond of a day still resets at that day's end, but midnight itself already
    /// belongs to the new day: 86,400,000 gives 172,800,000. A time before the epoch gives the end
    /// of the first day, not 0.
    /// </summary>
    [Theory]
    [InlineData(0L, 86_400_000L)]
    [InlineData(86_399_999L, 86_400_000L)]
    [InlineData(86_400_000L, 172_800_000L)]
    [InlineData(-5L, 86_400_000L)]
    public void TheDayResetsAtTheComingMidnightUtc(long now, long reset) => Assert.Equal(reset, DailyBattleLoot.NextReset(now));

    static JsonObject Profile(JsonObject reply) => reply["scriptData"]!["playerProfile"]!.AsObject();

    static JsonObject Script(JsonObject reply) => reply["scriptData"]!.AsObject();

    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void ARealBattleNearTheCapPaysOnlyTheRestAndTheStoreKeepsTheDay(string engine)
    {
        // Opened before the process state is touched, so a skipped PostgreSQL case has nothing to
        // restore.
        using var db = EngineStore.Open(engine);
        ProcessState.Reset();
        BattleCheck.LoadBuiltInRules();
        try
        {
            var clock = new FakeServiceClock(ServiceFixture.Start);
            var service = new GameService(db.Store, clock, new GameServiceOptions { AdminEnabled = true });
            var defender = RawConnection.SignedIn(service, "device-defender");
            var attacker = RawConnection.SignedIn(service, "device-attacker");
            // The error code of each setup event is checked, so a refused setup fails here and not
            // later as a puzzling amount.
            Assert.Null(RawConnection.ErrorCode(attacker.Event("UpdateRaidParty", new JsonObject
            {
                ["raidDeck"] = new JsonObject { ["deckIndex"] = 0, ["active"] = true, ["cards"] = new JsonArray(10001, 10002, 10009, 20001) },
            })));
            // Level 1 makes the cap constants above apply, and league 1 keeps them in force, since
            // league 0 would lift them. The event relies on the service being created with
            // AdminEnabled.
            Assert.Null(RawConnection.ErrorCode(attacker.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["leagueLevel"] = 1, ["level"] = 1 } })));

            // Today the attacker has 10 gold of the day's cap left.
            var user = attacker.Session.UserId!;
            // Written straight to the store: 2500 - 10 = 2490 gold already earned, expiring at the
            // coming midnight, so it still counts.
            db.Store.Run(tx =>
            {
                var profile = JsonNode.Parse(tx.LoadProfile(user)!)!.AsObject();
                profile[DailyBattleLoot.Member] = Accumulators(GoldCap - 10, 0, 0, Midnight);
                tx.SaveProfile(user, profile.ToJsonString(), Noon);
                return 0;
            });
            var before = Profile(attacker.Event("SyncCompleteProfile"));

            var (_, results) = Attack(attacker);
            // A precondition of the test: if the raid took 10 gold or less, the cap would not come
            // into play and the checks below would prove nothing.
            Assert.True(results.AttackerStorageGoldRecovered + results.AttackerHarvesterGoldRecovered > 10, "the battle raids more than the day allows");
            // Read after the fight but before its result is reported, so the difference checked at
            // the end is what CombatComplete took.
            var defenderBefore = Profile(defender.Event("SyncCompleteProfile"))["gold"]!.GetValue<int>();
            var reply = attacker.Event("CombatComplete", new JsonObject { ["battleResults"] = OnlineCommunicator.CombatResultsObject(results) });

            Assert.Null(RawConnection.ErrorCode(reply));
            // The raid took more, but 2490 + 10 reaches the cap of 2500, so the attacker's gold
            // may rise by 10 only.
            Assert.Equal(10, Profile(reply)["gold"]!.GetValue<int>() - before["gold"]!.GetValue<int>());
            // The reward list must name the amount paid, not the amount raided.
            Assert.Contains(Script(reply)["rewards"]!.AsArray(), r => r!["type"]!.GetValue<int>() == 3 && r["count"]!.GetValue<int>() == 10);
            // The client reads the day from the profile it is sent.
            var day = RecordMapper.Read<PlayerProfile>(Profile(reply)).DailyAccumulators!;
            Assert.Equal((GoldCap, Midnight), (day.RaidGold, day.ExpirationTs));
            // Read from the store itself, since a correct reply would not prove that the day's
            // total was saved.
            Assert.Equal(GoldCap, JsonNode.Parse(db.Store.Run(tx => tx.LoadProfile(user))!)![DailyBattleLoot.Member]!["raidGold"]!.GetValue<int>());
            // The defender still loses what the battle took.
            Assert.Equal(defenderBefore - results.DefenderStorageGoldRecovered - results.DefenderHarvesterGoldRecovered,
                Profile(defender.Event("SyncCompleteProfile"))["gold"]!.GetValue<int>());
        }
        finally
        {
            // Runs on failure too, so that state from this battle does not reach the next test in
            // the process.
            ProcessState.Reset();
        }
    }

    static (JsonObject Found, BackendCombatResults Results) Attack(RawConnection attacker) => ServiceAttack.Attack(attacker);

}
