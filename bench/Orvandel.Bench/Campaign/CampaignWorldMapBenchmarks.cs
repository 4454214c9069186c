using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.ContentTools;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Bench.Campaign;

/// <summary>
/// Chapter 1's map over its low-poly world map, headless in the game menu on a 1280 by 720 screen, with the camera
/// controller's world camera on the campaign camera and the shipped map model, for a player who has won the first two
/// levels. <see cref="DraggedMapFrame"/> is one frame of a drag: the campaign camera moved by the finger's step (to
/// and fro, inside the map's bounds), the engine's frame, the late update that poses the camera and moves every
/// marker and pip over its spot (with the layout pass that follows), and the render list; goal a p99 under 2 ms.
/// <see cref="WorldMapFrameAtRest"/> is the same frame without a drag: goal 0 B. <see cref="OpenWorldMapWarm"/> pops
/// the map and pushes it again (the world map's copy made anew): goal under 150 ms. Each operation is one frame, so
/// the percentiles are per frame; the dragged frames' p99 is printed into the run's log.
/// Figures (shared machine, two runs): a dragged frame mean 103 to 183 us (P95 147 to 387 us, maximum 183 to 435 us;
/// the frames' own p99 0.42 to 0.44 ms over 332 frames) and 0 B; at rest 61 to 66 us (P95 82 to 94 us) and 0 B;
/// opening warm 0.76 ms (P95 0.89 ms) and 204 KB.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*CampaignWorldMapBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrame))]
public class CampaignWorldMapBenchmarks : EngineFrameBenchmark
{
    sealed class PerFrame : ManualConfig
    {
        public PerFrame()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(30).WithIterationCount(300));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.P100);
        }
    }

    const float frame = 1f / 30f;

    CampaignMapScreen map = null!;
    FluidLayoutStack screens = null!;
    CampaignMapCameraBehavior camera = null!;
    readonly List<long> measured = new(4096);
    int frames;

    [GlobalSetup]
    public void Setup()
    {
        BenchContent.LoadRulesAndGrids();
        var built = Built(ModelBuildCommand.Build(GameData("models"), out var errors), errors);
        FortressModels.Source = name => built.TryGetValue(name, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        StartEngine(-10f);
        engine.Device.SetScreenSize(1280, 720);
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        GameMenu.LoadInterfaceContent(engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        var profile = new PlayerProfile { PlayerId = "p0", PlayerName = "Bench", Level = 3, VaultSlotCount = 5 };
        profile.CampaignInfo.Results = [new CampaignResult { ChapterId = 1, LevelId = 1, Stars = 3 }, new CampaignResult { ChapterId = 1, LevelId = 2, Stars = 2 }];
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        new CameraControllerComponent().Create();

        var menu = new GameMenu { CurrentStateType = static () => null, BackKeyDown = static () => false };
        menu.Create();
        map = menu.GetLayout<CampaignMapScreen>();
        map.SetChapter(0);
        screens = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        screens.PushLayout(map, true, true);
        if (map.WorldMap == null)
            throw new InvalidOperationException("chapter 1's world map is not shown: " + map.WorldMapError);
        camera = CameraControllerComponent.Instance!.ActiveCameraBehavior as CampaignMapCameraBehavior
            ?? throw new InvalidOperationException("the campaign camera does not hold the world camera");
        if (camera.Bounds.Width < 8f)
            throw new InvalidOperationException($"the map cannot be dragged across: {camera.Bounds}");
        // The clouds lift and the layout settles.
        for (var i = 0; i < 40; i++)
            Frame();
        measured.Clear();
    }

    [GlobalCleanup(Target = nameof(DraggedMapFrame))]
    public void PrintPercentiles()
    {
        if (measured.Count == 0)
            return;
        measured.Sort();
        double Ms(double q) => measured[Math.Min(measured.Count - 1, (int)Math.Ceiling(q * measured.Count) - 1)] * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Console.WriteLine($"// dragged map frames: {measured.Count} frames, p50 {Ms(0.50):0.000} ms, p99 {Ms(0.99):0.000} ms, max {Ms(1.0):0.000} ms");
    }

    int Frame()
    {
        StepFrame();
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, frame);
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.LateFrameUpdate, frame);
        return engine.BuildRenderList().UiItems.Count;
    }

    /// <summary>One frame of a drag across the map: four units a frame, back and forth every twelve frames.</summary>
    [Benchmark]
    public int DraggedMapFrame()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        camera.Drag(new Vector2(frames++ / 12 % 2 == 0 ? 4f : -4f, 0f));
        int items = Frame();
        measured.Add(System.Diagnostics.Stopwatch.GetTimestamp() - start);
        return items;
    }

    /// <summary>One frame of the map at rest over its world map.</summary>
    [Benchmark]
    public int WorldMapFrameAtRest() => Frame();

    /// <summary>Chapter 1's map popped and pushed again: the world map's copy, its paths and pennants made anew, the camera framed, one frame.</summary>
    [Benchmark]
    public int OpenWorldMapWarm()
    {
        screens.PopLayout(true, true);
        screens.PushLayout(map, true, true);
        return Frame() + map.PathsShown.Count;
    }
}
