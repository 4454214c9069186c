using System.Globalization;
using Orvandel.Engine;
using BrenkCommon.Client.RulesDataSets;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>What a chapter entry of the battle hub shows.</summary>
public sealed record ChapterEntryView(int ChapterIndex, string NameKey, int Stars, int MaxStars, bool Locked, int PlayerLevelNeeded, bool Badge)
{
    /// <summary>The first prerequisite chapter still to complete; -1 for none.</summary>
    public int IncompletePrerequisite { get; init; } = -1;

    /// <summary>The chapter's levels the player has won (one result each) and all its levels.</summary>
    public int CompletedLevels { get; init; }

    public int LevelCount { get; init; }

    /// <summary>Every level of the chapter won (at least as many results as it has levels).</summary>
    public bool Completed { get; init; }
}

/// <summary>What one level's marker on a chapter map shows; <see cref="HasVault"/> while an unopened level vault waits on it.</summary>
public sealed record LevelMarkerView(int LevelIndex, int LevelId, int Stars, bool Completed, bool Locked, bool IsNew, bool IsDefense)
{
    public bool HasVault { get; init; }

    /// <summary>The ids of the levels this one needs, in the structure's order; a path leads from each into it.</summary>
    public IReadOnlyList<int> Prerequisites { get; init; } = [];
}

/// <summary>
/// A chapter's unopened campaign vaults: the stars vault (of a StarsInChapter row) and each level's vault (of a
/// LevelComplete row), by level id.
/// </summary>
public sealed record CampaignVaults(Vault? ChapterVault, IReadOnlyDictionary<int, Vault> LevelVaults)
{
    public static readonly CampaignVaults None = new(null, new Dictionary<int, Vault>());

    /// <summary>Whether any campaign vault of the chapter waits.</summary>
    public bool Any => ChapterVault != null || LevelVaults.Count > 0;
}

/// <summary>
/// What a level's dialog shows of the next win's pay: the rewards of the level's LevelComplete row for the times it
/// was given, or, when it was given on the player's local day already, the time left to local midnight. A level
/// without a reward row has neither.
/// </summary>
public sealed record LevelRewardView(IReadOnlyList<CampaignRewardsSharedDataFacade.PredeterminedReward> Rewards, int RandomCards, TimeSpan? WaitForMidnight);

/// <summary>
/// The mark on a level's marker announcing what the next win of a level already won pays again: the first fixed
/// reward (<see cref="Type"/>, <see cref="Count"/>, the card's id for a card) or else the first random cards
/// (<see cref="RewardType.Card"/> with <see cref="Rarity"/> 1..4 and no card id).
/// </summary>
public sealed record LevelRewardMark(RewardType Type, int Count, int CardId, int Rarity);

/// <summary>How the path from one level's marker to the next is drawn.</summary>
public enum CampaignPathState
{
    /// <summary>The level it leads into has a star.</summary>
    Complete,

    /// <summary>The level it leads into is open and not yet starred.</summary>
    Open,

    /// <summary>The level it leads into is locked, or a level vault of the map waits to be opened.</summary>
    Closed,
}

/// <summary>The campaign screens' rules that need no view: chapter entries, markers, the next win's rewards.</summary>
public static class CampaignMapRules
{
    /// <summary>The string key of a chapter's stars, "won of all" (the map's and the battle hub's).</summary>
    public const string StarsKey = "$TEXT_CAMPAIGN_STARS";

    /// <summary>The string key of a chapter's levels, "won of all".</summary>
    public const string LevelsKey = "$TEXT_CAMPAIGN_LEVELS";

    /// <summary>The most stars one level gives.</summary>
    public const int StarsPerLevel = 3;

    const long DayMs = 86_400_000L;

    /// <summary>How many of the chapter's levels the profile holds a result of (one per level won).</summary>
    public static int CompletedLevels(PlayerProfile? profile, int chapterId) =>
        profile?.CampaignInfo?.Results?.Where(r => r != null && r.ChapterId == chapterId).Select(r => r.LevelId).Distinct().Count() ?? 0;

    /// <summary>The best stars of a level in the profile's results; 0 without one.</summary>
    public static int BestStars(PlayerProfile? profile, int chapterId, int levelId) =>
        profile?.CampaignInfo?.Results?.Where(r => r != null && r.ChapterId == chapterId && r.LevelId == levelId).Select(r => r.Stars).DefaultIfEmpty(0).Max() ?? 0;

    /// <summary>
    /// The hub's entry of a chapter: its stars out of three per level, its lock and the player level it needs, and
    /// the badge, lit while an open chapter has an open level not yet won.
    /// </summary>
    public static ChapterEntryView Entry(CampaignStructureSharedDataFacade structure, CampaignStructureClientDataFacade? client, PlayerProfile? profile, int chapterIndex)
    {
        var overview = CampaignUtilities.GetChapterOverview(structure, profile, chapterIndex);
        var markers = Markers(structure, profile, chapterIndex);
        var row = client?.GetChapterIndex(structure.GetChapterID(chapterIndex)) ?? -1;
        var name = row >= 0 ? client!.GetChapterName(row) ?? string.Empty : string.Empty;
        return new ChapterEntryView(chapterIndex, name, markers.Sum(m => m.Stars), markers.Count * StarsPerLevel, overview.IsLocked,
            overview.PlayerLevelNeeded, !overview.IsLocked && markers.Any(m => m.IsNew))
        {
            IncompletePrerequisite = overview.IncompletePrerequisiteChapterIndexes.Count > 0 ? overview.IncompletePrerequisiteChapterIndexes[0] : -1,
            CompletedLevels = CompletedLevels(profile, structure.GetChapterID(chapterIndex)),
            LevelCount = markers.Count,
            Completed = overview.IsCompleted,
        };
    }

    /// <summary>
    /// The chapter's unopened campaign vaults in the profile, by the reward row each names ("contextualData"), the
    /// first of each place kept; a vault whose row the rules lack shows nowhere.
    /// </summary>
    public static CampaignVaults PendingVaults(CampaignRewardsSharedDataFacade? rewards, PlayerProfile? profile, int chapterId)
    {
        if (rewards == null || profile?.Vaults is not { Count: > 0 } vaults)
            return CampaignVaults.None;
        Vault? chapterVault = null;
        var levelVaults = new Dictionary<int, Vault>();
        foreach (var vault in vaults)
        {
            if (vault == null || vault.Type != (int)VaultType.Campaign || rewards.GetIndex(vault.ContextualData) is var row && row < 0
                || rewards.GetChapterId(row) != chapterId)
                continue;
            if (rewards.GetAwardCondition(row) == CampaignRewardAwardCondition.StarsInChapter)
                chapterVault ??= vault;
            else if (rewards.GetAwardCondition(row) == CampaignRewardAwardCondition.LevelComplete)
                levelVaults.TryAdd(rewards.GetLevelId(row), vault);
        }

        return new CampaignVaults(chapterVault, levelVaults);
    }

    /// <summary>
    /// The markers of a chapter's levels in level order; the first open level not yet won is the new one, unless a
    /// campaign vault of the chapter waits to be opened first. A level with a waiting vault counts as completed.
    /// </summary>
    public static List<LevelMarkerView> Markers(CampaignStructureSharedDataFacade structure, PlayerProfile? profile, int chapterIndex, CampaignVaults? vaults = null)
    {
        vaults ??= CampaignVaults.None;
        var chapter = structure.Get(chapterIndex);
        var levels = chapter.levels ?? [];
        var markers = new List<LevelMarkerView>(levels.Length);
        var newShown = false;
        for (var i = 0; i < levels.Length; i++)
        {
            var overview = CampaignUtilities.GetLevelOverview(structure, profile, chapterIndex, i);
            var hasVault = vaults.LevelVaults.ContainsKey(levels[i].levelId);
            var completed = overview.IsCompleted || hasVault;
            var isNew = !newShown && !vaults.Any && !overview.IsLocked && !completed;
            newShown |= isNew;
            markers.Add(new LevelMarkerView(i, levels[i].levelId, BestStars(profile, chapter.chapterId, levels[i].levelId),
                completed, overview.IsLocked && !hasVault, isNew, levels[i].type != (int)CampaignStructureLevelType.Attack) { HasVault = hasVault, Prerequisites = levels[i].prerequisiteLevelsInChapter ?? [] });
        }

        return markers;
    }

    /// <summary>
    /// The next win's pay of a level at <paramref name="nowMs"/> (service time): the LevelComplete row's entry for
    /// the times given, or the wait to the player's local midnight (by <paramref name="utcOffsetHours"/>, as the
    /// service counts days) when it was given today. A level without a row, or past its last entry, pays nothing.
    /// </summary>
    public static LevelRewardView NextReward(CampaignRewardsSharedDataFacade rewards, CampaignInfo? info, int chapterId, int levelId, long nowMs, int utcOffsetHours)
    {
        var row = rewards.GetRewardIndexForCampaignLevel(chapterId, levelId);
        if (row < 0)
            return new LevelRewardView([], 0, null);
        var id = rewards.GetRewardID(row);
        var awarded = info?.AwardedRewards?.FirstOrDefault(a => a != null && a.RewardId == id);
        if (awarded != null && LocalDay(awarded.LastAwardedTs, utcOffsetHours) == LocalDay(nowMs, utcOffsetHours))
            return new LevelRewardView([], 0, UntilLocalMidnight(nowMs, utcOffsetHours));
        var scripted = rewards.GetScriptedReward(row, awarded?.AwardedCount ?? 0);
        return new LevelRewardView(scripted?.predetermined ?? [], scripted?.randomizedCards?.Sum(c => c.count) ?? 0, null);
    }

    /// <summary>
    /// The reward mark of a level at <paramref name="nowMs"/>: none for a locked level, one whose reward was never
    /// given or has no entry for the next time; none either while it was given on the player's local day, and then
    /// <paramref name="recheckMs"/> is the next local midnight, when the mark returns. Otherwise recheckMs is
    /// <see cref="long.MaxValue"/> (nothing changes by the clock alone).
    /// </summary>
    public static LevelRewardMark? RewardMark(CampaignRewardsSharedDataFacade? rewards, CampaignInfo? info, int chapterId, int levelId, bool locked,
        long nowMs, int utcOffsetHours, out long recheckMs)
    {
        recheckMs = long.MaxValue;
        if (locked || rewards == null || rewards.GetRewardIndexForCampaignLevel(chapterId, levelId) is var row && row < 0)
            return null;
        var id = rewards.GetRewardID(row);
        if (info?.AwardedRewards?.FirstOrDefault(a => a != null && a.RewardId == id) is not { } awarded
            || rewards.GetScriptedReward(row, awarded.AwardedCount) is not { } scripted)
            return null;
        if (LocalDay(awarded.LastAwardedTs, utcOffsetHours) == LocalDay(nowMs, utcOffsetHours))
        {
            recheckMs = nowMs + (long)UntilLocalMidnight(nowMs, utcOffsetHours).TotalMilliseconds;
            return null;
        }

        if (scripted.predetermined is { Length: > 0 } fixedRewards && fixedRewards[0] is { } first)
            return new LevelRewardMark((RewardType)first.type, first.count, first.type == (int)RewardType.Card ? first.typeId : 0, 0);
        if (scripted.randomizedCards is { Length: > 0 } cards && cards[0] is { } random)
            return new LevelRewardMark(RewardType.Card, random.count, 0, random.rarity);
        return null;
    }

    static long OffsetMs(int hours) => Math.Clamp(hours, -14, 14) * 3_600_000L;

    /// <summary>The player's local calendar day of a service time.</summary>
    public static long LocalDay(long ms, int utcOffsetHours) => Math.DivRem(ms + OffsetMs(utcOffsetHours), DayMs, out var rest) - (rest < 0 ? 1 : 0);

    /// <summary>The time from <paramref name="nowMs"/> to the player's next local midnight (a full day at midnight itself).</summary>
    public static TimeSpan UntilLocalMidnight(long nowMs, int utcOffsetHours) =>
        TimeSpan.FromMilliseconds((LocalDay(nowMs, utcOffsetHours) + 1) * DayMs - OffsetMs(utcOffsetHours) - nowMs);

    /// <summary>A countdown as hours, minutes and seconds ("07:04:09"), whole seconds rounded up.</summary>
    public static string Countdown(TimeSpan left)
    {
        var seconds = (long)Math.Ceiling(Math.Max(0, left.TotalSeconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }

    /// <summary>The tint of the path's pips: gold when complete, (9, 183, 255) when open, grey when closed.</summary>
    public static Color PathColor(CampaignPathState state) => state switch
    {
        CampaignPathState.Complete => new Color(242 / 255f, 183 / 255f, 5 / 255f),
        CampaignPathState.Open => new Color(9 / 255f, 183 / 255f, 255 / 255f),
        _ => new Color(0.33f, 0.36f, 0.44f),
    };

    /// <summary>
    /// The nearest open chapter from <paramref name="chapterIndex"/> in <paramref name="direction"/> (+1 next, -1
    /// previous), locked chapters skipped; -1 when there is none, which hides that arrow.
    /// </summary>
    public static int NeighbourChapter(IReadOnlyList<bool> locked, int chapterIndex, int direction)
    {
        ArgumentNullException.ThrowIfNull(locked);
        if (direction == 0)
            return -1;
        for (var i = chapterIndex + Math.Sign(direction); i >= 0 && i < locked.Count; i += Math.Sign(direction))
        {
            if (!locked[i])
                return i;
        }

        return -1;
    }

    /// <summary>
    /// Where the marker of level <paramref name="index"/> of <paramref name="count"/> sits on a map of the given size
    /// (from its centre): the levels climb from the bottom left to the top right, swinging up and down in turn.
    /// </summary>
    public static Vector2 MarkerPosition(int index, int count, Vector2 size)
    {
        if (count <= 1)
            return Vector2.Zero;
        var t = Math.Clamp(index, 0, count - 1) / (float)(count - 1);
        var x = (t - 0.5f) * size.X * 0.8f;
        var y = (t - 0.5f) * size.Y * 0.5f + (index % 2 == 0 ? -1 : 1) * size.Y * 0.15f;
        return new Vector2(x, y);
    }
}
