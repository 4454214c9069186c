using Orvandel.Engine;

namespace Orvandel.Host.Tests.Window;

public sealed class PacingAndDisplayTests
{
    [Theory]
    [InlineData(-1, 0, 60, 60)]   // engine default
    [InlineData(0, 0, 144, 60)]
    [InlineData(30, 0, 60, 30)]
    [InlineData(120, 0, 60, 120)] // no vertical sync: the target holds even above the refresh rate
    [InlineData(30, 1, 60, 60)]   // vertical sync wins over the target
    [InlineData(30, 2, 60, 30)]
    [InlineData(-1, 2, 50, 25)]
    [InlineData(-1, 1, 0, 60)]    // unknown refresh rate counts as 60 Hz
    [InlineData(-1, 4, 1, 1)]     // never below one frame a second
    public void Frames_per_second_follow_vertical_sync_then_the_target(int target, int vSync, int refresh, int expected)
    {
        Assert.Equal(expected, FramePacing.FramesPerSecond(target, vSync, refresh));
    }

    [Theory]
    [InlineData(2000, 60, 0.010, false)] // start-up's fast frames: not within a refresh of the last drawn one
    [InlineData(2000, 60, 0.017, true)]  // a refresh after it
    [InlineData(2000, 0, 0.017, true)]   // unknown refresh rate counts as 60 Hz
    [InlineData(2000, 0, 0.010, false)]
    [InlineData(60, 60, 0.001, true)]    // at the display's pace or slower, every frame
    [InlineData(30, 60, 0.0, true)]
    [InlineData(0, 60, 0.0, true)]       // uncapped: every frame is measured
    [InlineData(240, 144, 0.005, false)]
    [InlineData(240, 144, 0.007, true)]
    public void Frames_faster_than_the_display_are_drawn_once_a_refresh(int framesPerSecond, int refresh, double sinceDrawn, bool drawn)
    {
        Assert.Equal(drawn, FramePacing.DrawDue(framesPerSecond, refresh, sinceDrawn));
    }

    // Frames 100 ticks apart: each row is how long each frame took after its wait, and the waits the schedule
    // gives, frame by frame, starting at tick 1000.
    [Theory]
    [InlineData(new long[] { 10, 10, 10 }, new long[] { 100, 90, 90 })]        // light frames wait out their share
    [InlineData(new long[] { 10, 300, 10, 10 }, new long[] { 100, 90, 0, 90 })] // after a stall: no wait, then afresh, no burst
    [InlineData(new long[] { 10, 150, 10, 10 }, new long[] { 100, 90, 0, 40 })] // half a frame late: not waited, caught up
    [InlineData(new long[] { 500, 500, 500 }, new long[] { 100, 0, 0 })]       // every frame overruns: none waits
    public void A_frame_waits_what_is_left_of_its_share_and_never_after_overrunning_it(long[] took, long[] waits)
    {
        long next = 0, now = 1000;
        var got = new List<long>();
        for (int i = 0; i < took.Length; i++)
        {
            var wait = FramePacing.Wait(ref next, now, 100);
            got.Add(wait);
            now += wait + took[i];
        }

        Assert.Equal(waits, got);
    }

    // Ticks of a 10,000-a-second clock: a frame sleeps whole milliseconds of its wait, none below one.
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(-5L, 0)]
    [InlineData(5L, 0)]      // half a millisecond: not slept (it would only yield the processor)
    [InlineData(9L, 0)]
    [InlineData(10L, 1)]
    [InlineData(166L, 16)]   // a 60 Hz frame's share
    public void A_frame_sleeps_whole_milliseconds_of_its_wait(long wait, int milliseconds)
    {
        Assert.Equal(milliseconds, FramePacing.SleepMilliseconds(wait, 10_000));
    }

    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData("", "", true, false)]
    [InlineData(":0", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(null, null, false, true)] // Windows and macOS always have a desktop
    public void A_window_is_tried_only_when_a_display_is_named(string? display, string? wayland, bool unixDesktop, bool tried)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        var problem = DisplayCheck.FindProblem(name => env.GetValueOrDefault(name), unixDesktop);

        Assert.Equal(tried, problem == null);
    }

    [Fact]
    public void Every_engine_key_is_read_from_its_own_window_key()
    {
        var mapped = new HashSet<Key>();
        var natives = new HashSet<Raylib_cs.KeyboardKey>();
        foreach (var (key, native) in KeyMap.Pairs)
        {
            Assert.True(mapped.Add(key), $"{key} is mapped twice");
            Assert.True(natives.Add(native), $"{native} is read for two keys");
            Assert.NotEqual(Raylib_cs.KeyboardKey.Null, native);
        }

        for (var k = Key.None + 1; k < Key.Count; k++)
            Assert.True(mapped.Contains(k), $"{k} is not read from the window");
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, KeyMap.ToNative(Key.Escape));
        Assert.Equal(Raylib_cs.KeyboardKey.Grave, KeyMap.ToNative(Key.Backquote));
    }

    [Theory]
    [InlineData("https://example.org/help?a=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_are_opened(string? url, bool safe)
    {
        Assert.Equal(safe, SystemUrlOpener.IsSafe(url));
    }
}
