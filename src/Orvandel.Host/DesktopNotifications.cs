using System.Diagnostics;
using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// Shows a notification with the desktop's own notification tool: on Linux and other freedesktop desktops the
/// "notify-send" program found on the PATH, started directly (no shell) with the title and body as separate
/// arguments, so no text of a notification is ever read as a command. Elsewhere, or without the tool, there is none.
/// A tool whose help offers "--action" and "--wait" can also report a click: it is started with a default action and
/// waits, and a thread reads what it prints, calling back when the player clicked. A tool without them shows
/// notifications that cannot be clicked. Waiting tools are bounded by <see cref="ClickWatchers"/>: a few run at once,
/// a few more wait their turn, and the rest are dropped with a log line.
/// </summary>
public static class DesktopNotifications
{
    public const string Tool = "notify-send";

    /// <summary>The name of the action a click on the notification invokes; the waiting tool prints it.</summary>
    public const string ClickAction = "default";

    /// <summary>The waits of clickable notifications shown through <see cref="FindClickable"/> and <see cref="Clickable"/>.</summary>
    public static NotificationLimiter ClickWatchers { get; } = new();

    /// <summary>How long the tool may take to print its help before clicks count as not offered.</summary>
    static readonly TimeSpan HelpTimeout = TimeSpan.FromSeconds(3);

    /// <summary>The way to show notifications on this desktop; none when it has no tool for it.</summary>
    public static Action<string, string>? Find()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
            return null;
        var tool = FindOnPath(Tool, Environment.GetEnvironmentVariable("PATH"));
        return tool == null ? null : (title, body) => Show(tool, title, body);
    }

    /// <summary>
    /// The way to show notifications that report a click (title, body, what a click runs, from another thread); none
    /// when the desktop has no tool or its tool cannot wait for an action. <paramref name="readHelp"/> gives a tool's
    /// help text (none when it could not be read); by default the tool is run once with "--help".
    /// </summary>
    public static Action<string, string, Action>? FindClickable(string? path = null, Func<string, string?>? readHelp = null)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
            return null;
        return Clickable(FindOnPath(Tool, path ?? Environment.GetEnvironmentVariable("PATH")), readHelp ?? ReadHelp);
    }

    /// <summary>
    /// The clickable way for <paramref name="tool"/> (none when there is no tool or its help lacks an option); its
    /// waits run within <paramref name="watchers"/> (<see cref="ClickWatchers"/> by default).
    /// </summary>
    public static Action<string, string, Action>? Clickable(string? tool, Func<string, string?> readHelp, NotificationLimiter? watchers = null)
    {
        if (tool == null || !OffersClicks(readHelp(tool)))
            return null;
        var limiter = watchers ?? ClickWatchers;
        return (title, body, clicked) => limiter.TryRun($"\"{title}\"", () => ShowClickable(tool, title, body, clicked));
    }

    /// <summary>Whether a help text offers both an action ("--action") and waiting for it ("--wait").</summary>
    public static bool OffersClicks(string? help) =>
        help != null && HasOption(help, "--action") && HasOption(help, "--wait");

    static bool HasOption(string help, string option)
    {
        for (int at = help.IndexOf(option, StringComparison.Ordinal); at >= 0; at = help.IndexOf(option, at + 1, StringComparison.Ordinal))
        {
            int end = at + option.Length;
            bool startsWord = at == 0 || char.IsWhiteSpace(help[at - 1]) || help[at - 1] == ',';
            bool endsWord = end == help.Length || !(char.IsLetterOrDigit(help[end]) || help[end] == '-');
            if (startsWord && endsWord)
                return true;
        }

        return false;
    }

    /// <summary>
    /// The start of the tool for one notification that waits for a click: a default action named
    /// <see cref="ClickAction"/>, waiting, its output read (arguments a list, no shell).
    /// </summary>
    public static ProcessStartInfo ClickableStartInfo(string tool, string title, string body)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, CreateNoWindow = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("--app-name=Orvandel");
        start.ArgumentList.Add($"--action={ClickAction}=Open");
        start.ArgumentList.Add("--wait");
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title ?? "");
        start.ArgumentList.Add(body ?? "");
        return start;
    }

    /// <summary>
    /// Reads what a waiting tool prints until it ends, calling <paramref name="clicked"/> once when it names the
    /// click action; a notification closed or expired prints nothing of it.
    /// </summary>
    public static bool WatchForClick(TextReader output, Action clicked)
    {
        while (output.ReadLine() is { } line)
        {
            if (line.Trim() == ClickAction)
            {
                clicked();
                return true;
            }
        }

        return false;
    }

    /// <summary>The start of the tool for one notification (its arguments a list, no shell).</summary>
    public static ProcessStartInfo StartInfo(string tool, string title, string body)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add("--app-name=Orvandel");
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title ?? "");
        start.ArgumentList.Add(body ?? "");
        return start;
    }

    /// <summary>The first executable file named <paramref name="name"/> in the folders of <paramref name="path"/>.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        foreach (var folder in (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder))
                continue;
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
                return candidate;
        }

        return null;
    }

    static void Show(string tool, string title, string body)
    {
        try
        {
            using var process = Process.Start(StartInfo(tool, title, body));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"notifications: {tool} could not be started ({e.Message}); \"{title}: {body}\"");
        }
    }

    /// <summary>Starts the waiting tool for one notification and reads its click until it ends (on a watcher's thread).</summary>
    static void ShowClickable(string tool, string title, string body, Action clicked)
    {
        Process? process;
        try
        {
            process = Process.Start(ClickableStartInfo(tool, title, body));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"notifications: {tool} could not be started ({e.Message}); \"{title}: {body}\"");
            return;
        }

        if (process == null)
            return;
        try
        {
            WatchForClick(process.StandardOutput, clicked);
            process.WaitForExit();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Warning($"notifications: the click of \"{title}\" could not be read ({e.Message})");
        }
        finally
        {
            process.Dispose();
        }
    }

    /// <summary>The tool's help text, or none when it fails, prints nothing or takes too long.</summary>
    static string? ReadHelp(string tool)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, CreateNoWindow = true, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--help");
        try
        {
            using var process = Process.Start(start);
            if (process == null)
                return null;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(HelpTimeout))
            {
                process.Kill();
                return null;
            }

            return output.Result + errors.Result;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
