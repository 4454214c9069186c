using System.Diagnostics;
using System.Globalization;

namespace Orvandel.Engine;

/// <summary>
/// The times of the phases of start-up, from the process's start, kept only once <see cref="Enable"/> was called
/// (the executable's "--startup-phases"): each phase is marked as it ends, and the list says how long each took, so
/// what the first screen waits for shows.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class StartupPhases
{
    static readonly List<(string Phase, double Seconds)> marks = [];
    static readonly Stopwatch clock = new();
    // Seconds from the process's start to the moment the clock started.
    static double origin;

    public static bool Enabled { get; private set; }

    /// <summary>The phases marked so far with the seconds from the process's start at which each ended.</summary>
    public static IReadOnlyList<(string Phase, double Seconds)> Marks => marks;

    /// <summary>Starts keeping marks; the first one is the time until this call (the runtime's own start).</summary>
    public static void Enable()
    {
        if (Enabled)
            return;
        using (var process = Process.GetCurrentProcess())
            origin = (DateTime.Now - process.StartTime).TotalSeconds;
        clock.Restart();
        Enabled = true;
        Mark("runtime started");
    }

    /// <summary>Marks the end of <paramref name="phase"/>; nothing unless enabled.</summary>
    public static void Mark(string phase)
    {
        if (Enabled)
            marks.Add((phase, origin + clock.Elapsed.TotalSeconds));
    }

    /// <summary>Writes one line a phase: when it ended and how long it took after the one before.</summary>
    public static void Write(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var before = 0.0;
        foreach (var (phase, seconds) in marks)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up phase: {seconds,7:0.000} s (+{seconds - before:0.000} s) {phase}"));
            before = seconds;
        }
    }

    /// <summary>Forgets the marks and stops keeping them (tests).</summary>
    public static void Reset()
    {
        marks.Clear();
        Enabled = false;
    }
}
