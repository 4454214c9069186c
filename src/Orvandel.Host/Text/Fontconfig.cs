using System.Diagnostics;
using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// Asks fontconfig (the font configuration of Linux and the BSDs) which font it would draw simplified Chinese
/// with, through its command-line tool <c>fc-match</c>. Only when the tool is on the PATH; it runs once, with its
/// output read in full and a time limit, so a slow or broken font setup cannot hold the start-up.
/// </summary>
public static class Fontconfig
{
    const string tool = "fc-match";
    const int timeout_ms = 5000;

    /// <summary>The pattern asked for: a sans-serif face for simplified Chinese.</summary>
    public const string PATTERN = "sans-serif:lang=zh-cn";

    /// <summary>What fc-match prints: the file, its face index and the languages it covers, one a line.</summary>
    public const string FORMAT = "%{file}\\n%{index}\\n%{lang}\\n";

    /// <summary>Fontconfig's font for simplified Chinese, or null without fontconfig or without a font that covers the language.</summary>
    public static FontFace? MatchSimplifiedChinese()
    {
        var path = FindOnPath(tool);
        if (path == null)
            return null;

        var start = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add(FORMAT);
        start.ArgumentList.Add(PATTERN);
        try
        {
            using var process = Process.Start(start);
            if (process == null)
                return null;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout_ms))
            {
                process.Kill(entireProcessTree: true);
                Log.Warning($"{tool} gave no answer within {timeout_ms / 1000} s; looking for a Chinese font in the font folders");
                return null;
            }

            process.WaitForExit();
            return process.ExitCode == 0 ? ParseMatch(output.Result) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"cannot run {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The face fc-match printed in <see cref="FORMAT"/>, or null when it does not cover simplified Chinese:
    /// fontconfig always names some font, the best it has, even one without a single Chinese character.
    /// </summary>
    public static FontFace? ParseMatch(string output)
    {
        var lines = (output ?? string.Empty).Split('\n');
        if (lines.Length < 3 || lines[0].Trim().Length == 0)
            return null;
        var languages = lines[2].Trim().Split('|');
        if (!languages.Contains("zh-cn", StringComparer.OrdinalIgnoreCase))
            return null;
        var index = int.TryParse(lines[1].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : 0;
        return new FontFace(lines[0].Trim(), index);
    }

    static string? FindOnPath(string name)
    {
        var folders = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries) ?? [];
        foreach (var folder in folders)
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
                return candidate;
        }

        return null;
    }
}
