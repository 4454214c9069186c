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
/// is measured on its own, so the percentiles are per frame. Goal: p99 under 16.7 ms and 0 B a frame. Figures
/// (<c>profile-frames replay 3000</c> and <c>replay-full</c>, 3,300 frames from ten seconds in, load 40 on 15 cores):
/// the golden replay p50 0.34 ms, p99 1.6 ms, 60 B a frame on average with 107 frames allocating, at most 63 KB; the
/// 67 rooms p50 0.26 ms, p99 1.75 ms, 14 B a frame, 43 frames allocating. What is left is the simulation's own in
/// the frames a turn runs (the combatants a turn's end creates, each projectile a new object). Before the effects
/// were warmed at the battle's start, a walk's list and a fade's material tables made room ahead and the timer's
/// texts made with it, the golden replay 132 B a frame with 182 frames allocating. This benchmark's own 512 frames
/// (load 17-22): the golden replay p50 0.93 ms, p99 2.1 ms, 320 B a frame with 60 allocating, at most 64 KB (658 B
/// with 86 before); the 67 rooms p50 0.56 ms, p99 2.3 ms, 77 B a frame with 26 allocating.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*BenchmarkReplayFrames*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrameConfig))]
public class BenchmarkReplayFrames : EngineFrameBenchmark
{
    /// <summary>
    /// The replay watched: the golden corpus's largest, or the battle of bench/fixtures/fullFortressBattle.plan.json
    /// (the standard battle's fifty attackers, ten a tick, against the fortress that fills the grid, its 67 rooms
    /// shown; recorded with the battle tool's "simulate").
    /// </summary>
    [Params("tests/golden/g06-fortress-all-spells.replay", "bench/fixtures/fullFortressBattle.replay")]
    public string Replay { get; set; } = "tests/golden/g06-fortress-all-spells.replay";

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
        viewer = BattleReplayViewer.Start(engine, Path.Combine(BenchContent.Repository(), Replay), [], out var problem)
            ?? throw new InvalidOperationException($"the replay {Replay} is refused: {problem}");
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
            Console.WriteLine($"// replay frames ({Path.GetFileName(Replay)}): {measured.Count} frames, {figures}");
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
