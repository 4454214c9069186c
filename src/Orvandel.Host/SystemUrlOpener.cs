using System.Diagnostics;
using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>Opens web addresses in the user's browser.</summary>
public static class SystemUrlOpener
{
    /// <summary>
    /// Only absolute http and https addresses are opened: the text may come from content or the network, and a
    /// file path or another scheme could start a program. The address goes to the opener as one argument, never
    /// through a shell.
    /// </summary>
    public static bool IsSafe(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !url.Any(char.IsControl);

    public static void Open(string url)
    {
        if (!IsSafe(url))
        {
            Log.Error($"not opening \"{url}\": only http and https addresses are opened");
            return;
        }

        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = url;
                start.UseShellExecute = true;
            }
            else
            {
                start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
                start.ArgumentList.Add(url);
            }

            using var process = Process.Start(start);
        }
        catch (Exception e)
        {
            Log.Error($"could not open \"{url}\": {e.Message}");
        }
    }
}
