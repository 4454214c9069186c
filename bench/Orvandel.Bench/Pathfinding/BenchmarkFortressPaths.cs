using BenchmarkDotNet.Attributes;
using BrenkCommon.Core;
using Orvandel.Pathfinding;
using Orvandel.Tests.Shared;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Bench.Pathfinding;

/// <summary>
/// Path requests on the default fortress of a new player, answered the way the game answers them (queued, then the
/// per-frame update). Every combatant asks for a path at the start of a turn, so a battle of a few dozen
/// characters needs a few dozen answers per turn. Goal: well over 10,000 requests per second, and the nearest-node
/// query (asked many times per turn) in well under a microsecond.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkFortressPaths
{
    Int3[] from = [];
    Int3[] to = [];
    PathfindingSystem system = null!;
    Action<GraphPath> onAnswer = null!;
    int answered;

    [Params(1, 32)]
    public int Batch;

    [GlobalSetup]
    public void Setup()
    {
        onAnswer = OnAnswer;
        var content = BenchContent.LoadRulesAndGrids();

        FortressComponents.Create(withPathfinding: true);

        BenchContent.LoadFortress(BenchContent.DefaultFortressJson(content), 1, "default");
        StartAStarScanEvent.SendMessage();
        system = AStarManager.Instance!.AStarPath!;
        system.Update();

        // Walkable nodes of every floor, paired in a fixed spread so requests cross floors and stairs.
        var nodes = system.Graphs.Where(g => g != null).SelectMany(g => g!.Nodes).Where(n => n.Walkable).Select(n => n.Position).ToArray();
        from = new Int3[256];
        to = new Int3[256];
        for (int i = 0; i < from.Length; i++)
        {
            from[i] = nodes[(i * 37) % nodes.Length];
            to[i] = nodes[(i * 101 + 13) % nodes.Length];
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FortressComponents.Destroy(withPathfinding: true);
        EventManager.Instance.Deinit();
    }

    /// <summary>One request's cost: queued, answered in the update, callback run, path pooled again.</summary>
    [Benchmark(OperationsPerInvoke = 32)]
    public int RequestAndAnswer()
    {
        int rounds = 32 / Batch;
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < Batch; i++)
            {
                int k = (r * Batch + i) & 255;
                AStarInterface.RequestPath(from[k], to[k], onAnswer, (k & 1) == 0, (ObstaclePenaltyType)(k % 5));
            }

            system.Update();
        }

        return answered;
    }

    [Benchmark(OperationsPerInvoke = 256)]
    public int NearestNode()
    {
        int sum = 0;
        for (int i = 0; i < 256; i++)
            sum += AStarInterface.GetClosestNavigableNode(new Int3(from[i].x + 1, from[i].y + 3, from[i].z + 1))?.NodeInGridIndex ?? 0;
        return sum;
    }

    /// <summary>
    /// The nearest node free of ground characters where the node under the point is taken (as around a crowd): the
    /// search widens from the point instead of walking the graph.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 256)]
    public int NearestUnoccupiedNodeInACrowd()
    {
        int sum = 0;
        for (int i = 0; i < 256; i++)
            sum += AStarInterface.GetClosestGroundUnoccipiedNode(from[i]).x;
        return sum;
    }

    [GlobalSetup(Target = nameof(NearestUnoccupiedNodeInACrowd))]
    public void SetupCrowd()
    {
        Setup();
        foreach (var p in from)
        {
            var node = AStarInterface.GetClosestNavigableNode(p)!;
            if (node.GroundCount() == 0)
                AStarInterface.SetCharacterPenalty(p, true, false);
        }
    }

    void OnAnswer(GraphPath path) => answered++;
}
