using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvandel.Service.Store;

/// <summary>A season's bracket: a bounded group of players of one league who are ranked against each other.</summary>
public readonly record struct SeasonBracket(int Season, int League, int Id)
{
    /// <summary>Whether the profile named a bracket at all (season and bracket numbers from 1).</summary>
    public bool IsSet => Season > 0 && Id > 0;
}

/// <summary>One player's row of the ranking: what the boards show, kept as the player's profile changes.</summary>
public sealed record BoardRow(string UserId, int Medals, int LeagueLevel, string PlayerName, string? Avatar, int AttackWins, int DefenseWins, string? GuildName, int Level = 0);

/// <summary>
/// The ranking, in the store's "leaderboard" table (migration 9): one row per profile, written in the same
/// transaction as the profile (<see cref="IStoreTransaction.SaveProfile"/>), so a board is one indexed read and
/// never a scan of the profiles.
/// </summary>
public interface ILeaderboardTables
{
    /// <summary>
    /// The first <paramref name="limit"/> rows by medals (ties by the older account), of one league or one guild's
    /// members when given, else of everyone.
    /// </summary>
    IReadOnlyList<BoardRow> Board(int? leagueLevel, string? guildHash, int limit);

    /// <summary>The player's row and place (1 = first) on the same board, or null when the player is not on it.</summary>
    (BoardRow Row, int Place)? PlaceOf(string userId, int? leagueLevel, string? guildHash);

    /// <summary>
    /// The ranking rows of a guild's members, keyed by player: what a guild shows of its members, read without
    /// reading (and so without conflicting with the writers of) their profiles. The rows carry no guild name.
    /// </summary>
    IReadOnlyDictionary<string, BoardRow> MembersOf(string guildHash);

    /// <summary>The first <paramref name="limit"/> rows of one season bracket, ordered as the other boards.</summary>
    IReadOnlyList<BoardRow> BracketBoard(SeasonBracket bracket, int limit);

    /// <summary>The player's row and place in <paramref name="bracket"/>, or null when the player is not in it.</summary>
    (BoardRow Row, int Place)? PlaceInBracket(string userId, SeasonBracket bracket);

    /// <summary>
    /// The lowest bracket number of a season's league that holds fewer than <paramref name="size"/> players, and the
    /// highest number in use (0 when none), so a joining player fills the open bracket or starts the next one.
    /// </summary>
    (int? Open, int Last) FindBracket(int season, int league, int size);

    /// <summary>The transaction's ranking tables (every store transaction has them).</summary>
    static ILeaderboardTables Of(IStoreTransaction tx) =>
        tx as ILeaderboardTables ?? throw new InvalidOperationException("this store keeps no ranking");
}

/// <summary>The board's members read from a profile document.</summary>
public static class BoardFields
{
    /// <summary>
    /// Reads the board's members of a profile text about to be saved, ahead of the write, so the writer does not
    /// parse it: the save of this very text instance (<see cref="IStoreTransaction.SaveProfile"/>) takes them.
    /// With <paramref name="read"/>, the text the store held when the change began, a save that finds the members
    /// unchanged leaves the ranking row alone: the caller saves only over that same stored text.
    /// </summary>
    public static void Prepare(string text, string? read = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var fields = ReadWithBracket(text);
        var unchanged = read != null && ReadWithBracket(read) == fields;
        prepared.AddOrUpdate(text, new Prepared(fields, unchanged));
    }

    /// <summary>
    /// <see cref="Prepare(string, string?)"/> for a text just written from <paramref name="profile"/>: the members are
    /// read off the document itself, each as its own text, so they are what a parse of the whole text would give.
    /// </summary>
    public static void Prepare(string text, JsonObject profile)
    {
        ArgumentNullException.ThrowIfNull(text);
        prepared.AddOrUpdate(text, new Prepared(ReadWithBracket(profile), false));
    }

    /// <summary>The board's members of a profile document, as <see cref="ReadWithBracket(string)"/> reads them from its text.</summary>
    internal static ((int Medals, int LeagueLevel, string Name, string? Avatar, int AttackWins, int DefenseWins, int Level) Fields, SeasonBracket Bracket) ReadWithBracket(JsonObject root)
    {
        var bracket = root["seasonLeagueBracket"] is JsonObject placed
            ? new SeasonBracket(Int(placed, "seasonId"), Int(placed, "leagueLevel"), Int(placed, "bracketId"))
            : default;
        int attacks = 0, defences = 0;
        if (root["stats"] is JsonArray stats)
        {
            foreach (var stat in stats)
            {
                if (stat is not JsonObject entry || Text(entry["name"]) is not { } statName)
                    continue;
                if (statName == "raidsWon")
                    attacks = Int(entry, "value");
                else if (statName == "defenseWon")
                    defences = Int(entry, "value");
            }
        }

        return ((Int(root, "medals"), Int(root, "leagueLevel"), Text(root["playerName"]) ?? "", Text(root["avatar"]), attacks, defences, Int(root, "level")),
            bracket.IsSet ? bracket : default);
    }

    // NOTE: a member set in code may hold a long, a double or another type; its text is what the saved document holds.
    static int Int(JsonObject node, string member)
    {
        if (node[member] is not JsonValue value)
            return 0;
        if (value.TryGetValue<JsonElement>(out var element))
            return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var parsed) ? parsed : 0;
        if (value.TryGetValue<int>(out var number))
            return number;
        using var alone = JsonDocument.Parse(value.ToJsonString());
        return alone.RootElement.ValueKind == JsonValueKind.Number && alone.RootElement.TryGetInt32(out var read) ? read : 0;
    }

    static string? Text(JsonNode? node)
    {
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
            return null;
        if (value.TryGetValue<string>(out var text))
            return text;
        using var alone = JsonDocument.Parse(value.ToJsonString());
        return alone.RootElement.GetString();
    }

    /// <summary>The members prepared for this text instance, taken once; null when none were.</summary>
    internal static Prepared? Take(string text)
    {
        if (!prepared.TryGetValue(text, out var found))
            return null;
        prepared.Remove(text);
        return found;
    }

    internal sealed record Prepared(((int Medals, int LeagueLevel, string Name, string? Avatar, int AttackWins, int DefenseWins, int Level) Fields, SeasonBracket Bracket) Members,
        bool Unchanged);

    // NOTE: keyed by the text instance, so an entry goes with its text and no equal text of another save finds it.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, Prepared> prepared = new();

    internal static (int Medals, int LeagueLevel, string Name, string? Avatar, int AttackWins, int DefenseWins, int Level) Read(string profileJson) =>
        ReadWithBracket(profileJson).Fields;

    /// <summary>The board's members and the season bracket the profile names ("seasonLeagueBracket").</summary>
    internal static ((int Medals, int LeagueLevel, string Name, string? Avatar, int AttackWins, int DefenseWins, int Level) Fields, SeasonBracket Bracket) ReadWithBracket(string profileJson)
    {
        var bracket = default(SeasonBracket);
        int medals = 0, league = 0, attacks = 0, defences = 0, level = 0;
        string name = "";
        string? avatar = null;
        try
        {
            using var document = JsonDocument.Parse(profileJson);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return ((0, 0, "", null, 0, 0, 0), bracket);
            if (root.TryGetProperty("seasonLeagueBracket", out var placed) && placed.ValueKind == JsonValueKind.Object)
                bracket = new SeasonBracket(Int(placed, "seasonId"), Int(placed, "leagueLevel"), Int(placed, "bracketId"));
            medals = Int(root, "medals");
            level = Int(root, "level");
            league = Int(root, "leagueLevel");
            name = root.TryGetProperty("playerName", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
            avatar = root.TryGetProperty("avatar", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
            if (root.TryGetProperty("stats", out var stats) && stats.ValueKind == JsonValueKind.Array)
            {
                foreach (var stat in stats.EnumerateArray())
                {
                    if (stat.ValueKind != JsonValueKind.Object || !stat.TryGetProperty("name", out var statName) || statName.ValueKind != JsonValueKind.String)
                        continue;
                    if (statName.ValueEquals("raidsWon"))
                        attacks = Int(stat, "value");
                    else if (statName.ValueEquals("defenseWon"))
                        defences = Int(stat, "value");
                }
            }
        }
        catch (JsonException)
        {
            // a document that is not JSON ranks as nothing
        }

        return ((medals, league, name, avatar, attacks, defences, level), bracket.IsSet ? bracket : default);
    }

    static int Int(JsonElement element, string member) =>
        element.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : 0;
}

sealed partial class SqlStoreTransaction : ILeaderboardTables
{
    const string BoardColumns =
        "l.user_id, l.medals, l.league_level, l.player_name, l.avatar, l.attack_wins, l.defense_wins, g.document, l.level";

    const string BoardFrom =
        " FROM leaderboard l LEFT JOIN guild_members m ON m.user_id = l.user_id LEFT JOIN guilds g ON g.hash = m.guild_hash";

    /// <summary>Writes the player's ranking row from the profile just saved (nothing when the board's members are unchanged).</summary>
    void SaveBoardRow(string userId, string profileJson)
    {
        var prepared = BoardFields.Take(profileJson);
        if (prepared is { Unchanged: true })
            return;
        var ((medals, league, name, avatar, attacks, defences, level), bracket) = prepared?.Members ?? BoardFields.ReadWithBracket(profileJson);
        Write("INSERT INTO leaderboard (user_id, medals, league_level, created_ms, player_name, avatar, attack_wins, defense_wins, level, bracket_season, bracket_league, bracket_id) " +
              "SELECT $u, $m, $l, a.created_ms, $n, $a, $w, $d, $v, $bs, $bl, $bi FROM accounts a WHERE a.user_id = $u " +
              "ON CONFLICT(user_id) DO UPDATE SET medals = excluded.medals, league_level = excluded.league_level, player_name = excluded.player_name, " +
              "avatar = excluded.avatar, attack_wins = excluded.attack_wins, defense_wins = excluded.defense_wins, level = excluded.level, " +
              "bracket_season = excluded.bracket_season, bracket_league = excluded.bracket_league, bracket_id = excluded.bracket_id " +
              "WHERE leaderboard.medals <> excluded.medals OR leaderboard.league_level <> excluded.league_level OR leaderboard.player_name <> excluded.player_name " +
              "OR COALESCE(leaderboard.avatar, '') <> COALESCE(excluded.avatar, '') OR leaderboard.attack_wins <> excluded.attack_wins " +
              "OR leaderboard.defense_wins <> excluded.defense_wins OR leaderboard.level <> excluded.level " +
              "OR leaderboard.bracket_season <> excluded.bracket_season OR leaderboard.bracket_league <> excluded.bracket_league OR leaderboard.bracket_id <> excluded.bracket_id",
            ("$u", userId), ("$m", (long)medals), ("$l", (long)league), ("$n", name), ("$a", avatar), ("$w", (long)attacks), ("$d", (long)defences), ("$v", (long)level),
            ("$bs", (long)bracket.Season), ("$bl", (long)bracket.League), ("$bi", (long)bracket.Id));
    }

    /// <summary>Whether a profile has no ranking row (read first, so a store that needs nothing takes no write lock).</summary>
    public bool BoardIsMissingRows()
    {
        using var command = Command("SELECT 1 FROM profiles p LEFT JOIN leaderboard l ON l.user_id = p.user_id WHERE l.user_id IS NULL LIMIT 1");
        return command.ExecuteScalar() != null;
    }

    /// <summary>Gives every profile without a ranking row one (a store made before the ranking was kept); the rows written.</summary>
    public int FillBoard()
    {
        var missing = new List<(string User, string Document)>();
        using (var command = Command("SELECT p.user_id, p.document FROM profiles p LEFT JOIN leaderboard l ON l.user_id = p.user_id WHERE l.user_id IS NULL"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                missing.Add((reader.GetString(0), reader.GetString(1)));
        }

        foreach (var (user, document) in missing)
            SaveBoardRow(user, document);
        return missing.Count;
    }

    public IReadOnlyList<BoardRow> Board(int? leagueLevel, string? guildHash, int limit) => Board(Filter(leagueLevel, guildHash), limit);

    public (BoardRow Row, int Place)? PlaceOf(string userId, int? leagueLevel, string? guildHash) => PlaceOf(userId, Filter(leagueLevel, guildHash));

    public IReadOnlyList<BoardRow> BracketBoard(SeasonBracket bracket, int limit) => Board(InBracket(bracket), limit);

    public (BoardRow Row, int Place)? PlaceInBracket(string userId, SeasonBracket bracket) => PlaceOf(userId, InBracket(bracket));

    public (int? Open, int Last) FindBracket(int season, int league, int size)
    {
        int? open = null;
        var last = 0;
        using var command = Command("SELECT bracket_id, COUNT(*) FROM leaderboard WHERE bracket_season = $s AND bracket_league = $l AND bracket_id > 0 " +
                                    "GROUP BY bracket_id ORDER BY bracket_id", ("$s", (long)season), ("$l", (long)league));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var id = (int)reader.GetInt64(0);
            last = Math.Max(last, id);
            if (open == null && reader.GetInt64(1) < size)
                open = id;
        }

        return (open, last);
    }

    static (string Where, (string Name, object? Value)[] Parameters) InBracket(SeasonBracket bracket) =>
        (" WHERE l.bracket_season = $bs AND l.bracket_league = $bl AND l.bracket_id = $bi",
            [("$bs", (long)bracket.Season), ("$bl", (long)bracket.League), ("$bi", (long)bracket.Id)]);

    IReadOnlyList<BoardRow> Board((string Where, (string Name, object? Value)[] Parameters) filter, int limit)
    {
        var (where, parameters) = filter;
        using var command = Command("SELECT " + BoardColumns + BoardFrom + where + " ORDER BY l.medals DESC, l.created_ms, l.user_id LIMIT $limit",
            [.. parameters, ("$limit", (long)limit)]);
        return ReadBoard(command);
    }

    (BoardRow Row, int Place)? PlaceOf(string userId, (string Where, (string Name, object? Value)[] Parameters) filter)
    {
        var (where, parameters) = filter;
        BoardRow? row;
        using (var own = Command("SELECT " + BoardColumns + BoardFrom + (where.Length == 0 ? " WHERE " : where + " AND ") + "l.user_id = $me",
                   [.. parameters, ("$me", userId)]))
            row = ReadBoard(own).FirstOrDefault();
        if (row == null)
            return null;

        // NOTE: the players ahead: more medals, or as many and an older account (then the smaller id), as the board orders.
        using var ahead = Command("SELECT COUNT(*)" + BoardFrom + (where.Length == 0 ? " WHERE " : where + " AND ") +
                                  "(l.medals > $mm OR (l.medals = $mm AND (l.created_ms < (SELECT created_ms FROM leaderboard WHERE user_id = $me) " +
                                  "OR (l.created_ms = (SELECT created_ms FROM leaderboard WHERE user_id = $me) AND l.user_id < $me))))",
            [.. parameters, ("$me", userId), ("$mm", (long)row.Medals)]);
        return (row, (int)Convert.ToInt64(ahead.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) + 1);
    }

    public IReadOnlyDictionary<string, BoardRow> MembersOf(string guildHash)
    {
        // NOTE: from the guild's member rows through the ranking's key, without the guild's document (every row
        // would carry and parse it again): the rows' guild name is left out.
        using var command = Command("SELECT l.user_id, l.medals, l.league_level, l.player_name, l.avatar, l.attack_wins, l.defense_wins, NULL, l.level " +
                                    "FROM guild_members m JOIN leaderboard l ON l.user_id = m.user_id WHERE m.guild_hash = $guild", ("$guild", guildHash));
        return ReadBoard(command).ToDictionary(r => r.UserId, StringComparer.Ordinal);
    }

    static (string Where, (string Name, object? Value)[] Parameters) Filter(int? leagueLevel, string? guildHash) => (leagueLevel, guildHash) switch
    {
        (null, null) => ("", []),
        ({ } league, null) => (" WHERE l.league_level = $league", [("$league", (long)league)]),
        (null, { } guild) => (" WHERE m.guild_hash = $guild", [("$guild", guild)]),
        ({ } league, { } guild) => (" WHERE l.league_level = $league AND m.guild_hash = $guild", [("$league", (long)league), ("$guild", guild)]),
    };

    static List<BoardRow> ReadBoard(DbCommand command)
    {
        using var reader = command.ExecuteReader();
        var rows = new List<BoardRow>();
        while (reader.Read())
        {
            string? guildName = null;
            if (!reader.IsDBNull(7))
            {
                try
                {
                    using var guild = JsonDocument.Parse(reader.GetString(7));
                    guildName = guild.RootElement.ValueKind == JsonValueKind.Object && guild.RootElement.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String
                        ? name.GetString()
                        : null;
                }
                catch (JsonException)
                {
                }
            }

            rows.Add(new BoardRow(reader.GetString(0), (int)reader.GetInt64(1), (int)reader.GetInt64(2), reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4),
                (int)reader.GetInt64(5), (int)reader.GetInt64(6), guildName, (int)reader.GetInt64(8)));
        }

        return rows;
    }
}
