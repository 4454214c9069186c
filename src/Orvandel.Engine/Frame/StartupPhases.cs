using System.Diagnostics;
using System.Globalization;

namespace Orvandel.Engine;

/// <summary>
/// The times of start-up, from the process's start, kept only once <see cref="Enable"/> was called (the
/// executable's "--startup-phases"). Two kinds: phases, marked on the main thread as each ends, so the list says how
/// long each took and in how many frames; and pieces of work (the rules data, the service's start, the first
/// screen's build...), each timed where it runs, on the main thread or a worker, so what the first screen waits for
/// shows even when it is spread over frames or threads.
/// </summary>
/// <remarks><see cref="Mark"/> on the main thread only; <see cref="Measure"/> on any thread.</remarks>
public static class StartupPhases
{
    static readonly List<(string Phase, double Seconds, int Frame)> marks = [];
    static readonly List<(string Work, double StartSeconds, double Seconds, bool Worker)> works = [];
    static readonly Stopwatch clock = new();
    // Seconds from the process's start to the moment the clock started.
    static double origin;
    static int mainThread;

    public static bool Enabled { get; private set; }

    /// <summary>The phases marked so far with the seconds from the process's start at which each ended.</summary>
    public static IReadOnlyList<(string Phase, double Seconds, int Frame)> Marks => marks;

    /// <summary>The pieces of work timed so far, in the order they ended: when each began, how long it took, and whether on a worker thread.</summary>
    public static IReadOnlyList<(string Work, double StartSeconds, double Seconds, bool Worker)> Works
    {
        get
        {
            lock (works)
                return [.. works];
        }
    }

    /// <summary>Starts keeping marks; the first one is the time until this call (the runtime's own start).</summary>
    public static void Enable()
    {
        if (Enabled)
            return;
        using (var process = Process.GetCurrentProcess())
            origin = (DateTime.Now - process.StartTime).TotalSeconds;
        clock.Restart();
        mainThread = Environment.CurrentManagedThreadId;
        Enabled = true;
        Mark("runtime started");
    }

    /// <summary>Marks the end of <paramref name="phase"/> with the frame it ended in; nothing unless enabled.</summary>
    public static void Mark(string phase)
    {
        if (Enabled)
            marks.Add((phase, Now, GameEngine.Current?.Time.FrameCount ?? 0));
    }

    /// <summary>Times <paramref name="work"/> until the result is disposed; nothing unless enabled.</summary>
    public static Measurement Measure(string work) => Enabled ? new Measurement(work, Now) : default;

    /// <summary>
    /// Writes one line a phase (when it ended, how long it took after the one before and in how many frames), then
    /// one line a piece of work (how long it took, where it ran and from when to when), all in milliseconds.
    /// </summary>
    public static void Write(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var before = 0.0;
        var frameBefore = 0;
        foreach (var (phase, seconds, frame) in marks)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start-up phase: {seconds * 1000,5:0} ms (+{(seconds - before) * 1000,4:0} ms, {frame - frameBefore,3} frames) {phase}"));
            before = seconds;
            frameBefore = frame;
        }

        foreach (var (work, start, seconds, worker) in Works)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start-up work:  {seconds * 1000,5:0} ms {work} ({(worker ? "worker" : "main")}, {start * 1000:0}-{(start + seconds) * 1000:0} ms)"));
        }
    }

    /// <summary>Forgets the marks and stops keeping them (tests).</summary>
    public static void Reset()
    {
        marks.Clear();
        lock (works)
            works.Clear();
        Enabled = false;
    }

    static double Now => origin + clock.Elapsed.TotalSeconds;

    /// <summary>One piece of work being timed; disposing it records it (a default one records nothing).</summary>
    public readonly struct Measurement : IDisposable
    {
        readonly string? work;
        readonly double start;

        internal Measurement(string work, double start)
        {
            this.work = work;
            this.start = start;
        }

        public void Dispose()
        {
            if (work == null || !Enabled)
                return;
            var entry = (work, start, Now - start, Environment.CurrentManagedThreadId != mainThread);
            lock (works)
                works.Add(entry);
        }
    }
}
