/*
 * Runs the dialogue widget inside a built menu, from opening a conversation to the end of its
 * hide. Piece, Set and Talk build conversations, Menu.OpenDialogueWidget shows the first set, and
 * Tap or DisplayNext moves on, while Frames and Settle let animation, typing and resizing run. The
 * widget keeps its bubbles by speaker in ActiveBubbles and puts those that have finished hiding on
 * a free list per template. Many checks stand directly after a call on purpose: they pin what
 * changes at once, and a Settle in front of them would hide the difference.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.UI;
using ZorvClient.UI.Dialogue;

namespace Orvandel.Game.Tests.Dialogue;

/// <summary>
/// The dialogue widget over the built interface content: conversations opened by the menu's calls, bubbles per
/// speaker with their animator and typing, taps, placement, reuse of bubbles and the widget's hide.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DialogueWidgetTests : IDisposable
{
    const double Frame = 1.0 / 30;

    readonly MenuScope fixture = new();
    /// <summary>
    /// Counted from the menu's events and not from the widget, so they show what a listener
    /// elsewhere would receive.
    /// </summary>
    int stepped, completed;
    readonly Action onStepped, onCompleted;

    public DialogueWidgetTests()
    {
        onStepped = () => stepped++;
        onCompleted = () => completed++;
        GameMenuEventDialogueStepped.AddListener(onStepped);
        GameMenuEventDialogueCompleted.AddListener(onCompleted);
    }

    public void Dispose() => fixture.Dispose();

    GameMenu Menu => fixture.Menu;

    /// <summary>
    /// Time moves only through these fixed steps, so "after two frames" means the same in each run.
    /// Settle's sixty frames make two seconds.
    /// </summary>
    void Frames(int count) => fixture.Scope.Engine.Advance(Frame, count);

    /// <summary>
    /// The speaker goes into Image, and that same string is the key under which ActiveBubbles holds
    /// the bubble. A null prefab leads to the default template.
    /// </summary>
    static DialoguePiece Piece(string speaker, string text, DialoguePositionType type = DialoguePositionType.BottomRight, float x = 0f, float y = 0f, string? prefab = null, float speed = 0.02f) =>
        new() { Image = speaker, Text = text, PositionType = type, Position = new DialoguePoint { x = x, y = y }, Prefab = prefab, TypingSpeed = speed };

    static Conversation Talk(params DialogueSet[] sets) => new() { Sets = sets };

    static DialogueSet Set(bool interactive, params DialoguePiece[] pieces) => new() { Interactive = interactive, Pieces = pieces };

    // Long enough for every show, hide and line of these tests to finish.
    void Settle() => Frames(60);

    [Fact]
    public void AConversationDocumentReadsItsSetsPiecesPositionsAndTypesByNumberOrName()
    {
        // The first piece gives its position type by name, the second by the number 5, which must
        // read as PixelPosition. Fields missing from the text stay null, as the second piece's
        // Text and the second set's Pieces show.
        const string text = """
            { "Sets": [
                { "Interactive": true, "Pieces": [
                    { "PositionType": "TopRight", "Image": "ui/avatar_knight", "Text": "$LINE_ONE", "TypingSpeed": 0.05 },
                    { "PositionType": 5, "Image": "ui/avatar_rogue", "Position": { "x": 480, "y": 270 }, "DefinitionId": 7 } ] },
                { "Interactive": false } ] }
            """;

        var talk = Conversation.Read("intro", text);

        Assert.NotNull(talk);
        Assert.Equal(2, talk.SetCount);
        var pieces = talk.Sets![0].Pieces!;
        Assert.Equal((DialoguePositionType.TopRight, "$LINE_ONE", 0.05f), (pieces[0].PositionType, pieces[0].Text, pieces[0].TypingSpeed));
        Assert.Equal((DialoguePositionType.PixelPosition, 480f, 270f, 7), (pieces[1].PositionType, pieces[1].Position!.x, pieces[1].Position!.y, pieces[1].DefinitionId));
        Assert.Null(pieces[1].Text);
        Assert.False(talk.Sets[1].Interactive);
        Assert.Null(talk.Sets[1].Pieces);
    }

    /// <summary>
    /// The rows fail at different depths: no JSON at all, an array in place of an object, an
    /// unknown position name and a Sets value that is no list. One bad name deep inside rejects the
    /// whole conversation, and the result is null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "Sets": [ { "Pieces": [ { "PositionType": "Sideways" } ] } ] }""")]
    [InlineData("""{ "sets": 3, "Sets": "many" }""")]
    public void ATextThatIsNoConversationReadsAsNone(string text) => Assert.Null(Conversation.Read("bad", text));

    [Fact]
    public void TwoInteractiveSetsStepOnTapAndTheThirdTapCompletesAndTheMenuClosesTheWidget()
    {
        var widget = Menu.OpenDialogueWidget(Talk(Set(true, Piece("ui/avatar_knight", "Hello")), Set(true, Piece("ui/avatar_knight", "Again"))));

        // Opening already shows the first set, so one step is counted while the index is still 0.
        Assert.Equal((0, 1), (widget.CurrentIndex, stepped));
        Assert.True(widget.IsInShownState);
        Settle();
        var bubble = widget.ActiveBubbles["ui/avatar_knight"];
        Assert.Equal("Hello", bubble.Line);
        Assert.True(bubble.IsShowingFullLine);
        Assert.NotNull(bubble.Portrait?.Sprite);

        widget.Tap();
        Assert.Equal((1, 2), (widget.CurrentIndex, stepped));
        Settle();
        Assert.Equal("Again", bubble.Line);

        // Moving past the last set raises completed and not stepped. The conversation is dropped
        // at once, but the bubble still needs frames to hide before it reaches the free list.
        widget.Tap();
        Assert.Equal((2, 1), (stepped, completed));
        Assert.Null(widget.Conversation);
        Settle();
        Assert.True(widget.IsInHiddenState);
        Assert.Empty(widget.ActiveBubbles);
        Assert.Equal(1, widget.FreeCount(DialogueWidget.DefaultBubbleTemplate));

        // With no conversation left, DisplayNext must change nothing, so the step count stays at
        // 2.
        widget.DisplayNext();
        Assert.Equal(2, stepped);
    }

    [Fact]
    public void ATapWhileABubbleStillShowsOrTypesOnlyFinishesItAndASecondTapMovesOn()
    {
        // The slow typing speed keeps the line unfinished well past the two frames below. The
        // second set is empty because the test only needs somewhere to step to.
        var widget = Menu.OpenDialogueWidget(Talk(Set(true, Piece("ui/avatar_knight", "A line long enough to be typed for a while", speed: 0.1f)), Set(true)));
        Frames(2);
        var bubble = widget.ActiveBubbles["ui/avatar_knight"];
        Assert.True(bubble.IsTransitioning);

        // This tap is spent on completing the line, so the index stays at 0. The animator needs a
        // few frames more to come to rest, and only then does the next tap step on.
        widget.Tap();
        Assert.Equal(0, widget.CurrentIndex);
        Assert.Equal("A line long enough to be typed for a while", bubble.Line);
        Assert.True(bubble.IsShowingFullLine);
        Frames(2);
        Assert.False(bubble.IsTransitioning);

        widget.Tap();
        Assert.Equal(1, widget.CurrentIndex);
    }

    [Fact]
    public void ATapOnASetThatIsNotInteractiveOnlyCompletesAndTheScriptStepsItOn()
    {
        var widget = Menu.OpenDialogueWidget(Talk(Set(false, Piece("ui/avatar_knight", "Wait")), Set(true, Piece("ui/avatar_knight", "Now"))));
        Settle();
        Assert.False(widget.Interactive);

        // The index stays because the set is not interactive. DisplayNext does not look at that
        // flag, which is how a script leads the player past such a set.
        widget.Tap();
        Assert.Equal(0, widget.CurrentIndex);
        widget.DisplayNext();
        Assert.Equal(1, widget.CurrentIndex);
        Assert.True(widget.Interactive);
    }

    [Fact]
    public void AFingerDownStepsOnButOnlyTheFirstFingerOnItsFirstFrameAndNotOverTheSkipButton()
    {
        var skipped = false;
        // The assignment's value is also the answer, so one lambda both records that it was asked
        // and decides: points left of x = 100 count as over the button.
        DialogueWidget.IsOverSkipButton.Value = (x, _) => skipped = x < 100f;
        var script = new ScriptedInput();
        fixture.Scope.Engine.Input.Source = script;
        // This component turns the scripted touches into gestures; the widget is never tapped
        // directly in this test.
        new GameObject("Touch", fixture.Scope.Engine.ActiveScene).AddComponent<TouchGestureRunner>();
        var widget = Menu.OpenDialogueWidget(Talk(Set(true, Piece("ui/avatar_knight", "One")), Set(true, Piece("ui/avatar_knight", "Two")), Set(true)));
        Settle();

        // The script works with absolute frame numbers, so each press is set relative to the
        // current count.
        var frame = Time.FrameCount;
        script.PressAt(frame + 1, new Vector2(50f, 500f)).ReleaseAt(frame + 2, new Vector2(50f, 500f));
        Frames(4);
        Assert.True(skipped);
        Assert.Equal(0, widget.CurrentIndex);

        frame = Time.FrameCount;
        // The finger stays down for 19 frames, long enough for the short second line to finish. If
        // later frames of the same touch counted, the widget would step on to the third set, which
        // is there to expose that.
        script.PressAt(frame + 1, new Vector2(900f, 500f)).ReleaseAt(frame + 20, new Vector2(900f, 500f));
        Frames(25);
        Assert.Equal(1, widget.CurrentIndex);
    }

    [Fact]
    public void TheSameSpeakerInPlaceChangesOnlyItsLineAndAtANewPlaceHidesThenShowsThere()
    {
        var widget = Menu.OpenDialogueWidget(Talk(
            Set(true, Piece("ui/avatar_knight", "First")),
            Set(true, Piece("ui/avatar_knight", "Second")),
            Set(true, Piece("ui/avatar_knight", "Third", DialoguePositionType.TopLeft))));
        Settle();
        var bubble = widget.ActiveBubbles["ui/avatar_knight"];

        widget.Tap();
        // At an unchanged place the bubble does not hide: only the text is swapped, within the tap
        // itself.
        Assert.False(bubble.IsTransitioning);
        Assert.True(bubble.IsShowing);
        Assert.Equal("Second", bubble.Line);
        Settle();

        widget.Tap();
        Assert.Same(bubble, widget.ActiveBubbles["ui/avatar_knight"]);
        // For a new place the bubble hides first and keeps the old line meanwhile, so the player
        // never sees the new text at the old spot.
        Assert.False(bubble.IsShowing);
        Assert.Equal("Second", bubble.Line);
        Frames(10);
        // TopLeft is (0, 1), so the vertical share counts upwards from the bottom edge. Ten frames
        // cover the hide and the start of the new show.
        Assert.Equal(new Vector2(0f, 1f), bubble.NormalizedScreenPosition);
        Assert.True(bubble.IsShowing);
        Settle();
        Assert.Equal("Third", bubble.Line);
        Assert.True(bubble.Reversed);
    }

    [Fact]
    public void ASpeakerWhoLeavesGoesBackToItsTemplatesFreeListAndTheNextBubbleOfThatTemplateReusesIt()
    {
        var widget = Menu.OpenDialogueWidget(Talk(
            Set(true, Piece("ui/avatar_knight", "Mine"), Piece("ui/avatar_rogue", "Yours", DialoguePositionType.BottomLeft)),
            Set(true, Piece("ui/avatar_knight", "Still mine")),
            Set(true, Piece("ui/avatar_knight", "Mine"), Piece("ui/avatar_healer", "New here", DialoguePositionType.TopLeft))));
        Settle();
        var rogue = widget.ActiveBubbles["ui/avatar_rogue"];

        widget.Tap();
        // The speaker leaves ActiveBubbles with the tap, but its bubble joins the free list only
        // when the hide has ended. Reusing it earlier would cut off the animation.
        Assert.False(widget.ActiveBubbles.ContainsKey("ui/avatar_rogue"));
        Settle();
        Assert.False(rogue.GameObject.ActiveSelf);
        Assert.Equal(1, widget.FreeCount(DialogueWidget.DefaultBubbleTemplate));

        widget.Tap();
        // The healer gets the very bubble the rogue gave back, so the free count falls from 1 to
        // 0. Line and speaker must both be overwritten, with nothing left of the earlier use.
        Assert.Same(rogue, widget.ActiveBubbles["ui/avatar_healer"]);
        Assert.Equal(0, widget.FreeCount(DialogueWidget.DefaultBubbleTemplate));
        Settle();
        Assert.Equal("New here", rogue.Line);
        Assert.Equal("ui/avatar_healer", rogue.Speaker);
    }

    [Fact]
    public void APieceWithoutATemplateKeepsADefaultBubbleButNotOneOfAnotherTemplate()
    {
        var views = fixture.Scope.Engine.Ui.Views;
        // The same view is registered under a second name, so the two templates differ in name
        // only and the test sees nothing but the choice between them.
        views.Add("NarratorBubble", views.Find(DialogueWidget.DefaultBubbleTemplate)!);
        // In the second set the knight's prefab is an empty string and the goddess's is null. Both
        // ask for the default template: the knight keeps her bubble, while the goddess has to give
        // up her narrator bubble.
        var widget = Menu.OpenDialogueWidget(Talk(
            Set(true, Piece("ui/avatar_knight", "Plain"), Piece("ui/avatar_goddess", "Grand", prefab: "NarratorBubble")),
            Set(true, Piece("ui/avatar_knight", "Plain again", prefab: ""), Piece("ui/avatar_goddess", "Grand again"))));
        Settle();
        var knight = widget.ActiveBubbles["ui/avatar_knight"];
        var goddess = widget.ActiveBubbles["ui/avatar_goddess"];
        Assert.Equal("NarratorBubble", widget.TemplateOf(goddess));

        widget.Tap();
        Settle();

        Assert.Same(knight, widget.ActiveBubbles["ui/avatar_knight"]);
        Assert.NotSame(goddess, widget.ActiveBubbles["ui/avatar_goddess"]);
        Assert.Equal(DialogueWidget.DefaultBubbleTemplate, widget.TemplateOf(widget.ActiveBubbles["ui/avatar_goddess"]));
        Assert.Equal(1, widget.FreeCount("NarratorBubble"));
    }

    [Fact]
    public void TwoPiecesOfOneSpeakerShareABubbleAndTheLaterOneShows()
    {
        // Bubbles are held by speaker, so the second piece takes over the first one's bubble and
        // sets both its line and its place.
        var widget = Menu.OpenDialogueWidget(Talk(Set(true, Piece("ui/avatar_knight", "Early"), Piece("ui/avatar_knight", "Late", DialoguePositionType.TopRight))));
        Settle();

        Assert.Single(widget.ActiveBubbles);
        Assert.Equal("Late", widget.ActiveBubbles["ui/avatar_knight"].Line);
        Assert.Equal(new Vector2(1f, 1f), widget.ActiveBubbles["ui/avatar_knight"].NormalizedScreenPosition);
    }

    [Fact]
    public void AMissingTemplateOrSpeakerStillGivesABubble()
    {
        // The piece has no image and names a template that does not exist. It falls back to the
        // default template and simply shows no portrait, so the line is not lost.
        var widget = Menu.OpenDialogueWidget(Talk(Set(true, new DialoguePiece { Text = "Nobody", Prefab = "NoSuchBubble", PositionType = DialoguePositionType.BottomLeft })));
        Settle();

        var bubble = Assert.Single(widget.ActiveBubbles).Value;
        Assert.Equal("Nobody", bubble.Line);
        Assert.Equal(DialogueWidget.DefaultBubbleTemplate, widget.TemplateOf(bubble));
        Assert.Null(bubble.Portrait?.Sprite);
    }

    /// <summary>
    /// CharacterOffset belongs here because these pieces name no character to stand by.
    /// </summary>
    [Theory]
    [InlineData(DialoguePositionType.NoMove)]
    [InlineData((DialoguePositionType)9)]
    [InlineData(DialoguePositionType.CharacterOffset)]
    public void PositionTypesThatDoNotMoveLeaveTheBubbleWhereItIs(DialoguePositionType type)
    {
        // The second piece carries the position (0.1, 0.9), which must be ignored while its line
        // is still taken.
        var widget = Menu.OpenDialogueWidget(Talk(Set(true, Piece("ui/avatar_knight", "Here", DialoguePositionType.NormalizedPosition, 0.7f, 0.3f)), Set(true, Piece("ui/avatar_knight", "Still here", type, 0.1f, 0.9f))));
        Settle();
        var bubble = widget.ActiveBubbles["ui/avatar_knight"];

        widget.Tap();
        Settle();

        Assert.Equal(new Vector2(0.7f, 0.3f), bubble.NormalizedScreenPosition);
        Assert.Equal("Still here", bubble.Line);
    }

    [Fact]
    public void PixelAndPointerPositionsAreSharesOfTheWidgetAndACharacterStandsWhereTheBattleShowsIt()
    {
        DialogueWidget.TutorialPointer.Value = () => new Vector2(960f, 540f);
        // Answers for character 42 alone and returns null for others, as for a character that is
        // not in view.
        DialogueWidget.CharacterViewportPoint.Value = (id, offset) => id == 42 ? new Vector2(0.25f + offset.X, 0.5f + offset.Y) : null;
        var widget = Menu.OpenDialogueWidget(Talk(Set(true, Piece("a", "x"))));
        var bubble = widget.ActiveBubbles["a"];

        // The expected shares fit a widget of 1920 by 1080: 480 / 1920 = 0.25 and 540 / 1080 =
        // 0.5. With the pointer at (960, 540) the offset is added first, so 1440 / 1920 = 0.75 and
        // 1080 / 1080 = 1.
        Assert.Equal(new Vector2(0.25f, 0.5f), widget.GetNormalizedScreenPosition(Piece("a", "", DialoguePositionType.PixelPosition, 480f, 540f), bubble));
        Assert.Equal(new Vector2(0.75f, 1f), widget.GetNormalizedScreenPosition(Piece("a", "", DialoguePositionType.TutorialPointerOffset, 480f, 540f), bubble));
        // A character's offset goes to the hook as it is and is not divided by the widget's size:
        // 0.25 + 0.1 = 0.35.
        Assert.Equal(new Vector2(0.35f, 0.5f), widget.GetNormalizedScreenPosition(new DialoguePiece { PositionType = DialoguePositionType.CharacterOffset, DefinitionId = 42, Position = new DialoguePoint { x = 0.1f } }, bubble));
        Assert.Equal(new Vector2(1f, 0f), widget.GetNormalizedScreenPosition(Piece("a", "", DialoguePositionType.BottomRight), bubble));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ALineWithoutATypingSpeedTypesAtAHundredthOfASecond(float speed)
    {
        var widget = Menu.OpenDialogueWidget(Talk(Set(true, Piece("ui/avatar_knight", "Quick", speed: speed))));
        Settle();

        // Zero and negative speeds are both replaced by 0.01, which differs from the helper's
        // default of 0.02 and so cannot come from there.
        Assert.Equal(0.01f, widget.ActiveBubbles["ui/avatar_knight"].TypingSpeed);
    }

    [Fact]
    public void TheBubbleCallsBackOnlyAfterBothHalvesOfItsAnimatorEndedAndASkipEndsThemAtOnce()
    {
        var widget = Menu.OpenDialogueWidget(Talk(Set(true)));
        widget.SetData(Talk(Set(true, Piece("ui/avatar_knight", "Hi"))));
        widget.DisplayNext();
        var bubble = widget.ActiveBubbles["ui/avatar_knight"];
        Assert.True(bubble.Animator!.GetBool(DialogueBubble.AnimationHashes.ShowTapToContinue));
        var runs = 0;
        // The bubble is already on its way to being shown, so this call only stores a callback for
        // the transition that is running. It has to wait for the animator, which takes more than
        // two frames.
        bubble.SetShowing(true, true, true, () => runs++);

        Frames(2);
        Assert.Equal(0, runs);
        Frames(10);
        Assert.Equal(1, runs);
        Assert.Equal("Shown", bubble.Animator.GetCurrentStateName(0));

        bubble.SetShowing(false, false, false, () => runs++);
        // The skip runs the callback straight away, yet the bubble still counts as moving until
        // the animator has reached its end state a frame or two later.
        bubble.SkipAnimationAndTypewriterEffect();
        Assert.Equal(2, runs);
        Assert.True(bubble.IsTransitioning);
        Frames(2);
        Assert.False(bubble.IsTransitioning);
        Assert.Equal("Hidden", bubble.Animator.GetCurrentStateName(1));
    }

    [Fact]
    public void PlacedOnTheLeftHalfTheBubbleIsMirroredWithItsLineReadingNormallyAndReachesTheFarEdge()
    {
        // The middle, 0.5, already counts as the left half.
        var widget = Menu.OpenDialogueWidget(Talk(Set(true, Piece("ui/avatar_knight", "Left", DialoguePositionType.NormalizedPosition, 0.5f, 0.5f))));
        Settle();
        var bubble = widget.ActiveBubbles["ui/avatar_knight"];
        var rect = bubble.GameObject.GetComponent<RectTransform>()!;
        var parent = widget.GameObject.GetComponent<RectTransform>()!.ScreenRect;

        Assert.True(bubble.Reversed);
        // Mirroring flips the bubble's horizontal scale, and the text is flipped once more inside
        // it. The product of 1 is what keeps the letters readable.
        Assert.Equal(1f, bubble.Text!.Transform.LocalScale.X * bubble.Transform.LocalScale.X);
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorMin);
        Assert.Equal(0.5f, rect.Pivot.Y);
        // The precision of 0 compares whole pixels, which leaves room for rounding in the layout.
        Assert.Equal(parent.XMax, rect.ScreenRect.XMax, 0);

        // Setting the position directly sends the bubble to the right half: the mirroring ends, it
        // now reaches to the left edge, and its vertical pivot follows the new share of 0.
        bubble.NormalizedScreenPosition = new Vector2(0.75f, 0f);
        Settle();
        Assert.False(bubble.Reversed);
        Assert.Equal(parent.XMin, rect.ScreenRect.XMin, 0);
        Assert.Equal(0f, rect.Pivot.Y);
    }

    [Fact]
    public void ALongLineGrowsTheBubbleSmoothlyAndAShortOneKeepsTheDesignedHeight()
    {
        var widget = Menu.OpenDialogueWidget(Talk(
            Set(true, Piece("ui/avatar_knight", "Short")),
            Set(true, Piece("ui/avatar_knight", string.Join(' ', Enumerable.Repeat("a line that wraps many times over", 60))))));
        Settle();
        var bubble = widget.ActiveBubbles["ui/avatar_knight"];
        var rect = bubble.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(bubble.DefaultSizeDelta.Y, rect.SizeDelta.Y);

        widget.Tap();
        // The target height is known as soon as the tap returns, while the rectangle itself only
        // moves with the frames.
        Assert.True(bubble.TargetSizeDelta.Y > bubble.DefaultSizeDelta.Y);
        Assert.True(bubble.IsResizing);
        Frames(1);
        // After one frame the height must be at least 1 away from both ends, which proves that it
        // grows in steps and does not jump.
        Assert.InRange(rect.SizeDelta.Y, bubble.DefaultSizeDelta.Y + 1f, bubble.TargetSizeDelta.Y - 1f);
        Settle();
        Assert.Equal(bubble.TargetSizeDelta, rect.SizeDelta);
        Assert.False(bubble.IsResizing);
    }

    [Fact]
    public void TheWidgetsHideEndsWhenEveryBubbleFinishesAtOnce()
    {
        var widget = Menu.OpenDialogueWidget(Talk(Set(true, Piece("ui/avatar_knight", "One"), Piece("ui/avatar_rogue", "Two", DialoguePositionType.BottomLeft))));
        Settle();
        // Hides the bubbles before the widget is asked to, so its own hide finds nothing left to
        // animate. Closing must then finish inside the call, without waiting for an end that will
        // not come.
        foreach (var bubble in widget.ActiveBubbles.Values)
            bubble.SetShowing(false, false, false, null);
        Settle();

        Menu.CloseDialogueWidget();

        Assert.True(widget.IsInHiddenState);
        Assert.Equal(2, widget.FreeCount(DialogueWidget.DefaultBubbleTemplate));
    }

    [Fact]
    public void TheWidgetsHideEndsAfterTheLastBubbleEvenWhenABubblesCallbackWasReplaced()
    {
        var widget = Menu.OpenDialogueWidget(Talk(Set(true, Piece("ui/avatar_knight", "One"), Piece("ui/avatar_rogue", "Two", DialoguePositionType.BottomLeft))));
        Settle();
        var knight = widget.ActiveBubbles["ui/avatar_knight"];

        Menu.CloseDialogueWidget();
        Assert.True(widget.IsInHidingTransition);
        // Replaces the callback that the widget's hide gave this bubble. A widget that only waited
        // for its callbacks would hang here, so it must also notice by other means that the bubble
        // has come to rest.
        knight.SetShowing(false, false, false, null);
        Frames(2);
        // Two frames are too few for the bubbles to finish, so the lost callback must not end the
        // hide early either.
        Assert.True(widget.IsInHidingTransition);
        Settle();

        Assert.True(widget.IsInHiddenState);
        Assert.Equal(2, widget.FreeCount(DialogueWidget.DefaultBubbleTemplate));
        Assert.False(knight.GameObject.ActiveSelf);
    }

    [Fact]
    public void AVoiceClipIsTheFirstOfThatNameAndAnUnknownNamePlaysNothing()
    {
        var widget = Menu.OpenDialogueWidget(null);
        var first = new AudioClip("hello", 1f);
        // The null entry comes first, so the search has to step over empty places. Two clips share
        // a name, and the identity check below tells which one was taken.
        widget.DialogueClips.AddRange([null, first, new AudioClip("hello", 1f)]);

        widget.PlayAudio("nobody");
        Assert.Null(widget.AudioData.clip);
        widget.PlayAudio("hello");
        Assert.Same(first, widget.AudioData.clip);
    }
}
