using System.Collections;
using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>A small component for calls made later, counted in the frame loop (game time, or two frame ends).</summary>
public sealed class DelayedCall : Component
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time.</summary>
    public Routine Delay(float seconds, Action callback) => StartRoutine(YieldDelay(callback, seconds));

    public IEnumerator YieldDelay(Action callback, float seconds)
    {
        yield return new WaitSeconds(seconds);
        callback();
    }

    /// <summary>Calls <paramref name="callback"/> after the end of the current frame and of the next one.</summary>
    public Routine DelayAFrame(Action callback) => StartRoutine(EndOfTwoFrames(callback));

    static IEnumerator EndOfTwoFrames(Action callback)
    {
        yield return WaitEndOfFrame.Instance;
        yield return WaitEndOfFrame.Instance;
        callback();
    }
}
