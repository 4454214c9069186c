/*
 * Checks vault prices, openings, raid slots and the bonus bar in two ways. The opening flows go
 * through a GameService on either store engine, using Setup for the store, the movable clock and
 * the signed-in player. There StartOpenVault shows the contents without granting them and
 * CompleteOpenVault pays them out, so the tests read the profile between the two calls and compare
 * it with the one afterwards. The slot, tier and bonus bar rules are tried on VaultGrants
 * directly, with profiles built by hand as JSON.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.BackendService;
using Orvandel.Service.Operations;

namespace Orvandel.Service.Tests;

/// <summary>
/// Vaults as the tray, the popup and the rewards screen price them: a vault keeps the league it was earned at, an
/// early unlock costs the crowns of the whole seconds shown, juicing adds copies of the vault's own cards for the
/// crystals of its row, a refused opening pays nothing and leaves the vault, raid vaults fill the first free raid
/// slot, and mission points fill the bonus bar. The flows run on both store engines.
/// </summary>
public sealed class VaultServiceTests
{
    /// <summary>
    /// Expected costs are mostly read from these same rules, so they follow the tables; literals
    /// such as 1012 pin a table value and must be changed along with it.
    /// </summary>
    static readonly EconomyRules Rules = EconomyRules.BuiltIn;

    public static TheoryData<string> Engines => new() { EngineStore.Sqlite, EngineStore.Postgres };

    sealed class Setup : IDisposable
    {
        readonly EngineStore store;

        public Setup(string engine)
        {
            // The store has to be open before the service is built on it. Clock is already set,
            // because property initializers run before the constructor body.
            store = EngineStore.Open(engine);
            Service = new GameService(store.Store, Clock, new GameServiceOptions { AdminEnabled = true });
        }

        public FakeServiceClock Clock { get; } = new(ServiceFixture.Start);

        public GameService Service { get; }

        /// <summary>
        /// Signs in a device and overwrites the given profile values, so a test starts from known
        /// amounts.
        /// </summary>
        public RawConnection Player(string device, JsonObject values)
        {
            var connection = RawConnection.SignedIn(Service, device);
            Update(connection, values);
            return connection;
        }

        public void Dispose() => store.Dispose();
    }

    /// <summary>
    /// Asserts success, so a rejected starting value fails here and not in some later sum. It needs
    /// a service with AdminEnabled.
    /// </summary>
    static void Update(RawConnection player, JsonObject values) =>
        Assert.Null(RawConnection.ErrorCode(player.Event("AdminUpdatePlayer", new JsonObject { ["data"] = values })));

    static JsonObject Profile(JsonObject reply) => reply["scriptData"]!["playerProfile"]!.AsObject();

    static int Whole(JsonObject profile, string member) => profile[member]!.GetValue<int>();

    /// <summary>
    /// Asks the service anew on each call, so it shows the stored state. Single throws when the
    /// vault is gone, so use it just for vaults that should exist.
    /// </summary>
    static JsonObject Vault(RawConnection player, string id) =>
        Profile(player.Event("SyncCompleteProfile"))["vaults"]!.AsArray().OfType<JsonObject>().Single(v => v["_id"]!["$oid"]!.GetValue<string>() == id);

    /// <summary>
    /// Takes the id of the last vault in the list, which relies on a purchase being appended at the
    /// end.
    /// </summary>
    static string BuyWoodenVault(RawConnection player)
    {
        var bought = player.Event("PurchaseWithSoftCurrency", new JsonObject { ["data"] = new JsonObject { ["brenkProductId"] = "soft_vault_wooden" } });
        Assert.Null(RawConnection.ErrorCode(bought));
        return Profile(bought)["vaults"]!.AsArray().Last()!["_id"]!["$oid"]!.GetValue<string>();
    }

    /// <summary>
    /// Leaves "juiced" out altogether when it is null. The value is sent as the text "true" or
    /// "false", not as a JSON boolean.
    /// </summary>
    static JsonObject Id(string id, string? juiced = null)
    {
        var request = new JsonObject { ["id"] = id };
        if (juiced != null)
            request["juiced"] = juiced;
        return request;
    }

    /// <summary>Card id to copies of a reward list.</summary>
    static Dictionary<int, int> Cards(JsonArray rewards) => rewards.OfType<JsonObject>()
        .Where(r => r["type"]!.GetValue<int>() == Rewards.RewardCard)
        .GroupBy(r => r["typeId"]!.GetValue<int>())
        .ToDictionary(g => g.Key, g => g.Sum(r => r["count"]!.GetValue<int>()));

    /// <summary>
    /// A card the player does not have counts as 0, so "before + copies" also holds for a card won
    /// for the first time.
    /// </summary>
    static int Owned(JsonObject profile, int cardId) =>
        profile["playerCards"]!.AsArray().OfType<JsonObject>().FirstOrDefault(c => c["cardId"]!.GetValue<int>() == cardId)?["count"]!.GetValue<int>() ?? 0;

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public void AVaultIsPricedAtItsOwnLeagueAndJuicingAddsCopiesOfItsOwnCards(string engine)
    {
        using var setup = new Setup(engine);
        var player = setup.Player("device-a", new JsonObject { ["gold"] = 5000, ["crowns"] = 500, ["crystals"] = 500, ["leagueLevel"] = 1 });
        var id = ServiceVaults.GiveRaidVault(setup.Service, player);
        Assert.Equal(1, Whole(Vault(player, id), "playerLeagueLevel"));
        Assert.Equal(1012, Whole(Vault(player, id), "unlockDuration")); // the tray shows the time before the vault unlocks

        // The player climbs a league: the vault keeps the prices of the league it was earned at.
        Update(player, new JsonObject { ["leagueLevel"] = 5 });
        var unlocking = Profile(player.Event("StartUnlockingVault", Id(id)));
        Assert.Equal(1012, Whole(unlocking["vaults"]![0]!.AsObject(), "unlockDuration"));

        // 127.5 s left: the whole seconds shown are 127, priced 2 crowns (128 would cost 3).
        setup.Clock.UtcNow = setup.Clock.UtcNow.AddSeconds(1012 - 127.5);
        // Pins the table itself, so a changed price list fails here and is not mistaken for a
        // wrong charge below.
        Assert.Equal(2, Rules.EarlyUnlock.GetCrownCosts(127));
        var crowns = Whole(Profile(player.Event("SyncCompleteProfile")), "crowns");
        var unlocked = player.Event("EarlyUnlockVault", Id(id));
        Assert.Null(RawConnection.ErrorCode(unlocked));
        Assert.Equal(crowns - 2, Whole(Profile(unlocked), "crowns"));

        var shown = player.Event("StartOpenVault", Id(id))["scriptData"]!["rewards"]!.AsArray();
        // Read after the early unlock and the start of the opening, so the differences that follow
        // come from CompleteOpenVault alone.
        var before = Profile(player.Event("SyncCompleteProfile"));
        // Looked up for league 1, at which the vault was earned, although the player is now at 5.
        // A negative index would mean there is no such row, so it is checked before costs are read
        // from it.
        var row = Rules.VaultRewards.GetIndex(1, 1);
        Assert.True(row >= 0);

        var opened = player.Event("CompleteOpenVault", Id(id, "true"));

        Assert.Null(RawConnection.ErrorCode(opened));
        var after = Profile(opened);
        Assert.Equal(Whole(before, "crystals") - Rules.VaultRewards.GetJuiceCost(row), Whole(after, "crystals"));
        var plain = Cards(shown);
        var juiced = Cards(opened["scriptData"]!["rewards"]!.AsArray());
        // Juicing may raise counts but not bring in another card. The keys are sorted because a
        // dictionary promises no order.
        Assert.Equal(plain.Keys.Order(), juiced.Keys.Order());
        Assert.Equal(plain.Values.Sum() + Rules.VaultRewards.GetJuicedAdditionalCards(row), juiced.Values.Sum());
        foreach (var (card, copies) in juiced)
        {
            // The total alone could hide a loss: 6 and 4 copies with 3 added should total 13, but
            // so would 4 and 9, where the first card lost 2.
            Assert.True(copies >= plain[card], $"card {card} lost copies to juicing");
            // Ties the reward list to the profile: what the reply lists is what was added to the
            // player's cards.
            Assert.Equal(Owned(before, card) + copies, Owned(after, card));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public void ARefusedOpeningPaysNothingLeavesTheVaultAndTheOpeningIsPaidOnce(string engine)
    {
        using var setup = new Setup(engine);
        // With no crystals, the juiced opening further down cannot be paid for.
        var player = setup.Player("device-a", new JsonObject { ["gold"] = 5000, ["crowns"] = 500, ["crystals"] = 0 });
        var id = ServiceVaults.GiveRaidVault(setup.Service, player);

        // A raid vault not unlocked by the service's clock: no contents are rolled or shown.
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(player.Event("StartOpenVault", Id(id))));
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(player.Event("CompleteOpenVault", Id(id, "false"))));
        // Still locked, so neither refused call unlocked the vault as a side effect.
        Assert.Equal(AccountOperations.StateLocked, Whole(Vault(player, id), "state"));
        // Works straight from the locked state, with no StartUnlockingVault before it. If it
        // failed, the vault would stay locked and the StartOpenVault for this id below would
        // return no rewards.
        player.Event("EarlyUnlockVault", Id(id));

        // A bought vault opens at once, with no unlocking.
        var bought = BuyWoodenVault(player);
        Assert.Equal(AccountOperations.StateUnlocked, Whole(Vault(player, bought), "state"));
        Assert.Null(RawConnection.ErrorCode(player.Event("StartOpenVault", Id(bought))));
        // Opened and gone before the "before" profile is read, so its rewards stay out of the sums
        // and the vault list can end up empty.
        Assert.Null(RawConnection.ErrorCode(player.Event("CompleteOpenVault", Id(bought, "false"))));

        var shown = player.Event("StartOpenVault", Id(id))["scriptData"]!["rewards"]!.AsArray();
        var before = Profile(player.Event("SyncCompleteProfile"));

        // Crystals short: refused, nothing granted or taken, the vault still there with the same contents.
        Assert.Equal(OperationErrors.CannotAffordCost, RawConnection.ErrorCode(player.Event("CompleteOpenVault", Id(id, "true"))));
        var refused = Profile(player.Event("SyncCompleteProfile"));
        // Comparing the whole profile as text covers cards, currencies and vaults at once.
        Assert.Equal(before.ToJsonString(), refused.ToJsonString());
        // Starting the opening again must return the contents already rolled; a new roll would let
        // a player retry for better ones.
        Assert.Equal(shown.ToJsonString(), player.Event("StartOpenVault", Id(id))["scriptData"]!["rewards"]!.ToJsonString());

        var opened = player.Event("CompleteOpenVault", Id(id, "false"));
        Assert.Null(RawConnection.ErrorCode(opened));
        // A vault that has been opened no longer exists, so the answer is BadData, unlike the
        // ActionHasNoEffect given above for a vault that is there but locked.
        Assert.Equal(ServiceErrors.BadData, RawConnection.ErrorCode(player.Event("CompleteOpenVault", Id(id, "false"))));
        Assert.Equal(ServiceErrors.BadData, RawConnection.ErrorCode(player.Event("EarlyUnlockVault", Id(id))));
        var after = Profile(player.Event("SyncCompleteProfile"));
        // Checked after the repeated completion, so contents paid twice would show up as double
        // the copies.
        foreach (var (card, copies) in Cards(shown))
            Assert.Equal(Owned(before, card) + copies, Owned(after, card));
        // The plain opening costs no crowns, and the refused early unlock took none either.
        Assert.Equal(Whole(before, "crowns"), Whole(after, "crowns"));
        Assert.Empty(after["vaults"]!.AsArray());
    }

    /// <summary>
    /// Each row gives a case name, the slots held by raid vaults, the slots held by store vaults
    /// and the slot expected. With raid slots 0, 1 and 3 taken the new vault goes to 2; a store
    /// vault in slot 1 does not keep a raid vault from using slot 1.
    /// </summary>
    public static TheoryData<string, int[], int[], int> Slots => new()
    {
        // profile vault slot count (0: the tuning's 4), raid slots taken, other vaults' slots, the slot expected (-1: none)
        { "none taken", [], [], 0 },
        { "the first free slot", [0, 1, 3], [], 2 },
        { "a gap at the start", [1, 2], [], 0 },
        { "store vaults take no raid slot", [0], [1, 2], 1 },
        { "all four taken", [0, 1, 2, 3], [], -1 },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void ARaidVaultTakesTheFirstFreeRaidSlotAndNoneWhenTheSlotsAreFull(string what, int[] raid, int[] other, int expected)
    {
        var vaults = new JsonArray();
        foreach (var slot in raid)
            vaults.Add(new JsonObject { ["type"] = VaultGrants.TypeRaid, ["tier"] = 1, ["slot"] = slot });
        foreach (var slot in other)
            vaults.Add(new JsonObject { ["type"] = VaultGrants.TypeStore, ["tier"] = 1, ["slot"] = slot });
        var profile = new JsonObject { ["leagueLevel"] = 2, ["vaults"] = vaults };

        // Adds to the array inside the profile, which is the same object as the local vaults, so
        // vaults.Count below shows whether anything was added.
        var added = new VaultGrants(Rules).AddRaidVaultToProfile(profile, 2, 1000);

        if (expected < 0)
        {
            // Full slots are reported by a null result, and the list must keep its length.
            Assert.True(added == null, what);
            Assert.Equal(raid.Length + other.Length, vaults.Count);
            return;
        }

        Assert.NotNull(added);
        Assert.Equal(expected, Whole(added!, "slot"));
        Assert.Equal(VaultGrants.TypeRaid, Whole(added!, "type"));
        Assert.Equal(AccountOperations.StateLocked, Whole(added!, "state"));
        Assert.Equal(2, Whole(added!, "playerLeagueLevel"));
        Assert.Equal(Rules.Vaults.GetUnlockTime(Rules.Vaults.GetIndex(2), 2), Whole(added!, "unlockDuration"));
    }

    /// <summary>
    /// Slots 0 and 1 are taken and the profile allows 2, so there is no room, though the limit used
    /// in the slot cases above would still offer slot 2.
    /// </summary>
    [Fact]
    public void AProfilesOwnSlotCountBoundsTheRaidSlots()
    {
        var profile = new JsonObject
        {
            ["vaultSlotCount"] = 2,
            ["vaults"] = new JsonArray(new JsonObject { ["type"] = VaultGrants.TypeRaid, ["slot"] = 0 }, new JsonObject { ["type"] = VaultGrants.TypeRaid, ["slot"] = 1 }),
        };

        Assert.Null(new VaultGrants(Rules).AddRaidVaultToProfile(profile, 1, 0));
    }

    [Fact]
    public void AWonBattlesTierIsARaidTierAndLowerTiersComeMoreOften()
    {
        var grants = new VaultGrants(Rules);
        // The battle names are fixed, so each run seeds the draw from the same 700 inputs.
        var drawn = Enumerable.Range(0, 700).Select(i => grants.RaidTierFor(VaultGrants.Seed($"battle-{i}"))).ToList();

        var raidTiers = Enumerable.Range(0, Rules.Vaults.Count).Where(Rules.Vaults.IsRaidVault).Select(Rules.Vaults.GetVaultID).ToHashSet();
        Assert.All(drawn, t => Assert.Contains(t, raidTiers));
        // Ordered by tier, lowest first. A tier that was never drawn forms no group, so the count
        // check that follows is needed: without it a missing tier would go unnoticed.
        var counts = drawn.GroupBy(t => t).OrderBy(g => g.Key).Select(g => g.Count()).ToList();
        Assert.Equal(raidTiers.Count, counts.Count);
        // Pairs each count with the next one: 400, 200, 100 gives (400, 200) and (200, 100), and
        // each first must be strictly larger.
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.First > p.Second), string.Join(", ", counts));
    }

    /// <summary>The built-in rules with the bonus bar's points per vault replaced.</summary>
    sealed class TuningSource(int? pointsPerVault) : IRulesDataSource
    {
        /// <summary>
        /// Supplies the built-in texts; just the gameTuning text is altered on its way through.
        /// </summary>
        readonly FolderRulesDataSource inner = new(FolderRulesDataSource.DefaultRoot);

        public bool TryGetText(string key, out string? text, out string? problem)
        {
            var found = inner.TryGetText(key, out text, out problem);
            // Other keys, and a gameTuning text that could not be found, pass through with the
            // inner source's own result.
            if (key != "gameTuning" || text == null)
                return found;
            var document = JsonNode.Parse(text)!.AsObject();
            var rows = document["data"]!["rows"]!.AsArray();
            // The old row goes first so that the key is not present twice. Single throws if the
            // built-in tuning does not hold exactly one such row.
            rows.Remove(rows.OfType<JsonObject>().Single(r => r["key"]!.GetValue<string>() == VaultGrants.PointsPerVaultKey));
            // Null leaves the row out, whereas 0 writes a row with the value 0; the bonus cases
            // try both.
            if (pointsPerVault is { } n)
                rows.Add(new JsonObject { ["key"] = VaultGrants.PointsPerVaultKey, ["value"] = n });
            text = document.ToJsonString();
            return true;
        }
    }

    /// <summary>
    /// A full bar takes its price and keeps the rest: 90 + 25 = 115, less 100, leaves 15 and one
    /// vault. While a bonus vault is held the points pile up to 115 instead, and so they do when
    /// the points per vault are 0 or missing. Adding 0 points makes no vault even at 100.
    /// </summary>
    public static TheoryData<int?, int, bool, int, int, bool> BonusPoints => new()
    {
        // points per vault, points before, a bonus vault held, points added, points after, a vault made
        { 100, 40, false, 25, 65, false },
        { 100, 90, false, 25, 15, true },
        { 100, 100, false, 0, 100, false },
        { 100, 90, true, 25, 115, false },
        { 0, 90, false, 25, 115, false },
        { null, 90, false, 25, 115, false },
    };

    [Theory]
    [MemberData(nameof(BonusPoints))]
    public void MissionPointsFillTheBonusBarAndAFullBarIsABonusVault(int? perVault, int before, bool held, int added, int after, bool made)
    {
        var vaults = new JsonArray();
        // The held vault carries both the bonus type and the mission mark in contextualData, like
        // the one a full mission bar is meant to yield.
        if (held)
            vaults.Add(new JsonObject { ["type"] = VaultGrants.TypeBonus, ["contextualData"] = VaultGrants.BonusMission, ["tier"] = VaultGrants.BonusTier });
        var profile = new JsonObject
        {
            ["leagueLevel"] = 3,
            ["bonusVault"] = new JsonObject { ["mission"] = new JsonObject { ["points"] = before } },
            ["vaults"] = vaults,
        };

        // Builds fresh rules for each row, because the shared Rules hold the built-in points per
        // vault.
        var vaultsMade = new VaultGrants(new EconomyRules(new TuningSource(perVault))).AddBonusPoints(profile, added, 5000);

        Assert.Equal(after, profile["bonusVault"]!["mission"]!["points"]!.GetValue<int>());
        Assert.Equal(made, vaultsMade.Count == 1);
        if (made)
        {
            var vault = vaultsMade[0];
            // League 3 comes from the profile's leagueLevel, and the new vault starts locked like
            // a raid vault.
            Assert.Equal((VaultGrants.TypeBonus, VaultGrants.BonusTier, 3, AccountOperations.StateLocked),
                (Whole(vault, "type"), Whole(vault, "tier"), Whole(vault, "playerLeagueLevel"), Whole(vault, "state")));
            Assert.Contains(vault, profile["vaults"]!.AsArray());
        }
    }

    [Fact]
    public void ACollectedMissionGivesItsBonusPointsOnce()
    {
        using var fixture = new ServiceFixture(admin: true);
        var player = fixture.Connect();
        player.Authenticate("device-a");
        // The reply carries the player's missions; any one will do, so the first is taken and
        // remembered by its internalId.
        var mission = Profile(player.Event("MissionPlusResetTrackedProgress"))["missionsPlus"]!.AsArray().OfType<JsonObject>().First();
        var internalId = Whole(mission, "internalId");

        // The mission is completed by what it asks for; a vault bought and opened counts for some, so the entry is set directly.
        fixture.Store.Run(tx =>
        {
            // Loads, changes and saves the profile within one store run, finding the mission again
            // by internalId because this is a separate copy of the JSON.
            var stored = JsonNode.Parse(tx.LoadProfile(player.Session.UserId!)!)!.AsObject();
            var plus = stored["missionsPlus"]!.AsArray().OfType<JsonObject>().Single(m => Whole(m, "internalId") == internalId);
            plus["completed"] = true;
            tx.SaveProfile(player.Session.UserId!, stored.ToJsonString(), 0);
            return 0;
        });

        var collected = player.Event("CollectFromMissionPlus", new JsonObject { ["data"] = new JsonObject { ["missionInternalId"] = internalId } });

        Assert.Null(RawConnection.ErrorCode(collected));
        var grants = new VaultGrants(Rules);
        var expected = grants.MissionsPlusPoints();
        // Compares the whole bar with the points of one mission, which relies on a new player's
        // bar starting empty.
        Assert.Equal(expected, Profile(collected)["bonusVault"]!["mission"]!["points"]!.GetValue<int>());
        Assert.Equal(OperationErrors.ActionHasNoEffect,
            RawConnection.ErrorCode(player.Event("CollectFromMissionPlus", new JsonObject { ["data"] = new JsonObject { ["missionInternalId"] = internalId } })));
        // Read anew from the service, because the refused second collection returned just an error
        // and must not have added points.
        Assert.Equal(expected, Profile(player.Event("SyncCompleteProfile"))["bonusVault"]!["mission"]!["points"]!.GetValue<int>());
    }
}
