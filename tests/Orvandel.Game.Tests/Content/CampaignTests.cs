/*
 * Checks the campaign facades and the overviews that CampaignUtilities builds from them. The
 * constructor loads four small chapters into the shared structure facade and sets a player without
 * results; a test then calls Player to replace that profile through CampaignHooks.LocalProfile and
 * asks for an overview. Overviews take row indexes, while prerequisites and results hold ids, so
 * chapter 10 is index 0 and chapter 20 is index 1. Dispose puts the hooks and the clock back, as
 * both outlive the test.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Content;

/// <summary>The campaign sets and the chapter and level overviews built from them and the player's results.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CampaignTests : IDisposable
{
    // Chapter 10: three levels, the second needs the first and 2 stars, the third needs the first or the second.
    // Chapter 20 needs chapter 10 ("and"), player level 5 and league 2. Chapter 30 needs 10, 20 and 99 (no such
    // chapter) under "or". Chapter 40 has no levels and no prerequisites.
    public CampaignTests()
    {
        // The order of the rows fixes the indexes that the tests use: ids 10, 20, 30 and 40 become
        // 0, 1, 2 and 3.
        CampaignStructureSharedDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            Chapter(10, 1, 0, [], "and", Level(1, [], "and"), Level(2, [1], "and", stars: 2), Level(3, [1, 2], "or")),
            Chapter(20, 5, 2, [10], "and", Level(1, [], "and")),
            Chapter(30, 1, 0, [10, 20, 99], "or", Level(1, [], "and")),
            Chapter(40, 1, 0, [], "or")));
        Player(level: 1, league: 0);
    }

    public void Dispose()
    {
        CampaignHooks.Reset();
        GameClock.Time.Reset();
    }

    /// <summary>
    /// The member names are the field names of the set, so they must keep their spelling. The
    /// telemetry id differs from the id on purpose of comparison: chapter 10 has 1010, and a mix-up
    /// of the two would show.
    /// </summary>
    static object Chapter(int id, int level, int league, int[] prerequisites, string comparer, params object[] levels) => new
    {
        chapterId = id, telemetryId = id + 1000, minPlayerLevel = level, minLeagueLevel = league, prerequisiteChapters = prerequisites,
        logicalComparer = comparer, availableTs = "2026-01-01T00:00:00", expirationTs = "2026-02-01T00:00:00", levels,
    };

    static object Level(int id, int[] prerequisites, string comparer, int stars = 0, int type = 0) => new
    {
        levelId = id, telemetryId = $"l{id}", type, targetId = 0, contextualData = 0, minStarsInChapter = stars,
        prerequisiteLevelsInChapter = prerequisites, logicalComparer = comparer,
    };

    /// <summary>
    /// Installs the profile as well as building it, so most callers ignore the result. A second
    /// call replaces the player of the first.
    /// </summary>
    static PlayerProfile Player(int level, int league, params (int Chapter, int Level, int Stars)[] results)
    {
        var profile = new PlayerProfile { Level = level, LeagueLevel = league };
        profile.CampaignInfo.Results = [.. results.Select(r => new CampaignResult { ChapterId = r.Chapter, LevelId = r.Level, Stars = r.Stars })];
        CampaignHooks.LocalProfile.Value = () => profile;
        return profile;
    }

    public static TheoryData<string?, int, int, bool> Prerequisites => new()
    {
        // comparer, incomplete, prerequisites → satisfied
        { "or", 2, 3, true },
        { "or", 3, 3, false },
        { "and", 1, 3, false },
        { "and", 0, 3, true },
        { "And", 2, 3, true },
        { "And", 3, 3, false },
        { null, 0, 0, true },
        { "and", 0, 0, true },
        { "or", 0, 0, true },
    };

    /// <summary>
    /// The comparer is matched with case, so "And" follows the rule of "or": satisfied while fewer
    /// are incomplete than there are, thus 2 of 3 passes and 3 of 3 does not. With no prerequisites
    /// at all the answer is yes for each comparer listed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Prerequisites))]
    public void OnlyAnExactAndNeedsEveryPrerequisite(string? comparer, int incomplete, int count, bool satisfied) =>
        Assert.Equal(satisfied, CampaignUtilities.IsPrerequisiteSatisfied(comparer, incomplete, count));

    /// <summary>
    /// In the second row two of the three levels of chapter 10 are done, so index 0 is still
    /// incomplete and chapter 20 stays locked. In the fourth the prerequisite is met but player
    /// level 4 is below the 5 needed, so the chapter is locked with an empty list.
    /// </summary>
    public static TheoryData<int, int, (int, int, int)[], bool, int, int[]> Chapters => new()
    {
        // chapter index, player level, results → locked, completed levels, incomplete prerequisite indexes
        { 0, 1, [], false, 0, [] },
        { 1, 9, [(10, 1, 3), (10, 2, 3)], true, 0, [0] },
        { 1, 9, [(10, 1, 3), (10, 2, 3), (10, 3, 1)], false, 0, [] },
        { 1, 4, [(10, 1, 3), (10, 2, 3), (10, 3, 1)], true, 0, [] },
        // A chapter the player has a result in is never locked, whatever the levels and prerequisites say.
        { 1, 1, [(20, 1, 1)], false, 1, [] },
        // "or": one of three prerequisites complete is enough; the missing chapter 99 is listed as -1.
        { 2, 1, [(10, 1, 1), (10, 2, 1), (10, 3, 1)], false, 0, [1, -1] },
        { 2, 1, [], true, 0, [0, 1, -1] },
        { 3, 1, [], false, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Chapters))]
    public void ChapterOverviews(int chapter, int playerLevel, (int, int, int)[] results, bool locked, int completed, int[] incomplete)
    {
        // League 2 meets the highest league demand in the set, which leaves only levels and
        // prerequisites to decide.
        Player(playerLevel, league: 2, results);

        var overview = CampaignUtilities.GetChapterOverview(chapter);

        Assert.Equal((locked, completed), (overview.IsLocked, overview.CompletedLevelCount));
        // These are row indexes and not chapter ids, in the order in which the chapter lists its
        // prerequisites.
        Assert.Equal(incomplete, overview.IncompletePrerequisiteChapterIndexes);
        Assert.Equal(CampaignStructureSharedDataFacade.Instance.GetLevelCount(chapter), overview.TotalLevelCount);
    }

    [Fact]
    public void ChapterLimitsAndCompletion()
    {
        // Chapter 10 is finished and level 5 is enough for chapter 20, so only league 1, one below
        // the 2 needed, locks it.
        Player(level: 5, league: 1, (10, 1, 3), (10, 2, 3), (10, 3, 3));
        var second = CampaignUtilities.GetChapterOverview(1);
        Assert.True(second.IsLocked);
        Assert.Equal((5, 2), (second.PlayerLevelNeeded, second.LeagueLevelNeeded));

        var first = CampaignUtilities.GetChapterOverview(0);
        Assert.True(first.IsCompleted);
        // Chapter 40 has no levels, and 0 of 0 counts as completed. Chapter 30 has one level
        // without a result, so it does not.
        Assert.True(CampaignUtilities.GetChapterOverview(3).IsCompleted);
        Assert.False(CampaignUtilities.GetChapterOverview(2).IsCompleted);

        // Counts given by the caller are used as they are.
        var given = new Dictionary<int, int> { [20] = 1 };
        // The player has no result in chapter 20, so the 1 can only come from the map passed in.
        Assert.Equal(1, CampaignUtilities.GetChapterOverview(1, given).CompletedLevelCount);
        Assert.Same(given, CampaignUtilities.EnsureChapterIdToCompletedLevelCounts(given));
    }

    [Fact]
    public void ChapterCountsShareOneMap()
    {
        // The result with 0 stars counts as a completed level too, which gives chapter 20 its 1.
        Player(level: 1, league: 0, (10, 1, 3), (10, 2, 1), (20, 1, 0));
        var counts = CampaignUtilities.GetChapterIdToCompletedLevelCounts();
        Assert.Equal(new Dictionary<int, int> { [10] = 2, [20] = 1 }, counts);

        Player(level: 1, league: 0);
        // The map is cleared and filled again on each call, so the counts held from the first call
        // are now empty. A caller that needs them for longer has to copy them.
        Assert.Same(counts, CampaignUtilities.GetChapterIdToCompletedLevelCounts());
        Assert.Empty(counts);
    }

    [Fact]
    public void AChapterNeedingAnUnknownChapterThatResultsNameDoesNotFail()
    {
        // Chapter 99 has a result but no row in the set, so its index is -1 and must not be used
        // to read a level count. It stays incomplete, which leaves 3 of 3 open and chapter 30
        // locked under "or".
        Player(level: 1, league: 0, (99, 1, 3));
        var overview = CampaignUtilities.GetChapterOverview(2);
        Assert.True(overview.IsLocked);
        Assert.Equal([0, 1, -1], overview.IncompletePrerequisiteChapterIndexes);
    }

    /// <summary>
    /// The second level needs 2 stars in its chapter: with 1 star it is locked although its
    /// prerequisite is done, and 3 stars from chapter 20 do not help. Its own result, even with 0
    /// stars, makes it completed and open. The third level uses "or", so one finished prerequisite
    /// opens it while the other is still listed.
    /// </summary>
    public static TheoryData<int, (int, int, int)[], bool, bool, int[]> Levels => new()
    {
        // level index, results of chapter 10 → completed, locked, incomplete prerequisite indexes
        { 0, [], false, false, [] },
        { 1, [], false, true, [0] },
        { 1, [(10, 1, 1)], false, true, [] },
        { 1, [(10, 1, 1), (20, 1, 3)], false, true, [] },
        { 1, [(10, 1, 2)], false, false, [] },
        { 1, [(10, 2, 0)], true, false, [] },
        { 2, [(10, 2, 0)], false, false, [0] },
        { 2, [], false, true, [0, 1] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void LevelOverviews(int level, (int, int, int)[] results, bool completed, bool locked, int[] incomplete)
    {
        Player(level: 1, league: 0, results);

        var overview = CampaignUtilities.GetLevelOverview(0, level);

        Assert.Equal((completed, locked), (overview.IsCompleted, overview.IsLocked));
        Assert.Equal(incomplete, overview.IncompletePrerequisiteLevelIndexes);
    }

    [Fact]
    public void WithoutAPlayerEveryChapterNeedingALevelIsLocked()
    {
        // Leaves no player behind the hook. Chapter 10 is then locked although it asks only for
        // level 1, whereas a level is judged by its prerequisites and stars alone, so the first
        // one is open.
        CampaignHooks.Reset();
        Assert.True(CampaignUtilities.GetChapterOverview(0).IsLocked);
        Assert.Empty(CampaignUtilities.GetChapterIdToCompletedLevelCounts());
        Assert.False(CampaignUtilities.GetLevelOverview(0, 0).IsLocked);
        Assert.True(CampaignUtilities.GetLevelOverview(0, 1).IsLocked);
    }

    [Theory]
    [InlineData("2025-12-31T23:59:59", false)]
    [InlineData("2026-01-01T00:00:00", true)]
    [InlineData("2026-01-31T23:59:59", true)]
    [InlineData("2026-02-01T00:00:00", false)]
    public void AChapterIsAvailableFromItsStartUntilJustBeforeItsEnd(string now, bool available)
    {
        // Parsing a text without a zone gives an unspecified kind, and marking it as universal
        // time keeps the machine's own zone out of the comparison.
        var time = DateTime.SpecifyKind(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        GameClock.Time.Value = new FollowingClock(() => time);
        // The start belongs to the range and the end does not: the chapter is open in the last
        // second of January and closed at the first instant of February.
        Assert.Equal(available, CampaignStructureSharedDataFacade.Instance.IsAvailable(0));
    }

    [Fact]
    public void DatesWithAZoneAreComparedInUniversalTime()
    {
        // Replaces the constructor's chapters. The two dates are 10:00 and 11:00 in universal
        // time, so 10:30 lies inside and 11:00 is already the excluded end. Comparing the written
        // hours would put 10:30 before the start.
        CampaignStructureSharedDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new
        {
            chapterId = 1, availableTs = "2026-01-01T12:00:00+02:00", expirationTs = "2026-01-01T13:00:00+02:00",
        }));

        GameClock.Time.Value = new FollowingClock(() => new DateTime(2026, 1, 1, 10, 30, 0, DateTimeKind.Utc));
        Assert.True(CampaignStructureSharedDataFacade.Instance.IsAvailable(0));
        GameClock.Time.Value = new FollowingClock(() => new DateTime(2026, 1, 1, 11, 0, 0, DateTimeKind.Utc));
        Assert.False(CampaignStructureSharedDataFacade.Instance.IsAvailable(0));
    }

    [Fact]
    public void RowCopiesShareTheirLists()
    {
        var structure = CampaignStructureSharedDataFacade.Instance;
        var copy = structure.Get(0);
        // The row is copied by value, so this change stays in the copy. The lists inside are
        // shared references, so editing a list through a copy would change the loaded set.
        copy.minPlayerLevel = 77;
        Assert.Equal(1, structure.GetMinPlayerLevelToUnlock(0));
        Assert.Same(structure.Get(0).levels, copy.levels);
        Assert.Equal((10, 1010, "and"), (structure.GetChapterID(0), structure.GetChapterTelemetryID(0), structure.GetLogicalComparer(0)));
        Assert.Equal(("l2", 2, CampaignStructureLevelType.Attack), (structure.GetLevelTelemetryID(0, 1), structure.GetMinStarsInChapterToUnlock(0, 1), structure.GetType(0, 1)));
        Assert.Equal([1, 2], structure.GetPrerequisiteLevelsInChapter(0, 2));
        // Chapter 40 has no levels, so even level index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => structure.Get(3, 0));
    }

    /// <summary>
    /// The amount of gold marks which reward of the list was returned.
    /// </summary>
    static object Scripted(int gold) => new { predetermined = new[] { new { type = 3, count = gold, typeId = 0 } }, randomizedCards = Array.Empty<object>() };

    /// <summary>
    /// The number already awarded serves as the index of the next reward: after 2 awards the third
    /// one, 30, is due. From 3 on the last is given again if repeating is allowed, otherwise null.
    /// A negative number gives null in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 10)]
    [InlineData(true, 2, 30)]
    [InlineData(true, 3, 30)]
    [InlineData(true, 5, 30)]
    [InlineData(false, 2, 30)]
    [InlineData(false, 5, null)]
    [InlineData(true, -1, null)]
    [InlineData(false, -1, null)]
    public void ScriptedRewardsRepeatTheirLastWhenAllowed(bool repeats, int awarded, int? gold)
    {
        var rewards = CampaignRewardsSharedDataFacade.Instance;
        rewards.OnLoadSet(RulesDocument.Rows(
            new { rewardId = 1, awardCondition = 0, lastRewardRepeats = repeats, chapterId = 10, levelId = 1, rewards = new[] { Scripted(10), Scripted(20), Scripted(30) } },
            new { rewardId = 2, awardCondition = 0, lastRewardRepeats = true, chapterId = 10, levelId = 2, rewards = Array.Empty<object>() }));

        Assert.Equal(gold, rewards.GetScriptedReward(0, awarded)?.predetermined?[0].count);
        // The second row allows repeating, but an empty list has no last reward to repeat, so the
        // result is null.
        Assert.Null(rewards.GetScriptedReward(1, awarded));
    }

    [Fact]
    public void LevelRewardsIgnoreStarConditions()
    {
        var rewards = CampaignRewardsSharedDataFacade.Instance;
        // The three rows name the same chapter and level and differ in their award condition. The
        // lookup passes over the first two and returns the index of the third, 2, and -1 for a
        // level without a row.
        rewards.OnLoadSet(RulesDocument.Rows(
            new { rewardId = 5, awardCondition = 1, chapterId = 10, levelId = 2, starCount = 3 },
            new { rewardId = 6, awardCondition = 2, chapterId = 10, levelId = 2, starCount = 9 },
            new { rewardId = 7, awardCondition = 0, chapterId = 10, levelId = 2 }));

        Assert.Equal(2, rewards.GetRewardIndexForCampaignLevel(10, 2));
        Assert.Equal(-1, rewards.GetRewardIndexForCampaignLevel(10, 3));
        Assert.Equal(CampaignRewardAwardCondition.StarsInChapter, rewards.GetAwardCondition(rewards.GetIndex(5)));
    }

    [Fact]
    public void LevelNameKeysAreFormedFromTheChapterName()
    {
        var looks = CampaignStructureClientDataFacade.Instance;
        // The level number is appended as it is, without padding and without a look at the
        // chapter's levels, so 0 and 12 give a key as well. The position list keeps its order and
        // its negative entry.
        looks.OnLoadSet(RulesDocument.Rows(new { chapterId = 10, name = "$CHAPTER_A", selectorImagePositioning = new[] { 0.5f, 0, 1, 1, -1 } }));

        Assert.Equal("$CHAPTER_A_LVL2", looks.GetLevelName(0, 2));
        Assert.Equal("$CHAPTER_A_LVL0", looks.GetLevelName(0, 0));
        Assert.Equal("$CHAPTER_A_LVL12", looks.GetLevelName(0, 12));
        Assert.Equal([0.5f, 0, 1, 1, -1], looks.GetSelectorImagePositioning(0)!);
    }
}
