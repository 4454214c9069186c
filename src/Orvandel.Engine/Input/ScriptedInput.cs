namespace Orvandel.Engine;

/// <summary>
/// Input played from a script for tests: each step happens at the start of a given frame (frames count from 1).
/// The pointer and keys keep their state between steps, like real hardware.
/// </summary>
/// <example><code>
/// var input = new ScriptedInput()
///     .PressAt(2, new Vector2(100, 100))
///     .MoveAt(3, new Vector2(140, 100))
///     .ReleaseAt(4, new Vector2(140, 100));
/// </code></example>
public sealed class ScriptedInput : IInputSource
{
    readonly List<(int Frame, Action<InputSnapshot> Apply)> steps = new();

    /// <summary>Primary button goes down at <paramref name="position"/> on frame <paramref name="frame"/>.</summary>
    public ScriptedInput PressAt(int frame, Vector2 position, PointerButton button = PointerButton.Primary) =>
        At(frame, s =>
        {
            s.PointerPosition = position;
            s.SetButton(button, true);
        });

    /// <summary>A press and release at <paramref name="position"/> within the one frame (a fast click).</summary>
    public ScriptedInput ClickAt(int frame, Vector2 position, PointerButton button = PointerButton.Primary) =>
        At(frame, s =>
        {
            s.PointerPosition = position;
            s.SetButton(button, true);
            s.SetButton(button, false);
        });

    /// <summary>Moves the pointer in steps from <paramref name="from"/> to <paramref name="to"/> over frames <paramref name="frame"/>..+<paramref name="frames"/>, pressed down on the first and released on the last.</summary>
    public ScriptedInput DragAt(int frame, Vector2 from, Vector2 to, int frames)
    {
        PressAt(frame, from);
        frames = Math.Max(1, frames);
        for (var i = 1; i <= frames; i++)
            MoveAt(frame + i, Vector2.LerpUnclamped(from, to, i / (float)frames));
        return ReleaseAt(frame + frames + 1, to);
    }

    /// <summary>A key pressed and released within the one frame.</summary>
    public ScriptedInput TapKeyWithinFrameAt(int frame, Key key) => At(frame, s =>
    {
        s.SetKey(key, true);
        s.SetKey(key, false);
    });

    public ScriptedInput MoveAt(int frame, Vector2 position) => At(frame, s => s.PointerPosition = position);

    public ScriptedInput ReleaseAt(int frame, Vector2 position, PointerButton button = PointerButton.Primary) =>
        At(frame, s =>
        {
            s.PointerPosition = position;
            s.SetButton(button, false);
        });

    public ScriptedInput KeyDownAt(int frame, Key key) => At(frame, s => s.SetKey(key, true));

    public ScriptedInput KeyUpAt(int frame, Key key) => At(frame, s => s.SetKey(key, false));

    /// <summary>Key goes down on <paramref name="frame"/> and up on the next frame.</summary>
    public ScriptedInput TapKeyAt(int frame, Key key) => KeyDownAt(frame, key).KeyUpAt(frame + 1, key);

    public ScriptedInput WheelAt(int frame, float notches) => At(frame, s => s.WheelDelta += notches);

    public ScriptedInput TypeAt(int frame, string text) => At(frame, s => s.AddTypedText(text));

    /// <summary>Any other change to the snapshot at a frame.</summary>
    public ScriptedInput At(int frame, Action<InputSnapshot> apply)
    {
        steps.Add((frame, apply));
        return this;
    }

    public void Fill(int frame, InputSnapshot snapshot)
    {
        // Steps run in the order they were added, so a script reads top to bottom.
        for (var i = 0; i < steps.Count; i++)
        {
            if (steps[i].Frame == frame)
                steps[i].Apply(snapshot);
        }
    }
}
