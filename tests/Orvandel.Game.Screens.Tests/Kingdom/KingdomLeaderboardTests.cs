/*
 * Covers the season leaderboard and the info bars over fortresses and outposts. The layout tests
 * pass ranks and leagues to static functions and compare the rows or tables that come back. The
 * request tests hold the service's replies back and release them late or with errors, to show that
 * only the current choice fills the board. The bar tests bind a PlayerBasicInfo or OutpostInfo to
 * a building or outpost, often twice on the same object, because a reused bar must show nothing of
 * what it was bound to before.
 */
using Orvandel.Engine;
using Orvandel.Game.Tests.Backend;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Kingdom;

public class KingdomLeaderboardTests
{
    /// <summary>
    /// Writes each marker as S (shown) or h (hidden), its height in rows, * for the player's own,
    /// and @ with its group. "h2@1" is a hidden spacer two rows high in the second group.
    /// </summary>
    static string Describe(IEnumerable<SeasonRewardMarker> markers) =>
        string.Join(" ", markers.Select(m => (m.Shown ? "S" : "h") + m.Rows + (m.IsPlayer ? "*" : "") + "@" + m.Group));

    /// <summary>
    /// In each case the heights add up to the last rank, which keeps the column level with the
    /// board's rows. For rank 3 of 10, the second group shows row 2, then the player's row 3, then
    /// a spacer for rows 4 and 5; the third is cut at row 10 and leaves a spacer of four.
    /// </summary>
    [Theory]
    // Groups [1-1], [2-5], [6-20]; the last row at rank 10.
    [InlineData(3, 10, "S1@0 h0@0 S1@1 S1*@1 h2@1 S1@2 h4@2")]
    [InlineData(1, 10, "S1*@0 S1@1 h3@1 S1@2 h4@2")]
    [InlineData(2, 10, "S1@0 h0@0 S1*@1 h3@1 S1@2 h4@2")]
    [InlineData(5, 10, "S1@0 h0@0 S1@1 h2@1 S1*@1 S1@2 h4@2")]
    [InlineData(8, 10, "S1@0 h0@0 S1@1 h3@1 S1@2 h1@2 S1*@2 h2@2")]
    [InlineData(10, 10, "S1@0 h0@0 S1@1 h3@1 S1@2 h3@2 S1*@2")]
    // The last row at rank 4: the third group lies below it and the second is cut at the last row.
    [InlineData(3, 4, "S1@0 h0@0 S1@1 S1*@1 h1@1")]
    // The player below the last row shown.
    [InlineData(40, 10, "S1@0 h0@0 S1@1 h3@1 S1@2 h4@2")]
    public void TheRewardColumnMarksEachGroupsFirstRowAndThePlayersRowWithSpacersBetween(int playerRank, int lastRank, string expected)
    {
        (int, int)[] groups = [(1, 1), (2, 5), (6, 20)];
        Assert.Equal(expected, Describe(KingdomLeaderboardLayout.Column(groups, playerRank, lastRank)));
    }

    /// <summary>
    /// League 0 is treated as league 1. At either end the strip can't centre the focus, so the
    /// position becomes 0 or 1 instead of 0.5. League 8 has none above it, and its third table is
    /// null, written here as -1.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1, new[] { 1, 2, 3 })]
    [InlineData(0, 0f, 1, new[] { 1, 2, 3 })]
    [InlineData(5, 0.5f, 5, new[] { 4, 5, 6 })]
    [InlineData(7, 0.5f, 7, new[] { 6, 7, 8 })]
    [InlineData(8, 1f, 8, new[] { 7, 8, -1 })]
    public void TheRewardStripCentresThePlayersLeagueAndATablePastTheTopKeepsItsContent(int league, float position, int focus, int[] leagues)
    {
        var strip = KingdomLeaderboardLayout.Strip(league);
        Assert.Equal(position, strip.Position);
        Assert.Equal(focus, strip.Focus);
        Assert.Equal(leagues, strip.Leagues.Select(l => l ?? -1));
    }

    [Theory]
    // From the middle the tables move with the focus, which stays on the middle table, until the sixth league...
    [InlineData(5, new[] { 1 }, 6, 0.5f, new[] { 5, 6, 7 })]
    [InlineData(5, new[] { 1, 1 }, 7, 0.5f, new[] { 6, 7, 8 })]
    // ...then the tables stay and the focus moves to the last; no further.
    [InlineData(5, new[] { 1, 1, 1 }, 8, 1f, new[] { 6, 7, 8 })]
    [InlineData(5, new[] { 1, 1, 1, 1 }, 8, 1f, new[] { 6, 7, 8 })]
    [InlineData(5, new[] { 1, 1, 1, -1 }, 7, 0.5f, new[] { 6, 7, 8 })]
    // Downwards the same towards league 1, and no further.
    [InlineData(5, new[] { -1, -1, -1 }, 2, 0.5f, new[] { 1, 2, 3 })]
    [InlineData(5, new[] { -1, -1, -1, -1, -1 }, 1, 0f, new[] { 1, 2, 3 })]
    [InlineData(1, new[] { 1 }, 2, 0.5f, new[] { 1, 2, 3 })]
    [InlineData(1, new[] { -1 }, 1, 0f, new[] { 1, 2, 3 })]
    // From the top league (whose third table showed none) the tables close up round the focus.
    [InlineData(8, new[] { -1 }, 7, 0.5f, new[] { 6, 7, 8 })]
    [InlineData(8, new[] { -1, -1, -1, -1, -1, -1 }, 2, 0.5f, new[] { 1, 2, 3 })]
    [InlineData(8, new[] { -1, -1, -1, -1, -1, -1, -1 }, 1, 0f, new[] { 1, 2, 3 })]
    public void PagingTheRewardStripMovesTheFocusALeagueAndTheTablesOnlyBetweenTheEnds(int league, int[] steps, int focus, float position, int[] leagues)
    {
        var strip = KingdomLeaderboardLayout.Strip(league);
        // Each page starts from the strip the last one returned, so the steps build on each other:
        // from 5, four steps up give 6, 7, 8 and 8 again.
        foreach (var step in steps)
            strip = KingdomLeaderboardLayout.Page(strip, step);
        Assert.Equal((focus, position), (strip.Focus, strip.Position));
        Assert.Equal(leagues, strip.Leagues.Select(l => l ?? -1));
    }

    /// <summary>
    /// Only epic and legendary counts are set, so counting the legendary card too would give 3.
    /// </summary>
    [Fact]
    public void TheSeasonSummaryCountsCommonRareAndEpicCardsButNotLegendaryOnes() =>
        Assert.Equal(2, KingdomLeaderboardLayout.SummaryCards(new RankGroupRewardConfig { LegendaryCardCount = 1, EpicCardCount = 2 }));

    /// <summary>
    /// An entry without an id matches no season, and without a current season a listed player
    /// doesn't count as taking part either.
    /// </summary>
    public static TheoryData<string, PlayerProfile?, Season?, bool> Participation => new()
    {
        { "listed in the current season", WithSeasons(4), new Season { SeasonId = 4 }, true },
        { "listed in another season", WithSeasons(3), new Season { SeasonId = 4 }, false },
        { "a season entry without an id", WithSeasons(null), new Season { SeasonId = 4 }, false },
        { "no current season", WithSeasons(4), null, false },
        { "no kingdom-games record", new PlayerProfile(), new Season { SeasonId = 4 }, false },
    };

    static PlayerProfile WithSeasons(int? id) => new()
    {
        KingdomMap = new KingdomMapPlayerData { KingdomGames = new KingdomGames { Seasons = [new Seasons { SeasonId = id }] } },
    };

    [Theory]
    [MemberData(nameof(Participation))]
    public void APlayerTookPartOnlyWhenItsRecordNamesTheCurrentSeason(string what, PlayerProfile? profile, Season? current, bool participated) =>
        Assert.True(participated == KingdomLeaderboardLayout.Participated(profile, current), what);

    /// <summary>
    /// Keeps each callback in the order asked, so a test can answer an earlier request after a
    /// later one.
    /// </summary>
    sealed class BoardCommunicator : FakeCommunicator, IBackendCommunicator
    {
        public List<(KingdomGamesLeaderboardType Type, Action<KingdomMapLeaderboardEntriesResponse> Reply)> Asked { get; } = [];

        public new void GetKingdomGamesLeaderbaordEntries(KingdomGamesLeaderboardType type, Action<KingdomMapLeaderboardEntriesResponse> callback) =>
            Asked.Add((type, callback));
    }

    /// <summary>
    /// Carries one entry even when it reports errors, so an empty list can't be the reason a failed
    /// reply fills nothing.
    /// </summary>
    static KingdomMapLeaderboardEntriesResponse Reply(bool errors = false) =>
        new(new BaseResponseData(errors, new ErrorContainer()), null, [new KingdomMapLeaderboardEntry { Rank = 1, PlayerName = "<b>x</b>" }]);

    [Fact]
    public void AReplyComingAfterTheChoiceChangedIsDroppedAndOnlyTheLastChoiceFills()
    {
        var service = new BoardCommunicator();
        var requests = new KingdomLeaderboardRequests { Communicator = () => service };
        var filled = new List<KingdomGamesLeaderboardType>();

        Assert.True(requests.Request(KingdomGamesLeaderboardType.Player, true, (t, _) => filled.Add(t)));
        requests.Cancel(); // the Information tab
        // The reply arrives after the cancel and has to be dropped.
        service.Asked[0].Reply(Reply());
        Assert.Empty(filled);

        requests.Request(KingdomGamesLeaderboardType.Player, true, (t, _) => filled.Add(t));
        requests.Request(KingdomGamesLeaderboardType.GuildTop, true, (t, _) => filled.Add(t));
        // Asked also counts the cancelled request, so 1 is the replaced Player request and 2 the
        // current GuildTop one. The first reply is dropped as out of date, the second because it
        // reports errors.
        service.Asked[1].Reply(Reply());
        service.Asked[2].Reply(Reply(errors: true));
        Assert.Empty(filled);

        requests.Request(KingdomGamesLeaderboardType.Guild, true, (t, _) => filled.Add(t));
        // The current choice answered without errors, the only case here that fills.
        service.Asked[3].Reply(Reply());
        Assert.Equal([KingdomGamesLeaderboardType.Guild], filled);
        Assert.Equal(KingdomGamesLeaderboardType.Guild, requests.Active);
    }

    /// <summary>
    /// The second argument says whether the player took part. When false, the request is refused
    /// before the service is asked, and no choice becomes active.
    /// </summary>
    [Fact]
    public void APlayerWhoHasNotTakenPartIsAskedNothing()
    {
        var service = new BoardCommunicator();
        var requests = new KingdomLeaderboardRequests { Communicator = () => service };
        Assert.False(requests.Request(KingdomGamesLeaderboardType.Player, false, (_, _) => Assert.Fail("filled")));
        Assert.Empty(service.Asked);
        Assert.Null(requests.Active);
    }
}

/// <summary>
/// Bars are given the current time, the level limit and the upgrade cost as arguments, so the tests
/// need no game data or real clock.
/// </summary>
public class KingdomMapBarTests
{
    static readonly DateTime now = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);

    static long Ms(DateTime at) => new DateTimeOffset(at).ToUnixTimeMilliseconds();

    static PlayerProfile Local(int fortressLevel, int level, int stone) => new()
    {
        PlayerId = "me", Level = level, Stone = stone,
        KingdomMap = new KingdomMapPlayerData { FortressInfo = new FortressInfo { FortressLevel = fortressLevel } },
    };

    /// <summary>
    /// The arrow needs the owner to be the local player and the fortress to be below both the
    /// player's level and the limit of 20. In the row with levels 20 and 30 only that limit stops
    /// it. A missing cost keeps the arrow but is not affordable, and 399 stone is one short of 400.
    /// </summary>
    [Theory]
    // owner, fortress level, player level, stone, next cost (-1 none): arrow shown, affordable
    [InlineData("me", 3, 10, 500, 400, true, true)]
    [InlineData("me", 3, 10, 399, 400, true, false)]
    [InlineData("me", 3, 10, 500, -1, true, false)]
    [InlineData("me", 10, 10, 500, 400, false, false)]
    [InlineData("me", 20, 30, 500, 400, false, false)]
    [InlineData("someone", 3, 10, 500, 400, false, false)]
    public void OnlyTheLocalPlayersFortressBelowBothLevelLimitsShowsTheUpgradeArrow(string owner, int fortressLevel, int level, int stone, int cost, bool arrow, bool affordable)
    {
        var info = new PlayerBasicInfo();
        info.SetFortressData(new Building { OwnerId = owner, OwnerName = "Ada", Level = fortressLevel }, Local(fortressLevel, level, stone), now, 20,
            _ => cost < 0 ? null : cost);
        Assert.Equal(arrow, info.ShowsUpgradeArrow);
        Assert.Equal(affordable, info.CanUpgrade);
        Assert.Equal(arrow, info.Text.Contains(PlayerBasicInfo.UpgradeMark, StringComparison.Ordinal));
    }

    [Fact]
    public void TheBarNamesOwnerAndLevelAndMarksTheGuildOnlyWithOne()
    {
        var info = new PlayerBasicInfo();
        // There is no local profile here, which the bar accepts. Markup in the owner's name comes
        // through in the text unchanged.
        info.SetFortressData(new Building { OwnerId = "x", OwnerName = "<b>Ada</b>", Level = 4 }, null, now, 20, _ => 1);
        Assert.Equal("<b>Ada</b> · 4", info.Text);
        info.SetFortressData(new Building { OwnerId = "x", OwnerName = "Ada", Level = 4, GuildHash = "g1" }, null, now, 20, _ => 1);
        Assert.Equal("Ada · 4 " + PlayerBasicInfo.GuildMark, info.Text);
    }

    /// <summary>
    /// Each colour falls back by itself: a missing primary leaves the given secondary in use. A
    /// primary of "00000000" is replaced by the default just like a missing one.
    /// </summary>
    [Theory]
    // the banner's colours as the service sends them: what the bar's banner is drawn in
    [InlineData("3A5A8CFF", "D8C27AFF", "3A5A8CFF", "D8C27AFF")]
    [InlineData(null, "D8C27AFF", "3E5C9AFF", "D8C27AFF")]
    [InlineData("00000000", null, "3E5C9AFF", "F2B705FF")]
    public void TheGuildBannerTakesTheColoursOfTheOwnersBannerAndTheDefaultsForThoseItLacks(string? primary, string? secondary, string drawnPrimary, string drawnSecondary)
    {
        // The frame entry keeps the banner from being empty, and a null colour leaves its key out
        // altogether instead of storing a null.
        var banner = new System.Text.Json.Nodes.JsonObject { ["frame"] = "banner_frame_01" };
        if (primary != null)
            banner["backgroundPrimaryColor"] = primary;
        if (secondary != null)
            banner["backgroundSecondaryColor"] = secondary;
        var info = new PlayerBasicInfo();
        info.SetFortressData(new Building { OwnerId = "x", OwnerName = "Ada", Level = 4, GuildHash = "g1", GuildBanner = banner }, null, now, 20, _ => 1);

        Assert.True(info.ShowsGuild);
        Assert.Equal((drawnPrimary, drawnSecondary), (Hex(info.BannerPrimary), Hex(info.BannerSecondary)));
    }

    /// <summary>
    /// Turns the drawn colour back into the service's notation, so the rows can be compared as
    /// text.
    /// </summary>
    static string Hex(Color c) => new ZorvUtil.FluidColor(c.R, c.G, c.B, c.A).ToHex();

    /// <summary>
    /// Tick takes the seconds passed and returns true on the call in which the shield ends. After
    /// 89 of 90 seconds it is still up, and another 1.5 takes it past the end.
    /// </summary>
    [Fact]
    public void AShieldRunsDownOnTheFrameClockAndAReusedBarWithAnExpiredShieldShowsNone()
    {
        var info = new PlayerBasicInfo();
        info.SetFortressData(new Building { OwnerId = "x", Level = 1, ShieldedUntilTs = Ms(now.AddSeconds(90)) }, null, now, 20, _ => 1);
        Assert.True(info.ShieldActive);
        Assert.Contains(PlayerBasicInfo.ShieldMark, info.Text);
        Assert.False(info.Tick(89f));
        Assert.True(info.Tick(1.5f));
        Assert.False(info.ShieldActive);
        Assert.DoesNotContain(PlayerBasicInfo.ShieldMark, info.Text);

        // Binds the same bar to a running shield first, so the expired one that follows has
        // something to clear.
        info.SetFortressData(new Building { OwnerId = "x", Level = 1, ShieldedUntilTs = Ms(now.AddSeconds(600)) }, null, now, 20, _ => 1);
        Assert.True(info.ShieldActive);
        info.SetFortressData(new Building { OwnerId = "y", Level = 2, ShieldedUntilTs = Ms(now.AddSeconds(-5)) }, null, now, 20, _ => 1);
        Assert.False(info.ShieldActive);
        Assert.DoesNotContain(PlayerBasicInfo.ShieldMark, info.Text);
    }

    /// <summary>
    /// The refresh time is 3600 seconds, so a defeat 4000 seconds ago is over and one 60 seconds
    /// ago is not. Gate keepers and citadels show no leader even after that time, although the
    /// outpost has a leader id.
    /// </summary>
    [Theory]
    [InlineData(OutpostEncounter.camp, -4000, true)]
    [InlineData(OutpostEncounter.crystalCave, -4000, true)]
    [InlineData(OutpostEncounter.camp, -60, false)]
    [InlineData(OutpostEncounter.gateKeeper, -4000, false)]
    [InlineData(OutpostEncounter.citadel, -4000, false)]
    public void CampsAndCavesShowTheirLeaderOnceTheRefreshTimeAfterTheLastDefeatHasPassed(OutpostEncounter encounter, int defeatedSecondsAgo, bool leader)
    {
        var info = new OutpostInfo();
        info.SetOutpostData(new Outpost { EncounterType = encounter, Level = 7, LeaderId = 3 }, Ms(now.AddSeconds(defeatedSecondsAgo)), 3600);
        Assert.Equal(leader, info.LeaderShown(now));
        Assert.Equal("7", info.Text);
    }

    [Fact]
    public void AReusedOutpostBarShowsTheLevelOfTheOutpostItWasBoundToLast()
    {
        var info = new OutpostInfo();
        info.SetOutpostData(new Outpost { EncounterType = OutpostEncounter.camp, Level = 7 }, 0, 3600);
        // Read before the second binding, since the label follows whatever the bar was bound to
        // last.
        var first = info.Label;
        info.SetOutpostData(new Outpost { EncounterType = OutpostEncounter.gateKeeper, Level = 12 }, 0, 3600);

        Assert.EndsWith(" · 7", first, StringComparison.Ordinal);
        Assert.Equal(OutpostInfo.EncounterName(OutpostEncounter.gateKeeper) + " · 12", info.Label);
    }

    /// <summary>
    /// A wait is 3 + 12 × draw, so 0.5 gives 9 seconds and 0.25 gives 6.
    /// </summary>
    [Theory]
    // the random draws (0..1) of the two waits, and the waits: 3 s plus up to 12 s more
    [InlineData(0f, 1f, 3f, 15f)]
    [InlineData(1f, 0f, 15f, 3f)]
    [InlineData(0.5f, 0.25f, 9f, 6f)]
    public void TheLeaderIsBoredForOneFrameAfterEachWaitOfThreeToFifteenSeconds(float first, float second, float firstWait, float secondWait)
    {
        // A quarter of a second is exact in binary, so the waits add up without rounding and the
        // frame numbers can be compared exactly.
        const float frame = 0.25f;
        var info = new OutpostInfo();
        info.StartBoredWait(first);
        var bored = new List<int>();
        // The longest pair of waits is 18 seconds, or 72 frames; the cap of 200 only ends the loop
        // if the second moment never comes.
        for (var i = 1; bored.Count < 2 && i <= 200; i++)
        {
            if (info.TickBored(frame, () => second))
                bored.Add(i);
        }

        // Counted from frame 1: waits of 9 and 6 seconds give frames 36 and 60. Exactly those two
        // frames also show that the state lasts a single frame, as a second one in a row would be
        // listed.
        Assert.Equal([(int)(firstWait / frame), (int)((firstWait + secondWait) / frame)], bored);
    }
}
