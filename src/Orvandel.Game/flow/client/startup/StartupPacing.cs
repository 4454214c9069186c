using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.GameModes;

/// <summary>
/// The frame pace of start-up. The start-up chain and the content loads move one step per frame, so at the game's
/// own pace (30 frames a second) most of start-up would be spent waiting for the next frame: from the boot state
/// until start-up completes, frames run at up to <see cref="StartupFramesPerSecond"/> with vertical sync off. The
/// game's pace (what the entry component set) comes back when start-up completes, and as soon as start-up stops
/// to show a problem, as an alert that waits for the player needs no fast frames.
/// </summary>
public static class StartupPacing
{
    /// <summary>
    /// The cap while starting up: a frame of the content loads does little, so a frame's share of the second is what
    /// those steps wait for; half a millisecond costs start-up little, short of a spinning core.
    /// </summary>
    public const int StartupFramesPerSecond = 2000;

    static (int FrameRate, int VSyncCount)? gamePace;

    static StartupPacing() => ProcessState.Register(() => gamePace = null);

    /// <summary>True between <see cref="Lift"/> and <see cref="Restore"/>.</summary>
    public static bool Lifted => gamePace != null;

    /// <summary>The pace <see cref="Restore"/> puts back: the one in force when start-up lifted it (the current one when not lifted).</summary>
    public static (int FrameRate, int VSyncCount) GamePace => gamePace ?? (Time.TargetFrameRate, Time.VSyncCount);

    public static void Lift()
    {
        gamePace ??= (Time.TargetFrameRate, Time.VSyncCount);
        Time.VSyncCount = 0;
        Time.TargetFrameRate = StartupFramesPerSecond;
    }

    public static void Restore()
    {
        if (gamePace is not { } pace)
            return;
        gamePace = null;
        Time.TargetFrameRate = pace.FrameRate;
        Time.VSyncCount = pace.VSyncCount;
    }
}
