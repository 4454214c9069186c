using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

/// <summary>
/// Fonts loaded for drawing. A font file is loaded with only the characters drawn so far (CJK fonts hold tens
/// of thousands); when text brings new ones, the font is loaded again with them added. A file that cannot be
/// read or loaded is reported once and drawn with the built-in font from then on.
/// </summary>
sealed class FontCache : ITextMeasure<Font>, IDisposable
{
    // Glyphs are rendered at this height and scaled to the size asked for.
    const int glyph_size = 48;

    sealed class LoadedFont
    {
        public required string Path;
        public byte[]? Data;
        public string FileType = ".ttf";
        public readonly SortedSet<int> Codepoints = new();
        public Font Font;
        public bool Loaded;
        public bool Failed;
    }

    readonly Dictionary<string, LoadedFont> byPath = new(StringComparer.Ordinal);
    readonly List<int> missing = new();

    public FontCache(FontLocator locator)
    {
        Locator = locator;
    }

    public FontLocator Locator { get; }

    /// <summary>Moves on each time a font is loaded, loaded again or given up.</summary>
    public int Generation { get; private set; }

    public float Width(Font font, string text, float size, float spacing) => Raylib.MeasureTextEx(font, text, size, spacing).X;

    /// <summary>The font to draw <paramref name="text"/> in the font named <paramref name="fontName"/>, with the spacing between letters that suits it at <paramref name="size"/>.</summary>
    public Font FontFor(string? fontName, string text, float size, out float spacing)
    {
        var path = Locator.Resolve(fontName);

        // The built-in and Latin fonts have no Chinese: such text takes the CJK font as a whole.
        var namesCjkFont = fontName != null && fontName.Contains("CJK", StringComparison.OrdinalIgnoreCase);
        if (!namesCjkFont && FontLocator.ContainsCjk(text))
            path = Locator.CjkFont ?? path;

        if (path != null)
        {
            var font = Load(path, text);
            if (font != null)
            {
                spacing = 0f;
                return font.Value;
            }
        }

        // The built-in font is a 10-pixel bitmap; the library's own text drawing spaces it by a tenth of the size.
        spacing = size / 10f;
        return Raylib.GetFontDefault();
    }

    Font? Load(string path, string text)
    {
        if (!byPath.TryGetValue(path, out var entry))
        {
            entry = new LoadedFont { Path = path };
            for (var c = 32; c < 127; c++)
                entry.Codepoints.Add(c);
            byPath.Add(path, entry);
        }

        if (entry.Failed)
            return null;

        missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && !entry.Codepoints.Contains(rune.Value))
                missing.Add(rune.Value);
        }

        if (missing.Count > 0 || !entry.Loaded)
        {
            foreach (var c in missing)
                entry.Codepoints.Add(c);
            Generation++;
            if (!Reload(entry))
            {
                entry.Failed = true;
                return null;
            }
        }

        return entry.Font;
    }

    bool Reload(LoadedFont entry)
    {
        if (entry.Data == null)
        {
            try
            {
                var bytes = File.ReadAllBytes(entry.Path);
                entry.Data = FontFileData.SingleFont(bytes);
                if (entry.Data == null)
                {
                    Log.Error($"font file {entry.Path} is not a font the host can read: drawing its text with the built-in font");
                    return false;
                }

                var ext = System.IO.Path.GetExtension(entry.Path).ToLowerInvariant();
                entry.FileType = ext == ".otf" ? ".otf" : ".ttf";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot read font file {entry.Path}: {e.Message}; drawing its text with the built-in font");
                return false;
            }
        }

        // Text already queued may still use the old glyph atlas: draw it before that atlas goes.
        Rlgl.DrawRenderBatchActive();
        if (entry.Loaded)
            Raylib.UnloadFont(entry.Font);
        entry.Loaded = false;

        var codepoints = entry.Codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(entry.FileType, entry.Data, glyph_size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Error($"font file {entry.Path} could not be loaded: drawing its text with the built-in font");
            return false;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        entry.Font = font;
        entry.Loaded = true;
        return true;
    }

    public void Dispose()
    {
        foreach (var entry in byPath.Values)
        {
            if (entry.Loaded)
                Raylib.UnloadFont(entry.Font);
        }

        byPath.Clear();
    }
}
