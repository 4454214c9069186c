namespace Orvandel.Engine;

/// <summary>
/// The raw input state for one frame, filled by an <see cref="IInputSource"/>: where the pointer is, which
/// buttons and keys are held, how far the wheel turned and what text was typed. Positions are in screen pixels
/// with the origin at the lower-left corner and y growing upwards (the host flips its window coordinates).
/// Every change of a button or key is also kept, in order, as a transition of this frame, so a press and release
/// that both fall between two frames are still seen (a fast click or a touchpad tap).
/// </summary>
public sealed class InputSnapshot
{
    internal readonly List<ButtonTransition> buttonTransitions = new();
    internal readonly List<KeyTransition> keyTransitions = new();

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

    /// <summary>Sets a key's state; a change is kept as a transition of this frame.</summary>
    public void SetKey(Key key, bool held)
    {
        if (key <= Key.None || key >= Key.Count)
            return;
        if (Keys[(int)key] != held)
            keyTransitions.Add(new KeyTransition(key, held));
        Keys[(int)key] = held;
    }

    public bool IsButtonHeld(PointerButton button) => Buttons[(int)button];

    /// <summary>Sets a button's state; a change is kept as a transition of this frame, at the pointer's position.</summary>
    public void SetButton(PointerButton button, bool held)
    {
        if ((uint)button >= (uint)Buttons.Length)
            return;
        if (Buttons[(int)button] != held)
            buttonTransitions.Add(new ButtonTransition(button, held, PointerPosition));
        Buttons[(int)button] = held;
    }

    /// <summary>The button changes of this frame, in order.</summary>
    public IReadOnlyList<ButtonTransition> ButtonTransitions => buttonTransitions;

    /// <summary>The key changes of this frame, in order.</summary>
    public IReadOnlyList<KeyTransition> KeyTransitions => keyTransitions;

    public void AddTypedText(string text) => typed.Append(text);

    public void AddTypedChar(char c) => typed.Append(c);

    /// <summary>Clears what only lasts one frame (wheel and typed text); held keys and buttons stay.</summary>
    public void ClearFrameEvents()
    {
        WheelDelta = 0f;
        typed.Clear();
        buttonTransitions.Clear();
        keyTransitions.Clear();
    }

    internal void CopyTransitionsTo(InputSnapshot other)
    {
        other.buttonTransitions.AddRange(buttonTransitions);
        other.keyTransitions.AddRange(keyTransitions);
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

/// <summary>A button going down or up, where the pointer was at that moment.</summary>
public readonly record struct ButtonTransition(PointerButton Button, bool Down, Vector2 Position);

/// <summary>A key going down or up.</summary>
public readonly record struct KeyTransition(Key Key, bool Down);
