namespace Orvandel.Service.Store;

/// <summary>
/// One battle handed out by matchmaking: who attacks whom (no defender account for a built-in opponent), the terms
/// it is fought under, and once it is claimed its summary and checked replay.
/// </summary>
public sealed record BattleRow(
    string BattleId,
    string AttackerId,
    string? DefenderId,
    string Kind,
    int Seed,
    string Terms,
    string DefenderProfile,
    string State,
    long CreatedMs,
    long? CompletedMs,
    string? Summary,
    string? Replay,
    string? RevengeOf,
    bool Revenged,
    string AttackerName,
    string DefenderName)
{
    public const string Open = "open";
    public const string Complete = "complete";
}

/// <summary>The battles' part of a store transaction; <see cref="Of"/> reaches it from one.</summary>
public interface IBattleStoreTransaction
{
    void CreateBattle(BattleRow battle);

    /// <summary>The battle, its row locked for the rest of the transaction on engines that lock rows.</summary>
    BattleRow? FindBattle(string battleId);

    /// <summary>Changes the terms of a battle that is still open; false when it is not open.</summary>
    bool UpdateOpenTerms(string battleId, string terms);

    /// <summary>Closes an open battle with its summary and replay; false (nothing changed) when it was not open.</summary>
    bool CompleteBattle(string battleId, string summary, string? replay, long nowMs);

    void SaveSummary(string battleId, string summary);

    void SaveReplay(string battleId, string replay);

    /// <summary>Marks a battle as avenged; false when it was already.</summary>
    bool MarkRevenged(string battleId);

    /// <summary>Completed battles of the player as attacker (or as defender), newest first.</summary>
    IReadOnlyList<BattleRow> CompletedBattles(string userId, bool asDefender, int limit);

    /// <summary>Completed battles with a replay that the player fought in, or whose names contain the search text; newest first.</summary>
    IReadOnlyList<BattleRow> BattlesWithReplay(string userId, string search, int limit);

    /// <summary>The version report the player's client sent last (its rules-data set versions and bundle versions), or null.</summary>
    string? LoadVersionInfo(string userId);

    /// <summary>Players other than <paramref name="userId"/>, not bots, whose level lies in the range; a few, from a random place on.</summary>
    IReadOnlyList<string> OpponentsNear(string userId, int minLevel, int maxLevel, int limit);

    public static IBattleStoreTransaction Of(IStoreTransaction tx) =>
        tx as IBattleStoreTransaction ?? throw new NotSupportedException("this store does not keep battles");
}

sealed partial class SqlStoreTransaction : IBattleStoreTransaction
{
    const string BattleColumns = "battle_id, attacker_id, defender_id, kind, seed, terms, defender_profile, state, created_ms, completed_ms, summary, replay, " +
                                 "revenge_of, revenged, attacker_name, defender_name";

    public void CreateBattle(BattleRow b) =>
        Write($"INSERT INTO battles ({BattleColumns}) VALUES ($b, $a, $d, $k, $s, $t, $dp, $st, $c, NULL, NULL, NULL, $r, 0, $an, $dn)",
            ("$b", b.BattleId), ("$a", b.AttackerId), ("$d", b.DefenderId), ("$k", b.Kind), ("$s", b.Seed), ("$t", b.Terms), ("$dp", b.DefenderProfile),
            ("$st", b.State), ("$c", b.CreatedMs), ("$r", b.RevengeOf), ("$an", b.AttackerName), ("$dn", b.DefenderName));

    public BattleRow? FindBattle(string battleId) =>
        ReadBattles($"SELECT {BattleColumns} FROM battles WHERE battle_id = $b" + dialect.LockRow, ("$b", battleId)).FirstOrDefault();

    public bool UpdateOpenTerms(string battleId, string terms) =>
        Changed("UPDATE battles SET terms = $t WHERE battle_id = $b AND state = 'open'", ("$b", battleId), ("$t", terms));

    public bool CompleteBattle(string battleId, string summary, string? replay, long nowMs) =>
        Changed("UPDATE battles SET state = 'complete', summary = $s, replay = $r, completed_ms = $t WHERE battle_id = $b AND state = 'open'",
            ("$b", battleId), ("$s", summary), ("$r", replay), ("$t", nowMs));

    public void SaveSummary(string battleId, string summary) =>
        Write("UPDATE battles SET summary = $s WHERE battle_id = $b", ("$b", battleId), ("$s", summary));

    public void SaveReplay(string battleId, string replay) =>
        Write("UPDATE battles SET replay = $r WHERE battle_id = $b", ("$b", battleId), ("$r", replay));

    public bool MarkRevenged(string battleId) =>
        Changed("UPDATE battles SET revenged = 1 WHERE battle_id = $b AND revenged = 0", ("$b", battleId));

    public IReadOnlyList<BattleRow> CompletedBattles(string userId, bool asDefender, int limit) =>
        ReadBattles($"SELECT {BattleColumns} FROM battles WHERE {(asDefender ? "defender_id" : "attacker_id")} = $u AND state = 'complete' " +
                    "ORDER BY completed_ms DESC, battle_id LIMIT $l", ("$u", userId), ("$l", limit));

    public IReadOnlyList<BattleRow> BattlesWithReplay(string userId, string search, int limit) =>
        ReadBattles($"SELECT {BattleColumns} FROM battles WHERE state = 'complete' AND replay IS NOT NULL AND " +
                    "(attacker_id = $u OR defender_id = $u OR ($q <> '' AND (LOWER(attacker_name) LIKE $p OR LOWER(defender_name) LIKE $p))) " +
                    "ORDER BY completed_ms DESC, battle_id LIMIT $l",
            ("$u", userId), ("$q", search), ("$p", "%" + EscapeLike(search.ToLowerInvariant()) + "%"), ("$l", limit));

    public string? LoadVersionInfo(string userId)
    {
        using var command = Command("SELECT document FROM version_info WHERE user_id = $u", ("$u", userId));
        return command.ExecuteScalar() as string;
    }

    /// <remarks>
    /// Each level of the range is walked in id order from a random id onwards (and from the lowest id when the walks
    /// run out first), a few index entries a level, and the nearest ids after the start are kept; no search sorts
    /// every player of the range. Ids are random, so the walk starts at a random player of the range.
    /// </remarks>
    public IReadOnlyList<string> OpponentsNear(string userId, int minLevel, int maxLevel, int limit)
    {
        var start = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        var rows = new List<string>(limit);
        var after = new List<string>();
        for (var level = minLevel; level <= maxLevel; level++)
            ReadOpponents(after, userId, level, limit, "l.user_id >= $r", start);
        after.Sort(StringComparer.Ordinal);
        rows.AddRange(after.Take(limit));
        if (rows.Count < limit)
        {
            var before = new List<string>();
            for (var level = minLevel; level <= maxLevel; level++)
                ReadOpponents(before, userId, level, limit - rows.Count, "l.user_id < $r", start);
            before.Sort(StringComparer.Ordinal);
            rows.AddRange(before.Take(limit - rows.Count));
        }

        return rows;
    }

    void ReadOpponents(List<string> rows, string userId, int level, int limit, string from, string start)
    {
        using var command = Command(
            "SELECT l.user_id FROM leaderboard l JOIN accounts a ON a.user_id = l.user_id " +
            $"WHERE l.level = $lv AND {from} AND l.user_id <> $u AND a.is_bot = 0 ORDER BY l.user_id LIMIT $l",
            ("$lv", level), ("$r", start), ("$u", userId), ("$l", limit));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows.Add(reader.GetString(0));
    }

    static string EscapeLike(string text) => text.Replace("%", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal);

    bool Changed(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery() > 0;
    }

    List<BattleRow> ReadBattles(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<BattleRow>();
        while (reader.Read())
        {
            string? Text(int i) => reader.IsDBNull(i) ? null : reader.GetString(i);
            rows.Add(new BattleRow(reader.GetString(0), reader.GetString(1), Text(2), reader.GetString(3), (int)reader.GetInt64(4), reader.GetString(5),
                reader.GetString(6), reader.GetString(7), reader.GetInt64(8), reader.IsDBNull(9) ? null : reader.GetInt64(9), Text(10), Text(11), Text(12),
                reader.GetInt64(13) != 0, reader.GetString(14), reader.GetString(15)));
        }

        return rows;
    }
}
