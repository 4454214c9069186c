using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using ZorvClient.UI;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Screens.Campaign;

/// <summary>The chapter entries, level markers and next-win rewards the campaign screens show.</summary>
public sealed class CampaignMapRulesTests
{
    const long Day = 86_400_000L;
    // 2026-12-28 10:00 UTC.
    const long Now = 1_798_452_000_000L;

    // Chapter 10: level 1 open, level 2 needs level 1, level 3 (a defence) needs level 2 and 3 stars in the chapter.
    // Chapter 20 needs player level 5.
    internal static CampaignStructureSharedDataFacade Structure()
    {
        var structure = new CampaignStructureSharedDataFacade();
        structure.OnLoadSet(RulesDocument.Rows(
            Chapter(10, 1, Level(1, [], 0), Level(2, [1], 0), Level(3, [2], 3, type: 1)),
            Chapter(20, 5, Level(1, [], 0))));
        return structure;
    }

    static object Chapter(int id, int playerLevel, params object[] levels) => new
    {
        chapterId = id, telemetryId = id, minPlayerLevel = playerLevel, minLeagueLevel = 0, prerequisiteChapters = Array.Empty<int>(),
        logicalComparer = "or", availableTs = "2026-01-01T00:00:00", expirationTs = "2100-01-01T00:00:00", levels,
    };

    static object Level(int id, int[] prerequisites, int stars, int type = 0) => new
    {
        levelId = id, telemetryId = $"l{id}", type, targetId = 0, contextualData = 0, minStarsInChapter = stars,
        prerequisiteLevelsInChapter = prerequisites, logicalComparer = "and",
    };

    static PlayerProfile Player(int level, params (int Chapter, int Level, int Stars)[] results)
    {
        var profile = new PlayerProfile { Level = level };
        profile.CampaignInfo.Results = [.. results.Select(r => new CampaignResult { ChapterId = r.Chapter, LevelId = r.Level, Stars = r.Stars })];
        return profile;
    }

    public static TheoryData<(int, int, int)[], string> MarkerCases => new()
    {
        // results → per level: stars, then C(ompleted), L(ocked), N(ew) or - (open, not new); D marks a defence
        { [], "0N 0L 0LD" },
        { [(10, 1, 2)], "2C 0N 0LD" },
        // Level 3's prerequisite is won, but 2 stars in the chapter are short of 3.
        { [(10, 1, 1), (10, 2, 1)], "1C 1C 0LD" },
        { [(10, 1, 1), (10, 2, 2)], "1C 2C 0ND" },
        // A level won is never locked again, even when its prerequisites read as missing.
        { [(10, 3, 3)], "0N 0L 3CD" },
        // Results of another chapter count for nothing here.
        { [(20, 1, 3), (20, 2, 3)], "0N 0L 0LD" },
    };

    [Theory]
    [MemberData(nameof(MarkerCases))]
    public void MarkersShowBestStarsLocksAndTheFirstOpenLevelNotWonAsNew((int, int, int)[] results, string expected)
    {
        var markers = CampaignMapRules.Markers(Structure(), Player(1, results), 0);
        var shown = string.Join(" ", markers.Select(m =>
            $"{m.Stars}{(m.Completed ? "C" : m.Locked ? "L" : m.IsNew ? "N" : "-")}{(m.IsDefense ? "D" : "")}"));
        Assert.Equal(expected, shown);
    }

    public static TheoryData<int[], (int, int, int)[], string, string> VaultCases => new()
    {
        // campaign vaults of reward rows → results → markers (V a level's vault), and the chapter's stars vault
        { [], [], "0N 0L 0LD", "none" },
        // Level 1's vault: the level counts as completed and shows the vault; no level is new while it waits, and
        // level 2 opens only with level 1's result.
        { [101], [], "0CV 0L 0LD", "none" },
        // The stars vault waits: no level is new until it is opened.
        { [900], [(10, 1, 2)], "2C 0- 0LD", "900" },
        // A vault of a row the rules lack shows nowhere, and nothing fails.
        { [4242], [], "0N 0L 0LD", "none" },
        { [102, 101], [(10, 1, 1)], "1CV 0CV 0LD", "none" },
    };

    [Theory]
    [MemberData(nameof(VaultCases))]
    public void WaitingCampaignVaultsShowOnTheirLevelsAndTheChapter(int[] rows, (int, int, int)[] results, string expected, string chapterVault)
    {
        var profile = Player(1, results);
        foreach (var row in rows)
            profile.Vaults.Add(new Vault { Type = (int)VaultType.Campaign, ContextualData = row });
        profile.Vaults.Add(new Vault { Type = (int)VaultType.Raid, ContextualData = 101 }); // not a campaign vault

        var vaults = CampaignMapRules.PendingVaults(Rewards(), profile, 10);
        var markers = CampaignMapRules.Markers(Structure(), profile, 0, vaults);

        var shown = string.Join(" ", markers.Select(m =>
            $"{m.Stars}{(m.Completed ? "C" : m.Locked ? "L" : m.IsNew ? "N" : "-")}{(m.IsDefense ? "D" : "")}{(m.HasVault ? "V" : "")}"));
        Assert.Equal(expected, shown);
        Assert.Equal(chapterVault, vaults.ChapterVault?.ContextualData.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none");
        Assert.False(CampaignMapRules.PendingVaults(Rewards(), profile, 20).Any); // another chapter's vaults are not its own
    }

    public static TheoryData<(int, int, int)[], string> PathCases => new()
    {
        // results → the paths 1>2 and 2>3 with their look: C(omplete), O(pen), X (closed)
        { [], "1>2X 2>3X" },
        { [(10, 1, 2)], "1>2O 2>3X" },
        { [(10, 1, 1), (10, 2, 2)], "1>2C 2>3O" },
        { [(10, 1, 1), (10, 2, 2), (10, 3, 1)], "1>2C 2>3C" },
        // A starred level's path is complete whatever the level before it shows (here locked, level 1 not won).
        { [(10, 3, 3)], "1>2X 2>3C" },
    };

    static string Paths(IEnumerable<CampaignPath> paths) => string.Join(" ", paths.Select(p => $"{p.FromLevelId}>{p.ToLevelId}" + p.State switch
    {
        CampaignPathState.Complete => "C",
        CampaignPathState.Open => "O",
        _ => "X",
    }));

    [Theory]
    [MemberData(nameof(PathCases))]
    public void APathTakesTheLookOfTheLevelItLeadsInto((int, int, int)[] results, string expected)
    {
        var markers = CampaignMapRules.Markers(Structure(), Player(1, results), 0);

        Assert.Equal(expected, Paths(CampaignPaths.Between(markers)));
    }

    static LevelMarkerView Marker(int id, int stars, bool locked, int[] prerequisites, bool vault = false) =>
        new(id - 1, id, stars, stars > 0, locked, false, false) { Prerequisites = prerequisites, HasVault = vault };

    [Fact]
    public void EveryPrerequisiteGetsAPathFromEveryMarkerOfItsIdAndAWaitingVaultClosesTheUnstarredOnes()
    {
        // Level 4 needs 2 and 3; two markers carry id 3 (drawn twice); level 5 needs a level the map lacks.
        LevelMarkerView[] markers =
        [
            Marker(1, 3, false, []), Marker(2, 1, false, [1]), Marker(3, 0, false, [1]), Marker(3, 0, false, [2]),
            Marker(4, 0, false, [2, 3]), Marker(5, 0, false, [9]),
        ];

        Assert.Equal("1>2C 1>3O 2>3O 2>4O 3>4O 3>4O", Paths(CampaignPaths.Between(markers)));

        // A vault waiting on level 1: no path into an unstarred level is open; the starred one stays complete.
        markers[0] = markers[0] with { HasVault = true };
        Assert.Equal("1>2C 1>3X 2>3X 2>4X 3>4X 3>4X", Paths(CampaignPaths.Between(markers)));
    }

    [Fact]
    public void TheOpenPathIsTintedItsOwnBlueAndEachStateHasItsOwnTint()
    {
        var open = CampaignMapRules.PathColor(CampaignPathState.Open);
        Assert.Equal((9, 183, 255), ((int)MathF.Round(open.R * 255), (int)MathF.Round(open.G * 255), (int)MathF.Round(open.B * 255)));
        Assert.Equal(3, Enum.GetValues<CampaignPathState>().Select(CampaignMapRules.PathColor).Distinct().Count());
        Assert.DoesNotContain(new Orvandel.Engine.Color(1f, 1f, 1f), Enum.GetValues<CampaignPathState>().Select(CampaignMapRules.PathColor));
    }

    [Fact]
    public void ABetterLaterResultOfALevelIsTheOneShown()
    {
        var profile = Player(1, (10, 1, 1), (10, 1, 3), (10, 1, 2));
        Assert.Equal(3, CampaignMapRules.BestStars(profile, 10, 1));
        Assert.Equal(0, CampaignMapRules.BestStars(null, 10, 1));
    }

    public static TheoryData<int, int, (int, int, int)[], int, int, bool, bool> EntryCases => new()
    {
        // chapter, player level, results → stars, max stars, locked, badge
        { 0, 1, [], 0, 9, false, true },
        { 0, 1, [(10, 1, 3), (10, 2, 2)], 5, 9, false, true },
        // Every open level won: nothing waits, so no badge.
        { 0, 1, [(10, 1, 3), (10, 2, 3), (10, 3, 1)], 7, 9, false, false },
        // Locked below player level 5: no badge, although its level 1 is open inside.
        { 1, 4, [], 0, 3, true, false },
        { 1, 5, [], 0, 3, false, true },
    };

    [Theory]
    [MemberData(nameof(EntryCases))]
    public void AChapterEntryCountsItsStarsAndLightsItsBadgeOnlyWhenOpenWithALevelWaiting(int chapter, int level, (int, int, int)[] results,
        int stars, int max, bool locked, bool badge)
    {
        var client = new CampaignStructureClientDataFacade();
        client.OnLoadSet(RulesDocument.Rows(new { chapterId = 20, name = "$CH_20" }, new { chapterId = 10, name = "$CH_10" }));

        var entry = CampaignMapRules.Entry(Structure(), client, Player(level, results), chapter);

        Assert.Equal((stars, max, locked, badge), (entry.Stars, entry.MaxStars, entry.Locked, entry.Badge));
        // The name is found by chapter id, whatever the order of the client set's rows.
        Assert.Equal(chapter == 0 ? "$CH_10" : "$CH_20", entry.NameKey);
        Assert.Equal(string.Empty, CampaignMapRules.Entry(Structure(), null, Player(level, results), chapter).NameKey);
    }

    internal static CampaignRewardsSharedDataFacade Rewards()
    {
        var rewards = new CampaignRewardsSharedDataFacade();
        rewards.OnLoadSet(RulesDocument.Rows(
            Row(101, 1, repeats: true, 100, 25),
            Row(102, 2, repeats: false, 160),
            new { rewardId = 104, awardCondition = 0, lastRewardRepeats = true, chapterId = 10, levelId = 4, starCount = 0,
                rewards = new[] { new { predetermined = Array.Empty<object>(), randomizedCards = new[] { new { count = 2, rarity = 3, spread = 0 } } } } },
            new { rewardId = 900, awardCondition = 1, lastRewardRepeats = false, chapterId = 10, levelId = 0, starCount = 3, rewards = new[] { Gold(500) } }));
        return rewards;
    }

    static object Gold(int count) => new { predetermined = new[] { new { type = 3, count, typeId = 0 } }, randomizedCards = Array.Empty<object>() };

    static object Row(int id, int level, bool repeats, params int[] gold) => new
    {
        rewardId = id, awardCondition = 0, lastRewardRepeats = repeats, chapterId = 10, levelId = level, starCount = 0,
        rewards = gold.Select(Gold).ToArray(),
    };

    public static TheoryData<int, int, long, int, string> RewardCases => new()
    {
        // level, times given, last given (ms before now; -1 never), utc offset → gold paid, or "wait hh:mm:ss", or "none"
        { 1, 0, -1, 0, "100" },
        { 1, 1, Day, 0, "25" },
        // The last entry repeats.
        { 1, 5, Day, 0, "25" },
        // Given at 09:00 UTC the same day: 14 hours to midnight UTC.
        { 1, 1, 3_600_000, 0, "wait 14:00:00" },
        // Given at 23:30 UTC yesterday, which at UTC+2 is 01:30 today: the player waits for their own midnight.
        { 1, 1, 10 * 3_600_000 + 1_800_000, 2, "wait 12:00:00" },
        // The same moment at UTC+0 was yesterday: paid again.
        { 1, 1, 10 * 3_600_000 + 1_800_000, 0, "25" },
        // A row that does not repeat pays nothing past its last entry.
        { 2, 1, Day, 0, "none" },
        // A level without a reward row shows no reward and no countdown.
        { 3, 0, -1, 0, "none" },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void TheNextWinPaysTheEntryForTheTimesGivenOrWaitsForTheLocalMidnight(int level, int given, long before, int offset, string expected)
    {
        var info = new CampaignInfo();
        if (before >= 0)
            info.AwardedRewards.Add(new CampaignAwardedReward { RewardId = 100 + level, AwardedCount = given, LastAwardedTs = Now - before });

        var view = CampaignMapRules.NextReward(Rewards(), info, 10, level, Now, offset);

        var shown = view.WaitForMidnight is { } wait ? "wait " + CampaignMapRules.Countdown(wait)
            : view.Rewards.Count == 0 ? "none" : string.Join(",", view.Rewards.Select(r => r.count));
        Assert.Equal(expected, shown);
        Assert.False(view.WaitForMidnight != null && view.Rewards.Count > 0, "a countdown is shown with rewards");
    }

    public static TheoryData<int, int, long, bool, string> MarkCases => new()
    {
        // level, times given, last given (ms before now; -1 never), locked → the mark ("TYPE count rRARITY"), "none",
        // or "back in Nh" (given today: no mark until the local midnight)
        // Never given: no mark, though the dialog lists the first entry.
        { 1, 0, -1, false, "none" },
        // Given yesterday at 23:59: the next entry's first reward.
        { 1, 1, 10 * 3_600_000 + 60_000, false, "Gold 25 r0" },
        { 1, 5, Day, false, "Gold 25 r0" },
        // Given at 09:00 today: back at midnight, 14 hours on.
        { 1, 1, 3_600_000, false, "back in 14h" },
        // Past the last entry of a row that does not repeat.
        { 2, 1, Day, false, "none" },
        // A locked level shows none whatever it was given.
        { 1, 1, Day, true, "none" },
        // Without fixed rewards, the first random cards.
        { 4, 1, Day, false, "Card 2 r3" },
        // A level without a reward row.
        { 3, 1, Day, false, "none" },
    };

    [Theory]
    [MemberData(nameof(MarkCases))]
    public void ALevelWonBeforeButNotTodayMarksWhatItsNextWinPaysAgain(int level, int given, long before, bool locked, string expected)
    {
        var info = new CampaignInfo();
        if (before >= 0)
            info.AwardedRewards.Add(new CampaignAwardedReward { RewardId = 100 + level, AwardedCount = given, LastAwardedTs = Now - before });

        var mark = CampaignMapRules.RewardMark(Rewards(), info, 10, level, locked, Now, 0, out var recheck);

        var shown = mark != null ? $"{mark.Type} {mark.Count} r{mark.Rarity}"
            : recheck == long.MaxValue ? "none" : $"back in {(recheck - Now) / 3_600_000}h";
        Assert.Equal(expected, shown);
    }

    public static TheoryData<long, int, long> MidnightCases => new()
    {
        // time (ms), utc offset → ms to the next local midnight
        { 0, 0, Day },
        { Day - 1, 0, 1 },
        { 0, 3, Day - 3 * 3_600_000L },
        { 0, -5, 5 * 3_600_000L },
        // Before 1970 the day still starts at midnight.
        { -1, 0, 1 },
        // Offsets past ±14 hours read as ±14, as the service reads them.
        { 0, 30, Day - 14 * 3_600_000L },
    };

    [Theory]
    [MemberData(nameof(MidnightCases))]
    public void TheCountdownRunsToThePlayersOwnMidnight(long now, int offset, long expected) =>
        Assert.Equal(TimeSpan.FromMilliseconds(expected), CampaignMapRules.UntilLocalMidnight(now, offset));

    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59_200, "00:01:00")]
    [InlineData(3_600_000 * 23 + 60_000 * 4 + 9_000, "23:04:09")]
    [InlineData(-5_000, "00:00:00")]
    public void ACountdownShowsWholeSecondsRoundedUp(long ms, string expected) =>
        Assert.Equal(expected, CampaignMapRules.Countdown(TimeSpan.FromMilliseconds(ms)));

    [Fact]
    public void MarkersOfAChapterStayInsideTheMapAndApart()
    {
        var size = new Orvandel.Engine.Vector2(1200, 500);
        var points = Enumerable.Range(0, 7).Select(i => CampaignMapRules.MarkerPosition(i, 7, size)).ToList();
        Assert.All(points, p => Assert.True(Math.Abs(p.X) <= size.X / 2 && Math.Abs(p.Y) <= size.Y / 2, $"{p} lies off the map"));
        for (var i = 1; i < points.Count; i++)
            Assert.True(points[i].X > points[i - 1].X, "the path does not run left to right");
    }

    // Chapters 0 and 2 open, 1 locked: the arrows skip 1; the ends have no arrow outwards.
    [Theory]
    [InlineData(0, -1, 2)]
    [InlineData(2, 0, -1)]
    [InlineData(1, 0, 2)]
    public void The_chapter_arrows_lead_to_the_nearest_open_chapter_skipping_locked_ones(int from, int previous, int next)
    {
        bool[] locked = [false, true, false];

        Assert.Equal(previous, CampaignMapRules.NeighbourChapter(locked, from, -1));
        Assert.Equal(next, CampaignMapRules.NeighbourChapter(locked, from, 1));
    }

    [Fact]
    public void No_open_chapter_either_way_hides_both_arrows()
    {
        bool[] locked = [true, false, true];

        Assert.Equal((-1, -1), (CampaignMapRules.NeighbourChapter(locked, 1, -1), CampaignMapRules.NeighbourChapter(locked, 1, 1)));
        Assert.Equal(-1, CampaignMapRules.NeighbourChapter(locked, 1, 0));
    }
}
