using System.Globalization;
using ZorvClient.UI.Cards;

namespace Orvandel.Game.Tests.Cards;

/// <summary>The text a stat value shows while it counts to a new level's value.</summary>
public sealed class StatRowCounterTests
{
    [Theory]
    // a plain number, one with group marks (the new text's grouping wins), one between unit words, one with decimals
    [InlineData("500", "600", 0.5f, "en-US", "550")]
    [InlineData("900", "1,100", 0.5f, "en-US", "1,000")]
    [InlineData("1.000", "1.500", 0.5f, "de-DE", "1.250")]
    [InlineData("20$TIME_PER_SEC", "22$TIME_PER_SEC", 0.5f, "en-US", "21$TIME_PER_SEC")]
    [InlineData("+10", "+20", 0.25f, "en-US", "+12")]
    [InlineData("1.5$TIME_SEC_SUFFIX", "2.5$TIME_SEC_SUFFIX", 0.5f, "en-US", "2.0$TIME_SEC_SUFFIX")]
    // the ends are the texts themselves
    [InlineData("500", "525", 0f, "en-US", "500")]
    [InlineData("1.5$TIME_SEC_SUFFIX", "1.75$TIME_SEC_SUFFIX", 1f, "en-US", "1.75$TIME_SEC_SUFFIX")]
    // no number, or different words around it: the old text until half way, then the new
    [InlineData("$TEXT_MAX_RANGE", "255", 0.4f, "en-US", "$TEXT_MAX_RANGE")]
    [InlineData("$TEXT_MAX_RANGE", "255", 0.6f, "en-US", "255")]
    [InlineData("3 turns", "4 rounds", 0.4f, "en-US", "3 turns")]
    [InlineData("", "12", 0.6f, "en-US", "12")]
    public void AValueCountsThroughTheNumbersBetweenItsOldAndNewTexts(string from, string to, float t, string culture, string shown) =>
        Assert.Equal(shown, StatRowCounter.TextAt(from, to, t, CultureInfo.GetCultureInfo(culture)));
}
