/*
 * Checks two static calculations of the kingdom games screen without building the screen.
 * PrizeRows turns prize groups, the player's rank and the board's last rank into the ranks that
 * carry a prize, and TimerLine picks and fills the season text. Groups and ranks are written as
 * short strings, so each case reads as input and expected result on one line.
 */
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Kingdom;

/// <summary>The kingdom games screen's prize column beside the board and its season timer line.</summary>
public class KingdomsGamesPrizeTests
{
    // Groups written as "low-high" separated by spaces; the result as "rank:group" with "*" on the player's prize.
    static List<(int, int)> Groups(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(g => g.Split('-')).Select(g => (int.Parse(g[0]), int.Parse(g[1]))).ToList();

    /// <summary>
    /// A row stands at a group's first rank and, if the player is further down a group, at the
    /// player's rank too. With groups 1-1 and 2-5 and the player third, the rows are 1, 2 and 3,
    /// the last marked as the player's; ranks past the board's last one get no row.
    /// </summary>
    [Theory]
    [InlineData("no groups", "", 3, 10, "")]
    [InlineData("the player first of a one-rank group", "1-1 2-5", 1, 5, "1:0* 2:1")]
    [InlineData("the player first of a wide group", "1-1 2-5", 2, 5, "1:0 2:1*")]
    [InlineData("the player second of a group", "1-1 2-5", 3, 5, "1:0 2:1 3:1*")]
    [InlineData("the player last of a group", "1-1 2-5", 5, 5, "1:0 2:1 5:1*")]
    [InlineData("the player inside a group", "1-1 2-9", 5, 9, "1:0 2:1 5:1*")]
    [InlineData("the player outside every group", "1-1 2-5", 40, 50, "1:0 2:1")]
    [InlineData("the player unranked", "1-1 2-5", -1, 5, "1:0 2:1")]
    [InlineData("a short board ends the column", "1-1 2-5 6-10", 3, 4, "1:0 2:1 3:1*")]
    [InlineData("a group the board reaches only at its first rank", "1-1 2-5 6-10", 3, 6, "1:0 2:1 3:1* 6:2")]
    public void EachGroupNamesItsPrizesAtItsFirstRankAndAtThePlayersRank(string what, string groups, int playerRank, int lastRank, string expected)
    {
        var rows = KingdomsGamesScreen.PrizeRows(Groups(groups), playerRank, lastRank);
        var got = string.Join(" ", rows.OrderBy(r => r.Key).Select(r => $"{r.Key}:{r.Value.Group}{(r.Value.IsPlayer ? "*" : "")}"));
        Assert.True(expected == got, $"{what}: {got}");
    }

    [Theory]
    [InlineData(true, 90, KingdomsGamesScreen.EndsInKey)]
    [InlineData(false, 90, KingdomsGamesScreen.StartsInKey)]
    [InlineData(true, -5, KingdomsGamesScreen.EndsInKey)]
    public void TheTimerCountsToTheEndWhileASeasonRunsElseToTheNextStart(bool running, int seconds, string key)
    {
        // The text function returns the key with a placeholder, so the result shows which key was
        // chosen and whether the time was filled in. A season 5 seconds past its end must not
        // print a minus sign; the key itself is cut off before that check.
        var line = KingdomsGamesScreen.TimerLine(running, TimeSpan.FromSeconds(seconds), k => k + " [{0}]");
        Assert.StartsWith(key + " [", line, StringComparison.Ordinal);
        Assert.DoesNotContain("{0}", line, StringComparison.Ordinal);
        Assert.DoesNotContain("-", line[key.Length..], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-30)]
    public void WithNoSeasonRunningAndNoneAheadTheTimerSaysSoInsteadOfALineWithoutATime(int seconds) =>
        Assert.Equal(KingdomsGamesScreen.NoSeasonKey, KingdomsGamesScreen.TimerLine(false, TimeSpan.FromSeconds(seconds), k => k));
}
