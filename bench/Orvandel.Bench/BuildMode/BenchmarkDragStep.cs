using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvandel.Tests.Shared;
using XnaGeometry;
using ZorvClient;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Bench.BuildMode;

/// <summary>
/// One step of a build-mode drag: the held room's centre crosses into another cell, so the placement rules run, the
/// rooms left without support fall, and stairs and navigation are brought up to date. The held room walks a fixed
/// round of cells over the default fortress and over a full one: off its place and back on in turn (every step
/// changes whether it stands validly, so every step lets rooms fall and rebuilds stairs and navigation), or all
/// cells in turn (most refuse it). Goal: under 2 ms a
/// step, so dragging stays smooth; the cleanup prints the median and the 99th percentile of single steps.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkDragStep
{
    Int2[] round = [];
    Int2[] validRound = [];
    int next;
    readonly List<double> stepMicroseconds = [];

    [Params("default", "full")]
    public string Fortress { get; set; } = "default";

    [GlobalSetup]
    public void Setup()
    {
        var content = BenchContent.LoadRulesAndGrids();
        FortressComponents.Create(withPathfinding: true);
        BenchContent.LoadFortress(BenchContent.FortressJson(Fortress, content), BenchContent.FortressLevel(Fortress), Fortress);
        StartAStarScanEvent.SendMessage();
        AStarManager.Instance!.AStarPath!.Update();

        BuildModeBench.CreatePlacer();
        var grid = Grid.Instance!;
        var cells = new List<Int2>();
        for (var y = 0; y < grid.Height; y++)
        {
            for (var x = 0; x < grid.Width; x++)
                cells.Add(new Int2(x, y));
        }

        var random = new Random(5);
        round = cells.OrderBy(_ => random.Next()).ToArray();

        // The held room is the one with the most cells where it may stand, found by trying each cell and taking
        // the move back; its valid cells, in the round's order, make the valid round.
        var placer = BuildItemPlacerComponent.Instance!;
        IRoom? best = null;
        var valid = new List<Int2>();
        foreach (var candidate in RoomPlacementRegister.Instance!.Enumerator.Where(BuildModeBench.Movable).ToList())
        {
            Pick(placer, candidate);
            var found = new List<Int2>();
            var origins = new HashSet<Int2>();
            foreach (var cell in round)
            {
                placer.OnDrag(cell, true);
                if (!candidate.InvalidPlacement && origins.Add(candidate.GridPos))
                    found.Add(cell);
            }

            placer.UnDoPlacement();
            if (found.Count > valid.Count)
                (best, valid) = (candidate, found);
        }

        Pick(placer, best ?? throw new InvalidOperationException("no room to drag"));
        // Off its place and back on, step after step: each step changes the room's validity, so each one refreshes
        // stairs and navigation (the dearest step there is).
        var home = valid.Count > 0 ? valid[0] : round[0];
        validRound = round.Where(c => c != home).SelectMany(c => new[] { c, home }).ToArray();
        Console.WriteLine($"// {Fortress} fortress: {RoomPlacementRegister.Instance.Count()} rooms; {best} may stand at {valid.Count} of {round.Length} cells");
    }

    static void Pick(BuildItemPlacerComponent placer, IRoom room)
    {
        RoomSelectionComponent.Instance!.RequestNewSelection(room, true);
        placer.UpdateGridSpaceAlignedItemPosition();
        placer.BeginDrag(placer.BuildItemCenterWorldPos, true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (BuildModeBench.Percentiles(stepMicroseconds) is { } figures)
            Console.WriteLine($"// drag step over the {Fortress} fortress: {figures}, {stepMicroseconds.Count} steps");
        BuildModeBench.Destroy();
    }

    /// <summary>The held room's centre moves off its place to a cell of the round, or back onto its place.</summary>
    [Benchmark]
    public Int2 DragStepOffAndBackOn() => Step(validRound);

    /// <summary>The held room's centre moves to the next cell of the grid, valid or not.</summary>
    [Benchmark]
    public Int2 DragStepAcrossTheGrid() => Step(round);

    Int2 Step(Int2[] cells)
    {
        var started = Stopwatch.GetTimestamp();
        var placer = BuildItemPlacerComponent.Instance!;
        placer.OnDrag(cells[next % cells.Length], false);
        next++;
        if (stepMicroseconds.Count < 200_000)
            stepMicroseconds.Add(Stopwatch.GetElapsedTime(started).TotalMicroseconds);
        return BuildItemPlacerComponent.Held!.GridPos;
    }
}
