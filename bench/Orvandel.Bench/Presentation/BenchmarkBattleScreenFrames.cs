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
using ZorvClient.UI;
using ZorvCore;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// Frames of the battle screen, headless: the battle of <see cref="BenchmarkBattleFrames"/> (over sixty combatants
/// with their health bars) with the game menu on top showing the attack mode screen and every widget beside it (the
/// player panel with stars and squad slots, the action points, the surrender flag, the emoji), each operation one
/// frame as the game runs it: the simulation's turn when due, the engine's frame (the interface's layout and the
/// screen's update, the game loop's update with the renderer's frame and its late update with the effects') and the
/// render list. Goal: the CPU side's p99 under 8 ms, and no bytes per frame from the screen.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrameConfig))]
public class BenchmarkBattleScreenFrames : EngineFrameBenchmark
{
    BaseSimMode driver = null!;
    GameMenu menu = null!;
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

        engine.Device.SetScreenSize(1920, 1080);
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        GameMenu.LoadInterfaceContent(engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        CombatUtilitiesHooks.CombatType = static () => CombatType.Attack;
        menu = new GameMenu { CurrentStateType = static () => null };
        menu.Create();
        var screen = menu.GetLayout<AttackModeScreen>();
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PopAllAndPushLayout(screen, true, true);
        for (int i = 0; i < 4; i++)
            BattleFrame();
        if (!screen.IsInShownState)
            throw new InvalidOperationException("the attack mode screen is not shown");
        measured.Clear();
    }

    [GlobalCleanup(Target = nameof(BattleFrame))]
    public void CleanupBattle()
    {
        // The frames' own times and bytes, for the p99 the summary's columns leave out (printed into the run's log).
        if (measured.Figures() is { } figures)
            Console.WriteLine($"// battle screen frames: {measured.Count} frames, {Combatants} twins, {figures}");

        battle.Dispose();
        renderer.Deinit();
        driver.Deinit();
        engine.Dispose();
        ProcessState.Reset();
    }

    /// <summary>One frame of the battle screen.</summary>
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
