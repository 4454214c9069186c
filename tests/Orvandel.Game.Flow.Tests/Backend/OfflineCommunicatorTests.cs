/*
 * Covers the communicator used without a backend, together with the helper methods that build,
 * store and reward its local profile. Its calls answer through their callback before they return,
 * so the tests need no frames or harness. Preferences, the local profile and the event manager are
 * process-wide; the constructor sets them up and Dispose puts the preferences back and resets the
 * other two. Tests that need a local profile call DeviceAuthentication first, because that call
 * installs it.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

/// <summary>
/// Keeps these tests from running at the same time as others in the collection, which would share
/// the static preferences, hooks and event manager.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class OfflineCommunicatorTests : IDisposable
{
    readonly NoBackendCommunicator offline = new();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body swaps the store. Taken
    /// any later, it would hold the memory store and Dispose would have nothing to restore.
    /// </summary>
    readonly IPreferenceStore previousPreferences = Preferences.Store;
    readonly List<PlayerProfileUpdated> updates = [];

    /// <summary>
    /// The memory store is new for each test, so a player id or tutorial list saved by one test
    /// does not reach the next.
    /// </summary>
    public OfflineCommunicatorTests()
    {
        EventManager.Instance.Init();
        BackendHooks.Reset();
        BackendRulesData.Source = new BackendRulesData.NoRulesData();
        Preferences.Store = new MemoryPreferenceStore();
        EventManager.Instance.AddListener<PlayerProfileUpdated>((sender, _) => updates.Add((PlayerProfileUpdated)sender!));
    }

    public void Dispose()
    {
        Preferences.Store = previousPreferences;
        EventManager.Instance.Deinit();
        BackendHooks.Reset();
    }

    /// <summary>
    /// "after" comes last only if each callback has run before its call returned. Callers may rely
    /// on the result at once, and no request is left pending.
    /// </summary>
    [Fact]
    public void CallbacksRunInsideTheCall()
    {
        var trace = new List<string>();
        offline.FindOpponent(_ => trace.Add("opponent"));
        offline.GetPlayerKingdomMapData(_ => trace.Add("map data"));
        offline.SyncCompleteProfile(_ => trace.Add("sync"));
        trace.Add("after");

        Assert.Equal(["opponent", "map data", "sync", "after"], trace);
        Assert.False(offline.RequestsPending);
    }

    /// <summary>
    /// An ordinary opponent gets the default fortress, while campaign level (1, 2) gets the text of
    /// campaign_1_2.json. Battle ids start with "offline-" and differ from one fight to the next.
    /// </summary>
    [Fact]
    public void OfflineOpponentsHaveAFortressToFightInAndACampaignLevelItsOwn()
    {
        BackendResponse.FindOpponentResponse? normal = null, campaign = null;
        offline.FindOpponent(r => normal = r);
        offline.FindCampaignOpponent(1, 2, r => campaign = r);

        var campaignFortress = File.ReadAllText(Path.Combine(BuiltInResources.DataFolder, "fortresses", "campaign_1_2.json"));
        Assert.Equal(ZorvCore.DefaultFortress.LoadText(), normal!.PlayerProfile!.Fortress!.RawData);
        Assert.Equal(campaignFortress, campaign!.PlayerProfile!.Fortress!.RawData);
        Assert.Equal(PlayerType.FillerGenerated, normal.PlayerProfile.PlayerType);
        Assert.NotEqual(normal.BattleId, campaign.BattleId);
        Assert.StartsWith("offline-", normal.BattleId, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOfflineAttackPaysItsLootToTheLocalProfile()
    {
        // Installs the local profile that the loot is paid into; before it there is none to read.
        offline.DeviceAuthentication("", _ => { });
        var profile = BackendHooks.LocalProfile.Value.Profile!;
        var gold = profile.Gold;
        BackendResponse.CombatCompleteResponse? response = null;

        offline.CombatComplete(new BackendCombatResults { AttackerStorageGoldRecovered = 30, AttackerHarvesterGoldRecovered = 12 }, r => response = r);

        // Storage and harvester gold are added together, 30 + 12 = 42, and paid once. The profile
        // object fetched before the fight is the one changed, and the same sum appears as a single
        // reward of type 3.
        Assert.Equal(gold + 42, profile.Gold);
        Assert.Equal("3:42", string.Join(" ", response!.Rewards!.Select(r => $"{r.Type}:{r.Count}")));
        Assert.Empty(response.Vaults!);
    }

    /// <summary>
    /// Allows a few chance repeats among 200 seeds but fails if they follow from a fixed or slowly
    /// changing source. At least one must be negative, so code that uses a seed has to accept the
    /// negative half of the int range.
    /// </summary>
    [Fact]
    public void SeedsAreIndependentAndCanBeNegative()
    {
        var seeds = new List<int>();
        for (var i = 0; i < 200; i++)
            offline.FindOpponent(r => seeds.Add(r.Seed));

        Assert.True(seeds.Distinct().Count() > 190);
        Assert.Contains(seeds, s => s < 0);
    }

    [Fact]
    public void TheMapRequestIdComesBackAndNoLocationIsValid()
    {
        // Both start as null, so the assertions also fail if a callback never runs.
        int? id = null;
        bool? valid = null;
        offline.GetKingdomMapData(42, 0, 0, 1, 1, r => id = r.MapRequestId);
        offline.ValidFortressLocation(3, 4, r => valid = r.ValidHex);

        Assert.Equal(42, id);
        Assert.False(valid);
    }

    /// <summary>
    /// Completions are stored as one comma-separated string. Leading, trailing and doubled commas
    /// yield no entries, and an empty string gives an empty list instead of one blank key.
    /// </summary>
    [Theory]
    [InlineData(",intro,,build,", new[] { "intro", "build" })]
    [InlineData("", new string[0])]
    [InlineData("one", new[] { "one" })]
    public void TutorialCompletionsDropEmptyEntries(string stored, string[] expected)
    {
        Preferences.SetString(NoBackendCommunicatorUtilities.TutorialCompletionsKey, stored);

        Assert.Equal(expected, NoBackendCommunicatorUtilities.LoadTutorialCompletionKeys());
    }

    [Fact]
    public void AuthenticationOfflineInstallsTheDefaultProfileWithItsFortress()
    {
        // Saved before authentication, because the new profile takes its completed tutorials from
        // the preferences at that point.
        NoBackendCommunicatorUtilities.SaveTutorialCompletionKeys(["intro"]);
        BackendResponse.DeviceAuthResponse? reply = null;

        offline.DeviceAuthentication("", r => reply = r);

        var profile = BackendHooks.LocalProfile.Value.Profile;
        Assert.NotNull(profile);
        Assert.Equal("", reply!.UserId);
        Assert.False(reply.BaseResponse.HasErrors);
        Assert.NotEmpty(profile!.PlayerCards);
        Assert.Equal(1, profile.Level);
        Assert.Contains("\"Rooms\"", profile.Fortress!.RawData);
        Assert.Equal(["intro"], profile.CompletedTutorials);
        Assert.NotEqual("", profile.Id);
        // Exactly one update is raised, and it carries the installed profile object itself, not a
        // copy.
        Assert.Same(profile, Assert.Single(updates).Current);
    }

    /// <summary>
    /// The player id is kept in the preferences under OfflinePlayerIdKey, so a second start finds
    /// it and reuses it.
    /// </summary>
    [Fact]
    public void EveryOfflineStartOnADeviceIsTheSamePlayerAndAnotherDeviceIsAnother()
    {
        offline.DeviceAuthentication("", _ => { });
        var first = BackendHooks.LocalProfile.Value.Profile!.PlayerId;
        offline.DeviceAuthentication("", _ => { });

        Assert.Equal(first, BackendHooks.LocalProfile.Value.Profile!.PlayerId);
        Assert.Equal(first, Preferences.GetString(NoBackendCommunicatorUtilities.OfflinePlayerIdKey));

        // An empty store stands in for another device: with no saved id, a new one is made.
        Preferences.Store = new MemoryPreferenceStore();
        offline.DeviceAuthentication("", _ => { });
        Assert.NotEqual(first, BackendHooks.LocalProfile.Value.Profile!.PlayerId);
    }

    /// <summary>
    /// Guards two data files against drifting apart: each room and item placed in the default
    /// fortress must be the target of some card in the default profile.
    /// </summary>
    [Fact]
    public void TheDefaultProfileCarriesACardForEveryRoomAndItemOfTheDefaultFortress()
    {
        // Holds the fortress layout text; the card rules are read separately below.
        var rules = ZorvCore.DefaultFortress.LoadText()!;
        var layout = System.Text.Json.Nodes.JsonNode.Parse(rules)!;
        var profile = NoBackendCommunicatorUtilities.GetNewProfile("p")!;
        // Maps each card id to the target it builds. A card id listed twice in the rules makes
        // ToDictionary throw, and an owned card missing from them fails in the lookup that
        // follows.
        var cards = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(BuiltInResources.DataFolder, "rules", "cardSimData.json")))
            .RootElement.GetProperty("data").GetProperty("rows").EnumerateArray()
            .ToDictionary(row => row.GetProperty("cardid").GetInt32(), row => row.GetProperty("targetid").GetInt32());
        var ownedTargets = profile.PlayerCards.Select(card => cards[card.CardId]).ToHashSet();

        foreach (var placed in layout["Rooms"]!.AsArray().Concat(layout["Items"]!.AsArray()))
            Assert.Contains(placed!["typeHashId"]!.GetValue<int>(), ownedTargets);
        // Expects exactly one raid party with no empty slots, made up only of cards the profile
        // owns.
        Assert.All(profile.RaidParties.Single().Cards, card => Assert.Contains(profile.PlayerCards, owned => owned.CardId == card!.CardId));
    }

    /// <summary>
    /// A level is reached at its start count, so 100 medals give level 2 and 99 give 1. With 450,
    /// level 3 starts at 400 and level 4 at 900, so the answer is 3. Counts beyond the last start
    /// stay at 4, and -5 is below even the first start, which gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(450, 3)]
    [InlineData(100_000, 4)]
    [InlineData(-5, 0)]
    public void TheLeagueForAMedalCountIsTheLastLevelReachedWithoutAGap(int medals, int expected)
    {
        int[] starts = [0, 100, 400, 900];

        // Levels count from 1 and the array from 0. Null past the end tells the method that there
        // are no more levels.
        Assert.Equal(expected, NoBackendCommunicatorUtilities.GetLeagueLevelForMedalCount(medals, level => level <= starts.Length ? starts[level - 1] : null));
    }

    /// <summary>
    /// Level 1 starts at 10 and level 3 at 30, both far below 5000, but level 2 has no start. The
    /// climb stops there and does not skip ahead to 3.
    /// </summary>
    [Fact]
    public void ALeagueLevelMissingFromTheRulesEndsTheClimb() =>
        Assert.Equal(1, NoBackendCommunicatorUtilities.GetLeagueLevelForMedalCount(5000, level => level == 2 ? null : level * 10));

    /// <summary>
    /// Type 1 finds its card by TypeId: card 7 goes from 2 to 5 and keeps level 3, while the
    /// unowned card 9 is appended at level 1. Type 3 adds its count to the gold.
    /// </summary>
    [Fact]
    public void CardRewardsAddToOwnedCardsOrAppendNewOnes()
    {
        var profile = new PlayerProfile { PlayerCards = [new Card { CardId = 7, Count = 2, Level = 3 }], Gold = 10 };

        NoBackendCommunicatorUtilities.ApplyRewardsToProfile(
            [new Reward { Type = 1, TypeId = 7, Count = 3 }, new Reward { Type = 1, TypeId = 9, Count = 1 }, new Reward { Type = 3, Count = 5 }], profile);

        Assert.Equal([(7, 5, 3), (9, 1, 1)], profile.PlayerCards.Select(c => (c.CardId, c.Count, c.Level)));
        Assert.Equal(15, profile.Gold); // no fortress capacity known: the amount is kept, not wiped
    }

    /// <summary>
    /// Adds to a card count in the copy and expects the first profile to keep its own, which fails
    /// if the two share their card objects.
    /// </summary>
    [Fact]
    public void ACopiedProfileIsIndependentOfTheOriginal()
    {
        var profile = NoBackendCommunicatorUtilities.GetNewProfile("p1")!;

        var copy = NoBackendCommunicatorUtilities.CopyProfile(profile);
        copy.PlayerCards[0].Count += 10;

        Assert.Equal("p1", copy.Id);
        Assert.Equal(profile.PlayerCards.Count, copy.PlayerCards.Count);
        Assert.NotEqual(profile.PlayerCards[0].Count, copy.PlayerCards[0].Count);
    }
}
