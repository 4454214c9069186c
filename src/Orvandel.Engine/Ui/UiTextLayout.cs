namespace Orvandel.Engine;

/// <summary>
/// One piece of laid-out text: a stretch of one style on one line, or an inline sprite. <see cref="X"/> is its
/// left edge and <see cref="Top"/> the top of its box on the screen (pixels, y up); <see cref="Size"/> the line
/// height it is drawn at.
/// </summary>
public readonly record struct TextPiece(string Text, int Sprite, float X, float Top, float Width, float Size, Color32 Color, int FirstCharacter, int CharacterCount)
{
    public bool IsSprite => Sprite >= 0;
}

/// <summary>Breaks rich-text runs into lines in a box and places them by alignment.</summary>
public sealed class UiTextLayout
{
    readonly List<TextPiece> pieces = new();
    readonly List<float> lineWidths = new();
    readonly List<float> lineHeights = new();
    readonly List<Atom> atoms = new();

    record struct Atom(int Run, int Start, int Length, float Width, bool Space, bool Newline);

    public IReadOnlyList<TextPiece> Pieces => pieces;

    /// <summary>The atlas inline sprites come from (their shapes), or none (square sprites).</summary>
    public SpriteAtlas? SpriteAtlas { get; set; }

    /// <summary>The scale of inline sprites against their line (see <see cref="InlineSpriteMetrics"/>).</summary>
    public float SpriteScale { get; set; } = 1f;

    public int LineCount => lineWidths.Count;

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>All lines' heights together.</summary>
    public float Height { get; private set; }

    /// <summary>Characters laid out (a sprite counts one; line breaks none).</summary>
    public int CharacterCount { get; private set; }

    /// <summary>Whether any line is wider than the box, or the lines taller than it.</summary>
    public bool Overflows { get; private set; }

    /// <summary>Whether a word wider than the box had to be broken between its characters.</summary>
    public bool BrokeWord { get; private set; }

    /// <summary>
    /// Lays <paramref name="runs"/> out in <paramref name="box"/>: lines broken at spaces (and on either side of
    /// wide characters) when <paramref name="wrap"/>, a word wider than the box broken between characters, lines
    /// <paramref name="lineSpacing"/> times their tallest piece apart, at most <paramref name="maxVisible"/>
    /// characters (negative: all).
    /// </summary>
    public void Build(IReadOnlyList<RichTextRun> runs, IUiTextMeasure measure, string font, float baseSize, Rect box, bool wrap,
        TextAnchor alignment, float lineSpacing, int maxVisible, Color32 baseColor)
    {
        pieces.Clear();
        lineWidths.Clear();
        lineHeights.Clear();
        atoms.Clear();
        Width = Height = 0f;
        CharacterCount = 0;
        Overflows = false;
        BrokeWord = false;
        if (baseSize <= 0f)
            return;

        // Atoms: words, single spaces, single wide characters, line breaks, sprites.
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var size = SizeOf(run, baseSize);
            if (run.IsSprite)
            {
                atoms.Add(new Atom(r, 0, 1, InlineSpriteMetrics.For(SpriteAtlas?.At(run.Sprite), size, SpriteScale).Advance, false, false));
                continue;
            }

            var text = run.Text;
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n')
                {
                    atoms.Add(new Atom(r, i, 1, 0f, false, true));
                    i++;
                }
                else if (c == ' ' || ApproximateTextMeasure.IsWide(c))
                {
                    atoms.Add(new Atom(r, i, 1, measure.Width(font, text.Substring(i, 1), size), c == ' ', false));
                    i++;
                }
                else
                {
                    var start = i;
                    while (i < text.Length && text[i] != ' ' && text[i] != '\n' && !ApproximateTextMeasure.IsWide(text[i]))
                        i++;
                    atoms.Add(new Atom(r, start, i - start, measure.Width(font, text.Substring(start, i - start), size), false, false));
                }
            }
        }

        // Lines: ranges of atoms.
        var lines = new List<(int First, int End)>();
        var lineStart = 0;
        var x = 0f;
        var limit = wrap ? box.Width : float.PositiveInfinity;
        for (var a = 0; a < atoms.Count; a++)
        {
            var atom = atoms[a];
            if (atom.Newline)
            {
                lines.Add((lineStart, a));
                lineStart = a + 1;
                x = 0f;
                continue;
            }

            if (x + atom.Width > limit && a > lineStart && !atom.Space)
            {
                lines.Add((lineStart, a));
                lineStart = a;
                x = 0f;
            }

            if (atom.Width > limit && !atom.Space && atom.Length > 1 && !runs[atom.Run].IsSprite)
            {
                // Break a word wider than the box between characters.
                var run = runs[atom.Run];
                var size = SizeOf(run, baseSize);
                var cut = atom.Length - 1;
                while (cut > 1 && measure.Width(font, run.Text.Substring(atom.Start, cut), size) > limit)
                    cut--;
                var head = new Atom(atom.Run, atom.Start, cut, measure.Width(font, run.Text.Substring(atom.Start, cut), size), false, false);
                var tail = new Atom(atom.Run, atom.Start + cut, atom.Length - cut, measure.Width(font, run.Text.Substring(atom.Start + cut, atom.Length - cut), size), false, false);
                atoms[a] = head;
                atoms.Insert(a + 1, tail);
                atom = head;
                BrokeWord = true;
            }

            x += atom.Width;
        }

        lines.Add((lineStart, atoms.Count));

        // Measure lines.
        var lineInfo = new List<(float Width, float Height, float MaxSize)>();
        foreach (var (first, end) in lines)
        {
            var w = 0f;
            var maxSize = 0f;
            var lastVisible = end - 1;
            while (lastVisible >= first && atoms[lastVisible].Space)
                lastVisible--;
            for (var a = first; a < end; a++)
            {
                var s = SizeOf(runs[atoms[a].Run], baseSize);
                maxSize = MathF.Max(maxSize, s);
                if (a <= lastVisible)
                    w += atoms[a].Width;
            }

            if (maxSize == 0f)
                maxSize = baseSize;
            lineInfo.Add((w, maxSize * lineSpacing, maxSize));
            Width = MathF.Max(Width, w);
            Height += maxSize * lineSpacing;
        }

        // The last line needs only its glyphs' height, not the gap to a next line.
        if (lineInfo.Count > 0)
            Height -= lineInfo[^1].Height - lineInfo[^1].MaxSize;
        Overflows = Width > box.Width + 0.01f || Height > box.Height + 0.01f;

        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => box.YMax,
            1 => box.YMax - (box.Height - Height) * 0.5f,
            _ => box.YMin + Height,
        };

        var visible = maxVisible < 0 ? int.MaxValue : maxVisible;
        var counted = 0;
        for (var l = 0; l < lines.Count; l++)
        {
            var (first, end) = lines[l];
            var info = lineInfo[l];
            lineWidths.Add(info.Width);
            lineHeights.Add(info.Height);
            var lineX = column switch
            {
                0 => box.XMin,
                1 => box.XMin + (box.Width - info.Width) * 0.5f,
                _ => box.XMax - info.Width,
            };

            var a = first;
            while (a < end)
            {
                var atom = atoms[a];
                var run = runs[atom.Run];
                var size = SizeOf(run, baseSize);
                // Pieces sit on the line's bottom (a shared baseline), raised by their offset.
                var pieceTop = top - (info.MaxSize - size) - (info.MaxSize * 0.0f) + run.VOffset;
                var color = run.Color ?? baseColor;
                if (run.IsSprite)
                {
                    if (counted < visible)
                        pieces.Add(new TextPiece(string.Empty, run.Sprite, lineX, pieceTop, atom.Width, size, color, counted, 1));
                    counted++;
                    lineX += atom.Width;
                    a++;
                    continue;
                }

                // Join the atoms of one run on this line into one piece.
                var b = a;
                while (b + 1 < end && atoms[b + 1].Run == atom.Run && !runs[atoms[b + 1].Run].IsSprite)
                    b++;
                var startChar = atom.Start;
                var endChar = atoms[b].Start + atoms[b].Length;
                var text = run.Text.Substring(startChar, endChar - startChar).TrimEnd(' ');
                var count = CountCharacters(text);
                if (counted < visible && text.Length > 0)
                {
                    if (counted + count > visible)
                        text = TakeCharacters(text, visible - counted);
                    var w = measure.Width(font, text, size);
                    pieces.Add(new TextPiece(text, -1, lineX, pieceTop, w, size, color, counted, Math.Min(count, visible - counted)));
                }

                counted += count;
                for (var k = a; k <= b; k++)
                    lineX += atoms[k].Width;
                a = b + 1;
            }

            top -= info.Height;
        }

        CharacterCount = counted;
    }

    static float SizeOf(RichTextRun run, float baseSize) => (run.Size > 0f ? run.Size : baseSize) * run.SizeScale;

    static int CountCharacters(string text)
    {
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsLowSurrogate(text[i]))
                n++;
        }

        return n;
    }

    static string TakeCharacters(string text, int count)
    {
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i]))
                continue;
            if (n == count)
                return text[..i];
            n++;
        }

        return text;
    }
}
