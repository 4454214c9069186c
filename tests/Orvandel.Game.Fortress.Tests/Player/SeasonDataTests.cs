/*
 * Checks how SeasonDataComponent reads season dates, finds the season for a moment, counts down to
 * boundaries and keeps player rankings. Season time is the device clock plus the service's time
 * difference, minus seven hours, and the tests steer it through the fixture. Most tests load a
 * season list with SetSeasonsData, set the clock, then query. xUnit builds a new instance of the
 * class per test case, so the component is created and destroyed around each one.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;

namespace Orvandel.Game.Tests.Player;

[Collection(ProcessStateCollection.Name)]
public sealed class SeasonDataTests : IDisposable
{
    const int Previous = 40, Current = 41, Next = 42, Kingdom = 90;

    readonly PeripheryFixture fixture = new();
    readonly SeasonDataComponent seasons = GameComponentFactory.Instance.CreateComponent<SeasonDataComponent>();

    public void Dispose()
    {
        // Teardown runs in the reverse of the field order: the component goes first, while the
        // fixture it was created under still stands.
        GameComponentFactory.Instance.DestroyComponent<SeasonDataComponent>();
        fixture.Dispose();
    }

    static Season League(int id, string? start, string? end, SeasonPlacement placement, EventType type = EventType.StandardLeague) =>
        new() { SeasonId = id, SeasonStart = start, SeasonEnd = end, SeasonPlacement = placement, EventType = type };

    /// <summary>
    /// The list is out of date order on purpose. The three league seasons follow each other day by
    /// day, while the kingdom season overlaps them all, so a query that ignored the event type
    /// could return the wrong one.
    /// </summary>
    static Season[] March() =>
    [
        League(Next, "2024-04-01", "2024-04-30", SeasonPlacement.Next),
        League(Kingdom, "2024-02-01", "2024-05-31", SeasonPlacement.Current, EventType.KingdomGames),
        League(Current, "2024-03-01", "2024-03-31", SeasonPlacement.Current),
        League(Previous, "2024-02-01", "2024-02-29", SeasonPlacement.Previous),
    ];

    /// <summary>Sets the device clock to the UTC moment that is <paramref name="seasonTime"/> in season time.</summary>
    static void AtSeasonTime(DateTime seasonTime) => PeripheryFixture.SetClock(DateTime.SpecifyKind(seasonTime.AddHours(7), DateTimeKind.Utc));

    /// <summary>
    /// Each expected value is device time plus difference minus seven hours: 01:00 plus 2 h is
    /// 03:00, which gives 20:00 the day before. The first two rows fall on either side of the hour
    /// when US daylight saving began that day, and both use the same seven hours.
    /// </summary>
    [Theory]
    [InlineData("2024-03-10T03:00:00", 0, "2024-03-09T20:00:00")]
    [InlineData("2024-03-10T12:30:00", 0, "2024-03-10T05:30:00")]
    [InlineData("2024-03-10T01:00:00", 2 * 3600 * 1000, "2024-03-09T20:00:00")]
    [InlineData("2024-03-10T05:00:00", -2 * 3600 * 1000, "2024-03-09T20:00:00")]
    public void SeasonTimeIsTheServiceClockSevenHoursBehindUtc(string deviceUtc, long serverDiffMs, string expected)
    {
        PeripheryFixture.SetClock(DateTime.SpecifyKind(DateTime.Parse(deviceUtc, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));
        fixture.Communicator.ServerTimeDiff = serverDiffMs;

        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), SeasonDataComponent.PSTDateTime);
    }

    [Fact]
    public void ASeasonRunsFromJustAfterItsStartMidnightToTheMidnightAfterItsEndDate()
    {
        seasons.SetSeasonsData(March());
        var start = new DateTime(2024, 3, 1);
        // The end date in the list is 31 March and counts as a whole day, so the boundary is
        // midnight on 1 April.
        var end = new DateTime(2024, 4, 1);

        // The midnight between two seasons belongs to neither.
        Assert.Null(seasons.GetSeasonForDateTime(start, EventType.StandardLeague));
        // Both bounds are exclusive, so one tick either side of midnight decides: the last tick of
        // 29 February is still in Previous, the first tick of 1 March is in Current.
        Assert.Equal(Previous, seasons.GetSeasonForDateTime(start.AddTicks(-1), EventType.StandardLeague)?.SeasonId);
        Assert.Equal(Current, seasons.GetSeasonForDateTime(start.AddTicks(1), EventType.StandardLeague)?.SeasonId);
        Assert.Equal(Current, seasons.GetSeasonForDateTime(end.AddTicks(-1), EventType.StandardLeague)?.SeasonId);
        Assert.Null(seasons.GetSeasonForDateTime(end, EventType.StandardLeague));
        Assert.Equal(Next, seasons.GetSeasonForDateTime(end.AddTicks(1), EventType.StandardLeague)?.SeasonId);
        // The same midnight lies well inside the kingdom season, so only the event type differs
        // from the null result above.
        Assert.Equal(Kingdom, seasons.GetSeasonForDateTime(start, EventType.KingdomGames)?.SeasonId);

        AtSeasonTime(end.AddSeconds(-1));
        Assert.Equal(Current, seasons.GetSeasonForDateTime(SeasonDataComponent.PSTDateTime, EventType.StandardLeague)?.SeasonId);
        Assert.Equal(TimeSpan.FromSeconds(1), seasons.TimeToSeasonEnd(Current));
        Assert.Equal(TimeSpan.FromSeconds(1), seasons.TimeToSeasonEnd(EventType.StandardLeague));

        AtSeasonTime(end.AddSeconds(1));
        // A season that has ended reports a negative time, not zero, so callers can tell how long
        // ago it ended.
        Assert.Equal(TimeSpan.FromSeconds(-1), seasons.TimeToSeasonEnd(Current));
    }

    [Fact]
    public void TheSeasonRunningNowIsFoundWhateverTheListOrder()
    {
        AtSeasonTime(new DateTime(2024, 3, 15, 9, 0, 0));
        // Three orders are tried: as listed, reversed, and by remainder, where 42 and 90 give 0,
        // 40 gives 1 and 41 gives 2, so Current comes last.
        foreach (var order in new[] { March(), March().Reverse().ToArray(), March().OrderBy(s => s.SeasonId % 3).ToArray() })
        {
            seasons.SetSeasonsData(order);
            Assert.Equal(Current, seasons.GetSeasonForDateTime(SeasonDataComponent.PSTDateTime, EventType.StandardLeague)?.SeasonId);
        }
    }

    [Fact]
    public void BoundariesFollowTheServiceClockNotTheDevice()
    {
        seasons.SetSeasonsData(March());

        // The device says the last evening of March; the service is a day ahead, in April.
        AtSeasonTime(new DateTime(2024, 3, 31, 20, 0, 0));
        // One day ahead makes the season time 1 April 20:00, twenty hours after Current ended.
        fixture.Communicator.ServerTimeDiff = (long)TimeSpan.FromDays(1).TotalMilliseconds;

        Assert.Equal(Next, seasons.GetSeasonForDateTime(SeasonDataComponent.PSTDateTime, EventType.StandardLeague)?.SeasonId);
        Assert.True(seasons.TimeToSeasonEnd(Current) < TimeSpan.Zero);
    }

    [Fact]
    public void TheCountdownToTheNextSeasonEndsWhenItStarts()
    {
        seasons.SetSeasonsData(March());
        AtSeasonTime(new DateTime(2024, 3, 31, 12, 0, 0));

        Assert.Equal(TimeSpan.FromHours(12), seasons.TimeToNextSeason(EventType.StandardLeague));
        // No kingdom season is placed as Next, so there is nothing to count down to and the answer
        // is zero.
        Assert.Equal(TimeSpan.Zero, seasons.TimeToNextSeason(EventType.KingdomGames));

        // At the moment the countdown reaches zero, one tick later the new season is running.
        AtSeasonTime(new DateTime(2024, 4, 1));
        Assert.Equal(TimeSpan.Zero, seasons.TimeToNextSeason(EventType.StandardLeague));
        Assert.Equal(Next, seasons.GetSeasonForDateTime(SeasonDataComponent.PSTDateTime.AddTicks(1), EventType.StandardLeague)?.SeasonId);
    }

    [Fact]
    public void LookupsByIdAndPlacementAndUnknownSeasons()
    {
        // The added entry repeats the id of Current with other dates. The lookup by id must return
        // the first match, so its start stays 2024-03-01.
        seasons.SetSeasonsData([.. March(), League(Current, "2025-01-01", "2025-01-31", SeasonPlacement.Unknown)]);

        Assert.Equal("2024-03-01", seasons.GetSeasonFromId(Current)?.SeasonStart);
        Assert.Equal(Kingdom, seasons.GetSeasonFromPlacement(SeasonPlacement.Current, EventType.KingdomGames)?.SeasonId);
        // Placement and event type must both match: a Previous season exists, but only in the
        // standard league.
        Assert.Null(seasons.GetSeasonFromPlacement(SeasonPlacement.Previous, EventType.KingdomGames));
        Assert.Null(seasons.GetSeasonFromId(7));

        // A season that is not listed has no time left rather than failing the screen that asks.
        Assert.Equal(TimeSpan.Zero, seasons.TimeToSeasonEnd(7));
        Assert.Contains(fixture.Log.Entries, entry => entry.Message.Contains("no season 7", StringComparison.Ordinal));
    }

    /// <summary>
    /// Text without an offset is taken as season time as it stands, while text with one is
    /// converted: midnight at +02:00 is 22:00 UTC, and seven hours less is 15:00 on 29 February.
    /// Three hours into year 1 UTC would fall before the smallest DateTime, so it stops at that
    /// minimum.
    /// </summary>
    [Theory]
    [InlineData("2024-03-01", "2024-03-01T00:00:00")]
    [InlineData(" 2024-03-01 ", "2024-03-01T00:00:00")]
    [InlineData("03/01/2024 06:30:00", "2024-03-01T06:30:00")]
    [InlineData("2024-03-01T07:00:00Z", "2024-03-01T00:00:00")]
    [InlineData("2024-03-01T00:00:00-07:00", "2024-03-01T00:00:00")]
    [InlineData("2024-03-01T00:00:00+02:00", "2024-02-29T15:00:00")]
    [InlineData("0001-01-01T03:00:00Z", "0001-01-01T00:00:00")]
    [InlineData("first of March", "0001-01-01T00:00:00")]
    [InlineData("", "0001-01-01T00:00:00")]
    [InlineData(null, "0001-01-01T00:00:00")]
    public void DateTextsAreReadAsSeasonTimeAndUnreadableOnesAsTheEarliestDate(string? text, string expected)
    {
        var parsed = SeasonDataComponent.ParseSeasonDate(text);

        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), parsed);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Unspecified, parsed.Kind);
    }

    [Fact]
    public void UnreadableDatesNeverCrashTheQueries()
    {
        // The end of season 1 is the last day DateTime can hold, so moving it to the following
        // midnight would overflow unless it is capped.
        seasons.SetSeasonsData([League(1, "soon", "9999-12-31", SeasonPlacement.Current), League(2, null, "later", SeasonPlacement.Next)]);
        AtSeasonTime(new DateTime(2024, 3, 15));

        // An unreadable start has begun long ago; an end on the last representable day never comes.
        Assert.Equal(1, seasons.GetSeasonForDateTime(SeasonDataComponent.PSTDateTime, EventType.StandardLeague)?.SeasonId);
        Assert.True(seasons.TimeToSeasonEnd(1) > TimeSpan.FromDays(365 * 7000));
        // The end of season 2 is unreadable and so is read as the earliest date, which is long
        // past.
        Assert.True(seasons.TimeToSeasonEnd(2) < TimeSpan.Zero);
        // Season 2 is the one placed as Next, and its missing start also reads as the earliest
        // date, so the countdown is negative, unlike the zero given when no next season is listed.
        Assert.True(seasons.TimeToNextSeason(EventType.StandardLeague) < TimeSpan.Zero);
    }

    [Fact]
    public void RankingsAreFoundByTheirFirstPairAndOutliveTheSeasonList()
    {
        // A player with no ranking gets 0, not an error.
        Assert.Equal(0, seasons.GetPlayerRanking(7));

        seasons.AddPlayerRanking(7, 12);
        // A second pair for the same key does not replace the first: the lookup still gives 12.
        seasons.AddPlayerRanking(7, 3);
        seasons.AddPlayerRanking(8, 5);
        Assert.Equal(12, seasons.GetPlayerRanking(7));
        Assert.Equal(5, seasons.GetPlayerRanking(8));

        seasons.SetSeasonsData(March());
        // Destroy drops the season list but leaves the rankings, which is why player 7 still has
        // 12 below.
        seasons.Destroy();
        Assert.Null(seasons.Seasons);
        Assert.Null(seasons.GetSeasonFromId(Current));
        Assert.Equal(TimeSpan.Zero, seasons.TimeToNextSeason(EventType.StandardLeague));
        Assert.Equal(12, seasons.GetPlayerRanking(7));
        // Pairs the direct Destroy with a Create, so the component is set up again when Dispose
        // has the factory destroy it.
        seasons.Create();
    }
}
