using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.ContentTools;
using Orvandel.Engine;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// Frames of a battle on screen, headless: the standard battle's fifty attackers against the full fortress's defence
/// (over sixty combatants) shown by the combat renderer with the shipped models, each operation one frame of a
/// thirtieth of a second as the game runs it: the simulation's turn when its quarter second is up, then the engine's
/// frame, whose update raises the game loop's (the render queue's playback, every twin's update), whose late update
/// raises the game loop's late update (effects move and finished ones go back to their pool) and which runs the
/// animators; then the render list. Each operation is measured on its own, so the percentiles are per frame.
/// Goal: p99 under 8 ms.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrameConfig))]
public class BenchmarkBattleFrames : EngineFrameBenchmark
{
    BaseSimMode driver = null!;
    CombatRenderer renderer = null!;
    HeadlessBattle battle = null!;
    int frames;
    readonly FrameRecord measured = new();

    public int Combatants { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = BenchContent.LoadRulesAndGrids();
        var built = Built(ModelBuildCommand.Build(GameData("models"), out var errors), errors);
        FortressModels.Source = name => built.TryGetValue(name, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        StartEngine(-400f);
        GameLoopFrame.AddTo(engine);
        var config = new SimConfig(new CombatConfig());
        driver = new BaseSimMode();
        driver.Init(config);
        renderer = new CombatRenderer();
        renderer.Init(config);
        FortressJSONSerialization.Reset();
        battle = HeadlessBattle.Create(new HeadlessBattleSetup
        {
            // The fortress that fills the default grid, open at the top level: a defence in every room.
            FortressJson = File.ReadAllText(Path.Combine(BenchContent.Repository(), "bench", "fixtures", "fullFortress.json")),
            PlayerLevel = FortressPreview.OpenGridLevel,
            Seed = 7,
            Deck = StandardDeck.Entries,
            TurnLimit = 0,
            DeployPerTick = 10,
        });
        if (!battle.Result.Started)
            throw new InvalidOperationException(string.Join("; ", battle.Result.Errors));

        // Until every attacker is deployed (ten a tick) and on its way.
        while (battle.Sim.Turn < 8)
            BattleFrame();
        measured.Clear();
        Combatants = renderer.Characters.Count + renderer.StationaryObjects.Count;
        if (battle.Sim.State!.Combatants.Count < 60)
            throw new InvalidOperationException($"the battle has only {battle.Sim.State.Combatants.Count} combatants");
    }

    [GlobalCleanup(Target = nameof(BattleFrame))]
    public void CleanupBattle()
    {
        // The frames' own times and bytes, for the p99 the summary's columns leave out (printed into the run's log).
        if (measured.Figures() is { } figures)
            Console.WriteLine($"// battle frames: {measured.Count} frames, {Combatants} twins, {figures}");

        battle.Dispose();
        renderer.Deinit();
        driver.Deinit();
        engine.Dispose();
        ProcessState.Reset();
    }

    /// <summary>One frame of the battle on screen.</summary>
    [Benchmark]
    public int BattleFrame()
    {
        measured.Begin();
        if (frames++ % 8 == 0)
            battle.Step();
        // The engine's frame raises the game loop's update (the renderer's frame) and late update (the effects').
        StepFrame();
        int items = RenderedItems();
        measured.End();
        return items;
    }
}
