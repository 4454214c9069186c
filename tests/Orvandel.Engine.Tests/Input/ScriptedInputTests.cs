/*
 * Checks fingers, keys, wheel and interface hits as the engine reports them frame by frame. Most
 * tests write a script whose entries name the frame they take effect in, then advance the engine
 * and compare what each frame shows. Frames count from 1, so the first Advance plays the entries
 * for frame 1. The last test swaps the script for a HostInput to cover input that arrives between
 * frames.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Input;

public sealed class ScriptedInputTests : IDisposable
{
    readonly ScriptedInput script = new();
    readonly GameEngine engine;

    public ScriptedInputTests() => engine = GameEngine.CreateForTests(new EngineOptions { Input = script });

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Finger_goes_down_drags_and_comes_up()
    {
        script.PressAt(2, new Vector2(100, 100))
            .MoveAt(3, new Vector2(130, 90))
            .MoveAt(4, new Vector2(150, 90))
            .ReleaseAt(5, new Vector2(150, 90));
        var events = new List<string>();
        engine.Input.FingerDown += f => events.Add($"down {f.Index} {f.ScreenPosition}");
        engine.Input.FingerUp += f => events.Add($"up {f.Index} total {f.TotalDelta}");
        var seen = new List<string>();

        for (var frame = 1; frame <= 6; frame++)
        {
            engine.Advance(1.0 / 60);
            var f = Engine.Input.GetFinger(0);
            // Each row holds the flags for down, up and held, followed by the movement since the
            // previous frame.
            seen.Add(f == null ? "none" : $"{(f.Down ? "D" : "")}{(f.Up ? "U" : "")}{(f.IsHeld ? "H" : "")} {f.ScreenDelta}");
        }

        // Frame 3 moves from (100, 100) to (130, 90), giving (30, -10). The release frame still
        // has a finger, marked up and no longer held, and it is gone one frame later.
        Assert.Equal(
        [
            "none",
            "DH (0.00, 0.00)",
            "H (30.00, -10.00)",
            "H (20.00, 0.00)",
            "U (0.00, 0.00)",
            "none",
        ], seen);
        // The total runs from press to release: 150 - 100 = 50 and 90 - 100 = -10.
        Assert.Equal(["down 0 (100.00, 100.00)", "up 0 total (50.00, -10.00)"], events);
    }

    [Fact]
    public void Keys_report_down_held_and_up_and_escape_is_back()
    {
        // Entries need not be added in frame order: the tap for frame 2 comes after the release
        // for frame 3. The columns below are back pressed, Escape held, Escape up and A down.
        script.KeyDownAt(1, Key.Escape).KeyUpAt(3, Key.Escape).TapKeyAt(2, Key.A);
        var rows = new List<string>();
        for (var frame = 1; frame <= 4; frame++)
        {
            engine.Advance(0.016);
            rows.Add($"{Engine.Input.BackPressed} {Engine.Input.GetKey(Key.Escape)} {Engine.Input.GetKeyUp(Key.Escape)} {Engine.Input.GetKeyDown(Key.A)}");
        }

        Assert.Equal(["True True False False", "False True False True", "False False True False", "False False False False"], rows);
    }

    /// <summary>
    /// The rows fit 1 + 0.05 per notch, so -2 gives 0.9. By that sum -100 would give -4, and the
    /// result stops at 0.1 instead.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1.05f)]
    [InlineData(-2f, 0.9f)]
    [InlineData(-100f, 0.1f)]
    public void Wheel_is_a_pinch_for_one_frame(float notches, float expectedScale)
    {
        script.WheelAt(1, notches);
        engine.Advance(0.016);
        Assert.Equal(expectedScale, Engine.Input.PinchScale, 4);
        // No wheel entry exists for this frame, so the scale must return to exactly 1.
        engine.Advance(0.016);
        Assert.Equal(1f, Engine.Input.PinchScale);
    }

    [Fact]
    public void A_finger_that_goes_down_over_the_interface_says_so()
    {
        var panel = new GameObject("panel").AddComponent<UiRect>();
        // The panel covers 0 to 50 on both axes: the press at (10, 10) lands on it and the one at
        // (300, 300) does not.
        panel.ScreenRect = new Rect(0, 0, 50, 50);
        script.PressAt(1, new Vector2(10, 10)).ReleaseAt(2, new Vector2(10, 10)).PressAt(3, new Vector2(300, 300));

        engine.Advance(0.016);
        Assert.True(Engine.Input.GetFinger(0)!.StartedOverUi);
        // These two frames play the release and the second press, so finger 0 is now a new touch
        // with its own flag.
        engine.Advance(0.016, frames: 2);
        Assert.False(Engine.Input.GetFinger(0)!.StartedOverUi);
    }

    [Fact]
    public void Host_input_keeps_wheel_and_text_that_arrive_between_frames()
    {
        var host = new HostInput();
        engine.Input.Source = host;
        // Two separate notches must add up to 2 in the next frame rather than the last one
        // winning.
        host.AddWheel(1);
        host.AddWheel(1);
        host.AddTypedChar('h');
        host.AddTypedChar('i');
        host.SetButton(PointerButton.Primary, true);
        host.PointerPosition = new Vector2(5, 6);

        engine.Advance(0.016);
        Assert.Equal(2f, Engine.Input.WheelDelta);
        Assert.Equal("hi", Engine.Input.TypedText);
        Assert.True(Engine.Input.GetFinger(0)!.Down);

        engine.Advance(0.016);
        // Wheel and text belong to a single frame and are cleared, while the button stays down
        // until it is released.
        Assert.Equal(0f, Engine.Input.WheelDelta);
        Assert.Equal("", Engine.Input.TypedText);
        Assert.True(Engine.Input.GetButton(PointerButton.Primary));
    }
}
