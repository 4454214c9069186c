namespace Orvandel.Host;

/// <summary>Tells, before trying to open a window, whether there is a display to open it on.</summary>
public static class DisplayCheck
{
    /// <summary>
    /// Null when a window can be tried; otherwise why not. Only Linux and the BSDs are checked: their windows need
    /// an X11 or Wayland display named in the environment, while Windows and macOS always have a desktop.
    /// </summary>
    public static string? FindProblem(Func<string, string?> environment, bool isUnixDesktop)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!isUnixDesktop)
            return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            return null;
        return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
    }

    public static bool IsUnixDesktop => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>The message printed when a window was wanted and none could be opened.</summary>
    public static string NoWindowMessage(string reason) =>
        $"Orvandel cannot open a window ({reason}).{Environment.NewLine}" +
        $"Run it with --headless to run without a window, or under a virtual display:{Environment.NewLine}" +
        "  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Orvandel";
}
