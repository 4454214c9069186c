using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;

namespace Orvandel.Bench.Engine;

/// <summary>
/// The frame of the headless interface benchmarks: the engine started on a screen of a given size with the event
/// manager up and the built interface templates loaded, the game menu made with no game mode and no back key, frames
/// warmed with their render lists, rules data sets given as rows.
/// </summary>
public abstract class MenuFrameBenchmark : EngineFrameBenchmark
{
    const int SweepFrames = 120;

    protected GameMenu menu = null!;
    int sweepFrame;
    /// <summary>The P95 and maximum columns, which bound the frames' p99.</summary>
    protected sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.P95, StatisticColumn.Max);
    }

    /// <summary>One frame an operation, 20 warm-up and 200 measured, with the percentile columns.</summary>
    protected sealed class PerFrame : ManualConfig
    {
        public PerFrame()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(20).WithIterationCount(200));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.P100);
        }
    }

    /// <summary>Starts the engine on a <paramref name="width"/> by <paramref name="height"/> screen and loads the built interface templates.</summary>
    protected void StartInterface(int width, int height)
    {
        StartEngine(-10f);
        engine.Device.SetScreenSize(width, height);
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        GameMenu.LoadInterfaceContent(engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
    }

    /// <summary>The menu's screen stack.</summary>
    protected FluidLayoutStack Screens => menu.GetStack(GameMenuLayoutCollectionID.Screen);

    /// <summary>Creates <see cref="menu"/>, a game menu that sees no game mode and no back key.</summary>
    protected void CreateMenu()
    {
        menu = new GameMenu { CurrentStateType = static () => null, BackKeyDown = static () => false };
        menu.Create();
    }

    /// <summary>Steps <paramref name="frames"/> frames, building each one's render list.</summary>
    protected void WarmFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            StepFrame();
            engine.BuildRenderList();
        }
    }

    /// <summary>A rules data set's document holding <paramref name="rows"/>.</summary>
    protected static string Rows(IEnumerable<string> rows) =>
        "{\"title\":\"_Bench\",\"version\":\"1\",\"data\":{\"rows\":[" + string.Join(",", rows) + "]}}";

    /// <summary>
    /// One frame and its render list while <paramref name="view"/> scrolls a step of a sweep of 120 frames from the top
    /// to the bottom and back; the render list's interface items.
    /// </summary>
    protected int SweepFrame(ScrollView view)
    {
        var t = (sweepFrame++ % SweepFrames) / (float)(SweepFrames - 1);
        view.VerticalNormalizedPosition = t < 0.5f ? 1f - 2f * t : 2f * t - 1f;
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }
}
