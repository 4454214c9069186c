using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Bench.Campaign;

/// <summary>
/// The campaign headless in the game menu over the built templates and the shipped rules on a 1280 by 720 screen, a
/// player who has won chapter 1's first two levels. <see cref="OpenMapWarm"/> pushes chapter 1's map (its markers,
/// pips and stars) and pops it again: goal under 150 ms. <see cref="MapFrameAtRest"/> is one engine frame and its
/// render list with the map shown and its level dialog open (the countdown redrawn): goal a p99 under 2 ms and 0 B.
/// <see cref="ProfileUpdateThroughTheBattleHelper"/> is the battle helper's pass over a profile of 300 cards, five raid
/// slots and two campaign vaults (chapter badges, PvP and the hub's root). Figures (short run, shared machine):
/// opening 141 us and 154 KB; a frame at rest 6.5 us (P95 7.0 us, maximum 7.0 us) and 0 B; the helper's pass 1.7 us
/// and 2.9 KB.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*CampaignBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Percentiles))]
public class CampaignBenchmarks : EngineFrameBenchmark
{
    sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.P95, StatisticColumn.Max);
    }

    FluidLayoutStack screens = null!;
    CampaignMapScreen map = null!;
    CTAComponent store = null!;
    CTAHelperBattle helper = null!;
    PlayerProfile profile = null!;

    [GlobalSetup]
    public void Setup()
    {
        BenchContent.LoadRulesAndGrids();
        StartEngine(-10f);
        engine.Device.SetScreenSize(1280, 720);
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        GameMenu.LoadInterfaceContent(engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        profile = new PlayerProfile { PlayerId = "p0", PlayerName = "Bench", Level = 3, VaultSlotCount = 5 };
        profile.CampaignInfo.Results = [new CampaignResult { ChapterId = 1, LevelId = 1, Stars = 3 }, new CampaignResult { ChapterId = 1, LevelId = 2, Stars = 2 }];
        for (var i = 0; i < 300; i++)
            profile.PlayerCards.Add(new Card { CardId = 10001 + i, Level = 1 + i % 5, Count = i % 7 });
        profile.Vaults.Add(new Vault { Type = (int)VaultType.Raid, Slot = 0 });
        profile.Vaults.Add(new Vault { Type = (int)VaultType.Campaign, ContextualData = 150 });
        profile.Vaults.Add(new Vault { Type = (int)VaultType.Campaign, ContextualData = 101 });
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;

        var menu = new GameMenu { CurrentStateType = static () => null, BackKeyDown = static () => false };
        menu.Create();
        screens = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        map = menu.GetLayout<CampaignMapScreen>();
        map.SetChapter(0);
        screens.PushLayout(map, true, true);
        for (var i = 0; i < 10; i++)
        {
            StepFrame();
            engine.BuildRenderList();
        }

        map.OpenLevel(2);
        store = new CTAComponent();
        LiveInstance<CTAComponent>.Publish(store);
        helper = new CTAHelperBattle();
        helper.Create();
    }

    [Benchmark]
    public int OpenMapWarm()
    {
        screens.PopLayout(true, true);
        screens.PushLayout(map, true, true);
        StepFrame();
        return map.MarkersShown.Count + map.PipsShown.Count;
    }

    [Benchmark]
    public int MapFrameAtRest()
    {
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }

    [Benchmark]
    public int ProfileUpdateThroughTheBattleHelper()
    {
        helper.Refresh(profile);
        return store.Get(CTAKey.Create(CTACategory.BattleHubRootButton, 0));
    }
}
