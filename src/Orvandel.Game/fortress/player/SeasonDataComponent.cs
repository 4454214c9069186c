using System.Globalization;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvCore.Seasons;

/// <summary>
/// The seasons of the leagues and the kingdom games as the backend sent them at device authentication, and the
/// player's rank in past seasons. Answers which season is current, previous or next, which season contains a moment,
/// and how long until a season ends or the next one starts.
/// </summary>
/// <remarks>
/// Season dates are whole days in season time, which is UTC shifted by <see cref="utcOffset"/> hours. "Now" is the
/// server-adjusted clock, read afresh on every call, so a wrong device clock does not move season boundaries. A
/// season covers the instants after its start date's midnight and before the midnight that ends its end date.
/// Main thread only.
/// </remarks>
public sealed class SeasonDataComponent : IGameComponent
{
    /// <summary>Hours from UTC of season time.</summary>
    public static readonly int utcOffset = Constants.UTCOffset;

    List<Season>? seasons;
    List<(int SeasonId, int Rank)>? playerRankings;

    /// <summary>The present in season time: the server-adjusted UTC clock plus <see cref="utcOffset"/> hours.</summary>
    public static DateTime PSTDateTime => DateTime.SpecifyKind(BackendManager.UtcNowServerAdjusted.AddHours(utcOffset), DateTimeKind.Unspecified);

    /// <summary>The seasons held, in the order the backend sent them; none after <see cref="Destroy"/>.</summary>
    public IReadOnlyList<Season>? Seasons => seasons;

    public void Create()
    {
        seasons = [];
        playerRankings = [];
    }

    /// <summary>Drops the season list; the rankings recorded stay.</summary>
    public void Destroy()
    {
        seasons?.Clear();
        seasons = null;
    }

    /// <summary>Replaces the season list (absent entries are left out).</summary>
    public void SetSeasonsData(IEnumerable<Season?>? data) => seasons = data?.OfType<Season>().ToList() ?? [];

    // PERF: plain loops, no predicate: the home screen's season widget asks these once a second, and a capturing
    // predicate would be a closure and a delegate allocated on each of those frames.
    public Season? GetSeasonFromId(int seasonId)
    {
        if (seasons == null)
            return null;
        foreach (var season in seasons)
        {
            if (season.SeasonId == seasonId)
                return season;
        }

        return null;
    }

    public Season? GetSeasonFromPlacement(SeasonPlacement placement, EventType eventType)
    {
        if (seasons == null)
            return null;
        foreach (var season in seasons)
        {
            if (season.SeasonPlacement == placement && season.EventType == eventType)
                return season;
        }

        return null;
    }

    /// <summary>
    /// The first season of <paramref name="eventType"/>, in list order, whose start is strictly before
    /// <paramref name="dateTime"/> (season time) and whose end date plus one day is strictly after it.
    /// </summary>
    public Season? GetSeasonForDateTime(DateTime dateTime, EventType eventType)
    {
        if (seasons == null)
            return null;

        foreach (var season in seasons)
        {
            if (season.EventType != eventType)
                continue;

            if (ParseSeasonDate(season.SeasonStart) < dateTime && dateTime < EndOf(season))
                return season;
        }

        return null;
    }

    /// <summary>
    /// Time until the season ends (the midnight after its end date), negative once it is over; zero for a season
    /// that is not in the list.
    /// </summary>
    public TimeSpan TimeToSeasonEnd(int seasonId)
    {
        var season = GetSeasonFromId(seasonId);
        if (season == null)
        {
            Log.Warning($"seasons: no season {seasonId} in the list; no time to its end");
            return TimeSpan.Zero;
        }

        return EndOf(season) - PSTDateTime;
    }

    /// <summary>Time until the current season of <paramref name="eventType"/> ends; zero when none is current.</summary>
    public TimeSpan TimeToSeasonEnd(EventType eventType)
    {
        var season = GetSeasonFromPlacement(SeasonPlacement.Current, eventType);
        return season == null ? TimeSpan.Zero : EndOf(season) - PSTDateTime;
    }

    /// <summary>
    /// Time until the next season of <paramref name="eventType"/> starts, at its start date's midnight; zero when no
    /// next season is listed.
    /// </summary>
    /// <remarks>
    /// NOTE: the countdown ends where the season begins to count as running (<see cref="GetSeasonForDateTime"/>),
    /// not a day later.
    /// </remarks>
    public TimeSpan TimeToNextSeason(EventType eventType)
    {
        var season = GetSeasonFromPlacement(SeasonPlacement.Next, eventType);
        return season == null ? TimeSpan.Zero : ParseSeasonDate(season.SeasonStart) - PSTDateTime;
    }

    /// <summary>The rank of the first pair recorded for the season; 0 when none.</summary>
    public int GetPlayerRanking(int seasonId)
    {
        if (playerRankings == null)
            return 0;

        foreach (var (id, rank) in playerRankings)
        {
            if (id == seasonId)
                return rank;
        }

        return 0;
    }

    /// <summary>Appends a pair; a second pair for the same season is kept but never found.</summary>
    public void AddPlayerRanking(int seasonId, int rank) => (playerRankings ??= []).Add((seasonId, rank));

    /// <summary>
    /// A season date text as season time. A text without a zone is read as season time; a text that names its zone
    /// ("Z" or an offset) is an instant, turned into season time. Unreadable or absent text is the earliest date.
    /// </summary>
    /// <remarks>
    /// NOTE: read with the invariant culture and never through the device's time zone, so every device agrees on
    /// the boundaries.
    /// </remarks>
    public static DateTime ParseSeasonDate(string? text)
    {
        if (text == null || !DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AdjustToUniversal, out var parsed))
            return DateTime.MinValue;

        if (parsed.Kind != DateTimeKind.Utc)
            return DateTime.SpecifyKind(parsed, DateTimeKind.Unspecified);

        var shifted = utcOffset < 0 && parsed < DateTime.MinValue.AddHours(-utcOffset)
            ? DateTime.MinValue
            : utcOffset > 0 && parsed > DateTime.MaxValue.AddHours(-utcOffset) ? DateTime.MaxValue : parsed.AddHours(utcOffset);
        return DateTime.SpecifyKind(shifted, DateTimeKind.Unspecified);
    }

    /// <summary>The midnight after the season's end date; the latest date for an end too late to add a day to.</summary>
    static DateTime EndOf(Season season)
    {
        var end = ParseSeasonDate(season.SeasonEnd);
        return end > DateTime.MaxValue.AddDays(-1) ? DateTime.MaxValue : end.AddDays(1);
    }
}
