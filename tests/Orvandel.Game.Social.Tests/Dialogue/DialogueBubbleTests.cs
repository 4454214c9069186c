/*
 * Checks the speech bubble's transition bookkeeping and its placement arithmetic as plain code,
 * with no engine running. BubbleTransitions takes a wanted state through SetShowing and holds one
 * callback until both halves have come to rest. The tests play the animator's part by reporting
 * each end through FinishTransition. The last two tests feed numbers to DialogueBubbleRules and
 * compare the results.
 */
using ZorvClient.UI.Dialogue;

namespace Orvandel.Game.Tests.Dialogue;

/// <summary>A speech bubble's two halves and their callback, and where the bubble stands in its parent.</summary>
public sealed class DialogueBubbleTests
{
    [Fact]
    public void AShowOfBothHalvesRunsItsCallbackOnlyAfterBothShowEnds()
    {
        var bubble = new BubbleTransitions();
        var runs = 0;

        bubble.SetShowing(true, true, true, () => runs++);
        Assert.True(bubble.ShowTapToContinue);
        Assert.Equal((BubbleTransitionState.Showing, BubbleTransitionState.Showing), (bubble.Speaker, bubble.Line));
        bubble.FinishTransition(BubbleTransitionType.ShowSpeaker);
        Assert.Equal(0, runs);
        bubble.FinishTransition(BubbleTransitionType.ShowLine);
        Assert.Equal(1, runs);

        // Already showing both: the callback runs at once and the tap mark goes.
        bubble.SetShowing(true, true, false, () => runs++);
        Assert.Equal(2, runs);
        Assert.False(bubble.ShowTapToContinue);
    }

    [Fact]
    public void AHideDuringAShowIgnoresTheLateShowEndAndAReplacedCallbackNeverRuns()
    {
        var bubble = new BubbleTransitions();
        var ran = new List<string>();
        bubble.SetShowing(true, true, true, () => ran.Add("show"));

        // The hide replaces both the target states and the stored callback. The two show ends
        // reported next no longer match halves that are hiding, so they neither end the transition
        // nor run anything.
        bubble.SetShowing(false, false, false, () => ran.Add("hide"));
        bubble.FinishTransition(BubbleTransitionType.ShowSpeaker);
        bubble.FinishTransition(BubbleTransitionType.ShowLine);
        Assert.True(bubble.IsTransitioning);
        bubble.FinishTransition(BubbleTransitionType.HideSpeaker);
        bubble.FinishTransition(BubbleTransitionType.HideLine);

        Assert.Equal(["hide"], ran);
    }

    [Fact]
    public void ASkipRunsTheStoredCallbackAtOnceAndASecondSkipNothing()
    {
        var bubble = new BubbleTransitions();
        var runs = 0;
        bubble.SetShowing(false, true, true, () => runs++);
        Assert.Equal((false, true, true), (bubble.ShowSpeaker, bubble.ShowLine, bubble.ShowTapToContinue));

        bubble.Skip();
        // The first skip used up the stored callback, so this one finds none to run.
        bubble.Skip();

        Assert.Equal(1, runs);
        Assert.True(bubble.Immediate);
        // Skipping does not end the transition: the line stays in Showing until its end is
        // reported.
        Assert.Equal(BubbleTransitionState.Showing, bubble.Line);
    }

    [Fact]
    public void ACallbackThatAsksAgainKeepsItsNewCallback()
    {
        var bubble = new BubbleTransitions();
        var second = 0;
        // The callback calls SetShowing from inside its own run. The old callback must therefore
        // be let go before it runs; clearing it afterwards would drop the new one.
        bubble.SetShowing(true, false, false, () => bubble.SetShowing(false, false, false, () => second++));

        bubble.FinishTransition(BubbleTransitionType.ShowSpeaker);
        Assert.Equal(0, second);
        bubble.FinishTransition(BubbleTransitionType.HideSpeaker);
        Assert.Equal(1, second);
    }

    /// <summary>
    /// The reach is the distance to the far edge, and the bubble adds 200 times the rest of the
    /// share. At 0.75 that is 750 + 0.25 * 200 = 800 with pivot 750 / 800 = 0.9375. At 0.25 the far
    /// edge is on the other side, which gives the same numbers mirrored. The middle, 0.5, counts as
    /// mirrored.
    /// </summary>
    [Theory]
    [InlineData(0.75f, false, 800f, 0.9375f)]
    [InlineData(0.5f, true, 600f, 0.8333f)]
    [InlineData(0.25f, true, 800f, 0.9375f)]
    [InlineData(1f, false, 1000f, 1f)]
    public void ABubbleReachesToTheFarEdgeAndPastItsAnchorByThePortraitsShare(float x, bool reversed, float width, float pivot)
    {
        var placed = DialogueBubbleRules.Place(x, 0.2f, 1000f, 200f);

        Assert.Equal(reversed, placed.Reversed);
        Assert.Equal(width, placed.Width, 3);
        Assert.Equal(pivot, placed.PivotX, 4);
    }

    [Fact]
    public void AShortLineKeepsTheDesignedHeightAndSizesWithinOneAreTheSame()
    {
        // With 20 as the third argument the height stays at 120; with 120 it rises to 180. In
        // IsClose a difference of exactly 1 still counts as the same, 1.5 does not.
        Assert.Equal(120f, DialogueBubbleRules.TargetHeight(120f, 60f, 20f, 120f));
        Assert.Equal(180f, DialogueBubbleRules.TargetHeight(120f, 60f, 120f, 120f));
        Assert.True(DialogueBubbleRules.IsClose(100f, 50f, 101f, 49f));
        Assert.False(DialogueBubbleRules.IsClose(100f, 50f, 101.5f, 50f));
    }
}
