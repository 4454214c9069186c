using System.Text;
using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

/// <summary>The native window: a resizable OpenGL window through the Raylib library. Only one can be open.</summary>
sealed class RaylibWindow : IHostWindow
{
    readonly RaylibRenderer renderer;
    readonly PointerPresence pointer = new();
    readonly ButtonRecovery[] buttons = [new(), new(), new()];
    GlfwEventHooks? hooks;
    X11RawButtons? rawButtons;
    int framesPerSecond = -1;
    bool disposed;

    RaylibWindow(FontLocator fonts)
    {
        renderer = new RaylibRenderer(fonts);
        GraphicsDeviceVersion = GraphicsInfo.Describe();
    }

    public static RaylibWindow? TryOpen(WindowSettings settings, out string? error)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            error = X11DisplayProbe.FindProblem();
            if (error != null)
                return null;
            // A display that goes away later ends the run with a message, before the window library can crash on it.
            X11DisplayLoss.Install();
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(settings.Resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            error = "the window library could not open an OpenGL window";
            return null;
        }

        // The driver picks the swap interval when none is asked for, and many wait for the display; the library
        // sets it to 0 only when clearing a vertical sync it turned on itself, hence on, then off.
        if (settings.Uncapped)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        error = null;
        var window = new RaylibWindow(FontLocator.ForThisMachine());
        window.renderer.WorldOnCard = !settings.CpuWorld;
        // The window library keeps only the buttons' and keys' state at each poll; its own callbacks, chained, see
        // every press and release in order, so the clicks and taps that fall between two polls still count. Without
        // them, the X server's own count of presses and releases brings back the clicks.
        window.hooks = GlfwEventHooks.TryInstall(out var why);
        if (window.hooks != null)
            Log.Info("input: the window's button and key events are queued as they come, so quick clicks and taps are not lost between frames");
        else
        {
            Log.Info($"input: the window's events cannot be queued ({why}); only its state at each frame is read");
            window.rawButtons = X11RawButtons.TryOpen();
            if (window.rawButtons != null)
                Log.Info("input: the X server's raw button events are read, so quick clicks are not lost between frames");
        }
        Log.Info($"window {window.Width}x{window.Height}, {window.GraphicsDeviceVersion}");
        return window;
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public float Dpi
    {
        get
        {
            var scale = Raylib.GetWindowScaleDPI().X;
            return scale > 0f ? 96f * scale : 96f;
        }
    }

    // The refresh rate as last read, and when (stopwatch ticks); 0 before the first read.
    int refreshRate;
    long refreshRateReadAt;

    /// <summary>
    /// The refresh rate of the monitor the window is on, read again at most once a second: finding that monitor
    /// asks the X server where the window and each monitor are, about a quarter of a millisecond each frame, for a
    /// figure that changes only when the window moves to another monitor.
    /// </summary>
    public int RefreshRate
    {
        get
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (refreshRate == 0 || now - refreshRateReadAt >= System.Diagnostics.Stopwatch.Frequency)
            {
                var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                refreshRate = hz > 0 ? hz : FramePacing.DEFAULT_FRAMES_PER_SECOND;
                refreshRateReadAt = now;
            }

            return refreshRate;
        }
    }

    public string GraphicsDeviceVersion { get; }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsFocused => Raylib.IsWindowFocused();

    public IRenderer Renderer => renderer;

    public void ReadInput(HostInput input)
    {
        var mouse = Raylib.GetMousePosition();
        input.PointerPosition = new Orvandel.Engine.Vector2(mouse.X, Height - mouse.Y);
        input.PointerPresent = pointer.Present(Raylib.IsCursorOnScreen(), mouse.X, mouse.Y, Width, Height);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
            input.AddWheel(wheel);

        if (hooks != null)
            hooks.Queue.Deliver(input, mouse.X, mouse.Y, Height);
        else
            ReadPolledButtonsAndKeys(input);

        Span<char> chars = stackalloc char[2];
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(c))
                continue;
            var n = new Rune(c).EncodeToUtf16(chars);
            for (var i = 0; i < n; i++)
                input.AddTypedChar(chars[i]);
        }
    }

    void ReadPolledButtonsAndKeys(HostInput input)
    {
        ReadButtons(input);

        // Keys pressed since the last frame, even those already released again, go down first, so a quick tap
        // still reaches the engine as a press and a release.
        for (var native = Raylib.GetKeyPressed(); native != 0; native = Raylib.GetKeyPressed())
        {
            if (KeyMap.TryGet((KeyboardKey)native, out var pressed))
                input.SetKey(pressed, true);
        }

        foreach (var (key, native) in KeyMap.Pairs)
            input.SetKey(key, Raylib.IsKeyDown(native));
    }

    void ReadButtons(HostInput input)
    {
        Span<int> presses = stackalloc int[X11RawButtons.BUTTONS];
        Span<int> releases = stackalloc int[X11RawButtons.BUTTONS];
        if (rawButtons != null)
        {
            var at = Raylib.GetWindowPosition();
            rawButtons.Read((int)at.X, (int)at.Y, Width, Height, presses, releases);
        }

        input.SetButton(PointerButton.Primary, buttons[0].Next(presses[0], releases[0], Raylib.IsMouseButtonDown(MouseButton.Left)));
        input.SetButton(PointerButton.Secondary, buttons[1].Next(presses[1], releases[1], Raylib.IsMouseButtonDown(MouseButton.Right)));
        input.SetButton(PointerButton.Middle, buttons[2].Next(presses[2], releases[2], Raylib.IsMouseButtonDown(MouseButton.Middle)));
    }

    public void BeginFrame() => Raylib.BeginDrawing();

    public bool SaveScreenshot(string path)
    {
        // What is still queued belongs to this frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path))
                return true;
            Log.Error($"screenshot \"{path}\" could not be written");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public unsafe FramePixels? CapturePixels()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var count = image.Width * image.Height;
                var pixels = new Orvandel.Engine.Color32[count];
                for (var i = 0; i < count; i++)
                    pixels[i] = new Orvandel.Engine.Color32(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
                return new FramePixels(image.Width, image.Height, pixels);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The pace of frames that are not drawn (raylib paces the drawn ones itself).
    long nextSkippedFrameAt;

    /// <summary>Reads the window's events, as the end of a drawn frame does, and waits out this frame's share of the second.</summary>
    public void SkipFrame(int framesPerSecond)
    {
        Raylib.PollInputEvents();
        var period = framesPerSecond > 0 ? System.Diagnostics.Stopwatch.Frequency / framesPerSecond : 0;
        var wait = FramePacing.Wait(ref nextSkippedFrameAt, System.Diagnostics.Stopwatch.GetTimestamp(), period);
        var sleep = FramePacing.SleepMilliseconds(wait, System.Diagnostics.Stopwatch.Frequency);
        if (sleep > 0)
            Thread.Sleep(sleep);
    }

    public void EndFrame(int framesPerSecond)
    {
        if (framesPerSecond != this.framesPerSecond)
        {
            this.framesPerSecond = framesPerSecond;
            Raylib.SetTargetFPS(framesPerSecond);
        }

        Raylib.EndDrawing();
    }

    public unsafe void ShowSplash(Orvandel.Engine.Texture art)
    {
        ArgumentNullException.ThrowIfNull(art);
        Texture2D native;
        fixed (byte* pixels = art.Pixels)
        {
            var image = new Image { Data = pixels, Width = art.Width, Height = art.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            native = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexturePro(native, new Rectangle(0, 0, art.Width, art.Height), new Rectangle(0, 0, Width, Height), default, 0f, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        Raylib.UnloadTexture(native);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        hooks?.Dispose();
        rawButtons?.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// Whether the pointer is over the window. The window library learns it only from the pointer entering or leaving,
/// so a window that opens under a pointer that has not moved out and in again would count it as away and take no
/// click at all; until the first entry is seen, a pointer inside the window's bounds counts as over it.
/// </summary>
sealed class PointerPresence
{
    bool entrySeen;

    public bool Present(bool reportedOnScreen, float x, float y, int width, int height)
    {
        if (reportedOnScreen)
            entrySeen = true;
        return reportedOnScreen || !entrySeen && x >= 0 && y >= 0 && x < width && y < height;
    }
}
