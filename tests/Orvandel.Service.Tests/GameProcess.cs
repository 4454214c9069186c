using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Orvandel.Service.Tests;

/// <summary>One run of the game's executable (built next to these tests' configuration), headless, to its end.</summary>
public sealed partial class GameProcess
{
    /// <summary>What the player's fortress view is called in the game-mode machine.</summary>
    public const string FortressView = "GameModeYourFortressState";

    GameProcess(int exitCode, string output, string error)
    {
        ExitCode = exitCode;
        Output = output;
        Error = error;
    }

    public int ExitCode { get; }

    public string Output { get; }

    public string Error { get; }

    /// <summary>The player the run reported when it reached the state it quits in; absent when it did not.</summary>
    public string? Player => ReachedLine().Match(Output) is { Success: true } match ? match.Groups[1].Value : null;

    public string Describe() => $"exit {ExitCode}\n--- output\n{Output}\n--- errors\n{Error}";

    /// <summary>
    /// Runs the game headless with <paramref name="userData"/> as its user-data folder until it reaches the fortress
    /// view, or the game-mode state <paramref name="state"/> (or <paramref name="frames"/> pass), with
    /// <paramref name="gameArguments"/> after the host's options.
    /// </summary>
    public static GameProcess Run(string userData, IEnumerable<string> gameArguments, int frames = 30_000, string[]? hostOptions = null, string state = FortressView)
    {
        // NOTE: uncapped frames take next to no time while start-up waits on the service and the disk, so the
        // default frame limit is generous: a run that reaches the fortress view quits there, and a busy machine
        // must not run a start-up out of frames while it is still loading.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ExecutablePath());
        foreach (var option in new[] { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--user-data", userData })
            start.ArgumentList.Add(option);
        foreach (var option in hostOptions ?? ["--uncapped"])
            start.ArgumentList.Add(option);
        start.ArgumentList.Add("--");
        foreach (var argument in gameArguments.Append("--skip-tutorials").Append("--quit-in-state").Append(state))
            start.ArgumentList.Add(argument);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game process did not start");
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the game did not end within 90 s\n{output}\n{error}");
        }

        process.WaitForExit();
        lock (output)
            lock (error)
                return new GameProcess(process.ExitCode, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Runs the showcase's interface check headless (every size and language, each run a scripted player reaching every
    /// screen) to its end; its output is the findings table.
    /// </summary>
    public static GameProcess RunUiCheck()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { ExecutablePath("Orvandel.Showcase"), "--ui-check", "--headless" })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the showcase process did not start");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the interface check did not end within 5 minutes\n{output}");
        }

        return new GameProcess(process.ExitCode, output, error.Result);
    }

    /// <summary>
    /// The executable <paramref name="project"/> (the game's, or the showcase's that runs the interface check) of the
    /// configuration these tests were built in: src/{project}/bin/{configuration}/{framework}/.
    /// </summary>
    static string ExecutablePath(string project = "Orvandel")
    {
        var testFolder = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testFolder.Name;
        var configuration = testFolder.Parent!.Name;
        for (var dir = testFolder; dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvandel.slnx")))
                return Path.Combine(dir.FullName, "src", project, "bin", configuration, framework, project + ".dll");
        }

        throw new InvalidOperationException($"no checkout above {testFolder.FullName}");
    }

    [GeneratedRegex(@"GameMode\w+ reached [0-9.]+ s after the process started \(frame \d+\); player (\S+)")]
    private static partial Regex ReachedLine();
}
