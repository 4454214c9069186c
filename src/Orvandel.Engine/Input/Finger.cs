namespace Orvandel.Engine;

/// <summary>
/// One touch: on desktop the primary mouse button is finger 0. A finger exists from the frame it goes down
/// (<see cref="Down"/>) until the frame after it goes up (<see cref="Up"/> is true on its last frame).
/// Positions are in screen pixels, origin lower left.
/// </summary>
public sealed class Finger
{
    /// <summary>0 for the first finger down.</summary>
    public int Index { get; internal set; }

    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Where it was on the previous frame.</summary>
    public Vector2 LastScreenPosition { get; internal set; }

    /// <summary>Where it went down.</summary>
    public Vector2 StartScreenPosition { get; internal set; }

    /// <summary>How far it moved since the previous frame.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>How far it is from where it went down.</summary>
    public Vector2 TotalDelta => ScreenPosition - StartScreenPosition;

    /// <summary>True on the frame it went down.</summary>
    public bool Down { get; internal set; }

    /// <summary>True on the frame it went up (its last frame).</summary>
    public bool Up { get; internal set; }

    /// <summary>True while pressed (also on the Down frame, not on the Up frame).</summary>
    public bool IsHeld => !Up;

    /// <summary>Real seconds since it went down.</summary>
    public float Age { get; internal set; }

    /// <summary>Set by the UI layer when the finger went down over an interface element that takes pointers.</summary>
    public bool StartedOverUi { get; set; }

    public override string ToString() => $"Finger {Index} at {ScreenPosition}{(Down ? " down" : "")}{(Up ? " up" : "")}";
}
