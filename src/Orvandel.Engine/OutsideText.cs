using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Orvandel.Engine;

/// <summary>
/// The one reading of outside JSON text (files, bundles, service frames, other players' documents): text that cannot
/// stand for a Unicode string is refused where it enters, as malformed JSON, before any reader looks at it.
/// </summary>
/// <remarks>
/// Refused: a UTF-16 surrogate without its partner, written raw in a .NET string or as a <c>\uXXXX</c> escape
/// (a high escape must be followed at once by a low escape), and UTF-8 bytes that are not valid UTF-8 (which
/// includes encoded surrogates). The JSON reader itself would accept such text and throw
/// <see cref="InvalidOperationException"/> or <see cref="ArgumentException"/> later, on the first read of the
/// string, long after the reader reported success; checking first turns every such failure into the
/// <see cref="JsonException"/> readers already handle. Text that is only shown (never parsed as JSON) is not
/// checked here.
/// </remarks>
public static class OutsideText
{
    /// <summary>The characters <see cref="Problem(ReadOnlySpan{char})"/> looks at: the backslash and every surrogate.</summary>
    static readonly SearchValues<char> Notable = SearchValues.Create("\\" + string.Create(0xE000 - 0xD800, 0, static (span, _) =>
    {
        for (var i = 0; i < span.Length; i++)
            span[i] = (char)(0xD800 + i);
    }));

    /// <summary>Why <paramref name="text"/> is no sound text, or null when it is.</summary>
    public static string? Problem(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            // Only a surrogate or a backslash needs a look: the plain run before the next one is passed over at once.
            var plain = text[i..].IndexOfAny(Notable);
            if (plain < 0)
                break;
            i += plain;
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                    return $"an unpaired surrogate at character {i}";
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return $"an unpaired surrogate at character {i}";
            }
            else if (c == '\\' && i + 1 < text.Length)
            {
                if (text[i + 1] != 'u')
                {
                    // NOTE: an escaped character is skipped, but never a surrogate: "\" before a raw one is no pair.
                    if (!char.IsSurrogate(text[i + 1]))
                        i++;
                    continue;
                }

                if (EscapeProblem(i, Hex(text, i + 2), Hex(text, i + 8), Next(text, i + 6)) is { } problem)
                    return problem;
                i += Skip(Hex(text, i + 2));
            }
        }

        return null;
    }

    /// <summary>Why <paramref name="utf8"/> is no sound UTF-8 text, or null when it is.</summary>
    public static string? Problem(ReadOnlySpan<byte> utf8)
    {
        if (!Utf8.IsValid(utf8))
            return "bytes that are not UTF-8";

        for (var i = 0; i < utf8.Length; i++)
        {
            var plain = utf8[i..].IndexOf((byte)'\\');
            if (plain < 0)
                break;
            i += plain;
            if (i + 1 >= utf8.Length)
                continue;

            if (utf8[i + 1] != (byte)'u')
            {
                i++;
                continue;
            }

            if (EscapeProblem(i, Hex(utf8, i + 2), Hex(utf8, i + 8), Next(utf8, i + 6)) is { } problem)
                return problem;
            i += Skip(Hex(utf8, i + 2));
        }

        return null;
    }

    /// <summary>Throws the <see cref="JsonException"/> a malformed document gets when the text is not sound.</summary>
    public static void Require(ReadOnlySpan<char> text)
    {
        if (Problem(text) is { } problem)
            throw new JsonException($"The text holds {problem}.");
    }

    /// <inheritdoc cref="Require(ReadOnlySpan{char})"/>
    public static void Require(ReadOnlySpan<byte> utf8)
    {
        if (Problem(utf8) is { } problem)
            throw new JsonException($"The text holds {problem}.");
    }

    /// <summary>Parses checked text. Throws <see cref="JsonException"/> for broken text and for malformed JSON.</summary>
    public static JsonDocument ParseDocument(string text, JsonDocumentOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        Require(text);
        return JsonDocument.Parse(text, options);
    }

    /// <inheritdoc cref="ParseDocument(string, JsonDocumentOptions)"/>
    public static JsonDocument ParseDocument(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options = default)
    {
        Require(utf8.Span);
        return JsonDocument.Parse(utf8, options);
    }

    /// <inheritdoc cref="ParseDocument(string, JsonDocumentOptions)"/>
    public static JsonNode? ParseNode(string text, JsonDocumentOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        Require(text);
        return JsonNode.Parse(text, null, options);
    }

    /// <summary>
    /// The text with each unpaired surrogate (raw, or as an escape) replaced by U+FFFD (raw, or as the escape
    /// <c>\ufffd</c>). For salvaging what a refused text names (the request a broken reply answers) and for text
    /// that is only shown; never for text that is read as data.
    /// </summary>
    public static string Mend(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Problem(text) == null)
            return text;

        var mended = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                mended.Append(c).Append(text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                mended.Append('\uFFFD');
            }
            else if (c == '\\' && i + 1 < text.Length && text[i + 1] == 'u' && Hex(text, i + 2) is var first && first >= 0 && char.IsSurrogate((char)first))
            {
                if (char.IsHighSurrogate((char)first) && EscapeProblem(i, first, Hex(text, i + 8), Next(text, i + 6)) == null)
                {
                    mended.Append(text, i, 12);
                    i += 11;
                }
                else
                {
                    mended.Append("\\ufffd");
                    i += 5;
                }
            }
            else if (c == '\\' && i + 1 < text.Length && !char.IsSurrogate(text[i + 1]))
            {
                mended.Append(c).Append(text[i + 1]);
                i++;
            }
            else
            {
                mended.Append(c);
            }
        }

        return mended.ToString();
    }

    // How far past the backslash a checked escape reaches: a pair, one escape, or only the "u" of an incomplete one
    // (whatever follows it, a raw surrogate included, is checked on its own).
    static int Skip(int first) => first < 0 ? 1 : char.IsHighSurrogate((char)first) ? 11 : 5;

    static string? EscapeProblem(int at, int first, int second, int afterFirst)
    {
        if (first < 0)
            return null; // not a complete escape: the JSON reader refuses it itself

        var c = (char)first;
        if (char.IsLowSurrogate(c))
            return $"an unpaired surrogate escape at character {at}";
        if (char.IsHighSurrogate(c) && (afterFirst != 'u' || second < 0 || !char.IsLowSurrogate((char)second)))
            return $"an unpaired surrogate escape at character {at}";
        return null;
    }

    // The character after a backslash that would start the next escape, when one follows at offset.
    static int Next(ReadOnlySpan<char> text, int at) => at + 1 < text.Length && text[at] == '\\' ? text[at + 1] : -1;

    static int Next(ReadOnlySpan<byte> text, int at) => at + 1 < text.Length && text[at] == (byte)'\\' ? text[at + 1] : -1;

    static int Hex(ReadOnlySpan<char> text, int at)
    {
        if (at < 0 || at + 4 > text.Length)
            return -1;

        var value = 0;
        for (var i = at; i < at + 4; i++)
        {
            var digit = HexDigit(text[i]);
            if (digit < 0)
                return -1;
            value = (value << 4) | digit;
        }

        return value;
    }

    static int Hex(ReadOnlySpan<byte> text, int at)
    {
        if (at < 0 || at + 4 > text.Length)
            return -1;

        var value = 0;
        for (var i = at; i < at + 4; i++)
        {
            var digit = HexDigit((char)text[i]);
            if (digit < 0)
                return -1;
            value = (value << 4) | digit;
        }

        return value;
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
