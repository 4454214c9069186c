using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

/// <summary>
/// Fonts loaded for drawing. A font file is loaded once per glyph size it is drawn at (<see cref="GlyphSizes"/>:
/// the glyphs are rasterised near the size they are drawn, so small and large text are both crisp), each with only
/// the characters drawn at that size so far (CJK fonts hold tens of thousands); when text brings new ones, that
/// size is loaded again with them added. A file that cannot be read or loaded is reported once and drawn with the
/// built-in font from then on. Measuring and drawing text of one size take the same loaded font, so lines wrap
/// and best fit chooses exactly as the text is drawn.
/// </summary>
sealed class FontCache : ITextMeasure<Font>, IDisposable
{
    sealed class FontFile
    {
        public required string Path;
        public byte[]? Data;
        public string FileType = ".ttf";
        public bool Failed;
    }

    sealed class LoadedFont
    {
        public required FontFile File;
        public required int GlyphSize;
        public readonly SortedSet<int> Codepoints = new();
        public Font Font;
        public bool Loaded;
    }

    readonly Dictionary<string, FontFile> files = new(StringComparer.Ordinal);
    readonly Dictionary<(string Path, int GlyphSize), LoadedFont> loaded = new();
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
    public Font FontFor(string? fontName, string text, float size, out float spacing) => FontFor(fontName, text.AsSpan(), size, out spacing);

    /// <summary>The font for <paramref name="text"/> given as characters (a world text set from a buffer).</summary>
    public Font FontFor(string? fontName, ReadOnlySpan<char> text, float size, out float spacing)
    {
        var path = Locator.Resolve(fontName);

        // The built-in and Latin fonts have no Chinese: such text takes the CJK font as a whole.
        var namesCjkFont = fontName != null && fontName.Contains("CJK", StringComparison.OrdinalIgnoreCase);
        if (!namesCjkFont && FontLocator.ContainsCjk(text))
            path = Locator.CjkFont ?? path;

        if (path != null)
        {
            var font = Load(path, GlyphSizes.For(size), text);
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

    Font? Load(string path, int glyphSize, ReadOnlySpan<char> text)
    {
        if (!loaded.TryGetValue((path, glyphSize), out var entry))
        {
            if (!files.TryGetValue(path, out var file))
            {
                file = new FontFile { Path = path };
                files.Add(path, file);
            }

            entry = new LoadedFont { File = file, GlyphSize = glyphSize };
            for (var c = 32; c < 127; c++)
                entry.Codepoints.Add(c);
            loaded.Add((path, glyphSize), entry);
        }

        if (entry.File.Failed)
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
                entry.File.Failed = true;
                return null;
            }
        }

        return entry.Font;
    }

    bool Reload(LoadedFont entry)
    {
        var file = entry.File;
        if (file.Data == null)
        {
            try
            {
                var bytes = File.ReadAllBytes(file.Path);
                file.Data = FontFileData.SingleFont(bytes, Locator.FaceIndex(file.Path));
                if (file.Data == null)
                {
                    Log.Error($"font file {file.Path} is not a font the host can read: drawing its text with the built-in font");
                    return false;
                }

                var ext = System.IO.Path.GetExtension(file.Path).ToLowerInvariant();
                file.FileType = ext == ".otf" ? ".otf" : ".ttf";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot read font file {file.Path}: {e.Message}; drawing its text with the built-in font");
                return false;
            }
        }

        // Text already queued may still use the old glyph atlas: draw it before that atlas goes.
        Rlgl.DrawRenderBatchActive();
        if (entry.Loaded)
            Raylib.UnloadFont(entry.Font);
        entry.Loaded = false;

        var codepoints = entry.Codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(file.FileType, file.Data, entry.GlyphSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Error($"font file {file.Path} could not be loaded: drawing its text with the built-in font");
            return false;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        entry.Font = font;
        entry.Loaded = true;
        return true;
    }

    public void Dispose()
    {
        foreach (var entry in loaded.Values)
        {
            if (entry.Loaded)
                Raylib.UnloadFont(entry.Font);
        }

        loaded.Clear();
        files.Clear();
    }
}
