namespace Orvandel.Host;

/// <summary>
/// One pointer button's state for the engine, from the window library's polled state and the presses and releases
/// the X server reported for it since the last frame. The window library keeps only the state at its poll, so a
/// press and a release that both fall between two polls (a quick click, a touchpad tap) leave no trace there;
/// counted apart, they show as a press and a release the poll did not see, and come back as one frame with the
/// button down and one with it up.
/// <para>
/// Each change the poll shows accounts for the oldest raw event of its kind. The poll runs at the end of a frame
/// and the raw events are read at the start of the next, so an event read now is in the poll at the latest by the
/// next frame: what is still unaccounted after that is dropped, so a press whose release was never counted (the
/// pointer left the window) cannot pair with a later release. A lost click is played a frame late: by then the
/// poll has also taken in the pointer moves that came before it, so the click lands where it was made.
/// </para>
/// </summary>
sealed class ButtonRecovery
{
    /// <summary>At most this many frames of played-back clicks wait; more clicks than that in a burst are dropped.</summary>
    public const int MAX_QUEUED_FRAMES = 16;

    readonly Queue<bool> queued = new();
    bool lastPolled;
    int carriedPresses;
    int carriedReleases;

    /// <summary>
    /// Whether the button is down for the engine this frame, from the raw presses and releases read since the last
    /// frame and the window library's polled state.
    /// </summary>
    public bool Next(int presses, int releases, bool polled)
    {
        var olderPresses = carriedPresses;
        var olderReleases = carriedReleases;
        if (polled != lastPolled)
        {
            if (polled)
                TakeOldestFirst(ref olderPresses, ref presses);
            else
                TakeOldestFirst(ref olderReleases, ref releases);
            // A change while lost clicks play back comes after them, so that it still shows as a change.
            if (queued.Count > 0)
                queued.Enqueue(polled);
        }
        else
        {
            // No change at the poll: a press then a release (from up), or a release then a press (from down), that
            // were both counted were lost between two polls. The second of the two is never from an older read
            // than the first.
            ref var first = ref polled ? ref olderReleases : ref olderPresses;
            ref var firstNow = ref polled ? ref releases : ref presses;
            ref var second = ref polled ? ref olderPresses : ref olderReleases;
            ref var secondNow = ref polled ? ref presses : ref releases;
            while (true)
            {
                if (first > 0 && second + secondNow > 0)
                {
                    first--;
                    TakeOldestFirst(ref second, ref secondNow);
                }
                else if (firstNow > 0 && secondNow > 0)
                {
                    firstNow--;
                    secondNow--;
                }
                else
                    break;
                Queue(polled);
            }
        }

        lastPolled = polled;
        carriedPresses = presses;
        carriedReleases = releases;
        return queued.Count > 0 ? queued.Dequeue() : polled;
    }

    void Queue(bool polled)
    {
        if (queued.Count + 3 > MAX_QUEUED_FRAMES)
            return;
        // The first lost click waits one frame at the polled state; each then shows the other state for one frame.
        if (queued.Count == 0)
            queued.Enqueue(polled);
        queued.Enqueue(!polled);
        queued.Enqueue(polled);
    }

    static void TakeOldestFirst(ref int older, ref int now)
    {
        if (older > 0)
            older--;
        else if (now > 0)
            now--;
    }
}
