/*
 * Drives a call-to-action store through sets, clears, loads and frame updates, then checks the
 * flags, counts, saved text and events that result. xUnit builds a new instance for each test
 * case: the constructor swaps in memory preferences, publishes the store as the live one and adds
 * listeners that record into two lists, and Dispose undoes all of it. The battle helper and the
 * display classes are never handed the store, so their tests reach it through that publication.
 * The preferences, the live instance and the events are shared by the whole process, which is why
 * the class sits in a test collection, whose tests run one after another.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Screens.Campaign;

/// <summary>
/// The call-to-action store (its two maps, per-category counts and their events, delayed sets, the saved text) and
/// the battle helper's badges of the battle hub, on a store of the test's own published as the live one.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CTAStoreTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the store that was in
    /// place before the constructor replaces it.
    /// </summary>
    readonly IPreferenceStore previousPreferences = Preferences.Store;
    readonly CTAComponent store = new();
    readonly List<(CTACategory, int)> categoryEvents = [];
    readonly List<CTAKey> keyEvents = [];
    /// <summary>
    /// Both delegates are kept in fields so that Dispose removes the very instances the constructor
    /// added.
    /// </summary>
    readonly Action<CTACategory, int> onCategory;
    readonly Action<CTAKey> onKey;
    /// <summary>
    /// The store's clock, in the same unit as the delays given to Set. The constructor's lambda
    /// reads the field on each call, so a test moves time on by assigning it.
    /// </summary>
    float now;

    static readonly CTAKey Hero7 = CTAKey.Create(CTACategory.HeroCards, 7);
    static readonly CTAKey Hero8 = CTAKey.Create(CTACategory.HeroCards, 8);
    static readonly CTAKey Guild = CTAKey.Create(CTACategory.GuildRootButton, 0);
    static readonly CTAKey Root = CTAKey.Create(CTACategory.BattleHubRootButton, 0);

    public CTAStoreTests()
    {
        Preferences.Store = new MemoryPreferenceStore();
        store.Now = () => now;
        LiveInstance<CTAComponent>.Publish(store);
        onCategory = (c, b) => categoryEvents.Add((c, b));
        onKey = k => keyEvents.Add(k);
        CTACategoryStateChangedEvent.AddListener(onCategory);
        CTAKeyFlagsChangedEvent.AddListener(onKey);
    }

    public void Dispose()
    {
        // The listeners capture this instance, so leaving them on the static events would let
        // later tests record into its lists.
        CTACategoryStateChangedEvent.RemoveListener(onCategory);
        CTAKeyFlagsChangedEvent.RemoveListener(onKey);
        LiveInstance<CTAComponent>.Withdraw(store);
        Preferences.Store = previousPreferences;
    }

    [Fact]
    public void ABitOnTwoKeysOfACategorySendsOneCategoryEventEachWay()
    {
        Assert.True(store.Set(Hero7, 4, sessionOnly: false));
        Assert.True(store.Set(Hero8, 4, sessionOnly: true));
        Assert.False(store.Set(Hero8, 4, sessionOnly: true)); // nothing new, nothing sent
        // The count is of keys, not of maps: one key holds the bit persistently and the other for
        // the session, and both are counted.
        Assert.Equal(2, store.CountCategory(CTACategory.HeroCards, 4));
        Assert.True(store.Clear(Hero7, 4));
        Assert.True(store.Clear(Hero8, 4));

        // The event carries the bit's index, not its mask: flag 4 is bit 2. It fires when the
        // count goes 0 to 1 and again when it goes 1 to 0; the steps 1 to 2 and 2 to 1 send
        // nothing.
        Assert.Equal([(CTACategory.HeroCards, 2), (CTACategory.HeroCards, 2)], categoryEvents);
        // Key events follow each real change of a key's flags, so the four changes give four
        // entries and the repeated set gives none.
        Assert.Equal([Hero7, Hero8, Hero7, Hero8], keyEvents);
        Assert.Equal(0, store.CountCategory(CTACategory.HeroCards, 4));
    }

    [Fact]
    public void ABitHeldInOneMapAndSetInTheOtherCountsOnceSoItsParentGoesOut()
    {
        store.Set(CTAKey.Create(CTACategory.BattleHubPvpButton, 0), 8, sessionOnly: false);
        store.Set(CTAKey.Create(CTACategory.BattleHubPvpButton, 0), 8, sessionOnly: true);
        Assert.Equal(1, store.CountCategory(CTACategory.BattleHubPvpButton, 8));
        Assert.Equal(8, store.Get(CTAKey.Create(CTACategory.BattleHubPvpButton, 0)));

        // One clear takes the bit out of both maps. Were a copy left in either, the count would
        // stay at 1 and the second category event would not come.
        Assert.True(store.Clear(CTAKey.Create(CTACategory.BattleHubPvpButton, 0), 8));

        Assert.Equal(0, store.CountCategory(CTACategory.BattleHubPvpButton, 8));
        Assert.Equal([(CTACategory.BattleHubPvpButton, 3), (CTACategory.BattleHubPvpButton, 3)], categoryEvents);
    }

    [Fact]
    public void TheSavedTextHoldsThePersistentMapInOrderWithClearedKeysAsZero()
    {
        store.Set(Hero7, 3, sessionOnly: false);
        store.Set(Guild, 1, sessionOnly: true);
        Assert.True(store.Clear(Guild, 1)); // a session bit: the persistent map gets the key with 0

        // Each key is written as category, identifier and flags, with a comma after every number:
        // HeroCards 7 with flags 3 gives "10,7,3,", and the cleared guild key gives "60,0,0,".
        Assert.Equal("10,7,3,60,0,0,", store.SavedText());
        Assert.Equal("10,7,3,", Preferences.GetString(CTAComponent.PlayerPrefsKey)); // the session clear saved nothing
        Assert.Equal(0, store.Get(Guild));
        Assert.True(store.Check(Hero7, 3));
        // Check asks for all the bits of its mask: 7 needs bits 0 to 2 and the key holds only bits
        // 0 and 1.
        Assert.False(store.Check(Hero7, 7));
    }

    [Theory]
    // saved text → the keys loaded (category:identifier=flags), counts of bit 0 in HeroCards
    [InlineData("10,7,3,60,0,0,", "HeroCards:7=3 GuildRootButton:0=0", 1)]
    [InlineData("10,7,1,11,x,2,60,0,1,", "HeroCards:7=1 GuildRootButton:0=1", 1)]
    [InlineData("10,7,", "", 0)]
    [InlineData("10,7,1,10,8,1,13", "HeroCards:7=1 HeroCards:8=1", 2)]
    public void TheSavedTextLoadsItsWholeGroupsAndRebuildsTheCounts(string text, string keys, int heroBit0)
    {
        // Groups are read three fields at a time. A group with an unreadable number is skipped and
        // reading goes on with the next one; a tail of fewer than three fields, such as the last
        // "13", is dropped.
        store.Load(text);

        // Looks for each key's "category,identifier," in the text saved again, since Get returns 0
        // both for a missing key and for one stored with 0.
        var loaded = new[] { Hero7, Hero8, Guild, CTAKey.Create(CTACategory.SpellCards, 0) }
            .Where(k => store.SavedText().Contains($"{(int)k.Category},{k.Identifier},", StringComparison.Ordinal))
            .Select(k => $"{k}={store.Get(k)}");
        Assert.Equal(keys, string.Join(" ", loaded));
        Assert.Equal(heroBit0, store.CountCategory(CTACategory.HeroCards, 1));
        // The counts are rebuilt without sending category events, even where a bit goes from no
        // holders to some.
        Assert.Empty(categoryEvents);
    }

    [Theory]
    [InlineData(12, 2)]
    [InlineData(0, 32)]
    [InlineData(int.MinValue, 31)]
    [InlineData(1, 0)]
    [InlineData(0x30, 4)]
    public void TheLowestSetBit(int flags, int index) => Assert.Equal(index, CTAComponent.IndexOfLowestSetBit(flags));

    [Theory]
    // category, identifier → hash: the category rotated left by 2, XOR the identifier
    [InlineData(CTACategory.HeroCards, 7, 47)]
    [InlineData(CTACategory.Invalid, 0, -1)]
    [InlineData(CTACategory.Invalid, 5, -6)]
    [InlineData(CTACategory.KingdomRootButton, 3, 283)]
    public void AKeysHashRotatesItsCategory(CTACategory category, int identifier, int hash)
    {
        // HeroCards is 10, so the rotation gives 40, and 40 XOR 7 is 47. Invalid has all bits set,
        // which a rotation leaves as -1; XOR 5 then gives -6.
        Assert.Equal(hash, CTAKey.Create(category, identifier).GetHashCode());
        Assert.Equal(CTAKey.Create(category, identifier), CTAKey.Create(category, identifier));
        Assert.False(CTAKey.Create(category, identifier).Equals("not a key"));
        Assert.Equal(CTAKey.Create(CTACategory.CollectionsTabButton, 1), CTAKey.Create(CTACategory.CollectionsTabButton, CTAIdentifierCollectionsButton.HeroTab));
    }

    [Fact]
    public void ADelayedSetIsAppliedAtTheFirstFrameDueAndAClearCancelsItsBits()
    {
        store.Set(Hero7, 1, 0f, sessionOnly: true);
        store.Set(Hero8, 3, 5f, sessionOnly: true);
        // A delay of zero still goes through the schedule, so the flag is not held until the next
        // OnUpdate.
        Assert.Equal(0, store.Get(Hero7));

        store.OnUpdate();
        Assert.Equal(1, store.Get(Hero7));
        Assert.Equal(0, store.Get(Hero8));

        // False reports that no held flag changed. The pending flags drop from 3 to 2, which is
        // what arrives at time 5.
        Assert.False(store.Clear(Hero8, 1)); // nothing held yet, but the schedule loses the bit
        now = 5f;
        store.OnUpdate();
        Assert.Equal(2, store.Get(Hero8));

        store.Set(Hero7, 4, 0f, sessionOnly: true);
        // True because bit 0 was held; the pending flag 4 is cancelled too, or the next update
        // would bring it back.
        Assert.True(store.ClearAll(Hero7));
        store.OnUpdate();
        Assert.Equal(0, store.Get(Hero7));
    }

    static PlayerProfile Slots(params int[] raidSlots)
    {
        // Three slots in all, so the slots 0, 1 and 2 together leave none free.
        var profile = new PlayerProfile { VaultSlotCount = 3 };
        foreach (var slot in raidSlots)
            profile.Vaults.Add(new Vault { Type = (int)VaultType.Raid, Slot = slot });
        return profile;
    }

    [Theory]
    [InlineData(new[] { 0, 2 }, true)]
    [InlineData(new[] { 0, 1, 2 }, false)]
    [InlineData(new int[0], true)]
    public void AFreeRaidSlotLightsThePvpButtonAndTheHubsRoot(int[] raidSlots, bool lit)
    {
        var helper = new CTAHelperBattle();
        helper.Create();
        try
        {
            // The profile is passed in, but the flags land in the published store.
            CTAHelperBattle.RefreshAvailablePvpBattleRewardCTAs(Slots(raidSlots));

            var pvp = CTAEnumHelper.ToFlags(CTATypeBattle.PvpBattleRewardsAvailable);
            Assert.Equal(lit, store.Check(CTAKey.Create(CTACategory.BattleHubPvpButton, 0), pvp));
            Assert.Equal(lit, store.Check(Root, pvp));

            // With every slot taken the refresh must also clear: the root has to follow the button
            // down, not only up.
            CTAHelperBattle.RefreshAvailablePvpBattleRewardCTAs(Slots(0, 1, 2));
            Assert.Equal(0, store.Get(Root));
        }
        finally
        {
            helper.Destroy();
        }
    }

    const long Now = 1_798_452_000_000L; // 2026-12-28 10:00 UTC

    [Fact]
    public void ChapterBadgesFollowItsVaultsAndTheLevelsThatStillPayToday()
    {
        // The fixed clock decides which awards count as given today.
        var helper = new CTAHelperBattle { NowMs = () => Now };
        helper.Create();
        try
        {
            var structure = CampaignMapRulesTests.Structure();
            var rewards = CampaignMapRulesTests.Rewards();
            var profile = new PlayerProfile { Level = 1 };
            // A StarsInChapter vault (row 900) and a vault of a row the rules lack.
            profile.Vaults.Add(new Vault { Type = (int)VaultType.Campaign, ContextualData = 900 });
            // The unknown row must neither fail the refresh nor add a flag to the ones expected
            // below.
            profile.Vaults.Add(new Vault { Type = (int)VaultType.Campaign, ContextualData = 4242 });

            helper.RefreshCampaignVaultCTAs(profile, structure, rewards);
            helper.RefreshAvailableCampaignBattleRewardCTAs(profile, structure, rewards);

            var chapter = CTAKey.Create(CTACategory.BattleHubCampaignChapterButton, 10);
            Assert.Equal(CTAEnumHelper.ToFlags(CTATypeBattle.UnopenedCampaignChapterVaults) | CTAEnumHelper.ToFlags(CTATypeBattle.CampaignBattleRewardsAvailable), store.Get(chapter));
            // The root carries the same flags as its only lit chapter.
            Assert.Equal(store.Get(chapter), store.Get(Root));
            Assert.Equal(0, store.Get(CTAKey.Create(CTACategory.BattleHubCampaignChapterButton, 20))); // locked

            // Both paying levels given today: the chapter's reward badge goes out, and so does the root's.
            profile.Vaults.Clear();
            // The clock stands at 10:00 UTC, so awards of an hour and of a minute ago both fall on
            // the same UTC day.
            profile.CampaignInfo.AwardedRewards =
            [
                new CampaignAwardedReward { RewardId = 101, AwardedCount = 1, LastAwardedTs = Now - 3_600_000 },
                new CampaignAwardedReward { RewardId = 102, AwardedCount = 0, LastAwardedTs = Now - 60_000 },
            ];
            helper.RefreshCampaignVaultCTAs(profile, structure, rewards);
            helper.RefreshAvailableCampaignBattleRewardCTAs(profile, structure, rewards);
            Assert.Equal(0, store.Get(chapter));
            Assert.Equal(0, store.Get(Root) & 7);
        }
        finally
        {
            helper.Destroy();
        }
    }

    /// <summary>
    /// Marks start inactive, so a lit one was switched on by the display under test.
    /// </summary>
    static GameObject[] Marks(int n) => [.. Enumerable.Range(0, n).Select(i => { var m = new GameObject("Mark" + i); m.SetActive(false); return m; })];

    /// <summary>
    /// One character per mark in order, '1' for an active one: "101" means the first and third are
    /// lit.
    /// </summary>
    static string Shown(CTADisplayBase display) => string.Concat(display.Indicators.Select(m => m!.ActiveSelf ? '1' : '0'));

    // flags on the key -> marks lit, for a plain three-mark indicator and for a collections tab's two marks
    [Theory]
    [InlineData(0b101, "101", "10")]
    [InlineData(0b100, "001", "00")] // an upgradable card alone lights no collections mark
    [InlineData(0b011, "110", "10")] // "new" wins over "untapped"
    [InlineData(0b010, "010", "01")]
    public void EachIndicatorLightsTheMarksOfItsBits(int flags, string plain, string collections)
    {
        using var engine = new EngineScope();
        var tabKey = CTAKey.Create(CTACategory.CollectionsTabButton, CTAIdentifierCollectionsButton.SpellTab);
        var category = new CTADisplayCategoryAndIdentifier(Marks(3), CTACategory.CollectionsTabButton, (int)CTAIdentifierCollectionsButton.SpellTab);
        var tab = new CTADisplayCollectionsButton(Marks(2), CTACategory.CollectionsTabButton, CTAIdentifierCollectionsButton.SpellTab);
        var other = new CTADisplayCollectionsButton(Marks(2), CTACategory.CollectionsTabButton, CTAIdentifierCollectionsButton.HeroTab);
        // The displays are enabled before the set, so what they show comes from following the
        // store's changes.
        category.Enable();
        tab.Enable();
        other.Enable();
        try
        {
            store.Set(tabKey, flags, sessionOnly: true);
            // The other tab shares the category but not the identifier, so it must stay dark.
            Assert.Equal((plain, collections, "00"), (Shown(category), Shown(tab), Shown(other)));
            store.ClearAll(tabKey);
            Assert.Equal(("000", "00"), (Shown(category), Shown(tab)));
        }
        finally
        {
            category.Disable();
            tab.Disable();
            other.Disable();
        }
    }

    [Fact]
    public void ACollectionsCardGivesUpItsUnseenBitWhenClosedOnlyOnceItWasInView()
    {
        using var engine = new EngineScope();
        int unseen = CTAEnumHelper.ToFlags(CTATypeCollection.NewUnseen), untouched = CTAEnumHelper.ToFlags(CTATypeCollection.NewUntouched);
        store.Set(Hero7, unseen | untouched, sessionOnly: false);
        var place = new GameObject("Card").AddComponent<RectTransform>();
        var card = new CTADisplayCollectionsCard(Marks(3), place);
        card.SetData(CardType.Hero, 7);
        card.Enable();
        // The unseen bit lights the first mark and the untouched bit the second.
        Assert.Equal("110", Shown(card));
        card.Update(); // never laid out on the screen: not seen
        card.Disable();
        Assert.Equal(unseen | untouched, store.Get(Hero7));

        // a card that was never new clears nothing when closed
        var seenBefore = new CTADisplayCollectionsCard(Marks(3), place);
        seenBefore.SetData(CardType.Hero, 8);
        seenBefore.Enable();
        seenBefore.Disable();
        Assert.Equal(0, store.Get(Hero8));
        // Closing that card must not even send a key event, not merely leave the flags at 0.
        Assert.DoesNotContain(Hero8, keyEvents);

        // a disabled card does not follow the store, and catches up when enabled again
        store.Clear(Hero7, untouched);
        Assert.Equal("110", Shown(card));
        // With no height required, the next Update counts the card as in view although nothing has
        // laid it out.
        card.SeenHeight = 0;
        card.Enable();
        Assert.Equal("100", Shown(card));
        card.Update();
        // Now that an Update has found the card in view, closing it clears the unseen bit, the
        // last one the key held.
        card.Disable();
        Assert.Equal(0, store.Get(Hero7));
    }
}
