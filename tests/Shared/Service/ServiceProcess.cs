/*
 * Runs the service as a child process and blocks in the constructor until the first line of its
 * output names the listening port, so a constructed instance has its Port and Address. Kill can be
 * called before Dispose, which calls it again and then releases the process handle.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orvandel.Service.Tests;

/// <summary>The service as its own process (the built Orvandel.Service next to the tests), on loopback.</summary>
public sealed partial class ServiceProcess : IDisposable
{
    readonly Process process;

    public ServiceProcess(string dataFolder, int port = 0, bool admin = false)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orvandel.Service.dll"));
        foreach (var argument in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--host", "127.0.0.1", "--data", dataFolder })
            start.ArgumentList.Add(argument);
        if (admin)
            start.ArgumentList.Add("--admin");
        start.Environment.Remove(Store.PostgresServiceStore.EnvironmentVariable); // the store in the data folder, always

        process = Process.Start(start) ?? throw new InvalidOperationException("the service process did not start");
        // Standard error is redirected, so it is read and dropped; a full pipe would block the
        // child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();

        var reading = process.StandardOutput.ReadLineAsync();
        // No line within 30 seconds, a null line at end of output, or a line without the port ends
        // the child and throws.
        if (!reading.Wait(TimeSpan.FromSeconds(30)) || reading.Result is not { } line || ListeningLine().Match(line) is not { Success: true } match)
        {
            Kill();
            throw new InvalidOperationException("the service process did not report its port");
        }

        Port = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    public Uri Address => new($"ws://127.0.0.1:{Port}");

    /// <summary>Ends the process at once, as a crash would.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Kill only requests the end, so this waits up to ten seconds for the exit.
            process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    [GeneratedRegex(@"listening on ws://[^:]+:(\d+)")]
    private static partial Regex ListeningLine();
}
