/*
 * Checks how OrganizedPlayerCards groups the rules' cards into lists by type, copies level and
 * count into them from the player's profile, and sorts them. xUnit builds the class anew for each
 * test, so each gets its own PlayerFixture and component. The lists fill on cards.Init() or on a
 * DeviceAuthenticationPassed event; profiles then arrive through UpdateLocalPlayer or a
 * PlayerProfileUpdated event. Tests that load rule rows of their own do so before Init, which
 * builds the lists from them. Rules, events and components are process-wide, hence the shared
 * collection and the cleanup in Dispose.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PlayerRules;

namespace Orvandel.Game.Tests.Player;

[Collection(ProcessStateCollection.Name)]
public sealed class OrganizedPlayerCardsTests : IDisposable
{
    readonly PlayerFixture fixture = new();
    readonly OrganizedPlayerCards cards;
    int organisedSends;

    /// <summary>
    /// The field initializer has already run the fixture's constructor, so the rules and the local
    /// player exist before the component is created. The listener is added last, so a send during
    /// creation would not be counted.
    /// </summary>
    public OrganizedPlayerCardsTests()
    {
        cards = fixture.CreateOrganizedCards();
        CardsOrganized.AddListener(OnOrganised);
    }

    /// <summary>
    /// The listener goes first because CardsOrganized outlives the test and would otherwise go on
    /// calling this instance. The fixture then destroys the components.
    /// </summary>
    public void Dispose()
    {
        CardsOrganized.RemoveListener(OnOrganised);
        fixture.Dispose();
    }

    void OnOrganised() => organisedSends++;

    static Card C(int cardId, int level = 1, int count = 1) => PlayerFixture.Card(cardId, level, count);

    [Fact]
    public void TheListsStayEmptyUntilTheDeviceIsAuthenticated()
    {
        // Before authentication a profile update neither fills the hero list nor sends
        // CardsOrganized. The list is already there but empty, unlike the null that a type without
        // a category gives.
        cards.UpdateLocalPlayer(PlayerFixture.Profile([C(Hero)]));
        Assert.Empty(cards.GetCards(CardType.Hero)!);
        Assert.Equal(0, organisedSends);

        // The profile has to be installed before the event, because organising reads the local
        // player's profile: level 4 and count 2 show up without a further update, and
        // CardsOrganized is sent once for the whole pass.
        fixture.Use(PlayerFixture.Profile([C(Hero, level: 4, count: 2)]));
        EventManager.Instance.SendEvent(new DeviceAuthenticationPassed());

        Assert.Equal([Hero, VisibleHero], cards.GetCards(CardType.Hero)!.Select(c => c.CardId));
        Assert.Equal((2, 4), (cards.GetCard(Hero)!.Count, cards.GetCard(Hero)!.Level));
        Assert.Equal(1, organisedSends);
    }

    public static TheoryData<CardType, int[]> Categories => new()
    {
        // Only rows of status Normal or NoDistributeVisible are organised, in row order.
        { CardType.Hero, [Hero, VisibleHero] },
        { CardType.Spell, [SpellCard] },
        { CardType.Room, [KeepCard, HallCard, GoldMineCard, CrystalMineCard, GoldVaultCard, CrystalVaultCard, TrapdoorCard] },
        { CardType.Kingdom, [QuarryCard, TowerCard] },
    };

    [Theory]
    [MemberData(nameof(Categories))]
    public void EachCategoryListsItsDistributableCardsInRowOrder(CardType type, int[] expected)
    {
        cards.Init();
        Assert.Equal(expected, cards.GetCards(type)!.Select(c => c.CardId));
    }

    /// <summary>
    /// A type without a category answers null rather than an empty list, and its counts come back
    /// as 0 of 0. Sort reports false with a null list, so callers have to check before using it.
    /// </summary>
    [Theory]
    [InlineData(CardType.Ability)]
    [InlineData(CardType.Invalid)]
    [InlineData((CardType)42)]
    public void TypesWithoutACategoryHaveNoListAndNoCounts(CardType type)
    {
        cards.Init();
        Assert.Null(cards.GetCards(type));
        cards.GetOwnedCounts(type, out var owned, out var total);
        Assert.Equal((0, 0), (owned, total));
        Assert.False(cards.Sort(type, CardSortingType.ByName, out var sorted));
        Assert.Null(sorted);
    }

    [Fact]
    public void ProfileCardsAreCopiedAndCountedOnlyWhenOrganised()
    {
        cards.Init();
        // Of the three hero records only Hero is organised, giving 1 owned of the 2 heroes listed.
        // The two GoldMineCard records both count, giving 2 owned of 7 rooms: owned counts go by
        // profile record, not by distinct card id.
        var profile = PlayerFixture.Profile([
            C(Hero, 3, 5), C(UndistributedHero, 9, 9), C(WithdrawnHero), C(99999), C(AbilityCard, 2, 4), C(GoldMineCard), C(GoldMineCard, 2), C(QuarryCard),
        ]);
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(null, profile, null, false));

        cards.GetOwnedCounts(CardType.Hero, out var heroes, out var heroTotal);
        cards.GetOwnedCounts(CardType.Room, out var rooms, out var roomTotal);
        cards.GetOwnedCounts(CardType.Kingdom, out var kingdom, out _);
        cards.GetOwnedCounts(CardType.Spell, out var spells, out _);
        Assert.Equal((1, 2, 2, 7, 1, 0), (heroes, heroTotal, rooms, roomTotal, kingdom, spells));

        // An ability card is organised without a category, so it is copied but counted nowhere.
        Assert.Equal((4, 2), (cards.GetCard(AbilityCard)!.Count, cards.GetCard(AbilityCard)!.Level));
        Assert.Null(cards.GetCard(UndistributedHero));
        Assert.Null(cards.GetCard(99999));
        Assert.Contains(fixture.Log.Errors, e => e.Contains("card 99999 is not among the organised cards"));

        // A later profile that no longer holds a card leaves its last copy in place but counts it no more.
        cards.UpdateLocalPlayer(PlayerFixture.Profile([C(SpellCard)]));
        cards.GetOwnedCounts(CardType.Hero, out heroes, out _);
        cards.GetOwnedCounts(CardType.Spell, out spells, out _);
        Assert.Equal((0, 1, 3), (heroes, spells, cards.GetCard(Hero)!.Level));
    }

    [Fact]
    public void ARepeatedCardIdIsOrganisedOnce()
    {
        // These rows replace the fixture's card rules, so VisibleHero is gone and Hero is the one
        // hero left. Loading must come before Init; the second identical row is logged and
        // skipped.
        CardSimDataFacade.Instance.OnLoadSet(Content.RulesDocument.Rows(
            new { cardid = Hero, targetid = 1001, targettype = 1 },
            new { cardid = Hero, targetid = 1001, targettype = 1 }));
        cards.Init();
        Assert.Single(cards.GetCards(CardType.Hero)!);
        Assert.Contains(fixture.Log.Entries, e => e.Message.Contains("appears again"));
    }

    /// <summary>
    /// Sort's result says whether the list was reordered, and the last order is remembered per
    /// type. The list handed out is the one GetCards returns, not a copy, so sorting changes what
    /// other holders of that list see.
    /// </summary>
    [Fact]
    public void SortingAgainInTheSameOrderDoesNothing()
    {
        cards.Init();
        Assert.True(cards.Sort(CardType.Hero, CardSortingType.ByName, out var sorted));
        Assert.Same(cards.GetCards(CardType.Hero), sorted);
        Assert.Equal([VisibleHero, Hero], sorted!.Select(c => c.CardId));
        Assert.False(cards.Sort(CardType.Hero, CardSortingType.ByName, out _));
    }

    /// <summary>
    /// Levels come from the profile, so an update makes a remembered level order stale and the next
    /// Sort must run again. Name and rarity come from the rules, so those orders survive the update
    /// and Sort returns false.
    /// </summary>
    [Theory]
    [InlineData(CardSortingType.ByLevel, true)]
    [InlineData(CardSortingType.ByName, false)]
    [InlineData(CardSortingType.ByRarity, false)]
    public void AProfileUpdateOnlyUndoesTheLevelOrder(CardSortingType order, bool sortsAgain)
    {
        cards.Init();
        cards.Sort(CardType.Room, order, out _);
        cards.UpdateLocalPlayer(PlayerFixture.Profile([C(HallCard, 5)]));
        Assert.Equal(sortsAgain, cards.Sort(CardType.Room, order, out _));
    }

    /// <summary>
    /// Level order is descending, with ties in reverse name order: the four rooms at level 0 run
    /// from Trapdoor back to crystal mine. Rarity and league orders are ascending, with ties in
    /// name order, so the two crystal rooms come last.
    /// </summary>
    public static TheoryData<CardSortingType, int[]> RoomOrders => new()
    {
        // Levels: Hall 5, Keep 2, gold mine 2, others not owned (0). Rarity: crystal mine and crystal vault are rare.
        // League levels: crystal mine and crystal vault 2, the rest 1.
        { CardSortingType.ByLevel, [HallCard, KeepCard, GoldMineCard, TrapdoorCard, GoldVaultCard, CrystalVaultCard, CrystalMineCard] },
        { CardSortingType.ByName, [CrystalMineCard, CrystalVaultCard, GoldMineCard, GoldVaultCard, HallCard, KeepCard, TrapdoorCard] },
        { CardSortingType.ByRarity, [GoldMineCard, GoldVaultCard, HallCard, KeepCard, TrapdoorCard, CrystalMineCard, CrystalVaultCard] },
        { CardSortingType.ByLeague, [GoldMineCard, GoldVaultCard, HallCard, KeepCard, TrapdoorCard, CrystalMineCard, CrystalVaultCard] },
        // An order without a comparison keeps the list as it is, and is still recorded.
        { CardSortingType.Count, [KeepCard, HallCard, GoldMineCard, CrystalMineCard, GoldVaultCard, CrystalVaultCard, TrapdoorCard] },
    };

    [Theory]
    [MemberData(nameof(RoomOrders))]
    public void EachOrderSortsWithItsCardComparison(CardSortingType order, int[] expected)
    {
        cards.Init();
        cards.UpdateLocalPlayer(PlayerFixture.Profile([C(HallCard, 5), C(KeepCard, 2), C(GoldMineCard, 2)]));

        Assert.True(cards.Sort(CardType.Room, order, out var sorted));
        Assert.Equal(expected, sorted!.Select(c => c.CardId));
        Assert.False(cards.Sort(CardType.Room, order, out _));
    }

    [Fact]
    public void CardsThatCompareEqualKeepTheirOrder()
    {
        // Forty rooms of one rarity under two names: sorting groups the names and keeps the row order within each
        // group. An unstable sort reorders lists this long.
        var ids = Enumerable.Range(1, 40).ToArray();
        CardSimDataFacade.Instance.OnLoadSet(Content.RulesDocument.Rows(
            ids.Select(id => (object)new { cardid = id, targetid = id, targettype = 4, rarity = 1 }).ToArray()));
        CardRenderingDataFacade.Instance.OnLoadSet(Content.RulesDocument.Rows(
            ids.Select(id => (object)new { cardid = id, displayname = id % 2 == 0 ? "$EVEN" : "$ODD" }).ToArray()));
        cards.Init();

        // Rarity is equal throughout, so the name decides and $EVEN precedes $ODD. The expected
        // ids are 2, 4 up to 40, followed by 1, 3 up to 39.
        cards.Sort(CardType.Room, CardSortingType.ByRarity, out var sorted);
        Assert.Equal(ids.Where(id => id % 2 == 0).Concat(ids.Where(id => id % 2 == 1)), sorted!.Select(c => c.CardId));
    }

    [Fact]
    public void DestroyingStopsFollowingTheProfile()
    {
        cards.Init();
        GameComponentFactory.Instance.DestroyComponent<OrganizedPlayerCards>();
        // The event carries Hero at level 7, but the destroyed component no longer listens. The
        // reference kept in the field can still be read and shows level 0, the value of a card not
        // owned. The fixture destroys the component type a second time in Dispose, so that call
        // has to tolerate its absence.
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(null, PlayerFixture.Profile([C(Hero, 7)]), null, false));

        Assert.Null(OrganizedPlayerCards.Instance);
        Assert.Equal(0, cards.GetCard(Hero)!.Level);
    }
}
