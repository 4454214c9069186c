/*
 * Pins the pure calculations behind the raid-party editor's layout and labels, each test calling
 * one RaidPartyEditorRules function directly, so no engine or menu has to be set up.
 */
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Screens.Party;

public sealed class RaidPartyEditorRulesTests
{
    /// <summary>
    /// Seven cards in rows of four leave one gap; a full last row, no cards or a row length of zero
    /// gives none.
    /// </summary>
    [Theory]
    [InlineData(7, 4, 1)]
    [InlineData(8, 4, 0)]
    [InlineData(0, 4, 0)]
    [InlineData(1, 5, 4)]
    [InlineData(3, 0, 0)]
    public void TheLastRowIsPaddedToAFullRow(int owned, int perRow, int expected) =>
        Assert.Equal(expected, RaidPartyEditorRules.Placeholders(owned, perRow));

    /// <summary>
    /// A cell takes its size plus padding and spacing, here 80 + 10 + 10 = 100, so 400 holds four
    /// and 399 only three.
    /// </summary>
    [Theory]
    [InlineData(400f, 80f, 10f, 10f, 4)]
    [InlineData(399f, 80f, 10f, 10f, 3)]
    [InlineData(50f, 80f, 10f, 10f, 1)]
    [InlineData(400f, 0f, 0f, 0f, 1)]
    public void CardsPerRowCountsWholeCellsAndNeverFallsToZero(float width, float cell, float padding, float spacing, int expected) =>
        Assert.Equal(expected, RaidPartyEditorRules.CardsPerRow(width, cell, padding, spacing));

    /// <summary>
    /// Costs are in hundredths: 800 over four cards is 200, shown as "2.0".
    /// </summary>
    [Theory]
    [InlineData(new[] { 300, 100, 200, 200 }, "2.0")]
    [InlineData(new int[0], "0.0")]
    [InlineData(new[] { 150 }, "1.5")]
    [InlineData(new[] { 100, 200 }, "1.5")]
    public void TheAverageCostHasOneDecimalAndAnEmptyPartyShowsZero(int[] costs, string expected) =>
        Assert.Equal(expected, RaidPartyEditorRules.AverageCost(costs));

    /// <summary>
    /// Content 2 high in a view 1 high leaves 1 unit of travel. Heroes run down from y = -0.05 and
    /// spells up from 0.05, so -0.55 and 0.55 are both halfway; positions past either end are
    /// clamped.
    /// </summary>
    [Theory]
    [InlineData(RaidPartyList.Heroes, 0.05f, 1f)]
    [InlineData(RaidPartyList.Heroes, -1.05f, 0f)]
    [InlineData(RaidPartyList.Heroes, -0.55f, 0.5f)]
    [InlineData(RaidPartyList.Spells, 0.05f, 1f)]
    [InlineData(RaidPartyList.Spells, 0.55f, 0.5f)]
    [InlineData(RaidPartyList.Spells, 5f, 0f)]
    public void TheScrollValueRunsFromTheTopToTheBottom(RaidPartyList list, float y, float expected) =>
        Assert.Equal(expected, RaidPartyEditorRules.ScrollValue(list, y, contentHeight: 2f, viewHeight: 1f), 3);

    /// <summary>
    /// With equal heights there is no travel to divide by, so the value must be a plain 1.
    /// </summary>
    [Fact]
    public void ContentThatFitsItsViewIsAtTheTop() =>
        Assert.Equal(1f, RaidPartyEditorRules.ScrollValue(RaidPartyList.Spells, 0.3f, contentHeight: 1f, viewHeight: 1f));

    [Theory]
    [InlineData(4.2, ":5")]
    [InlineData(0.2, ":1")]
    [InlineData(10.0, ":10")]
    [InlineData(0.0, ":0")]
    [InlineData(-3.0, ":0")]
    [InlineData(double.NaN, ":0")]
    public void TheCountdownRoundsUpAndStopsAtZero(double left, string expected) =>
        Assert.Equal(expected, RaidPartyEditorRules.CountdownText(left));
}
