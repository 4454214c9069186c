/*
 * Exercises the static calculations in ProfileRules and GuildRules by handing them plain values
 * and comparing what comes back, so no screen or service is involved. Where a rule needs outside
 * knowledge, such as a sprite lookup, donated points or the day of a timestamp, the test passes it
 * in as a function or an argument. Small builders further down make members and wall messages, and
 * the wall tests share one fixed evening moment. Each test sets up its own data, so the tests can
 * run in any order.
 */
using ZorvClient.UI.Social;
using ZorvCore.Backend.Model;
using Sort = ZorvClient.UI.Social.GuildRules.MemberSort;

namespace Orvandel.Game.Tests.Social;

/// <summary>The profile's and the guild screens' rules: names, bars, statistics, sorts, successors and the wall.</summary>
public class SocialRulesTests
{
    /// <summary>
    /// Blanks go from the middle of a name as well as from its ends, so "  Bob  the Great " becomes
    /// "BobtheGreat". A null or all-blank name gives an empty text instead of null, which lets a
    /// caller go on to a length check without a null test.
    /// </summary>
    [Theory]
    [InlineData("  Bob  the Great ", "BobtheGreat")]
    [InlineData("\tAnna\n", "Anna")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    public void NamesLoseEveryBlank(string? typed, string expected) => Assert.Equal(expected, ProfileRules.NormalizeName(typed));

    /// <summary>
    /// With the bounds 3 and 16 passed in, 3 and 16 letters are both still valid, while 2 and 17
    /// fall just outside on either side.
    /// </summary>
    [Theory]
    [InlineData("Bo", NameCheck.TooShort)]
    [InlineData("Bob", NameCheck.Valid)]
    [InlineData("SixteenCharsLong", NameCheck.Valid)]
    [InlineData("SeventeenCharsLng", NameCheck.TooLong)]
    public void NameLengthBoundsAreInclusive(string name, NameCheck expected) => Assert.Equal(expected, ProfileRules.CheckName(name, 3, 16));

    [Theory]
    [InlineData(750, 1000, "750/1000", 0.75f, false)]
    [InlineData(1200, 1000, "1200/1000", 1f, false)]
    [InlineData(750, null, ProfileRules.MaxLeagueKey, 1f, true)]
    [InlineData(750, 0, ProfileRules.MaxLeagueKey, 1f, true)]
    public void TheLeagueBarCountsTowardTheNextLeague(int medals, int? next, string text, float fill, bool top)
    {
        // The text keeps the real medal count while the fill stops at 1: 1200 of 1000 reads
        // "1200/1000" on a full bar. A next league of null or 0 means there is none above, so the
        // text becomes the key for the top league and no division takes place.
        var summary = ProfileRules.League(medals, next);
        Assert.Equal((text, top), (summary.Text, summary.AtTop));
        Assert.Equal(fill, summary.Fill, 4);
    }

    [Theory]
    [InlineData(30, 120, false, "30/120", 0.25f)]
    [InlineData(30, 0, false, ProfileRules.MaxLevelKey, 1f)]
    [InlineData(30, 120, true, ProfileRules.MaxLevelKey, 1f)]
    public void TheExperienceBarDividesNothingByZero(int xp, int needed, bool top, string text, float fill)
    {
        // 30 of 120 fills a quarter. A need of 0 is treated as the highest level, and the top flag
        // wins even when a need of 120 is given, so both show the key and a full bar.
        var summary = ProfileRules.Experience(xp, needed, top);
        Assert.Equal(text, summary.Text);
        Assert.Equal(fill, summary.Fill, 4);
    }

    [Fact]
    public void StatisticsTheProfileLacksShowZero()
    {
        // The statistic is looked up by its name in the list. A name that is not there and a list
        // that is null both give "0", so a new profile needs no entries to be shown.
        var stats = new List<PlayerStat> { new() { Name = "raidsWon", Value = 12 } };
        Assert.Equal("12", ProfileRules.StatText(stats, "raidsWon"));
        Assert.Equal("0", ProfileRules.StatText(stats, "heroesKilled"));
        Assert.Equal("0", ProfileRules.StatText(null, "heroesKilled"));
    }

    /// <summary>
    /// Costs are in hundredths of a point and the text has one decimal: 300, 200 and 400 average
    /// 300, shown as "3.0". An empty party gives "0.0" rather than failing on a division by its
    /// size.
    /// </summary>
    [Theory]
    [InlineData(new[] { 300, 200, 400 }, "3.0")]
    [InlineData(new[] { 250 }, "2.5")]
    [InlineData(new int[0], "0.0")]
    public void TheRaidPartyAveragesItsActionPoints(int[] costs, string expected) =>
        Assert.Equal(expected, ProfileRules.AverageActionPoints(costs));

    /// <summary>
    /// Null, empty and "DEFAULT" resolve to the default avatar; any other id goes through the
    /// lookup function. An id the lookup does not find, here "99", stays null and does not fall
    /// back to the default.
    /// </summary>
    [Theory]
    [InlineData(null, ProfileRules.DefaultAvatar)]
    [InlineData("", ProfileRules.DefaultAvatar)]
    [InlineData("DEFAULT", ProfileRules.DefaultAvatar)]
    [InlineData("3", "UT_Avatar_Knight")]
    [InlineData("99", null)]
    public void AvatarsResolveToTheirSprites(string? avatar, string? expected) =>
        Assert.Equal(expected, ProfileRules.AvatarSprite(avatar, a => a == "3" ? "UT_Avatar_Knight" : null));

    /// <summary>
    /// Both limits are inclusive: gold equal to the cost and a level equal to the minimum are
    /// enough. The two conditions are reported separately, and creating a guild needs both.
    /// </summary>
    [Theory]
    [InlineData(5000, 5000, 4, 5, true, false, false)]
    [InlineData(5000, 5000, 5, 5, true, true, true)]
    [InlineData(4999, 5000, 9, 5, false, true, false)]
    public void TheEntryPanelNeedsGoldAndLevel(int gold, int cost, int level, int min, bool goldMet, bool levelMet, bool create) =>
        Assert.Equal(new GuildRules.Entry(goldMet, levelMet, create), GuildRules.EntryRequirements(gold, cost, level, min));

    /// <summary>
    /// The id differs from the name, so a rule that mixes up the two would show. Raids and defenses
    /// are not fields of the profile but entries in its statistics, under the names the sorts look
    /// for.
    /// </summary>
    static PlayerProfile Member(string name, int medals, int level = 1, int raids = 0, int defenses = 0) => new()
    {
        PlayerId = "id-" + name, PlayerName = name, Medals = medals, Level = level,
        Stats = [new() { Name = "raidsWon", Value = raids }, new() { Name = "defenseWon", Value = defenses }],
    };

    [Fact]
    public void FiveSortsOrderDescendingWithMedalsBreakingTiesAndReturnToMedals()
    {
        var members = new[]
        {
            Member("a", 100, level: 3, raids: 5),
            Member("b", 300, level: 3, defenses: 2),
            Member("c", 200, level: 9, raids: 5, defenses: 2),
        };
        // Donated points are not part of the member's profile here, so Sorted gets them through a
        // function that looks them up.
        var donated = new Dictionary<string, int> { ["a"] = 50, ["b"] = 0, ["c"] = 10 };
        // Equal values fall back to the higher medals. For RaidsWon, a and c both have 5, c has
        // 200 medals against 100, and b has no raids, hence "cab". For Level, c leads with 9, then
        // b passes a at level 3 with 300 medals against 100, hence "cba".
        var expected = new Dictionary<Sort, string>
        {
            [Sort.Medals] = "bca",
            [Sort.RaidsWon] = "cab",
            [Sort.DefenseWon] = "bca",
            [Sort.Level] = "cba",
            [Sort.PointsDonated] = "acb",
        };

        // Next has to walk through the sorts and arrive at Medals again after SortCount steps. A
        // sort added without an entry in the expected table fails here on the missing key.
        var sort = Sort.Medals;
        for (int i = 0; i < GuildRules.SortCount; i++)
        {
            var order = string.Concat(GuildRules.Sorted(members, sort, m => donated[m.PlayerName!]).Select(m => m.PlayerName));
            Assert.Equal(expected[sort], order);
            sort = GuildRules.Next(sort);
        }

        Assert.Equal(Sort.Medals, sort);
    }

    [Fact]
    public void TheSuccessorIsTheFirstOfTheHighestRankAndNoneWithoutAMemberList()
    {
        // The leaving leader is left out of the search. Of two members with the same rank the one
        // listed first wins, so the order of this list matters: co1 stands before co2.
        var ranks = new List<KeyValuePair<string, MemberRank>>
        {
            new("lead", MemberRank.leader), new("m1", MemberRank.member), new("co1", MemberRank.coLeader),
            new("off", MemberRank.officer), new("co2", MemberRank.coLeader),
        };
        Assert.Equal("co1", GuildRules.Successor(ranks, "lead"));
        Assert.Equal("off", GuildRules.Successor(ranks.Where(r => r.Value != MemberRank.coLeader).ToList(), "lead"));
        Assert.Null(GuildRules.Successor([new("lead", MemberRank.leader)], "lead"));
        Assert.Null(GuildRules.Successor(null, "lead"));
    }

    /// <summary>
    /// Builds a chat message, the kind that leaves a line on the wall; the timestamp is in
    /// milliseconds since the Unix epoch.
    /// </summary>
    static GuildWallMessage Text(long ts, string text = "hi") => new GuildWallMessageText { CreatedTs = ts, Message = text, Type = WallMessageType.Message };

    static GuildWallMessage OfType(long ts, WallMessageType type) => new GuildWallMessage { CreatedTs = ts, Type = type };

    /// <summary>
    /// Ten minutes before midnight UTC, so adding 20 minutes lands on the next day while
    /// subtracting up to 49 stays on the same one.
    /// </summary>
    static readonly DateTime Evening = new(2026, 12, 27, 23, 50, 0, DateTimeKind.Utc);

    static long Ts(DateTime at) => (long)(at - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// Stands in for the conversion to the player's day that BuildWall takes as an argument. It
    /// stays in UTC, so the result does not depend on the time zone of the machine running the
    /// tests.
    /// </summary>
    static DateOnly Local(long ts) => DateOnly.FromDateTime(DateTime.UnixEpoch.AddMilliseconds(ts));

    [Fact]
    public void AWallAcrossMidnightGetsTwoHeadersAndItemlessKindsOnlyPlaceTheirs()
    {
        // Newest first, as the reply lists them.
        var reply = new List<GuildWallMessage>
        {
            OfType(Ts(Evening.AddMinutes(30)), WallMessageType.GuildVaultDonationMade),
            Text(Ts(Evening.AddMinutes(20)), "after"),
            OfType(Ts(Evening.AddMinutes(2)), WallMessageType.PlayerInvited),
            Text(Ts(Evening), "before"),
        };
        // The reply is turned round to oldest first and a header goes in where the day changes.
        // The messages at 23:50 and 00:10 appear under their own dates; the invitation at 23:52
        // and the donation at 00:20 leave no line of their own.
        var lines = GuildRules.BuildWall(reply, Local);

        Assert.Equal(
            ["header 2026-12-27", "before", "header 2026-12-28", "after"],
            lines.Select(l => l.Header is { } h ? "header " + h.ToString("yyyy-MM-dd") : ((GuildWallMessageText)l.Message!).Message));
        foreach (var type in new[] { WallMessageType.PlayerInvited, WallMessageType.JoinRequestRescinded, WallMessageType.GuildVaultDonationMade })
            Assert.True(GuildRules.HasNoItem(type));
        Assert.False(GuildRules.HasNoItem(WallMessageType.JoinRequest));
    }

    [Fact]
    public void APushTheSameDayAddsNoHeaderAndTheWallKeepsItsLastFifty()
    {
        var day = DateOnly.FromDateTime(Evening);
        // One message a minute going back from the evening, so m0 is the newest and the last one,
        // m49, the oldest. They all fall on one day and fill the wall exactly.
        var reply = Enumerable.Range(0, GuildRules.WallSize).Select(i => Text(Ts(Evening.AddMinutes(-i)), "m" + i)).ToList();
        var lines = GuildRules.BuildWall(reply, Local);
        Assert.Equal(GuildRules.WallSize + 1, lines.Count);

        // The wall is full, so the push drops the oldest message, m49. The day's header stays in
        // front, which leaves m48 at index 1.
        GuildRules.AppendPushed(lines, Text(Ts(Evening), "pushed"), day);
        Assert.Single(lines, l => l.Header != null);
        Assert.Equal(GuildRules.WallSize, lines.Count(l => l.Message != null));
        Assert.Equal("pushed", ((GuildWallMessageText)lines[^1].Message!).Message);
        Assert.Equal("m48", ((GuildWallMessageText)lines[1].Message!).Message);

        // The day passed in decides about the header, not the message's timestamp: the same
        // evening time with the following day still puts a new header just before the message.
        GuildRules.AppendPushed(lines, Text(Ts(Evening), "tomorrow"), day.AddDays(1));
        Assert.Equal(day.AddDays(1), lines[^2].Header);
    }

    /// <summary>
    /// The count has to be below the maximum: 29 of 30 leaves room, 30 of 30 does not. A veteran is
    /// refused whatever the room, and so is a null rank, as for a player with none.
    /// </summary>
    [Theory]
    [InlineData(MemberRank.officer, 29, 30, true)]
    [InlineData(MemberRank.officer, 30, 30, false)]
    [InlineData(MemberRank.leader, 10, 30, true)]
    [InlineData(MemberRank.veteran, 10, 30, false)]
    [InlineData(null, 10, 30, false)]
    public void OnlyOfficersAndAboveApproveAndOnlyWithRoomLeft(MemberRank? rank, int count, int max, bool expected) =>
        Assert.Equal(expected, GuildRules.CanApprove(rank, count, max));

    [Fact]
    public void OwnChatLinesAreToldByPlayerIdNotByName()
    {
        // The message from p2 is not p1's own. When both the author's id and the player's id are
        // missing, the two nulls must not count as a match.
        var line = new GuildWallMessageText { Author = "Bob", AuthorId = "p2" };
        Assert.False(GuildRules.IsOwnMessage(line, "p1"));
        Assert.True(GuildRules.IsOwnMessage(line, "p2"));
        Assert.False(GuildRules.IsOwnMessage(new GuildWallMessageText { Author = "Bob" }, null));
    }
}
