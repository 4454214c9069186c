using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>One marker of the season-reward column beside the leaderboard's rows.</summary>
/// <param name="Group">The reward group's index among the league's groups.</param>
/// <param name="Shown">A marker with the group's rewards; otherwise a spacer.</param>
/// <param name="Rows">Its height in rows.</param>
/// <param name="IsPlayer">The marker beside the player's own row.</param>
public readonly record struct SeasonRewardMarker(int Group, bool Shown, int Rows, bool IsPlayer);

/// <summary>Where the reward strip sits and which league each of its three tables shows.</summary>
/// <param name="Position">The strip's horizontal position: 0 at the first league, 1 at the last, 0.5 between.</param>
/// <param name="Focus">The league shown in the focused table.</param>
/// <param name="Leagues">The league of each table; null keeps what the table showed.</param>
public sealed record RewardStripState(float Position, int Focus, int?[] Leagues);

/// <summary>The arithmetic of the kingdom leaderboard screen: the season-reward column and the reward strip.</summary>
public static class KingdomLeaderboardLayout
{
    public const int TopLeague = 8;
    public const int Tables = 3;

    /// <summary>
    /// The season-reward column for rows that begin at the first group's first rank: a shown marker beside each
    /// group's first row and beside the player's row (at <paramref name="playerRank"/>), spacers elsewhere, up to the
    /// last row's rank <paramref name="lastRank"/>. Groups whose first rank lies below the last row are left out.
    /// </summary>
    public static List<SeasonRewardMarker> Column(IReadOnlyList<(int LowRank, int HighRank)> groups, int playerRank, int lastRank)
    {
        var markers = new List<SeasonRewardMarker>();
        for (var i = 0; i < groups.Count; i++)
        {
            var low = groups[i].LowRank;
            var d = Math.Min(groups[i].HighRank, lastRank);
            if (low > lastRank)
                break;
            var first = markers.Count;
            markers.Add(new SeasonRewardMarker(i, true, 1, false));
            var n = d - low;
            var p = playerRank;
            if (n == 0 || p < low || p > d)
            {
                if (p == low)
                    markers[first] = markers[first] with { IsPlayer = true };
                else
                    markers.Add(new SeasonRewardMarker(i, false, n, false));
            }
            else if (p == low)
            {
                markers[first] = markers[first] with { IsPlayer = true };
                markers.Add(new SeasonRewardMarker(i, false, n, false));
            }
            else if (p == low + 1)
            {
                markers.Add(new SeasonRewardMarker(i, true, 1, true));
                markers.Add(new SeasonRewardMarker(i, false, d - p, false));
            }
            else if (p == d)
            {
                markers.Add(new SeasonRewardMarker(i, false, n - 1, false));
                markers.Add(new SeasonRewardMarker(i, true, 1, true));
            }
            else
            {
                markers.Add(new SeasonRewardMarker(i, false, p - low - 1, false));
                markers.Add(new SeasonRewardMarker(i, true, 1, true));
                markers.Add(new SeasonRewardMarker(i, false, d - p, false));
            }
        }

        return markers;
    }

    /// <summary>
    /// The reward strip for the player's league: the tables show the leagues from one below the player's upward
    /// (from league 1 for leagues below 2), a table past the top league keeps what it showed; the strip sits at its
    /// start below league 2, at its end above league 7 and in the middle otherwise.
    /// </summary>
    public static RewardStripState Strip(int league)
    {
        float position;
        var focus = league;
        if (league < 2)
        {
            position = 0f;
            focus = 1;
        }
        else if (league > 7)
        {
            position = 1f;
        }
        else
        {
            position = 0.5f;
        }

        var leagues = new int?[Tables];
        var next = Math.Max(1, league - 1);
        for (var t = 0; t < Tables; t++, next++)
            leagues[t] = next <= TopLeague ? next : null;
        return new RewardStripState(position, focus, leagues);
    }

    /// <summary>
    /// The strip paged a league down (<paramref name="step"/> -1) or up (+1): the focus moves one league, never past
    /// league 1 or the top league, and the three tables show the leagues round it, the focused one in the middle
    /// table except at either end, where the tables stay on the first or last three leagues and the focus moves to
    /// the outer table. <see cref="RewardStripState.Position"/> follows the focused table (0 the first, 0.5 the
    /// middle, 1 the last).
    /// </summary>
    public static RewardStripState Page(RewardStripState strip, int step)
    {
        ArgumentNullException.ThrowIfNull(strip);
        step = Math.Sign(step);
        var focus = strip.Focus + step;
        if (step == 0 || focus < 1 || focus > TopLeague)
            return strip;
        var first = Math.Clamp(focus - 1, 1, TopLeague - Tables + 1);
        var leagues = new int?[Tables];
        for (var t = 0; t < Tables; t++)
            leagues[t] = first + t;
        return new RewardStripState((focus - first) / (float)(Tables - 1), focus, leagues);
    }

    /// <summary>Whether the strip can be paged by <paramref name="step"/> from where it is.</summary>
    public static bool CanPage(RewardStripState strip, int step) => !ReferenceEquals(Page(strip, step), strip);

    /// <summary>The cards of a reward group in the season summary: common, rare and epic (legendary ones are left out there).</summary>
    public static int SummaryCards(RankGroupRewardConfig group) => group.CommonCardCount + group.RareCardCount + group.EpicCardCount;

    /// <summary>Whether the player took part in the season: its kingdom-games record lists that season's id.</summary>
    public static bool Participated(PlayerProfile? profile, Season? current) =>
        current != null && profile?.KingdomMap?.KingdomGames?.Seasons is { } seasons
        && seasons.Any(s => s?.SeasonId is { } id && id == current.SeasonId);
}
