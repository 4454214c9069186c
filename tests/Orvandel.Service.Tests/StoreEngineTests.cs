/*
 * Runs the same store operations against SQLite and PostgreSQL and expects the same answers from
 * both. A test opens a database through EngineStore by engine name, writes in one transaction with
 * Do, then reads back with Run, Read or CountRows in later ones, so what it sees has been
 * committed. Guild, battle and kingdom data are reached from the same transaction object, through
 * its Social property or an Of call. The skippable attributes let a case be reported as skipped
 * instead of failed. The last two tests open a second store on the same database, to check
 * concurrent writers and the schema version check.
 */
using System.Text.Json.Nodes;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>The store's table of cases, run on SQLite and on PostgreSQL: each engine must answer alike.</summary>
public sealed class StoreEngineTests
{
    static T Run<T>(IServiceStore store, Func<IStoreTransaction, T> work) => store.Run(work);

    /// <summary>
    /// Wraps work that has no result, since the store's Run wants a function that returns one; the
    /// 0 is thrown away. An exception from the work passes through to the caller, which the
    /// failed-request test relies on.
    /// </summary>
    static void Do(IServiceStore store, Action<IStoreTransaction> work) => store.Run(tx =>
    {
        work(tx);
        return 0;
    });

    /// <summary>
    /// Writes several things twice under the same key, so that the reads after reopening tell
    /// replacing from adding: the profile, the push registration and the session token must each
    /// keep only the later value.
    /// </summary>
    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void AccountsProfilesAndTokensRoundTripAndTheSchemaIsMigratedOnce(string engine)
    {
        using var db = EngineStore.Open(engine);
        Assert.Equal(SqliteServiceStore.LatestSchemaVersion, db.Store.SchemaVersion);
        Do(db.Store, tx =>
        {
            tx.CreateAccount(new Account("u1", "d1", 5), "Newcomer");
            tx.SaveProfile("u1", """{"medals":3}""", 6);
            tx.SaveProfile("u1", """{"medals":4}""", 7);
            tx.RecordLogin("u1", "1033", null, 8);
            tx.SaveVersionInfo("u1", "{}", 8);
            tx.AddClientLog("u1", "log", "{}", 9);
            tx.AddAnalyticsEvent("u1", "k", "{}", true, false, 9);
            tx.SetPushRegistration("u1", "p1", 9);
            tx.SetPushRegistration("u1", "p2", 10);
            tx.ReplaceSessionToken("u1", "t1", 10);
            tx.ReplaceSessionToken("u1", "t2", 11);
        });

        // Opening the database again must leave the schema version where it was and find the rows
        // written before.
        db.Reopen();
        Assert.Equal(SqliteServiceStore.LatestSchemaVersion, db.Store.SchemaVersion);
        Assert.Equal(new Account("u1", "d1", 5), Run(db.Store, tx => tx.FindAccountByDevice("d1")));
        Assert.Null(Run(db.Store, tx => tx.FindAccount("nobody")));
        Assert.Equal("""{"medals":4}""", Run(db.Store, tx => tx.LoadProfile("u1")));
        // Replacing the token with t2 must have ended t1, so the account has one session, dated
        // 11.
        Assert.Null(Run(db.Store, tx => tx.FindSession("t1")));
        Assert.Equal(new StoredSession("u1", 11), Run(db.Store, tx => tx.FindSession("t2")));
        Assert.Equal(1, db.Store.CountRows("push_registrations"));
        Assert.Equal(1, db.Store.CountRows("client_logs"));
        // The table name cannot be passed as an SQL parameter, so a name that is more than a
        // table's must be refused before it reaches the database.
        Assert.Throws<ArgumentException>(() => db.Store.CountRows("accounts; DROP TABLE accounts"));
    }

    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void AFailedRequestChangesNothingAndADuplicateDeviceIsRefused(string engine)
    {
        using var db = EngineStore.Open(engine);
        // The account is written before the throw, in the same transaction. A count of 0
        // afterwards shows that the write was rolled back, and the same u1 and d1 can then be
        // created without a clash.
        Assert.Throws<InvalidOperationException>(() => Do(db.Store, tx =>
        {
            tx.CreateAccount(new Account("u1", "d1", 5), "A");
            throw new InvalidOperationException("the request fails half-way");
        }));
        Assert.Equal(0, db.Store.CountRows("accounts"));

        Do(db.Store, tx => tx.CreateAccount(new Account("u1", "d1", 5), "A"));
        // The account id is new and only the device d1 is taken, so it is the device that must be
        // unique. ThrowsAny leaves the exception's type open, as each engine's driver raises its
        // own.
        Assert.ThrowsAny<Exception>(() => Do(db.Store, tx => tx.CreateAccount(new Account("u2", "d1", 6), "B")));
        Assert.Equal(1, db.Store.CountRows("accounts"));
    }

    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void GuildsMembersInvitesWallsAndLeaderboardsReadAlike(string engine)
    {
        using var db = EngineStore.Open(engine);
        Do(db.Store, tx =>
        {
            // Player u0 has 10 medals, u1 and u2 tie at 30, and u3 has 0. Creation times rise with
            // the index, so u1 is older than u2 and wins the tie.
            var medals = new[] { 10, 30, 30, 0 };
            for (var i = 0; i < medals.Length; i++)
            {
                tx.CreateAccount(new Account($"u{i}", $"d{i}", 100 + i), $"P{i}");
                tx.SaveProfile($"u{i}", $$"""{"medals":{{medals[i]}}}""", 1);
            }

            // Older than all the others and with no medals entry in its profile, so it tests both
            // the missing value and the tie at 0.
            tx.CreateAccount(new Account("u9", "d9", 1), "no profile medals");
            tx.SaveProfile("u9", "{}", 1);
            tx.Social.MarkBot("u3");
            tx.Social.SaveGuild("g1", "Iron Hall", "{}", false, 1);
            tx.Social.SaveGuild("g1", "Iron Hall", """{"v":2}""", false, 2);
            tx.Social.SaveGuild("g2", "Bot Keep", "{}", true, 3);
            tx.Social.SetMember("u1", "g1", 2, 50);
            tx.Social.SetMember("u0", "g1", 0, 40);
            // A second call for the same member changes the rank from 0 to 1 and must not add
            // another membership.
            tx.Social.SetMember("u0", "g1", 1, 40);
            tx.Social.AddWallMessage("g1", false, 10, "old");
            // The pinned message has the earliest time, 5, so it can come first on the wall only
            // by being pinned; the others follow newest first.
            tx.Social.AddWallMessage("g1", true, 5, "pinned");
            tx.Social.AddWallMessage("g1", false, 20, "new");
            tx.Social.MarkSeeded("bots", 1);
            // Marking the same name again must not fail on the row that is already there.
            tx.Social.MarkSeeded("bots", 2);
        });

        // The returned id is what approval is addressed by; ids must grow from one invite to the
        // next.
        var first = Run(db.Store, tx => tx.Social.AddInvite("g1", "u1", "u2", 1, 10, 99));
        var second = Run(db.Store, tx => tx.Social.AddInvite("g1", "u1", "u3", 1, 11, 99));
        Assert.True(second > first);
        Do(db.Store, tx => tx.Social.SetInviteApproved(first, true));

        Run(db.Store, tx =>
        {
            // The lookup ignores case and the spaces around the name, and the second save of g1
            // has replaced its document.
            Assert.Equal("""{"v":2}""", tx.Social.FindGuildByName("  iron hall ")!.Document);
            Assert.True(tx.Social.FindGuild("g2")!.IsBot);
            Assert.Equal(["g1", "g2"], tx.Social.AllGuilds().Select(g => g.Hash));
            Assert.Equal([("u0", 1), ("u1", 2)], tx.Social.Members("g1").Select(m => (m.UserId, m.Rank)));
            Assert.Equal(["pinned", "new", "old"], tx.Social.WallPage("g1", 10, 0));
            // One message after skipping two: of pinned, new, old that leaves old.
            Assert.Equal(["old"], tx.Social.WallPage("g1", 1, 2));
            Assert.True(tx.Social.InvitesOfGuild("g1").Single(i => i.Id == first).Approved);
            Assert.Equal("u3", tx.Social.InvitesOf("u3").Single().ReceiverId);
            Assert.True(tx.Social.IsBot("u3"));
            Assert.False(tx.Social.IsBot("u1"));
            Assert.True(tx.Social.IsSeeded("bots"));
            Assert.False(tx.Social.IsSeeded("other"));

            // most medals first, ties by the older account; a profile without medals counts as none
            Assert.Equal(["u1", "u2", "u0"], tx.Social.TopPlayers(3).Select(p => p.UserId));
            // Only u1 stands ahead of u2, by age at equal medals, so the rank is 1 + 1 = 2. For u9
            // at 0 medals, u1, u2 and u0 are ahead, which gives 4.
            Assert.Equal(2, tx.Social.RankOfMedals(30, "u2"));
            Assert.Equal(4, tx.Social.RankOfMedals(0, "u9"));
            return 0;
        });

        Do(db.Store, tx =>
        {
            tx.Social.RemoveMember("u0");
            tx.Social.RemoveMember("u1");
            tx.Social.DeleteGuild("g1");
        });
        // Three wall messages and two invites were stored for g1; deleting the guild must take
        // them along.
        Assert.Equal(0, db.Store.CountRows("guild_wall"));
        Assert.Equal(0, db.Store.CountRows("guild_invites"));
    }

    /// <summary>
    /// Checks two sides of the opponent search: each result holds only distinct, eligible players,
    /// and repeated searches reach all of them, so nobody in range is left out for good.
    /// </summary>
    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void OpponentsComeFromTheLevelRangeOnlyAndEveryoneInItIsFoundInTime(string engine)
    {
        using var db = EngineStore.Open(engine);
        // levels 1..6; "me" at 3 searches 1..5; a bot and players at 6 stay out
        var levels = new Dictionary<string, int>();
        Do(db.Store, tx =>
        {
            for (var i = 0; i < 24; i++)
            {
                // Hashing the index gives ids that are scattered in sort order yet the same in
                // each run. The 24 players fall four to a level, as the level is 1 + i % 6.
                var id = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData([(byte)i]))[..24];
                var level = 1 + i % 6;
                levels[id] = level;
                tx.CreateAccount(new Account(id, "d" + i, i), "P" + i);
                tx.SaveProfile(id, $$"""{"level":{{level}}}""", 1);
            }
        });
        var me = levels.First(p => p.Value == 3).Key;
        var bot = levels.First(p => p.Value == 2).Key;
        Do(db.Store, tx => tx.Social.MarkBot(bot));
        // Levels 1 to 5 hold 20 players; without the searcher and the bot 18 remain.
        var eligible = levels.Where(p => p.Value <= 5 && p.Key != me && p.Key != bot).Select(p => p.Key).ToHashSet();

        var seen = new HashSet<string>();
        // At three players a search at least 6 searches are needed for all 18. The limit of 200
        // ends the loop if someone is never found, and the comparison after it then fails.
        for (var search = 0; search < 200 && seen.Count < eligible.Count; search++)
        {
            var found = db.Store.Read(tx => IBattleStoreTransaction.Of(tx).OpponentsNear(me, 1, 5, 3));
            Assert.Equal(3, found.Count);
            Assert.Equal(found.Count, found.Distinct().Count());
            Assert.All(found, id => Assert.Contains(id, eligible));
            seen.UnionWith(found);
        }

        Assert.Equal(eligible, seen);

        // fewer players in range than asked for: every one of them, whatever the start
        var few = db.Store.Read(tx => IBattleStoreTransaction.Of(tx).OpponentsNear(me, 6, 6, 10));
        // Level 6 has four players though ten are asked for. Both sides are sorted because the
        // order of the result is not part of the check.
        Assert.Equal(levels.Where(p => p.Value == 6).Select(p => p.Key).Order(), few.Order());
    }

    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void KingdomHexesPartiesAndGamesRoundTrip(string engine)
    {
        using var db = EngineStore.Open(engine);
        Do(db.Store, raw =>
        {
            var tx = IKingdomStoreTransaction.Of(raw);
            raw.CreateAccount(new Account("u1", "d1", 1), "A");
            // The seed 1L << 40 does not fit in 32 bits, so it comes back whole only if the column
            // and its reading are 64 bits wide.
            tx.CreateKingdomMap(new KingdomMapRow(1, 1L << 40, 4, 3), 1);
            tx.CreateKingdomMap(new KingdomMapRow(2, 7, 2, 2), 2);
            tx.SaveHexes(1, [(0, 0, null, null, "plain"), (1, 0, "keep", "u1", "keep"), (2, 2, null, null, "hill")]);
            // Saving hex (0, 0) again must overwrite its building and document and leave the other
            // hexes of the map alone.
            tx.SaveHexes(1, [(0, 0, "mine", null, "mine")]);
            tx.SaveHex(1, 2, 2, null, null, "hill2");
            tx.SaveRaidParty(new KingdomRaidPartyRow("p1", 1, "u1", "attacking", 500, "{}"));
            tx.SaveRaidParty(new KingdomRaidPartyRow("p2", 1, "u1", "returning", 300, "{}"));
            tx.CreateAssault(new KingdomAssaultRow("b1", "u1", "p1", "hex", 1, 1, 0, 42, 10, null));
            tx.SaveKingdomGames(new KingdomGamesRow("u1", 3, 1, 17, "{}"));
        });

        Run(db.Store, raw =>
        {
            var tx = IKingdomStoreTransaction.Of(raw);
            Assert.Equal(new KingdomMapRow(2, 7, 2, 2), tx.LatestKingdomMap());
            Assert.Equal(1L << 40, tx.FindKingdomMap(1)!.Seed);
            Assert.Equal("mine", tx.LoadHex(1, 0, 0)!.Document);
            Assert.Equal("hill2", tx.LoadHex(1, 2, 2)!.Document);
            Assert.Equal(["keep"], tx.LoadHexesWithBuilding(1, "keep").Select(h => h.Document));
            // The range from (0, 0) to (1, 0) includes both ends and leaves out the hex at (2, 2).
            Assert.Equal(2, tx.LoadHexes(1, 0, 0, 1, 0).Count);
            // The parties arrive at 500 and 300: the next arrival is the smaller, and at time 400
            // only p2 is due.
            Assert.Equal(300, tx.NextArrival());
            Assert.Equal(["p2"], tx.DueRaidParties(400).Select(p => p.PartyId));
            Assert.Null(tx.FindAssault("b1")!.EndedMs);
            tx.EndAssault("b1", 99);
            Assert.Equal(99, tx.FindAssault("b1")!.EndedMs);
            Assert.Equal(17, tx.KingdomGamesBoard(3, 10).Single().VictoryPoints);
            return 0;
        });
    }

    /// <summary>
    /// Each worker reads the gold, adds one and writes it back within one transaction. If two
    /// transactions could both read 7 and both write 8, an increment would be lost and the final
    /// sum would fall short.
    /// </summary>
    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void ConcurrentReadModifyWritesFromTwoNodesLoseNoUpdate(string engine)
    {
        using var db = EngineStore.Open(engine);
        using var other = db.OpenAnother();
        Do(db.Store, tx =>
        {
            tx.CreateAccount(new Account("u1", "d1", 1), "A");
            tx.SaveProfile("u1", """{"gold":0}""", 1);
        });

        const int perWorker = 25;
        // Each store appears twice, so workers compete both within one store and between two
        // stores on the same database.
        var stores = new[] { db.Store, other, db.Store, other };
        Parallel.ForEach(stores, new ParallelOptions { MaxDegreeOfParallelism = stores.Length }, store =>
        {
            for (var i = 0; i < perWorker; i++)
            {
                Do(store, tx =>
                {
                    var profile = JsonNode.Parse(tx.LoadProfile("u1")!)!.AsObject();
                    profile["gold"] = (int)profile["gold"]! + 1;
                    tx.SaveProfile("u1", profile.ToJsonString(), 2);
                });
            }
        });

        // Four workers with 25 increments each must leave exactly 100 gold.
        Assert.Equal(stores.Length * perWorker, (int)JsonNode.Parse(Run(db.Store, tx => tx.LoadProfile("u1"))!)!["gold"]!);
    }

    /// <summary>
    /// Runs on PostgreSQL only, as it writes the version through a connection of its own from
    /// Npgsql. The first store is open by then; the version 999, higher than this code's schema,
    /// must make the next store's opening throw.
    /// </summary>
    [SkippableFact]
    public void ANodeOfANewerSchemaIsRefused()
    {
        using var db = EngineStore.Open(EngineStore.Postgres);
        using (var connection = new Npgsql.NpgsqlConnection(db.ConnectionString))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO schema_version (version) VALUES (999)";
            command.ExecuteNonQuery();
        }

        Assert.Throws<InvalidOperationException>(db.OpenAnother);
    }
}
