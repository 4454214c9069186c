using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// The command line, read once at start. The host's own options are parsed here; everything it does not know
/// (and everything after a lone "--") is kept, in order and untouched, in <see cref="GameArguments"/>, which the
/// executable hands to the game through its entry (a deep link, for instance).
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>Frames run before <c>--frame-stats</c> starts recording, when no number is given.</summary>
    public const int DEFAULT_FRAME_STATS_WARMUP = 60;

    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    /// <summary>Quit after this many frames; null runs until the game or the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Run without a window, drawing nothing.</summary>
    public bool Headless { get; init; }

    /// <summary>Play this replay file in the window instead of starting the game.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Seconds the clock moves per frame instead of following real time; null follows real time.</summary>
    public double? FixedStep { get; init; }

    /// <summary>
    /// Frames follow one another as fast as they can be made: no pacing, no vertical sync, and the frame rate the
    /// game asks for is ignored. For measuring what a frame costs.
    /// </summary>
    public bool Uncapped { get; init; }

    /// <summary>
    /// Lit models are sent through the window library's batch each frame and shaded on the CPU instead of being
    /// kept on the graphics card and shaded there. For comparing the two.
    /// </summary>
    public bool CpuWorld { get; init; }

    /// <summary>
    /// Record each frame's phase times, allocations and collections after this many warm-up frames and print
    /// their distribution at exit; null records nothing.
    /// </summary>
    public int? FrameStatsWarmup { get; init; }

    public int Width { get; init; } = DEFAULT_WIDTH;

    public int Height { get; init; } = DEFAULT_HEIGHT;

    /// <summary>Overrides the folder the application writes to (preferences, caches).</summary>
    public string? UserDataPath { get; init; }

    /// <summary>The folder the application writes to: <see cref="UserDataPath"/> made absolute, or the default one.</summary>
    public string UserDataFolder() => UserDataPath != null ? Path.GetFullPath(UserDataPath) : ApplicationState.DefaultPersistentDataPath(ApplicationState.DEFAULT_PRODUCT_NAME);

    public bool ShowHelp { get; init; }

    /// <summary>
    /// The run checks the drawing rather than plays: it neither reads nor writes the player's preferences and seeds
    /// its cosmetic randomness the same each time. Not a command-line option: a launcher that runs scenes of its own
    /// (the showcase executable) sets it.
    /// </summary>
    public bool Isolated { get; init; }

    /// <summary>Arguments the host did not take, in the order they were given, for the game.</summary>
    public IReadOnlyList<string> GameArguments { get; init; } = Array.Empty<string>();

    /// <summary>The arguments as given.</summary>
    public IReadOnlyList<string> AllArguments { get; init; } = Array.Empty<string>();

    public static LaunchOptionsParseResult Parse(IReadOnlyList<string> args) => LaunchOptionsParser.Parse(args);

    /// <summary>
    /// The option of <paramref name="options"/> that <paramref name="name"/> is one or two letters off (the host's
    /// own test for a misspelling, for a launcher with options of its own); null when it is no near miss of any.
    /// </summary>
    public static string? NearMiss(string name, IEnumerable<string> options) => LaunchOptionsParser.Nearest(name, options);

    public const string USAGE = """
        Usage: Orvandel [options] [game arguments]

          --frames N               quit after N frames
          --screenshot FILE        write a PNG of the last frame to FILE (needs a window)
          --headless               run without a window (nothing is drawn); needs no display
          --replay FILE            play the replay file FILE (a recorded battle) instead of the game
          --fixed-step SECONDS     move the clock by SECONDS each frame instead of following real time
          --uncapped               run frames back to back: no pacing, no vertical sync, the game's frame
                                   rate ignored
          --cpu-world              send lit models through the batch each frame, shaded on the CPU, instead
                                   of keeping them on the graphics card
          --frame-stats [WARMUP]   after WARMUP frames (default 60), record each frame's times (input and
                                   step, render-list build, draw submission, present), bytes allocated and
                                   collections; print p50 / p90 / p99 / max of each at exit
          --size WIDTHxHEIGHT      window size in pixels (default 1280x720)
          --user-data DIR          folder for preferences and other files the application writes
          --help                   show this text

        Game arguments (after the options above, or after "--"):
          --service ws://HOST:PORT play against a service process instead of the embedded one
          --offline                play without any service
          --language LANG          play in LANG (en-us, zh-cn) instead of the system's language
          --skip-tutorials         start without the tutorials
          --developer              the developer tools (F9 test error, F10 support, F11 grid cubes, the
                                   developer menu)
          --quit-in-state STATE    quit three frames after the game reaches the game-mode state STATE
          --steady-frames N        with --quit-in-state: count the bytes allocated over N frames there
          --fortress-preview[=FILE]
                                   start offline on the default fortress (or the fortress document FILE)
          --kingdom-map            go on to the kingdom map once start-up reaches the fortress view

        Anything else, and everything after "--", is passed to the game unchanged; an option one or two
        letters off one of the first list is refused as a misspelling (put it after "--" to hand it to the
        game).
        Without a display (Linux: DISPLAY / WAYLAND_DISPLAY unset) use --headless, or run under
        xvfb-run -a -s "-screen 0 1280x720x24" Orvandel ...
        """;
}
