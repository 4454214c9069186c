using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Orvandel.Engine;
using Orvandel.Host;
using Orvandel.Showcase;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// Frames of the asset galleries, headless on a 1280 by 720 screen over the content the build made (the models, the
/// effects, the interface atlas and the widget templates), each operation one engine frame and its render list once
/// the gallery has run a few seconds (its models walking, its effects replaying, its widgets animating). Goal: 0 bytes
/// a frame and p99 well under 16.7 ms. Figures (one frame an operation, shared machine at a load of about 50 on 15
/// cores): models p50 0.24 ms, p95 0.41 ms, max 0.50 ms; effects p50 0.25 ms, p95 0.48 ms, max 0.66 ms; interface
/// p50 0.09 ms, p95 0.19 ms; widgets p50 0.06 ms, p95 0.10 ms; 0 bytes each (the models 378 B a frame before an
/// animator's rebind made nothing).
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*BenchmarkGalleryFrames*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrame))]
public class BenchmarkGalleryFrames
{
    sealed class PerFrame : ManualConfig
    {
        public PerFrame()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(30).WithIterationCount(300));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.P100);
        }
    }

    const double frame_seconds = 1.0 / 30.0;

    GameEngine engine = null!;
    FakeClock clock = null!;

    [Params("models", "effects", "ui", "widgets")]
    public string Gallery { get; set; } = "ui";

    [GlobalSetup]
    public void Setup()
    {
        clock = new FakeClock();
        var device = new DeviceInfo();
        device.SetScreenSize(1280, 720);
        engine = new GameEngine(clock, new EngineOptions { Device = device, Preferences = new MemoryPreferenceStore() });
        engine.Application.DataPath = Path.Combine(AppContext.BaseDirectory, "data");
        engine.Start();
        Orvandel.Showcase.Gallery gallery = Gallery switch
        {
            "models" => new ModelGallery(),
            "effects" => new EffectGallery(),
            "ui" => new UiGallery(),
            _ => new WidgetGallery(),
        };
        gallery.Start(engine);
        if (gallery.Placed.Count == 0)
            throw new InvalidOperationException($"the {gallery.Name} placed nothing from {engine.Application.DataPath}");
        // A few seconds in: the first frames' start callbacks, lists grown, each animation and effect through once.
        for (var i = 0; i < 300; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>One frame of the gallery on screen and its render list.</summary>
    [Benchmark]
    public int Frame()
    {
        clock.Advance(frame_seconds);
        engine.Step();
        var list = engine.BuildRenderList();
        return list.UiItems.Count + (list.CameraPasses.Count > 0 ? list.CameraPasses[0].Items.Count : 0);
    }
}
