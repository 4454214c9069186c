using ZorvClient;
using Vector2 = Orvandel.Engine.Vector2;

namespace Orvandel.Game.Tests.BuildMode;

/// <summary>How a press on a build item turns into a tap, a lift or nothing, frame by frame at 30 frames a second.</summary>
public sealed class PressHoldTests
{
    const float frame = 1f / 30;

    /// <summary>The frame (1 = the one after the press) on which the press lifts its item, or 0 when it never does in a second.</summary>
    static int LiftFrame(BuildModePressHold hold, Func<int, Vector2> pointerAt)
    {
        for (var f = 1; f <= 30; f++)
        {
            hold.Move(pointerAt(f));
            if (hold.Tick(frame) == BuildModePressOutcome.Lift)
                return f;
        }

        return 0;
    }

    [Theory]
    // selected item, pointer offset per frame, expected lift frame
    [InlineData(true, 0f, 1)]
    [InlineData(true, 40f, 1)]
    [InlineData(false, 0f, 10)]
    [InlineData(false, 1f, 10)]
    [InlineData(false, 20f, 0)]
    public void APressOnTheSelectedItemLiftsItNextFrameAnotherItemAfterAThirdOfASecondUnlessTheDragGoesPastFifteenUnits(bool selected, float stepPerFrame, int expected)
    {
        var hold = new BuildModePressHold();
        var start = new Vector2(100f, 100f);
        hold.Press(start, selected);
        Assert.Equal(expected, LiftFrame(hold, f => start + new Vector2(stepPerFrame * f, 0f)));
        Assert.False(hold.HoldPending);
        Assert.Equal(BuildModePressOutcome.None, hold.Tick(frame));
    }

    [Theory]
    // frames held still, pointer moved, expected outcome of the release
    [InlineData(0, 0f, BuildModePressOutcome.Tap)]
    [InlineData(5, 0f, BuildModePressOutcome.Tap)]
    [InlineData(5, 10f, BuildModePressOutcome.None)]
    [InlineData(11, 0f, BuildModePressOutcome.None)]
    public void AQuickStillReleaseIsATapAMovedOrLiftedOneIsNot(int framesHeld, float moved, BuildModePressOutcome expected)
    {
        var hold = new BuildModePressHold();
        var start = new Vector2(50f, 50f);
        hold.Press(start, false);
        for (var f = 0; f < framesHeld; f++)
            hold.Tick(frame);
        hold.Move(start + new Vector2(0f, moved));
        Assert.Equal(expected, hold.Release());
        Assert.Equal(-1f, hold.PressDuration);
        Assert.Equal(BuildModePressOutcome.None, hold.Release());
    }
}
