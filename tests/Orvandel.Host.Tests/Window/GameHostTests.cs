/*
 * Drives a GameHost through whole runs against a FakeWindow and checks its exit code, the engine's
 * counters and what the window recorded. A test builds launch options, makes host and engine and
 * starts an entry, mostly through Start, then hooks the fake window's callbacks to change facts,
 * input or settings at a chosen frame, and calls Run. Every options object points at one temporary
 * user data folder, so files written in a test stay in its own folder. Entries and components
 * defined at the end let a test act at startup and see what game code sees. Engines, the host and
 * log handlers have to be released, since Log and Preferences are reached through static members.
 */
using Orvandel.Engine;

namespace Orvandel.Host.Tests.Window;

public sealed class GameHostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random part of the name
    /// gives each case its own folder. Only the path is formed here; nothing creates the folder
    /// yet.
    /// </summary>
    readonly string userData = Path.Combine(Path.GetTempPath(), "orvandel-host-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Engines to dispose after the test. Start adds its own; a test that calls CreateEngine
    /// directly has to add the engine itself.
    /// </summary>
    readonly List<GameEngine> engines = new();

    public void Dispose()
    {
        // Engines go before the folder, so none is left alive on a folder already deleted. Some
        // tests have disposed their engine by now, so GameEngine.Dispose has to bear a second
        // call.
        foreach (var engine in engines)
            engine.Dispose();
        // Several cases write no file, and Directory.Delete throws for a folder that does not
        // exist.
        if (Directory.Exists(userData))
            Directory.Delete(userData, recursive: true);
    }

    /// <summary>
    /// Parses arguments the way a command line would be, with the user data folder added last. A
    /// parse error fails the test here with the parser's own message, which is why Options can be
    /// taken as non-null.
    /// </summary>
    LaunchOptions Options(params string[] args)
    {
        var parsed = LaunchOptions.Parse([.. args, "--user-data", userData]);
        Assert.True(parsed.Succeeded, parsed.Error);
        return parsed.Options!;
    }

    (GameHost Host, GameEngine Engine) Start(LaunchOptions options, FakeWindow window, IGameEntry? entry = null)
    {
        // The window is handed straight to the constructor, so these tests pass by the display
        // check and the factory that GameHost.Create goes through.
        var host = new GameHost(options, window);
        var engine = host.CreateEngine();
        engines.Add(engine);
        // The entry runs here, before the first frame. Callbacks a test sets on the window after
        // Start returns are still in time for frame 1.
        Assert.True(host.StartEntry(engine, entry ?? new EmptySceneEntry()));
        return (host, engine);
    }

    /// <summary>
    /// Stands in for the process environment: it answers for DISPLAY and gives null for any other
    /// name, so the result does not depend on the machine running the tests.
    /// </summary>
    static Func<string, string?> Environment(string? display) => name => name == "DISPLAY" ? display : null;

    /// <summary>
    /// The factory holds a window it could hand out, so zero calls show that the missing display
    /// alone decided the outcome.
    /// </summary>
    [Fact]
    public void Without_a_display_no_window_is_tried_and_the_message_names_the_ways_out()
    {
        var factory = new FakeWindowFactory(new FakeWindow());
        var errors = new StringWriter();

        var host = GameHost.Create(Options("--frames", "1"), factory, Environment(null), isUnixDesktop: true, errors);

        Assert.Null(host);
        Assert.Equal(0, factory.Calls);
        Assert.Contains("--headless", errors.ToString());
        Assert.Contains("xvfb-run", errors.ToString());
        Assert.Contains("DISPLAY", errors.ToString());
    }

    /// <summary>
    /// Here DISPLAY is set, so the host gets as far as the factory, which is asked once and returns
    /// null with a reason.
    /// </summary>
    [Fact]
    public void A_window_that_cannot_be_opened_gives_the_same_message_with_the_reason()
    {
        var factory = new FakeWindowFactory(null, "cannot connect to the X display \":97\"");
        var errors = new StringWriter();

        var host = GameHost.Create(Options(), factory, Environment(":97"), isUnixDesktop: true, errors);

        Assert.Null(host);
        Assert.Equal(1, factory.Calls);
        Assert.Contains(":97", errors.ToString());
        Assert.Contains("--headless", errors.ToString());
    }

    /// <summary>
    /// The environment is the one that makes a windowed start fail, so the option alone must lead
    /// the host past both the display check and the factory.
    /// </summary>
    [Fact]
    public void Headless_needs_no_display_and_opens_no_window()
    {
        var factory = new FakeWindowFactory(new FakeWindow());

        using var host = GameHost.Create(Options("--headless", "--fixed-step", "0.02", "--frames", "30"), factory, Environment(null), isUnixDesktop: true, TextWriter.Null);

        Assert.NotNull(host);
        Assert.Equal(0, factory.Calls);
        var headless = Assert.IsType<HeadlessWindow>(host!.Window);
        var engine = host.CreateEngine();
        engines.Add(engine);
        host.StartEntry(engine, new EmptySceneEntry());
        Assert.Equal(ExitCodes.OK, host.Run(engine));
        Assert.Equal(30, engine.Time.FrameCount);
        Assert.Equal(30, headless.NullRenderer.FramesDrawn);
    }

    /// <summary>
    /// The fake notes its BeginCount with each screenshot, so frame 5 in the record means the
    /// picture was taken after the fifth BeginFrame and not before it.
    /// </summary>
    [Fact]
    public void A_frame_limit_runs_that_many_frames_and_captures_only_the_last()
    {
        var window = new FakeWindow();
        var (host, engine) = Start(Options("--frames", "5", "--fixed-step", "0.25", "--screenshot", Path.Combine(userData, "shots", "last.png")), window);

        var code = host.Run(engine);

        Assert.Equal(ExitCodes.OK, code);
        Assert.Equal(5, host.FramesRun);
        Assert.Equal(5, engine.Time.FrameCount);
        Assert.Equal(5, window.NullRenderer.FramesDrawn);
        var shot = Assert.Single(window.Screenshots);
        Assert.Equal(5, shot.Frame);
        Assert.True(Path.IsPathFullyQualified(shot.Path));
        Assert.True(Directory.Exists(Path.Combine(userData, "shots")), "the screenshot's folder is made");
        Assert.Equal(5, window.EndCount);
    }

    /// <summary>
    /// The request is made from ReadInput, which the fake calls with BeginCount + 1, so before
    /// frame 2 has begun. The captured pixel's red is BeginCount at capture time. The answer (2, 2)
    /// therefore pairs the frame that asked with the frame drawn, and a capture one frame late
    /// would give (2, 3).
    /// </summary>
    [Fact]
    public void A_frame_capture_asked_for_is_answered_once_with_the_frame_drawn_and_written_where_asked()
    {
        var window = new FakeWindow();
        var (host, engine) = Start(Options("--frames", "6", "--fixed-step", "0.1"), window);
        var answers = new List<(int Frame, int Red)>();
        var path = Path.Combine(userData, "capture.png");
        // Asked for before frame 2's step (as the game asks during it): frame 2 as drawn is the answer.
        window.OnReadInput = (frame, _) =>
        {
            if (frame == 2)
                engine.Capture.Request(p => answers.Add((frame, p!.At(0, 0).R)), path);
        };

        host.Run(engine);

        Assert.Equal([(2, 2)], answers);
        Assert.Equal([2], window.Captures);
        Assert.Equal([(2, Path.GetFullPath(path))], window.Screenshots);
        Assert.False(engine.Capture.Requested);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        var window = new FakeWindow { ScreenshotSucceeds = false };
        var (host, engine) = Start(Options("--frames", "2", "--fixed-step", "0.1", "--screenshot", Path.Combine(userData, "x.png")), window);

        Assert.Equal(ExitCodes.FAILURE, host.Run(engine));
    }

    /// <summary>
    /// Eight steps of 0.125 add up to 1.0 without rounding, because 0.125 is exact in binary.
    /// </summary>
    [Fact]
    public void The_fixed_step_moves_game_time_exactly_once_per_frame()
    {
        var (host, engine) = Start(Options("--frames", "8", "--fixed-step", "0.125"), new FakeWindow());

        host.Run(engine);

        Assert.Equal(1.0, engine.Time.UnscaledTime, 9);
        Assert.Equal(0.125f, engine.Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// No frame limit is given, so only the close request ends this run. It shows once three frames
    /// have begun (3 + 1 &gt;= 4). The fourth is begun in the window but not counted by the engine,
    /// hence BeginCount 4 against FrameCount 3.
    /// </summary>
    [Fact]
    public void Closing_the_window_quits_the_game_after_a_last_frame()
    {
        var window = new FakeWindow { CloseBeforeFrame = 4 };
        var watcher = new LifeWatcher();
        var (host, engine) = Start(Options("--fixed-step", "0.1"), window, new ActionEntry(e => watcher = new GameObject("watcher", e.ActiveScene).AddComponent<LifeWatcher>()));

        var code = host.Run(engine);

        Assert.Equal(ExitCodes.OK, code);
        Assert.True(engine.HasQuit);
        Assert.Equal(1, watcher.QuittingCalls);
        Assert.Equal(3, engine.Time.FrameCount);
        Assert.Equal(4, window.BeginCount);
    }

    /// <summary>
    /// The quit is asked inside BeginFrame of frame 2, which still completes; frame 3 carries it
    /// out, giving three frames run. The limit of 100 only keeps the run finite if the quit is
    /// missed.
    /// </summary>
    [Fact]
    public void A_quit_asked_from_outside_is_carried_out_at_the_next_frame()
    {
        var window = new FakeWindow();
        var (host, engine) = Start(Options("--fixed-step", "0.1", "--frames", "100"), window);
        window.OnBeginFrame = frame =>
        {
            if (frame == 2)
                host.RequestQuit();
        };

        Assert.Equal(ExitCodes.OK, host.Run(engine));
        Assert.Equal(3, host.FramesRun);
        Assert.True(engine.HasQuit);
    }

    /// <summary>
    /// Focus is away for two frames in a row, yet one pause and one resume are expected: the
    /// component hears of changes, not of each unfocused frame.
    /// </summary>
    [Fact]
    public void Focus_loss_pauses_and_focus_regained_resumes()
    {
        var window = new FakeWindow();
        LifeWatcher? watcher = null;
        var (host, engine) = Start(Options("--fixed-step", "0.1", "--frames", "6"), window,
            new ActionEntry(e => watcher = new GameObject("watcher", e.ActiveScene).AddComponent<LifeWatcher>()));
        window.OnBeginFrame = frame => window.IsFocused = frame is not (2 or 3);

        host.Run(engine);

        Assert.Equal([true, false], watcher!.Pauses);
        Assert.False(engine.Application.IsPaused);
    }

    /// <summary>
    /// Width and pointer differ in each frame, so a stale value would show. The window's size is
    /// changed inside ReadInput and expected in the same frame's update, so the host must pass on
    /// window facts after it reads input.
    /// </summary>
    [Fact]
    public void Window_facts_and_input_reach_the_engine_every_frame()
    {
        var window = new FakeWindow();
        var seen = new List<(int Width, int Height, Engine.Vector2 Pointer, bool Held)>();
        var (host, engine) = Start(Options("--fixed-step", "0.1", "--frames", "3"), window,
            new ActionEntry(e => new GameObject("probe", e.ActiveScene).AddComponent<InputProbe>().Seen = seen));
        window.OnReadInput = (frame, input) =>
        {
            window.Width = 800 + frame;
            window.Height = 600;
            window.Dpi = 144f;
            window.RefreshRate = 75;
            input.PointerPosition = new Engine.Vector2(10f * frame, 20f);
            input.SetButton(PointerButton.Primary, frame >= 2);
        };

        host.Run(engine);

        Assert.Equal([(801, 600, new Engine.Vector2(10f, 20f), false), (802, 600, new Engine.Vector2(20f, 20f), true), (803, 600, new Engine.Vector2(30f, 20f), true)], seen);
        Assert.Equal(144f, engine.Device.Dpi);
        Assert.Equal(75, engine.Device.RefreshRate);
    }

    /// <summary>
    /// The rate is recorded as each frame ends, so a change made at input time counts for that same
    /// frame. In frame 3 the target of 30 is still set, but the vertical sync count wins: 144 / 2 =
    /// 72.
    /// </summary>
    [Fact]
    public void Frames_are_paced_at_the_rate_the_game_sets()
    {
        var window = new FakeWindow { RefreshRate = 60 };
        var (host, engine) = Start(Options("--fixed-step", "0.1", "--frames", "3"), window);
        window.OnReadInput = (frame, _) =>
        {
            if (frame == 2)
                engine.Time.TargetFrameRate = 30;
            if (frame == 3)
            {
                window.RefreshRate = 144;
                engine.Time.VSyncCount = 2;
            }
        };

        host.Run(engine);

        Assert.Equal([60, 30, 72], window.PacedAt);
    }

    /// <summary>
    /// The first case follows from the fixed step: a refresh at 60 Hz lasts 16.67 ms and each frame
    /// moves time by 1 ms, so 17 frames pass between drawings: 1, 18, 35. The next would be 52,
    /// past the limit, and frame 40 is drawn as the last.
    /// </summary>
    [Theory]
    [InlineData(2000, 0, new[] { 1, 18, 35, 40 })] // faster than the display: drawn once a refresh, and the last frame
    [InlineData(60, 0, null)]                       // at the display's pace: every frame
    [InlineData(2000, 1, null)]                     // vertical sync holds frames to the display: every frame
    public void Frames_faster_than_the_display_are_stepped_and_paced_but_drawn_once_a_refresh(int target, int vSync, int[]? drawnFrames)
    {
        var window = new FakeWindow { RefreshRate = 60 };
        var (host, engine) = Start(Options("--fixed-step", "0.001", "--frames", "40"), window);
        engine.Time.TargetFrameRate = target;
        engine.Time.VSyncCount = vSync;
        var stepped = 0;
        // Counted by hand because the frame number the fake passes comes from BeginCount, which
        // stands still while frames are skipped.
        window.OnReadInput = (_, _) => stepped++;

        host.Run(engine);

        Assert.Equal(40, stepped);
        // EndFrame and SkipFrame both add to PacedAt, so 40 entries mean skipped frames are paced
        // too.
        Assert.Equal(40, window.PacedAt.Count);
        Assert.Equal(drawnFrames ?? Enumerable.Range(1, 40).ToArray(), window.Drawn.Select((drawn, i) => (drawn, frame: i + 1)).Where(f => f.drawn).Select(f => f.frame));
        // A skipped frame must not be begun either: each BeginFrame is matched by one EndFrame.
        Assert.Equal(window.EndCount, window.BeginCount);
    }

    /// <summary>
    /// Without the option these settings would pace at 30 in all three frames, by the target rate
    /// first and by 60 / 2 in the last. A rate of 0 is what the window gets for no pacing.
    /// </summary>
    [Fact]
    public void Uncapped_frames_are_not_paced_whatever_the_game_asks()
    {
        var options = Options("--uncapped", "--fixed-step", "0.1", "--frames", "3");
        var window = new FakeWindow { RefreshRate = 60 };
        var (host, engine) = Start(options, window);
        window.OnReadInput = (frame, _) =>
        {
            engine.Time.TargetFrameRate = 30;
            engine.Time.VSyncCount = frame == 3 ? 2 : 0;
        };

        host.Run(engine);

        Assert.Equal([0, 0, 0], window.PacedAt);
        Assert.True(WindowSettings.From(options).Uncapped, "the window is asked to turn vertical sync off");
    }

    /// <summary>
    /// Frames seen are warm-up plus recorded plus left out. Ten frames less 2 of warm-up record 8;
    /// a close before frame 6 gives 6 seen, less 2, less the quitting one, so 3; with a screenshot,
    /// 10 - 2 - 1 = 7. Warm-up frames do not count as left out.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frame-stats", "2", "--frames", "10" }, null, 8, 0)]
    [InlineData(new[] { "--frame-stats", "2" }, 6, 3, 1)]            // the frame that quits is left out
    [InlineData(new[] { "--frame-stats=2", "--frames", "10", "--screenshot", "shot.png" }, null, 7, 1)]
    public void Frame_stats_record_the_steady_frames_after_the_warm_up(string[] args, int? closeBeforeFrame, int recorded, int leftOut)
    {
        var window = new FakeWindow { CloseBeforeFrame = closeBeforeFrame };
        // Attribute arguments must be constants, so the screenshot's name is swapped here for a
        // path inside the test's folder.
        var (host, engine) = Start(Options([.. args.Select(a => a == "shot.png" ? Path.Combine(userData, a) : a), "--fixed-step", "0.1"]), window);

        Assert.Equal(ExitCodes.OK, host.Run(engine));

        var stats = host.FrameStats!;
        Assert.Equal((host.FramesRun, recorded, leftOut), (stats.FramesSeen, stats.FramesRecorded, stats.FramesLeftOut));
        var report = new StringWriter();
        stats.WriteReport(report);
        foreach (var row in new[] { "input and step", "render-list build", "draw submission", "present", "whole frame", "allocated", "collections per frame" })
            Assert.Contains(row, report.ToString());
    }

    [Fact]
    public void Without_frame_stats_nothing_is_recorded()
    {
        Assert.Null(new GameHost(Options("--frames", "1"), new FakeWindow()).FrameStats);
    }

    [Fact]
    public void An_entry_that_throws_is_reported_and_the_run_not_started()
    {
        var window = new FakeWindow();
        // Start is not used because it asserts that the entry started, and here StartEntry has to
        // return false.
        var host = new GameHost(Options("--frames", "1"), window);
        var engine = host.CreateEngine();
        engines.Add(engine);
        var logged = new List<LogEntry>();
        void Capture(LogEntry e) => logged.Add(e);
        Log.MessageLogged += Capture;
        try
        {
            Assert.False(host.StartEntry(engine, new ActionEntry(_ => throw new InvalidOperationException("no content"))));
        }
        finally
        {
            // The event is static and outlives the test, so the handler is removed even when the
            // assertion throws.
            Log.MessageLogged -= Capture;
        }

        Assert.Contains(logged, e => e.Type == LogType.Exception && e.Message.Contains("no content"));
    }

    /// <summary>
    /// The exception leaves BeginFrame in the first frame; Run has to turn it into an exit code and
    /// not let it reach the caller.
    /// </summary>
    [Fact]
    public void A_failing_window_stops_the_run_with_a_failure_instead_of_a_crash()
    {
        var window = new FakeWindow { OnBeginFrame = frame => throw new IOException("lost the device") };
        var (host, engine) = Start(Options("--fixed-step", "0.1", "--frames", "3"), window);

        Assert.Equal(ExitCodes.FAILURE, host.Run(engine));
    }

    /// <summary>A normal run saves preferences in the user data folder on quit; an isolated run (a scene or gallery of the showcase) keeps its hands off them.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Preferences_are_saved_on_quit_except_by_an_isolated_run(bool isolated, bool saved)
    {
        // Isolated is set on the parsed options directly. The value set next gives the run
        // something to save, and the folder is new, so a preferences file found there comes from
        // this run.
        var (host, engine) = Start(Options("--fixed-step", "0.1", "--frames", "1") with { Isolated = isolated }, new FakeWindow());
        Preferences.SetInt("touched", 1);

        host.Run(engine);
        engine.Dispose();

        Assert.Equal(saved, File.Exists(Path.Combine(userData, "preferences.json")));
    }

    [Fact]
    public void Preferences_survive_a_restart_and_a_truncated_file_starts_the_game_on_defaults()
    {
        // One start and end of the game on the shared user data folder. The engine is disposed
        // before the next one is made, so a value can be carried over only by what was saved.
        int RunOnce(Action<GameEngine> start)
        {
            var (host, engine) = Start(Options("--fixed-step", "0.1", "--frames", "2"), new FakeWindow(), new ActionEntry(start));
            var code = host.Run(engine);
            engine.Dispose();
            return code;
        }

        var seen = new List<int>();
        Assert.Equal(ExitCodes.OK, RunOnce(_ => Preferences.SetInt("HasPlayed", 1)));
        Assert.Equal(ExitCodes.OK, RunOnce(_ => seen.Add(Preferences.GetInt("HasPlayed"))));

        var file = Path.Combine(userData, "preferences.json");
        var text = File.ReadAllText(file);
        // Half of the JSON text cannot be parsed, as its closing brace is gone. The third run must
        // still end with OK, read 0 for the lost value and leave the broken file under the
        // .corrupt name.
        File.WriteAllText(file, text[..(text.Length / 2)]);
        var logged = new List<LogEntry>();
        void Capture(LogEntry e) => logged.Add(e);
        Log.MessageLogged += Capture;
        try
        {
            Assert.Equal(ExitCodes.OK, RunOnce(_ => seen.Add(Preferences.GetInt("HasPlayed"))));
        }
        finally
        {
            Log.MessageLogged -= Capture;
        }

        Assert.Equal([1, 0], seen);
        Assert.Contains(logged, e => e.Type == LogType.Error && e.Message.Contains("corrupt"));
        Assert.True(File.Exists(file + ".corrupt"));
    }

    /// <summary>
    /// Runs a test's delegate as the game's entry, so within StartEntry and before any frame; an
    /// exception it throws surfaces there.
    /// </summary>
    sealed class ActionEntry(Action<GameEngine> start) : IGameEntry
    {
        public string Name => "test entry";

        public void Start(GameEngine engine) => start(engine);
    }

    sealed class LifeWatcher : Component
    {
        public List<bool> Pauses { get; } = new();

        public int QuittingCalls { get; private set; }

        protected override void OnAppPaused(bool paused) => Pauses.Add(paused);

        protected override void OnAppQuitting() => QuittingCalls++;
    }

    /// <summary>
    /// Records what game code reads in its own update, one item per step, so the test checks values
    /// that have passed through the engine and not just those set on the window.
    /// </summary>
    sealed class InputProbe : Component
    {
        public List<(int, int, Engine.Vector2, bool)> Seen { get; set; } = new();

        protected override void OnUpdate() =>
            Seen.Add((Device.ScreenWidth, Device.ScreenHeight, Input.PointerPosition, Input.GetButton(PointerButton.Primary)));
    }
}
