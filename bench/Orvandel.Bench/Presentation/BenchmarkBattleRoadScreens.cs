using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// Opening the screens on the road into battle and back, warm (loaded once before): the game menu headless on a 1920
/// by 1080 screen replaces its screen stack with the battle hub, the raid-party editor (its working copy empty without
/// a local player), the planning, mulligan or results screen and runs frames until the
/// screen is shown, then goes back to the fortress screen the same way (so one operation is the open and the way
/// back). The screens' data come from fixed stand-ins, so the figure is the screens' own. Goal: under 100 ms each.
/// Figures (short run, shared machine): planning 10.5 us and 520 B, mulligan 10.2 us and 712 B, results 9.6 us and
/// 1.3 KB; a later short run on a busier machine: battle hub 24.9 us and 616 B, raid-party editor 29.6 us and 552 B
/// (planning 31.5 us in the same run). <see cref="FrameAtRest"/> is one engine frame and its render list with the
/// screen shown and nothing changing: goal 0 bytes; short run, shared machine: 1.8 to 3.9 us and 0 bytes for each
/// of the five screens.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*BenchmarkBattleRoadScreens*'</c>)
/// </summary>
[MemoryDiagnoser]
public class BenchmarkBattleRoadScreens : EngineFrameBenchmark
{
    sealed class Deck : IMulliganDeck
    {
        public int HandSize => 4;

        public int? PeekAt(int position) => position < 8 ? 20001 + position : null;
    }

    sealed class Portals : IPlanningPortals
    {
        public int Count => 3;

        public bool Enabled(int index) => index != 1;

        public int Selected { get; set; }
    }

    GameMenu menu = null!;
    FluidLayout[] screens = [];

    [Params("BattleHUBScreen", "BattleScreen", "AttackPlanningScreen", "MulliganScreen", "CombatResultsScreen")]
    public string Screen { get; set; } = "CombatResultsScreen";

    [GlobalSetup]
    public void Setup()
    {
        StartEngine(-10f);
        engine.Device.SetScreenSize(1920, 1080);
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        GameMenu.LoadInterfaceContent(engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        var results = new ResultsInput
        {
            Results = new CombatResults { AttackerStars = 2, DefenderStars = 1, AttackerStar1 = true, AttackerStar2 = true },
            KilledHeroes = ["Bran"],
            SquadHeroes = ["Aster", "Bran", "Cyra"],
            AttackerRequirements = ["50%", "100%", "Throne"],
            RewardsAlready = [new Reward { Type = (int)RewardType.Gold, Count = 120 }, new Reward { Type = (int)RewardType.Medals, Count = 14 }],
        };
        CombatResultsScreen.Source = () => results;
        MulliganScreen.Deck = static () => new Deck();
        MulliganScreen.TimerSeconds = static () => 10;
        var portals = new Portals();
        AttackPlanningScreen.Portals = () => portals;
        AttackPlanningScreen.TimerSeconds = static () => 30;
        AttackPlanningScreen.BattleReady = static () => true;
        menu = new GameMenu { CurrentStateType = static () => null };
        menu.Create();
        // The screen measured and another to alternate with, both loaded and shown once.
        screens =
        [
            Screen switch
            {
                "BattleHUBScreen" => menu.GetLayout<BattleHUBScreen>(),
                "BattleScreen" => menu.GetLayout<BattleScreen>(),
                "AttackPlanningScreen" => menu.GetLayout<AttackPlanningScreen>(),
                "MulliganScreen" => menu.GetLayout<MulliganScreen>(),
                _ => menu.GetLayout<CombatResultsScreen>(),
            },
            menu.GetLayout<YourFortressScreen>(),
        ];
        for (int i = 0; i < 4; i++)
            Open();
    }

    [GlobalSetup(Target = nameof(FrameAtRest))]
    public void SetupAtRest()
    {
        Setup();
        Show(screens[0]);
        for (var i = 0; i < 60; i++)
            FrameAtRest();
    }

    [GlobalCleanup(Targets = [nameof(Open), nameof(FrameAtRest)])]
    public void CleanupMenu()
    {
        menu.Destroy();
        EventManager.Instance.Deinit();
        ProcessState.Reset();
        engine.Dispose();
    }

    /// <summary>Opens the screen, then the fortress screen again, each shown before the next.</summary>
    [Benchmark]
    public int Open() => Show(screens[0]) + Show(screens[1]);

    /// <summary>One frame and its render list with the screen shown.</summary>
    [Benchmark]
    public int FrameAtRest()
    {
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }

    int Show(FluidLayout screen)
    {
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PopAllAndPushLayout(screen, true, true);
        int frames = 0;
        while (!screen.IsInShownState && frames < 120)
        {
            StepFrame();
            frames++;
        }

        if (!screen.IsInShownState)
            throw new InvalidOperationException(screen.GetType().Name + " was not shown");
        return frames;
    }
}
