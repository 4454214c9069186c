/*
 * Turns a string with inline tags into a flat list of styled runs, in reading order. Parse walks
 * the characters, gathers plain ones in a buffer and offers each bracketed stretch to TryTag,
 * which keeps three independent style stacks for colour, size and offset. A run takes the top of
 * each stack when the buffer is flushed, so a flush has to come before a stack changes; TryTag
 * receives the flush as a callback for this. Strip goes through the same parse and joins the runs'
 * texts.
 */
using System.Globalization;

namespace Orvandel.Engine;

/// <summary>A stretch of text in one style, or one inline sprite (<see cref="Sprite"/> at least 0).</summary>
public readonly record struct RichTextRun(string Text, Color32? Color, float Size, float SizeScale, float VOffset, int Sprite)
{
    public bool IsSprite => Sprite >= 0;
}

/// <summary>
/// Reads interface text with tags into runs: <c>&lt;color=#RRGGBB[AA]&gt;</c> or a colour name,
/// <c>&lt;size=N&gt;</c> (pixels) or <c>&lt;size=N%&gt;</c>, <c>&lt;voffset=N&gt;</c> (pixels up), each closed by
/// its <c>&lt;/…&gt;</c>; <c>&lt;sprite=N&gt;</c> and <c>&lt;sprite index=N&gt;</c> place sprite N of the text's
/// atlas; <c>&lt;br&gt;</c> breaks the line; <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and their ends are read and
/// dropped. A tag it does not know, or a malformed one, is kept as plain text, and a lone surrogate is shown as
/// U+FFFD, so no text fails to draw.
/// </summary>
public static class RichText
{
    public const char REPLACEMENT = '\uFFFD';

    /// <summary>Fills <paramref name="runs"/> (cleared first) from <paramref name="text"/>; with <paramref name="rich"/> false every character is plain.</summary>
    public static void Parse(string? text, bool rich, List<RichTextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text))
            return;
        // These lists serve as stacks: the last entry is the current style, and popping it brings
        // back the enclosing one.
        var colors = new List<Color32>();
        var sizes = new List<(float Size, float Scale)>();
        var offsets = new List<float>();
        var buffer = new System.Text.StringBuilder();

        void Flush()
        {
            // Tags that sit side by side leave nothing in the buffer, so no empty run is added
            // between them.
            if (buffer.Length == 0)
                return;
            (float Size, float Scale) size = sizes.Count > 0 ? sizes[^1] : (0f, 1f);
            // With no open size tag the pair is (0, 1), meaning no absolute size and a scale of 1;
            // the final -1 marks a text run.
            runs.Add(new RichTextRun(buffer.ToString(), colors.Count > 0 ? colors[^1] : null, size.Size, size.Scale, offsets.Count > 0 ? offsets[^1] : 0f, -1));
            buffer.Clear();
        }

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    // Both halves go in together and the second is skipped, so a low surrogate met
                    // by the check below has no partner.
                    buffer.Append(c).Append(text[i + 1]);
                    i++;
                }
                else
                {
                    buffer.Append(REPLACEMENT);
                }

                continue;
            }

            if (char.IsLowSurrogate(c))
            {
                buffer.Append(REPLACEMENT);
                continue;
            }

            if (rich && c == '<')
            {
                // A refused tag costs only its opening bracket. In "a < b <br>" the first stretch
                // is " b <br", refused for its leading space; the scan then goes on one character
                // later and still finds the break.
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    if (TryTag(tag, colors, sizes, offsets, out var sprite, out var lineBreak, Flush))
                    {
                        if (sprite >= 0)
                        {
                            // Text before the sprite becomes its own run first, which keeps the
                            // order.
                            Flush();
                            (float Size, float Scale) size = sizes.Count > 0 ? sizes[^1] : (0f, 1f);
                            runs.Add(new RichTextRun("\uFFFC", colors.Count > 0 ? colors[^1] : null, size.Size, size.Scale, offsets.Count > 0 ? offsets[^1] : 0f, sprite));
                        }
                        else if (lineBreak)
                        {
                            buffer.Append('\n');
                        }

                        // The loop's increment then steps past the closing bracket.
                        i = end;
                        continue;
                    }
                }
            }

            buffer.Append(c);
        }

        // Emits the text after the last tag; a style left open simply lasts to the end.
        Flush();
    }

    /// <summary>The text without its tags (sprites as U+FFFC), as drawn.</summary>
    public static string Strip(string? text)
    {
        var runs = new List<RichTextRun>();
        Parse(text, rich: true, runs);
        var b = new System.Text.StringBuilder();
        foreach (var r in runs)
            b.Append(r.Text);
        return b.ToString();
    }

    /// <summary>
    /// Returning false must leave the stacks and buffer untouched, because the caller then keeps
    /// the bracket as text. Each branch therefore checks its value before it flushes.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, List<Color32> colors, List<(float, float)> sizes, List<float> offsets, out int sprite, out bool lineBreak, Action flush)
    {
        sprite = -1;
        lineBreak = false;
        if (tag.Length == 0 || char.IsWhiteSpace(tag[0]) || char.IsWhiteSpace(tag[^1]))
            return false;
        switch (tag)
        {
            // These change no style and do not flush, so "a<b>b</b>" stays one run, "ab".
            case "b" or "/b" or "i" or "/i" or "u" or "/u":
                return true;
            case "br" or "br/" or "br /":
                lineBreak = true;
                return true;
            case "/color":
                // A closing tag with nothing open is refused and so stays visible.
                if (colors.Count == 0)
                    return false;
                flush();
                colors.RemoveAt(colors.Count - 1);
                return true;
            case "/size":
                if (sizes.Count == 0)
                    return false;
                flush();
                sizes.RemoveAt(sizes.Count - 1);
                return true;
            case "/voffset":
                if (offsets.Count == 0)
                    return false;
                flush();
                offsets.RemoveAt(offsets.Count - 1);
                return true;
        }

        if (Value(tag, "color", out var value))
        {
            var text = value.ToString();
            if (!Color.TryParseHtml(text, out var color))
                return false;
            flush();
            colors.Add(color);
            return true;
        }

        if (Value(tag, "size", out value))
        {
            var percent = value.EndsWith("%");
            if (percent)
                value = value[..^1];
            // The limit applies to the number as written, so percentages reach 1000%, a scale of
            // 10. The finite check turns away NaN, which parses successfully.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n) || n <= 0f || n > 1000f)
                return false;
            flush();
            // "150%" gives (0, 1.5) and "24" gives (24, 1). Only the top entry is used, so nested
            // percentages do not multiply.
            sizes.Add(percent ? (0f, n / 100f) : (n, 1f));
            return true;
        }

        if (Value(tag, "voffset", out value))
        {
            // The unit is optional, and negative offsets are accepted down to -1000.
            if (value.EndsWith("px"))
                value = value[..^2];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n) || MathF.Abs(n) > 1000f)
                return false;
            flush();
            offsets.Add(n);
            return true;
        }

        if (Value(tag, "sprite", out value) || Value(tag, "sprite index", out value))
        {
            // NumberStyles.None takes digits only, so a parsed index cannot be negative and be
            // confused with -1, no sprite.
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 100_000)
                return false;
            sprite = n;
            return true;
        }

        return false;
    }

    static bool Value(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(name, StringComparison.OrdinalIgnoreCase))
            return false;
        // The equals sign must follow the name, apart from spaces. "sprite index=3" thus fails for
        // "sprite" and matches the longer name.
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=')
            return false;
        value = rest[1..].Trim().Trim('"');
        return value.Length > 0;
    }
}
