/*
 * Loads small rows into the kingdom facades and checks what their lookups answer for present,
 * missing and out-of-range keys. The facades are singletons reached through Instance, so loaded
 * rows outlive the test that loaded them, and each read must follow a load made by the same test
 * or by the constructor. The class therefore belongs to ProcessStateCollection, whose test classes
 * xunit does not run alongside one another.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;
using XnaGeometry;

namespace Orvandel.Game.Tests.Content;

[Collection(ProcessStateCollection.Name)]
public sealed class KingdomSetsTests
{
    /// <summary>
    /// xunit builds a new instance for each test case, so these rows are loaded again before every
    /// case.
    /// </summary>
    public KingdomSetsTests() => KingdomMapBorderGrowthDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
        new { columnParity = 0, playerLevel = 2, x = 0, y = 2 },
        new { columnParity = 0, playerLevel = 2, x = 2, y = 0 },
        new { columnParity = 0, playerLevel = 4, x = -2, y = 0 },
        new { columnParity = 1, playerLevel = 2, x = 1, y = 1 },
        new { columnParity = 1, playerLevel = 3, x = -1, y = 1 }));

    /// <summary>
    /// With previous levels included, every row of the parity up to the level is visited in row
    /// order, so level 9 still finds both rows of parity 1. Without them only the exact level
    /// counts. The answer can be true with nothing visited: level 1 lies below the first row of
    /// parity 0, whereas parity 5 has no rows and answers false.
    /// </summary>
    public static TheoryData<int, int, bool, bool, Int2[]> Visits => new()
    {
        // level, parity, include previous levels → answer, offsets visited
        { 4, 0, true, true, [new(0, 2), new(2, 0), new(-2, 0)] },
        { 3, 0, true, true, [new(0, 2), new(2, 0)] },
        { 1, 0, true, true, [] },
        { 9, 1, true, true, [new(1, 1), new(-1, 1)] },
        { 2, 0, false, true, [new(0, 2), new(2, 0)] },
        { 3, 1, false, true, [new(-1, 1)] },
        { 3, 0, false, false, [] },
        { 2, 5, true, false, [] },
    };

    [Theory]
    [MemberData(nameof(Visits))]
    public void TerritoryVisitsByParityAndLevel(int level, int parity, bool previous, bool answer, Int2[] offsets)
    {
        var growth = KingdomMapBorderGrowthDataFacade.Instance;
        var visited = new List<Int2>();

        Assert.Equal(answer, growth.Iterate(level, parity, r => visited.Add(new Int2(r.x, r.y)), previous));
        Assert.Equal(offsets, visited);

        // The empty cases compare against an empty array, so a null result would fail here.
        growth.GetCoordinates(level, parity, out var coordinates, previous);
        Assert.Equal(offsets, coordinates);
    }

    [Theory]
    [InlineData(60, true)]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    public void OnlyAPositiveRateHarvests(int harvestRate, bool expected)
    {
        var cards = KingdomCardSimDataFacade.Instance;
        cards.OnLoadSet(RulesDocument.Rows(new { targetId = 1, harvestRate, harvestCurrency = 3, harvestCapacity = 100, harvestAmount = 5 }));

        Assert.Equal(expected, cards.IsHarvester(cards.IndexFromID(1)));
        cards.GetHarvestData(0, out var currency, out var capacity, out var rate, out var amount);
        Assert.Equal((CurrencyType.Gold, 100, harvestRate, 5), (currency, capacity, rate, amount));
    }

    [Fact]
    public void CardsWithoutARowAddNothing()
    {
        var cards = KingdomCardSimDataFacade.Instance;
        cards.OnLoadSet(RulesDocument.Rows(new { targetId = 1, placementCost = 8, heroHealtRegenRatePercentIncrease = 15, prefab = "kc_fountain" }));

        Assert.Equal((8, 15, "kc_fountain"), (cards.GetPlacementCost(1), cards.GetHeroHealthRegenRate(1), cards.GetPrefab(1)));
        Assert.Equal((-1, -1, 0, ""), (cards.IndexFromID(2), cards.GetPlacementCost(2), cards.GetHeroHealthRegenRate(2), cards.GetPrefab(2)));
        // -1 is also what IndexFromID answers for an unknown id, so an unchecked miss throws here.
        Assert.Throws<ArgumentOutOfRangeException>(() => cards.GetTurretDamage(-1));
    }

    [Fact]
    public void FortressHealthAndCostByLevel()
    {
        var fortress = KingdomMapFortressHealthDataFacade.Instance;
        fortress.OnLoadSet(RulesDocument.Rows(new { level = 1, health = 1000, cost = 0 }, new { level = 2, health = 1500, cost = 300 }));

        Assert.Equal((1500, 300), (fortress.GetFortressHealth(2), fortress.GetCost(2)));
        Assert.Equal((-1, -1), (fortress.GetFortressHealth(3), fortress.GetCost(3)));
    }
}
