using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Host;
using ZorvClient.UI;

namespace Orvandel.Bench.Tutorial;

/// <summary>
/// The host's dimming pass: whole frames drawn in the host's window (1280 by 720, uncapped) with the tutorial overlay
/// open over the built templates and its two cut-outs moving a pixel each frame, the dimming's quad drawn through its
/// fragment shader (<see cref="Dimmed"/> true) or its element switched off (false), so the difference between the two
/// is the pass. Each operation steps the engine, builds the render list, draws it and presents the frame. Needs a
/// display: on a headless machine run it under Xvfb, whose software rasterizer makes the figures a worst case.
/// Figures (shared machine, Release, Xvfb): dimmed mean 4.46 ms, p50 4.45 ms, p95 4.87 ms, p99 5.06 ms; undimmed
/// mean 3.14 ms, p50 3.10 ms, p95 3.53 ms, p99 3.75 ms, so the pass is about 1.3 ms of a frame; 0 bytes a frame either way.
/// (<c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*BenchmarkDimmingPass*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrame))]
public class BenchmarkDimmingPass
{
    sealed class PerFrame : ManualConfig
    {
        public PerFrame()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(30).WithIterationCount(300));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, new PercentileColumn(99));
        }
    }

    /// <summary>A percentile of the per-frame times, which the built-in columns stop short of at 95.</summary>
    sealed class PercentileColumn(int percentile) : IColumn
    {
        public string Id => "P" + percentile;
        public string ColumnName => "P" + percentile;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => percentile;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => $"Percentile {percentile} of the operation times";
        public bool IsAvailable(BenchmarkDotNet.Reports.Summary summary) => true;
        public bool IsDefault(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase) => false;

        public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase) =>
            GetValue(summary, benchmarkCase, BenchmarkDotNet.Reports.SummaryStyle.Default);

        public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase, BenchmarkDotNet.Reports.SummaryStyle style)
        {
            var statistics = summary[benchmarkCase]?.ResultStatistics;
            if (statistics == null)
                return "NA";
            var nanoseconds = statistics.Percentiles.Percentile(percentile);
            return $"{nanoseconds / 1_000_000.0:0.000} ms";
        }
    }

    GameEngine engine = null!;
    FakeClock clock = null!;
    IHostWindow window = null!;
    GameMenu menu = null!;
    TutorialOverlayWidget overlay = null!;
    int step;

    [Params(true, false)]
    public bool Dimmed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        window = new RaylibWindowFactory().TryCreate(new WindowSettings("Orvandel dimming benchmark", 1280, 720, Resizable: false, Uncapped: true), out var error)
            ?? throw new InvalidOperationException($"no window for the dimming pass ({error}); run it under Xvfb");
        clock = new FakeClock();
        engine = BenchContent.StartEngine(clock, -10f);
        engine.Device.SetScreenSize(window.Width, window.Height);
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        GameMenu.LoadInterfaceContent(engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        menu = new GameMenu { CurrentStateType = static () => null, BackKeyDown = static () => false };
        menu.Create();
        overlay = menu.OpenMiscWidget<TutorialOverlayWidget>();
        overlay.SetPointerState(TutorialPointerState.Hidden);
        var dimming = overlay.GameObject.GetComponentInChildren<UiDimming>(includeInactive: true)
            ?? throw new InvalidOperationException("the overlay template has no dimming element");
        dimming.GameObject.SetActive(Dimmed);
        for (var i = 0; i < 30; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        window.Dispose();
    }

    [Benchmark]
    public int Frame()
    {
        // The focus on a card scrolling sideways along the bottom, the target cut-out on a room above it.
        var x = 200f + (step++ % 400);
        overlay.SetFocusRect(new Rect(x, 40f, 80f, 100f));
        overlay.SetTargetRect(new Rect(900f - x, 380f, 160f, 120f));
        clock.Advance(1.0 / 30.0);
        engine.Step();
        var list = engine.BuildRenderList();
        window.BeginFrame();
        window.Renderer.Draw(list);
        window.EndFrame(0);
        return list.CameraPasses.Count;
    }
}
