namespace Orvandel.Host;

/// <summary>How many frames a second the host aims for, from the engine's frame-rate and vertical-sync settings.</summary>
public static class FramePacing
{
    public const int DEFAULT_FRAMES_PER_SECOND = 60;

    /// <summary>
    /// With a vertical-sync count of 1 or more, one frame per that many display refreshes (60 Hz and a count of 2
    /// give 30); otherwise the target frame rate, where -1 (or any value below 1) means the default of 60.
    /// An unknown refresh rate counts as 60 Hz.
    /// </summary>
    public static int FramesPerSecond(int targetFrameRate, int vSyncCount, int refreshRate)
    {
        if (vSyncCount > 0)
        {
            var hz = refreshRate > 0 ? refreshRate : DEFAULT_FRAMES_PER_SECOND;
            return Math.Max(1, hz / vSyncCount);
        }

        return targetFrameRate > 0 ? targetFrameRate : DEFAULT_FRAMES_PER_SECOND;
    }

    /// <summary>
    /// Whether a frame is drawn, <paramref name="secondsSinceDrawn"/> after the last one drawn: frames paced faster
    /// than the display refreshes (start-up's fast frames, vertical sync off) are drawn once a refresh only, as the
    /// display could show no more of them; at the display's pace or slower, and uncapped (0: a measurement of every
    /// frame), every frame is. An unknown refresh rate counts as 60 Hz.
    /// </summary>
    public static bool DrawDue(int framesPerSecond, int refreshRate, double secondsSinceDrawn)
    {
        var hz = refreshRate > 0 ? refreshRate : DEFAULT_FRAMES_PER_SECOND;
        return framesPerSecond <= hz || secondsSinceDrawn >= 1.0 / hz;
    }

    /// <summary>
    /// The whole milliseconds of a <paramref name="wait"/> of ticks (<paramref name="ticksPerSecond"/> a second)
    /// that a frame sleeps: 0 below one. A thread sleeps in whole milliseconds, and asked for less it only gives its
    /// processor to whatever else is waiting, which on a busy machine costs a time slice of several milliseconds (at
    /// start-up's fast frames, tens of milliseconds over the loads). The wait not slept stays in the schedule of
    /// <see cref="Wait"/>, so a later frame sleeps it: the pace holds on average.
    /// </summary>
    public static int SleepMilliseconds(long wait, long ticksPerSecond)
    {
        if (wait <= 0 || ticksPerSecond <= 0)
            return 0;
        return (int)Math.Min(int.MaxValue, wait * 1000 / ticksPerSecond);
    }

    /// <summary>
    /// How long to wait (in the same ticks as <paramref name="now"/>) before the next frame starts, so frames
    /// come one <paramref name="period"/> apart: what is left of this frame's share. A frame that overran its
    /// share waits nothing; one more than a whole period late starts the schedule afresh from now, so a stall is
    /// followed neither by a burst of catch-up frames nor by a wait. <paramref name="nextFrameAt"/> is the
    /// schedule kept between calls (0 before the first frame).
    /// </summary>
    public static long Wait(ref long nextFrameAt, long now, long period)
    {
        if (period <= 0)
            return 0;
        if (nextFrameAt == 0)
            nextFrameAt = now;
        nextFrameAt += period;
        var wait = nextFrameAt - now;
        if (wait > -period)
            return Math.Max(0, wait);
        nextFrameAt = now;
        return 0;
    }
}
