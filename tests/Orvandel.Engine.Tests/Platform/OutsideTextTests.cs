/*
 * Tests the check for halves of surrogate pairs in JSON text that comes from outside, whether they
 * stand there raw or as escapes. Problem returns null for sound input, Require throws, and Mend
 * returns text in which Problem finds nothing more. The parsing helpers must turn down the same
 * input with a JsonException.
 */
using System.Text;
using System.Text.Json;
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Platform;

public sealed class OutsideTextTests
{
    // NOTE: raw surrogates are written as <HI> and <LO> and put in inside the test: the test runner carries theory
    // data as UTF-8, which would mend them on the way.
    public static TheoryData<string, string, bool> Texts => new()
    {
        // what, JSON text, sound
        { "plain", """{"a":"b"}""", true },
        { "escaped pair", """{"a":"\uD83D\uDE00"}""", true },
        { "raw pair", "{\"a\":\"<HI><LO>\"}", true },
        { "escaped backslash before u", """{"a":"\\ud800"}""", true },
        { "incomplete escape", """{"a":"\u12"}""", true },
        { "escaped high alone", """{"a":"\ud800"}""", false },
        { "escaped low alone", """{"a":"\udc00"}""", false },
        { "escaped high in a key", """{"\ud800":1}""", false },
        { "escaped high then text", """{"a":"\ud800x\udc00"}""", false },
        { "escaped high then escaped high", """{"a":"\ud800\ud800"}""", false },
        { "escaped high then an escaped letter", """{"a":"\ud800\u0041"}""", false },
        { "escaped pair reversed", """{"a":"\udc00\ud800"}""", false },
        { "raw high alone", "{\"a\":\"<HI>\"}", false },
        { "raw low alone", "{\"a\":\"<LO>\"}", false },
        { "raw high at the end", "{\"a\":1}<HI>", false },
        { "backslash before a raw surrogate", "\"\\<HI>\"", false },
        { "incomplete escape before a raw surrogate", "\"\\u<HI>\"", false },
        { "escaped high before a raw low", "\"\\ud800<LO>\"", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Broken_surrogates_are_found_raw_or_escaped(string what, string marked, bool sound)
    {
        var text = marked.Replace("<HI>", "\uD800", StringComparison.Ordinal).Replace("<LO>", "\uDC00", StringComparison.Ordinal);
        // The row's label is passed as the failure message, so a failing case names itself.
        Assert.True((OutsideText.Problem(text) == null) == sound, what);

        if (sound)
        {
            // Mending must leave sound text exactly as it was.
            Assert.Equal(text, OutsideText.Mend(text));
        }
        else
        {
            Assert.Throws<JsonException>(() => OutsideText.Require(text));
            // The mended text is checked for soundness alone, so the test does not fix what
            // replaces a broken half.
            Assert.Null(OutsideText.Problem(OutsideText.Mend(text)));
        }
    }

    [Theory]
    [InlineData(new byte[] { (byte)'"', 0xED, 0xA0, 0x80, (byte)'"' }, false)]
    [InlineData(new byte[] { (byte)'"', 0xFF, (byte)'"' }, false)]
    [InlineData(new byte[] { (byte)'"', 0xC0, 0x80, (byte)'"' }, false)]
    [InlineData(new byte[] { (byte)'"', 0xF0, 0x9F, 0x98, 0x80, (byte)'"' }, true)]
    public void Bytes_must_be_UTF8_without_encoded_surrogates(byte[] bytes, bool sound)
    {
        Assert.Equal(sound, OutsideText.Problem(bytes) == null);
        // These bytes are valid UTF-8, but the JSON escape inside them is a lone half, so the byte
        // check has to look at escapes as well as at the encoding.
        Assert.NotNull(OutsideText.Problem(Encoding.UTF8.GetBytes("""{"a":"\ud800"}""")));
    }

    [Fact]
    public void Parsing_refuses_broken_text_as_malformed_JSON()
    {
        // Throws accepts this exact exception type and no derived one. The calls cover text, bytes
        // and nodes, the last with a raw half in place of an escape.
        Assert.Throws<JsonException>(() => OutsideText.ParseDocument("""{"a":"\ud800"}"""));
        Assert.Throws<JsonException>(() => OutsideText.ParseDocument(Encoding.UTF8.GetBytes("""["\udc00"]""")));
        Assert.Throws<JsonException>(() => OutsideText.ParseNode("[\"\uD800\"]"));
        using var sound = OutsideText.ParseDocument("""{"a":"\uD83D\uDE00"}""");
        Assert.Equal("\uD83D\uDE00", sound.RootElement.GetProperty("a").GetString());
    }
}
