/*
 * Gives the bundle tests short ways to build archives, capture log messages and work in a
 * throwaway folder. LogScope and TempFolder change something outside themselves, the static Log
 * and the disk, and undo it in Dispose, so tests hold them with using or dispose them by hand.
 */
using System.Text;
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Bundles;

/// <summary>Archives, engines and a log capture for the bundle tests.</summary>
static class BundleTestSupport
{
    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    public static byte[] Archive(params BundleArchiveEntry[] entries) => BundleArchive.Write(entries);

    public static BundleArchiveEntry TextEntry(string name, string text) => new(BundleAssetKind.Text, name, Text(text));
}

/// <summary>Collects log messages while it lives and keeps them off the console.</summary>
sealed class LogScope : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this saves the sink before it is set
    /// to null.
    /// </summary>
    readonly Action<LogEntry>? sink = Log.Sink;

    public LogScope()
    {
        Log.Sink = null;
        Log.MessageLogged += Entries.Add;
    }

    public List<LogEntry> Entries { get; } = [];

    /// <summary>
    /// A threshold, not an exact match: asking for warnings also returns errors.
    /// </summary>
    public IEnumerable<string> Messages(LogType atLeast) => Entries.Where(e => e.Type >= atLeast).Select(e => e.Message);

    public void Dispose()
    {
        Log.MessageLogged -= Entries.Add;
        Log.Sink = sink;
    }
}

/// <summary>A temporary folder, removed at the end.</summary>
sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The random part keeps tests that run side by side out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvandel-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name, byte[] data)
    {
        var file = System.IO.Path.Combine(Path, name);
        System.IO.File.WriteAllBytes(file, data);
        return file;
    }

    public void Dispose()
    {
        try
        {
            // An IOException, for example from a file still open, leaves the folder behind instead
            // of failing the test.
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
