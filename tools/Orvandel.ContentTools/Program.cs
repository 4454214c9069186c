/*
 * Turns a command line into one content build or check. Main matches the sub-command name together
 * with its argument count, then passes the folders and the console's two writers to that command's
 * static Run. The bundles command takes an open-ended list of options, so RunBundles parses those
 * first and calls its command only when they all made sense. The number a command returns becomes
 * the process exit code, while 2 is returned from here for a command line that could not be
 * dispatched.
 */
namespace Orvandel.ContentTools;

/// <summary>Entry point: one sub-command per kind of content.</summary>
public static class Program
{
    /// <summary>
    /// The closing quotes set the left margin: their indentation is stripped from the lines above,
    /// so a line indented less than them does not compile. An option added to the switch or to
    /// RunBundles has to be described here by hand, as nothing derives this text from the code.
    /// </summary>
    const string usage = """
        Orvandel content tools

          grids <source-folder> <output-folder>
              Builds every <name>.json of the source folder into <output-folder>/<name>.bytes (fortress grid buffers).

          models <source-folder> <output-folder>
              Builds every <name>.json model description of the source folder (gamedata/models, shared motions in
              its motions/ folder) into <output-folder>/<name>.model.json (model assets), and every path template
              description of its paths/ folder into <output-folder>/<name>.paths.json (widths, colours, textures).

          effects <source-folder> <output-folder>
              Builds every <name>.json effect description of the source folder (gamedata/effects) into
              <output-folder>/<name>.template.json (effect templates the bundles carry).

          ui-atlas <source-folder> <output-folder>
              Draws every <name>.svg of the source folder (gamedata/ui/atlas) into the interface atlas:
              <output-folder>/ui.texture and ui.atlas.json (sprites by name; data-border marks sliced borders).

          card-art <content-folder> <output-folder>
              Draws every card's picture into the card atlas: heroes and rooms from their models, spells, abilities
              and kingdom cards from ui/cards/<image name>.svg, troops from their models by their troop sprites;
              <output-folder>/cards.texture and ui.atlas.json.

          ui-layouts <source-folder> <atlas-json> <output-folder>
              Builds every <Name>.layout.json of the source folder (gamedata/ui/layouts) into
              <output-folder>/<Name>.template.json (interface templates); sprites are checked against the atlas,
              colour and style names against the theme beside the source folder (gamedata/ui/theme.json).

          audio <source-folder> <output-folder> [--rules <rules-folder>]
              Synthesises every sound and music loop of the source folder (gamedata/audio: sounds.json,
              characters.json, music/*.json) into <output-folder>/<name>.wav; with --rules, every character kind of
              the rendering data must have its attack and hit sound.

          fonts <package-assembly> <output-folder>
              Takes the interface fonts (Inter-Regular.ttf, Inter-Bold.ttf) out of the font package's assembly
              (Avalonia.Fonts.Inter.dll: its embedded resource table) into <output-folder>; the assembly is read, not
              loaded. A missing or malformed assembly, table or font fails.

          tutorials <source-folder>
              Checks every tutorial document of the source folder (gamedata/tutorials): the game's metadata read
              and the element form of its configurations and commands; another version or a grammar break fails,
              named with its file and JSON path.

          bundles <content-folder> <data-folder> [--platforms Windows,OSX,Linux] [--changelist N] [--generated <folder>]
              Builds the asset bundles of the content folder (gamedata/) into <data-folder>/AssetBundles/<platform>/,
              with the platform and versions manifests, and writes the variant configuration resource. A pattern
              that matches nothing in the content folder is looked up in the generated folder (built content such
              as models/*.model.json).
        """;

    public static int Main(string[] args)
    {
        // The length test must come first, because args[0] throws on an empty command line. Both
        // cases print the usage to standard output, but only an explicit request for help counts
        // as success; a bare call returns 2, so a script that lost its arguments still fails.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(usage);
            return args.Length == 0 ? 2 : 0;
        }

        // The guards count the sub-command itself, so "grids in out" has length 3. A known name
        // with too few or too many arguments matches no case and falls to default, which is why
        // the cases can index args without further checks.
        switch (args[0])
        {
            case "grids" when args.Length == 3:
                return GridBuildCommand.Run(args[1], args[2], Console.Out, Console.Error);

            case "models" when args.Length == 3:
                return ModelBuildCommand.Run(args[1], args[2], Console.Out, Console.Error);

            case "effects" when args.Length == 3:
                return EffectBuildCommand.Run(args[1], args[2], Console.Out, Console.Error);

            case "ui-atlas" when args.Length == 3:
                return UiAtlasBuildCommand.Run(args[1], args[2], Console.Out, Console.Error);

            case "card-art" when args.Length == 3:
                return CardArtBuildCommand.Run(args[1], args[2], Console.Out, Console.Error);

            case "ui-layouts" when args.Length == 4:
                return UiLayoutBuildCommand.Run(args[1], args[2], args[3], Console.Out, Console.Error);

            // Without rules the third argument is null. The option is accepted only in the fixed
            // position after both folders, so "audio --rules r in out" has the right length but
            // fails the test on args[3] and ends in default.
            case "audio" when args.Length == 3:
                return AudioBuildCommand.Run(args[1], args[2], null, Console.Out, Console.Error);

            case "audio" when args.Length == 5 && args[3] == "--rules":
                return AudioBuildCommand.Run(args[1], args[2], args[4], Console.Out, Console.Error);

            case "fonts" when args.Length == 3:
                return FontExtractCommand.Run(args[1], args[2], Console.Out, Console.Error);

            case "tutorials" when args.Length == 2:
                return TutorialCheckCommand.Run(args[1], Console.Out, Console.Error);

            // Three is the minimum here: the name and two folders. Whatever follows is left for
            // RunBundles to accept or refuse.
            case "bundles" when args.Length >= 3:
                return RunBundles(args);

            // The message and the usage go to the error writer, keeping standard output free for
            // results.
            default:
                Console.Error.WriteLine($"Unknown or incomplete command: {string.Join(' ', args)}");
                Console.Error.WriteLine(usage);
                return 2;
        }
    }

    /// <summary>
    /// Requires at least three arguments, which the guard in Main ensures. If an option is
    /// repeated, the last one wins.
    /// </summary>
    static int RunBundles(string[] args)
    {
        IReadOnlyList<string> platforms = BundleBuildCommand.DesktopPlatforms;
        var changelist = 1;
        string? generated = null;
        // Options start after the two folders. A branch that takes a value advances i past it: for
        // "bundles c d --changelist 7", i is 3, the value is read at 4, and the loop goes on at 5.
        for (var i = 3; i < args.Length; i++)
        {
            // An option is recognised only if a value follows it. The list is split at commas with
            // blanks trimmed and empty entries dropped, so "Windows, OSX," gives Windows and OSX.
            if (args[i] == "--platforms" && i + 1 < args.Length)
                platforms = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            else if (args[i] == "--generated" && i + 1 < args.Length)
                generated = args[++i];
            else if (args[i] == "--changelist" && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) && value > 0)
                changelist = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else
            {
                // Also reached by a known option whose value is missing or unusable: "--changelist
                // 0" fails the check for a positive number before i advances, so the message names
                // the option and not its value. Nothing has been built at this point.
                Console.Error.WriteLine($"Unknown option: {args[i]}");
                Console.Error.WriteLine(usage);
                return 2;
            }
        }

        return BundleBuildCommand.Run(args[1], args[2], platforms, changelist, Console.Out, Console.Error, generated);
    }
}
