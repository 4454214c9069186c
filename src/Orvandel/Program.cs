using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel;

/// <summary>
/// Reads the command line, opens the host (a window, or headless), makes the engine, starts what runs in it and
/// pumps frames until the end. What runs is the game's entry component when the game has one (see
/// <see cref="GameEntryPoint"/>), the fixture scene with --fixture-scene, and otherwise an empty scene.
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
            return ScreenshotCheckCommand.Run(options.CheckScreenshotPath, Console.Out);

        options.Publish();
        using var host = GameHost.Create(options, new RaylibWindowFactory(), Environment.GetEnvironmentVariable, DisplayCheck.IsUnixDesktop, Console.Error);
        if (host == null)
            return ExitCodes.USAGE;

        // Ctrl+C asks for a normal quit (preferences saved, window closed); a second one ends the process at once.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = !quitAsked;
            quitAsked = true;
            host.RequestQuit();
        };

        using var engine = host.CreateEngine();
        IGameEntry entry = options.FixtureScene ? new FixtureScene() : GameEntryPoint.Resolve(GameAssembly.Assembly);
        if (!host.StartEntry(engine, entry))
            return ExitCodes.FAILURE;
        return host.Run(engine);
    }

    static volatile bool quitAsked;
}
