using System.Data.Common;

namespace Orvandel.Service.Store;

/// <summary>A guild's row: its hash, its document (wire JSON text) and whether the service made it.</summary>
public sealed record GuildRow(string Hash, string Document, bool IsBot);

/// <summary>One member of a guild and the member's rank (a member-rank number).</summary>
public sealed record GuildMemberRow(string UserId, string GuildHash, int Rank, long JoinedMs);

/// <summary>One invitation (the guild asked the player) or join request (the player asked the guild).</summary>
public sealed record GuildInviteRow(long Id, string GuildHash, string SenderId, string ReceiverId, int InviteType, bool Approved, long CreatedMs, long ExpireMs);

/// <summary>One player's row for a leaderboard: the profile document and whether the player is a bot.</summary>
public sealed record PlayerRow(string UserId, string Document, bool IsBot);

/// <summary>The tables of the social domains, used inside one store transaction.</summary>
public interface ISocialTables
{
    GuildRow? FindGuild(string hash);

    /// <summary>The guild whose name matches <paramref name="name"/> ignoring case, or null.</summary>
    GuildRow? FindGuildByName(string name);

    void SaveGuild(string hash, string name, string document, bool isBot, long nowMs);

    /// <summary>Removes a guild with its invitations and wall; its members must have left.</summary>
    void DeleteGuild(string hash);

    /// <summary>Every guild, bots included, oldest first.</summary>
    IReadOnlyList<GuildRow> AllGuilds();

    GuildMemberRow? FindMember(string userId);

    /// <summary>A guild's members, longest-standing first.</summary>
    IReadOnlyList<GuildMemberRow> Members(string guildHash);

    void SetMember(string userId, string guildHash, int rank, long joinedMs);

    void RemoveMember(string userId);

    long AddInvite(string guildHash, string senderId, string receiverId, int inviteType, long createdMs, long expireMs);

    void SetInviteApproved(long id, bool approved);

    void DeleteInvite(long id);

    /// <summary>The open invitations and requests of a player, oldest first.</summary>
    IReadOnlyList<GuildInviteRow> InvitesOf(string receiverId);

    /// <summary>The open invitations and requests of a guild, oldest first.</summary>
    IReadOnlyList<GuildInviteRow> InvitesOfGuild(string guildHash);

    void AddWallMessage(string guildHash, bool sticky, long createdMs, string document);

    /// <summary>
    /// Marks that <paramref name="userId"/> caused a wall notice of <paramref name="kind"/> in the guild: true (and
    /// the mark set to now) when there was none within <paramref name="periodMs"/>, false otherwise.
    /// </summary>
    bool TryMarkWallNotice(string guildHash, string userId, string kind, long nowMs, long periodMs);

    /// <summary>One page of a guild's wall: sticky messages first, each group newest first.</summary>
    IReadOnlyList<string> WallPage(string guildHash, int limit, int offset);

    void MarkBot(string userId);

    bool IsBot(string userId);

    /// <summary>The players with the most medals, at most <paramref name="limit"/>, ties by the oldest account.</summary>
    IReadOnlyList<PlayerRow> TopPlayers(int limit);

    /// <summary>The place (1 = first) of a player with <paramref name="medals"/> among all players.</summary>
    int RankOfMedals(int medals, string userId);

    bool IsSeeded(string name);

    void MarkSeeded(string name, long nowMs);

    /// <summary>
    /// Holds back every other request that wants to seed the world until this transaction ends, so that nodes
    /// starting at once do not all seed it (and collide on every row they write).
    /// </summary>
    void LockSeeding();
}

/// <summary>The social tables in the SQL store (either engine); every statement parameterized.</summary>
sealed class SqlSocialTables(DbConnection connection, DbTransaction transaction, SqlDialect dialect, StatementCache? statements = null) : ISocialTables
{
    public GuildRow? FindGuild(string hash) =>
        ReadGuilds("SELECT hash, document, is_bot FROM guilds WHERE hash = $h" + dialect.LockRow, ("$h", hash)).FirstOrDefault();

    public GuildRow? FindGuildByName(string name) =>
        ReadGuilds("SELECT hash, document, is_bot FROM guilds WHERE name_key = $n", ("$n", NameKey(name))).FirstOrDefault();

    public void SaveGuild(string hash, string name, string document, bool isBot, long nowMs) =>
        Write("INSERT INTO guilds (hash, name_key, document, is_bot, created_ms, updated_ms) VALUES ($h, $n, $d, $b, $t, $t) " +
              "ON CONFLICT(hash) DO UPDATE SET name_key = excluded.name_key, document = excluded.document, updated_ms = excluded.updated_ms",
            ("$h", hash), ("$n", NameKey(name)), ("$d", document), ("$b", isBot ? 1 : 0), ("$t", nowMs));

    public void DeleteGuild(string hash)
    {
        Write("DELETE FROM guild_invites WHERE guild_hash = $h", ("$h", hash));
        Write("DELETE FROM guild_wall WHERE guild_hash = $h", ("$h", hash));
        Write("DELETE FROM guild_wall_marks WHERE guild_hash = $h", ("$h", hash));
        Write("DELETE FROM guilds WHERE hash = $h", ("$h", hash));
    }

    public IReadOnlyList<GuildRow> AllGuilds() => ReadGuilds("SELECT hash, document, is_bot FROM guilds ORDER BY created_ms, hash");

    public GuildMemberRow? FindMember(string userId) =>
        ReadMembers("SELECT user_id, guild_hash, member_rank, joined_ms FROM guild_members WHERE user_id = $u", ("$u", userId)).FirstOrDefault();

    public IReadOnlyList<GuildMemberRow> Members(string guildHash) =>
        ReadMembers("SELECT user_id, guild_hash, member_rank, joined_ms FROM guild_members WHERE guild_hash = $h ORDER BY joined_ms, user_id", ("$h", guildHash));

    public void SetMember(string userId, string guildHash, int rank, long joinedMs) =>
        Write("INSERT INTO guild_members (user_id, guild_hash, member_rank, joined_ms) VALUES ($u, $h, $r, $t) " +
              "ON CONFLICT(user_id) DO UPDATE SET guild_hash = excluded.guild_hash, member_rank = excluded.member_rank",
            ("$u", userId), ("$h", guildHash), ("$r", rank), ("$t", joinedMs));

    public void RemoveMember(string userId) => Write("DELETE FROM guild_members WHERE user_id = $u", ("$u", userId));

    public long AddInvite(string guildHash, string senderId, string receiverId, int inviteType, long createdMs, long expireMs)
    {
        using var command = Command("INSERT INTO guild_invites (guild_hash, sender_id, receiver_id, invite_type, approved, created_ms, expire_ms) " +
                                    "VALUES ($h, $s, $r, $k, 0, $c, $e) RETURNING id",
            ("$h", guildHash), ("$s", senderId), ("$r", receiverId), ("$k", inviteType), ("$c", createdMs), ("$e", expireMs));
        return (long)command.ExecuteScalar()!;
    }

    public void SetInviteApproved(long id, bool approved) =>
        Write("UPDATE guild_invites SET approved = $a WHERE id = $i", ("$a", approved ? 1 : 0), ("$i", id));

    public void DeleteInvite(long id) => Write("DELETE FROM guild_invites WHERE id = $i", ("$i", id));

    public IReadOnlyList<GuildInviteRow> InvitesOf(string receiverId) =>
        ReadInvites("SELECT id, guild_hash, sender_id, receiver_id, invite_type, approved, created_ms, expire_ms FROM guild_invites WHERE receiver_id = $r ORDER BY id",
            ("$r", receiverId));

    public IReadOnlyList<GuildInviteRow> InvitesOfGuild(string guildHash) =>
        ReadInvites("SELECT id, guild_hash, sender_id, receiver_id, invite_type, approved, created_ms, expire_ms FROM guild_invites WHERE guild_hash = $h ORDER BY id",
            ("$h", guildHash));

    public void AddWallMessage(string guildHash, bool sticky, long createdMs, string document) =>
        Write("INSERT INTO guild_wall (guild_hash, sticky, created_ms, document) VALUES ($h, $s, $c, $d)",
            ("$h", guildHash), ("$s", sticky ? 1 : 0), ("$c", createdMs), ("$d", document));

    public bool TryMarkWallNotice(string guildHash, string userId, string kind, long nowMs, long periodMs)
    {
        using (var read = Command("SELECT last_ms FROM guild_wall_marks WHERE guild_hash = $h AND user_id = $u AND kind = $k" + dialect.LockRow,
                   ("$h", guildHash), ("$u", userId), ("$k", kind)))
        {
            if (read.ExecuteScalar() is { } last and not DBNull && nowMs - Convert.ToInt64(last, System.Globalization.CultureInfo.InvariantCulture) < periodMs)
                return false;
        }

        Write("INSERT INTO guild_wall_marks (guild_hash, user_id, kind, last_ms) VALUES ($h, $u, $k, $t) " +
              "ON CONFLICT (guild_hash, user_id, kind) DO UPDATE SET last_ms = excluded.last_ms",
            ("$h", guildHash), ("$u", userId), ("$k", kind), ("$t", nowMs));
        return true;
    }

    public IReadOnlyList<string> WallPage(string guildHash, int limit, int offset)
    {
        using var command = Command("SELECT document FROM guild_wall WHERE guild_hash = $h ORDER BY sticky DESC, created_ms DESC, id DESC LIMIT $l OFFSET $o",
            ("$h", guildHash), ("$l", limit), ("$o", offset));
        using var reader = command.ExecuteReader();
        var page = new List<string>();
        while (reader.Read())
            page.Add(reader.GetString(0));
        return page;
    }

    public void MarkBot(string userId) => Write("UPDATE accounts SET is_bot = 1 WHERE user_id = $u", ("$u", userId));

    public bool IsBot(string userId)
    {
        using var command = Command("SELECT is_bot FROM accounts WHERE user_id = $u", ("$u", userId));
        return command.ExecuteScalar() is long flag && flag != 0;
    }

    public IReadOnlyList<PlayerRow> TopPlayers(int limit)
    {
        using var command = Command(
            "SELECT p.user_id, p.document, a.is_bot FROM profiles p JOIN accounts a ON a.user_id = p.user_id " +
            "ORDER BY COALESCE(" + Medals + ", 0) DESC, a.created_ms, p.user_id LIMIT $l", ("$l", limit));
        using var reader = command.ExecuteReader();
        var rows = new List<PlayerRow>();
        while (reader.Read())
            rows.Add(new PlayerRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0));
        return rows;
    }

    public int RankOfMedals(int medals, string userId)
    {
        using var command = Command(
            "SELECT COUNT(*) FROM profiles p JOIN accounts a ON a.user_id = p.user_id WHERE COALESCE(" + Medals + ", 0) > $m " +
            "OR (COALESCE(" + Medals + ", 0) = $m AND a.created_ms < (SELECT created_ms FROM accounts WHERE user_id = $u))",
            ("$m", medals), ("$u", userId));
        return (int)(long)command.ExecuteScalar()! + 1;
    }

    public bool IsSeeded(string name)
    {
        using var command = Command("SELECT COUNT(*) FROM world_seeds WHERE name = $n", ("$n", name));
        return (long)command.ExecuteScalar()! > 0;
    }

    public void MarkSeeded(string name, long nowMs) =>
        Write("INSERT INTO world_seeds (name, seeded_ms) VALUES ($n, $t) ON CONFLICT (name) DO NOTHING", ("$n", name), ("$t", nowMs));

    public void LockSeeding()
    {
        // NOTE: SQLite's write transactions already run one at a time.
        if (dialect.IsPostgres)
        {
            using var command = Command("SELECT pg_advisory_xact_lock($k)", ("$k", 0x4f72766e5365656cL));
            command.ExecuteScalar();
        }
    }

    string Medals => dialect.JsonInteger("p.document", "medals");

    static string NameKey(string name) => name.Trim().ToUpperInvariant();

    List<GuildRow> ReadGuilds(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<GuildRow>();
        while (reader.Read())
            rows.Add(new GuildRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0));
        return rows;
    }

    List<GuildMemberRow> ReadMembers(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<GuildMemberRow>();
        while (reader.Read())
            rows.Add(new GuildMemberRow(reader.GetString(0), reader.GetString(1), (int)reader.GetInt64(2), reader.GetInt64(3)));
        return rows;
    }

    List<GuildInviteRow> ReadInvites(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<GuildInviteRow>();
        while (reader.Read())
        {
            rows.Add(new GuildInviteRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), (int)reader.GetInt64(4),
                reader.GetInt64(5) != 0, reader.GetInt64(6), reader.GetInt64(7)));
        }

        return rows;
    }

    void Write(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        command.ExecuteNonQuery();
    }

    DbCommand Command(string sql, params (string Name, object? Value)[] parameters) =>
        statements?.Command(transaction, sql, parameters) ?? dialect.Command(connection, transaction, sql, parameters);
}
