/*
 * Pins the exact text CompactJsonWriter produces and the number SimVersionsHash computes from text
 * of that form. The hash takes in each character, so a stray space or a different escape would
 * change it.
 */
using BrenkCommon.Client.RulesDataSets;

namespace Orvandel.Game.Tests.Content;

public sealed class CompactJsonWriterTests
{
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("a\\b", "\"a\\\\b\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0000\u0001\u000b\u001f", "\"\\u0000\\u0001\\u000B\\u001F\"")]
    [InlineData(" ~", "\" ~\"")]
    [InlineData("\u007f", "\"\\u007F\"")]
    [InlineData("é", "\"\\u00E9\"")]
    [InlineData("版本", "\"\\u7248\\u672C\"")]
    [InlineData("/<>&'", "\"/<>&'\"")]
    public void StringsAreEscapedInTheFixedForm(string value, string expected)
    {
        var writer = new CompactJsonWriter().Write(value);
        Assert.Equal(expected, writer.ToString());
    }

    [Fact]
    public void ContainersHaveNoWhiteSpaceAndSingleSeparators()
    {
        var writer = new CompactJsonWriter();
        writer.WriteObjectStart()
            .WritePropertyName("a").Write(1)
            .WritePropertyName("b").WriteArrayStart().Write("x").Write((string?)null).Write(true).WriteArrayEnd()
            .WritePropertyName("c").WriteObjectStart().WriteObjectEnd()
            .WritePropertyName("d").Write(-42L)
            .WriteObjectEnd();

        Assert.Equal("{\"a\":1,\"b\":[\"x\",null,true],\"c\":{},\"d\":-42}", writer.ToString());
    }

    /// <summary>
    /// Each step multiplies by 31 and adds the next character: "abc" gives 97, 3105, 96354. Longer
    /// texts overflow the int and wrap, hence the negative results.
    /// </summary>
    [Theory]
    [InlineData("abc", 96354)]
    [InlineData("", 0)]
    [InlineData("{\"rulesDataVersions\":{},\"rulesDataVersionsHash\":", -1602395491)]
    [InlineData("{\"rulesDataVersions\":{\"_GameTuning\":\"1.0\"},\"rulesDataVersionsHash\":", -329637194)]
    public void HashIsTheWrappingThirtyOneMultiplier(string text, int expected) =>
        Assert.Equal(expected, SimVersionsHash.Of(text));
}
