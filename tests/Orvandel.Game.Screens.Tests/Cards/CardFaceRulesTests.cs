/*
 * Pins the text, colour, fill and ordering rules behind cards, priced buttons, counters and the
 * collection list. Each test passes literal inputs straight to the rule functions and compares the
 * results, so no rules data has to be loaded first. The sort tests share one static array of
 * entries, which they copy before sorting.
 */
using ZorvClient.UI.Cards;
using C = ZorvClient.UI.Cards.UpgradeBarColor;

namespace Orvandel.Game.Tests.Cards;

/// <summary>The card face's badge, locked look and count bar, the priced buttons, counters and collections orders.</summary>
public class CardFaceRulesTests
{
    /// <summary>
    /// Costs are in hundredths of a point and the remainder is dropped: 250 reads "2". A cost of 50
    /// still shows "0"; just a cost of 0 gives null.
    /// </summary>
    [Theory]
    [InlineData(250, "2")]
    [InlineData(100, "1")]
    [InlineData(50, "0")]
    [InlineData(0, null)]
    public void ActionPointBadgeShowsWholePointsAndNothingForFree(int cost, string? expected) =>
        Assert.Equal(expected, CardFaceRules.ActionPointBadge(cost));

    [Fact]
    public void ALockedCardIsGreyWithNoBarEvenWhenUpgradesShow()
    {
        Assert.Equal(DisplayCardImageMode.Greyscale, CardFaceRules.ImageMode(0, DisplayCardImageMode.Fillable));
        Assert.Equal(DisplayCardImageMode.Fillable, CardFaceRules.ImageMode(3, DisplayCardImageMode.Fillable));
        // With 12 of 10 copies and ample gold the bar would otherwise invite an upgrade, so level
        // 0 alone must hide it.
        Assert.Equal(CardUpgradeStatus.Hidden, CardFaceRules.UpgradeStatus(true, 0, 12, 10, 0, 1_000_000));
        // Here the card is owned at level 4, so the false first argument is what hides the bar.
        Assert.Equal(CardUpgradeStatus.Hidden, CardFaceRules.UpgradeStatus(false, 4, 12, 10, 0, 1_000_000));
    }

    /// <summary>
    /// The fill is capped while the text is not: 12 of 10 would be 1.2, but gives 1 beside "12/10".
    /// Reaching the need shows the arrow; pulse and marker also require the gold.
    /// </summary>
    [Theory]
    // level, count, needed (null: top level), gold cost, gold held → fill, text, colour, arrow, pulse, marker
    [InlineData(3, 8, 10, 100, 1000, 0.8f, "8/10", C.Default, false, false, false)]
    [InlineData(3, 12, 10, 100, 1000, 1f, "12/10", C.Upgradable, true, true, true)]
    [InlineData(3, 10, 10, 100, 50, 1f, "10/10", C.Full, true, false, false)] // copies but no gold: no pulse
    [InlineData(9, 40, null, 0, 0, 1f, "$TEXT_MAXLEVEL", C.Default, false, false, false)]
    [InlineData(3, 0, 0, 0, 0, 1f, "0/0", C.Upgradable, true, true, true)] // a need of 0 fills the bar, no NaN
    public void CountBarFollowsCopiesAndGold(int level, int count, int? needed, int cost, long gold,
        float fill, string text, C colour, bool arrow, bool pulse, bool marker)
    {
        var status = CardFaceRules.UpgradeStatus(true, level, count, needed, cost, gold);
        Assert.True(status.BarShown);
        Assert.Equal(fill, status.Fill, 3);
        // The expected pulse appears twice because IsUpgradable must agree with it.
        Assert.Equal((text, colour, arrow, pulse, marker, pulse), (status.Text, status.Color, status.ArrowShown, status.Pulse, status.MarkerShown, status.IsUpgradable));
    }

    [Theory]
    [InlineData(true, C.Upgradable)]
    [InlineData(false, C.Full)]
    public void AbilityCardsShowAFullBarPricedOnly(bool canAfford, C colour)
    {
        var status = CardFaceRules.NonCountUpgradeStatus(canAfford);
        Assert.Equal((true, 1f, "$BTN_CARD_UPGRADE", colour, true, canAfford), (status.BarShown, status.Fill, status.Text, status.Color, status.ArrowShown, status.Pulse));
    }

    [Fact]
    public void PriceTextsAndTheTwoCostRule()
    {
        Assert.Equal("<sprite=20>1500", UpgradePrice.Text(UpgradePrice.GoldSprite, 1500));
        // enough gold, too little experience points: the gold reads affordable, the button is not interactable
        Assert.Equal((true, false, false), UpgradePrice.TwoCost(1500, 2000, 300, 100));
        // Holding exactly the cost counts as affordable.
        Assert.Equal((true, true, true), UpgradePrice.TwoCost(1500, 1500, 300, 300));
        // A zero cost is met by holding zero, yet the gold shortfall still blocks the button.
        Assert.Equal((false, true, false), UpgradePrice.TwoCost(1500, 10, 0, 0));
    }

    [Theory]
    [InlineData(1500, 2000, "1500/2000", false)]
    [InlineData(2000, 2000, "2000/2000", true)]
    [InlineData(2500, 2000, "2500/2000", true)]
    [InlineData(0, 0, "0/0", true)] // stone without a kingdom fortress
    public void CountersAgainstCapacity(long amount, long capacity, string text, bool full)
    {
        Assert.Equal((text, full), CurrencyTexts.AgainstCapacity(amount, capacity));
        // Plain float division would give NaN for 0/0 and 1.25 for 2500/2000, so the fill has to
        // handle both.
        var fill = CurrencyTexts.FillOf(amount, capacity);
        Assert.False(float.IsNaN(fill));
        Assert.InRange(fill, 0f, 1f);
    }

    [Theory]
    [InlineData(RewardDisplayType.Gold, 1200, "1200")]
    [InlineData(RewardDisplayType.Crowns, 5, "5")]
    [InlineData(RewardDisplayType.RandomCards, 12, "x12")]
    [InlineData(RewardDisplayType.Card, 3, "x3")]
    public void RewardCounts(RewardDisplayType type, long count, string expected) =>
        Assert.Equal(expected, CurrencyTexts.RewardCount(type, count));

    [Fact]
    public void TabCountsAndTheSortCycle()
    {
        // The count is padded to two digits, and longer numbers stay whole.
        Assert.Equal("07/32", CollectionRules.CountText(7, 32));
        Assert.Equal("120/140", CollectionRules.CountText(120, 140));
        var sort = CollectionSort.League;
        var seen = new List<CollectionSort>();
        // Each result feeds the next call, so the fourth step proves the cycle returns to League.
        for (int i = 0; i < 4; i++)
            seen.Add(sort = CollectionRules.Next(sort));
        Assert.Equal([CollectionSort.Rarity, CollectionSort.Level, CollectionSort.Name, CollectionSort.League], seen);
    }

    /// <summary>
    /// Entries repeat leagues, rarities and levels on purpose of tie-breaking; changing one value
    /// can alter several expected orders below.
    /// </summary>
    static readonly CollectionEntry[] Cards =
    [
        new(1, League: 2, Rarity: 1, Level: 3, NameKey: "$CARD_B"),
        new(2, League: 1, Rarity: 3, Level: 1, NameKey: "$CARD_a"),
        new(3, League: 1, Rarity: 1, Level: 3, NameKey: "$CARD_C"),
        new(4, League: 1, Rarity: 1, Level: 5, NameKey: "$CARD_A"),
    ];

    /// <summary>
    /// In the Rarity case cards 4, 1 and 3 tie and follow their name keys A, B, C, even though card
    /// 1 has the higher league.
    /// </summary>
    [Theory]
    [InlineData(CollectionSort.League, new[] { 4, 3, 2, 1 })]
    [InlineData(CollectionSort.Rarity, new[] { 4, 1, 3, 2 })]
    [InlineData(CollectionSort.Level, new[] { 4, 3, 1, 2 })] // level down, then name key down
    [InlineData(CollectionSort.Name, new[] { 4, 1, 3, 2 })] // ordinal keys: capitals before small letters
    public void SortsOrderByTheirKeys(CollectionSort sort, int[] expected)
    {
        // List.Sort works in place, so the copy keeps the shared array unchanged for the other
        // cases. That sort is also unstable, so the comparer itself must settle ties.
        var list = Cards.ToList();
        list.Sort(CollectionRules.Comparer(sort));
        Assert.Equal(expected, list.Select(c => c.CardId));
    }
}
