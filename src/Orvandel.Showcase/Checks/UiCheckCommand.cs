using System.Diagnostics;
using System.Text.Json;
using ZorvClient.UI.Check;

namespace Orvandel.Showcase;

/// <summary>
/// "--ui-check" (read by the executable): runs the game once per window size and language, each run a scripted
/// player (<see cref="UiCheckWalker"/>) in a fresh user-data folder against the embedded service, gathers their
/// findings into one table (screen, size, language, finding, element path) and exits 1 on any. In a window the
/// runs also judge contrast on the drawn frames and write a screenshot of every screen at 1280x720 and at 1024x600
/// (named with the size) in both languages to out/screens/.
/// </summary>
public static class UiCheckCommand
{
    public const string Option = "--ui-check";

    public static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1024, 600), (1920, 1080)];

    public static readonly string[] Languages = ["en-us", "zh-cn"];

    /// <summary>Runs at once (each has its own folder, service and window).</summary>
    public const int AtOnce = 3;

    public static bool Requested(IReadOnlyList<string> gameArguments) => gameArguments.Contains(Option) && !gameArguments.Contains(UiCheckWalker.RunOption);

    public static int Run(bool headless, TextWriter output)
    {
        var work = Directory.CreateTempSubdirectory("orvandel-ui-check-");
        var screens = Path.GetFullPath(Path.Combine("out", "screens"));
        var runs = (from size in Sizes from language in Languages select (size, language)).ToList();
        var rows = new List<UiCheckRow>[runs.Count];
        var screensSeen = new List<string>[runs.Count];
        try
        {
            Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = AtOnce }, i =>
            {
                var (size, language) = runs[i];
                (rows[i], screensSeen[i]) = RunOne(work.FullName, size, language, headless, headless ? null : screens);
                // A run that could not open its window (the virtual display went away under it) is tried once more:
                // that says nothing of the screens.
                if (!headless && rows[i] is [{ Kind: UiFindingKind.Unreached, Screen: "(start-up)" } lost] && lost.Detail.Contains("cannot open a window", StringComparison.Ordinal))
                    (rows[i], screensSeen[i]) = RunOne(work.FullName, size, language, headless, screens, retry: true);
            });
        }
        finally
        {
            try
            {
                work.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }

        var all = rows.SelectMany(r => r).ToList();
        Print(all, output);
        var judged = screensSeen.SelectMany(s => s).Distinct().Order(StringComparer.Ordinal).ToList();
        output.WriteLine($"judged {judged.Count} screens, tabs and dialogs in {runs.Count} runs: {string.Join("; ", judged)}");
        if (!headless)
            output.WriteLine($"screenshots at 1280x720 and 1024x600: {screens}");
        return all.Count == 0 ? 0 : 1;
    }

    static (List<UiCheckRow> Rows, List<string> Screens) RunOne(string work, (int Width, int Height) size, string language, bool headless, string? screens, bool retry = false)
    {
        var name = $"{size.Width}x{size.Height}-{language}" + (retry ? "-again" : string.Empty);
        var folder = Path.Combine(work, name);
        Directory.CreateDirectory(folder);
        var report = Path.Combine(folder, "report.json");
        var arguments = new List<string> { "--size", $"{size.Width}x{size.Height}", "--user-data", Path.Combine(folder, "user") };
        if (headless)
            arguments.AddRange(["--headless", "--fixed-step", "0.0333333", "--uncapped"]);
        arguments.AddRange(["--language", language, "--skip-tutorials", UiCheckWalker.RunOption, report]);
        if (screens != null)
            arguments.AddRange([UiCheckWalker.ScreensOption, screens]);

        var start = SelfStart();
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var log = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(15)))
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        File.WriteAllText(Path.Combine(work, name + ".log"), log.ToString());

        if (File.Exists(report) && JsonSerializer.Deserialize<UiCheckWalker.Report>(File.ReadAllText(report)) is { } found)
            return (found.Rows, found.Screens);
        var tail = string.Join(" | ", log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(3));
        return ([new UiCheckRow("(start-up)", $"{size.Width}x{size.Height}", language, UiFindingKind.Unreached, "(the run)", $"ended with {process.ExitCode} and no report: {tail}")], []);
    }

    // This executable again: its own path, or the runtime with this assembly when started as "dotnet Orvandel.Showcase.dll".
    static ProcessStartInfo SelfStart()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(process) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(UiCheckCommand).Assembly.Location);
        return start;
    }

    /// <summary>The table: one line per finding, in run then screen order, then how many of each kind on each screen.</summary>
    public static void Print(IReadOnlyList<UiCheckRow> rows, TextWriter output)
    {
        string[] head = ["screen", "size", "language", "finding", "element path", "detail"];
        var cells = rows.Select(r => new[] { r.Screen, r.Size, r.Language, r.Kind.ToString(), r.Path, r.Detail }).ToList();
        var widths = head.Select((h, i) => Math.Min(i == 5 ? 200 : 70, cells.Select(c => c[i].Length).Append(h.Length).Max())).ToArray();
        string Line(string[] c) => string.Join(" | ", c.Select((v, i) => (v.Length > widths[i] ? v[..(widths[i] - 1)] + "…" : v).PadRight(widths[i]))).TrimEnd();
        output.WriteLine(Line(head));
        output.WriteLine(string.Join("-+-", widths.Select(w => new string('-', w))));
        foreach (var c in cells)
            output.WriteLine(Line(c));
        output.WriteLine();
        output.WriteLine(rows.Count == 0 ? "ui check: no findings" : $"ui check: {rows.Count} finding(s)");
        foreach (var kind in rows.GroupBy(r => r.Kind).OrderBy(g => g.Key))
            output.WriteLine($"  {kind.Key}: {kind.Count()}");
        foreach (var screen in rows.GroupBy(r => r.Screen).OrderBy(g => g.Key, StringComparer.Ordinal))
            output.WriteLine($"  {screen.Key}: {string.Join(", ", screen.GroupBy(r => r.Kind).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}"))}");
    }
}
