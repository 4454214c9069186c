/*
 * Drives the daily missions mainly through service events sent over raw connections, and reads the
 * outcome from the profile in the replies. Player signs a device in, Profile and Slot pick the
 * parts to compare, and Edit changes a stored profile directly to reach states, such as a finished
 * task, that would otherwise take battles. Tests move the service clock by hand to reach midnight.
 * The store test builds its own service over each database engine, and the last test calls
 * MissionBook directly, with no service between.
 */
using BrenkCommon.Core;
using System.Text.Json.Nodes;
using Orvandel.Service.Operations;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Service.Tests;

/// <summary>
/// The day's missions against the service: made when the profile is served, advanced by checked battles, their
/// vaults opened into their rewards, re-rolled for crowns, and the missions-plus tasks collected.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class MissionServiceTests : IDisposable
{
    static readonly EconomyRules Rules = EconomyRules.BuiltIn;

    readonly ServiceFixture fixture = new(admin: true);

    public MissionServiceTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        fixture.Dispose();
    }

    static JsonObject Profile(JsonObject reply) => reply["scriptData"]!["playerProfile"]!.AsObject();

    static int Whole(JsonNode? node, string member) => node![member]!.GetValue<int>();

    static JsonObject Data(JsonObject data) => new() { ["data"] = data };

    /// <summary>
    /// Signing in again with the same device name reaches the same account. Values, when given, are
    /// written before the caller's first profile request, so the missions made for that request
    /// already see them.
    /// </summary>
    RawConnection Player(string device, JsonObject? values = null)
    {
        var connection = fixture.Connect();
        Assert.Null(RawConnection.ErrorCode(connection.Authenticate(device)));
        if (values != null)
            Assert.Null(RawConnection.ErrorCode(connection.Event("AdminUpdatePlayer", Data(values))));
        return connection;
    }

    /// <summary>
    /// Loads, changes and saves the whole profile in one store call, past the checks of the
    /// service's operations. The returned 0 only gives Run a result.
    /// </summary>
    void Edit(RawConnection player, Action<JsonObject> edit) => fixture.Store.Run(tx =>
    {
        var profile = JsonNode.Parse(tx.LoadProfile(player.Session.UserId!)!)!.AsObject();
        edit(profile);
        tx.SaveProfile(player.Session.UserId!, profile.ToJsonString(), 0);
        return 0;
    });

    /// <summary>
    /// Finds the mission by its slot member, not its place in the array. Single fails the test if
    /// the slot is missing or held twice.
    /// </summary>
    static JsonObject Slot(JsonObject profile, int slot) =>
        profile["missions"]!.AsArray().OfType<JsonObject>().Single(m => Whole(m, "slot") == slot);

    [Fact]
    public void ANewPlayerSignsInWithTheDaysMissionsWhichStayUntilMidnightAndAreThenMadeAgain()
    {
        var first = Player("device-a");
        var profile = Profile(first.Event("SyncCompleteProfile"));
        var missions = profile["missions"]!.AsArray().OfType<JsonObject>().ToList();
        var midnight = new DateTimeOffset(ServiceFixture.Start.Date.AddDays(1)).ToUnixTimeMilliseconds();

        Assert.Equal([0, 1, 2], missions.Select(m => Whole(m, "slot")));
        Assert.All(missions, m =>
        {
            Assert.Equal(midnight, m["expirationTs"]!.GetValue<long>());
            Assert.False(m["complete"]!.GetValue<bool>());
            Assert.Empty(m["rewards"]!.AsArray());
            Assert.True(Rules.Vaults.GetIndex(Whole(m, "vaultTier")) >= 0, "the mission's vault is a tier of the vault rules");
        });
        // The missions-plus tasks are every row the player reaches, each its own entry.
        var reachable = Enumerable.Range(0, Rules.Missions.Count).Count(i => Rules.Missions.GetPlayerLevel(i) <= 1 && Rules.Missions.GetLeagueLevel(i) <= 1);
        var plus = profile["missionsPlus"]!.AsArray().OfType<JsonObject>().ToList();
        Assert.Equal(reachable, plus.Count);
        // Tasks and missions share one set of internal ids: with three missions, the distinct
        // count reaches plus.Count + 3 only if no id repeats within or across the two lists.
        Assert.Equal(plus.Count + 3, plus.Select(p => Whole(p, "internalId")).Concat(missions.Select(m => Whole(m, "internalId"))).Distinct().Count());

        // The clock starts twelve hours before midnight, so eleven hours later the same missions
        // must still be there, even through a new sign-in. Comparing ids tells kept missions from
        // new ones that happen to look alike.
        fixture.Clock.UtcNow = fixture.Clock.UtcNow.AddHours(11);
        var again = Player("device-a");
        Assert.Equal(missions.Select(m => m["_id"]!.ToJsonString()), Profile(again.Event("SyncCompleteProfile"))["missions"]!.AsArray().Select(m => m!["_id"]!.ToJsonString()));

        // The twelfth hour brings the clock to midnight, where the old missions are already
        // replaced. The new expiry lies 24 × 60 × 60 × 1000 = 86,400,000 ms after the old one.
        fixture.Clock.UtcNow = fixture.Clock.UtcNow.AddHours(1);
        var next = Profile(again.Event("SyncCompleteProfile"));
        Assert.Equal(3, next["missions"]!.AsArray().Count);
        Assert.Equal(midnight + 86_400_000L, next["missions"]![0]!["expirationTs"]!.GetValue<long>());
        Assert.DoesNotContain(next["missions"]!.AsArray(), m => missions.Any(old => old["_id"]!.ToJsonString() == m!["_id"]!.ToJsonString()));
    }

    /// <summary>
    /// The gold grows with the level given to the player: both rows fit 100 + 10 × level, 110 at
    /// level 1 and 170 at level 7.
    /// </summary>
    [Theory]
    [InlineData(1, 110)]
    [InlineData(7, 170)]
    public void ACompletedMissionsPlusTaskPaysWhatItsEntryShowsOnce(int level, int gold)
    {
        var player = Player("device-a", new JsonObject { ["level"] = level });
        var entry = Profile(player.Event("SyncCompleteProfile"))["missionsPlus"]!.AsArray().OfType<JsonObject>().Single(p => Whole(p, "missionId") == 1);
        var internalId = Whole(entry, "internalId");
        // A JsonNode can have only one parent, so each call sends a clone and the request itself
        // stays free for the next.
        var request = Data(new JsonObject { ["missionInternalId"] = internalId });
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(player.Event("CollectFromMissionPlus", request.DeepClone().AsObject())));

        // The refusal above came from the task being open; setting this flag makes the same
        // request succeed. Gold is read after the edit, so the difference is the payment alone.
        Edit(player, profile => profile["missionsPlus"]!.AsArray().OfType<JsonObject>().Single(p => Whole(p, "internalId") == internalId)["completed"] = true);
        var before = Whole(Profile(player.Event("SyncCompleteProfile")), "gold");
        var collected = player.Event("CollectFromMissionPlus", request.DeepClone().AsObject());

        Assert.Null(RawConnection.ErrorCode(collected));
        Assert.Equal(gold, Whole(collected["scriptData"]!["rewards"]![0], "count"));
        Assert.Equal(before + gold, Whole(Profile(collected), "gold"));
        Assert.Equal(new VaultGrants(Rules).MissionsPlusPoints(), Whole(Profile(collected)["bonusVault"]!["mission"], "points"));
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(player.Event("CollectFromMissionPlus", request.DeepClone().AsObject())));
        Assert.Equal(before + gold, Whole(Profile(player.Event("SyncCompleteProfile")), "gold"));
    }

    [Fact]
    public void ARerollReplacesAnOpenMissionForTheCrownsOfTheTimeLeftAndNothingElse()
    {
        var player = Player("device-a");
        var before = Profile(player.Event("SyncCompleteProfile"));

        // Twelve hours to midnight: the row of 43200 s asks 30 crowns.
        var rerolled = Profile(player.Event("ReRollMission", new JsonObject { ["slot"] = "1" }));
        Assert.NotEqual(Whole(Slot(before, 1), "missionId"), Whole(Slot(rerolled, 1), "missionId"));
        Assert.Equal(Whole(before, "crowns") - 30, Whole(rerolled, "crowns"));
        Assert.Equal(Slot(before, 0).ToJsonString(), Slot(rerolled, 0).ToJsonString());

        // 20 crowns left: a second reroll is refused and changes nothing.
        Assert.Equal(OperationErrors.CannotAffordCost, RawConnection.ErrorCode(player.Event("ReRollMission", new JsonObject { ["slot"] = "1" })));
        Assert.Equal(Slot(rerolled, 1).ToJsonString(), Slot(Profile(player.Event("SyncCompleteProfile")), 1).ToJsonString());

        // With 20 crowns left, a reroll for 30 would be refused for its cost. The different errors
        // here show that a completed mission and a bad slot are found before the cost matters.
        // Slots run from 0 to 2, so 3 and -1 lie outside, and x is no number.
        Edit(player, profile => Slot(profile, 2)["complete"] = true);
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(player.Event("ReRollMission", new JsonObject { ["slot"] = "2" })));
        foreach (var slot in new[] { "3", "-1", "x" })
            Assert.Equal("BAD_DATA", RawConnection.ErrorCode(player.Event("ReRollMission", new JsonObject { ["slot"] = slot })));
    }

    [Fact]
    public void AWonAttackAdvancesTheMissionsAndACompletedOneGivesItsVaultWhoseOpeningRecordsItsRewards()
    {
        BattleCheck.LoadBuiltInRules();
        // The connection is not kept: signing in only has to leave a second account in the store.
        Player("device-defender");
        var attacker = Player("device-attacker");
        Assert.Null(RawConnection.ErrorCode(attacker.Event("UpdateRaidParty", new JsonObject
        {
            ["raidDeck"] = new JsonObject { ["deckIndex"] = 0, ["active"] = true, ["cards"] = new JsonArray(10001, 10002, 10009, 20001) },
        })));
        // Slot 0 asks for one star; slot 1 for a room destroyed with a card of the deck, slot 2 with one it lacks.
        Edit(attacker, profile =>
        {
            (Slot(profile, 0)["requiredType"], Slot(profile, 0)["requiredCount"], Slot(profile, 0)["usingCardId"]) = (0, 1, 0);
            (Slot(profile, 1)["requiredType"], Slot(profile, 1)["requiredCount"], Slot(profile, 1)["usingCardId"]) = (2, 100, 10001);
            (Slot(profile, 2)["requiredType"], Slot(profile, 2)["requiredCount"], Slot(profile, 2)["usingCardId"]) = (2, 100, 99999);
        });

        var (_, results) = ServiceAttack.Attack(attacker);
        Assert.True(results.AttackerStars > 0 && results.RoomsDestroyed.Count > 0, "the scripted attack wins stars and destroys rooms");
        var reply = attacker.Event("CombatComplete", new JsonObject { ["battleResults"] = OnlineCommunicator.CombatResultsObject(results) });
        Assert.Null(RawConnection.ErrorCode(reply));
        var profile = Profile(reply);

        var stars = Slot(profile, 0);
        Assert.True(stars["complete"]!.GetValue<bool>());
        // Completing the mission does not fill its rewards; they stay empty until its vault is
        // opened below.
        Assert.Empty(stars["rewards"]!.AsArray());
        Assert.Equal(results.RoomsDestroyed.Count, Whole(Slot(profile, 1), "requiredComplete"));
        Assert.Equal(0, Whole(Slot(profile, 2), "requiredComplete"));
        // Single also proves that the two open missions gave no vault of this type. The vault has
        // its mission's tier and is already unlocked in the battle's reply.
        var vault = profile["vaults"]!.AsArray().OfType<JsonObject>().Single(v => Whole(v, "type") == MissionBook.VaultTypeDailyMission);
        Assert.Equal((Whole(stars, "vaultTier"), 0, AccountOperations.StateUnlocked), (Whole(vault, "tier"), Whole(vault, "slot"), Whole(vault, "state")));

        var id = vault["_id"]!["$oid"]!.GetValue<string>();
        Assert.Null(RawConnection.ErrorCode(attacker.Event("StartOpenVault", new JsonObject { ["id"] = id })));
        var opened = attacker.Event("CompleteOpenVault", new JsonObject { ["id"] = id, ["juiced"] = "false" });
        Assert.Null(RawConnection.ErrorCode(opened));
        // The JSON texts are compared, so the rewards recorded in the mission must match the reply
        // in order as well as content.
        Assert.Equal(opened["scriptData"]!["rewards"]!.ToJsonString(), Slot(Profile(opened), 0)["rewards"]!.ToJsonString());
        Assert.Equal(new VaultGrants(Rules).MissionPoints(0), Whole(Profile(opened)["bonusVault"]!["mission"], "points"));
    }

    public static TheoryData<string> Engines => new() { EngineStore.Sqlite, EngineStore.Postgres };

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public void OnEitherStoreTheDaysMissionsAreKeptRefreshedAtMidnightAndATaskPaidOnce(string engine)
    {
        // Player and Edit work on the fixture's store, so this test signs in and edits through the
        // store it opens itself.
        using var store = EngineStore.Open(engine);
        var clock = new FakeServiceClock(ServiceFixture.Start);
        var player = new RawConnection(new GameService(store.Store, clock));
        Assert.Null(RawConnection.ErrorCode(player.Authenticate("device-a")));
        var first = Profile(player.Event("SyncCompleteProfile"));
        Assert.Equal(3, first["missions"]!.AsArray().Count);
        var id = Whole(first["missionsPlus"]![0], "internalId");

        store.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(player.Session.UserId!)!)!.AsObject();
            profile["missionsPlus"]![0]!["completed"] = true;
            tx.SaveProfile(player.Session.UserId!, profile.ToJsonString(), 0);
            return 0;
        });
        var request = Data(new JsonObject { ["missionInternalId"] = id });
        Assert.Null(RawConnection.ErrorCode(player.Event("CollectFromMissionPlus", request.DeepClone().AsObject())));
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(player.Event("CollectFromMissionPlus", request.DeepClone().AsObject())));

        // A full day passes the midnight expiry, so the first mission has a new id and the task
        // collected the day before is gone from the list.
        clock.UtcNow = clock.UtcNow.AddDays(1);
        var next = Profile(player.Event("SyncCompleteProfile"));
        Assert.NotEqual(first["missions"]![0]!["_id"]!.ToJsonString(), next["missions"]![0]!["_id"]!.ToJsonString());
        Assert.DoesNotContain(next["missionsPlus"]!.AsArray(), p => Whole(p, "internalId") == id);
    }

    [Theory]
    [InlineData(0, 0, 3, true, 3)]      // stars count won or lost
    [InlineData(0, 0, 2, false, 2)]
    [InlineData(1, 0, 3, true, 1)]      // a raid counts when won
    [InlineData(1, 0, 1, false, 0)]
    [InlineData(2, 0, 1, false, 4)]     // rooms with any deck
    [InlineData(2, 10001, 1, false, 4)] // rooms with the mission's card in the deck
    [InlineData(2, 10002, 3, true, 0)]  // not without it
    public void ABattleCountsForADailyMissionByItsRequirement(int requirement, int card, int stars, bool won, int progress)
    {
        var book = new MissionBook(Rules);
        // One battle here cannot reach a count of 100, so the mission stays open, its progress
        // shows uncut, and the list returned by BattleFought is empty.
        var mission = new JsonObject
        {
            ["slot"] = 1, ["requiredType"] = requirement, ["requiredCount"] = 100, ["requiredComplete"] = 0, ["trackedProgressSinceReset"] = 0, ["usingCardId"] = card,
            ["vaultTier"] = 2, ["complete"] = false, ["expirationTs"] = long.MaxValue, ["rewards"] = new JsonArray(),
        };
        // The array holds this same mission object, so changes made through the profile can be
        // read from the local variable.
        var profile = new JsonObject { ["missions"] = new JsonArray(mission) };

        // Four destroyed rooms with 30001 listed twice give a progress of 4, not 3, so repeats
        // count. The deck holds 10001 and 20001, which is why the row asking for 10002 stays at 0
        // even though the raid is won.
        var made = book.BattleFought(profile, new MissionBook.BattleDeeds(stars, won, [30001, 30002, 30003, 30001], [], 10, new HashSet<int> { 10001, 20001 }), 5);

        Assert.Equal(progress, Whole(mission, "requiredComplete"));
        Assert.Equal(progress, Whole(mission, "trackedProgressSinceReset"));
        Assert.Empty(made);
    }
}
