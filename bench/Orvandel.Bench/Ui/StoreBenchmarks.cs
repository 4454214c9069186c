using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Bench.Ui;

/// <summary>
/// The store headless in the game menu over the built templates on a 1280 by 720 screen, with a store of 40 tiles
/// in two categories of 20 (four columns), whose list the manager's service answers at once.
/// <see cref="OpenStore"/> pushes the screen, runs frames until its tiles show, and pops it again (opening warm: goal
/// under 100 ms); <see cref="FrameAtRest"/> is one engine frame and its render list with the store showing (goal p99
/// under 2 ms, 0 bytes); <see cref="FrameTurningCategory"/> is a frame in which a released drag turns the category
/// (the 20 tiles of the other category laid out) and its render list (goal p99 under 2 ms). Each operation of the
/// frame benchmarks is one frame, so the percentiles are per frame.
/// Figures (shared machine, Release): opening warm p50 0.44 ms, p95 0.65 ms, 14.7 KB; a frame at rest p50 0.07 ms,
/// p95 0.14 ms, 0 bytes; a frame turning the category p50 0.87 ms, p95 1.0 ms, max 1.3 ms, 8.9 KB.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*StoreBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrame))]
public class StoreBenchmarks : MenuFrameBenchmark
{
    const long Now = 1_000_000;

    StoreScreen screen = null!;
    StoreManager manager = null!;
    int turn;

    static SoftCurrencyProduct Soft(string category, int i) => new()
    {
        CategoryId = category,
        BrenkProductId = $"{category}_{i}",
        LocalizationKey = "$STORE_PRODUCT_GOLD_PILE",
        DisplayWeight = i,
        ExpirationTs = long.MaxValue,
        Rewards = [new ProductReward { Type = 3, Count = 100 * i }],
        Costs = [new ProductCost { Cost = new Reward { Type = 4, Count = 10 + i }, LeagueLevel = 0 }],
    };

    [GlobalSetup]
    public void Setup()
    {
        StartInterface(1280, 720);
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = new PlayerProfile { Level = 9, Crystals = 1000, Gold = 500 };
        ProductCategory[] categories =
        [
            new() { CategoryId = "a", Name = "$STORE_CATEGORY_RESOURCES", DisplayWeight = 0, ColumCount = 4 },
            new() { CategoryId = "b", Name = "$STORE_CATEGORY_RESOURCES", DisplayWeight = 1, ColumCount = 4 },
        ];
        var products = Enumerable.Range(1, 20).Select(i => Soft("a", i)).Concat(Enumerable.Range(1, 20).Select(i => Soft("b", i))).ToList();
        manager = new StoreManager(new DesktopInAppPurchases(),
            reply => reply(new GetProductListResponse(new BaseResponseData(false, new ErrorContainer()), [.. categories], [.. products], [])),
            (_, reply) => reply(null));
        StoreScreen.Manager = () => manager;
        StoreScreen.NowMs = () => Now;
        CreateMenu();
        screen = menu.GetLayout<StoreScreen>();
        OpenStore();
        Screens.PushLayout(screen, true, true);
        for (var i = 0; i < 60 && (screen.Tiles.Count == 0 || !screen.IsInShownState); i++)
            StepFrame();
        for (var i = 0; i < 30; i++)
            StepFrame();
    }

    [Benchmark]
    public int OpenStore()
    {
        var shown = Screens.TopLayout == screen;
        if (shown)
        {
            Screens.PopLayout(true, true);
            StepFrame();
        }

        Screens.PushLayout(screen, true, true);
        for (var i = 0; i < 60 && (screen.Tiles.Count == 0 || !screen.IsInShownState); i++)
            StepFrame();
        var tiles = screen.Tiles.Count;
        if (!shown)
        {
            Screens.PopLayout(true, true);
            StepFrame();
        }

        return tiles;
    }

    [Benchmark]
    public int FrameAtRest()
    {
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }

    [Benchmark]
    public int FrameTurningCategory()
    {
        screen.SelectCategory(++turn & 1);
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }
}
