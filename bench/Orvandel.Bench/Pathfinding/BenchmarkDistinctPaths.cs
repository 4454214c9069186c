using BenchmarkDotNet.Attributes;
using BrenkCommon.Core;
using Orvandel.Pathfinding;
using Orvandel.Tests.Shared;
using XnaGeometry;
using ZorvClient;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Bench.Pathfinding;

/// <summary>
/// Path requests that each need a real search: 4,096 distinct start and end pairs (each with its own cost kind),
/// far more than the search's memory of recent answers holds, so no request is answered from it; beside them the
/// same 32 requests asked over and over, which that memory answers. On the default fortress and on the fortress that
/// fills the grid. Goal: 100,000 real searches a second.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkDistinctPaths
{
    const int distinct_pairs = 4096;
    const int per_invoke = 256;

    Int3[] from = [];
    Int3[] to = [];
    PathfindingSystem system = null!;
    Action<GraphPath> onAnswer = null!;
    int answered;
    int next;

    [Params("default", "full")]
    public string Fortress { get; set; } = "default";

    [GlobalSetup]
    public void Setup()
    {
        onAnswer = OnAnswer;
        var content = BenchContent.LoadRulesAndGrids();
        FortressComponents.Create(withPathfinding: true);

        BenchContent.LoadFortress(BenchContent.FortressJson(Fortress, content), BenchContent.FortressLevel(Fortress), Fortress);
        StartAStarScanEvent.SendMessage();
        system = AStarManager.Instance!.AStarPath!;
        system.Update();

        // Every pair distinct: starts and ends from a fixed shuffle of the walkable nodes of every floor.
        var nodes = system.Graphs.Where(g => g != null).SelectMany(g => g!.Nodes).Where(n => n.Walkable).Select(n => n.Position).ToArray();
        var random = new Random(11);
        var pairs = new HashSet<(Int3, Int3)>();
        from = new Int3[distinct_pairs];
        to = new Int3[distinct_pairs];
        while (pairs.Count < distinct_pairs)
        {
            var a = nodes[random.Next(nodes.Length)];
            var b = nodes[random.Next(nodes.Length)];
            if (a != b && pairs.Add((a, b)))
            {
                from[pairs.Count - 1] = a;
                to[pairs.Count - 1] = b;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FortressComponents.Destroy(withPathfinding: true);
        EventManager.Instance.Deinit();
    }

    /// <summary>Requests over the distinct pairs, 32 queued per update; each one a search.</summary>
    [Benchmark(OperationsPerInvoke = per_invoke)]
    public int DistinctRequests()
    {
        for (int r = 0; r < per_invoke / 32; r++)
        {
            for (int i = 0; i < 32; i++)
            {
                int k = next;
                next = (next + 1) % distinct_pairs;
                AStarInterface.RequestPath(from[k], to[k], onAnswer, (k & 1) == 0, (ObstaclePenaltyType)(k % 5));
            }

            system.Update();
        }

        return answered;
    }

    /// <summary>The same 32 requests again and again, 32 queued per update: the remembered answers.</summary>
    [Benchmark(OperationsPerInvoke = per_invoke)]
    public int RepeatedRequests()
    {
        for (int r = 0; r < per_invoke / 32; r++)
        {
            for (int k = 0; k < 32; k++)
                AStarInterface.RequestPath(from[k], to[k], onAnswer, (k & 1) == 0, (ObstaclePenaltyType)(k % 5));
            system.Update();
        }

        return answered;
    }

    /// <summary>Told of every answer besides the count, when set (the profile run notes its expansions).</summary>
    public Action<GraphPath>? Answered { get; set; }

    void OnAnswer(GraphPath path)
    {
        answered++;
        Answered?.Invoke(path);
    }
}

/// <summary>
/// Turns of a battle on the fortress that fills the grid (a defence in every room, open at the top level), the
/// standard deck deployed ten a tick, on one core: the same work per turn as <see cref="Combat.BenchmarkBattleTurns"/>
/// over a fortress of many rooms, where paths are long and cross many floors. Like that benchmark it runs under
/// <see cref="Combat.OneCoreConfig"/> and its global set-up first plays battles until the runtime has compiled no
/// method for a second (<see cref="Combat.OneCoreWarmUp"/>), so the measured turns run the code a long-running game or
/// service runs rather than code still waiting, on the one core, to be compiled with full optimisation.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Combat.OneCoreConfig))]
public class BenchmarkFullFortressBattleTurns
{
    const int turns = 300;

    string fortress = "";
    HeadlessBattle? battle;

    [GlobalSetup]
    public void Setup()
    {
        BenchContent.LoadRulesAndGrids();
        fortress = BenchContent.FullFortressJson();
        Combat.OneCoreWarmUp.UntilCompiled(() =>
        {
            using var whole = Create();
            for (int i = 0; i < turns && whole.Step(); i++)
            {
            }
        });
    }

    HeadlessBattle Create() => BenchContent.OpenGridBattle(fortress);

    [IterationSetup]
    public void NewBattle()
    {
        battle = Create();

        // The set-up's garbage is collected before the measured turns, so they do not pay for it on the one core.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup]
    public void EndBattle() => battle?.Dispose();

    /// <summary>The battle's first 300 turns (or fewer, when it ends sooner), per turn.</summary>
    [Benchmark(OperationsPerInvoke = turns)]
    public int FullFortressBattle()
    {
        for (int i = 0; i < turns && battle!.Step(); i++)
        {
        }

        return battle!.Sim.Turn;
    }
}
