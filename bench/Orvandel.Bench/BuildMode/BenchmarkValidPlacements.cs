using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Bench.BuildMode;

/// <summary>
/// Marking every cell a held room could be dropped on: each cell of the grid goes through the placement search. It
/// runs when a drag starts and each time the held room reaches another cell. Over the full fortress ("full") almost
/// every cell is refused at once; "roomy" is the full fortress with its six highest rooms taken off, so the held room
/// may go to many cells and the whole search runs for them. Goal: under 4 ms and no allocation, so the markers keep up
/// with the drag; the cleanup prints the median and the 99th percentile of single runs. Figures (short run, shared
/// machine): full p50 5.7 us, p99 38 us, 0 B; roomy p50 57 us, p99 122 us, 0 B.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*BenchmarkValidPlacements*'</c>)
/// </summary>
[MemoryDiagnoser]
public class BenchmarkValidPlacements
{
    readonly List<GridCell> cells = [];
    readonly List<double> runMicroseconds = [];
    RoomPlacementPreviewParams parameters;
    IRoom? held;

    [Params("full", "roomy")]
    public string Fortress { get; set; } = "full";

    [GlobalSetup]
    public void Setup()
    {
        BenchContent.LoadRulesAndGrids();
        FortressComponents.Create(withPathfinding: true);
        BenchContent.LoadFortress(BenchContent.FullFortressJson(), FortressPreview.OpenGridLevel, "full");
        BuildModeBench.CreatePlacer();
        if (Fortress == "roomy")
        {
            var top = RoomPlacementRegister.Instance!.Enumerator
                .Where(BuildModeBench.Movable)
                .OrderByDescending(r => r.GridPos.y + r.GridSize.y).ThenBy(r => r.GridPos.x).Take(6).ToList();
            foreach (var room in top)
            {
                RoomSelectionComponent.Instance!.RequestNewSelection(room, true);
                BuildItemPlacerComponent.Instance!.DeleteSelectedBuildItem();
            }
        }

        // The held room is the one with the most cells to mark (each cell that passes runs the whole search).
        var marked = -1;
        foreach (var room in RoomPlacementRegister.Instance!.Enumerator.Where(BuildModeBench.Movable).ToList())
        {
            RoomSelectionComponent.Instance!.RequestNewSelection(room, true);
            var count = ValidPlacementsPool.ValidOriginCells(room, cells, ref parameters).Count;
            if (count > marked)
                (held, marked) = (room, count);
        }

        RoomSelectionComponent.Instance!.RequestNewSelection(held, true);
        Console.WriteLine($"// {Fortress} fortress: {RoomPlacementRegister.Instance.Count()} rooms; {held} may start at {marked} of {Grid.Instance!.Width * Grid.Instance.Height} cells");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (BuildModeBench.Percentiles(runMicroseconds) is { } figures)
            Console.WriteLine($"// marking valid cells ({Fortress}): {figures}, {runMicroseconds.Count} runs");
        BuildModeBench.Destroy();
    }

    /// <summary>Every valid origin cell for the held room, over the whole grid.</summary>
    [Benchmark]
    public int MarkValidCells()
    {
        var start = Stopwatch.GetTimestamp();
        var count = ValidPlacementsPool.ValidOriginCells(held!, cells, ref parameters).Count;
        if (runMicroseconds.Count < 200_000)
            runMicroseconds.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        return count;
    }
}
