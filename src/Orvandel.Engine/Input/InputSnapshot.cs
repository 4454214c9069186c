namespace Orvandel.Engine;

/// <summary>
/// The raw input state for one frame, filled by an <see cref="IInputSource"/>: where the pointer is, which
/// buttons and keys are held, how far the wheel turned and what text was typed. Positions are in screen pixels
/// with the origin at the lower-left corner and y growing upwards (the host flips its window coordinates).
/// </summary>
public sealed class InputSnapshot
{
    internal readonly bool[] Keys = new bool[(int)Key.Count];
    internal readonly bool[] Buttons = new bool[3];
    readonly System.Text.StringBuilder typed = new();

    public Vector2 PointerPosition { get; set; }

    /// <summary>False when the pointer is outside the window (no finger can be down then).</summary>
    public bool PointerPresent { get; set; } = true;

    /// <summary>Wheel notches turned this frame; positive away from the user (zoom in).</summary>
    public float WheelDelta { get; set; }

    public string TypedText => typed.ToString();

    public bool IsKeyHeld(Key key) => key > Key.None && key < Key.Count && Keys[(int)key];

    public void SetKey(Key key, bool held)
    {
        if (key > Key.None && key < Key.Count)
            Keys[(int)key] = held;
    }

    public bool IsButtonHeld(PointerButton button) => Buttons[(int)button];

    public void SetButton(PointerButton button, bool held) => Buttons[(int)button] = held;

    public void AddTypedText(string text) => typed.Append(text);

    public void AddTypedChar(char c) => typed.Append(c);

    /// <summary>Clears what only lasts one frame (wheel and typed text); held keys and buttons stay.</summary>
    public void ClearFrameEvents()
    {
        WheelDelta = 0f;
        typed.Clear();
    }

    internal bool HasTypedText => typed.Length > 0;

    internal void CopyTo(InputSnapshot other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(Buttons, other.Buttons, Buttons.Length);
        other.PointerPosition = PointerPosition;
        other.PointerPresent = PointerPresent;
        other.WheelDelta = WheelDelta;
    }
}
