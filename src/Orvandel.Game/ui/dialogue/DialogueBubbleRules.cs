namespace ZorvClient.UI.Dialogue;

/// <summary>Whether one half of a bubble (the speaker or the line) is being shown, hidden, or neither.</summary>
public enum BubbleTransitionState
{
    None = 0,
    Hiding = 1,
    Showing = 2,
}

/// <summary>The end of one half's show or hide, as the bubble's animation reports it.</summary>
public enum BubbleTransitionType
{
    ShowSpeaker = 0,
    HideSpeaker = 1,
    ShowLine = 2,
    HideLine = 3,
}

/// <summary>
/// The two halves of a speech bubble and the callback that waits for both: a show or hide requested for a half
/// that is not already in that state starts its transition; the callback runs once every half has reported the end
/// of its transition, at once when none needs to animate, or at once on a skip. A later request replaces a stored
/// callback, which then never runs. The requested states stand for the animator's "ShowSpeaker", "ShowLine",
/// "ShowTapToContinue" and "Immediate" parameters.
/// </summary>
public sealed class BubbleTransitions
{
    readonly Action? requested;
    Action? onFinished;

    /// <summary><paramref name="requested"/> hears each change of the requested states, before any callback runs.</summary>
    public BubbleTransitions(Action? requested = null) => this.requested = requested;

    /// <summary>Whether a callback waits for the halves to finish.</summary>
    public bool HasCallback => onFinished != null;

    public bool ShowSpeaker { get; private set; }

    public bool ShowLine { get; private set; }

    public bool ShowTapToContinue { get; private set; }

    public bool Immediate { get; private set; }

    public BubbleTransitionState Speaker { get; private set; }

    public BubbleTransitionState Line { get; private set; }

    public bool IsTransitioning => Speaker != BubbleTransitionState.None || Line != BubbleTransitionState.None;

    public bool IsShowing => ShowSpeaker || ShowLine;

    /// <summary>Asks for the two halves and the tap mark; <paramref name="finished"/> runs once both halves are done.</summary>
    public void SetShowing(bool speaker, bool line, bool tapToContinue, Action? finished)
    {
        if (speaker != ShowSpeaker)
        {
            Speaker = speaker ? BubbleTransitionState.Showing : BubbleTransitionState.Hiding;
            ShowSpeaker = speaker;
        }

        if (line != ShowLine)
        {
            Line = line ? BubbleTransitionState.Showing : BubbleTransitionState.Hiding;
            ShowLine = line;
        }

        ShowTapToContinue = line && tapToContinue;
        Immediate = false;
        requested?.Invoke();
        if (IsTransitioning)
            onFinished = finished;
        else
            finished?.Invoke();
    }

    /// <summary>A half's animation ended; an end of the other direction changes nothing.</summary>
    public void FinishTransition(BubbleTransitionType type)
    {
        switch (type)
        {
            case BubbleTransitionType.ShowSpeaker when Speaker == BubbleTransitionState.Showing:
            case BubbleTransitionType.HideSpeaker when Speaker == BubbleTransitionState.Hiding:
                Speaker = BubbleTransitionState.None;
                break;
            case BubbleTransitionType.ShowLine when Line == BubbleTransitionState.Showing:
            case BubbleTransitionType.HideLine when Line == BubbleTransitionState.Hiding:
                Line = BubbleTransitionState.None;
                break;
        }

        if (!IsTransitioning)
            RunStored();
    }

    /// <summary>Runs the stored callback now and lets the animations jump to their end (their events still come).</summary>
    public void Skip()
    {
        RunStored();
        Immediate = true;
        requested?.Invoke();
    }

    // NOTE: the field is cleared before the callback runs, so the callback may store a new one.
    void RunStored()
    {
        var callback = onFinished;
        onFinished = null;
        callback?.Invoke();
    }
}

/// <summary>Where a bubble stands: its anchor, whether it is mirrored, its width and its horizontal pivot.</summary>
public readonly record struct BubblePlacement(float X, float Y, bool Reversed, float Width, float PivotX);

public static class DialogueBubbleRules
{
    /// <summary>
    /// A bubble anchored at (x, y) of a parent <paramref name="parentWidth"/> wide, with a portrait
    /// <paramref name="portraitWidth"/> wide: mirrored on the left half (x ≤ 0.5), reaching from the anchor to the
    /// far edge and past the anchor by the portrait's share on the near side, its pivot at that share.
    /// </summary>
    public static BubblePlacement Place(float x, float y, float parentWidth, float portraitWidth)
    {
        var reversed = x <= 0.5f;
        var near = reversed ? 1f - x : x;
        var d = (1f - near) * portraitWidth;
        var width = near * parentWidth + d;
        var pivot = width <= 0f ? 1f : 1f - d / width;
        return new BubblePlacement(x, y, reversed, width, pivot);
    }

    /// <summary>Two sizes count as the same when both components differ by at most 1.</summary>
    public static bool IsClose(float aWidth, float aHeight, float bWidth, float bHeight) =>
        Math.Abs(aWidth - bWidth) <= 1f && Math.Abs(aHeight - bHeight) <= 1f;

    /// <summary>The height that fits a line: the bubble less its text box plus the text's preferred height, at least the designed height.</summary>
    public static float TargetHeight(float bubbleHeight, float textHeight, float preferredTextHeight, float designedHeight) =>
        Math.Max(designedHeight, bubbleHeight - textHeight + preferredTextHeight);
}
