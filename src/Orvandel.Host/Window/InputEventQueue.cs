using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// The window's button and key events in the order they came, each button event at the pointer position the window
/// had reported when it came, handed to the engine frame by frame. The window library itself keeps only each button's
/// and key's state at its poll, so a press and a release that both fall between two polls (a quick click, a touchpad
/// tap, a key tapped between frames) would leave no trace; queued, they reach the engine as a frame with the button
/// or key down and the next with it up.
/// <para>
/// A frame takes events in order until one would change a button or key a second time: that event and all after it
/// wait for the next frame, so order is kept and every state shows for at least one frame. A frame whose last button
/// event came from the queue has the pointer where that event was, so a click lands where it was made even when the
/// pointer moved on before the frame; otherwise the frame has the pointer where it is now.
/// </para>
/// </summary>
sealed class InputEventQueue
{
    /// <summary>Events beyond this many waiting are dropped (a stalled frame loop must not grow the queue without end).</summary>
    public const int CAPACITY = 512;

    readonly Queue<Event> events = new();
    readonly bool[] keysChanged = new bool[(int)Key.Count];
    float lastX;
    float lastY;

    /// <summary>Events waiting for a later frame.</summary>
    public int Count => events.Count;

    /// <summary>The pointer moved to (<paramref name="x"/>, <paramref name="y"/>) in window pixels, origin upper left.</summary>
    public void Move(float x, float y)
    {
        lastX = x;
        lastY = y;
    }

    /// <summary>A pointer button went down or up where the pointer last moved to.</summary>
    public void ButtonChanged(PointerButton button, bool down) => Add(new Event(button, Key.None, down, lastX, lastY));

    /// <summary>A key went down or up.</summary>
    public void KeyChanged(Key key, bool down)
    {
        if (key > Key.None && key < Key.Count)
            Add(new Event(null, key, down, lastX, lastY));
    }

    void Add(Event e)
    {
        if (events.Count < CAPACITY)
            events.Enqueue(e);
    }

    /// <summary>
    /// Gives this frame's share of the events to <paramref name="input"/>, with the pointer at
    /// (<paramref name="pointerX"/>, <paramref name="pointerY"/>) in window pixels unless a button event of this frame
    /// puts it where that event was; the engine's y grows upwards from the bottom of a window
    /// <paramref name="height"/> pixels tall.
    /// </summary>
    public void Deliver(HostInput input, float pointerX, float pointerY, int height)
    {
        Span<bool> buttonsChanged = stackalloc bool[3];
        Array.Clear(keysChanged);
        input.PointerPosition = new Vector2(pointerX, height - pointerY);
        while (events.TryPeek(out var e))
        {
            if (e.Button is { } button)
            {
                if ((uint)button >= (uint)buttonsChanged.Length)
                {
                    events.Dequeue();
                    continue;
                }

                if (buttonsChanged[(int)button])
                    break;
                buttonsChanged[(int)button] = true;
                input.PointerPosition = new Vector2(e.X, height - e.Y);
                input.SetButton(button, e.Down);
            }
            else
            {
                if (keysChanged[(int)e.Key])
                    break;
                keysChanged[(int)e.Key] = true;
                input.SetKey(e.Key, e.Down);
            }

            events.Dequeue();
        }
    }

    readonly record struct Event(PointerButton? Button, Key Key, bool Down, float X, float Y);
}
