using System.Globalization;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// The process's breadcrumb lines, "{HH:mm:ss.fff}: {memory}: {text}" (UTC time), that crash reports carry. Once
/// it holds <see cref="MaxSize"/> lines the oldest half goes at once, so it keeps 64 to 127 lines once full.
/// </summary>
public sealed class BreadcrumbStore
{
    public const int MaxSize = 128;

    readonly List<string> lines = [];

    public int Count => lines.Count;

    public void Add(string breadcrumb, int memoryInUse, DateTime utc)
    {
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{utc.ToUniversalTime():HH:mm:ss.fff}: {memoryInUse}: {breadcrumb}"));
        if (lines.Count >= MaxSize)
            lines.RemoveRange(0, MaxSize / 2);
    }

    /// <summary>The last <paramref name="n"/> lines, oldest first, joined by line feeds (no line feed at the end).</summary>
    public string TakeLast(int n) => n <= 0 ? "" : string.Join("\n", lines.Skip(Math.Max(0, lines.Count - n)));
}

/// <summary>The process-wide breadcrumbs; application resets keep them, so later reports still carry them.</summary>
public static class Breadcrumbs
{
    public static readonly Hook<BreadcrumbStore> Store = Hook<BreadcrumbStore>.Fresh(() => new BreadcrumbStore());

    /// <summary>Adds a breadcrumb line; the memory figure is always 0 (no per-line memory sample is taken).</summary>
    public static void Add(string breadcrumb, bool reportMemory = false) =>
        Store.Value.Add(breadcrumb ?? "", 0, GameClock.UtcNow);
}

/// <summary>
/// Adds the breadcrumb "OnLowMemory" each time the application hears that the machine is short of memory, so the
/// next crash report shows it. Listens from its start for the rest of the process.
/// </summary>
public static class MemoryEventListener
{
    public const string Breadcrumb = "OnLowMemory";

    public static void Start(ApplicationState application) => application.LowMemory += OnLowMemory;

    static void OnLowMemory() => Breadcrumbs.Add(Breadcrumb, reportMemory: true);
}
