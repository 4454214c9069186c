using BrenkCommon.Client.FirstTimeUserExperience;
using Orvandel.Engine;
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
}
