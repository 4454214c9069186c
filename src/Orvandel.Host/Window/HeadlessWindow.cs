using System.Diagnostics;
using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// No window: frames are "drawn" by a <see cref="NullRenderer"/> that only counts what it gets. With a real clock
/// the frames are paced like a window's; with a fixed step they run back to back.
/// </summary>
public sealed class HeadlessWindow : IHostWindow
{
    readonly bool pace;
    long nextFrameAt;

    public HeadlessWindow(int width, int height, bool pace)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        this.pace = pace;
    }

    public int Width { get; }

    public int Height { get; }

    public float Dpi => 96f;

    public int RefreshRate => 60;

    public string GraphicsDeviceVersion => "headless";

    public bool CloseRequested => false;

    public bool IsFocused => true;

    public NullRenderer NullRenderer { get; } = new();

    public IRenderer Renderer => NullRenderer;

    public void ReadInput(HostInput input)
    {
        input.PointerPresent = false;
    }

    public void BeginFrame()
    {
    }

    public bool SaveScreenshot(string path)
    {
        Log.Error($"no screenshot of a headless run (\"{path}\"): nothing is drawn without a window");
        return false;
    }

    public void EndFrame(int framesPerSecond)
    {
        if (!pace || framesPerSecond <= 0)
            return;

        // Sleep away what is left of this frame's share of the second (nothing after a frame that overran it).
        var wait = FramePacing.Wait(ref nextFrameAt, Stopwatch.GetTimestamp(), Stopwatch.Frequency / framesPerSecond);
        var sleep = FramePacing.SleepMilliseconds(wait, Stopwatch.Frequency);
        if (sleep > 0)
            Thread.Sleep(sleep);
    }

    public void Dispose()
    {
    }
}
