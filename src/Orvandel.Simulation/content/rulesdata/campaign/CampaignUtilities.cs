using BrenkCommon.Core;
using System.Globalization;
using ZorvCore.Backend.Model;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>What the campaign screens show of one chapter.</summary>
public sealed class ChapterOverview
{
    public int ChapterIndex;
    public bool IsLocked;
    public int TotalLevelCount;
    public int CompletedLevelCount;
    public int PlayerLevelNeeded;
    public int LeagueLevelNeeded;

    /// <summary>Chapter indexes of the prerequisites not yet complete (-1 for an id no chapter has).</summary>
    public List<int> IncompletePrerequisiteChapterIndexes = [];

    public bool IsCompleted => CompletedLevelCount >= TotalLevelCount;
}

/// <summary>What the campaign screens show of one level.</summary>
public sealed class LevelOverview
{
    public int ChapterIndex;
    public int LevelIndex;
    public bool IsCompleted;
    public bool IsLocked;
    public int ChapterStarsNeeded;

    /// <summary>Level indexes of the prerequisites not yet completed (-1 for an id no level of the chapter has).</summary>
    public List<int> IncompletePrerequisiteLevelIndexes = [];
}

/// <summary>Where the campaign utilities find the local player; installed by the player model at start-up.</summary>
public static class CampaignHooks
{
    /// <summary>The local player's profile; null while there is none (no results, level 0, league 0).</summary>
    public static readonly Hook<Func<PlayerProfile?>> LocalProfile = new(() => null);

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(CampaignHooks));
}

/// <summary>
/// The campaign's progress as the screens show it: per chapter and level, whether it is completed or locked and
/// what is still missing, from the structure set and the local player's campaign results. A level is completed
/// when the player has a result for it.
/// </summary>
public static class CampaignUtilities
{
    /// <summary>The name of the built-in fortress document an attack level is fought against.</summary>
    public const string OpponentFortressNameFormat = "campaign_{0}_{1}";

    // Shared by every call that builds counts: a later call clears and refills it.
    static readonly Dictionary<int, int> temp = [];

    /// <summary>The name of the built-in fortress document of an attack level ("campaign_{chapterId}_{levelId}").</summary>
    public static string GetOpponentFortressName(int chapterId, int levelId) =>
        string.Format(CultureInfo.InvariantCulture, OpponentFortressNameFormat, chapterId, levelId);

    /// <summary>
    /// The number of the local player's results per chapter id. The map answered is shared: the next call that
    /// builds counts clears and refills it.
    /// </summary>
    public static Dictionary<int, int> GetChapterIdToCompletedLevelCounts()
    {
        temp.Clear();
        return CompletedLevelCounts(Results(), temp);
    }

    static Dictionary<int, int> CompletedLevelCounts(IEnumerable<CampaignResult> results, Dictionary<int, int> counts)
    {
        foreach (var result in results)
            counts[result.ChapterId] = counts.GetValueOrDefault(result.ChapterId) + 1;

        return counts;
    }

    /// <summary>The given counts, or freshly built ones when none are given.</summary>
    public static Dictionary<int, int> EnsureChapterIdToCompletedLevelCounts(Dictionary<int, int>? counts) =>
        counts ?? GetChapterIdToCompletedLevelCounts();

    /// <summary>
    /// The overview of a chapter. A chapter in which the player has any result is never locked; otherwise it is
    /// locked below its player or league level or while its prerequisites are not satisfied.
    /// </summary>
    /// <remarks>
    /// A prerequisite id that no chapter has is listed as -1 and counts as incomplete, even when results name it (a
    /// chapter that is not in the set cannot be complete).
    /// </remarks>
    public static ChapterOverview GetChapterOverview(int chapterIndex, Dictionary<int, int>? counts = null) =>
        GetChapterOverview(CampaignStructureSharedDataFacade.Instance, CampaignHooks.LocalProfile.Value(), chapterIndex,
            EnsureChapterIdToCompletedLevelCounts(counts));

    /// <summary>
    /// The overview of a chapter for <paramref name="profile"/> under <paramref name="structure"/>, as
    /// <see cref="GetChapterOverview(int, Dictionary{int, int}?)"/> gives the local player's; safe on any thread
    /// when <paramref name="counts"/> is the caller's own (counts of the profile's results when none is given).
    /// </summary>
    public static ChapterOverview GetChapterOverview(CampaignStructureSharedDataFacade structure, PlayerProfile? profile, int chapterIndex,
        Dictionary<int, int>? counts = null)
    {
        var chapter = structure.Get(chapterIndex);
        counts ??= CompletedLevelCounts(ResultsOf(profile), []);

        var overview = new ChapterOverview
        {
            ChapterIndex = chapterIndex,
            TotalLevelCount = chapter.levels?.Length ?? 0,
            CompletedLevelCount = counts.GetValueOrDefault(chapter.chapterId),
            PlayerLevelNeeded = chapter.minPlayerLevel,
            LeagueLevelNeeded = chapter.minLeagueLevel,
        };

        if (ResultsOf(profile).Any(r => r.ChapterId == chapter.chapterId))
            return overview;

        var prerequisites = chapter.prerequisiteChapters ?? [];
        foreach (var id in prerequisites)
        {
            var index = structure.GetChapterIndex(id);
            var complete = index >= 0 && counts.TryGetValue(id, out var done) && done >= structure.GetLevelCount(index);
            if (!complete)
                overview.IncompletePrerequisiteChapterIndexes.Add(index);
        }

        overview.IsLocked = (profile?.Level ?? 0) < overview.PlayerLevelNeeded
            || (profile?.LeagueLevel ?? 0) < overview.LeagueLevelNeeded
            || !IsPrerequisiteSatisfied(chapter.logicalComparer, overview.IncompletePrerequisiteChapterIndexes.Count, prerequisites.Length);
        return overview;
    }

    /// <summary>
    /// The overview of a level. A completed level is never locked; otherwise it is locked while the player's stars
    /// in the chapter are below its need or its level prerequisites are not satisfied.
    /// </summary>
    public static LevelOverview GetLevelOverview(int chapterIndex, int levelIndex) =>
        GetLevelOverview(CampaignStructureSharedDataFacade.Instance, CampaignHooks.LocalProfile.Value(), chapterIndex, levelIndex);

    /// <summary>The overview of a level for <paramref name="profile"/> under <paramref name="structure"/>; safe on any thread.</summary>
    public static LevelOverview GetLevelOverview(CampaignStructureSharedDataFacade structure, PlayerProfile? profile, int chapterIndex, int levelIndex)
    {
        var chapterId = structure.GetChapterID(chapterIndex);
        var level = structure.Get(chapterIndex, levelIndex);
        var results = ResultsOf(profile).Where(r => r.ChapterId == chapterId).ToList();

        var overview = new LevelOverview
        {
            ChapterIndex = chapterIndex,
            LevelIndex = levelIndex,
            IsCompleted = results.Any(r => r.LevelId == level.levelId),
            ChapterStarsNeeded = level.minStarsInChapter,
        };

        if (overview.IsCompleted)
            return overview;

        long stars = results.Sum(r => (long)r.Stars);
        var prerequisites = level.prerequisiteLevelsInChapter ?? [];
        foreach (var id in prerequisites)
        {
            if (!results.Any(r => r.LevelId == id))
                overview.IncompletePrerequisiteLevelIndexes.Add(structure.GetLevelIndex(chapterIndex, id));
        }

        overview.IsLocked = stars < overview.ChapterStarsNeeded
            || !IsPrerequisiteSatisfied(level.logicalComparer, overview.IncompletePrerequisiteLevelIndexes.Count, prerequisites.Length);
        return overview;
    }

    /// <summary>
    /// Whether prerequisites are satisfied: under "and" (exactly so, case-sensitive) when none is incomplete; under
    /// any other comparer when at least one is complete, or when there are none.
    /// </summary>
    public static bool IsPrerequisiteSatisfied(string? logicalComparer, int incompleteCount, int prerequisiteCount) =>
        string.Equals(logicalComparer, CampaignStructureSharedDataFacade.AndComparer, StringComparison.Ordinal)
            ? incompleteCount == 0
            : incompleteCount < prerequisiteCount || prerequisiteCount < 1;

    static IEnumerable<CampaignResult> Results() => ResultsOf(CampaignHooks.LocalProfile.Value());

    static IEnumerable<CampaignResult> ResultsOf(PlayerProfile? profile) => profile?.CampaignInfo?.Results?.Where(r => r != null) ?? [];
}
