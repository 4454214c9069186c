/*
 * Pins down what LogScrubber replaces in log text and what it leaves alone, by comparing exact
 * output for single strings, a JSON object and one oversized string.
 */
using System.Text.Json.Nodes;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Backend;

public sealed class LogScrubberTests
{
    /// <summary>
    /// Only the matching part is replaced: the port after an address and the path after a user
    /// folder stay. The last two rows guard against overreach, as short numbers, version numbers
    /// and an eight-digit build must survive.
    /// </summary>
    [Theory]
    [InlineData("mail mia.r+x@example.co.uk now", "mail [scrubbed] now")]
    [InlineData("from 192.168.1.20:8080", "from [scrubbed]:8080")]
    [InlineData("at /home/mia/.local/share/x", "at /home/[scrubbed]/.local/share/x")]
    [InlineData(@"at C:\Users\Mia Ray\AppData", @"at C:\Users\[scrubbed] Ray\AppData")]
    [InlineData("token=abc.def secret: \"s 3\"", "token=[scrubbed] secret: [scrubbed]")]
    [InlineData("call +44 20 7946 0958 today", "call [scrubbed] today")]
    [InlineData("level 12 of 30 in 0.25 s", "level 12 of 30 in 0.25 s")]
    [InlineData("version 1.2.3 build 20240101", "version 1.2.3 build 20240101")]
    public void PersonalDataIsTakenOutAndTheRestKept(string text, string expected) => Assert.Equal(expected, LogScrubber.Scrub(text));

    /// <summary>
    /// Strings are scrubbed at any depth while numbers keep their type. The source object must stay
    /// unchanged, since its owner may still use it.
    /// </summary>
    [Fact]
    public void ObjectsAreScrubbedValueByValueIntoACopy()
    {
        var original = new JsonObject { ["message"] = "mia@example.org", ["nested"] = new JsonArray("10.1.1.1", 5), ["count"] = 3 };

        var scrubbed = LogScrubber.Scrub(original);

        Assert.Equal("""{"message":"[scrubbed]","nested":["[scrubbed]",5],"count":3}""", scrubbed.ToJsonString());
        Assert.Equal("mia@example.org", original["message"]!.GetValue<string>());
    }

    /// <summary>
    /// The bound allows one character beyond MaxTextLength.
    /// </summary>
    [Fact]
    public void HugeTextIsCut() => Assert.True(LogScrubber.Scrub(new string('a', 100_000)).Length <= LogScrubber.MaxTextLength + 1);
}
