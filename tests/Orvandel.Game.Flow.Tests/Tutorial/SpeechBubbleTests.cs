using BrenkCommon.Client.FirstTimeUserExperience;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>The speech bubble's catcher on the built interface: it takes taps only while the conversation waits for one.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SpeechBubbleTests
{
    static TutorialConversation Conversation(params bool[] interactive) => new()
    {
        Sets = [.. interactive.Select((i, n) => new TutorialConversationSet { Interactive = i, Pieces = [new TutorialConversationPiece { Text = "$LINE_" + n }] })],
    };

    /// <summary>Conversation documents that are none, with the place the refusal names; "@@" is a lone surrogate escape.</summary>
    [Theory]
    [InlineData("""{"Sets":6}""", "$.Sets")]
    [InlineData("""{"Sets":[null]}""", "$.Sets[0]")]
    [InlineData("""{"Sets":[{"Pieces":[{"Text":"$A"}]},null]}""", "$.Sets[1]")]
    [InlineData("""{"Sets":[{"Pieces":[null]}]}""", "$.Sets[0].Pieces[0]")]
    [InlineData("""{"Sets":[{"Pieces":7}]}""", "$.Sets[0].Pieces")]
    [InlineData("""{"Sets":[{"Interactive":"yes"}]}""", "$.Sets[0].Interactive")]
    [InlineData("""{"Sets":[{"Pieces":[{"Text":"@@"}]}]}""", "unpaired surrogate")]
    [InlineData("""{"@@":1}""", "unpaired surrogate")]
    [InlineData("""[1]""", "$")]
    [InlineData("""null""", "$")]
    [InlineData("""{"Sets":""", "not JSON")]
    public void A_conversation_that_cannot_be_read_is_refused_with_its_name_and_the_reason(string text, string reason)
    {
        using var log = new LogCapture();

        var conversation = TutorialConversation.Read("talk_broken", text.Replace("@@", "\\ud800", StringComparison.Ordinal));

        Assert.Null(conversation);
        Assert.Contains(log.Errors, e => e.Contains("\"talk_broken\"", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_conversation_without_sets_or_pieces_reads_as_empty()
    {
        var conversation = TutorialConversation.Read("talk", """{"Sets":[{"Interactive":false},{"Pieces":[{"Text":"$A"}]}]}""")!;

        Assert.Equal([0, 1], conversation.Sets.Select(s => s.Pieces.Length));
        Assert.False(conversation.Sets[0].Interactive);
        Assert.Empty(TutorialConversation.Read("none", "{}")!.Sets);
    }

    [Theory]
    [InlineData(new[] { true }, new[] { true, false })]
    [InlineData(new[] { true, true }, new[] { true, true, false })]
    [InlineData(new[] { false, true }, new[] { false, true, false })]
    public void The_catcher_holds_touches_while_a_set_waits_for_a_tap_and_lets_them_through_once_read(bool[] sets, bool[] catching)
    {
        using var menu = new MenuScope();
        var bubble = TutorialScreens.OpenSpeechBubble()!;
        menu.Scope.Engine.Advance(1.0 / 60);
        bubble.Show(Conversation(sets));

        for (var step = 0; step < catching.Length; step++)
        {
            menu.Scope.Engine.Advance(1.0 / 60);
            Assert.Equal(catching[step], bubble.TakesTaps);
            Assert.Equal(catching[step], bubble.Catcher!.GameObject.ActiveSelf);
            bubble.DisplayNext();
        }

        // Read through, the line stays up as a caption.
        Assert.StartsWith("$LINE_", bubble.LineKey);
    }

    /// <summary>
    /// A click through the engine's input on the bubble itself, on its "tap to go on" line, or beside it, goes on to
    /// the next set, and past the last one the conversation is read through.
    /// </summary>
    [Theory]
    [InlineData(TutorialSpeechBubble.BubbleName)]
    [InlineData("Next")]
    [InlineData(TutorialSpeechBubble.CatcherName)]
    public void A_click_on_the_bubble_or_beside_it_goes_on(string where)
    {
        using var menu = new MenuScope();
        var input = new ScriptedInput();
        var engine = menu.Scope.Engine;
        engine.Input.Source = input;
        var bubble = TutorialScreens.OpenSpeechBubble()!;
        engine.Advance(1.0 / 60);
        bubble.Show(Conversation(true, true));
        engine.Advance(1.0 / 60, 2);

        // The catcher spans the screen: beside the bubble is its top-left corner.
        var target = bubble.GameObject.FindDescendant(where)!.GetComponent<RectTransform>()!.ScreenRect;
        var at = where == TutorialSpeechBubble.CatcherName ? new Vector2(target.X + 20f, target.Y + 20f) : target.Center;
        Click(at);
        Assert.Equal(1, bubble.SetIndex);
        Click(at);
        Assert.False(bubble.TakesTaps);

        void Click(Vector2 point)
        {
            var frame = Time.FrameCount;
            input.PressAt(frame + 1, point).ReleaseAt(frame + 4, point);
            engine.Advance(1.0 / 60, 6);
        }
    }
}
