using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.ContentTools;
using Orvandel.Engine;
using Orvandel.Tests.Shared;
using ZorvCore;
using ZorvClient;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// Frames of the largest battle of the golden corpus (the campaign fortress with every spell card) watched as
/// "--replay FILE" shows it, headless: the viewer plays the recorded battle over its fortress with the shipped models,
/// effects, floating numbers and its controls, each operation one frame of a thirtieth of a second (the replay's turn
/// when due, the renderer's frame, the effects' late update) and the render list, from ten seconds in. Each operation
/// is measured on its own, so the percentiles are per frame. Goal: p99 under 16.7 ms and 0 B a frame. Figures (one
/// run, load 15-18 on 15 cores; the frames' own bytes from the log line the cleanup prints): p50 1.1 ms, p99 3.6 ms,
/// 658 B a frame on average with 86 of 512 frames allocating, at most 91 KB (the turns' own: the path searches'
/// remembered results growing, the sim's digests; and effects' first copies); before the hero reports and hit
/// effects were read without closures and the floating numbers' texts kept, 961 B with 389 of 512 allocating.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*BenchmarkReplayFrames*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrameConfig))]
public class BenchmarkReplayFrames : EngineFrameBenchmark
{
    const string replay = "g06-fortress-all-spells.replay";

    BattleReplayViewer viewer = null!;
    readonly FrameRecord measured = new();

    [GlobalSetup]
    public void Setup()
    {
        BenchContent.LoadRulesAndGrids();
        var built = Built(ModelBuildCommand.Build(GameData("models"), out var errors), errors);
        FortressModels.Source = name => built.TryGetValue(name, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        StartEngine(-400f);
        GameLoopFrame.AddTo(engine);
        viewer = BattleReplayViewer.Start(engine, Path.Combine(BenchContent.Repository(), "tests", "golden", replay), [], out var problem)
            ?? throw new InvalidOperationException($"the replay {replay} is refused: {problem}");
        for (var i = 0; i < 300; i++)
            ReplayFrame();
        if (viewer.Mode is not { Done: false })
            throw new InvalidOperationException("the replay ended before its frames were measured");
        measured.Clear();
    }

    [GlobalCleanup(Target = nameof(ReplayFrame))]
    public void CleanupReplay()
    {
        // The frames' own times and bytes, for the p99 the summary's columns leave out (printed into the run's log).
        if (measured.Figures() is { } figures)
            Console.WriteLine($"// replay frames: {measured.Count} frames, {figures}");
        viewer.Mode?.Deinit();
        engine.Dispose();
        ProcessState.Reset();
    }

    /// <summary>One frame of the replay on screen.</summary>
    [Benchmark]
    public int ReplayFrame()
    {
        measured.Begin();
        StepFrame();
        int items = RenderedItems();
        measured.End();
        return items;
    }
}
