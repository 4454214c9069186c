namespace Orvandel.Service.Store;

/// <summary>One message of a player's support inbox: written by the player, or a reply of the support operator.</summary>
public sealed record SupportMessageRow(long Id, bool FromSupport, string Text, long SentMs, bool Read);

/// <summary>The support inbox the game service keeps for each player.</summary>
public interface ISupportTables
{
    /// <summary>Keeps one message of <paramref name="userId"/>'s inbox; a player's own message counts as read.</summary>
    long AddSupportMessage(string userId, bool fromSupport, string text, long nowMs);

    /// <summary>The newest <paramref name="limit"/> messages of the inbox, oldest first.</summary>
    IReadOnlyList<SupportMessageRow> SupportMessages(string userId, int limit);

    /// <summary>The operator's replies the player has not read.</summary>
    int UnreadSupportReplies(string userId);

    /// <summary>Marks the operator's replies up to and with <paramref name="upToId"/> read; how many changed.</summary>
    int MarkSupportRepliesRead(string userId, long upToId);

    /// <summary>Messages the player wrote since <paramref name="sinceMs"/>.</summary>
    int PlayerSupportMessagesSince(string userId, long sinceMs);

    public static ISupportTables Of(IStoreTransaction tx) =>
        tx as ISupportTables ?? throw new NotSupportedException("this store keeps no support inbox");
}

sealed partial class SqlStoreTransaction : ISupportTables
{
    public long AddSupportMessage(string userId, bool fromSupport, string text, long nowMs)
    {
        using var command = Command("INSERT INTO support_messages (user_id, from_support, body, sent_ms, is_read) VALUES ($u, $f, $b, $t, $r) RETURNING id",
            ("$u", userId), ("$f", fromSupport ? 1 : 0), ("$b", text), ("$t", nowMs), ("$r", fromSupport ? 0 : 1));
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public IReadOnlyList<SupportMessageRow> SupportMessages(string userId, int limit)
    {
        using var command = Command("SELECT id, from_support, body, sent_ms, is_read FROM support_messages WHERE user_id = $u ORDER BY id DESC LIMIT $l",
            ("$u", userId), ("$l", limit));
        using var reader = command.ExecuteReader();
        var rows = new List<SupportMessageRow>();
        while (reader.Read())
            rows.Add(new SupportMessageRow(reader.GetInt64(0), reader.GetInt64(1) != 0, reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4) != 0));
        rows.Reverse();
        return rows;
    }

    public int UnreadSupportReplies(string userId)
    {
        using var command = Command("SELECT COUNT(*) FROM support_messages WHERE user_id = $u AND from_support = 1 AND is_read = 0", ("$u", userId));
        return (int)Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public int MarkSupportRepliesRead(string userId, long upToId)
    {
        using var command = Command("UPDATE support_messages SET is_read = 1 WHERE user_id = $u AND from_support = 1 AND is_read = 0 AND id <= $i",
            ("$u", userId), ("$i", upToId));
        return command.ExecuteNonQuery();
    }

    public int PlayerSupportMessagesSince(string userId, long sinceMs)
    {
        using var command = Command("SELECT COUNT(*) FROM support_messages WHERE user_id = $u AND from_support = 0 AND sent_ms >= $t", ("$u", userId), ("$t", sinceMs));
        return (int)Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
