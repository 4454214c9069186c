using System.Globalization;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social.Seasons;

/// <summary>What the home screen's seasons button does when pressed.</summary>
public enum SeasonsButtonAction
{
    /// <summary>Tells how seasons unlock.</summary>
    Tip,

    /// <summary>Opens the one-time opt-in screen.</summary>
    OptIn,

    /// <summary>Opens the seasons screen.</summary>
    Screen,
}

/// <summary>How the seasons countdown is coloured: hidden, the normal colour, or the short-time colour.</summary>
public enum TimerShade
{
    Hidden,
    Normal,
    Short,
}

/// <summary>What one band of the bracket's reward column is.</summary>
public enum RewardBandKind
{
    /// <summary>The group's item, one row high, at the group's first listed rank.</summary>
    Item,

    /// <summary>An empty band that keeps the rows of the group's other ranks.</summary>
    Spacer,

    /// <summary>A second copy of the group's item facing the player's row.</summary>
    PlayerCopy,
}

/// <summary>One band of the reward column: the prize group it belongs to, what it is and how many rows high.</summary>
public readonly record struct RewardBand(int Group, RewardBandKind Kind, int Rows)
{
    /// <summary>Whether the band is the group's item itself marked as the player's (the player holds the group's first rank).</summary>
    public bool IsPlayer { get; init; }

    public override string ToString() => Kind switch
    {
        RewardBandKind.Item => (IsPlayer ? "C" : "V") + Group.ToString(CultureInfo.InvariantCulture),
        RewardBandKind.PlayerCopy => "C",
        _ => "S" + Rows.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>The two ranges of a pinned element: it sits on the view's edge while the vertical position lies strictly between them.</summary>
public readonly record struct PinRange(float Top, float Bottom);

/// <summary>
/// The seasons' rules the screens apply: when seasons unlock and what the home button does, the countdown's colour,
/// which tab the seasons screen opens on, the bracket's reward column, the pin ranges of rows that stick to the view's
/// edges, and the reward items' totals and shading.
/// </summary>
public static class SeasonRules
{
    /// <summary>The best medal count from which seasons unlock.</summary>
    public const int MedalsThreshold = 100;

    /// <summary>The prize-group shading steps of the reward column: group 0 lightest, group <c>Steps - 1</c> and later darkest.</summary>
    public const int ShadeSteps = 5;

    /// <summary>The best medal count: the "highestMedals" statistic, else the current medals.</summary>
    public static int BestMedals(PlayerProfile? profile)
    {
        if (profile == null)
            return 0;
        var stat = profile.Stats?.Find(s => s?.Name == "highestMedals");
        return stat?.Value ?? profile.Medals;
    }

    public static bool FeatureOn(PlayerProfile? profile) =>
        profile?.Features?.Exists(f => f != null && f.Name == Features.Seasons && f.State) == true;

    /// <summary>Whether the player's bracket is in season <paramref name="seasonId"/>.</summary>
    public static bool Joined(PlayerProfile? profile, int? seasonId) =>
        seasonId is { } id && id != 0 && profile?.SeasonLeagueBracket is { } bracket && bracket.SeasonId == id;

    /// <summary>The seasons button: the seasons screen with a running season and the feature on; else the tip below the threshold; else the opt-in.</summary>
    public static SeasonsButtonAction ButtonAction(int bestMedals, bool featureOn, bool currentSeason) =>
        currentSeason && featureOn ? SeasonsButtonAction.Screen
        : bestMedals < MedalsThreshold ? SeasonsButtonAction.Tip
        : SeasonsButtonAction.OptIn;

    /// <summary>The button's look: grey in no league, or below the threshold without the feature; it shines (animated) while a running season is not joined.</summary>
    public static (bool Grey, bool Animated) ButtonLook(int league, int bestMedals, bool featureOn, bool currentSeason, bool joined)
    {
        if (league <= 0 || (bestMedals < MedalsThreshold && !featureOn))
            return (true, false);
        return (false, currentSeason && !joined);
    }

    /// <summary>The countdown's colour: shown only for a time above zero and under a day; under an hour it takes the short colour.</summary>
    public static TimerShade Shade(TimeSpan left) =>
        left <= TimeSpan.Zero || left >= TimeSpan.FromDays(1) ? TimerShade.Hidden
        : left < TimeSpan.FromHours(1) ? TimerShade.Short
        : TimerShade.Normal;

    /// <summary>The tab the seasons screen opens on: the bracket with a running season or a season vault, else the top list.</summary>
    public static LeaderboardType OpeningTab(int? currentSeasonId, bool hasVault) =>
        hasVault || currentSeasonId is { } id && id != 0 ? LeaderboardType.Bracket : LeaderboardType.Top;

    /// <summary>Whether the bracket tab can be chosen: not without both a running season and a season vault.</summary>
    public static bool BracketEnabled(int? currentSeasonId, bool hasVault) => OpeningTab(currentSeasonId, hasVault) == LeaderboardType.Bracket;

    /// <summary>The prize groups of <paramref name="league"/>, in the season's order.</summary>
    public static List<RankGroupRewardConfig> GroupsOf(IEnumerable<RankGroupRewardConfig?>? prizes, int league) =>
        prizes?.OfType<RankGroupRewardConfig>().Where(g => g.League == league).ToList() ?? [];

    /// <summary>
    /// The reward column beside a bracket list whose last rank is <paramref name="lastRank"/>, for the player at
    /// <paramref name="playerRank"/>: per group its item at its first listed rank, spacers for its other listed ranks
    /// and the player's copy facing the player's row. A group beyond the list ends the column; each group takes as
    /// many rows as it has listed ranks.
    /// </summary>
    public static List<RewardBand> RewardColumn(IReadOnlyList<(int Low, int High)> groups, int playerRank, int lastRank)
    {
        var bands = new List<RewardBand>();
        for (int i = 0; i < groups.Count; i++)
        {
            var (low, high) = groups[i];
            if (lastRank < low)
                break;
            int last = Math.Min(lastRank, high);
            int n = last - low;
            int p = playerRank;
            if (n == 0 || p < low || p > last)
            {
                bands.Add(new RewardBand(i, RewardBandKind.Item, 1) { IsPlayer = p == low });
                if (n != 0)
                    bands.Add(new RewardBand(i, RewardBandKind.Spacer, n));
                continue;
            }

            if (p == low)
            {
                bands.Add(new RewardBand(i, RewardBandKind.Item, 1) { IsPlayer = true });
                bands.Add(new RewardBand(i, RewardBandKind.Spacer, n));
                continue;
            }

            bands.Add(new RewardBand(i, RewardBandKind.Item, 1));
            if (p == low + 1)
            {
                bands.Add(new RewardBand(i, RewardBandKind.PlayerCopy, 1));
                if (last - p > 0)
                    bands.Add(new RewardBand(i, RewardBandKind.Spacer, last - p));
            }
            else if (p == last)
            {
                bands.Add(new RewardBand(i, RewardBandKind.Spacer, n - 1));
                bands.Add(new RewardBand(i, RewardBandKind.PlayerCopy, 1));
            }
            else
            {
                bands.Add(new RewardBand(i, RewardBandKind.Spacer, p - low - 1));
                bands.Add(new RewardBand(i, RewardBandKind.PlayerCopy, 1));
                bands.Add(new RewardBand(i, RewardBandKind.Spacer, last - p));
            }
        }

        return bands;
    }

    /// <summary>Whether a content of y <paramref name="cy"/> overflows a viewport of y <paramref name="vy"/>; equal ys never divide.</summary>
    public static bool Overflows(float cy, float vy) => cy < vy;

    /// <summary>
    /// The player's row's ranges: pinned to the top while scrolled above the view, to the bottom while below it.
    /// <paramref name="y"/> is the row's anchored y, <paramref name="p"/> its pivot offset, <paramref name="cy"/> and
    /// <paramref name="vy"/> the content's and the viewport's rectangle y. None when the content does not overflow.
    /// </summary>
    public static (PinRange ToTop, PinRange ToBottom)? PlayerRowPins(float y, float p, float cy, float vy)
    {
        if (!Overflows(cy, vy))
            return null;
        float d = cy - vy;
        return (new PinRange(1f - (p + y) / d, -2f), new PinRange(2f, 1f - (y - vy - p) / d));
    }

    /// <summary>The player's copy in the reward column: as the row, with its bottom range one row <paramref name="h"/> further.</summary>
    public static (PinRange ToTop, PinRange ToBottom)? PlayerCopyPins(float y, float p, float cy, float vy, float h)
    {
        if (!Overflows(cy, vy))
            return null;
        float d = cy - vy;
        return (new PinRange(1f - (p + y) / d, -2f), new PinRange(2f, 1f - (y - vy - p - h) / d));
    }

    /// <summary>
    /// A group item's range at the top while its group scrolls past: from its own y to one row <paramref name="h"/>
    /// before the next shown item's y <paramref name="nextY"/> (to the list's end without one). None when the content
    /// does not overflow.
    /// </summary>
    public static PinRange? HeaderPin(float y, float? nextY, float cy, float vy, float h)
    {
        if (!Overflows(cy, vy))
            return null;
        float d = cy - vy;
        return new PinRange(1f - y / d, nextY is { } next ? 1f - (h + next) / d : -1f);
    }

    /// <summary>The card total of a line of the reward tables: every rarity, the legendary cards counted.</summary>
    public static int LineCards(RankGroupRewardConfig group) =>
        group.CommonCardCount + group.RareCardCount + group.EpicCardCount + group.LegendaryCardCount;

    /// <summary>The card total of a top-prize tile: the legendary cards left out.</summary>
    public static int TileCards(RankGroupRewardConfig group) => group.CommonCardCount + group.RareCardCount + group.EpicCardCount;

    /// <summary>A group's ranks as shown: "4" for one rank, "4-10" for several.</summary>
    public static string RankText(int low, int high) =>
        low == high ? low.ToString(CultureInfo.InvariantCulture) : FormattableString.Invariant($"{low}-{high}");

    /// <summary>The shade of group <paramref name="group"/> from light (0) to dark (1), reached at <paramref name="steps"/> − 1 and kept after.</summary>
    public static float ShadeFactor(int group, int steps = ShadeSteps) => steps < 2 ? 1f : Math.Clamp(group / (float)(steps - 1), 0f, 1f);

    /// <summary>
    /// Which frame colour a top prize tile takes: a group of one rank takes the colour of that place (rank 1 the
    /// first of <paramref name="colours"/>); a group of several ranks, or a place beyond the colours, keeps its frame.
    /// </summary>
    public static int? FrameColorIndex(RankGroupRewardConfig group, int colours) =>
        group.LowRank == group.HighRank && group.HighRank - 1 is var i && i >= 0 && i < colours ? i : null;

    /// <summary>
    /// The own reward cards a tile or query shows as card faces: none for a group listing fewer than two (a single
    /// listed card is not shown), else as many as it lists up to <paramref name="slots"/>.
    /// </summary>
    public static int UniqueFaces(RankGroupRewardConfig group, int slots) =>
        (group.UniqueCards?.Count ?? 0) < 2 ? 0 : Math.Clamp(group.UniqueCards!.Count, 0, Math.Max(0, slots));

    /// <summary>The first season vault of the profile (type League) of the standard league, or none.</summary>
    public static Vault? SeasonVault(PlayerProfile? profile) =>
        profile?.Vaults?.Find(v => v != null && v.Type == (int)VaultType.League);
}
