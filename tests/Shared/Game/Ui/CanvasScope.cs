using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Ui;

/// <summary>
/// A headless test engine with scripted input on a screen of the given size, and a canvas at one pixel a unit; disposing
/// resets the process state and closes the engine.
/// </summary>
public sealed class CanvasScope : IDisposable
{
    readonly EngineScope scope;

    public CanvasScope(int width = 1000, int height = 500)
    {
        scope = new EngineScope(new EngineOptions { Input = Input });
        Engine.Device.SetScreenSize(width, height);
        Canvas = UiFactory.CreateCanvas(Engine.ActiveScene, "Canvas");
        var scaler = Canvas.GameObject.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ConstantScaleFactor = 1f;
    }

    public ScriptedInput Input { get; } = new();

    public GameEngine Engine => scope.Engine;

    public Canvas Canvas { get; }

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }
}
