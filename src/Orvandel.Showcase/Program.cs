using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>
/// The showcase executable: the game's command line (<see cref="LaunchOptions"/>) with the showcase's options on top
/// (<see cref="ShowcaseOptions"/>). It checks a screenshot, runs the interface check, runs a scene or gallery
/// instead of the game, or runs the game (<see cref="Orvandel.Program.Run"/>) with the showcase's parts installed
/// (<see cref="ShowcaseInstall"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = LaunchOptions.Parse(args);
        string? error = null;
        var showcase = parsed.Succeeded ? ShowcaseOptions.Read(parsed.Options!.GameArguments, out error) : null;
        if (showcase == null)
        {
            Console.Error.WriteLine($"Orvandel.Showcase: {parsed.Error ?? error}");
            Console.Error.WriteLine(ShowcaseOptions.USAGE + LaunchOptions.USAGE);
            return ExitCodes.USAGE;
        }

        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.WriteLine(ShowcaseOptions.USAGE + LaunchOptions.USAGE);
            return ExitCodes.OK;
        }

        if (showcase.CheckScreenshotPath != null && options.AllArguments.Count != options.GameArguments.Count)
        {
            Console.Error.WriteLine("Orvandel.Showcase: --check-screenshot runs on its own (or with a gallery or --probes FILE): give it no other options");
            return ExitCodes.USAGE;
        }

        if (showcase.CheckScreenshotPath != null && showcase.ProbesPath != null)
            return ScreenshotCheckCommand.RunWithProbeFile(showcase.CheckScreenshotPath, showcase.ProbesPath, Console.Out);

        if (showcase.CheckScreenshotPath != null)
        {
            return ScreenshotCheckCommand.Run(showcase.CheckScreenshotPath, Console.Out, showcase.Scene == ShowcaseOptions.MODEL_GALLERY,
                showcase.Scene == ShowcaseOptions.EFFECT_GALLERY, showcase.Scene == ShowcaseOptions.UI_GALLERY, showcase.Scene == ShowcaseOptions.WIDGET_GALLERY);
        }

        if (LabelScreenshotCheck.PathIn(showcase.GameArguments) is { } labelScreenshot)
            return LabelScreenshotCheck.Run(labelScreenshot, Console.Out);

        if (MenuScreenshotCheck.In(showcase.GameArguments) is { } menuScreenshot)
            return MenuScreenshotCheck.Run(menuScreenshot, Console.Out);

        if (UiCheckCommand.Requested(showcase.GameArguments))
            return UiCheckCommand.Run(options.Headless, Console.Out);

        if (showcase.Scene != null && options.ReplayPath != null)
        {
            Console.Error.WriteLine("Orvandel.Showcase: --replay and the scenes and galleries each replace the game: give one");
            return ExitCodes.USAGE;
        }

        // Effect templates name the game's effect scripts, and the effect gallery runs without the game: load the
        // game's assembly so those names resolve.
        if (showcase.Scene == ShowcaseOptions.EFFECT_GALLERY)
            _ = typeof(ZorvClient.VFXManager).Assembly.FullName;

        ShowcaseInstall.Listen(showcase.GameArguments);
        return Orvandel.Program.Run(options with { Isolated = showcase.Scene != null, GameArguments = showcase.GameArguments }, new GameLaunch
        {
            Entry = _ => Scene(showcase),
            GameInstalled = ShowcaseInstall.Install,
        });
    }

    static IGameEntry? Scene(ShowcaseOptions showcase) => showcase.Scene switch
    {
        ShowcaseOptions.FIXTURE_SCENE => new FixtureScene(),
        ShowcaseOptions.MODEL_GALLERY => new ModelGallery(showcase.GameArguments.FirstOrDefault()),
        ShowcaseOptions.EFFECT_GALLERY => new EffectGallery(showcase.GameArguments.FirstOrDefault()),
        ShowcaseOptions.UI_GALLERY => new UiGallery(),
        ShowcaseOptions.WIDGET_GALLERY => new WidgetGallery(),
        _ => null,
    };
}
