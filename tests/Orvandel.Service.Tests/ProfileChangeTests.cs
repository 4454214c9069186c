/*
 * Tests OperationKit.ChangeProfile, which reads a profile, runs a change on it and stores the
 * result, on both SQLite and PostgreSQL. Since another write may come between the read and the
 * store, the change can be run again on the newer profile. The tests force this with parallel
 * calls and with a second change nested inside the first, then read the store back to see which
 * values won. A change must therefore depend only on the profile it is handed.
 */
using System.Text.Json.Nodes;
using Orvandel.Service.Operations;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// A profile change done beside the writer must end as if it ran on the writer: no change lost to another write of
/// the same profile, nothing stored when it refuses.
/// </summary>
public sealed class ProfileChangeTests
{
    /// <summary>
    /// The stored profile has only gold and a name, so medals are missing until a test sets them.
    /// The caller owns the opened store and disposes it.
    /// </summary>
    static EngineStore OpenWithPlayer(string engine, int gold)
    {
        var db = EngineStore.Open(engine);
        db.Store.Run(tx =>
        {
            tx.CreateAccount(new Account("u1", "d1", 1), "Player");
            tx.SaveProfile("u1", new JsonObject { ["gold"] = gold, ["playerName"] = "Player" }.ToJsonString(), 1);
            return 0;
        });
        return db;
    }

    static int Gold(IServiceStore store) => OperationKit.Number(store.Read(tx => OperationKit.LoadProfile(tx, "u1")), "gold");

    /// <summary>
    /// Returns the gold found before adding, which tells a test which version of the profile the
    /// change ran on.
    /// </summary>
    static int AddGold(JsonObject profile, int amount)
    {
        var before = OperationKit.Number(profile, "gold");
        profile["gold"] = before + amount;
        return before;
    }

    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void ChangesOfOneProfileAtOnceEachSeeTheOneBefore(string engine)
    {
        using var db = OpenWithPlayer(engine, 0);
        const int changes = 200;
        var seen = new int[changes];
        // Result here is the value the change returned, not that of a task. Each slot of seen is
        // written by one iteration only, so the array needs no lock.
        Parallel.For(0, changes, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            seen[i] = OperationKit.ChangeProfile(db.Store, "u1", 2, profile => AddGold(profile, 1)).Result);

        Assert.Equal(changes, Gold(db.Store));
        // Each change adds 1, so the values seen must be 0 to 199 once each; two changes that saw
        // the same gold would mean one was lost.
        Assert.Equal(Enumerable.Range(0, changes), seen.Order());
    }

    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void AChangeRunsAgainOnAProfileWrittenAfterItsRead(string engine)
    {
        using var db = OpenWithPlayer(engine, 100);
        var runs = 0;
        // The first run is handed 100, but the nested change stores 150 before it ends. The outer
        // change must then run again on 150, return 150 and store 157; keeping the first run would
        // give 107 and lose the 50. The run counter keeps the nested write to the first run, or
        // each new run would be overtaken too.
        var (profile, before) = OperationKit.ChangeProfile(db.Store, "u1", 2, profile =>
        {
            // another request writes the profile after this change has read it, before it is stored
            if (++runs == 1)
                OperationKit.ChangeProfile(db.Store, "u1", 2, other => AddGold(other, 50));
            return AddGold(profile, 7);
        });

        Assert.Equal(157, Gold(db.Store));
        Assert.Equal(150, before);
        Assert.Equal(157, OperationKit.Number(profile, "gold"));
    }

    /// <summary>
    /// Reads the row of the ranking table and not the profile, so the two can be compared. It
    /// throws when the player has no row.
    /// </summary>
    static int BoardMedals(IServiceStore store) => store.Read(tx => ILeaderboardTables.Of(tx).PlaceOf("u1", null, null))!.Value.Row.Medals;

    static int SetMedals(JsonObject profile, int medals)
    {
        profile["medals"] = medals;
        return 0;
    }

    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void TheRankingFollowsEveryChangeOfItsMembersAndOnlyThose(string engine)
    {
        using var db = OpenWithPlayer(engine, 100);
        OperationKit.ChangeProfile(db.Store, "u1", 2, profile => SetMedals(profile, 40));
        Assert.Equal(40, BoardMedals(db.Store));

        // a change of nothing the board shows keeps the row as it was
        OperationKit.ChangeProfile(db.Store, "u1", 3, profile => AddGold(profile, 1));
        Assert.Equal(40, BoardMedals(db.Store));

        // the medals change after this change has read the profile: the row takes the medals stored last
        var runs = 0;
        // The outer change only adds gold, but its first run holds a profile with 40 medals. If
        // that were stored after the nested 75, both profile and row would fall back to 40.
        OperationKit.ChangeProfile(db.Store, "u1", 4, profile =>
        {
            if (++runs == 1)
                OperationKit.ChangeProfile(db.Store, "u1", 4, other => SetMedals(other, 75));
            return AddGold(profile, 1);
        });
        Assert.Equal(75, BoardMedals(db.Store));
        Assert.Equal(75, OperationKit.Number(db.Store.Read(tx => OperationKit.LoadProfile(tx, "u1")), "medals"));
    }

    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void ARefusedChangeStoresNothing(string engine)
    {
        using var db = OpenWithPlayer(engine, 100);
        // The type argument is written out because a lambda that only throws gives nothing to
        // infer it from. The gold is already -400 in memory when the refusal comes, so the final
        // check shows that this never reached the store.
        Assert.Throws<ServiceRefusal>(() => OperationKit.ChangeProfile<int>(db.Store, "u1", 2, profile =>
        {
            AddGold(profile, -500);
            throw new ServiceRefusal(ServiceErrors.BadData, "not enough gold");
        }));
        // A player without a profile is refused too, and no profile is made for the change.
        Assert.Throws<ServiceRefusal>(() => OperationKit.ChangeProfile(db.Store, "nobody", 2, profile => AddGold(profile, 1)));

        Assert.Equal(100, Gold(db.Store));
    }
}
