/*
 * Checks the two text rules of the support screen through its static methods, without building the
 * screen: how messages become the conversation text, and which typed characters the input field
 * accepts.
 */
using ZorvClient;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The support screen's conversation text and what its field lets in.</summary>
public sealed class SupportInboxScreenTests
{
    static SupportMessage Message(long id, bool fromSupport, string text) => new(id, fromSupport, text, 0, true);

    [Fact]
    public void TheConversationShowsTheNewestMessagesEachOnOneLineCutToFit()
    {
        // One message more than the screen shows, so the oldest must go; the others cover a line
        // break inside the text, both senders and an overlong text.
        var messages = new[]
        {
            Message(1, false, "first, dropped"),
            Message(2, false, "My vault\nwill not open"),
            Message(3, true, "Which vault?"),
            Message(4, false, new string('a', 200)),
            Message(5, true, "Fixed."),
        };

        var lines = SupportInboxScreen.Conversation(messages, "You", "Support").Split('\n');

        Assert.Equal(SupportInboxScreen.ShownMessages, lines.Length);
        Assert.Equal("You: My vault will not open", lines[0]);
        Assert.Equal("Support: Which vault?", lines[1]);
        // The ellipsis counts towards ShownChars, but the sender's name in front does not.
        Assert.Equal("You: " + new string('a', SupportInboxScreen.ShownChars - 1) + "…", lines[2]);
        Assert.Equal("Support: Fixed.", lines[3]);
    }

    [Theory]
    [InlineData('a', 'a')]
    [InlineData('?', '?')]
    [InlineData('客', '客')]
    [InlineData('$', '\0')]
    [InlineData('<', '\0')]
    [InlineData('\n', '\0')]
    [InlineData('\ud83d', '\0')]
    public void TheFieldKeepsPunctuationButNoKeyMarkTagOrControl(char typed, char kept)
    {
        Assert.Equal(kept, SupportInboxScreen.ValidateForSupport("", 0, typed));
    }
}
