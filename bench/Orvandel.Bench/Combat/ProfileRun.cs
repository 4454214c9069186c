using BrenkCommon.Core;
using Orvandel.Tests.Shared;
using ZorvCore;
using ZorvClient;
using ZorvCore.FortressMap;

namespace Orvandel.Bench.Combat;

/// <summary>
/// Standard battles run back to back outside BenchmarkDotNet, for a sampling profiler or callgrind to watch:
/// `dotnet run -c Release --project bench/Orvandel.Bench -- profile-battles 50`. Prints the turns per second of
/// the whole run and the median and fastest battle of its second half (the first half warms the compiler up); set-up is
/// left out of both.
/// </summary>
static class ProfileRun
{
    const int turns_per_battle = 600;

    public static void Run(int battles)
    {
        var fortress = BenchContent.DefaultFortressJson(BenchContent.LoadRulesAndGrids());
        var times = new double[battles];
        var clock = new System.Diagnostics.Stopwatch();
        for (int b = 0; b < battles; b++)
        {
            FortressJSONSerialization.Reset();
            using var battle = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = fortress, Seed = 7, Deck = StandardDeck.Entries, TurnLimit = 0 });
            if (!battle.Result.Started)
                throw new InvalidOperationException(string.Join("; ", battle.Result.Errors));
            clock.Restart();
            for (int i = 0; i < turns_per_battle; i++)
                battle.Step();
            times[b] = clock.Elapsed.TotalMilliseconds;
        }

        double total = times.Sum() / 1000;
        var warm = times[(battles / 2)..].Order().ToArray();
        double median = warm[warm.Length / 2] * 1000 / turns_per_battle;
        double fastest = warm[0] * 1000 / turns_per_battle;
        Console.WriteLine($"{battles} battles in {total:F2} s: {battles * turns_per_battle / total:F0} turns/s; second half: median {median:F1} µs a turn ({1e6 / median:F0} turns/s), fastest {fastest:F1} µs");
    }

    /// <summary>
    /// Battles on the fortress that fills the grid run back to back (`profile-fortress 50`), as
    /// <c>BenchmarkFullFortressBattleTurns</c> fights them (300 turns, ten deployed a tick): prints the median and
    /// fastest battle of the second half per turn and what the last one allocated a turn, for a profiler to watch.
    /// </summary>
    public static void RunFullFortress(int battles)
    {
        BenchContent.LoadRulesAndGrids();
        var fortress = BenchContent.FullFortressJson();
        const int turns = 300;
        var times = new double[battles];
        var clock = new System.Diagnostics.Stopwatch();
        long allocated = 0;
        int stepped = 0;
        for (int b = 0; b < battles; b++)
        {
            using var battle = BenchContent.OpenGridBattle(fortress);
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            stepped = 0;
            while (stepped < turns && battle.Step())
                stepped++;
            times[b] = clock.Elapsed.TotalMilliseconds;
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (b == battles - 1 && AStarInterface.ActivePathfinder is { } system)
                Console.WriteLine($"the last: {system.SearchesRun} searches run, {system.AnswersReused} answers reused, {system.SearchesResumed} taken up, the flat copy made {system.CompactCopiesMade} times");
        }

        var warm = times[(battles / 2)..].Order().ToArray();
        double median = warm[warm.Length / 2] * 1000 / stepped;
        double fastest = warm[0] * 1000 / stepped;
        Console.WriteLine($"{battles} battles of {stepped} turns; second half: median {median:F1} µs a turn ({1e6 / median:F0} turns/s), fastest {fastest:F1} µs; the last allocated {allocated / stepped} B a turn");
    }

    /// <summary>
    /// The distinct path requests of <c>BenchmarkDistinctPaths</c> asked back to back for <paramref name="seconds"/>
    /// seconds (`profile-distinct full 5`), after as long again to warm up: prints the searches a second and the mean
    /// expansions and path length of a search, for a profiler to watch the search alone.
    /// </summary>
    public static void RunDistinct(string fortress, double seconds)
    {
        var bench = new Pathfinding.BenchmarkDistinctPaths { Fortress = fortress };
        bench.Setup();
        long expansions = 0, nodes = 0, answers = 0;
        bench.Answered = path =>
        {
            expansions += path.SearchedNodes;
            nodes += path.path.Count;
            answers++;
        };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
            bench.DistinctRequests();
        (expansions, nodes, answers) = (0, 0, 0);
        clock.Restart();
        while (clock.Elapsed.TotalSeconds < seconds)
            bench.DistinctRequests();
        double elapsed = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{fortress}: {answers / elapsed:F0} searches/s, {1e6 * elapsed / answers:F2} µs a search; a search expands {(double)expansions / answers:F0} nodes, its path {(double)nodes / answers:F1} nodes");
        bench.Cleanup();
    }

    /// <summary>
    /// Standard battles made and disposed back to back (`profile-setup 50`), each after <paramref name="turns"/>
    /// turns (`profile-setup 50 600` disposes whole battles): prints the median and fastest making and disposing of
    /// the second half, the turns left out, for a profiler to watch set-up and teardown.
    /// </summary>
    public static void RunSetup(int battles, int turns)
    {
        var fortress = BenchContent.DefaultFortressJson(BenchContent.LoadRulesAndGrids());
        var made = new double[battles];
        var disposed = new double[battles];
        var stepped = new double[battles];
        var clock = new System.Diagnostics.Stopwatch();
        long allocated = 0;
        for (int b = 0; b < battles; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            FortressJSONSerialization.Reset();
            var battle = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = fortress, Seed = 7, Deck = StandardDeck.Entries, TurnLimit = 0 });
            made[b] = clock.Elapsed.TotalMilliseconds;
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!battle.Result.Started)
                throw new InvalidOperationException(string.Join("; ", battle.Result.Errors));
            clock.Restart();
            for (int i = 0; i < turns; i++)
                battle.Step();
            stepped[b] = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            battle.Dispose();
            disposed[b] = clock.Elapsed.TotalMilliseconds;
        }

        var warmMade = made[(battles / 2)..].Order().ToArray();
        var warmDisposed = disposed[(battles / 2)..].Order().ToArray();
        var warmStepped = stepped[(battles / 2)..].Order().ToArray();
        Console.WriteLine($"{battles} battles made and disposed; second half: making median {warmMade[warmMade.Length / 2] * 1000:F0} µs (fastest {warmMade[0] * 1000:F0}), disposing median {warmDisposed[warmDisposed.Length / 2] * 1000:F0} µs (fastest {warmDisposed[0] * 1000:F0}); the last making allocated {allocated / 1024} KiB; the turns: median {warmStepped[warmStepped.Length / 2] * 1000:F0} µs");
    }

    /// <summary>
    /// Standard battles made, played for 600 turns and disposed back to back on one thread (`profile-memory 20`): prints
    /// what the thread allocated for the last battle's making, its turns (and its last 500 turns, which should be
    /// nothing) and its disposing, so that memory one battle hands to the next shows.
    /// </summary>
    public static void RunMemory(int battles)
    {
        var fortress = BenchContent.DefaultFortressJson(BenchContent.LoadRulesAndGrids());
        long making = 0, turns = 0, steady = 0, disposing = 0;
        for (int b = 0; b < battles; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            FortressJSONSerialization.Reset();
            var battle = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = fortress, Seed = 7, Deck = StandardDeck.Entries, TurnLimit = 0 });
            if (!battle.Result.Started)
                throw new InvalidOperationException(string.Join("; ", battle.Result.Errors));
            long made = GC.GetAllocatedBytesForCurrentThread();
            long warm = made;
            for (int i = 0; i < turns_per_battle; i++)
            {
                if (i == 100)
                    warm = GC.GetAllocatedBytesForCurrentThread();
                battle.Step();
            }

            long stepped = GC.GetAllocatedBytesForCurrentThread();
            battle.Dispose();
            long done = GC.GetAllocatedBytesForCurrentThread();
            (making, turns, steady, disposing) = (made - before, stepped - made, stepped - warm, done - stepped);
        }

        Console.WriteLine($"{battles} battles on one thread; the last: making {making / 1024} KiB, its {turns_per_battle} turns {turns / 1024} KiB ({steady} B in the last {turns_per_battle - 100}), disposing {disposing / 1024} KiB, in all {(making + turns + disposing) / 1024} KiB");
    }

    /// <summary>
    /// One standard battle of 600 turns (`profile-searches`): prints the path-finding system's counts of searches run,
    /// answers reused (and of those, reused after a reached node got cheaper) and searches taken up from a stale answer
    /// with the expansions they took up, for a change to the remembered answers to be weighed by.
    /// </summary>
    public static void RunSearches()
    {
        var fortress = BenchContent.DefaultFortressJson(BenchContent.LoadRulesAndGrids());
        FortressJSONSerialization.Reset();
        using var battle = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = fortress, Seed = 7, Deck = StandardDeck.Entries, TurnLimit = 0 });
        if (!battle.Result.Started)
            throw new InvalidOperationException(string.Join("; ", battle.Result.Errors));
        for (int i = 0; i < turns_per_battle; i++)
            battle.Step();
        var system = AStarInterface.ActivePathfinder ?? throw new InvalidOperationException("the battle has no path-finding system");
        Console.WriteLine($"{turns_per_battle} turns: {system.SearchesRun} searches run ({(double)system.SearchesRun / turns_per_battle:F2} a turn), {system.AnswersReused} answers reused ({system.AnswersReusedWithinMargin} within a margin), {system.SearchesResumed} searches taken up with {system.ExpansionsResumed} expansions");
    }

    /// <summary>
    /// The shipped rules loaded <paramref name="times"/> times over (`profile-rules 20`), as a test run reloads them:
    /// prints the first load and the median and fastest reload.
    /// </summary>
    public static void RunRules(int times)
    {
        var loads = new double[times];
        var clock = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < times; i++)
        {
            clock.Restart();
            BenchContent.LoadRulesAndGrids();
            loads[i] = clock.Elapsed.TotalMilliseconds;
        }

        var reloads = loads[1..].Order().ToArray();
        Console.WriteLine($"rules loaded {times} times: first {loads[0]:F1} ms; reloads median {reloads[reloads.Length / 2]:F1} ms (fastest {reloads[0]:F1})");
    }
}
