using System.Globalization;

namespace Orvandel.Host;

/// <summary>Reads the command line into <see cref="LaunchOptions"/>; see <see cref="LaunchOptions.USAGE"/> for the options.</summary>
static class LaunchOptionsParser
{
    const int max_size = 16384;

    // Options that take a value, accepted as "--name value" or "--name=value".
    static readonly string[] valued = ["--frames", "--screenshot", "--fixed-step", "--size", "--user-data", "--replay"];
    static readonly string[] flags = ["--headless", "--uncapped", "--cpu-world", "--help", "-h"];

    // Takes a value when one is joined ("--frame-stats=120") or the next argument is a whole number.
    const string frame_stats = "--frame-stats";

    public static LaunchOptionsParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var seenFlags = new HashSet<string>(StringComparer.Ordinal);
        var game = new List<string>();

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i] ?? string.Empty;
            if (arg == "--")
            {
                for (var j = i + 1; j < args.Count; j++)
                    game.Add(args[j]);
                break;
            }

            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            var name = eq > 0 ? arg[..eq] : arg;

            if (name == frame_stats)
            {
                var value = eq > 0 ? arg[(eq + 1)..] : string.Empty;
                if (eq > 0 && value.Length == 0)
                    return Fail($"{name} takes a whole number of warm-up frames after \"=\"");
                if (eq < 0 && i + 1 < args.Count && IsWholeNumber(args[i + 1]))
                    value = args[++i];
                if (!values.TryAdd(name, value))
                    return Fail($"{name} is given twice");
                continue;
            }

            if (Array.IndexOf(flags, name) >= 0)
            {
                if (eq > 0)
                    return Fail($"{name} takes no value");
                var key = name == "-h" ? "--help" : name;
                if (!seenFlags.Add(key))
                    return Fail($"{key} is given twice");
                continue;
            }

            if (Array.IndexOf(valued, name) >= 0)
            {
                string value;
                if (eq > 0)
                {
                    value = arg[(eq + 1)..];
                }
                else
                {
                    // A following option is not taken as the value: "--frames --headless" is a mistake, not a frame count.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        return Fail($"{name} needs a value");
                    value = args[++i];
                }

                if (!values.TryAdd(name, value))
                    return Fail($"{name} is given twice");
                continue;
            }

            // An option the host does not know goes to the game, unless it is a near miss of one the host does
            // know: "--headles" run as a windowed game would hide the mistake behind a run that looks fine.
            if (name.StartsWith("--", StringComparison.Ordinal) && NearestHostOption(name) is { } meant)
                return Fail($"unknown option \"{name}\" (did you mean {meant}?)");

            game.Add(arg);
        }

        return Build(args, values, seenFlags, game);
    }

    static LaunchOptionsParseResult Build(IReadOnlyList<string> args, Dictionary<string, string> values, HashSet<string> seenFlags, List<string> game)
    {
        int? frames = null;
        if (values.TryGetValue("--frames", out var framesText))
        {
            if (!int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                return Fail($"--frames needs a whole number of at least 1, not \"{framesText}\"");
            frames = n;
        }

        double? fixedStep = null;
        if (values.TryGetValue("--fixed-step", out var stepText))
        {
            if (!double.TryParse(stepText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 1)
                return Fail($"--fixed-step needs seconds above 0 and at most 1, not \"{stepText}\"");
            fixedStep = s;
        }

        int? frameStatsWarmup = null;
        if (values.TryGetValue(frame_stats, out var warmupText))
        {
            if (warmupText.Length == 0)
                frameStatsWarmup = LaunchOptions.DEFAULT_FRAME_STATS_WARMUP;
            else if (int.TryParse(warmupText, NumberStyles.None, CultureInfo.InvariantCulture, out var w))
                frameStatsWarmup = w;
            else
                return Fail($"{frame_stats} takes a whole number of warm-up frames, not \"{warmupText}\"");
        }

        int width = LaunchOptions.DEFAULT_WIDTH, height = LaunchOptions.DEFAULT_HEIGHT;
        if (values.TryGetValue("--size", out var sizeText) && !TryParseSize(sizeText, out width, out height))
            return Fail($"--size needs WIDTHxHEIGHT in pixels (1 to {max_size} each), not \"{sizeText}\"");

        foreach (var pathOption in new[] { "--screenshot", "--user-data", "--replay" })
        {
            if (values.TryGetValue(pathOption, out var path) && string.IsNullOrWhiteSpace(path))
                return Fail($"{pathOption} needs a path");
        }

        var options = new LaunchOptions
        {
            Frames = frames,
            ScreenshotPath = values.GetValueOrDefault("--screenshot"),
            ReplayPath = values.GetValueOrDefault("--replay"),
            UserDataPath = values.GetValueOrDefault("--user-data"),
            FixedStep = fixedStep,
            Width = width,
            Height = height,
            Headless = seenFlags.Contains("--headless"),
            Uncapped = seenFlags.Contains("--uncapped"),
            CpuWorld = seenFlags.Contains("--cpu-world"),
            FrameStatsWarmup = frameStatsWarmup,
            ShowHelp = seenFlags.Contains("--help"),
            GameArguments = game.ToArray(),
            AllArguments = args.ToArray(),
        };

        if (options.Headless && options.ScreenshotPath != null)
            return Fail("--screenshot needs a window: leave out --headless (without a display, run under xvfb-run)");
        return LaunchOptionsParseResult.Success(options);
    }

    /// <summary>
    /// The host option <paramref name="name"/> is most likely a misspelling of: one or two letters added, left out,
    /// changed or swapped, or a single dash short; null when it is no near miss of any.
    /// </summary>
    internal static string? NearestHostOption(string name) => Nearest(name, valued.Concat(flags).Append(frame_stats));

    /// <summary>The option of <paramref name="options"/> that <paramref name="name"/> is most likely a misspelling of; null when none.</summary>
    public static string? Nearest(string name, IEnumerable<string> options)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var option in options)
        {
            if (option.Length < 4 || option == name)
                continue;
            var distance = EditDistance(name, option);
            // Short options get one edit: two would make "--size" a near miss of many unrelated words.
            var allowed = option.Length <= 8 ? 1 : 2;
            if (distance <= allowed && distance < bestDistance)
            {
                best = option;
                bestDistance = distance;
            }
        }

        return best;
    }

    // Optimal string alignment distance: insertions, deletions, substitutions and swaps of neighbours.
    static int EditDistance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
            d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++)
            d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }

        return d[a.Length, b.Length];
    }

    static bool IsWholeNumber(string? text) =>
        !string.IsNullOrEmpty(text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= max_size
            && height is >= 1 and <= max_size;
    }

    static LaunchOptionsParseResult Fail(string error) => LaunchOptionsParseResult.Failure(error);
}
