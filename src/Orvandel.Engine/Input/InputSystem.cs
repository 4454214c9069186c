namespace Orvandel.Engine;

/// <summary>
/// One engine's input for the current frame: keys and buttons with went-down / held / went-up, the pointer,
/// fingers, the wheel as a pinch, and typed text. Read through the static <see cref="Input"/>. The state changes
/// only at the start of a frame, so every component sees the same input during it.
/// </summary>
public sealed class InputSystem
{
    /// <summary>Each wheel notch zooms by this factor step (1 + 0.05 per notch away from the user).</summary>
    public const float PINCH_PER_NOTCH = 0.05f;

    readonly InputSnapshot current = new();
    readonly InputSnapshot previous = new();
    readonly List<Finger> fingers = new();
    readonly List<Finger> spareFingers = new();
    double lastFrameTime;

    internal InputSystem(IInputSource? source) => Source = source;

    /// <summary>Where input comes from; may be swapped at any time (null: no input).</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Raised in the input phase when a finger goes down.</summary>
    public event Action<Finger>? FingerDown;

    /// <summary>Raised in the input phase every frame a finger is held, after <see cref="FingerDown"/> on its first frame.</summary>
    public event Action<Finger>? FingerHeld;

    /// <summary>Raised in the input phase when a finger goes up.</summary>
    public event Action<Finger>? FingerUp;

    /// <summary>Asked when a finger goes down: is this screen point over an interface element that takes pointers?</summary>
    public Func<Vector2, bool>? IsOverUi { get; set; }

    /// <summary>The fingers of this frame, lowest index first; includes a finger on its Up frame.</summary>
    public IReadOnlyList<Finger> Fingers => fingers;

    public Vector2 PointerPosition => current.PointerPosition;

    public bool PointerPresent => current.PointerPresent;

    /// <summary>Wheel notches this frame; positive away from the user.</summary>
    public float WheelDelta => current.WheelDelta;

    /// <summary>The wheel as a two-finger pinch: 1 when still, above 1 to zoom in, below 1 to zoom out.</summary>
    public float PinchScale => current.WheelDelta == 0f ? 1f : MathF.Max(0.1f, 1f + PINCH_PER_NOTCH * current.WheelDelta);

    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = string.Empty;

    public bool GetKey(Key key) => current.IsKeyHeld(key);

    /// <summary>True on a frame the key went down, also when it went up again within the frame.</summary>
    public bool GetKeyDown(Key key) => current.IsKeyHeld(key) && !previous.IsKeyHeld(key) || HasKeyTransition(key, down: true);

    /// <summary>True on a frame the key went up, also when it went down within the frame first.</summary>
    public bool GetKeyUp(Key key) => !current.IsKeyHeld(key) && previous.IsKeyHeld(key) || HasKeyTransition(key, down: false);

    /// <summary>The button changes of this frame in order, each where the pointer was (two clicks in a frame are four).</summary>
    public IReadOnlyList<ButtonTransition> ButtonTransitions => current.buttonTransitions;

    /// <summary>The key changes of this frame in order.</summary>
    public IReadOnlyList<KeyTransition> KeyTransitions => current.keyTransitions;

    bool HasKeyTransition(Key key, bool down)
    {
        var list = current.keyTransitions;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Key == key && list[i].Down == down)
                return true;
        }

        return false;
    }

    bool HasButtonTransition(PointerButton button, bool down)
    {
        var list = current.buttonTransitions;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Button == button && list[i].Down == down)
                return true;
        }

        return false;
    }

    /// <summary>True on the frame the back key (Escape) went down.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    public bool AnyKeyDown
    {
        get
        {
            for (var k = Key.None + 1; k < Key.Count; k++)
            {
                if (GetKeyDown(k))
                    return true;
            }

            return GetButtonDown(PointerButton.Primary) || GetButtonDown(PointerButton.Secondary) || GetButtonDown(PointerButton.Middle);
        }
    }

    public bool GetButton(PointerButton button) => current.IsButtonHeld(button);

    public bool GetButtonDown(PointerButton button) => current.IsButtonHeld(button) && !previous.IsButtonHeld(button) || HasButtonTransition(button, down: true);

    public bool GetButtonUp(PointerButton button) => !current.IsButtonHeld(button) && previous.IsButtonHeld(button) || HasButtonTransition(button, down: false);

    /// <summary>The finger with this index, or null.</summary>
    public Finger? GetFinger(int index)
    {
        for (var i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].Index == index)
                return fingers[i];
        }

        return null;
    }

    /// <summary>Forgets every held key, button and finger (e.g. when the window loses focus).</summary>
    public void Reset()
    {
        new InputSnapshot().CopyTo(current);
        new InputSnapshot().CopyTo(previous);
        current.ClearFrameEvents();
        spareFingers.AddRange(fingers);
        fingers.Clear();
        TypedText = string.Empty;
    }

    internal void BeginFrame(int frame, double now)
    {
        current.CopyTo(previous);
        current.ClearFrameEvents();
        var source = Source;
        if (source != null)
        {
            try
            {
                source.Fill(frame, current);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        TypedText = current.HasTypedText ? current.TypedText : string.Empty;
        var elapsed = (float)Math.Max(0.0, now - lastFrameTime);
        lastFrameTime = now;
        UpdateFingers(elapsed);
    }

    void UpdateFingers(float elapsed)
    {
        // Fingers that went up last frame are gone now.
        for (var i = fingers.Count - 1; i >= 0; i--)
        {
            if (fingers[i].Up)
            {
                spareFingers.Add(fingers[i]);
                fingers.RemoveAt(i);
            }
        }

        for (var i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            f.Down = false;
            f.LastScreenPosition = f.ScreenPosition;
            f.Age += elapsed;
        }

        var held = current.IsButtonHeld(PointerButton.Primary) && current.PointerPresent;
        var finger = GetFinger(0);
        // A press that was released again within the frame still makes a finger, down and up at once.
        var tapped = !held && finger == null && FirstPrimaryDown(out _);
        if (finger == null && (held || tapped))
        {
            var start = FirstPrimaryDown(out var downAt) ? downAt : current.PointerPosition;
            finger = TakeFinger();
            finger.Index = 0;
            finger.LastScreenPosition = finger.StartScreenPosition = start;
            finger.ScreenPosition = current.PointerPosition;
            finger.Down = true;
            finger.Up = false;
            finger.Age = 0f;
            finger.StartedOverUi = AskOverUi(start);
            fingers.Insert(0, finger);
            Raise(FingerDown, finger);
            Raise(FingerHeld, finger);
            if (tapped)
            {
                finger.Up = true;
                Raise(FingerUp, finger);
            }
        }
        else if (finger != null)
        {
            finger.ScreenPosition = current.PointerPosition;
            if (held)
            {
                Raise(FingerHeld, finger);
            }
            else
            {
                finger.Up = true;
                Raise(FingerUp, finger);
            }
        }
    }

    bool FirstPrimaryDown(out Vector2 position)
    {
        var list = current.buttonTransitions;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Button == PointerButton.Primary && list[i].Down)
            {
                position = list[i].Position;
                return true;
            }
        }

        position = default;
        return false;
    }

    Finger TakeFinger()
    {
        if (spareFingers.Count == 0)
            return new Finger();
        var f = spareFingers[^1];
        spareFingers.RemoveAt(spareFingers.Count - 1);
        f.StartedOverUi = false;
        return f;
    }

    bool AskOverUi(Vector2 position)
    {
        try
        {
            return IsOverUi?.Invoke(position) ?? false;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    static void Raise(Action<Finger>? handlers, Finger finger)
    {
        if (handlers == null)
            return;
        try
        {
            handlers(finger);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
