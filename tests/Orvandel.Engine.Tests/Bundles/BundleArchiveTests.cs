/*
 * Tests the archive format and the two checksums used with it. Entries go through
 * BundleArchive.Write and come back through TryRead, which answers false with a reason when the
 * bytes are spoiled. Crc32 is held to a known check value, Hash128 to its text form and its zero
 * value, and the texture codec to agreement between size and pixel data. No engine is needed,
 * because nothing here is loaded.
 */
using Orvandel.Engine;
using static Orvandel.Engine.Tests.Bundles.BundleTestSupport;

namespace Orvandel.Engine.Tests.Bundles;

public sealed class BundleArchiveTests
{
    [Fact]
    public void Entries_survive_a_round_trip_in_order_and_the_same_content_gives_the_same_bytes()
    {
        BundleArchiveEntry[] entries =
        [
            TextEntry("rooms", "{\"rows\":[]}"),
            new(BundleAssetKind.Bytes, "blob", [0, 1, 2, 255]),
            new(BundleAssetKind.Texture, "white", BundleArchive.EncodeTexture(1, 1, [255, 255, 255, 255])),
            new(BundleAssetKind.Scene, "Assets/Scenes/Background.scene", Text("{\"objects\":[]}")),
        ];

        var bytes = BundleArchive.Write(entries);

        Assert.True(BundleArchive.TryRead(bytes, out var read, out var error), error);
        // Kinds and names are compared as tuples, which have value equality; the byte arrays need
        // their own comparison below.
        Assert.Equal(entries.Select(e => (e.Kind, e.Name)), read.Select(e => (e.Kind, e.Name)));
        Assert.Equal(entries[1].Data, read[1].Data);
        Assert.Equal(bytes, BundleArchive.Write(entries));
    }

    /// <summary>
    /// Each function spoils a good archive in one way. Offset 12 is the first entry's kind byte,
    /// after 8 bytes of magic and 4 of count, and cutting 3 bytes leaves one of the four in "text".
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Malformed => new()
    {
        { "bad magic", b => [.. "NOTABNDL"u8, .. b[8..]], "bad magic" },
        { "cut short", b => b[..^3], "truncated" },
        { "trailing byte", b => [.. b, 0], "unexpected byte" },
        { "unknown kind", b => { var c = (byte[])b.Clone(); c[12] = 99; return c; }, "unknown kind" },
        { "empty", _ => [], "bad magic" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_archives_are_refused_with_a_reason(string label, Func<byte[], byte[]> spoil, string reason)
    {
        var good = BundleArchive.Write([TextEntry("a", "text")]);

        Assert.False(BundleArchive.TryRead(spoil(good), out _, out var error), label);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Crc32_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        // Append carries on from a finished CRC, so checking data in pieces gives the same value
        // as checking it whole.
        Assert.Equal(Crc32.Compute("123456789"u8), Crc32.Append(Crc32.Compute("1234"u8), "56789"u8));
    }

    [Theory]
    [InlineData("00112233445566778899aabbccddeeff", true)]
    [InlineData("00112233445566778899AABBCCDDEEFF", true)]
    [InlineData("0011", false)]
    [InlineData("zz112233445566778899aabbccddeeff", false)]
    [InlineData(null, false)]
    public void Hashes_parse_from_32_hex_digits_only(string? text, bool parses)
    {
        Assert.Equal(parses, Hash128.TryParse(text, out var hash));
        // Upper-case digits are accepted, but the hash prints in lower case.
        if (parses)
            Assert.Equal(text!.ToLowerInvariant(), hash.ToString());
    }

    [Fact]
    public void Content_hash_depends_on_the_content_and_zero_is_not_valid()
    {
        Assert.Equal(Hash128.Compute("a"u8), Hash128.Compute("a"u8));
        Assert.NotEqual(Hash128.Compute("a"u8), Hash128.Compute("b"u8));
        Assert.True(Hash128.Compute("a"u8).IsValid);
        Assert.False(Hash128.Zero.IsValid);
    }

    [Fact]
    public void Texture_data_must_match_its_size()
    {
        Assert.True(BundleArchive.TryDecodeTexture(BundleArchive.EncodeTexture(2, 1, new byte[8]), out var w, out var h, out _));
        Assert.Equal((2, 1), (w, h));
        // The header says 2 by 1, which needs 8 bytes at four per pixel, and 3 follow.
        Assert.False(BundleArchive.TryDecodeTexture([2, 0, 0, 0, 1, 0, 0, 0, 1, 2, 3], out _, out _, out _));
    }
}
