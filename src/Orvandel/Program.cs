using System.Runtime.InteropServices;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel;

/// <summary>
/// Reads the command line, opens the host (a window, or headless), makes the engine, starts what runs in it and
/// pumps frames until the end. What runs is the game (<see cref="GameFlowEntry"/>), or a recorded battle with
/// --replay. A launcher that runs the game with more on top (the showcase executable) calls <see cref="Run"/> with
/// its <see cref="GameLaunch"/>.
/// </summary>
public static class Program
{
    /// <summary>The game option that prints how long each phase of start-up took (<see cref="StartupPhases"/>).</summary>
    public const string StartupPhasesOption = "--startup-phases";

    public static int Main(string[] args)
    {
        var parsed = LaunchOptions.Parse(args);
        if (!parsed.Succeeded)
        {
            Console.Error.WriteLine($"Orvandel: {parsed.Error}");
            Console.Error.WriteLine(LaunchOptions.USAGE);
            return ExitCodes.USAGE;
        }

        var options = parsed.Options!;
        if (options.GameArguments.Contains(StartupPhasesOption))
            StartupPhases.Enable();
        StartupPhases.Mark("command line read");
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.USAGE);
            return ExitCodes.OK;
        }

        // Started before the host and the game run any of their code, so that the last start's methods are being
        // compiled on a background thread by the time the main thread calls them.
        StartupJitProfile.Start(options);
        return Run(options, new GameLaunch());
    }

    /// <summary>Runs <paramref name="options"/>: the game, a replay or what <paramref name="launch"/> puts instead; the exit code.</summary>
    public static int Run(LaunchOptions options, GameLaunch launch)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(launch);
        if (!GameServiceLaunch.Apply(options.GameArguments, Console.Error) || !StateWatch.TryParse(options.GameArguments, Console.Error, out var quitInState)
            || !StateWatch.TryParseSteadyFrames(options.GameArguments, Console.Error, out var steadyFrames))
            return ExitCodes.USAGE;

        // A replay file that cannot be read is refused before any window opens, with its reason.
        if (options.ReplayPath != null && ZorvClient.ReplayRun.ReadFile(options.ReplayPath, out var replayProblem) == null)
        {
            Console.Error.WriteLine($"Orvandel: the replay {options.ReplayPath} cannot be played: {replayProblem}");
            return ExitCodes.FAILURE;
        }

        // The game's own start (no launcher's entry, no replay) knows its user-data folder from the command line:
        // the rules sets are read ahead and the game's own service (its store, its rules) is made on workers from
        // here, while the window opens and the game's first frames run.
        var readAheadEarly = launch.Entry == null && options.ReplayPath == null;
        if (readAheadEarly)
            StartReadAhead(options.UserDataFolder());

        using var host = GameHost.Create(options, new RaylibWindowFactory(), Environment.GetEnvironmentVariable, DisplayCheck.IsUnixDesktop, Console.Error);
        if (host == null)
            return ExitCodes.USAGE;
        StartupPhases.Mark(options.Headless ? "host opened (headless)" : "window opened");

        // Ctrl+C and a termination request ask for a normal quit (preferences saved, window closed); a second
        // one ends the process at once.
        var quitAsked = false;
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = !quitAsked;
            quitAsked = true;
            host.RequestQuit();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        var replacement = launch.Entry?.Invoke(options);
        var playsGame = replacement == null && options.ReplayPath == null;
        // The window shows the game's title while the engine and the game start (the boot screen follows).
        if (playsGame && !options.Headless)
            host.ShowSplash(ZorvClient.UI.TitleArt.Make());
        StartupPhases.Mark("title shown");

        using var engine = host.CreateEngine();
        if (playsGame && !readAheadEarly)
            StartReadAhead(engine.Application.PersistentDataPath);
        StartupPhases.Mark("engine made");
        var game = !playsGame ? null : new GameFlowEntry(echoStateToConsole: options.Headless, options.GameArguments, quitInState, drawBattles: !options.Headless, steadyFrames: steadyFrames, headless: options.Headless)
        {
            Installed = launch.GameInstalled,
        };
        IGameEntry entry = game ?? replacement ?? new ReplayEntry(options.ReplayPath!, options.GameArguments);
        if (!host.StartEntry(engine, entry))
            return ExitCodes.FAILURE;
        StartupPhases.Mark("game installed");

        var code = host.Run(engine);
        // A run that stopped in a state printed its phases there; another prints them at its end.
        if (StartupPhases.Enabled && game?.Watch is not { Reached: true })
            StartupPhases.Write(Console.Out);
        host.FrameStats?.WriteReport(Console.Out);
        if (code == ExitCodes.OK && game?.Watch is { Reached: false } watch)
        {
            // NOTE: a run asked to stop in a state that ended anywhere else (the frame limit, a quit from an alert)
            // did not do what it was asked.
            Console.Error.WriteLine(watch.NotReachedMessage());
            return ExitCodes.FAILURE;
        }

        // NOTE: a run asked for a figure (a steady count, frame statistics) that ended without it did not do what it
        // was asked either; it fails with the reason rather than pass as a measurement.
        if (code == ExitCodes.OK && game?.Watch?.MissingFigure() is { } missing)
        {
            Console.Error.WriteLine(missing);
            return ExitCodes.FAILURE;
        }

        if (code == ExitCodes.OK && host.FrameStats is { FramesRecorded: 0 } stats)
        {
            Console.Error.WriteLine($"Orvandel: --frame-stats recorded no frame: the run ended after {stats.FramesSeen} frame(s), within its warm-up of {stats.WarmupFrames}");
            return ExitCodes.FAILURE;
        }

        return code == ExitCodes.OK && game?.StartFailed == true ? ExitCodes.FAILURE : code;
    }

    // The rules sets read, the embedded service made and the boot screen's blurred title worked out on workers
    // while the game starts (its user-data folder).
    static void StartReadAhead(string userData)
    {
        ZorvClient.UI.TitleArt.PrepareBlur();
        RulesDataReadAhead.Start(ZorvRulesDataKeysRegistry.BuildKeys(), new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot));
        GameServiceLaunch.StartEmbedded(userData);
    }
}
