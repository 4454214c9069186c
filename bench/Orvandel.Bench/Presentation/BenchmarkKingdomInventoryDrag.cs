using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Kingdoms;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// A frame of the kingdom map while a kingdom card is dragged over it, headless: the shipped 64 × 64 terrain with
/// fortresses and outposts as in <see cref="BenchmarkKingdomMapFrames"/>, the map in card-placement mode under a
/// still camera over the player's fortress, and the inventory's placement following a pointer that sweeps a hex a
/// frame across the fortress's neighbourhood, so every frame finds a new hex, judges it and moves the marker. Each
/// operation is the placement's step, one engine frame and the render list. Goal: p99 under 4 ms a frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrame))]
public class BenchmarkKingdomInventoryDrag : KingdomMapFrameBenchmark
{
    KingdomInventoryPlacement placement = null!;
    int step;

    [GlobalSetup]
    public void Setup()
    {
        var root = StartMap(Groups);
        var fortress = KingdomMapHelper.GetHexWorldPos(new XnaGeometry.Int2(32, 30));
        camera.Transform.SetPositionAndRotation(fortress + new Vector3(0f, 60f, 0f), Quaternion.Euler(new Vector3(90f, 0f, 0f)));
        root.SetActive(true);
        for (var i = 0; i < 20; i++)
            StepFrame();
        ThrowUnlessLoaded();

        placement = root.AddComponent<KingdomInventoryPlacement>();
        placement.Map = () => map;
        placement.Profile = () => profile;
        placement.FollowsInput = false;
        KingdomMapInventoryMode.SendMessage(true);
        SetKingdomCard.SendMessage(50001);
        measured.Clear();
    }

    [GlobalCleanup(Target = nameof(DragFrame))]
    public void CleanupDrag()
    {
        if (FrameFigures() is { } figures)
            Console.WriteLine($"// kingdom inventory drag: {measured.Count} frames, {figures}");
        StopMap();
    }

    /// <summary>One frame with the card following the pointer onto the next hex.</summary>
    [Benchmark]
    public int DragFrame()
    {
        measured.Begin();
        step = (step + 1) % 64;
        var x = step < 32 ? step : 63 - step;
        var hex = new XnaGeometry.Int2(24 + x / 2, 26 + x % 8);
        var at = camera.WorldToScreenPoint(KingdomMapHelper.GetHexWorldPos(hex));
        placement.Follow(new Vector2(at.X, at.Y), held: true);
        StepFrame();
        var items = RenderedItems();
        measured.End();
        return items;
    }
}
