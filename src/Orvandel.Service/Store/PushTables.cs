namespace Orvandel.Service.Store;

/// <summary>One push handed from one service node to the others: the account it is for and what to send.</summary>
public sealed record NodePushRow(long Id, string Origin, string UserId, string Kind, string Code, string Document);

/// <summary>The table through which service nodes over one database hand each other pushes.</summary>
public interface IPushTables
{
    void AddNodePush(string origin, string userId, string kind, string code, string document, long nowMs);

    /// <summary>The pushes of other nodes with an id above <paramref name="afterId"/>, oldest first.</summary>
    IReadOnlyList<NodePushRow> NodePushesAfter(long afterId, string exceptOrigin, int limit);

    long LastNodePushId();

    /// <summary>Removes the pushes made before <paramref name="beforeMs"/>; every node has read them by then.</summary>
    int DeleteNodePushes(long beforeMs);

    public static IPushTables Of(IStoreTransaction tx) =>
        tx as IPushTables ?? throw new NotSupportedException("this store does not relay pushes between nodes");
}

sealed partial class SqlStoreTransaction : IPushTables
{
    public void AddNodePush(string origin, string userId, string kind, string code, string document, long nowMs) =>
        Write("INSERT INTO node_pushes (origin, user_id, kind, code, document, created_ms) VALUES ($o, $u, $k, $c, $d, $t)",
            ("$o", origin), ("$u", userId), ("$k", kind), ("$c", code), ("$d", document), ("$t", nowMs));

    public IReadOnlyList<NodePushRow> NodePushesAfter(long afterId, string exceptOrigin, int limit)
    {
        using var command = Command("SELECT id, origin, user_id, kind, code, document FROM node_pushes WHERE id > $a AND origin <> $o ORDER BY id LIMIT $l",
            ("$a", afterId), ("$o", exceptOrigin), ("$l", limit));
        using var reader = command.ExecuteReader();
        var rows = new List<NodePushRow>();
        while (reader.Read())
            rows.Add(new NodePushRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5)));
        return rows;
    }

    public long LastNodePushId()
    {
        using var command = Command("SELECT COALESCE(MAX(id), 0) FROM node_pushes");
        return (long)command.ExecuteScalar()!;
    }

    public int DeleteNodePushes(long beforeMs)
    {
        using var command = Command("DELETE FROM node_pushes WHERE created_ms < $t", ("$t", beforeMs));
        return command.ExecuteNonQuery();
    }
}
