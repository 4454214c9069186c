using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Kingdoms;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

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
public class BenchmarkKingdomInventoryDrag : EngineFrameBenchmark
{
    sealed class PerFrame : ManualConfig
    {
        public PerFrame()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(30).WithIterationCount(400));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.P100);
        }
    }

    readonly List<long> measured = new(4096);
    KingdomMap map = null!;
    KingdomInventoryPlacement placement = null!;
    Camera camera = null!;
    PlayerProfile profile = null!;
    int step;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        StartEngine(-10f);
        camera = Camera.Main ?? engine.ActiveScene.Find("camera")!.GetComponent<Camera>()!;
        camera.FieldOfView = 40f;
        profile = new PlayerProfile { PlayerId = "p32-30", Level = 10, KingdomMap = new KingdomMapPlayerData { FortressInfo = new FortressInfo { MapId = 1, X = 32, Y = 30 } } };
        var communicator = DispatchProxy.Create<IBackendCommunicator, BenchmarkKingdomMapFrames.InstantCommunicator>() as BenchmarkKingdomMapFrames.InstantCommunicator
            ?? throw new InvalidOperationException();
        communicator.Answer = BenchmarkKingdomMapFrames.Groups;

        var root = new GameObject("KingdomMap(Clone)");
        root.SetActive(false);
        map = root.AddComponent<KingdomMap>();
        map.Handler.Communicator = () => (IBackendCommunicator)(object)communicator;
        map.Handler.LocalProfile = () => profile;
        map.Handler.MapIsLive = () => true;
        map.Handler.Tuning = (key, fallback) => key switch { "mapWidth" or "mapHeight" => 64, "hexGroupWidth" or "hexGroupHeight" => 8, "secondsCachedDataValid" => 100000, _ => fallback };
        map.ViewCamera = () => camera;
        var kingdom = Path.Combine(BenchContent.Repository(), "gamedata", "kingdom");
        map.LoadDefinitions = (w, h) =>
        {
            var definitions = HexDefinition.Parse(File.ReadAllText(Path.Combine(kingdom, "hexdefinitions.json")), out _)!;
            return (definitions, KingdomMapDefinition.BuildTexture(File.ReadAllText(Path.Combine(kingdom, "map.json")), definitions, w, h, out _));
        };
        var fortress = KingdomMapHelper.GetHexWorldPos(new XnaGeometry.Int2(32, 30));
        camera.Transform.SetPositionAndRotation(fortress + new Vector3(0f, 60f, 0f), Quaternion.Euler(new Vector3(90f, 0f, 0f)));
        root.SetActive(true);
        for (var i = 0; i < 20; i++)
            StepFrame();
        if (!map.Handler.Initialized || map.Objects!.BuildingCount == 0)
            throw new InvalidOperationException("the map did not load");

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
        if (measured.Count > 0)
        {
            measured.Sort();
            double Ms(double q) => measured[Math.Min(measured.Count - 1, (int)Math.Ceiling(q * measured.Count) - 1)] * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine($"// kingdom inventory drag: {measured.Count} frames, p50 {Ms(0.50):0.000} ms, p99 {Ms(0.99):0.000} ms, max {Ms(1.0):0.000} ms");
        }

        engine.Dispose();
        ProcessState.Reset();
    }

    /// <summary>One frame with the card following the pointer onto the next hex.</summary>
    [Benchmark]
    public int DragFrame()
    {
        var started = Stopwatch.GetTimestamp();
        step = (step + 1) % 64;
        var x = step < 32 ? step : 63 - step;
        var hex = new XnaGeometry.Int2(24 + x / 2, 26 + x % 8);
        var at = camera.WorldToScreenPoint(KingdomMapHelper.GetHexWorldPos(hex));
        placement.Follow(new Vector2(at.X, at.Y), held: true);
        StepFrame();
        var items = RenderedItems();
        measured.Add(Stopwatch.GetTimestamp() - started);
        return items;
    }
}
