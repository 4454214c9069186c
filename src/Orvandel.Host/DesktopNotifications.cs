using System.Diagnostics;
using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// Shows a notification with the desktop's own notification tool: on Linux and other freedesktop desktops the
/// "notify-send" program found on the PATH, started directly (no shell) with the title and body as separate
/// arguments, so no text of a notification is ever read as a command. Elsewhere, or without the tool, there is none.
/// </summary>
public static class DesktopNotifications
{
    public const string Tool = "notify-send";

    /// <summary>The way to show notifications on this desktop; none when it has no tool for it.</summary>
    public static Action<string, string>? Find()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
            return null;
        var tool = FindOnPath(Tool, Environment.GetEnvironmentVariable("PATH"));
        return tool == null ? null : (title, body) => Show(tool, title, body);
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
}
