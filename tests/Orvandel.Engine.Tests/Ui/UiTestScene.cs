namespace Orvandel.Engine.Tests.Ui;

/// <summary>A headless engine with scripted input and one screen canvas at a chosen size and scale.</summary>
sealed class UiTestScene : IDisposable
{
    public UiTestScene(int width = 1000, int height = 500, float scale = 1f)
    {
        Input = new ScriptedInput();
        Engine = GameEngine.CreateForTests(new EngineOptions { Input = Input });
        Engine.Device.SetScreenSize(width, height);
        Canvas = UiFactory.CreateCanvas(Engine.ActiveScene, "Canvas");
        var scaler = Canvas.GameObject.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ConstantScaleFactor = scale;
    }

    /// <summary>Another root canvas at scale 1.</summary>
    public Canvas NewCanvas(string name, int sortOrder)
    {
        var canvas = UiFactory.CreateCanvas(Engine.ActiveScene, name, sortOrder);
        canvas.GameObject.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return canvas;
    }

    public GameEngine Engine { get; }

    public ScriptedInput Input { get; }

    public Canvas Canvas { get; }

    public GameObject Root => Canvas.GameObject;

    /// <summary>Runs frames of 1/60 s until the script's frame <paramref name="frame"/> has run.</summary>
    public void RunTo(int frame)
    {
        while (Engine.Time.FrameCount < frame)
            Engine.Advance(1.0 / 60);
    }

    public void Layout() => Engine.Ui.EnsureLayout();

    public RectTransform Rect(string name, GameObject? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = UiFactory.Create(name, parent ?? Root);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle with an image at a screen box (anchored at the canvas's lower left).</summary>
    public UiImage Image(string name, Rect box, GameObject? parent = null)
    {
        var rt = Rect(name, parent, Vector2.Zero, Vector2.Zero, box.Position, box.Size, Vector2.Zero);
        return rt.GameObject.AddComponent<UiImage>()!;
    }

    public void Dispose() => Engine.Dispose();
}
