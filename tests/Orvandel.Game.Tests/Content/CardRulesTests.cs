/*
 * Tests the cost, counting, classification and ordering rules of CardUtilities against small rule
 * sets. The constructor loads these sets into process-wide facades and installs a fake placement
 * register, and since xUnit builds a new instance for each test case, a test starts from freshly
 * loaded rows. The sets are joined by id: a card row's targettype selects the ability, spell, room
 * or kingdom set, and its targetid selects the row there. Expected values follow from those rows,
 * so changing a fixture number means recalculating the cases that use it. Dispose puts an empty
 * register back for whatever runs next.
 */
using ZorvCore;
using ZorvCore.Backend.Model;
using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

/// <summary>
/// The facades and the placement register are shared by the whole process. xUnit does not run tests
/// of one collection in parallel with each other, which keeps another member from swapping the sets
/// halfway through a test.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CardRulesTests : IDisposable
{
    sealed record Card(int CardId, int Level = 1) : ICardRecord;

    sealed record Item(BuildItemType BuildItemType, int TypeId, int DataSetTableIndex) : ICardBuildItem;

    /// <summary>
    /// Stands in for the player's build. An id without an entry counts as 0, so a test fills in
    /// only the copies it cares about.
    /// </summary>
    sealed class Placed : ICardPlacements
    {
        public Dictionary<int, int> Rooms { get; } = [];
        public Dictionary<int, int> Hatches { get; } = [];
        public Dictionary<int, int> Spells { get; } = [];
        public Dictionary<int, int> Kingdom { get; } = [];

        public int CountPlacedSpells(int spellId) => Spells.GetValueOrDefault(spellId);
        public int CountPlacedHatches(int roomId) => Hatches.GetValueOrDefault(roomId);
        public int CountPlacedRooms(int roomId) => Rooms.GetValueOrDefault(roomId);
        /// <summary>
        /// Looked up by card id, unlike the other three counters, which take the id of the spell or
        /// room behind the card.
        /// </summary>
        public int CountPlacedKingdomCards(int cardId) => Kingdom.GetValueOrDefault(cardId);
    }

    // Card ids of the fixture.
    const int HeroCard = 1, SpellCard = 2, AbilityCard = 3, RoomCard = 4, FreeRoomCard = 5, HatchCard = 6,
        KingdomCard = 7, OrphanKingdomCard = 8;

    readonly Placed placed = new();
    readonly LogCapture log = new();

    public CardRulesTests()
    {
        // The register is handed over by reference and filled later by the tests, so entries added
        // after construction are still seen.
        CardUtilities.Placements = placed;

        // The cost of ability 300 carries 3 in its upper 16 bits and 2 in its lower 16. The combat
        // cost test expects 2, so only the lower half may count.
        AbilitySimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { abilityid = 300, cost = 0x00030002u },
            new { abilityid = 301, cost = 4u }));
        SpellDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { spellId = 200, abilityId = 300, mightPoints = 4, additionalCostPerDuplicate = 2 }));
        // Room 401 has a surcharge but no base cost, to show that a free room stays free. Room 402
        // becomes a hatch through options = 2, not through its name.
        RoomRulesDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { internalName = "Barracks", roomId = 400, fortressPoints = 5, additionalCostPerDuplicate = 3 },
            new { internalName = "Free", roomId = 401, fortressPoints = 0, additionalCostPerDuplicate = 3 },
            new { internalName = "Trapdoor", roomId = 402, fortressPoints = 2, additionalCostPerDuplicate = 1, options = 2 }));
        KingdomCardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { targetId = 700, placementCost = 10, additionalCostPerDuplicate = 5 }));

        // The orphan card points at kingdom target 799, for which no row is loaded. That is how
        // the tests reach the -1 answer for a cost that cannot be found.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = HeroCard, targetid = 100, targettype = 1, rarity = 1, leaguelevel = 2 },
            new { cardid = SpellCard, targetid = 200, targettype = 2, rarity = 1, leaguelevel = 2 },
            new { cardid = AbilityCard, targetid = 301, targettype = 3, rarity = 3, leaguelevel = 1 },
            new { cardid = RoomCard, targetid = 400, targettype = 4, rarity = 1, leaguelevel = 2 },
            new { cardid = FreeRoomCard, targetid = 401, targettype = 4, rarity = 1, leaguelevel = 3 },
            new { cardid = HatchCard, targetid = 402, targettype = 4, rarity = 4, leaguelevel = 1 },
            new { cardid = KingdomCard, targetid = 700, targettype = 5, rarity = 2, leaguelevel = 4 },
            new { cardid = OrphanKingdomCard, targetid = 799, targettype = 5, rarity = 2, leaguelevel = 4 }));
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = HeroCard, displayname = "$ZED" },
            new { cardid = SpellCard, displayname = "$ÄRM" },
            // Named after the hatch card, so that only its lower rarity puts it first.
            new { cardid = AbilityCard, displayname = "$WARD" },
            new { cardid = RoomCard, displayname = "$ARM" },
            new { cardid = FreeRoomCard, displayname = "$FREE" },
            new { cardid = HatchCard, displayname = "$HATCH" },
            new { cardid = KingdomCard, displayname = "$KING" },
            new { cardid = OrphanKingdomCard, displayname = "$ORPHAN" }));
    }

    public void Dispose()
    {
        CardUtilities.Placements = new NoCardPlacements();
        log.Dispose();
    }

    /// <summary>
    /// The cost is the base plus the surcharge times the copies already placed: a room gives 5 + 2
    /// × 3 = 11, the kingdom card 10 + 1 × 5 = 15. A base of 0 stays 0 even with five copies, a
    /// missing target row gives -1, and a hero costs nothing.
    /// </summary>
    [Theory]
    [InlineData(RoomCard, 0, 5)]
    [InlineData(RoomCard, 1, 8)]
    [InlineData(RoomCard, 2, 11)]
    [InlineData(FreeRoomCard, 5, 0)]
    [InlineData(SpellCard, 2, 8)]
    [InlineData(HatchCard, 3, 5)]
    [InlineData(KingdomCard, 1, 15)]
    [InlineData(OrphanKingdomCard, 4, -1)]
    [InlineData(HeroCard, 3, 0)]
    public void BuildCostAddsASurchargePerPlacedCopy(int cardId, int placedCopies, int expected) =>
        Assert.Equal(expected, CardUtilities.GetDynamicBuildModeCost(new Card(cardId), placedCopies));

    /// <summary>
    /// Room id 402 has 1 copy among the hatches and 9 among the rooms, so a lookup in the wrong
    /// register would show as 9. The kingdom entry is keyed by card id 7 and not by target id 700.
    /// </summary>
    [Fact]
    public void PlacedCopiesComeFromTheMatchingRegister()
    {
        placed.Rooms[400] = 2;
        placed.Hatches[402] = 1;
        placed.Rooms[402] = 9;
        placed.Kingdom[KingdomCard] = 3;

        Assert.Equal(2, CardUtilities.Count(new Card(RoomCard)));
        Assert.Equal(1, CardUtilities.Count(new Card(HatchCard)));
        Assert.Equal(3, CardUtilities.Count(new Card(KingdomCard)));
        // Without a count argument the cost takes the copies from the register: 5 + 2 × 3 = 11.
        Assert.Equal(11, CardUtilities.GetDynamicBuildModeCost(new Card(RoomCard)));
    }

    /// <summary>
    /// A spell card reaches its cost in two steps, spell 200 and then ability 300, while an ability
    /// card names ability 301 directly. Heroes and rooms have no such link and answer 0.
    /// </summary>
    [Theory]
    [InlineData(SpellCard, 2)]
    [InlineData(AbilityCard, 4)]
    [InlineData(HeroCard, 0)]
    [InlineData(RoomCard, 0)]
    public void CombatCostIsTheAbilitysActionPoints(int cardId, int expected) =>
        Assert.Equal(expected, CardUtilities.GetCombatCost(new Card(cardId)));

    [Fact]
    public void BuildItemsAndCardTypes()
    {
        var hatch = new Item(BuildItemType.Hatch, 402, 2);

        // The mapping is not symmetric: a hatch item belongs to the Room card type, and going back
        // needs the room id as well, because only the room's row tells a hatch from an ordinary
        // room.
        Assert.Equal(CardType.Room, CardUtilities.GetCardType(hatch));
        Assert.Equal(BuildItemType.Hatch, CardUtilities.GetBuildItemType(CardType.Room, 402));
        Assert.Equal(BuildItemType.Room, CardUtilities.GetBuildItemType(CardType.Room, 400));
        Assert.Equal(BuildItemType.Spell, CardUtilities.GetBuildItemType(CardType.Spell, 200));
        Assert.Equal(BuildItemType.Invalid, CardUtilities.GetBuildItemType(CardType.Hero, 100));
        Assert.Equal(HatchCard, CardUtilities.GetCardId(hatch));
        // No card targets room 999, and the answer is -1 instead of an exception.
        Assert.Equal(-1, CardUtilities.GetCardId(new Item(BuildItemType.Room, 999, 0)));
        Assert.Equal(4, CardUtilities.GetDynamicBuildModeCost(hatch, 2));
        Assert.True(CardUtilities.IsHatch(new Card(HatchCard)));
        Assert.False(CardUtilities.IsHatch(new Card(SpellCard)));
    }

    /// <summary>
    /// League 1 holds the ability (rarity 3) and the hatch (rarity 4). League 2 holds three cards
    /// of equal rarity, so the names decide: ARM, ÄRM, ZED. Under Swedish rules ÄRM would come
    /// after ZED and the list would differ.
    /// </summary>
    [Fact]
    public void SortingIsByLeagueThenRarityThenNameInTheGamesCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // Swedish puts "Ä" after "Z"; the game's order must not follow the machine.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
            var cards = new List<Card> { new(KingdomCard), new(HeroCard), new(SpellCard), new(RoomCard), new(AbilityCard), new(HatchCard), new(FreeRoomCard) };

            cards.Sort(CardUtilities.CompareByLeagueLevel);

            Assert.Equal([AbilityCard, HatchCard, RoomCard, SpellCard, HeroCard, FreeRoomCard, KingdomCard], cards.Select(c => c.CardId));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void HigherLevelsComeFirstAndUnknownCardsSortLast()
    {
        // Card 999 has no row in the card set. Ordering by level still puts it first, since the
        // level 9 comes from the card itself, whereas ordering by rarity needs the row, so there
        // it goes last and an error is logged.
        var cards = new List<Card> { new(999, 9), new(RoomCard, 3), new(HeroCard, 5), new(SpellCard, 3) };

        // Equal levels sort by name descending: "$ÄRM" before "$ARM".
        cards.Sort(CardUtilities.CompareByLevel);
        Assert.Equal([999, HeroCard, SpellCard, RoomCard], cards.Select(c => c.CardId));

        cards.Sort(CardUtilities.CompareByRarity);
        Assert.Equal(999, cards[^1].CardId);
        Assert.Contains(log.Errors, e => e.Contains("card 999"));
    }

    /// <summary>
    /// Both rows are for level 2, so the lookup has to match the rarity too: rarity 2 gives 50, not
    /// 20. A level without a row gives index -1.
    /// </summary>
    [Fact]
    public void UpgradeRowsByRarityAndLevel()
    {
        var progression = CardProgressionDataFacade.Instance;
        progression.OnLoadSet(RulesDocument.Rows(
            new { rarity = 1, level = 2, cardsToThisLevel = 2, upgradeCostGold = 20 },
            new { rarity = 2, level = 2, cardsToThisLevel = 2, upgradeCostGold = 50 }));

        Assert.Equal(50, progression.GetUpgradeCostGold(progression.GetIndex(CardRarity.Rare, 2)));
        Assert.Equal(-1, progression.GetIndex(CardRarity.Rare, 3));
    }
}
