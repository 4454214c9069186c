/*
 * Checks that input changes falling between two frames are kept as ordered transitions and not
 * lost when the state ends where it began. The first test feeds a HostInput, advances the engine
 * and reads the result from its events, transitions and button queries. The second drives an
 * InputSnapshot directly, with no engine.
 */
namespace Orvandel.Engine.Tests.Input;

public sealed class InputTransitionTests
{
    [Fact]
    public void A_press_and_release_between_two_frames_reach_the_frame_as_transitions_a_finger_and_a_button_down()
    {
        var host = new HostInput();
        using var engine = GameEngine.CreateForTests(new EngineOptions { Input = host });
        var downs = new List<Vector2>();
        var ups = 0;
        engine.Input.FingerDown += f => downs.Add(f.StartScreenPosition);
        engine.Input.FingerUp += _ => ups++;

        // The position is set before each button change because a transition records where the
        // pointer was at that moment.
        host.PointerPosition = new Vector2(10, 20);
        host.SetButton(PointerButton.Primary, true);
        host.PointerPosition = new Vector2(30, 20);
        host.SetButton(PointerButton.Primary, false);
        host.SetKey(Key.Escape, true);
        host.SetKey(Key.Escape, false);
        engine.Advance(1.0 / 60);

        Assert.Equal(
            [new ButtonTransition(PointerButton.Primary, true, new Vector2(10, 20)), new ButtonTransition(PointerButton.Primary, false, new Vector2(30, 20))],
            engine.Input.ButtonTransitions);
        // Down and up both hold in the same frame, while GetButton reports the final state, which
        // is released.
        Assert.True(engine.Input.GetButtonDown(PointerButton.Primary));
        Assert.True(engine.Input.GetButtonUp(PointerButton.Primary));
        Assert.False(engine.Input.GetButton(PointerButton.Primary));
        Assert.True(engine.Input.BackPressed);
        Assert.Equal([new Vector2(10, 20)], downs);
        Assert.Equal(1, ups);

        // The next frame starts clean, and the finger is gone.
        engine.Advance(1.0 / 60);
        Assert.Empty(engine.Input.ButtonTransitions);
        Assert.False(engine.Input.BackPressed);
        Assert.Null(engine.Input.GetFinger(0));
    }

    [Fact]
    public void Setting_the_same_state_again_is_no_transition()
    {
        // Buttons and keys start released, so setting false changes nothing. Of the three button
        // calls only the first true is a transition.
        var snapshot = new InputSnapshot();
        snapshot.SetButton(PointerButton.Secondary, false);
        snapshot.SetKey(Key.A, false);
        snapshot.SetButton(PointerButton.Secondary, true);
        snapshot.SetButton(PointerButton.Secondary, true);
        Assert.Single(snapshot.ButtonTransitions);
        Assert.Empty(snapshot.KeyTransitions);
    }
}
