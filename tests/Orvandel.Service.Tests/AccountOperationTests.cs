/*
 * Drives the service through raw connections and checks both the replies and the profile that ends
 * up stored. Player signs a device in and can preset profile values, while EditProfile writes
 * straight to the store to reach states that would take long play to earn. The tests then send
 * events, read results through Profile and Gold, and often sync again to see what was really kept.
 * Time passes only where a test moves the fixture's clock, so waiting periods and yields have
 * exact numbers. A device must sign in before its stored profile can be edited.
 */
using System.Text.Json.Nodes;
using Orvandel.Service.Operations;

namespace Orvandel.Service.Tests;

/// <summary>Vaults, cards, harvesters, missions, account changes, the store and leaderboards against the service.</summary>
public sealed class AccountOperationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so store, clock and accounts
    /// start fresh and the same device names can be used again.
    /// </summary>
    readonly ServiceFixture fixture = new(admin: true);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// A refused event has to be checked with ErrorCode instead: without scriptData in the reply,
    /// this chain fails with a null reference rather than a readable assertion.
    /// </summary>
    static JsonObject Profile(JsonObject reply) => reply["scriptData"]!["playerProfile"]!.AsObject();

    static int Gold(JsonObject reply) => Profile(reply)["gold"]!.GetValue<int>();

    /// <summary>
    /// Signing in twice with one device name gives two connections to the same account, which the
    /// pushed sync test relies on. The preset values go through an admin event whose acceptance is
    /// asserted here, so a rejected preset fails at once and not later as a puzzling balance.
    /// </summary>
    RawConnection Player(string device, JsonObject? values = null)
    {
        var connection = fixture.Connect();
        connection.Authenticate(device);
        if (values != null)
            Assert.Null(RawConnection.ErrorCode(connection.Event("AdminUpdatePlayer", new JsonObject { ["data"] = values })));
        return connection;
    }

    /// <summary>
    /// Some events read their fields from a nested data object and others straight from the event,
    /// so use this only for the nested kind.
    /// </summary>
    static JsonObject Data(string json) => new() { ["data"] = JsonNode.Parse(json) };

    /// <summary>A locked raid vault of <paramref name="tier"/> in the player's stored profile, as a won battle gives it.</summary>
    string RaidVault(RawConnection player, int tier = 1) => ServiceVaults.GiveRaidVault(fixture.Service, player, tier);

    /// <summary>
    /// Currency 3 is gold and 4 is crystals, as the member choice below shows. The gold row starts
    /// from 1000 and must end at 700 after the purchase; the crystal row goes from 200 to 140.
    /// </summary>
    [Theory]
    [InlineData("soft_vault_wooden", 1, 3, 300)]
    [InlineData("soft_vault_iron", 2, 4, 60)]
    public void ABoughtVaultOpensAtOnceAndItsPriceAndRewardsAreBookedOnce(string product, int tier, int currency, int price)
    {
        var player = Player("device-a", new JsonObject { ["gold"] = 1000, ["crystals"] = 200 });
        var member = currency == 3 ? "gold" : "crystals";
        // The balance is read back from the service, so the price check compares two values the
        // service itself reported.
        var held = Profile(player.Event("SyncCompleteProfile"))[member]!.GetValue<int>();

        var bought = player.Event("PurchaseWithSoftCurrency", Data($$"""{"brenkProductId":"{{product}}"}"""));

        Assert.Null(RawConnection.ErrorCode(bought));
        Assert.Equal(5, bought["scriptData"]!["rewards"]![0]!["type"]!.GetValue<int>());
        Assert.Equal(held - price, Profile(bought)[member]!.GetValue<int>());
        var vault = Profile(bought)["vaults"]!.AsArray().OfType<JsonObject>().Single();
        Assert.Equal((VaultGrants.TypeStore, tier, AccountOperations.StateUnlocked), (vault["type"]!.GetValue<int>(), vault["tier"]!.GetValue<int>(), vault["state"]!.GetValue<int>()));
        // Later vault events address the vault by this id, which the service assigned when it
        // booked the purchase.
        var id = vault["_id"]!["$oid"]!.GetValue<string>();

        // The store's vault rewards screen opens it at once: no unlocking, no crowns.
        var opening = player.Event("StartOpenVault", new JsonObject { ["id"] = id });
        Assert.Null(RawConnection.ErrorCode(opening));
        var rewards = opening["scriptData"]!["rewards"]!.AsArray();
        Assert.NotEmpty(rewards);
        var before = Profile(opening);
        // Starting to open must not charge again: the balance is still the one left after the
        // purchase.
        Assert.Equal(held - price, before[member]!.GetValue<int>());

        var opened = player.Event("CompleteOpenVault", new JsonObject { ["id"] = id, ["juiced"] = "false" });

        Assert.Null(RawConnection.ErrorCode(opened));
        // The rewards are settled when the opening starts. Completion must hand out exactly that
        // list, since the player has already been shown it.
        Assert.Equal(rewards.ToJsonString(), opened["scriptData"]!["rewards"]!.ToJsonString());
        var after = Profile(opened);
        // Adds up the counts of one reward type, because a vault may list the same type more than
        // once. Type 3 is gold and type 2 crowns.
        static int Sum(JsonArray list, int type) => list.Where(r => r!["type"]!.GetValue<int>() == type).Sum(r => r!["count"]!.GetValue<int>());
        Assert.Equal(Gold(opening) + Sum(rewards, 3), Gold(opened));
        Assert.Equal(before["crowns"]!.GetValue<int>() + Sum(rewards, 2), after["crowns"]!.GetValue<int>());
        Assert.Empty(after["vaults"]!.AsArray());

        // Opened once: a second completion finds no vault and grants nothing more.
        Assert.Equal(ServiceErrorsBadData, RawConnection.ErrorCode(player.Event("CompleteOpenVault", new JsonObject { ["id"] = id, ["juiced"] = "false" })));
        // Comparing the whole profile as text catches a change in any field, not just the
        // balances, after the refused second completion.
        Assert.Equal(after.ToJsonString(), Profile(player.Event("SyncCompleteProfile")).ToJsonString());
    }

    /// <summary>
    /// A store vault opens because of its type, even when its saved state is locked. A raid vault
    /// in the same state has to be unlocked first, as the next test shows.
    /// </summary>
    [Fact]
    public void AStoreVaultSavedLockedStillOpensAtOnce()
    {
        var player = Player("device-a");
        var id = "00000000000000000000cafe";
        // The vault is written directly into the stored profile because a purchase would save it
        // as unlocked, never reaching the locked case.
        fixture.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(player.Session.UserId!)!)!.AsObject();
            profile["vaults"]!.AsArray().Add(new JsonObject
            {
                ["_id"] = new JsonObject { ["$oid"] = id },
                ["type"] = VaultGrants.TypeStore, ["tier"] = 1, ["state"] = AccountOperations.StateLocked, ["slot"] = 0,
                ["unlockDuration"] = 1012, ["expirationTimestamp"] = 0, ["playerLeagueLevel"] = 1,
            });
            tx.SaveProfile(player.Session.UserId!, profile.ToJsonString(), 0);
            // Run hands back the callback's result, so the callback has to return something; the
            // value is not used.
            return 0;
        });

        Assert.Null(RawConnection.ErrorCode(player.Event("StartOpenVault", new JsonObject { ["id"] = id })));
        var opened = player.Event("CompleteOpenVault", new JsonObject { ["id"] = id, ["juiced"] = "false" });
        Assert.Null(RawConnection.ErrorCode(opened));
        Assert.Empty(Profile(opened)["vaults"]!.AsArray());
    }

    /// <summary>
    /// Walks a raid vault through its whole life: locked, unlocking, ready once the time is up,
    /// then opened and gone from the profile.
    /// </summary>
    [Fact]
    public void AVaultUnlocksOnTheServicesClockAndOpensIntoItsRewards()
    {
        var player = Player("device-a");
        var id = RaidVault(player);

        var unlocking = player.Event("StartUnlockingVault", new JsonObject { ["id"] = id });
        var vault = Profile(unlocking)["vaults"]![0]!;
        Assert.Equal(AccountOperations.StateUnlocking, vault["state"]!.GetValue<int>());
        var seconds = vault["unlockDuration"]!.GetValue<int>();
        Assert.Equal(1012, seconds); // a wooden vault at league 1

        // The clock has not moved since the unlocking began, so the vault is not ready and opening
        // it is refused.
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(player.Event("StartOpenVault", new JsonObject { ["id"] = id })));
        // Moves the clock by exactly the duration, which pins the boundary: the vault is ready at
        // the very second its time is up, not one later.
        fixture.Clock.UtcNow = fixture.Clock.UtcNow.AddSeconds(seconds);

        var opening = player.Event("StartOpenVault", new JsonObject { ["id"] = id });
        var rewards = opening["scriptData"]!["rewards"]!.AsArray();
        Assert.NotEmpty(rewards);
        // Gold is taken after the start of the opening and before its completion, so the
        // difference checked below is what completion alone paid.
        var before = Gold(opening);

        var opened = player.Event("CompleteOpenVault", new JsonObject { ["id"] = id, ["juiced"] = "false" });
        Assert.Equal(rewards.ToJsonString(), opened["scriptData"]!["rewards"]!.ToJsonString());
        var gold = rewards.Where(r => r!["type"]!.GetValue<int>() == 3).Sum(r => r!["count"]!.GetValue<int>());
        Assert.Equal(before + gold, Gold(opened));
        Assert.Empty(Profile(opened)["vaults"]!.AsArray());
        // Besides the new profile, the reply must name the vanished vault by id in its remove
        // list, and nothing else.
        Assert.Equal($$"""[{"type":6,"data":"{{id}}"}]""", opened["scriptData"]!["syncData"]!["remove"]!.ToJsonString());
        Assert.Equal(ServiceErrorsBadData, RawConnection.ErrorCode(player.Event("CompleteOpenVault", new JsonObject { ["id"] = id, ["juiced"] = "false" })));
    }

    /// <summary>
    /// This has to stay a const, because an InlineData attribute further down uses it and attribute
    /// arguments must be compile-time constants.
    /// </summary>
    const string ServiceErrorsBadData = "BAD_DATA";

    [Fact]
    public void AJuicedOpeningCostsCrystalsAndAddsCards()
    {
        var player = Player("device-a");
        var id = RaidVault(player);
        // An early unlock works on a vault that was never set unlocking, which gets it ready
        // without touching the clock.
        player.Event("EarlyUnlockVault", new JsonObject { ["id"] = id });
        static int Copies(JsonNode? rewards) => rewards!.AsArray().Where(r => r!["type"]!.GetValue<int>() == 1).Sum(r => r!["count"]!.GetValue<int>());
        // The count of card copies (reward type 1) announced before juicing is the baseline. The
        // extra copies are added only when the vault is completed with juiced set.
        var plain = Copies(player.Event("StartOpenVault", new JsonObject { ["id"] = id })["scriptData"]!["rewards"]);
        // Read after the opening has started, so the difference below is the price of the juice
        // alone.
        var crystals = Profile(player.Event("SyncCompleteProfile"))["crystals"]!.GetValue<int>();

        var opened = player.Event("CompleteOpenVault", new JsonObject { ["id"] = id, ["juiced"] = "true" });

        Assert.Equal(crystals - 12, Profile(opened)["crystals"]!.GetValue<int>()); // the juice of a tier-1 vault at league 1
        Assert.Equal(plain + 2, Copies(opened["scriptData"]!["rewards"])); // two more copies of the vault's own cards
    }

    [Fact]
    public void AnEarlyUnlockIsPaidInCrownsForTheTimeLeft()
    {
        var player = Player("device-a");
        var id = RaidVault(player);
        player.Event("StartUnlockingVault", new JsonObject { ["id"] = id });
        fixture.Clock.UtcNow = fixture.Clock.UtcNow.AddSeconds(412); // 600 s of 1012 left: 6 crowns

        var unlocked = player.Event("EarlyUnlockVault", new JsonObject { ["id"] = id });

        // A fresh player holds 50 crowns. The price follows the 600 seconds still left, not the
        // full 1012, so waiting makes the unlock cheaper.
        Assert.Equal(50 - 6, Profile(unlocked)["crowns"]!.GetValue<int>());
        Assert.Equal(AccountOperations.StateUnlocked, Profile(unlocked)["vaults"]![0]!["state"]!.GetValue<int>());
        // Once unlocked there is no time left to buy, so a repeated request is refused instead of
        // being charged again.
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(player.Event("EarlyUnlockVault", new JsonObject { ["id"] = id })));
    }

    [Fact]
    public void OnlyOneVaultUnlocksAtATimeAndAnotherPlayersVaultIsNotFound()
    {
        var player = Player("device-a");
        var first = RaidVault(player);
        var second = RaidVault(player);
        player.Event("StartUnlockingVault", new JsonObject { ["id"] = first });

        // The first vault is still unlocking, and that alone blocks the second, although the
        // second is locked and otherwise ready to start.
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(player.Event("StartUnlockingVault", new JsonObject { ["id"] = second })));
        var other = Player("device-b");
        // The id is real but belongs to the other account. The caller gets the same code as for a
        // vault that is already gone, so the answer does not reveal that it exists.
        Assert.Equal(ServiceErrorsBadData, RawConnection.ErrorCode(other.Event("EarlyUnlockVault", new JsonObject { ["id"] = first })));
    }

    /// <summary>
    /// The upgrade from level 1 takes 2 copies and 20 gold: 4 copies become 2 and 1500 gold becomes
    /// 1480. The second row is short of copies and the third short of gold, and both must leave
    /// level, copies and gold as they were.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 1500, null, 2, 2, 1480)]
    [InlineData(1, 1, 1500, OperationErrors.CannotAffordCost, 1, 1, 1500)]
    [InlineData(1, 4, 10, OperationErrors.CannotAffordCost, 1, 4, 10)]
    public void ACardUpgradeIsPaidInCardsAndGoldFromTheRules(int level, int count, int gold, string? error, int levelAfter, int countAfter, int goldAfter)
    {
        var player = Player("device-a", new JsonObject { ["gold"] = gold });
        // Runs after the sign-in, since the account and its profile must exist before the card can
        // be edited.
        SetCard(10001, level, count);

        var reply = player.Event("UpgradeCard", new JsonObject { ["cardId"] = "10001" });

        Assert.Equal(error, RawConnection.ErrorCode(reply));
        // The state is read with a separate sync, so accepted and refused upgrades go through the
        // same check of what was stored.
        var profile = Profile(player.Event("SyncCompleteProfile"));
        var card = profile["playerCards"]!.AsArray().Single(c => c!["cardId"]!.GetValue<int>() == 10001)!;
        Assert.Equal((levelAfter, countAfter, goldAfter), (card["level"]!.GetValue<int>(), card["count"]!.GetValue<int>(), profile["gold"]!.GetValue<int>()));
    }

    /// <summary>
    /// A null abilityLevel means the profile does not list the ability, and a null levelAfter that
    /// it is still unlisted afterwards. The rows imply a price of 20 gold from level 1 to 2 and 40
    /// from 2 to 3. The hero's level is the ceiling, so an ability at 3 under a level 3 hero cannot
    /// rise.
    /// </summary>
    [Theory]
    // the hero at level 3: an ability the profile does not list is level 1 and rises to 2 for gold only, no copies
    [InlineData(3, null, 1500, null, 2, 1480)]
    [InlineData(3, 2, 1500, null, 3, 1460)]
    // never to or above the hero's level
    [InlineData(3, 3, 1500, OperationErrors.ActionHasNoEffect, 3, 1500)]
    [InlineData(1, null, 1500, OperationErrors.ActionHasNoEffect, null, 1500)]
    [InlineData(3, 2, 10, OperationErrors.CannotAffordCost, 2, 10)]
    // a hero the player does not own has no abilities to upgrade
    [InlineData(0, null, 1500, ServiceErrorsBadData, null, 1500)]
    public void AnAbilityCardRisesForGoldUpToItsHerosLevel(int heroLevel, int? abilityLevel, int gold, string? error, int? levelAfter, int goldAfter)
    {
        const int heroCard = 10001, abilityCard = 30001; // the ability is one its hero triggers
        var player = Player("device-a", new JsonObject { ["gold"] = gold });
        EditProfile("device-a", profile =>
        {
            var cards = profile["playerCards"]!.AsArray();
            var hero = cards.Single(c => c!["cardId"]!.GetValue<int>() == heroCard)!;
            // The hero's entry stays in the list even at level 0, so that row proves that
            // ownership is judged by level and not by the entry being there.
            hero["level"] = heroLevel;
            // Removes an existing entry first, so that each row starts from exactly the state it
            // names. ToList is needed because removing from the array while enumerating it would
            // throw.
            foreach (var ability in cards.Where(c => c!["cardId"]!.GetValue<int>() == abilityCard).ToList())
                cards.Remove(ability);
            // The ability is added with no copies, so a successful upgrade in these rows shows
            // that gold is the only price.
            if (abilityLevel is { } level)
                cards.Add(new JsonObject { ["cardId"] = abilityCard, ["level"] = level, ["count"] = 0 });
        });

        var reply = player.Event("UpgradeCard", new JsonObject { ["cardId"] = abilityCard.ToString(System.Globalization.CultureInfo.InvariantCulture) });

        Assert.Equal(error, RawConnection.ErrorCode(reply));
        var profile = Profile(player.Event("SyncCompleteProfile"));
        var card = profile["playerCards"]!.AsArray().SingleOrDefault(c => c!["cardId"]!.GetValue<int>() == abilityCard);
        // When the ability is not listed, the null-conditional access makes the whole level
        // expression null, which is what the rows with a null levelAfter expect.
        Assert.Equal((levelAfter, goldAfter), (card?["level"]!.GetValue<int>(), profile["gold"]!.GetValue<int>()));
    }

    /// <summary>
    /// Works only for device-a and only for a card the profile already lists; Single throws for a
    /// missing or duplicate card.
    /// </summary>
    void SetCard(int cardId, int level, int count) => EditProfile("device-a", profile =>
    {
        var card = profile["playerCards"]!.AsArray().Single(c => c!["cardId"]!.GetValue<int>() == cardId)!;
        card["level"] = level;
        card["count"] = count;
    });

    /// <summary>
    /// Loads, edits and saves the profile inside one store call, bypassing the service's rules. The
    /// device must have signed in before, or no account is found. Connections already open work
    /// from the edited profile on their next event.
    /// </summary>
    void EditProfile(string device, Action<JsonObject> edit) => fixture.Store.Run(tx =>
    {
        var account = tx.FindAccountByDevice(device)!;
        var profile = JsonNode.Parse(tx.LoadProfile(account.UserId)!)!.AsObject();
        edit(profile);
        tx.SaveProfile(account.UserId, profile.ToJsonString(), 0);
        return 0;
    });

    /// <summary>
    /// Both connections sign in with the same device, so they share one account. The one that sends
    /// the event learns of the change from its reply, the other only through the push.
    /// </summary>
    [Fact]
    public void TheAccountsOtherConnectionHearsOfAChangeAsAPushedSync()
    {
        var player = Player("device-a");
        var other = Player("device-a");

        player.Event("UpgradeCard", new JsonObject { ["cardId"] = "10001" });

        var pushed = Assert.Single(other.Pushes(), p => p.ExtCode == "Sync");
        Assert.Equal(2, pushed.Data!["playerProfile"]!["playerCards"]!.AsArray().Single(c => c!["cardId"]!.GetValue<int>() == 10001)!["level"]!.GetValue<int>());
        // The sender must not also receive the push, or it would be told of its own change twice.
        Assert.Empty(player.Pushes());
    }

    [Fact]
    public void AHarvesterYieldsWhatItsRoomProducedUpToItsCapacity()
    {
        var player = Player("device-a");
        // Places a room of type 12 in the stored fortress, since the test needs a harvester that
        // has never been collected from.
        EditProfile("device-a", profile => profile["fortress"]!["data"]!["Rooms"]!.AsArray().Add(new JsonObject { ["typeHashId"] = 12, ["x"] = 1, ["y"] = 1 }));
        var gold = Gold(player.Event("SyncCompleteProfile"));
        // With no earlier collection, production is counted from the creation of the account, so
        // the clock is set relative to that moment and not to the current time.
        var created = Profile(player.Event("SyncCompleteProfile"))["createdTs"]!.GetValue<long>();
        fixture.Clock.UtcNow = DateTime.UnixEpoch.AddMilliseconds(created).AddSeconds(600); // 10 periods of 60 s, 5 gold each

        var first = player.Event("CollectFromHarvester", new JsonObject { ["roomId"] = "12" });
        Assert.Equal(gold + 50, Gold(first));
        // No time has passed since the first collection, so there is nothing to yield and the
        // request is refused rather than answered with zero gold.
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(player.Event("CollectFromHarvester", new JsonObject { ["roomId"] = "12" })));

        // A day holds 1440 periods of 60 seconds, which at 5 gold each would be 7200. The yield
        // stops at the room's capacity of 400.
        fixture.Clock.UtcNow = fixture.Clock.UtcNow.AddDays(1);
        Assert.Equal(gold + 50 + 400, Gold(player.Event("CollectFromHarvester", new JsonObject { ["roomId"] = "12" })));
        // Room 13 is not in the fortress, which is a different refusal from an empty harvester.
        Assert.Equal(ServiceErrorsBadData, RawConnection.ErrorCode(player.Event("CollectFromHarvester", new JsonObject { ["roomId"] = "13" })));
    }

    [Fact]
    public void TheDailySetHasOneMissionPerSlotAndARerollReplacesOneForCrowns()
    {
        var player = Player("device-a");

        // This event is what fills the mission lists here, so it has to come before anything that
        // reads or rerolls them.
        var shown = Profile(player.Event("MissionPlusResetTrackedProgress", Data("{}")));
        var missions = shown["missions"]!.AsArray();
        Assert.Equal([0, 1, 2], missions.Select(m => m!["slot"]!.GetValue<int>()));
        Assert.NotEmpty(shown["missionsPlus"]!.AsArray());

        var rerolled = Profile(player.Event("ReRollMission", new JsonObject { ["slot"] = "1" }));
        Assert.NotEqual(missions[1]!["missionId"]!.GetValue<int>(), rerolled["missions"]![1]!["missionId"]!.GetValue<int>());
        // Only a drop below the starting 50 crowns is checked, which leaves the reroll price free
        // to change in the rules.
        Assert.True(rerolled["crowns"]!.GetValue<int>() < 50);
        Assert.Equal(ServiceErrorsBadData, RawConnection.ErrorCode(player.Event("ReRollMission", new JsonObject { ["slot"] = "7" })));
    }

    [Fact]
    public void ACompletedMissionIsCollectedOnceForItsReward()
    {
        var player = Player("device-a");
        // The missions must exist before one of them can be marked completed in the store.
        player.Event("MissionPlusResetTrackedProgress", Data("{}"));
        EditProfile("device-a", profile =>
        {
            var entry = profile["missionsPlus"]![0]!;
            entry["completed"] = true;
        });
        var profile = Profile(player.Event("SyncCompleteProfile"));
        var internalId = profile["missionsPlus"]![0]!["internalId"]!.GetValue<int>();
        // The second entry is left uncompleted and serves as the counter-check at the end.
        var open = profile["missionsPlus"]![1]!["internalId"]!.GetValue<int>();

        var collected = player.Event("CollectFromMissionPlus", Data($$"""{"missionInternalId":{{internalId}}}"""));
        var granted = collected["scriptData"]!["rewards"]!.AsArray();
        Assert.NotEmpty(granted);
        int Sum(int type) => granted.Where(r => r!["type"]!.GetValue<int>() == type).Sum(r => r!["count"]!.GetValue<int>());
        Assert.Equal(profile["gold"]!.GetValue<int>() + Sum(3), Gold(collected));
        Assert.Equal(profile["crowns"]!.GetValue<int>() + Sum(2), Profile(collected)["crowns"]!.GetValue<int>());
        // The two refusals share a code but have different causes: this mission has already been
        // collected, the next one was never completed.
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(player.Event("CollectFromMissionPlus", Data($$"""{"missionInternalId":{{internalId}}}"""))));
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(player.Event("CollectFromMissionPlus", Data($$"""{"missionInternalId":{{open}}}"""))));
    }

    [Fact]
    public void AccountChangesAreCheckedAndKept()
    {
        var player = Player("device-a");

        Assert.Equal(["tut_intro"], Profile(player.Event("MarkTutorialComplete", new JsonObject { ["tutorialKey"] = "tut_intro" }))["completedTutorials"]!.AsArray().Select(k => k!.GetValue<string>()));
        // Marking the same tutorial again is accepted but must not add a second entry.
        Assert.Single(Profile(player.Event("MarkTutorialComplete", new JsonObject { ["tutorialKey"] = "tut_intro" }))["completedTutorials"]!.AsArray());
        Assert.False(Profile(player.Event("FeatureStatus", Data("""{"feature":"questionnaire","state":false}""")))["playerFeatures"]!["questionnaire"]!.GetValue<bool>());
        // The surrounding spaces are trimmed before the name is stored. The next check shows that
        // two letters are too short.
        Assert.Equal("Marek", Profile(player.Event("UpdatePlayerName", new JsonObject { ["playerName"] = "  Marek " }))["playerName"]!.GetValue<string>());
        Assert.Equal("BAD_LENGTH", RawConnection.ErrorCode(player.Event("UpdatePlayerName", new JsonObject { ["playerName"] = "ab" })));
        Assert.Equal("avatar_knight", Profile(player.Event("UpdateAvatar", Data("""{"avatarName":"avatar_knight"}""")))["avatar"]!.GetValue<string>());
        // An avatar name the service does not know is refused, so the field cannot hold arbitrary
        // text.
        Assert.Equal(ServiceErrorsBadData, RawConnection.ErrorCode(player.Event("UpdateAvatar", Data("""{"avatarName":"avatar_nobody"}"""))));
        Assert.Equal(64, player.Event("RulesOverride")["scriptData"]!["overrides"]!["_KingdomMap"]!["mapWidth"]!.GetValue<int>());
    }

    /// <summary>
    /// The first status request gives a fresh player an active challenge and reports the change.
    /// The clock is not moved after that, so generating another is refused and a second status
    /// request has no update to report.
    /// </summary>
    [Fact]
    public void TheChallengeRefreshesOnceItsTimeHasComeAndGeneratingWaitsForIt()
    {
        var player = Player("device-a");

        var status = player.Event("GetChallengeStatus", Data("{}"));
        var active = Profile(status)["activeChallenge"]!.GetValue<int>();
        Assert.NotEqual(0, active);
        Assert.Equal(10, status["scriptData"]!["syncData"]!["update"]![0]!["type"]!.GetValue<int>());
        Assert.Equal(OperationErrors.NoChallengeAvailable, RawConnection.ErrorCode(player.Event("GenerateGoddessChallenge", Data("{}"))));
        Assert.Empty(player.Event("GetChallengeStatus", Data("{}"))["scriptData"]!["syncData"]!["update"]!.AsArray());
    }

    /// <summary>
    /// The price depends on the league while the vault does not: leagues 0, 5 and 6 pay 60, 80 and
    /// 100 crystals for the same tier 2 vault.
    /// </summary>
    [Theory]
    [InlineData(0, 60)]
    [InlineData(5, 80)]
    [InlineData(6, 100)]
    public void ASoftPurchaseCostsThePriceOfThePlayersLeague(int league, int crystals)
    {
        var player = Player("device-a", new JsonObject { ["leagueLevel"] = league, ["crystals"] = 200 });

        var bought = player.Event("PurchaseWithSoftCurrency", Data("""{"brenkProductId":"soft_vault_iron"}"""));

        Assert.Equal(200 - crystals, Profile(bought)["crystals"]!.GetValue<int>());
        Assert.Equal(2, Profile(bought)["vaults"]![0]!["tier"]!.GetValue<int>());
    }

    /// <summary>
    /// The service and the client each pick a cost entry for a league, and they must agree or the
    /// player would be charged something other than the price shown. For "0,6,3" at league 5, the
    /// entry for level 3 applies, the highest not above 5, despite the unsorted list. For "5,0" at
    /// league 2, the expected entry is the first one, level 5.
    /// </summary>
    [Theory]
    [InlineData("0,6,3", 5, 3)]
    [InlineData("0,5,10", 7, 5)]
    [InlineData("5,0", 2, 5)]
    [InlineData("0,4,4", 4, 4)]
    public void TheChargedCostIsTheOneTheStoreScreenShows(string levels, int league, int charged)
    {
        // The amount grows with the position (10, 20, 30), so each entry can be told apart by its
        // cost even when two have the same level.
        var costs = levels.Split(',').Select((level, i) => (Level: int.Parse(level), Amount: 10 * (i + 1))).ToList();
        var product = new JsonObject
        {
            ["costs"] = new JsonArray(costs.Select(c => (JsonNode)new JsonObject
            {
                ["leagueLevel"] = c.Level,
                ["cost"] = new JsonObject { ["type"] = 4, ["count"] = c.Amount },
            }).ToArray()),
        };
        var shown = new ZorvCore.Backend.Model.SoftCurrencyProduct
        {
            Costs = costs.Select(c => new ZorvCore.Backend.Model.ProductCost { LeagueLevel = c.Level, Cost = new ZorvCore.Backend.Model.Reward { Type = 4, Count = c.Amount } }).ToList(),
        }.CostFor(league)!;

        Assert.Equal(charged, shown.LeagueLevel);
        // In the "0,4,4" row the level alone cannot tell which of the two entries was picked.
        // Comparing the amounts, 20 against 30, makes both sides settle the tie the same way.
        Assert.Equal(shown.Cost!.Count, StoreOperations.CostFor(product, league)!["count"]!.GetValue<int>());
    }

    /// <summary>
    /// A null paid means the purchase must be refused. League 1 falls on the entry costing 0, which
    /// counts as not for sale rather than free.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(4, 500)]
    public void AProductPricedAtNothingForTheLeagueIsRefusedNotGivenAway(int league, int? paid)
    {
        // Free at the lowest leagues (the store shows it unavailable there), 500 gold from league 4 on.
        var product = new JsonObject
        {
            ["costs"] = new JsonArray(
                new JsonObject { ["leagueLevel"] = 0, ["cost"] = new JsonObject { ["type"] = 3, ["count"] = 0 } },
                new JsonObject { ["leagueLevel"] = 4, ["cost"] = new JsonObject { ["type"] = 3, ["count"] = 500 } }),
        };

        if (paid is { } price)
            Assert.Equal(price, StoreOperations.PayableCost(product, league)["count"]!.GetValue<int>());
        else
            Assert.Equal(OperationErrors.PurchaseInvalid, Assert.Throws<ServiceRefusal>(() => StoreOperations.PayableCost(product, league)).Code);
        // A product with no cost list at all is refused in the same way, whatever the league.
        Assert.Equal(OperationErrors.PurchaseInvalid, Assert.Throws<ServiceRefusal>(() => StoreOperations.PayableCost(new JsonObject(), league)).Code);
    }

    [Fact]
    public void PurchasesThatCannotBeMadeChangeNothing()
    {
        // Ten crystals are less than the 60 the iron vault costs, so the soft purchase below fails
        // on price and not on the product.
        var player = Player("device-a", new JsonObject { ["crystals"] = 10 });
        var list = player.Event("GetProductList", Data("""{"store":"google"}"""))["scriptData"]!;
        Assert.NotEmpty(list["softProducts"]!.AsArray());
        Assert.NotEmpty(list["hardProducts"]!.AsArray());

        var hard = player.Event("PurchaseWithHardCurrency", Data("""{"store":"google","payload":"p","transactionId":"t"}"""));
        Assert.Equal(OperationErrors.PurchaseInvalid, RawConnection.ErrorCode(hard));
        Assert.Contains("not available", hard["error"]!["Brenk"]!["message"]!.GetValue<string>());
        Assert.Equal(OperationErrors.CannotAffordCost, RawConnection.ErrorCode(player.Event("PurchaseWithSoftCurrency", Data("""{"brenkProductId":"soft_vault_iron"}"""))));
        Assert.Equal(OperationErrors.PurchaseInvalid, RawConnection.ErrorCode(player.Event("PurchaseWithSoftCurrency", Data("""{"brenkProductId":"no_such"}"""))));
        // Checked once after all the refusals, so a single one that charged or granted something
        // would show here.
        var profile = Profile(player.Event("SyncCompleteProfile"));
        Assert.Equal(10, profile["crystals"]!.GetValue<int>());
        Assert.Empty(profile["vaults"]!.AsArray());
    }

    [Fact]
    public void TheLeaderboardRanksPlayersAndBotsByMedalsWithTheCallersOwnRow()
    {
        var first = Player("device-a", new JsonObject { ["medals"] = 5000 });
        // The connection is not needed; signing in is enough to put the second player on the
        // board.
        Player("device-b", new JsonObject { ["medals"] = 10 });

        var top = first.Event("GetLeaderboardEntries", Data("""{"leaderboardType":2,"season":-1}"""))["scriptData"]!;
        var entries = top["entries"]!.AsArray();
        Assert.Equal(1, top["thisPlayerEntry"]!["rank"]!.GetValue<int>());
        // Ranks must run 1, 2, 3 in list order without gaps or shared places, even between players
        // with equal medals.
        Assert.Equal(Enumerable.Range(1, entries.Count), entries.Select(e => e!["rank"]!.GetValue<int>()));
        Assert.True(entries.Count >= 2 + 9);
        Assert.Contains(entries, e => e!["playerName"]!.GetValue<string>() == "Brannoc" && e["guild"]!.GetValue<string>() == "Iron Wardens");

        var bots = fixture.Store.Run(tx => entries.Count(e => tx.Social.IsBot(e!["playerId"]!.GetValue<string>())));
        // Two rows are the signed-in players, so every other row has to be a bot known to the
        // store.
        Assert.Equal(entries.Count - 2, bots);
        // An unknown season gives an empty list, not an error, unlike the season request in the
        // next test.
        Assert.Empty(first.Event("GetLeaderboardEntries", Data("""{"leaderboardType":2,"season":99}"""))["scriptData"]!["entries"]!.AsArray());
    }

    /// <summary>
    /// The event type and the season id are looked up together. Both rows expect a placement of 2
    /// for a player who has only just signed in.
    /// </summary>
    [Theory]
    [InlineData(3, "standardLeague", 3, 2)]
    [InlineData(2, "kingdomGames", 2, 2)]
    public void SeasonInformationIsTheSeasonAskedFor(int seasonId, string eventType, int expectedId, int placement)
    {
        var player = Player("device-a");

        var season = player.Event("GetSeasonInfo", Data($$"""{"seasonId":{{seasonId}},"eventType":"{{eventType}}"}"""))["scriptData"]!["season"]!;

        Assert.Equal(expectedId, season["seasonId"]!.GetValue<int>());
        Assert.Equal(placement, season["seasonPlacement"]!.GetValue<int>());
        Assert.Equal(ServiceErrorsBadData, RawConnection.ErrorCode(player.Event("GetSeasonInfo", Data("""{"seasonId":400,"eventType":"standardLeague"}"""))));
    }
}
