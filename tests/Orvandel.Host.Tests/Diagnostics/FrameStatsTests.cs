/*
 * Checks the frame recorder: how it ranks percentiles, which frames it counts, what its report
 * prints and what it allocates itself. Most tests push invented tick counts through Feed into
 * Record, print with Report, then pick one line's figures out with Row. The figures stand in the
 * order 50th, 90th and 99th percentile, then maximum. The allocation test drives the live calls
 * instead: BeginFrame, EndSection for a section, EndFrame.
 */
namespace Orvandel.Host.Tests.Diagnostics;

public sealed class FrameStatsTests
{
    // With a thousand ticks a second, a tick is a millisecond and the report prints the numbers fed in.
    const long ticks_per_second = 1000;

    /// <summary>
    /// The four section times go in as one array in the order input, build, draw, present. With
    /// keep false the frame is seen but left out of the figures.
    /// </summary>
    static void Feed(FrameStats stats, long input, long build = 0, long draw = 0, long present = 0, long allocated = 0, int gen0 = 0, bool keep = true) =>
        stats.Record([input, build, draw, present], allocated, gen0, 0, 0, keep);

    static string Report(FrameStats stats)
    {
        var output = new StringWriter();
        stats.WriteReport(output);
        return output.ToString();
    }

    /// <summary>The figures after a row's name.</summary>
    static string[] Row(string report, string name)
    {
        // Single throws unless exactly one line starts with the name, so a renamed or doubled row
        // fails here. The name is cut off before the split because it holds spaces itself.
        var line = report.Split('\n').Single(l => l.TrimStart().StartsWith(name, StringComparison.Ordinal));
        return line[(line.IndexOf(name, StringComparison.Ordinal) + name.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// The rank is percent × count / 100 rounded up, and at least 1. Of ten values, 11 % gives 1.1
    /// and so the 2nd, 99 % gives 9.9 and so the 10th, and 0 % still gives the 1st.
    /// </summary>
    [Theory]
    [InlineData(50.0, 5)]
    [InlineData(90.0, 9)]
    [InlineData(99.0, 10)]
    [InlineData(100.0, 10)]
    [InlineData(0.0, 1)]
    [InlineData(10.0, 1)]
    [InlineData(11.0, 2)]
    public void Percentiles_take_the_nearest_rank(double percent, long expected)
    {
        long[] sorted = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

        Assert.Equal(expected, FrameStats.Percentile(sorted, percent));
    }

    [Fact]
    public void Warm_up_frames_and_left_out_frames_do_not_count()
    {
        var stats = new FrameStats(warmupFrames: 3, capacity: 100, ticksPerSecond: ticks_per_second);
        for (var i = 0; i < 3; i++)
            Feed(stats, input: 5000, allocated: 1_000_000); // start-up: slow and allocating
        // Inputs of 1 to 100 make each percentile equal its own percent, so a single warm-up or
        // quit frame slipping in would shift the figures.
        for (var i = 1; i <= 100; i++)
            Feed(stats, input: i, build: 2, draw: 3, present: 10, allocated: i == 100 ? 48 : 0);
        Feed(stats, input: 9000, keep: false); // the quit frame

        // 3 warm-up frames, 100 recorded and 1 left out make 104 seen.
        Assert.Equal(104, stats.FramesSeen);
        Assert.Equal(100, stats.FramesRecorded);
        Assert.Equal(1, stats.FramesLeftOut);

        var report = Report(stats);
        Assert.Contains("100 frame(s) recorded after a warm-up of 3, 1 left out", report);
        Assert.Equal(["50.0000", "90.0000", "99.0000", "100.0000"], Row(report, "input and step (ms)"));
        Assert.Equal(["2.0000", "2.0000", "2.0000", "2.0000"], Row(report, "render-list build (ms)"));
        Assert.Equal(["3.0000", "3.0000", "3.0000", "3.0000"], Row(report, "draw submission (ms)"));
        Assert.Equal(["10.0000", "10.0000", "10.0000", "10.0000"], Row(report, "present (ms)"));
        // Each whole frame is its input plus 2 + 3 + 10, so every figure is 15 above the input
        // row's.
        Assert.Equal(["65.0000", "105.0000", "114.0000", "115.0000"], Row(report, "whole frame (ms)"));
        // One frame in a hundred allocates. The 99th of the sorted values is still 0, so the 48
        // shows up in the maximum alone.
        Assert.Equal(["0", "0", "0", "48"], Row(report, "allocated (bytes)"));
        // 48 bytes over 100 frames is 0.48, printed as 0.5; the megabytes of the warm-up are in
        // neither number.
        Assert.Contains("allocated 0.5 bytes per frame, 48 in all", report);
    }

    [Fact]
    public void More_frames_than_kept_give_percentiles_of_the_latest_and_maxima_and_totals_of_all()
    {
        var stats = new FrameStats(warmupFrames: 0, capacity: 10, ticksPerSecond: ticks_per_second);
        // Frame 3 carries the one spike, and its place among the ten kept is overwritten long
        // before frame 25.
        for (var i = 1; i <= 25; i++)
            Feed(stats, input: i == 3 ? 1000 : i, allocated: i == 3 ? 4096 : 0, gen0: i == 3 ? 1 : 0);

        var report = Report(stats);

        Assert.Contains("25 frame(s) recorded after a warm-up of 0; percentiles over the last 10", report);
        // The ten kept inputs are 16 to 25, whose 5th, 9th and 10th are 20, 24 and 25. The 1000
        // survives because the maximum is kept apart from them.
        Assert.Equal(["20.0000", "24.0000", "25.0000", "1000.0000"], Row(report, "input and step (ms)"));
        Assert.Equal(["0", "0", "0", "4096"], Row(report, "allocated (bytes)"));
        Assert.Contains("gen0 0.0400 (1 in all)", report);
    }

    [Fact]
    public void A_run_shorter_than_the_warm_up_says_so()
    {
        var stats = new FrameStats(warmupFrames: 60, ticksPerSecond: ticks_per_second);
        Feed(stats, input: 1);

        Assert.Contains("no frame recorded (1 frame(s) run, warm-up of 60)", Report(stats));
    }

    [Fact]
    public void A_frame_is_charged_with_what_it_allocates_and_recording_it_allocates_nothing()
    {
        var stats = new FrameStats(warmupFrames: 0, capacity: 16);

        stats.BeginFrame();
        // KeepAlive uses the array, so the allocation can't be optimised away.
        GC.KeepAlive(new byte[10_000]);
        stats.EndSection(FrameSection.InputAndStep);
        stats.EndFrame();
        // The report allocates strings, so it is made before the byte counter is read for the
        // second half.
        var report = Report(stats);
        Assert.True(long.Parse(Row(report, "allocated (bytes)")[3]) >= 10_000, report);

        // Many more frames than the arrays hold, so the oldest are overwritten too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            stats.BeginFrame();
            stats.EndSection(FrameSection.InputAndStep);
            stats.EndSection(FrameSection.RenderListBuild);
            stats.EndSection(FrameSection.DrawSubmission);
            stats.EndSection(FrameSection.Present);
            // Every seventh frame is left out, so both ways of ending a frame are held to
            // allocating nothing.
            stats.EndFrame(keep: i % 7 != 0);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1001, stats.FramesSeen);
    }

    /// <summary>
    /// The capacity is the frame limit less the warm-up: 1100 − 100 = 1000. A limit below the
    /// warm-up, 50 − 100, still keeps room for 1, and without a limit the maximum is used.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, 0, 0)]
    [InlineData(new[] { "--frame-stats" }, true, LaunchOptions.DEFAULT_FRAME_STATS_WARMUP, FrameStats.MAX_KEPT_FRAMES)]
    [InlineData(new[] { "--frame-stats", "100", "--frames", "1100" }, true, 100, 1000)]
    [InlineData(new[] { "--frame-stats", "100", "--frames", "50" }, true, 100, 1)]
    public void The_options_say_whether_to_record_and_how_much_to_keep(string[] args, bool recorded, int warmup, int capacity)
    {
        // For gives null when the option is absent, which the first row relies on.
        var stats = FrameStats.For(LaunchOptions.Parse(args).Options!);

        Assert.Equal(recorded, stats != null);
        if (stats != null)
            Assert.Equal((warmup, capacity), (stats.WarmupFrames, stats.Capacity));
    }
}
