using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>
/// The showcase's own options, read from what the host's parser handed on to the game: a scene or gallery to run
/// instead of the game, and the screenshot check. Everything else stays the game's.
/// </summary>
public sealed class ShowcaseOptions
{
    public const string FIXTURE_SCENE = "--fixture-scene";
    public const string MODEL_GALLERY = "--model-gallery";
    public const string EFFECT_GALLERY = "--effect-gallery";
    public const string UI_GALLERY = "--ui-gallery";
    public const string WIDGET_GALLERY = "--widget-gallery";
    public const string CHECK_SCREENSHOT = "--check-screenshot";
    public const string PROBES = "--probes";

    static readonly string[] scenes = [FIXTURE_SCENE, MODEL_GALLERY, EFFECT_GALLERY, UI_GALLERY, WIDGET_GALLERY];

    /// <summary>The scene or gallery to run instead of the game (one of the options above); none for the game.</summary>
    public string? Scene { get; private init; }

    /// <summary>Check a screenshot of <see cref="Scene"/> (the fixture scene without one) and exit, instead of running.</summary>
    public string? CheckScreenshotPath { get; private init; }

    /// <summary>With <see cref="CheckScreenshotPath"/>: a file of probes (written by the run that took the screenshot) to check instead.</summary>
    public string? ProbesPath { get; private init; }

    /// <summary>The game's arguments without the showcase's own.</summary>
    public IReadOnlyList<string> GameArguments { get; private init; } = [];

    /// <summary>Reads <paramref name="gameArguments"/>; null with <paramref name="error"/> for a mistake.</summary>
    public static ShowcaseOptions? Read(IReadOnlyList<string> gameArguments, out string? error)
    {
        ArgumentNullException.ThrowIfNull(gameArguments);
        error = null;
        string? scene = null, check = null, probes = null;
        var rest = new List<string>();
        for (var i = 0; i < gameArguments.Count; i++)
        {
            var arg = gameArguments[i] ?? string.Empty;
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            var name = eq > 0 ? arg[..eq] : arg;
            if (Array.IndexOf(scenes, name) >= 0)
            {
                if (eq > 0)
                    error = $"{name} takes no value";
                else if (scene != null)
                    error = scene == name ? $"{name} is given twice" : $"{scene} and {name} each replace the game: give one";
                if (error != null)
                    return null;
                scene = name;
                continue;
            }

            if (name is CHECK_SCREENSHOT or PROBES)
            {
                string value;
                if (eq > 0)
                    value = arg[(eq + 1)..];
                else if (i + 1 < gameArguments.Count && !gameArguments[i + 1].StartsWith("--", StringComparison.Ordinal))
                    value = gameArguments[++i];
                else
                    value = string.Empty;
                if (string.IsNullOrWhiteSpace(value))
                    error = $"{name} needs a path";
                else if ((name == CHECK_SCREENSHOT ? check : probes) != null)
                    error = $"{name} is given twice";
                if (error != null)
                    return null;
                if (name == CHECK_SCREENSHOT)
                    check = value;
                else
                    probes = value;
                continue;
            }

            // A near miss of a showcase option would reach the game, which ignores it: the run would look fine
            // and show the game instead of the scene asked for.
            if (name.StartsWith("--", StringComparison.Ordinal) && LaunchOptions.NearMiss(name, [.. scenes, CHECK_SCREENSHOT, PROBES]) is { } meant)
            {
                error = $"unknown option \"{name}\" (did you mean {meant}?)";
                return null;
            }

            rest.Add(arg);
        }

        if (probes != null && check == null)
            error = "--probes goes with --check-screenshot";
        else if (probes != null && scene != null)
            error = $"--probes and {scene} are two ways of choosing the checks: give one";
        else if (check != null && rest.Count > 0)
            error = "--check-screenshot runs on its own (or with a gallery or --probes FILE): give it no other options";
        return error != null ? null : new ShowcaseOptions { Scene = scene, CheckScreenshotPath = check, ProbesPath = probes, GameArguments = rest };
    }

    public const string USAGE = """
        Usage: Orvandel.Showcase [options] [game arguments]

        The game with its window checks on top. It takes the game's options (below) and these:
          --fixture-scene          draw a fixed test scene instead of the game
          --model-gallery          draw every built model, animated, instead of the game
          --effect-gallery         draw every built effect, playing, instead of the game (a text after it
                                   shows only the effects whose names hold it)
          --ui-gallery             show every interface widget kind in its states, in both languages, after
                                   a short scripted demo (a click, a drag, a scroll, typing)
          --widget-gallery         show the game's widget templates in both languages instead of the game
          --check-screenshot FILE  check a screenshot of the fixture scene and exit (0 = as expected); with
                                   a gallery, a screenshot of that gallery; with --probes FILE, against the
                                   probes in FILE (a JSON list a run wrote)
          --check-label-screenshot FILE, --check-loading-screenshot FILE, --check-error-dialog-screenshot FILE
                                   check a screenshot of the fortress view's label, start-up's loading screen
                                   or its error dialog and exit
          --ui-check               walk every screen at three window sizes in both languages and judge it
          --ui-probes FILE         write, every few frames, what a script driving the game needs to find
        and the game arguments of the smoke run's walks and probes (see .ci/smoke and .ci/smoke.d).

        """;
}
