/*
 * Drives the touch service with scripted mouse input and checks which gesture hooks fire. Each
 * test resets the process state, hands a ScriptedInput to a new engine, creates the service,
 * subscribes to the static LeanTouchService hooks and advances the engine frame by frame. The
 * hooks and finger lists are static and so outlive any one service object, which is why the order
 * of reset, create, subscribe, advance and destroy matters, and why the class shares a collection
 * with other tests of process state.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation;

[Collection(ProcessStateCollection.Name)]
public class TouchInputServiceTests
{
    [Fact]
    public void A_reset_leaves_empty_lists_and_hooks_and_one_object_of_its_own()
    {
        ProcessState.Reset();
        // The first press and its release belong to the first service; the press at frame 5 comes
        // after the replacement is created and is the one that would expose a surviving listener.
        var input = new ScriptedInput().PressAt(2, new Vector2(100f, 100f)).ReleaseAt(3, new Vector2(100f, 100f)).PressAt(5, new Vector2(50f, 50f));
        using var scope = new EngineScope(new EngineOptions { Input = input });
        var service = new TouchInputService();
        service.Create();
        var first = service.InputControllerObject!;
        Assert.Equal("TouchInputService", first.Name);
        Assert.NotNull(first.GetComponent<TouchGestureRunner>());

        var calls = 0;
        LeanTouchService.OnFingerDown += _ => calls++;
        LeanTouchService.OnPinch += _ => calls++;
        // Two frames reach the press at frame 2 but not the release at frame 3, so the service is
        // destroyed while a finger is still down.
        scope.Engine.Advance(1.0 / 60.0, 2);
        Assert.Equal(1, calls);
        Assert.Equal(1, LeanTouchService.FingerCount);

        service.Destroy();
        Assert.True(first.IsDestroyed); // at once, not at the end of the frame
        Assert.Equal(0, LeanTouchService.FingerCount);
        Assert.Null(LeanTouchService.CurrentInstance);

        var again = new TouchInputService();
        again.Create();
        // Checked before anything subscribes again: the two listeners added above must be gone by
        // the time the second service has been created.
        Assert.False(LeanTouchService.HasAnyListener);
        Assert.Empty(LeanTouchService.Fingers);
        Assert.Empty(LeanTouchService.InactiveFingers);
        Assert.Same(again.InputControllerObject!.GetComponent<TouchGestureRunner>(), LeanTouchService.CurrentInstance);

        // The listener of the component that went away with the reset hears nothing of the next finger.
        scope.Engine.Advance(1.0 / 60.0, 3);
        Assert.Equal(1, calls);
        Assert.Equal(1, LeanTouchService.FingerCount);
        again.Destroy();
    }

    /// <summary>
    /// Scripts of the desktop mouse through the running service: p press, m move 30 px right, M move 3 px, r release,
    /// w a wheel notch, . a frame with nothing new; each step is one frame of 1/60 s.
    /// </summary>
    [Theory]
    [InlineData("p r", "down up tap")]
    [InlineData("p M r", "down set drag soloDrag up tap")]
    [InlineData("p m m r", "down set drag soloDrag up swipe")]
    [InlineData("p m m m m m m m m m m m m m m m m m m m m m m m m m m m m m m r", "down set drag soloDrag up")] // slow: no swipe
    [InlineData("w", "pinch")]
    public void Mouse_gestures_reach_their_hooks(string script, string expected)
    {
        ProcessState.Reset();
        var input = new ScriptedInput();
        var x = 100f;
        // Scripts start at frame 2, and every step uses up one frame, including a step the switch
        // doesn't know, which is how "." becomes an idle frame.
        var frame = 2;
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "p": input.PressAt(frame, new Vector2(x, 100f)); break;
                // The position is moved on before it is queued, and x keeps the total, so a later
                // release happens where the last move ended.
                case "m": x += 30f; input.MoveAt(frame, new Vector2(x, 100f)); break;
                case "M": x += 3f; input.MoveAt(frame, new Vector2(x, 100f)); break;
                case "r": input.ReleaseAt(frame, new Vector2(x, 100f)); break;
                case "w": input.WheelAt(frame, 1f); break;
            }

            frame++;
        }

        using var scope = new EngineScope(new EngineOptions { Input = input });
        var service = new TouchInputService();
        service.Create();
        var heard = new List<string>();
        void Hear(string name)
        {
            // Hooks such as set can fire on many frames, so only the first firing is kept and the
            // expected text lists the hooks in the order they first fired.
            if (!heard.Contains(name))
                heard.Add(name);
        }

        LeanTouchService.OnFingerDown += _ => Hear("down");
        LeanTouchService.OnFingerSet += _ => Hear("set");
        LeanTouchService.OnFingerDrag += (_, _) => Hear("drag");
        LeanTouchService.OnSoloDrag += _ => Hear("soloDrag");
        // No row expects multiDrag; it is hooked so that a single pointer wrongly reported as
        // several fingers would change the result.
        LeanTouchService.OnMultiDrag += _ => Hear("multiDrag");
        LeanTouchService.OnFingerUp += _ => Hear("up");
        LeanTouchService.OnFingerTap += _ => Hear("tap");
        LeanTouchService.OnFingerSwipe += (_, _) => Hear("swipe");
        LeanTouchService.OnPinch += _ => Hear("pinch");
        // The loop leaves frame one past the last step, and one more is added so that hooks raised
        // by the release are heard: "p r" uses frames 2 and 3 and runs 5 frames.
        scope.Engine.Advance(1.0 / 60.0, frame + 1);
        service.Destroy();

        Assert.Equal(expected, string.Join(' ', heard));
    }

    [Fact]
    public void A_finger_held_still_is_a_long_press_until_it_lifts()
    {
        ProcessState.Reset();
        var input = new ScriptedInput().PressAt(2, new Vector2(10f, 10f)).ReleaseAt(50, new Vector2(10f, 10f));
        using var scope = new EngineScope(new EngineOptions { Input = input });
        var service = new TouchInputService();
        service.Create();
        var heard = new List<string>();
        LeanTouchService.OnFingerHeldDown += _ => heard.Add("heldDown");
        LeanTouchService.OnFingerHeldUp += _ => heard.Add("heldUp");
        // Hooked to show that lifting after a long press isn't also a tap; a tap would add a third
        // entry to the list.
        LeanTouchService.OnFingerTap += _ => heard.Add("tap");
        var heldFrames = 0;
        // Counted apart from the list because it repeats while the finger is held.
        LeanTouchService.OnFingerHeldSet += _ => heldFrames++;
        scope.Engine.Advance(1.0 / 60.0, 55);
        service.Destroy();

        // Down at frame 2, half a second later (frame 32) the press is long; it lasts until the release at frame 50.
        Assert.Equal(["heldDown", "heldUp"], heard);
        // Frames 32 to 50 span 18 frames; the lower bound leaves room for the half second being
        // reached slightly late or the end frames not being counted.
        Assert.InRange(heldFrames, 15, 18);
    }
}
