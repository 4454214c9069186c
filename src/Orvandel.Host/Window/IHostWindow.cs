using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// Where frames go: a native window, or nothing at all for headless runs. <see cref="GameHost"/> drives it once
/// per frame: window facts and input are read before the engine steps, then the frame is drawn and presented.
/// All calls come from the main thread.
/// </summary>
public interface IHostWindow : IDisposable
{
    /// <summary>Client area size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Dots per inch of the screen the window is on.</summary>
    float Dpi { get; }

    /// <summary>Refresh rate of the current display mode in Hz.</summary>
    int RefreshRate { get; }

    /// <summary>The graphics API and driver ("OpenGL 3.3 ..."), or "headless".</summary>
    string GraphicsDeviceVersion { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    bool IsFocused { get; }

    IRenderer Renderer { get; }

    /// <summary>Copies the pointer, buttons, wheel, keys and typed text into <paramref name="input"/>.</summary>
    void ReadInput(HostInput input);

    void BeginFrame();

    /// <summary>Writes the frame drawn since <see cref="BeginFrame"/> as a PNG. False (and a logged error) when it could not.</summary>
    bool SaveScreenshot(string path);

    /// <summary>The frame drawn since <see cref="BeginFrame"/>, row by row from the top; null without a screen.</summary>
    FramePixels? CapturePixels() => null;

    /// <summary>Shows the frame and waits so that frames come at most <paramref name="framesPerSecond"/> a second (0: no wait).</summary>
    void EndFrame(int framesPerSecond);

    /// <summary>
    /// Ends a frame that is not drawn (one the display could not show, <see cref="FramePacing.DrawDue"/>): reads the
    /// window's events, so its input and close requests stay current, and waits as <see cref="EndFrame"/> does. A
    /// window without a screen has nothing to show, so it ends the frame as always.
    /// </summary>
    void SkipFrame(int framesPerSecond) => EndFrame(framesPerSecond);

    /// <summary>
    /// Shows <paramref name="art"/> stretched over the whole window at once, outside the frame loop: the picture the
    /// window has while the engine and the game start, until their first frame replaces it. Nothing without a screen.
    /// </summary>
    void ShowSplash(Texture art)
    {
    }
}
