using Vector2 = Orvandel.Engine.Vector2;

namespace ZorvClient;

/// <summary>What a press on a build item has turned into.</summary>
public enum BuildModePressOutcome
{
    /// <summary>Nothing yet, or nothing any more.</summary>
    None,

    /// <summary>Released without a drag: the item becomes the selection.</summary>
    Tap,

    /// <summary>Held long enough, or pressed on the selected item: lift it and drag it.</summary>
    Lift,
}

/// <summary>
/// The timing of one press on a build item in build mode. A press on the selected item lifts it on the next frame;
/// a press on any other item lifts it once held for <see cref="TouchHoldPendingTime"/> seconds, so a quick press
/// only selects and a drag that starts at once moves the view instead. Moving more than
/// <see cref="DragActionDetectionDistanceThreshold"/> screen units before the lift gives up a press on an item not
/// selected; any movement makes a press no longer a tap.
/// </summary>
public sealed class BuildModePressHold
{
    public const float DragActionDetectionDistanceThreshold = 15f;
    public const float TouchHoldPendingTime = 0.33f;

    Vector2 pressPosition;
    bool holdPending;
    bool tapIsValid;
    bool onSelected;
    float pressDuration = -1f;

    /// <summary>A press is going on that may still lift its item.</summary>
    public bool HoldPending => holdPending;

    /// <summary>Seconds since the press, or -1 while none goes on.</summary>
    public float PressDuration => pressDuration;

    public void Press(Vector2 screenPosition, bool itemIsSelected)
    {
        pressPosition = screenPosition;
        holdPending = true;
        tapIsValid = true;
        onSelected = itemIsSelected;
        pressDuration = 0f;
    }

    public void Move(Vector2 screenPosition)
    {
        if (pressDuration < 0f || Vector2.Distance(screenPosition, pressPosition) < 0.5f)
            return;
        tapIsValid = false;
        // A press on the selected item lifts it on the next frame however fast the pointer moves.
        if (!onSelected && Vector2.Distance(screenPosition, pressPosition) > DragActionDetectionDistanceThreshold)
            holdPending = false;
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds with the press held; <see cref="BuildModePressOutcome.Lift"/> once.</summary>
    public BuildModePressOutcome Tick(float deltaTime)
    {
        if (!holdPending)
            return BuildModePressOutcome.None;
        if (onSelected)
        {
            holdPending = false;
            return BuildModePressOutcome.Lift;
        }

        pressDuration += deltaTime;
        if (pressDuration <= TouchHoldPendingTime)
            return BuildModePressOutcome.None;
        holdPending = false;
        return BuildModePressOutcome.Lift;
    }

    /// <summary>The press ended; a tap when it was neither moved nor turned into a lift.</summary>
    public BuildModePressOutcome Release()
    {
        var tap = tapIsValid && pressDuration >= 0f && holdPending;
        Cancel();
        return tap ? BuildModePressOutcome.Tap : BuildModePressOutcome.None;
    }

    public void Cancel()
    {
        holdPending = false;
        tapIsValid = false;
        pressDuration = -1f;
    }
}
