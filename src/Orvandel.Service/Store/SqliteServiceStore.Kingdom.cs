/*
 * Stores kingdom maps, their hexes, raid parties, assaults and season standings inside a store
 * transaction. Callers holding an IStoreTransaction pass it to Of and get the same object back
 * under the kingdom interface, so kingdom writes share its transaction with the account and
 * profile writes. The partial class implements the interface over the Write and Command helpers of
 * its other half. Reads go through one reader helper per row type, which maps columns by position.
 * Most game detail sits in a document string, while the values that queries filter or sort on,
 * such as status or victory points, have their own columns.
 */
namespace Orvandel.Service.Store;

/// <summary>One kingdom map: its number, the seed its terrain grew from, and its size in hexes.</summary>
public sealed record KingdomMapRow(int MapId, long Seed, int Width, int Height);

/// <summary>One stored hex: its position and its document (terrain, outpost, building, last defeat).</summary>
public sealed record KingdomHexRow(int X, int Y, string Document);

/// <summary>One raid party: who sent it, where it is in its journey, when it arrives, and its wire document.</summary>
public sealed record KingdomRaidPartyRow(string PartyId, int MapId, string UserId, string Status, long ArriveMs, string Document);

/// <summary>One assault under way or finished: the party, the target hex and kind, and the battle's seed.</summary>
/// <remarks><see cref="Terms"/> are the terms the assault's battle is fought under, which its end is checked against.</remarks>
public sealed record KingdomAssaultRow(string BattleId, string UserId, string PartyId, string Kind, int MapId, int X, int Y, int Seed, long StartedMs, long? EndedMs,
    string? Terms = null);

/// <summary>One player's kingdom-games standing in a season.</summary>
public sealed record KingdomGamesRow(string UserId, int SeasonId, int MapId, int VictoryPoints, string Document);

/// <summary>
/// The kingdom map's part of a store transaction. A store's transactions implement it beside
/// <see cref="IStoreTransaction"/>; <see cref="Of"/> reaches it from one.
/// </summary>
public interface IKingdomStoreTransaction
{
    /// <summary>
    /// Null when no map has this number.
    /// </summary>
    KingdomMapRow? FindKingdomMap(int mapId);

    /// <summary>The newest map, or null before the first one is made.</summary>
    KingdomMapRow? LatestKingdomMap();

    /// <summary>
    /// Adds only the map's own row; its terrain is written separately with SaveHexes. The number
    /// must be new.
    /// </summary>
    void CreateKingdomMap(KingdomMapRow map, long nowMs);

    /// <summary>Writes hexes in one go (the terrain of a new map).</summary>
    void SaveHexes(int mapId, IEnumerable<(int X, int Y, string? BuildingType, string? OwnerId, string Document)> hexes);

    /// <summary>
    /// Null when the hex has no stored row. The SQL implementation also adds the dialect's row
    /// lock, which the rectangle and building reads leave out.
    /// </summary>
    KingdomHexRow? LoadHex(int mapId, int x, int y);

    /// <summary>
    /// Creates or fully replaces the hex, so a caller changing one part must pass the others again;
    /// a null building or owner clears the stored one.
    /// </summary>
    void SaveHex(int mapId, int x, int y, string? buildingType, string? ownerId, string document);

    /// <summary>The hexes of the rectangle, far corner included, in row then column order.</summary>
    IReadOnlyList<KingdomHexRow> LoadHexes(int mapId, int x1, int y1, int x2, int y2);

    /// <summary>The hexes of the map holding a building of <paramref name="buildingType"/>.</summary>
    IReadOnlyList<KingdomHexRow> LoadHexesWithBuilding(int mapId, string buildingType);

    /// <summary>
    /// Adds the party, or updates its status, arrival and document if it is already stored. The
    /// owner and the map are fixed by the first save.
    /// </summary>
    void SaveRaidParty(KingdomRaidPartyRow party);

    KingdomRaidPartyRow? LoadRaidParty(string partyId);

    /// <summary>Parties of the map that are not home.</summary>
    IReadOnlyList<KingdomRaidPartyRow> TravellingRaidParties(int mapId);

    /// <summary>Parties under way (going out or coming back) whose arrival is at or before <paramref name="nowMs"/>.</summary>
    IReadOnlyList<KingdomRaidPartyRow> DueRaidParties(long nowMs);

    /// <summary>The earliest arrival of a party under way, or null when none travels.</summary>
    long? NextArrival();

    /// <summary>
    /// Starts an assault as unfinished; the record's EndedMs is not stored, and EndAssault sets
    /// that time later.
    /// </summary>
    void CreateAssault(KingdomAssaultRow assault);

    KingdomAssaultRow? FindAssault(string battleId);

    /// <summary>
    /// Sets the end time whether or not one is already there, so a second call replaces the first
    /// time. An unknown battle id changes nothing.
    /// </summary>
    void EndAssault(string battleId, long nowMs);

    /// <summary>
    /// Null when the player has no standing in that season.
    /// </summary>
    KingdomGamesRow? LoadKingdomGames(string userId, int seasonId);

    /// <summary>
    /// Keeps one row per player and season, replacing the map, points and document of an earlier
    /// save. Points are stored as given, not added up, so the caller passes the new total.
    /// </summary>
    void SaveKingdomGames(KingdomGamesRow row);

    /// <summary>The season's rows, most victory points first (ties by player id).</summary>
    IReadOnlyList<KingdomGamesRow> KingdomGamesBoard(int seasonId, int limit);

    /// <summary>
    /// A cast, not a new object, so the result works on the same open transaction. A null argument
    /// fails the cast too and ends in the same exception.
    /// </summary>
    public static IKingdomStoreTransaction Of(IStoreTransaction tx) =>
        tx as IKingdomStoreTransaction ?? throw new NotSupportedException("this store does not keep kingdom maps");
}

sealed partial class SqlStoreTransaction : IKingdomStoreTransaction
{
    public KingdomMapRow? FindKingdomMap(int mapId) => ReadMap("SELECT map_id, seed, width, height FROM kingdom_maps WHERE map_id = $m", ("$m", mapId));

    /// <summary>
    /// Newest means the highest map number, not the latest created_ms, so map numbers have to grow
    /// for this to return the last one made.
    /// </summary>
    public KingdomMapRow? LatestKingdomMap() => ReadMap("SELECT map_id, seed, width, height FROM kingdom_maps ORDER BY map_id DESC LIMIT 1");

    /// <summary>
    /// A plain insert: a map number already in use breaks the primary key and fails, so an existing
    /// map's seed and size cannot be overwritten here.
    /// </summary>
    public void CreateKingdomMap(KingdomMapRow map, long nowMs) =>
        Write("INSERT INTO kingdom_maps (map_id, seed, width, height, created_ms) VALUES ($m, $s, $w, $h, $t)",
            ("$m", map.MapId), ("$s", map.Seed), ("$w", map.Width), ("$h", map.Height), ("$t", nowMs));

    /// <summary>
    /// Runs one command again for each hex, changing only its parameter values, which spares
    /// building a command per hex. An empty sequence writes nothing. If a position occurs twice,
    /// the later entry wins through the ON CONFLICT clause.
    /// </summary>
    public void SaveHexes(int mapId, IEnumerable<(int X, int Y, string? BuildingType, string? OwnerId, string Document)> hexes)
    {
        // The values given for the parameters after $m are only there to create them; the loop
        // sets all five before the first execution.
        using var command = Command("INSERT INTO kingdom_hexes (map_id, x, y, building_type, owner_id, document) VALUES ($m, $x, $y, $b, $o, $d) " +
                                    "ON CONFLICT (map_id, x, y) DO UPDATE SET building_type = excluded.building_type, owner_id = excluded.owner_id, document = excluded.document",
            ("$m", mapId), ("$x", 0), ("$y", 0), ("$b", ""), ("$o", ""), ("$d", ""));
        command.Prepare();
        // The loop reaches parameters by index, in the order they are listed above: 0 is $m, which
        // stays the same for the whole run, and 1 to 5 are $x, $y, $b, $o and $d. Adding or
        // reordering a parameter means changing these indexes too.
        var parameters = command.Parameters;
        foreach (var hex in hexes)
        {
            parameters[1].Value = hex.X;
            parameters[2].Value = hex.Y;
            // ADO.NET expresses SQL NULL as DBNull.Value, so a C# null is converted here. A hex
            // stored with a NULL building matches no building type in LoadHexesWithBuilding.
            parameters[3].Value = (object?)hex.BuildingType ?? DBNull.Value;
            parameters[4].Value = (object?)hex.OwnerId ?? DBNull.Value;
            parameters[5].Value = hex.Document;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The dialect's lock text comes last because it has to follow the WHERE clause. Map, x and y
    /// form the primary key, so the list holds one hex at most.
    /// </summary>
    public KingdomHexRow? LoadHex(int mapId, int x, int y) =>
        ReadHexes("SELECT x, y, document FROM kingdom_hexes WHERE map_id = $m AND x = $x AND y = $y" + dialect.LockRow, ("$m", mapId), ("$x", x), ("$y", y)).FirstOrDefault();

    /// <summary>
    /// Goes through SaveHexes with a single entry, so one hex and a whole map follow the same
    /// insert-or-replace rule.
    /// </summary>
    public void SaveHex(int mapId, int x, int y, string? buildingType, string? ownerId, string document) =>
        SaveHexes(mapId, [(x, y, buildingType, ownerId, document)]);

    /// <summary>
    /// BETWEEN includes both ends: x 2 to 4 and y 5 to 6 covers 3 times 2, or 6 hexes, starting
    /// (2,5), (3,5), (4,5), (2,6). The first corner must hold the smaller values, since a reversed
    /// range matches nothing. Positions without a stored row are simply absent from the result.
    /// </summary>
    public IReadOnlyList<KingdomHexRow> LoadHexes(int mapId, int x1, int y1, int x2, int y2) =>
        ReadHexes("SELECT x, y, document FROM kingdom_hexes WHERE map_id = $m AND x BETWEEN $x1 AND $x2 AND y BETWEEN $y1 AND $y2 ORDER BY y, x",
            ("$m", mapId), ("$x1", x1), ("$x2", x2), ("$y1", y1), ("$y2", y2));

    public IReadOnlyList<KingdomHexRow> LoadHexesWithBuilding(int mapId, string buildingType) =>
        ReadHexes("SELECT x, y, document FROM kingdom_hexes WHERE map_id = $m AND building_type = $b ORDER BY y, x", ("$m", mapId), ("$b", buildingType));

    /// <summary>
    /// On conflict, map_id and user_id are left out of the update, so a party stays with the map
    /// and player it was first saved with, even if the record passed in says otherwise.
    /// </summary>
    public void SaveRaidParty(KingdomRaidPartyRow party) =>
        Write("INSERT INTO kingdom_raid_parties (party_id, map_id, user_id, status, arrive_ms, document) VALUES ($p, $m, $u, $s, $a, $d) " +
              "ON CONFLICT(party_id) DO UPDATE SET status = excluded.status, arrive_ms = excluded.arrive_ms, document = excluded.document",
            ("$p", party.PartyId), ("$m", party.MapId), ("$u", party.UserId), ("$s", party.Status), ("$a", party.ArriveMs), ("$d", party.Document));

    public KingdomRaidPartyRow? LoadRaidParty(string partyId) =>
        ReadParties("SELECT party_id, map_id, user_id, status, arrive_ms, document FROM kingdom_raid_parties WHERE party_id = $p", ("$p", partyId)).FirstOrDefault();

    /// <summary>
    /// Any status other than 'home' counts here, which is wider than the two statuses
    /// DueRaidParties and NextArrival look for. Soonest arrival comes first, with the party id
    /// settling ties.
    /// </summary>
    public IReadOnlyList<KingdomRaidPartyRow> TravellingRaidParties(int mapId) =>
        ReadParties("SELECT party_id, map_id, user_id, status, arrive_ms, document FROM kingdom_raid_parties WHERE map_id = $m AND status <> 'home' ORDER BY arrive_ms, party_id",
            ("$m", mapId));

    /// <summary>
    /// The comparison includes equality, so a party arriving at 1000 is due when nowMs is 1000.
    /// Rows come in order of arrival, then party id, so handling them in turn follows a fixed
    /// order. A party stays due until it is saved with a later arrival or another status.
    /// </summary>
    public IReadOnlyList<KingdomRaidPartyRow> DueRaidParties(long nowMs) =>
        ReadParties("SELECT party_id, map_id, user_id, status, arrive_ms, document FROM kingdom_raid_parties " +
                    "WHERE status IN ('attacking', 'returning') AND arrive_ms <= $t ORDER BY arrive_ms, party_id", ("$t", nowMs));

    /// <summary>
    /// Uses the same two statuses as DueRaidParties; the lists must stay alike, or the time given
    /// here could belong to a party that method does not return.
    /// </summary>
    public long? NextArrival()
    {
        using var command = Command("SELECT MIN(arrive_ms) FROM kingdom_raid_parties WHERE status IN ('attacking', 'returning')");
        // MIN over no rows still returns one row holding NULL, which arrives as DBNull, fails the
        // type test and becomes null. The test accepts only a 64-bit value; a boxed int would also
        // end up as null.
        return command.ExecuteScalar() is long ms ? ms : null;
    }

    /// <summary>
    /// Leaves ended_ms out of the column list, so it starts as NULL, the mark of an assault still
    /// under way. A battle id already in use makes the insert fail.
    /// </summary>
    public void CreateAssault(KingdomAssaultRow assault) =>
        Write("INSERT INTO kingdom_assaults (battle_id, user_id, party_id, kind, map_id, x, y, seed, started_ms, terms) VALUES ($b, $u, $p, $k, $m, $x, $y, $s, $t, $terms)",
            ("$b", assault.BattleId), ("$u", assault.UserId), ("$p", assault.PartyId), ("$k", assault.Kind), ("$m", assault.MapId), ("$x", assault.X),
            ("$y", assault.Y), ("$s", assault.Seed), ("$t", assault.StartedMs), ("$terms", assault.Terms));

    public KingdomAssaultRow? FindAssault(string battleId)
    {
        using var command = Command("SELECT battle_id, user_id, party_id, kind, map_id, x, y, seed, started_ms, ended_ms, terms FROM kingdom_assaults WHERE battle_id = $b",
            ("$b", battleId));
        using var reader = command.ExecuteReader();
        // The indexes follow the SELECT list, so a column added there must go at the end or shift
        // these numbers. Only ended_ms (9) and terms (10) can be NULL and are tested before
        // reading, because the typed getters do not turn NULL into null. The terms column came in
        // a later migration without a default, so rows older than it have none.
        return reader.Read()
            ? new KingdomAssaultRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4), reader.GetInt32(5),
                reader.GetInt32(6), reader.GetInt32(7), reader.GetInt64(8), reader.IsDBNull(9) ? null : reader.GetInt64(9), reader.IsDBNull(10) ? null : reader.GetString(10))
            : null;
    }

    public void EndAssault(string battleId, long nowMs) =>
        Write("UPDATE kingdom_assaults SET ended_ms = $t WHERE battle_id = $b", ("$b", battleId), ("$t", nowMs));

    public KingdomGamesRow? LoadKingdomGames(string userId, int seasonId) =>
        ReadGames("SELECT user_id, season_id, map_id, victory_points, document FROM kingdom_games WHERE user_id = $u AND season_id = $s",
            ("$u", userId), ("$s", seasonId)).FirstOrDefault();

    public void SaveKingdomGames(KingdomGamesRow row) =>
        Write("INSERT INTO kingdom_games (user_id, season_id, map_id, victory_points, document) VALUES ($u, $s, $m, $v, $d) " +
              "ON CONFLICT(user_id, season_id) DO UPDATE SET map_id = excluded.map_id, victory_points = excluded.victory_points, document = excluded.document",
            ("$u", row.UserId), ("$s", row.SeasonId), ("$m", row.MapId), ("$v", row.VictoryPoints), ("$d", row.Document));

    /// <summary>
    /// The player id makes the order fixed when points are equal, so the limit cuts at the same
    /// place each time. With points a 30, c 50 and b 50 and a limit of 2, the result is b then c.
    /// </summary>
    public IReadOnlyList<KingdomGamesRow> KingdomGamesBoard(int seasonId, int limit) =>
        ReadGames("SELECT user_id, season_id, map_id, victory_points, document FROM kingdom_games WHERE season_id = $s ORDER BY victory_points DESC, user_id LIMIT $l",
            ("$s", seasonId), ("$l", limit));

    /// <summary>
    /// Reads the first row only, or gives null when there is none. The SQL must select map_id,
    /// seed, width and height in that order; the seed is read as 64-bit, the rest as 32-bit.
    /// </summary>
    KingdomMapRow? ReadMap(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new KingdomMapRow(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt32(2), reader.GetInt32(3)) : null;
    }

    /// <summary>
    /// Reads everything into a list before returning, so the reader and command are closed by the
    /// time a caller runs its next command on the same connection. No match gives an empty list,
    /// not null.
    /// </summary>
    List<KingdomHexRow> ReadHexes(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<KingdomHexRow>();
        while (reader.Read())
            rows.Add(new KingdomHexRow(reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2)));
        return rows;
    }

    /// <summary>
    /// Expects party_id, map_id, user_id, status, arrive_ms and document in that order. The row
    /// order is that of the SQL's ORDER BY.
    /// </summary>
    List<KingdomRaidPartyRow> ReadParties(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<KingdomRaidPartyRow>();
        while (reader.Read())
            rows.Add(new KingdomRaidPartyRow(reader.GetString(0), reader.GetInt32(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4), reader.GetString(5)));
        return rows;
    }

    /// <summary>
    /// Expects user_id, season_id, map_id, victory_points and document in that order, and serves
    /// both the single standing and the season's board.
    /// </summary>
    List<KingdomGamesRow> ReadGames(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<KingdomGamesRow>();
        while (reader.Read())
            rows.Add(new KingdomGamesRow(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetString(4)));
        return rows;
    }
}
