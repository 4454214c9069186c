using System.Runtime.InteropServices;
using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel;

/// <summary>
/// Reads the command line, opens the host (a window, or headless), makes the engine, starts what runs in it and
/// pumps frames until the end. What runs is the game (<see cref="GameFlowEntry"/>), or the fixture scene with
/// --fixture-scene.
/// </summary>
public static class Program
{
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
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.USAGE);
            return ExitCodes.OK;
        }

        if (options.CheckScreenshotPath != null)
            return options.ProbesPath != null
                ? ScreenshotCheckCommand.RunWithProbeFile(options.CheckScreenshotPath, options.ProbesPath, Console.Out)
                : ScreenshotCheckCommand.Run(options.CheckScreenshotPath, Console.Out, options.ModelGallery);

        if (!GameServiceLaunch.Apply(options.GameArguments, Console.Error))
            return ExitCodes.USAGE;

        using var host = GameHost.Create(options, new RaylibWindowFactory(), Environment.GetEnvironmentVariable, DisplayCheck.IsUnixDesktop, Console.Error);
        if (host == null)
            return ExitCodes.USAGE;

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

        using var engine = host.CreateEngine();
        var game = options.FixtureScene || options.ModelGallery ? null : new GameFlowEntry(echoStateToConsole: options.Headless, options.GameArguments);
        IGameEntry entry = game != null ? game : options.ModelGallery ? new ModelGallery(options.GameArguments.FirstOrDefault()) : new FixtureScene();
        if (!host.StartEntry(engine, entry))
            return ExitCodes.FAILURE;

        var code = host.Run(engine);
        host.FrameStats?.WriteReport(Console.Out);
        return code == ExitCodes.OK && game?.StartFailed == true ? ExitCodes.FAILURE : code;
    }
}
