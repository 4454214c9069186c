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

    /// <summary>How many season pictures the content has ("UT_Season_1" and on); season n shows picture (n - 1) mod this + 1.</summary>
    public const int SeasonPictureCount = 4;

    readonly JsonArray standardPrizes;
    readonly JsonArray kingdomPrizes;
    readonly List<int> featuredAvatars = [];

    public SeasonCalendar(IRulesDataSource? source = null)
    {
        source ??= new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot);
        standardPrizes = Prizes(source, "seasonPrizeDefaultData");
        kingdomPrizes = EveryLeague(Prizes(source, "kingdomGameSeasonPrizeData"));
        // NOTE: the avatars a player must win (not global) are the ones a season features, in turn.
        foreach (var row in Prizes(source, "avatarData").OfType<JsonObject>())
        {
            if (Number(row, "isGlobal") == 0 && Number(row, "avatarId") > 0)
                featuredAvatars.Add(Number(row, "avatarId"));
        }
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
            ["infoTextureName"] = FormattableString.Invariant($"UT_Season_{(seasonId - 1) % SeasonPictureCount + 1}"),
            ["infoSpecialImage"] = "",
            ["prizeData"] = (eventType == 1 ? kingdomPrizes : standardPrizes).DeepClone(),
            ["infoCardIds"] = new JsonArray(),
            ["infoAvatarIds"] = featuredAvatars.Count == 0 ? new JsonArray() : new JsonArray(featuredAvatars[(seasonId - 1) % featuredAvatars.Count]),
            ["seasonPlacement"] = seasonId == current ? 1 : seasonId < current ? 2 : 3,
        };
    }

    /// <summary>
    /// The seasons a player signing in hears of: the previous, current and next standard-league seasons, then those of
    /// the kingdom games (whose screens need the running one to show its prizes and its boards).
    /// </summary>
    public JsonArray Around(long nowMs)
    {
        var list = new JsonArray();
        foreach (var eventType in new[] { 0, 1 })
        {
            var current = CurrentId(eventType, nowMs);
            foreach (var id in new[] { current - 1, current, current + 1 })
            {
                if (Season(id, eventType, nowMs) is { } season)
                    list.Add(season);
            }
        }

        return list;
    }

    static int Length(int eventType) => eventType == 1 ? KingdomGamesDays : StandardLeagueDays;

    /// <summary>The highest league a player reaches; league 0 is a player not ranked in one yet.</summary>
    public const int TopLeague = 8;

    /// <summary>
    /// The kingdom games' prize rows as a season carries them: one table holds for every league, so a row that names
    /// no league is given once for each (0 to <see cref="TopLeague"/>), and every player finds its league's groups
    /// the way the standard league's table gives them.
    /// </summary>
    static JsonArray EveryLeague(JsonArray rows)
    {
        var prizes = new JsonArray();
        for (var league = 0; league <= TopLeague; league++)
        {
            foreach (var row in rows.OfType<JsonObject>())
            {
                if (row.ContainsKey("league") && Number(row, "league") != league)
                    continue;
                var copy = row.DeepClone().AsObject();
                copy["league"] = league;
                prizes.Add(copy);
            }
        }

        return prizes;
    }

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

    public void Register(IDictionary<string, Func<ServiceSession, JsonObject, JsonObject>> handlers)
    {
        OperationKit.Register(handlers, "GetLeaderboardEntries", GetLeaderboardEntries);
        OperationKit.Register(handlers, "GetSeasonInfo", GetSeasonInfo);
    }

    long NowMs => ServiceTime.ToMilliseconds(service.Clock.UtcNow);

    /// <remarks>
    /// A board is read from the ranking the profile writes keep (<see cref="ILeaderboardTables"/>) in a read-only
    /// transaction: one indexed read of at most <see cref="BoardSize"/> rows and the caller's place, whatever the
    /// number of players, and no writer waits for it.
    /// </remarks>
    JsonObject GetLeaderboardEntries(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var data = DataObject(request);
        var type = Int(data, "leaderboardType");
        var season = Int(data, "season");
        if (type is < Bracket or > GuildBoard)
            throw Refuse(ServiceErrors.BadData, $"no leaderboard of type {type}");
        var now = NowMs;
        world.EnsureOnce(service.Store, now);

        return service.Store.Read(tx =>
        {
            var board = ILeaderboardTables.Of(tx);
            var current = SeasonCalendar.CurrentId(0, now);
            var entries = new JsonArray();
            var script = new JsonObject { ["entries"] = entries };

            // NOTE: no standings of past seasons are kept, so those boards (and friends, which this service has not) are empty.
            if (!(season == -1 || season == current || type == GuildBoard))
                return Success(script);
            int? league = null;
            string? guild = null;
            if (type == Bracket)
            {
                // NOTE: the bracket board ranks the players of the caller's bracket in the running season; a player
                // who has not joined it has no bracket to show.
                var bracket = SeasonBrackets.BracketOf(LoadProfile(tx, user));
                if (!bracket.IsSet || bracket.Season != current)
                    return Success(script);
                var members = board.BracketBoard(bracket, BoardSize);
                for (var i = 0; i < members.Count; i++)
                    entries.Add(Entry(members[i], i + 1, type));
                if (board.PlaceInBracket(user, bracket) is { } placed)
                    script["thisPlayerEntry"] = Entry(placed.Row, placed.Place, type);
                return Success(script);
            }

            switch (type)
            {
                case League:
                    league = Number(LoadProfile(tx, user), "leagueLevel");
                    break;
                case Top:
                    break;
                case GuildBoard:
                    guild = tx.Social.FindMember(user)?.GuildHash;
                    if (guild == null)
                        return Success(script);
                    break;
                default:
                    return Success(script);
            }

            var rows = board.Board(league, guild, BoardSize);
            for (var i = 0; i < rows.Count; i++)
                entries.Add(Entry(rows[i], i + 1, type));
            if (board.PlaceOf(user, league, guild) is { } own)
                script["thisPlayerEntry"] = Entry(own.Row, own.Place, type);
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

    static JsonObject Entry(BoardRow row, int rank, int type) => new()
    {
        ["playerId"] = row.UserId,
        ["rank"] = rank,
        ["leagueLevel"] = row.LeagueLevel,
        ["medals"] = row.Medals,
        ["attackWins"] = row.AttackWins,
        ["defenseWins"] = row.DefenseWins,
        ["playerName"] = row.PlayerName,
        ["avatar"] = row.Avatar,
        ["guild"] = row.GuildName,
        ["type"] = type,
    };
}
