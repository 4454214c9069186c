using System.Diagnostics;
using System.Globalization;

namespace Orvandel.Host;

/// <summary>The parts of a host frame that <see cref="FrameStats"/> times, in the order they run.</summary>
public enum FrameSection
{
    /// <summary>Window input and facts copied in, and the engine's step (update, late update, routines).</summary>
    InputAndStep,

    /// <summary>The engine gathering what to draw into its render list.</summary>
    RenderListBuild,

    /// <summary>The renderer turning the render list into draw calls.</summary>
    DrawSubmission,

    /// <summary>Showing the frame, and any wait for the frame rate or vertical sync.</summary>
    Present,
}

/// <summary>
/// Records what each frame costs: the time of each <see cref="FrameSection"/>, the bytes allocated on the main
/// thread and the garbage collections of each generation that ran. The first <see cref="WarmupFrames"/> frames
/// are not recorded (start-up, first-use loading, the runtime's tiered compilation). Everything is kept in
/// arrays made up front, so recording a frame allocates nothing and does not disturb what it measures; when more
/// frames come than the arrays hold, the oldest are overwritten and the percentiles cover the latest ones, while
/// the maxima and totals cover every recorded frame. <see cref="WriteReport"/> prints p50 / p90 / p99 / max.
/// </summary>
public sealed class FrameStats
{
    /// <summary>The most frames kept for percentiles (about 10 MB of arrays).</summary>
    public const int MAX_KEPT_FRAMES = 1 << 18;

    public const int SECTION_COUNT = 4;
    const int generation_count = 3;

    static readonly string[] section_names = ["input and step", "render-list build", "draw submission", "present"];

    readonly long ticksPerSecond;
    readonly long[][] sectionTicks;
    readonly long[] allocatedBytes;
    readonly long[] maxSectionTicks = new long[SECTION_COUNT];
    readonly long[] totalCollections = new long[generation_count];
    readonly long[] pending = new long[SECTION_COUNT];
    readonly int[] collectionsAtStart = new int[generation_count];
    long maxFrameTicks;
    long maxAllocatedBytes;
    long totalAllocatedBytes;
    long totalFrameTicks;
    long sectionStartedAt;
    long allocatedAtStart;
    bool inFrame;

    /// <param name="warmupFrames">Frames offered before recording starts.</param>
    /// <param name="capacity">Frames kept for percentiles, at most <see cref="MAX_KEPT_FRAMES"/>; a run with a frame limit needs no more than it runs.</param>
    /// <param name="ticksPerSecond">The unit of the times recorded; <see cref="Stopwatch"/> ticks unless a test feeds its own.</param>
    public FrameStats(int warmupFrames, int capacity = MAX_KEPT_FRAMES, long ticksPerSecond = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(warmupFrames);
        WarmupFrames = warmupFrames;
        Capacity = Math.Clamp(capacity, 1, MAX_KEPT_FRAMES);
        this.ticksPerSecond = ticksPerSecond > 0 ? ticksPerSecond : Stopwatch.Frequency;
        sectionTicks = new long[SECTION_COUNT][];
        for (var s = 0; s < SECTION_COUNT; s++)
            sectionTicks[s] = new long[Capacity];
        allocatedBytes = new long[Capacity];
    }

    /// <summary>The stats for these options, or null when they ask for none.</summary>
    public static FrameStats? For(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.FrameStatsWarmup is not { } warmup)
            return null;
        var capacity = options.Frames is { } frames ? Math.Max(1, frames - warmup) : MAX_KEPT_FRAMES;
        return new FrameStats(warmup, capacity);
    }

    public int WarmupFrames { get; }

    public int Capacity { get; }

    /// <summary>Frames that ended, recorded or not (warm-up and left-out frames included).</summary>
    public long FramesSeen { get; private set; }

    /// <summary>Frames recorded after the warm-up.</summary>
    public long FramesRecorded { get; private set; }

    /// <summary>Frames after the warm-up that were left out (a quit, a screenshot).</summary>
    public long FramesLeftOut { get; private set; }

    /// <summary>Starts timing a frame: the first section runs from here.</summary>
    public void BeginFrame()
    {
        for (var g = 0; g < generation_count; g++)
            collectionsAtStart[g] = GC.CollectionCount(g);
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        Array.Clear(pending);
        inFrame = true;
        sectionStartedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends <paramref name="section"/>: the time since the last mark (or the frame's start) is its time; the next section starts now.</summary>
    public void EndSection(FrameSection section)
    {
        var now = Stopwatch.GetTimestamp();
        if (inFrame)
            pending[(int)section] += now - sectionStartedAt;
        sectionStartedAt = now;
    }

    /// <summary>
    /// Ends the frame. Its sections, its allocations since <see cref="BeginFrame"/> and the collections that ran
    /// are recorded unless the frame is still in the warm-up or <paramref name="keep"/> is false (a frame that
    /// quits or writes a screenshot is no steady frame).
    /// </summary>
    public void EndFrame(bool keep = true)
    {
        if (!inFrame)
            return;
        inFrame = false;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        var gen0 = GC.CollectionCount(0) - collectionsAtStart[0];
        var gen1 = GC.CollectionCount(1) - collectionsAtStart[1];
        var gen2 = GC.CollectionCount(2) - collectionsAtStart[2];
        Record(pending, allocated, gen0, gen1, gen2, keep);
    }

    /// <summary>Takes one frame's figures as measured elsewhere; <see cref="EndFrame"/> comes here.</summary>
    public void Record(ReadOnlySpan<long> ticksPerSection, long allocated, int gen0, int gen1, int gen2, bool keep = true)
    {
        if (ticksPerSection.Length != SECTION_COUNT)
            throw new ArgumentException($"one time per section ({SECTION_COUNT}) is needed", nameof(ticksPerSection));

        FramesSeen++;
        if (FramesSeen <= WarmupFrames)
            return;
        if (!keep)
        {
            FramesLeftOut++;
            return;
        }

        var slot = (int)(FramesRecorded % Capacity);
        FramesRecorded++;
        long frame = 0;
        for (var s = 0; s < SECTION_COUNT; s++)
        {
            var t = Math.Max(0, ticksPerSection[s]);
            sectionTicks[s][slot] = t;
            maxSectionTicks[s] = Math.Max(maxSectionTicks[s], t);
            frame += t;
        }

        maxFrameTicks = Math.Max(maxFrameTicks, frame);
        totalFrameTicks += frame;
        allocated = Math.Max(0, allocated);
        allocatedBytes[slot] = allocated;
        maxAllocatedBytes = Math.Max(maxAllocatedBytes, allocated);
        totalAllocatedBytes += allocated;
        totalCollections[0] += gen0;
        totalCollections[1] += gen1;
        totalCollections[2] += gen2;
    }

    /// <summary>The value below which <paramref name="percent"/> of <paramref name="sorted"/> lie (nearest rank); 0 when empty.</summary>
    public static long Percentile(ReadOnlySpan<long> sorted, double percent)
    {
        if (sorted.IsEmpty)
            return 0;
        var rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The figures, one line per section, for the end of a run.</summary>
    public void WriteReport(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var c = CultureInfo.InvariantCulture;
        if (FramesRecorded == 0)
        {
            output.WriteLine(string.Format(c, "frame stats: no frame recorded ({0} frame(s) run, warm-up of {1})", FramesSeen, WarmupFrames));
            return;
        }

        var kept = (int)Math.Min(FramesRecorded, Capacity);
        var header = string.Format(c, "frame stats: {0} frame(s) recorded after a warm-up of {1}", FramesRecorded, WarmupFrames);
        if (FramesLeftOut > 0)
            header += string.Format(c, ", {0} left out (quit or screenshot)", FramesLeftOut);
        if (kept < FramesRecorded)
            header += string.Format(c, "; percentiles over the last {0}", kept);
        output.WriteLine(header);
        output.WriteLine(string.Format(c, "  {0,-24}{1,12}{2,12}{3,12}{4,12}", "", "p50", "p90", "p99", "max"));

        var scratch = new long[kept];
        for (var s = 0; s < SECTION_COUNT; s++)
        {
            sectionTicks[s].AsSpan(0, kept).CopyTo(scratch);
            WriteTimes(output, section_names[s], scratch, maxSectionTicks[s]);
        }

        for (var i = 0; i < kept; i++)
        {
            long frame = 0;
            for (var s = 0; s < SECTION_COUNT; s++)
                frame += sectionTicks[s][i];
            scratch[i] = frame;
        }

        WriteTimes(output, "whole frame", scratch, maxFrameTicks);

        allocatedBytes.AsSpan(0, kept).CopyTo(scratch);
        Array.Sort(scratch);
        output.WriteLine(string.Format(c, "  {0,-24}{1,12}{2,12}{3,12}{4,12}", "allocated (bytes)",
            Percentile(scratch, 50), Percentile(scratch, 90), Percentile(scratch, 99), maxAllocatedBytes));

        var meanFrameMs = Milliseconds(totalFrameTicks) / FramesRecorded;
        output.WriteLine(string.Format(c, "  mean frame {0:F4} ms ({1:F0} frames/s); allocated {2:F1} bytes per frame, {3} in all",
            meanFrameMs, meanFrameMs > 0 ? 1000.0 / meanFrameMs : 0.0, (double)totalAllocatedBytes / FramesRecorded, totalAllocatedBytes));
        output.WriteLine(string.Format(c, "  collections per frame: gen0 {0:F4} ({1} in all), gen1 {2:F4} ({3}), gen2 {4:F4} ({5}); a higher generation's collection counts in the lower ones too",
            (double)totalCollections[0] / FramesRecorded, totalCollections[0],
            (double)totalCollections[1] / FramesRecorded, totalCollections[1],
            (double)totalCollections[2] / FramesRecorded, totalCollections[2]));
    }

    void WriteTimes(TextWriter output, string name, long[] values, long max)
    {
        Array.Sort(values);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-24}{1,12}{2,12}{3,12}{4,12}", name + " (ms)",
            FormatMs(Percentile(values, 50)), FormatMs(Percentile(values, 90)), FormatMs(Percentile(values, 99)), FormatMs(max)));
    }

    string FormatMs(long ticks) => Milliseconds(ticks).ToString("F4", CultureInfo.InvariantCulture);

    double Milliseconds(long ticks) => ticks * 1000.0 / ticksPerSecond;
}
