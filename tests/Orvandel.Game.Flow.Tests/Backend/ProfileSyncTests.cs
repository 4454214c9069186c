/*
 * Checks how GSProxy builds the next player profile from a reply and applies the syncData changes
 * to it. ExtractPlayerProfileSyncData is tested alone on a given profile, while
 * ExtractPlayerProfile is tested as the whole path: it reads the playerProfile object, fills gaps
 * from the installed profile, applies the sync entries and installs the result, which
 * PlayerProfileUpdated announces. Several tests guard the rule that the previous profile keeps its
 * values, since listeners receive it beside the new one. The constructor resets the static hooks
 * and event manager before adding listeners, and Dispose clears them again.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

[Collection(ProcessStateCollection.Name)]
public sealed class ProfileSyncTests : IDisposable
{
    readonly List<PlayerProfileUpdated> updates = [];
    readonly List<(Vault Vault, PlayerProfile? Installed)> vaultEvents = [];

    public ProfileSyncTests()
    {
        // Init comes before AddListener, and the reset hooks leave no profile installed, so a test
        // without its own previous profile starts from none.
        EventManager.Instance.Init();
        BackendHooks.Reset();
        BackendRulesData.Source = new BackendRulesData.NoRulesData();
        EventManager.Instance.AddListener<PlayerProfileUpdated>((sender, _) => updates.Add((PlayerProfileUpdated)sender!));
        // The installed profile is captured while the event is being handled; reading it after the
        // extraction would show only the new one.
        EventManager.Instance.AddListener<VaultCollected>((sender, _) => vaultEvents.Add((((VaultCollected)sender!).Vault!, BackendHooks.LocalProfile.Value.Profile)));
    }

    public void Dispose()
    {
        EventManager.Instance.Deinit();
        BackendHooks.Reset();
    }

    /// <summary>
    /// Without sync text the syncData key is missing altogether, which is a different input from a
    /// syncData object with empty lists.
    /// </summary>
    static JsonObject Script(string profile, string? sync = null)
    {
        var script = new JsonObject { ["playerProfile"] = JsonNode.Parse(profile) };
        if (sync != null)
            script["syncData"] = JsonNode.Parse(sync);
        return script;
    }

    /// <summary>
    /// Each call builds new objects, so a test can compare the previous profile by value and by
    /// reference. The ids match the entries below: cards 1 and 2, vaults v1 and abc, plus missions
    /// 12 and 13, campaign result chapter 1 level 1. The three challenge values are set so that a
    /// partial challenge update can be told from one that clears the rest.
    /// </summary>
    static PlayerProfile Base() => new()
    {
        PlayerId = "p",
        PlayerCards = [new Card { CardId = 1, Count = 1, Level = 1 }, new Card { CardId = 2, Count = 1, Level = 1 }],
        Vaults = [new Vault { Id = "v1", Tier = 1 }, new Vault { Id = "abc", Tier = 2 }],
        MissionsPlus = [new PlusMission { InternalId = 12 }, new PlusMission { InternalId = 13 }],
        CampaignInfo = new CampaignInfo { Results = [new CampaignResult { ChapterId = 1, LevelId = 1, Stars = 1 }], AwardedRewards = [new CampaignAwardedReward { RewardId = 4 }] },
        BonusVault = new BonusVault(),
        ActiveChallenge = 1,
        ChallengeRefreshTs = 99,
        CompletedChallengePortals = 5,
    };

    /// <summary>
    /// The numeric type picks the collection and the list picks the operation. Type 6 works in all
    /// three lists, whereas removing a card, type 5, is skipped. A recorded type does not prove a
    /// change: the update for vault id none matches nothing in Base, yet vaults is still expected.
    /// Skipped input includes a type given as text, card data that is not an object and an entry
    /// that is an array; none of these throws.
    /// </summary>
    public static TheoryData<string, string, string?> Entries => new()
    {
        // list, entry, the synced type (none: skipped)
        { "add", """{"type":5,"data":{"cardId":7,"count":1,"level":1}}""", "playerCards" },
        { "update", """{"type":5,"data":{"cardId":2,"count":9,"level":4}}""", "playerCards" },
        { "add", """{"type":6,"data":{"_id":{"$oid":"new"},"tier":3}}""", "vaults" },
        { "update", """{"type":6,"data":{"_id":{"$oid":"v1"},"tier":8}}""", "vaults" },
        { "update", """{"type":6,"data":{"_id":{"$oid":"none"},"tier":8}}""", "vaults" },
        { "remove", """{"type":6,"data":"abc"}""", "vaults" },
        { "remove", """{"type":9,"data":12}""", "missionsPlus" },
        { "update", """{"type":10,"data":{"activeChallenge":3}}""", "challenge" },
        { "update", """{"type":14,"data":{"category":"mission"}}""", "bonusVault" },
        { "update", """{"type":14,"data":{"category":"other","amount":5}}""", "bonusVault" },
        { "update", """{"type":1,"data":[{"name":"wins","value":3}]}""", "stats" },
        { "update", """{"type":8,"data":{"raidGold":50}}""", "dailyAccumulators" },
        { "add", """{"type":11,"data":{"chapterId":1,"levelId":2,"stars":3}}""", "campaignResults" },
        { "update", """{"type":11,"data":{"chapterId":1,"levelId":1,"stars":3}}""", "campaignResults" },
        { "add", """{"type":3,"data":{}}""", null },
        { "update", """{"type":4,"data":{}}""", null },
        { "remove", """{"type":0,"data":"x"}""", null },
        { "remove", """{"type":5,"data":"x"}""", null },
        { "add", """{"type":15,"data":{}}""", null },
        { "add", """{"type":"5","data":{"cardId":7}}""", null },
        { "add", """{"type":5,"data":"not a card"}""", null },
        { "add", """[5]""", null },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void EachEntryChangesItsCollectionAndRecordsItsType(string list, string entry, string? synced)
    {
        var profile = Base();
        var script = new JsonObject { ["syncData"] = new JsonObject { ["add"] = new JsonArray(), ["update"] = new JsonArray(), ["remove"] = new JsonArray() } };
        script["syncData"]![list]!.AsArray().Add(JsonNode.Parse(entry));

        var types = GSProxy.ExtractPlayerProfileSyncData(script, profile);

        Assert.Equal(synced == null ? [] : [Enum.Parse<SyncElementType>(synced)], types);
    }

    [Fact]
    public void EntriesChangeTheProfileAsTheirRulesSay()
    {
        var profile = Base();
        var script = JsonNode.Parse("""
            {"syncData":{
              "add":[{"type":5,"data":{"cardId":7,"count":1,"level":1}}],
              "update":[{"type":5,"data":{"cardId":2,"count":9,"level":4}},{"type":10,"data":{"activeChallenge":3}},
                        {"type":14,"data":{"category":"mission"}},{"type":14,"data":{"category":"goddessChallenge","amount":4}}],
              "remove":[{"type":9,"data":12},{"type":6,"data":"abc"}]}}
            """)!.AsObject();

        GSProxy.ExtractPlayerProfileSyncData(script, profile);

        Assert.Equal([(1, 1), (2, 9), (7, 1)], profile.PlayerCards.Select(c => (c.CardId, c.Count)));
        Assert.Equal([13], profile.MissionsPlus.Select(m => m.InternalId));
        Assert.Equal(["v1"], profile.Vaults.Select(v => v.Id));
        // The entry names only activeChallenge, so 1 becomes 3 while 99 and 5 stay.
        Assert.Equal((3, 99L, 5), (profile.ActiveChallenge, profile.ChallengeRefreshTs, profile.CompletedChallengePortals));
        // A bonus entry without an amount counts as 0, and the category picks the item that
        // receives the points.
        Assert.Equal(0, profile.BonusVault!.Mission!.Points);
        Assert.Equal(4, profile.BonusVault.GoddessChallenge!.Points);
    }

    [Theory]
    [InlineData("add", "update", "remove")]
    [InlineData("remove", "update", "add")]
    [InlineData("update", "remove", "add")]
    public void AddsComeBeforeUpdatesAndUpdatesBeforeRemovesWhateverTheOrder(string first, string second, string third)
    {
        // Both later steps depend on the adds: n1 must exist before its tier can become 7, and n2
        // must exist before it can be removed. Were the lists handled in text order, remove first
        // would leave n2 behind and update first would find no n1 to change.
        var lists = new Dictionary<string, string>
        {
            ["add"] = """[{"type":6,"data":{"_id":{"$oid":"n1"},"tier":1}},{"type":6,"data":{"_id":{"$oid":"n2"},"tier":1}}]""",
            ["update"] = """[{"type":6,"data":{"_id":{"$oid":"n1"},"tier":7}}]""",
            ["remove"] = """[{"type":6,"data":"n2"}]""",
        };
        var sync = new JsonObject();
        foreach (var name in new[] { first, second, third })
            sync[name] = JsonNode.Parse(lists[name]);
        var profile = new PlayerProfile();

        GSProxy.ExtractPlayerProfileSyncData(new JsonObject { ["syncData"] = sync }, profile);

        Assert.Equal([("n1", 7)], profile.Vaults.Select(v => (v.Id, v.Tier)));
    }

    [Fact]
    public void AnUpdateReplacesTheElementInPlace()
    {
        var profile = Base();
        var old = profile.PlayerCards[0];
        // The held record must still show count 1 afterwards: an update puts a new object at the
        // same index instead of writing into the old one, which an earlier profile may share.
        GSProxy.ExtractPlayerProfileSyncData(JsonNode.Parse("""{"syncData":{"add":[],"update":[{"type":5,"data":{"cardId":1,"count":4}}],"remove":[]}}""")!.AsObject(), profile);

        Assert.Equal([1, 2], profile.PlayerCards.Select(c => c.CardId));
        Assert.NotSame(old, profile.PlayerCards[0]);
        Assert.Equal(1, old.Count);
    }

    [Fact]
    public void AGuildVaultWithoutAnEndTimeClearsTheGuildsVault()
    {
        var profile = new PlayerProfile { Guild = new Guild { Hash = "g", GuildVault = new GuildVault { EndTs = 5 } } };
        // An endTs of 0 means no vault, so the existing one with EndTs 5 is dropped rather than
        // overwritten with an empty record.
        GSProxy.ExtractPlayerProfileSyncData(JsonNode.Parse("""{"syncData":{"add":[],"update":[{"type":12,"data":{"guildVault":{"endTs":0}}}],"remove":[]}}""")!.AsObject(), profile);

        Assert.Null(profile.Guild.GuildVault);
    }

    [Fact]
    public void VaultsFromSyncDataAreNewRecordsOfTheVaultAddsOnly()
    {
        var script = JsonNode.Parse("""
            {"syncData":{"add":[{"type":6,"data":{"_id":{"$oid":"a"}}},{"type":5,"data":{"cardId":1}},{"type":6,"data":{"_id":{"$oid":"b"}}}],"update":[],"remove":[]}}
            """)!.AsObject();

        // Works from the script alone, without a profile. The card between the two vaults is
        // passed over, and a script without syncData gives an empty sequence.
        Assert.Equal(["a", "b"], GSProxy.GetVaultsFromSyncData(script).Select(v => v.Id));
        Assert.Empty(GSProxy.GetVaultsFromSyncData(new JsonObject()));
    }

    [Fact]
    public void AnEmptyCollectionKeepsThePreviousElementsWithoutChangingThePreviousProfile()
    {
        var previous = Base();
        BackendHooks.LocalProfile.Value.Profile = previous;

        // The empty playerCards counts as not sent: cards 1 and 2 are carried over, then the sync
        // adds 7. The vaults are absent from the reply, so they are carried over too before abc is
        // removed.
        var current = GSProxy.ExtractPlayerProfile(Script("""{"playerId":"p","playerCards":[]}""",
            """{"add":[{"type":5,"data":{"cardId":7,"count":1}}],"update":[],"remove":[{"type":6,"data":"abc"}]}"""))!;

        Assert.Equal([1, 2, 7], current.PlayerCards.Select(c => c.CardId));
        Assert.Equal([1, 2], previous.PlayerCards.Select(c => c.CardId));
        Assert.Equal(["v1", "abc"], previous.Vaults.Select(v => v.Id));
        Assert.Equal(["v1"], current.Vaults.Select(v => v.Id));
        // The lists are separate but the card objects are shared, so changing a carried card in
        // place would also change the previous profile.
        Assert.Same(previous.PlayerCards[0], current.PlayerCards[0]);
    }

    [Fact]
    public void ANonEmptyCollectionReplacesThePreviousOneEvenWhenShorter()
    {
        BackendHooks.LocalProfile.Value.Profile = Base();

        var current = GSProxy.ExtractPlayerProfile(Script("""{"playerCards":[{"cardId":9,"count":1}]}"""))!;

        Assert.Equal([9], current.PlayerCards.Select(c => c.CardId));
    }

    [Fact]
    public void ReconciliationCarriesTimestampsFortressAccumulatorsAndRecords()
    {
        var previous = Base();
        previous.CreatedTs = 1234;
        previous.Fortress = new ZorvCore.Backend.Model.Fortress { Id = "f1", Description = "mine", RawData = """{"Rooms":[]}""" };
        previous.DailyAccumulators = new DailyAccumulators { RaidGold = 5, RaidCrystals = 6, RaidPEP = 7, ExpirationTs = 8 };
        previous.Guild = new Guild { Hash = "g" };
        BackendHooks.LocalProfile.Value.Profile = previous;

        var current = GSProxy.ExtractPlayerProfile(Script("""{"createdTs":999,"gold":3}"""))!;

        // The old creation time wins over the 999 in the reply, whereas gold takes the received 3.
        Assert.Equal(1234, current.CreatedTs);
        Assert.Equal(3, current.Gold);
        Assert.Equal(("f1", "mine", """{"Rooms":[]}"""), (current.Fortress!.Id, current.Fortress.Description, current.Fortress.RawData));
        // The fortress and the accumulators are copied into new objects, while the guild below is
        // the same object in both profiles.
        Assert.NotSame(previous.Fortress, current.Fortress);
        Assert.NotSame(previous.DailyAccumulators, current.DailyAccumulators);
        Assert.Equal((5, 6, 7, 8L), (current.DailyAccumulators!.RaidGold, current.DailyAccumulators.RaidCrystals, current.DailyAccumulators.RaidPEP,
            current.DailyAccumulators.ExpirationTs));
        Assert.Same(previous.Guild, current.Guild);
        // Neither the reply nor Base supplies kingdom events, yet the finished profile has a
        // collection instead of null.
        Assert.NotNull(current.KingdomEvents);
    }

    [Fact]
    public void TheFortressLayoutComesFromItsDataObjectOrText()
    {
        var fromObject = GSProxy.ExtractPlayerProfile(Script("""{"fortress":{"_id":{"$oid":"f"},"data":{"Rooms":[]}}}"""))!;
        // Here data is a JSON string holding JSON, so its inner quotes are escaped and RawData
        // must be the unescaped text.
        var fromText = GSProxy.ExtractPlayerProfile(Script("""{"fortress":{"_id":{"$oid":"f"},"data":"{\"Rooms\":[1]}"}}"""))!;

        Assert.Equal("""{"Rooms":[]}""", fromObject.Fortress!.RawData);
        Assert.Equal("""{"Rooms":[1]}""", fromText.Fortress!.RawData);
    }

    [Fact]
    public void ABonusVaultSyncLeavesThePreviousProfilesPointsAlone()
    {
        var previous = Base();
        previous.BonusVault = new BonusVault { Mission = new BonusItem { Points = 2 } };
        BackendHooks.LocalProfile.Value.Profile = previous;

        // The amount is added to the carried points, 2 + 3 = 5, on a copy; the previous bonus
        // vault must keep its 2.
        var current = GSProxy.ExtractPlayerProfile(Script("{}", """{"add":[],"update":[{"type":14,"data":{"category":"mission","amount":3}}],"remove":[]}"""))!;

        Assert.Equal(5, current.BonusVault!.Mission!.Points);
        Assert.Equal(2, previous.BonusVault.Mission.Points);
    }

    [Fact]
    public void EachExtractionSendsExactlyOneEventWithTheSyncedTypes()
    {
        GSProxy.ExtractPlayerProfile(Script("{}"));
        GSProxy.ExtractPlayerProfile(Script("{}", """{"add":[{"type":6,"data":{"_id":{"$oid":"z"}}}],"update":[],"remove":[]}"""));
        // Without a playerProfile object the sync entry is not applied and no event follows, so
        // three calls give two events.
        GSProxy.ExtractPlayerProfile(new JsonObject { ["syncData"] = JsonNode.Parse("""{"add":[{"type":5,"data":{"cardId":1}}],"update":[],"remove":[]}""") });

        Assert.Equal(2, updates.Count);
        Assert.Null(updates[0].Previous);
        Assert.Same(updates[0].Current, updates[1].Previous);
        Assert.Equal([SyncElementType.vaults], updates[1].SyncedElements!);
        Assert.False(updates[1].Swap);
    }

    [Fact]
    public void VaultCollectedIsSentWhileTheOldProfileIsStillInstalled()
    {
        var previous = Base();
        BackendHooks.LocalProfile.Value.Profile = previous;

        GSProxy.ExtractPlayerProfile(Script("{}", """{"add":[{"type":6,"data":{"_id":{"$oid":"won"}}}],"update":[],"remove":[]}"""));

        var (vault, installed) = Assert.Single(vaultEvents);
        Assert.Equal("won", vault.Id);
        Assert.Same(previous, installed);
    }

    [Fact]
    public void AnUnreadableProfileKeepsThePreviousOneAndSendsNothing()
    {
        var previous = Base();
        BackendHooks.LocalProfile.Value.Profile = previous;

        // The integer gold cannot take null; the failure comes back as a null result, not as an
        // exception.
        Assert.Null(GSProxy.ExtractPlayerProfile(Script("""{"gold":null}""")));

        Assert.Same(previous, BackendHooks.LocalProfile.Value.Profile);
        Assert.Empty(updates);
    }

    [Fact]
    public void FeaturesStopAtTheFirstValueThatIsNoBoolean()
    {
        var profile = GSProxy.ExtractPlayerProfile(Script("""{"playerFeatures":{"a":true,"b":2,"c":false}}"""))!;

        Assert.Equal(["a"], profile.Features.Select(f => f.Name));
    }

    [Fact]
    public void TheServerTimestampIsReadWithoutTouchingAnything()
    {
        // The value is looked up inside playerProfile, and 0 stands for a missing one. The call
        // leaves the installed profile as it was, here none.
        Assert.Equal(77, ZorvCore.Backend.OnlineCommunicator.PlayerProfileServerTimestamp(Script("""{"serverTime":77}""")));
        Assert.Equal(0, ZorvCore.Backend.OnlineCommunicator.PlayerProfileServerTimestamp(new JsonObject()));
        Assert.Null(BackendHooks.LocalProfile.Value.Profile);
    }
}
