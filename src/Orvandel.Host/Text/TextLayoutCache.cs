using System.Text;

namespace Orvandel.Host;

/// <summary>What <see cref="TextLayoutCache{TFont}"/> needs of the fonts: the window's <see cref="FontCache"/>, or a stand-in in tests.</summary>
public interface ITextMeasure<TFont>
{
    /// <summary>
    /// Moves on whenever a font is loaded again (with new characters) or given up: text laid out before may then
    /// measure differently, or point at a font that is gone.
    /// </summary>
    int Generation { get; }

    /// <summary>The font that draws <paramref name="text"/> in the font named <paramref name="fontName"/>, and the spacing between letters that suits it at <paramref name="size"/>.</summary>
    TFont FontFor(string? fontName, string text, float size, out float spacing);

    /// <summary>The drawn width of <paramref name="text"/>.</summary>
    float Width(TFont font, string text, float size, float spacing);
}

/// <summary>Interface text broken into lines, measured, and encoded for the drawing library, ready to draw again.</summary>
public sealed class LaidOutText<TFont>
{
    internal LaidOutText(TFont font, float spacing, string[] lines, float[] widths)
    {
        Font = font;
        Spacing = spacing;
        Lines = lines;
        Widths = widths;
        Utf8Lines = new byte[lines.Length][];
        for (var i = 0; i < lines.Length; i++)
        {
            // Null-terminated, as the drawing library reads text.
            var bytes = new byte[Encoding.UTF8.GetByteCount(lines[i]) + 1];
            Encoding.UTF8.GetBytes(lines[i], bytes);
            Utf8Lines[i] = bytes;
        }
    }

    public TFont Font { get; }

    public float Spacing { get; }

    public string[] Lines { get; }

    /// <summary>The drawn width of each line.</summary>
    public float[] Widths { get; }

    /// <summary>Each line as null-terminated UTF-8.</summary>
    public byte[][] Utf8Lines { get; }

    internal long LastUsedFrame { get; set; }
}

/// <summary>
/// Interface text laid out once and kept while it is drawn: the font, the lines that word wrap gives, their
/// widths and their encoded bytes, per text, font name, size, box width (when wrapped) and wrap setting. A frame
/// that draws the same text as the last one finds it here and allocates nothing. Text not drawn for
/// <see cref="KEEP_UNUSED_FRAMES"/> frames is let go (a clock's text changes every second); everything is laid
/// out again when a font changes (<see cref="ITextMeasure{TFont}.Generation"/>).
/// </summary>
public sealed class TextLayoutCache<TFont>
{
    public const int KEEP_UNUSED_FRAMES = 300;

    // How often (in frames) text not drawn for a while is looked for.
    const int sweep_period = 60;

    readonly record struct Key(string Text, string? FontName, float Size, float Width, bool Wrap);

    readonly Dictionary<Key, LaidOutText<TFont>> entries = new();
    long frame;
    int generation;
    bool seenGeneration;

    /// <summary>Texts held now.</summary>
    public int Count => entries.Count;

    /// <summary>How many times text had to be laid out.</summary>
    public long LayoutsMade { get; private set; }

    /// <summary>
    /// <paramref name="text"/> laid out in a box <paramref name="width"/> wide (ignored without
    /// <paramref name="wrap"/>: unwrapped lines do not depend on it), from the cache when it is there.
    /// </summary>
    public LaidOutText<TFont> Get(ITextMeasure<TFont> measure, string text, string? fontName, float size, float width, bool wrap)
    {
        ArgumentNullException.ThrowIfNull(measure);
        ArgumentNullException.ThrowIfNull(text);
        if (!seenGeneration || measure.Generation != generation)
        {
            entries.Clear();
            generation = measure.Generation;
            seenGeneration = true;
        }

        var key = new Key(text, fontName, size, wrap ? width : 0f, wrap);
        if (!entries.TryGetValue(key, out var laid))
        {
            laid = Lay(measure, text, fontName, size, width, wrap);
            LayoutsMade++;
            // Laying out may have loaded the font again (new characters): what was kept before no longer holds.
            if (measure.Generation != generation)
            {
                entries.Clear();
                generation = measure.Generation;
            }

            entries.Add(key, laid);
        }

        laid.LastUsedFrame = frame;
        return laid;
    }

    /// <summary>Ends a frame; now and then lets go of text not drawn for <see cref="KEEP_UNUSED_FRAMES"/> frames.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % sweep_period != 0)
            return;

        // Removing while enumerating is allowed for a dictionary and allocates nothing.
        foreach (var (key, laid) in entries)
        {
            if (frame - laid.LastUsedFrame > KEEP_UNUSED_FRAMES)
                entries.Remove(key);
        }
    }

    public void Clear() => entries.Clear();

    static LaidOutText<TFont> Lay(ITextMeasure<TFont> measure, string text, string? fontName, float size, float width, bool wrap)
    {
        var font = measure.FontFor(fontName, text, size, out var spacing);
        var lines = TextLayout.Lines(text, width, wrap, s => measure.Width(font, s, size, spacing)).ToArray();
        var widths = new float[lines.Length];
        for (var i = 0; i < lines.Length; i++)
            widths[i] = lines[i].Length == 0 ? 0f : measure.Width(font, lines[i], size, spacing);
        return new LaidOutText<TFont>(font, spacing, lines, widths);
    }
}
