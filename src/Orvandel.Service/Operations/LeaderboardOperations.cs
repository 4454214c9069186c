using System.Globalization;
using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Service.Store;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// The seasons the service runs: standard-league seasons of <see cref="StandardLeagueDays"/> days and kingdom-games
/// seasons of <see cref="KingdomGamesDays"/> days, numbered from 1 since <see cref="FirstSeasonStart"/>; each carries
/// the prize table of its rules set.
/// </summary>
public sealed class SeasonCalendar
{
    public const int StandardLeagueDays = 14;
    public const int KingdomGamesDays = 28;
    public static readonly DateTime FirstSeasonStart = new(2026, 1, 5, 0, 0, 0, DateTimeKind.Utc);

    readonly JsonArray standardPrizes;
    readonly JsonArray kingdomPrizes;

    public SeasonCalendar(IRulesDataSource? source = null)
    {
        source ??= new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot);
        standardPrizes = Prizes(source, "seasonPrizeDefaultData");
        kingdomPrizes = Prizes(source, "kingdomGameSeasonPrizeData");
    }

    /// <summary>The number of the season of <paramref name="eventType"/> (0 standard league, 1 kingdom games) running at <paramref name="nowMs"/>.</summary>
    public static int CurrentId(int eventType, long nowMs)
    {
        var days = (DateTime.UnixEpoch.AddMilliseconds(nowMs) - FirstSeasonStart).TotalDays;
        return days < 0 ? 1 : (int)(days / Length(eventType)) + 1;
    }

    /// <summary>The season record of <paramref name="seasonId"/>, placed relative to the season running now; null for a season that never was.</summary>
    public JsonObject? Season(int seasonId, int eventType, long nowMs)
    {
        var current = CurrentId(eventType, nowMs);
        if (seasonId < 1 || seasonId > current + 1)
            return null;

        var start = FirstSeasonStart.AddDays((seasonId - 1) * (double)Length(eventType));
        var end = start.AddDays(Length(eventType));
        var kind = eventType == 1 ? "kingdomGames" : "standardLeague";
        return new JsonObject
        {
            ["_id"] = NewId($"{kind}-{seasonId}"),
            ["seasonId"] = seasonId,
            ["name"] = eventType == 1 ? "$SEASON_NAME_KINGDOM_GAMES" : "$SEASON_NAME_STANDARD",
            ["publicId"] = $"{kind}-{seasonId}",
            ["description"] = "",
            ["seasonStart"] = start.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            ["seasonEnd"] = end.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            ["eventType"] = eventType,
            ["infoTextureName"] = "",
            ["infoSpecialImage"] = "",
            ["prizeData"] = (eventType == 1 ? kingdomPrizes : standardPrizes).DeepClone(),
            ["infoCardIds"] = new JsonArray(),
            ["infoAvatarIds"] = new JsonArray(),
            ["seasonPlacement"] = seasonId == current ? 1 : seasonId < current ? 2 : 3,
        };
    }

    /// <summary>The seasons a player signing in hears of: the previous, current and next standard-league seasons.</summary>
    public JsonArray Around(long nowMs)
    {
        var current = CurrentId(0, nowMs);
        var list = new JsonArray();
        foreach (var id in new[] { current - 1, current, current + 1 })
        {
            if (Season(id, 0, nowMs) is { } season)
                list.Add(season);
        }

        return list;
    }

    static int Length(int eventType) => eventType == 1 ? KingdomGamesDays : StandardLeagueDays;

    static JsonArray Prizes(IRulesDataSource source, string key)
    {
        var prizes = new JsonArray();
        try
        {
            if (source.TryGetText(key, out var text, out _) && text != null && JsonNode.Parse(text)?["data"]?["rows"] is JsonArray rows)
            {
                foreach (var row in rows.OfType<JsonObject>())
                    prizes.Add(row.DeepClone());
            }
        }
        catch (System.Text.Json.JsonException e)
        {
            Orvandel.Engine.Log.Error($"service: the prize set \"{key}\" cannot be read ({e.Message}); seasons carry no prizes");
        }

        return prizes;
    }
}

/// <summary>
/// Leaderboards ranked by medals (the caller's league for the bracket and league boards, everyone for the top
/// board, the caller's guild for the guild board) with the caller's own row, and the season information.
/// </summary>
public sealed class LeaderboardOperations(GameService service, SeasonCalendar seasons, WorldSeed world)
{
    public const int Bracket = 0;
    public const int League = 1;
    public const int Top = 2;
    public const int TopLastSeason = 3;
    public const int Friends = 4;
    public const int GuildBoard = 5;

    public const int BoardSize = 100;

    /// <summary>How many players a board is ranked from; enough for a service of one machine.</summary>
    const int scanLimit = 10_000;

    public void Register(IDictionary<string, Func<ServiceSession, JsonObject, JsonObject>> handlers)
    {
        OperationKit.Register(handlers, "GetLeaderboardEntries", GetLeaderboardEntries);
        OperationKit.Register(handlers, "GetSeasonInfo", GetSeasonInfo);
    }

    long NowMs => ServiceTime.ToMilliseconds(service.Clock.UtcNow);

    JsonObject GetLeaderboardEntries(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var data = DataObject(request);
        var type = Int(data, "leaderboardType");
        var season = Int(data, "season");
        if (type is < Bracket or > GuildBoard)
            throw Refuse(ServiceErrors.BadData, $"no leaderboard of type {type}");
        var now = NowMs;

        return service.Store.Run(tx =>
        {
            world.Ensure(tx, now);
            var mine = LoadProfile(tx, user);
            var current = SeasonCalendar.CurrentId(0, now);
            var rows = new List<PlayerRow>();
            // NOTE: no standings of past seasons are kept, so those boards (and friends, which this service has not) are empty.
            if (season == -1 || season == current || type == GuildBoard)
            {
                var candidates = tx.Social.TopPlayers(scanLimit);
                var league = Number(mine, "leagueLevel");
                var guild = tx.Social.FindMember(user)?.GuildHash;
                rows = type switch
                {
                    Bracket or League => candidates.Where(r => Number(Parse(r), "leagueLevel") == league).ToList(),
                    Top => candidates.ToList(),
                    GuildBoard when guild != null => candidates.Where(r => tx.Social.FindMember(r.UserId)?.GuildHash == guild).ToList(),
                    _ => [],
                };
            }

            var entries = new JsonArray();
            JsonObject? own = null;
            for (var i = 0; i < rows.Count; i++)
            {
                var entry = Entry(tx, rows[i].UserId, Parse(rows[i]), i + 1, type);
                if (rows[i].UserId == user)
                    own = (JsonObject)entry.DeepClone();
                if (i < BoardSize)
                    entries.Add(entry);
            }

            var script = new JsonObject { ["entries"] = entries };
            if (own != null)
                script["thisPlayerEntry"] = own;
            return Success(script);
        });
    }

    JsonObject GetSeasonInfo(ServiceSession session, JsonObject request)
    {
        SignedIn(session);
        var data = DataObject(request);
        var seasonId = Int(data, "seasonId");
        var eventType = Text(data, "eventType", 32) switch
        {
            "standardLeague" => 0,
            "kingdomGames" => 1,
            var other => throw Refuse(ServiceErrors.BadData, $"no event type \"{other}\""),
        };

        var season = seasons.Season(seasonId, eventType, NowMs) ?? throw Refuse(ServiceErrors.BadData, $"no season {seasonId}");
        return Success(new JsonObject { ["season"] = season });
    }

    static JsonObject Parse(PlayerRow row) => JsonNode.Parse(row.Document) as JsonObject ?? new JsonObject();

    static JsonObject Entry(IStoreTransaction tx, string userId, JsonObject profile, int rank, int type)
    {
        var guildHash = tx.Social.FindMember(userId)?.GuildHash;
        var guildName = guildHash == null ? null : (JsonNode.Parse(tx.Social.FindGuild(guildHash)?.Document ?? "{}") as JsonObject)?["name"]?.GetValue<string>();
        return new JsonObject
        {
            ["playerId"] = userId,
            ["rank"] = rank,
            ["leagueLevel"] = Number(profile, "leagueLevel"),
            ["medals"] = Number(profile, "medals"),
            ["attackWins"] = Stat(profile, "raidsWon"),
            ["defenseWins"] = Stat(profile, "defenseWon"),
            ["playerName"] = Str(profile, "playerName"),
            ["avatar"] = Str(profile, "avatar"),
            ["guild"] = guildName,
            ["type"] = type,
        };
    }

    static int Stat(JsonObject profile, string name) =>
        (profile["stats"] as JsonArray)?.OfType<JsonObject>().Where(s => Str(s, "name") == name).Select(s => Number(s, "value")).FirstOrDefault() ?? 0;
}
