using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.UI;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient.UI;

namespace Orvandel.Bench.Ui;

/// <summary>
/// The layout framework headless over the built interface templates on a 1280 by 720 screen.
/// <see cref="PushAndPopLoadedScreen"/> pushes a loaded screen over another on the screen stack and pops it again
/// (both shown and hidden). <see cref="PushAndPopFirstLoad"/> does the same with the screen's first load from its
/// template, unloaded again at the end of its frame. <see cref="FrameAtRest"/> is one engine frame and its render
/// list with five layouts shown on three canvases and nothing changing: goal 0 bytes. Figures (short run, shared
/// machine): at rest 1.9 us and 0 B; push and pop of a loaded screen 3.1 us and 432 B (the grouped-layout fix-up's
/// lists); with its first load from the template 13 us and 13 KB.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*BenchmarkMenu*'</c>)
/// </summary>
[MemoryDiagnoser]
public class BenchmarkMenu : EngineFrameBenchmark
{
    public enum BenchCanvas
    {
        Back,
        Middle,
        Front,
    }

    public enum BenchCollection
    {
        Screen,
        Dialog,
        Misc,
    }

    sealed class BenchFluidMenu : FluidMenu<BenchCanvas, BenchCollection>
    {
        public BenchFluidMenu() => GameMenu.RegisterLayouts(Registry);

        // The placeholder screens share one template, as in the game.
        protected override GameObject? FindTemplate(string name) =>
            base.FindTemplate(name) ?? base.FindTemplate(PlaceholderScreen.TemplateName);
    }

    BenchFluidMenu menu = null!;
    FluidLayoutStack screens = null!;
    FluidLayout store = null!;

    [GlobalSetup]
    public void Setup()
    {
        StartEngine(-10f);
        engine.Device.SetScreenSize(1280, 720);
        GameMenu.LoadInterfaceContent(engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        menu = new BenchFluidMenu { BackKeyDown = static () => false };
        menu.Create();
        var sort = 0;
        foreach (var canvas in Enum.GetValues<BenchCanvas>())
            menu.CreateCanvasWithSafeArea(canvas, canvas.ToString(), new Vector2(1920f, 1080f), sort++);
        screens = menu.CreateStack(BenchCollection.Screen);
        menu.CreateStack(BenchCollection.Dialog);
        menu.CreateGroup(BenchCollection.Screen);
        var misc = menu.CreateGroup(BenchCollection.Misc);
        menu.SetCanvasForLayouts(BenchCollection.Screen, BenchCanvas.Back);
        menu.SetCanvasForLayouts(BenchCollection.Dialog, BenchCanvas.Front);
        menu.SetCanvasForLayouts(BenchCollection.Misc, BenchCanvas.Middle);

        // Five layouts at rest: two screens (one over the other, not hiding it), the loading screen and a widget
        // in the Misc group, and a dialog.
        screens.PushLayout(menu.LoadLayoutFromBundle<FluidLayout>(nameof(YourFortressScreen)), true, true);
        screens.PushLayout(menu.LoadLayoutFromBundle<FluidLayout>(nameof(GuildScreen)), true, false);
        misc.AddLayoutToGroup(menu.LoadLayoutFromBundle<FluidLayout>(nameof(LoadingScreen)));
        misc.AddLayoutToGroup(menu.LoadLayoutFromBundle<FluidLayout>(nameof(CollectionsScreen)));
        var dialog = menu.LoadLayoutFromBundle<ErrorDialog>(nameof(ErrorDialog));
        dialog.SetData(new ZorvClient.Backend.NativeAlertRequest("Title", "Message", [new(ZorvClient.Backend.NativeAlertButtonRole.Positive, "OK", null)]));
        menu.GetStack(BenchCollection.Dialog).PushLayout(dialog, true, false);
        store = menu.LoadLayoutFromBundle<FluidLayout>(nameof(StoreScreen));
        for (var i = 0; i < 10; i++)
        {
            StepFrame();
            engine.BuildRenderList();
        }
    }

    [Benchmark]
    public int FrameAtRest()
    {
        StepFrame();
        return RenderedUiItems();
    }

    int RenderedUiItems() => engine.BuildRenderList().UiItems.Count;

    [Benchmark]
    public int PushAndPopLoadedScreen()
    {
        screens.PushLayout(store, true, true);
        screens.PopLayout(true, true);
        return screens.Count;
    }

    [Benchmark]
    public int PushAndPopFirstLoad()
    {
        var fresh = menu.LoadLayoutFromBundle<FluidLayout>(nameof(DailyMissionScreen));
        screens.PushLayout(fresh, true, true);
        screens.PopLayout(true, true);
        menu.CleanupPendingUnloadsImmediate();
        return menu.LoadedLayouts.Count;
    }
}
