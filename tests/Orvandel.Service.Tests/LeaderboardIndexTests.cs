/*
 * Tests the ranking rows that stand behind the leaderboards, on SQLite and partly for PostgreSQL.
 * Most tests write players straight into the store, sign one caller in through the service, then
 * ask for a board and compare ranks and order. Others open a second connection to the same
 * database file, to hold its write lock or to wipe the ranking before a reopen. The closing
 * theories need no board: they check which PostgreSQL errors count as conflicts, and that ranking
 * fields read from a JSON document equal those read from its saved text.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// The boards come from the ranking kept in the profile writes: every change of a score shows at once, the
/// caller's place is exact past the first hundred, a board is read without the write lock, and a store made before
/// the ranking gets its rows on opening.
/// </summary>
public sealed class LeaderboardIndexTests : IDisposable
{
    /// <summary>
    /// Admin rights are switched on because SignedIn sets scores through the AdminUpdatePlayer
    /// event.
    /// </summary>
    readonly ServiceFixture fixture = new(admin: true);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Returns the reply's scriptData, so a reply without it fails here and not in the assertions.
    /// In these tests type 1 gives the caller's league, 2 the board over all leagues and 5 the
    /// caller's guild.
    /// </summary>
    static JsonObject Board(RawConnection player, int type) =>
        player.Event("GetLeaderboardEntries", new JsonObject { ["data"] = new JsonObject { ["leaderboardType"] = type, ["season"] = -1 } })["scriptData"]!.AsObject();

    /// <summary>Players made straight in the store: medals and league per player, accounts one millisecond apart.</summary>
    List<string> Players(params (int Medals, int League)[] players)
    {
        var ids = new List<string>();
        fixture.Store.Run(tx =>
        {
            for (var i = 0; i < players.Length; i++)
            {
                // Zero-padded to four digits, so the ids sort as text in the order the players
                // were passed.
                var id = $"ranked-{i:D4}";
                // Creation times rise with the index, which matters where medals are level: the
                // older account ranks first.
                tx.CreateAccount(new Account(id, "device-" + id, 1000 + i), id);
                tx.SaveProfile(id, new JsonObject { ["playerId"] = id, ["playerName"] = id, ["medals"] = players[i].Medals, ["leagueLevel"] = players[i].League }.ToJsonString(), 0);
                ids.Add(id);
            }

            return 0;
        });
        return ids;
    }

    /// <summary>
    /// The device id is fixed, so a test gets one caller from this; a second call in the same test
    /// would sign the same account in again. The medals go through the service, so the ranking is
    /// updated by an ordinary profile write.
    /// </summary>
    RawConnection SignedIn(int medals, int league = 1)
    {
        var player = fixture.Connect();
        player.Authenticate("device-caller");
        Assert.Null(RawConnection.ErrorCode(player.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["medals"] = medals, ["leagueLevel"] = league } })));
        return player;
    }

    [Fact]
    public void TheCallersPlaceIsExactPastTheFirstHundredAndFollowsEveryScoreChange()
    {
        // 150 players of 100,000 medals down to 99,851 (above every built-in player); the caller, with none and the
        // newest account, is last of all
        Players([.. Enumerable.Range(0, 150).Select(i => (100_000 - i, 1))]);
        var caller = SignedIn(0);

        var before = Board(caller, 2);
        var place = before["thisPlayerEntry"]!["rank"]!.GetValue<int>();
        var entries = before["entries"]!.AsArray();
        Assert.Equal(100, entries.Count);
        Assert.Equal(Enumerable.Range(1, 100), entries.Select(e => e!["rank"]!.GetValue<int>()));
        Assert.Equal("ranked-0000", entries[0]!["playerId"]!.GetValue<string>());
        var medals = entries.Select(e => e!["medals"]!.GetValue<int>()).ToList();
        Assert.Equal(medals.OrderByDescending(m => m), medals);
        // The caller is last, so its rank must equal the number of ranking rows, although the
        // board itself stops at 100 entries.
        Assert.Equal(fixture.Store.CountRows("leaderboard"), place);
        Assert.True(place > 150, $"place {place}");
        Assert.Equal(0, before["thisPlayerEntry"]!["medals"]!.GetValue<int>());

        // a win that lifts the caller to the top shows in the next read
        Assert.Null(RawConnection.ErrorCode(caller.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["medals"] = 100_000 } })));
        var after = Board(caller, 2);
        Assert.Equal(2, after["thisPlayerEntry"]!["rank"]!.GetValue<int>()); // level with the first, a newer account
        // Index 1 is rank 2: the caller has the same 100,000 medals as ranked-0000, whose account
        // is older.
        Assert.Equal(caller.Session.UserId, after["entries"]![1]!["playerId"]!.GetValue<string>());
    }

    [Fact]
    public void TheLeagueBoardHoldsOnlyTheCallersLeagueInOrder()
    {
        // Three of these share the caller's league 13. The 900 medals in league 14 would lead the
        // board if leagues were mixed, and league 12 must stay out too.
        Players((500, 13), (700, 13), (900, 14), (100, 13), (50, 12));
        var caller = SignedIn(300, league: 13);

        var board = Board(caller, 1);

        // The caller's id is made by the service, so it is swapped for a fixed word before the
        // order is compared: 700, 500, 300, 100 medals.
        var ids = board["entries"]!.AsArray().Select(e => e!["playerId"]!.GetValue<string>()).Select(id => id == caller.Session.UserId ? "caller" : id);
        Assert.Equal(["ranked-0001", "ranked-0000", "caller", "ranked-0003"], ids); // leagues above the built-in players
        Assert.Equal(3, board["thisPlayerEntry"]!["rank"]!.GetValue<int>());
    }

    [Fact]
    public void TheGuildBoardHoldsTheCallersGuildAndNoGuildHasNoBoard()
    {
        var caller = SignedIn(300);
        // Without a guild the event still succeeds, with an empty list and no entry for the
        // caller.
        Assert.Empty(Board(caller, 5)["entries"]!.AsArray());
        Assert.Null(Board(caller, 5)["thisPlayerEntry"]);

        Assert.Null(RawConnection.ErrorCode(caller.Event("JoinGuild", new JsonObject { ["guildHash"] = "bot-guild-iron-wardens" })));
        var board = Board(caller, 5);

        // Members of one guild collapse to a single name; a player from elsewhere would add a
        // second and fail the comparison.
        var guilds = board["entries"]!.AsArray().Select(e => e!["guild"]!.GetValue<string>()).Distinct();
        Assert.Equal(["Iron Wardens"], guilds);
        Assert.Contains(board["entries"]!.AsArray(), e => e!["playerId"]!.GetValue<string>() == caller.Session.UserId);
    }

    [Fact]
    public void ABoardIsReadWhileAnotherProcessHoldsTheWriteLock()
    {
        Players((500_000, 1), (400_000, 1));
        var caller = SignedIn(450_000);
        Board(caller, 2); // the built-in world is made by the first board read

        // Without pooling, disposing the connection really closes it, so the held lock cannot
        // outlive the test in a pooled handle.
        using var holder = new SqliteConnection($"Data Source={fixture.Store.FilePath};Pooling=False");
        holder.Open();
        using var hold = holder.CreateCommand();
        // BEGIN IMMEDIATE takes SQLite's write lock at once, and with no COMMIT the lock stays
        // until the connection is disposed at the end of the test. The board and the profile sync
        // below therefore run while no other connection can write.
        hold.CommandText = "BEGIN IMMEDIATE; INSERT INTO world_seeds (name, seeded_ms) VALUES ('held', 0);";
        hold.ExecuteNonQuery();

        var board = Board(caller, 2);
        var sync = caller.Event("SyncCompleteProfile");

        // 450,000 medals lie between the 500,000 and 400,000 of the two stored players.
        Assert.Equal(2, board["thisPlayerEntry"]!["rank"]!.GetValue<int>());
        Assert.Null(RawConnection.ErrorCode(sync));
    }

    [Fact]
    public void AStoreWithoutRankingRowsGetsThemWhenOpened()
    {
        Players((500, 1), (400, 1));
        fixture.Store.Run(tx =>
        {
            Assert.Equal(2, fixture.Store.CountRows("leaderboard"));
            return 0;
        });
        // The block closes this connection before the store is opened again, so the reopening
        // meets a finished delete. The profiles stay in place and are what the ranking can be
        // rebuilt from.
        using (var connection = new SqliteConnection($"Data Source={fixture.Store.FilePath};Pooling=False"))
        {
            connection.Open();
            using var wipe = connection.CreateCommand();
            wipe.CommandText = "DELETE FROM leaderboard";
            wipe.ExecuteNonQuery();
        }

        using var reopened = new SqliteServiceStore(fixture.Store.FilePath);

        Assert.Equal(2, reopened.CountRows("leaderboard"));
        var top = reopened.Read(tx => ILeaderboardTables.Of(tx).Board(null, null, 10));
        Assert.Equal([("ranked-0000", 500), ("ranked-0001", 400)], top.Select(r => (r.UserId, r.Medals)));
        // A write inside Read must fail in SQLite itself, which shows that Read runs on a
        // connection or transaction that cannot write.
        Assert.Throws<SqliteException>(() => reopened.Read(tx =>
        {
            tx.SaveProfile("ranked-0000", "{}", 0);
            return 0;
        }));
    }

    /// <summary>
    /// Pairs an SQLSTATE with whether the transaction should be run again. A unique violation or a
    /// missing table would fail the same way on a second run.
    /// </summary>
    public static TheoryData<string, bool> SqlStates => new()
    {
        { PostgresErrorCodes.SerializationFailure, true },
        { PostgresErrorCodes.DeadlockDetected, true },
        { PostgresErrorCodes.OutOfMemory, true }, // "not enough elements in RWConflictPool"
        { PostgresErrorCodes.LockNotAvailable, true },
        { PostgresErrorCodes.UniqueViolation, false },
        { PostgresErrorCodes.UndefinedTable, false },
    };

    [Theory]
    [MemberData(nameof(SqlStates))]
    public void ConflictsWithOtherTransactionsAreRunAgainAndOtherFailuresAreNot(string state, bool conflict)
    {
        var failure = new PostgresException("failed", "ERROR", "ERROR", state);

        Assert.Equal(conflict, PostgresServiceStore.IsConflict(failure));
        // The PostgreSQL error sits two levels down here, so IsConflict has to follow inner
        // exceptions and not look just at the outermost one.
        Assert.Equal(conflict, PostgresServiceStore.IsConflict(new InvalidOperationException("wrapped", new NpgsqlException("outer", failure))));
    }
    /// <summary>
    /// Besides one well-formed document, these hold values a reader may trip over: a number as
    /// text, fractions, 1e1, 3000000000 (past a 32-bit int), a null, a stats list with odd items,
    /// stats that is no list, escaped characters and no members.
    /// </summary>
    public static TheoryData<string> BoardDocuments() => new()
    {
        """{"medals":12,"leagueLevel":3,"level":7,"playerName":"Ana","avatar":"a1","stats":[{"name":"raidsWon","value":4},{"name":"defenseWon","value":2}]}""",
        """{"medals":"12","leagueLevel":3.5,"level":1e1,"playerName":5,"avatar":null,"stats":[{"name":"raidsWon","value":-3},{"name":7,"value":9},"x",{"name":"raidsWon","value":8}]}""",
        """{"medals":3000000000,"seasonLeagueBracket":{"seasonId":2,"leagueLevel":4,"bracketId":9},"stats":{}}""",
        """{"seasonLeagueBracket":{"seasonId":0,"leagueLevel":4,"bracketId":9},"playerName":"Łucja \u00e9"}""",
        """{}""",
    };

    [Theory]
    [MemberData(nameof(BoardDocuments))]
    public void TheRankingReadOffADocumentIsWhatItsSavedTextGives(string json)
    {
        var document = JsonNode.Parse(json)!.AsObject();
        // There are two ways to read the fields, from text and from a parsed document, and they
        // must agree even on values neither can use.
        Assert.Equal(BoardFields.ReadWithBracket(document.ToJsonString()), BoardFields.ReadWithBracket(document));

        // members set in code hold other types than a parse gives; the saved text decides
        document["medals"] = 41L;
        // A double of 6.0 is saved as 6, so the text shows a whole number where the node holds a
        // double.
        document["level"] = 6.0;
        document["leagueLevel"] = 2.5;
        // A char is saved as a one-letter JSON string, yet the node does not hold a string.
        document["avatar"] = 'c';
        Assert.Equal(BoardFields.ReadWithBracket(document.ToJsonString()), BoardFields.ReadWithBracket(document));
    }
}
