using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.UI;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient.UI;

namespace Orvandel.Bench;

/// <summary>
/// The pooled scroll list scrolled for 300 frames, per frame (<see cref="ScrollFrame"/>: time and bytes of one
/// frame with its render list, for 50 and for 1,000 rows), the rows given through <see cref="FluidScrollList.SetRows"/>
/// so only those in view have views. Figures (short run, shared machine): 9.9 us with 50 rows and 14 us with 1,000,
/// 0 B both; the 1,000-row sweep crosses twenty times as many rows a frame, so it fills more views as they come in.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*WidgetBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
public class WidgetBenchmarks : EngineFrameBenchmark
{
    public const int ScrollFrames = 300;

    [Params(50, 1000)]
    public int Rows { get; set; }

    FluidScrollList list = null!;
    string[] labels = [];
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        StartEngine(-10f);
        engine.Device.SetScreenSize(1280, 720);

        // A vertical list of rows 60 high in a 400 by 600 viewport.
        var canvas = UiFactory.CreateCanvas(engine.ActiveScene, "ListCanvas");
        var viewport = UiFactory.Create("List", canvas.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 600));
        viewport.GameObject.AddComponent<UiImage>();
        viewport.GameObject.AddComponent<RectMask>();
        list = viewport.GameObject.AddComponent<FluidScrollList>()!;
        list.Horizontal = false;
        var content = UiFactory.Create("Content", viewport.GameObject);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.GameObject.AddComponent<VerticalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        list.Content = content;
        var row = UiFactory.Create("Row", canvas.GameObject, Vector2.Zero, Vector2.Zero, new Vector2(400, 60));
        row.GameObject.AddComponent<LayoutElement>()!.PreferredHeight = 60;
        row.GameObject.AddComponent<UiImage>();
        var label = UiFactory.Create("Label", row.GameObject);
        label.Stretch();
        label.GameObject.AddComponent<UiText>()!.Text = "Row";
        row.GameObject.SetActive(false);
        list.ItemTemplate = row;
        labels = new string[Rows];
        for (var i = 0; i < Rows; i++)
            labels[i] = "Row " + i;
        list.SetRows(Rows, (view, i) => view.GetComponentInChildren<UiText>()!.Text = labels[i]);

        for (var i = 0; i < 10; i++)
        {
            StepFrame();
            engine.BuildRenderList();
        }
    }

    /// <summary>One frame of a steady scroll from the top to the bottom and back (a 300-frame sweep), with its render list.</summary>
    [Benchmark(OperationsPerInvoke = ScrollFrames)]
    public int ScrollFrame()
    {
        var drawn = 0;
        for (var i = 0; i < ScrollFrames; i++)
        {
            var t = (frame++ % ScrollFrames) / (float)(ScrollFrames - 1);
            list.VerticalNormalizedPosition = t < 0.5f ? 1f - 2f * t : 2f * t - 1f;
            StepFrame();
            drawn += engine.BuildRenderList().UiItems.Count;
        }

        return drawn;
    }
}

/// <summary>
/// The general dialog, loaded once in the set-up, opened and closed on the dialog stack of a menu that keeps it
/// loaded, per cycle: <see cref="OpenAndClose"/> given its texts and two buttons, pushed and popped (goal 0 B);
/// <see cref="OpenFrameAndClose"/> the same with a frame drawn with the dialog up and one after it went.
/// Figures (short run, shared machine): 3.7 us a cycle, 0 B; with the two frames 10.7 us, 0 B (a text shown again
/// with the words it had keeps its measures and lines).
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*DialogBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
public class DialogBenchmarks : EngineFrameBenchmark
{
    public const int Cycles = 100;

    public enum Layer
    {
        Dialogs,
    }

    // Keeps its dialog loaded between uses, as a dialog marked never to unload is kept: each cycle reuses it.
    sealed class BenchMenu : FluidMenu<Layer, Layer>
    {
        public BenchMenu() => GameMenu.RegisterLayouts(Registry);

        public override bool ShouldUnloadWhenNotInUse(FluidLayout layout) => false;
    }

    BenchMenu menu = null!;
    FluidLayoutStack dialogs = null!;
    MultiOptionDialog dialog = null!;
    Action ok = null!, cancel = null!;

    [GlobalSetup]
    public void Setup()
    {
        StartEngine(-10f);
        engine.Device.SetScreenSize(1280, 720);
        GameMenu.LoadInterfaceContent(engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        menu = new BenchMenu { BackKeyDown = static () => false };
        menu.Create();
        menu.CreateCanvasWithSafeArea(Layer.Dialogs, "Dialogs", new Vector2(1920f, 1080f), 10);
        dialogs = menu.CreateStack(Layer.Dialogs);
        menu.SetCanvasForLayouts(Layer.Dialogs, Layer.Dialogs);
        dialog = menu.LoadLayoutFromBundle<MultiOptionDialog>();
        ok = static () => { };
        cancel = static () => { };
        OpenFrameAndClose();
    }

    void Open()
    {
        dialog.SetData("$DLG_WAIT_TITLE", "$DLG_WAIT_MSG_SERVER_CALL", "$BTN_OK", ok, "$BTN_CANCEL", cancel, cancel);
        dialogs.PushLayout(dialog, true, true);
    }

    [Benchmark(OperationsPerInvoke = Cycles)]
    public int OpenAndClose()
    {
        for (var i = 0; i < Cycles; i++)
        {
            Open();
            dialogs.PopLayout(true, true);
        }

        return dialogs.Count;
    }

    [Benchmark(OperationsPerInvoke = Cycles)]
    public int OpenFrameAndClose()
    {
        var drawn = 0;
        for (var i = 0; i < Cycles; i++)
        {
            Open();
            StepFrame();
            drawn += engine.BuildRenderList().UiItems.Count;
            dialogs.PopLayout(true, true);
            StepFrame();
        }

        return drawn + dialogs.Count;
    }
}
