/*
 * Checks StatementCache against a real SQLite database held in memory. xUnit builds a new instance
 * for each test, so each starts from its own table t with rows a=1, b=2 and c=3. The tests take
 * commands from the cache by SQL text, directly or through Scalar, and dispose each before asking
 * for its text again, except where the overlap is the point.
 */
using Microsoft.Data.Sqlite;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// The writer's kept statements: a command taken up again binds only its new parameters, a second command of a text
/// still in use reads on its own, and a statement kept across a schema change and a rolled-back transaction still
/// answers.
/// </summary>
public sealed class StatementCacheTests : IDisposable
{
    /// <summary>
    /// The in-memory database lasts only while this connection is open, so the one connection
    /// serves the whole test.
    /// </summary>
    readonly SqliteConnection connection = new("Data Source=:memory:");
    readonly StatementCache cache;

    public StatementCacheTests()
    {
        connection.Open();
        cache = new StatementCache(connection);
        cache.Execute(null, "CREATE TABLE t (k TEXT PRIMARY KEY, v INTEGER)");
        cache.Execute(null, "INSERT INTO t VALUES ('a', 1), ('b', 2), ('c', 3)");
    }

    public void Dispose()
    {
        // The cache goes first, while the connection its commands run on is still open.
        cache.Dispose();
        connection.Dispose();
    }

    object? Scalar(string sql, params (string, object?)[] parameters)
    {
        using var command = cache.Command(null, sql, parameters);
        return command.ExecuteScalar();
    }

    [Fact]
    public void A_kept_statement_binds_each_use_afresh()
    {
        const string sql = "SELECT COALESCE(SUM(v), 0) FROM t WHERE k = $k OR k = $other";
        Assert.Equal(3L, Scalar(sql, ("$k", "a"), ("$other", "b")));
        // Here c gives 3 and the null matches no row; a leftover b from the use before would make
        // the sum 5.
        Assert.Equal(3L, Scalar(sql, ("$k", "c"), ("$other", null)));
        Assert.Equal(0L, Scalar(sql, ("$k", "none"), ("$other", "none")));
    }

    [Fact]
    public void A_text_in_use_gets_a_command_of_its_own()
    {
        const string sql = "SELECT k, v FROM t WHERE v >= $min ORDER BY k";
        var seen = new List<string>();
        using (var outer = cache.Command(null, sql, [("$min", 2L)]))
        using (var reader = outer.ExecuteReader())
        {
            while (reader.Read())
            {
                // Taken while the outer reader still stands on a row of the same text: row b (2)
                // asks from 3 and finds c, row c (3) asks from 4 and finds nothing, hence "c>".
                using var inner = cache.Command(null, sql, [("$min", reader.GetInt64(1) + 1)]);
                using var innerReader = inner.ExecuteReader();
                var above = new List<string>();
                while (innerReader.Read())
                    above.Add(innerReader.GetString(0));
                seen.Add(reader.GetString(0) + ">" + string.Join(",", above));
            }
        }

        Assert.Equal(["b>c", "c>"], seen);
        Assert.Equal(2L, Scalar("SELECT COUNT(*) FROM t WHERE v >= $min", ("$min", 2L)));
    }

    [Fact]
    public void A_kept_statement_outlives_a_rollback_and_a_schema_change()
    {
        const string sql = "SELECT COUNT(*) FROM t";
        Assert.Equal(3L, Scalar(sql));

        using (var transaction = connection.BeginTransaction())
        {
            using (var insert = cache.Command(transaction, "INSERT INTO t VALUES ($k, 9)", [("$k", "d")]))
                insert.ExecuteNonQuery();
            // Inside the transaction the kept text must see the uncommitted d, 3 + 1 = 4; after
            // the rollback it must count 3 again.
            using (var count = cache.Command(transaction, sql, []))
                Assert.Equal(4L, count.ExecuteScalar());
            transaction.Rollback();
        }

        cache.Execute(null, "ALTER TABLE t ADD COLUMN w INTEGER");
        Assert.Equal(3L, Scalar(sql));
        Assert.Equal(2L, Scalar("SELECT v FROM t WHERE k = $k", ("$k", "b")));
    }
}
