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
/// slots and two campaign vaults (chapter badges, PvP and the hub's root); <see cref="CardHelperFullEvaluation"/> the
/// card helper's pass over those 300 cards (every frame of it) and <see cref="GoldChangeThroughTheCardHelper"/> a gold
/// change across their upgrade costs. Figures (short run, shared machine): opening 143 us and 160 KB; a frame at rest
/// 6.5 us (P95 6.9 us, maximum 6.9 us) and 0 B; the battle helper 1.6 us and 2.9 KB; the card helper's full pass
/// 83 us and 61 KB; a gold change 5.5 us and 1.3 KB.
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
    CTAHelperCards cards = null!;
    int goldStep;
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
        // 300 cards of the rules' own, cycling through them, at levels 1 to 5 with 0 to 60 copies.
        var rules = BrenkCommon.Client.RulesDataSets.CardSimDataFacade.Instance;
        for (var i = 0; i < 300; i++)
            profile.PlayerCards.Add(new Card { CardId = rules.GetCardID(i % rules.Count), Level = 1 + i % 5, Count = i * 7 % 61 });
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
        cards = new CTAHelperCards { Profile = () => profile };
        cards.Create();
        profile.Gold = 5000;
        EvaluateAllCards();
    }

    void EvaluateAllCards()
    {
        cards.RebuildCache();
        while (cards.PendingCount > 0)
            cards.EvaluateFrame();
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

    /// <summary>The card helper's full pass over the 300 cards (all of its frames), as at sign-in.</summary>
    [Benchmark]
    public int CardHelperFullEvaluation()
    {
        EvaluateAllCards();
        return cards.PendingCount;
    }

    /// <summary>A profile update that changes the gold across the upgrade costs and back, through the card helper.</summary>
    [Benchmark]
    public bool GoldChangeThroughTheCardHelper()
    {
        var (before, after) = (goldStep++ & 1) == 0 ? (5000, 50) : (50, 5000);
        profile.Gold = after;
        cards.OnGoldChanged(before, after);
        return cards.HasUpgradable(CardType.Hero);
    }

    [Benchmark]
    public int ProfileUpdateThroughTheBattleHelper()
    {
        helper.Refresh(profile);
        return store.Get(CTAKey.Create(CTACategory.BattleHubRootButton, 0));
    }
}
