using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// Runs the engine in a window (or headless): makes the engine with the window's facts, starts the chosen entry,
/// then pumps frames until the game quits, the window closes or the frame limit is reached.
/// <para>
/// Each frame: a close request becomes a quit; input is copied; window size, DPI, refresh rate and focus go
/// into the engine (focus lost pauses it); the clock moves (real time, or the fixed step); the engine steps;
/// the frame is drawn, captured when it is the last one and a screenshot was asked for, and presented at the
/// engine's frame rate (or at once with --uncapped). With --frame-stats each of those parts is timed
/// (<see cref="FrameStats"/>).
/// </para>
/// </summary>
public sealed class GameHost : IDisposable
{
    readonly MemoryPressureWatch memoryWatch = new();
    readonly LaunchOptions options;
    RaylibAudioOutput? audio;
    volatile bool quitRequested;

    public GameHost(LaunchOptions options, IHostWindow window)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        Window = window ?? throw new ArgumentNullException(nameof(window));
        FrameStats = FrameStats.For(options);
    }

    public IHostWindow Window { get; }

    public HostInput Input { get; } = new();

    /// <summary>What each frame cost, when the options ask for it (--frame-stats); printed by the caller at exit.</summary>
    public FrameStats? FrameStats { get; }

    /// <summary>Frames pumped by <see cref="Run"/> so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// The host for these options: headless, or a new window. Null when a window was wanted and none can be had;
    /// the reason, naming --headless and xvfb-run, is then written to <paramref name="errors"/> (exit with
    /// <see cref="ExitCodes.USAGE"/>).
    /// </summary>
    public static GameHost? Create(LaunchOptions options, IWindowFactory windowFactory, Func<string, string?> environment, bool isUnixDesktop, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Headless)
            return new GameHost(options, new HeadlessWindow(options.Width, options.Height, pace: options.FixedStep == null));

        var problem = DisplayCheck.FindProblem(environment, isUnixDesktop);
        if (problem == null)
        {
            var window = windowFactory.TryCreate(WindowSettings.From(options), out var error);
            if (window != null)
                return new GameHost(options, window);
            problem = error ?? "the window could not be created";
        }

        errors.WriteLine(DisplayCheck.NoWindowMessage(problem));
        return null;
    }

    /// <summary>
    /// Puts <paramref name="art"/> on the window before the engine is made, so the player sees the game's title from
    /// the moment the window opens instead of an empty window while the game starts. A splash that cannot be drawn
    /// is logged and skipped: the game starts all the same.
    /// </summary>
    public void ShowSplash(Texture art)
    {
        ArgumentNullException.ThrowIfNull(art);
        try
        {
            Window.ShowSplash(art);
        }
        catch (Exception e)
        {
            Log.Warning($"the splash could not be drawn ({e.GetType().Name}: {e.Message}); starting without it");
        }
    }

    /// <summary>Makes the engine this host drives, with the window's facts, the host's input and the application's stores.</summary>
    public GameEngine CreateEngine()
    {
        var app = new ApplicationState { UrlOpener = SystemUrlOpener.Open };
        if (options.UserDataPath != null)
            app.PersistentDataPath = Path.GetFullPath(options.UserDataPath);

        var device = new DeviceInfo
        {
            Dpi = Window.Dpi,
            RefreshRate = Window.RefreshRate,
            GraphicsDeviceVersion = Window.GraphicsDeviceVersion,
        };
        device.SetScreenSize(Window.Width, Window.Height);

        // An isolated run (a scene or gallery of the showcase) is a check of the drawing, so it neither reads nor
        // writes the player's preferences, and fixed-step runs are meant to repeat exactly, so their cosmetic
        // randomness is seeded the same.
        var reproducible = options.Isolated || options.FixedStep != null;
        IClock clock = options.FixedStep != null ? new FakeClock() : new RealClock();
        var engine = new GameEngine(clock, new EngineOptions
        {
            Input = Input,
            Application = app,
            Device = device,
            Preferences = options.Isolated ? new MemoryPreferenceStore() : FilePreferenceStore.ForApplication(app),
            RandomSeed = reproducible ? 0 : Environment.TickCount,
        });

        // Interface text is laid out with the fonts the window draws it in, and copy and paste use the system's clipboard.
        if (Window.Renderer is IUiTextMeasure measure)
            engine.Ui.TextMeasure = measure;
        if (Window is RaylibWindow)
        {
            engine.Ui.Clipboard = new RaylibClipboard();
            engine.Audio.Output = audio = RaylibAudioOutput.TryOpen();
        }

        return engine;
    }

    /// <summary>Starts the engine and the entry. False (the error logged) when the entry failed to start.</summary>
    public bool StartEntry(GameEngine engine, IGameEntry entry)
    {
        engine.Start();
        try
        {
            entry.Start(engine);
            Log.Info($"started {entry.Name}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"{entry.Name} failed to start");
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>Asks the loop to quit at the next frame; safe to call from a signal handler.</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Pumps frames until the end; returns the exit code.</summary>
    public int Run(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var fixedClock = options.FixedStep != null ? engine.FakeClock : null;
        var stats = FrameStats;
        var screenshotFailed = false;
        var lastDrawnAt = double.NegativeInfinity;
        try
        {
            while (true)
            {
                FramesRun++;
                stats?.BeginFrame();
                if (quitRequested || Window.CloseRequested)
                    engine.Quit();

                Window.ReadInput(Input);
                var device = engine.Device;
                device.SetScreenSize(Window.Width, Window.Height);
                device.Dpi = Window.Dpi;
                device.RefreshRate = Window.RefreshRate;
                // Only a change is news to the engine; telling it the same focus each frame costs it a closure.
                var focused = Window.IsFocused;
                if (focused != engine.Application.IsFocused)
                    engine.SetFocus(focused);
                if (memoryWatch.TakeSignal())
                    engine.ReportLowMemory();

                fixedClock?.Advance(options.FixedStep!.Value);
                engine.Step();
                engine.Audio.Update();
                stats?.EndSection(FrameSection.InputAndStep);

                var last = engine.HasQuit || FramesRun >= options.Frames;
                var list = engine.BuildRenderList();
                stats?.EndSection(FrameSection.RenderListBuild);
                var framesPerSecond = options.Uncapped ? 0 : FramePacing.FramesPerSecond(engine.Time.TargetFrameRate, engine.Time.VSyncCount, device.RefreshRate);
                var screenshot = last && options.ScreenshotPath != null;
                // NOTE: on the engine's clock, so a fixed-step run (a check that must repeat exactly) draws the same
                // frames each time.
                var now = engine.Time.RealtimeSinceStartup;
                if (last || engine.Capture.Requested || FramePacing.DrawDue(framesPerSecond, device.RefreshRate, now - lastDrawnAt))
                {
                    lastDrawnAt = now;
                    Window.BeginFrame();
                    Draw(list);
                    stats?.EndSection(FrameSection.DrawSubmission);
                    if (engine.Capture.Requested)
                        AnswerCapture(engine.Capture);
                    if (screenshot)
                        screenshotFailed = !SaveScreenshot(options.ScreenshotPath!);
                    Window.EndFrame(framesPerSecond);
                }
                else
                {
                    stats?.EndSection(FrameSection.DrawSubmission);
                    Window.SkipFrame(framesPerSecond);
                }

                stats?.EndSection(FrameSection.Present);
                // The frame that quits (the game's goodbye work) or writes a screenshot is no steady frame.
                stats?.EndFrame(keep: !engine.HasQuit && !screenshot);
                if (last)
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"the host stopped at frame {FramesRun}");
            Log.Exception(e);
            return ExitCodes.FAILURE;
        }

        return screenshotFailed ? ExitCodes.FAILURE : ExitCodes.OK;
    }

    /// <summary>Hands the render list to the window's renderer; a renderer that throws loses its frame, not the run.</summary>
    void Draw(RenderList list)
    {
        try
        {
            Window.Renderer.Draw(list);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // The frame just drawn, for the game's own requests: written where they ask, then handed to them.
    void AnswerCapture(FrameCapture capture)
    {
        foreach (var path in capture.PendingSavePaths())
            SaveScreenshot(path);
        FramePixels? pixels = null;
        try
        {
            pixels = Window.CapturePixels();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        capture.Deliver(pixels);
    }

    bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (!Window.SaveScreenshot(full))
                return false;
            Log.Info($"screenshot written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot \"{path}\" not written: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        memoryWatch.Dispose();
        audio?.Dispose();
        Window.Dispose();
    }
}
