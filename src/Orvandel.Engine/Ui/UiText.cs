namespace Orvandel.Engine;

/// <summary>
/// Text laid out in the screen rectangle: a font by name ("default" always exists; the host picks a font that has
/// the characters, so Chinese text draws in the CJK font), a size (line height in pixels), a colour, an
/// alignment, word wrap, and on a canvas rich tags (<see cref="RichText"/>), inline sprites of
/// <see cref="SpriteAtlas"/>, best fit between <see cref="MinFontSize"/> and <see cref="MaxFontSize"/>, and a
/// typewriter's <see cref="MaxVisibleCharacters"/>. The text is laid out again only when something it depends
/// on changed; <see cref="Pieces"/> is what the host draws.
/// </summary>
public sealed class UiText : UiElement
{
    readonly List<RichTextRun> runs = new();
    UiTextLayout layout = new();
    string text = string.Empty;
    string fontName = "default";
    float fontSize = 24f;
    TextAnchor alignment = TextAnchor.MiddleCenter;
    bool wordWrap = true;
    bool richText = true;
    bool bestFit;
    float minFontSize = 10f;
    float maxFontSize = 40f;
    int maxVisibleCharacters = -1;
    float lineSpacing = 1.15f;
    string? spriteAtlas;
    float inlineSpriteScale = 1f;
    // What each cached result was made from: a text switched to another value and back (a key shown while hidden,
    // say) finds its measures and lines still good and is not laid out again.
    TextShape laidOutShape;
    bool laidOutValid;
    TextAnchor laidOutAlignment;
    int laidOutMaxVisible;
    Rect laidOutBox;
    Color32 laidOutColor;
    int laidOutGeneration = -1;
    float resolvedSize;
    float laidOutScale = 1f;
    float preferredWidth = -1f;
    TextShape preferredShape;
    bool preferredValid;
    int preferredGeneration = -1;
    float preferredHeight;
    float preferredHeightWidth = float.NaN;
    TextShape preferredHeightShape;
    bool preferredHeightValid;
    int preferredHeightGeneration = -1;
    UiTextLayout? measuring;

    public UiText() => RaycastTarget = false;

    public string Text { get => text; set => Set(ref text, value ?? string.Empty, layout: true); }

    /// <summary>A font the host knows by name; "default" is always there.</summary>
    public string FontName { get => fontName; set => Set(ref fontName, value ?? "default", layout: true); }

    /// <summary>Line height in pixels.</summary>
    public float FontSize { get => fontSize; set => Set(ref fontSize, value, layout: true); }

    public TextAnchor Alignment { get => alignment; set => Set(ref alignment, value); }

    /// <summary>Break lines at the rectangle's width.</summary>
    public bool WordWrap { get => wordWrap; set => Set(ref wordWrap, value, layout: true); }

    /// <summary>Read tags (colour, size, vertical offset, sprites); off, every character is shown as it is.</summary>
    public bool RichText { get => richText; set => Set(ref richText, value, layout: true); }

    /// <summary>
    /// Shrink the size (from <see cref="MaxFontSize"/> down to <see cref="MinFontSize"/>) until the text fits its
    /// rectangle with no word broken between its characters.
    /// </summary>
    public bool BestFit { get => bestFit; set => Set(ref bestFit, value, layout: true); }

    public float MinFontSize { get => minFontSize; set => Set(ref minFontSize, value, layout: true); }

    public float MaxFontSize { get => maxFontSize; set => Set(ref maxFontSize, value, layout: true); }

    /// <summary>How many characters show (a typewriter reveal); negative shows all.</summary>
    public int MaxVisibleCharacters { get => maxVisibleCharacters; set => Set(ref maxVisibleCharacters, value); }

    /// <summary>Lines stand this many times their size apart.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value, layout: true); }

    /// <summary>The atlas whose sprites <c>&lt;sprite=N&gt;</c> shows, by index.</summary>
    public string? SpriteAtlas { get => spriteAtlas; set => Set(ref spriteAtlas, value, layout: true); }

    /// <summary>Inline sprites' height against their line (1: as tall as the line), applied each time the text is laid out.</summary>
    public float InlineSpriteScale { get => inlineSpriteScale; set => Set(ref inlineSpriteScale, value > 0f ? value : 1f, layout: true); }

    /// <summary>Where inline sprite <paramref name="index"/> on a line of <paramref name="lineSize"/> sits in this text.</summary>
    public InlineSpriteMetrics SpriteMetrics(int index, float lineSize) => InlineSpriteMetrics.For(FindSpriteAtlas()?.At(index), lineSize, inlineSpriteScale);

    SpriteAtlas? FindSpriteAtlas() => spriteAtlas == null || owner == null ? null : owner.Scene.Engine.Ui.Atlases.Find(spriteAtlas);

    // The layout reads the sprites' shapes and this text's scale each time it runs.
    UiTextLayout Prepared(UiTextLayout target)
    {
        target.SpriteAtlas = FindSpriteAtlas();
        target.SpriteScale = inlineSpriteScale;
        return target;
    }

    /// <summary>Whether this text is laid out by the toolkit (it is under a canvas): the host then draws <see cref="Pieces"/>.</summary>
    public bool UsesPieces => canvas != null;

    /// <summary>The laid-out pieces in screen pixels.</summary>
    public IReadOnlyList<TextPiece> Pieces
    {
        get
        {
            EnsureLaidOut();
            return layout.Pieces;
        }
    }

    /// <summary>The pixel size the text is drawn at: <see cref="FontSize"/> times the text scale, less when best fit shrank it.</summary>
    public float ResolvedFontSize
    {
        get
        {
            EnsureLaidOut();
            return resolvedSize;
        }
    }

    /// <summary>Characters in the text as drawn (a sprite counts one), whatever <see cref="MaxVisibleCharacters"/> hides.</summary>
    public int CharacterCount
    {
        get
        {
            EnsureLaidOut();
            return totalCharacters;
        }
    }

    int totalCharacters;

    public int LineCount
    {
        get
        {
            EnsureLaidOut();
            return layout.LineCount;
        }
    }

    /// <summary>The width of the text on one line (no wrapping), at <see cref="FontSize"/>.</summary>
    public float PreferredWidth
    {
        get
        {
            var measure = Measure;
            var shape = Shape;
            if (!preferredValid || preferredShape != shape || preferredGeneration != measure.Generation)
            {
                PrepareRuns();
                var scratch = Prepared(measuring ??= new UiTextLayout());
                scratch.Build(runs, measure, fontName, fontSize, new Rect(0f, 0f, float.PositiveInfinity, float.PositiveInfinity), false, TextAnchor.UpperLeft, lineSpacing, -1, default);
                preferredWidth = scratch.Width;
                preferredShape = shape;
                preferredValid = true;
                preferredGeneration = measure.Generation;
            }

            return preferredWidth;
        }
    }

    /// <summary>The height the text takes at a given width (wrapped when <see cref="WordWrap"/>), at <see cref="FontSize"/>.</summary>
    public float PreferredHeightAt(float width)
    {
        var measure = Measure;
        var shape = Shape;
        if (preferredHeightValid && preferredHeightShape == shape && preferredHeightGeneration == measure.Generation && preferredHeightWidth == width)
            return preferredHeight;
        PrepareRuns();
        var scratch = Prepared(measuring ??= new UiTextLayout());
        scratch.Build(runs, measure, fontName, fontSize, new Rect(0f, 0f, width, float.PositiveInfinity), wordWrap, TextAnchor.UpperLeft, lineSpacing, -1, default);
        preferredHeight = scratch.Height;
        preferredHeightWidth = width;
        preferredHeightShape = shape;
        preferredHeightValid = true;
        preferredHeightGeneration = measure.Generation;
        return preferredHeight;
    }

    /// <summary>The root canvas's text scale (<see cref="Canvas.TextScale"/>): 1 outside a scaled screen canvas.</summary>
    float TextScale => canvas?.RootCanvas.TextScale ?? 1f;

    TextShape Shape => new(text, fontName, fontSize, wordWrap, richText, bestFit, minFontSize, maxFontSize, lineSpacing, spriteAtlas, inlineSpriteScale);

    readonly record struct TextShape(string Text, string Font, float Size, bool Wrap, bool Rich, bool BestFit, float MinSize, float MaxSize,
        float LineSpacing, string? Atlas, float SpriteScale);

    IUiTextMeasure Measure => owner?.Scene.Engine.Ui.TextMeasure ?? ApproximateTextMeasure.Instance;

    void PrepareRuns() => Orvandel.Engine.RichText.Parse(text, richText, runs);

    void EnsureLaidOut()
    {
        var measure = Measure;
        var box = ScreenRect;
        var baseColor = (Color32)Color;
        var shape = Shape;
        var scale = TextScale;
        if (laidOutValid && laidOutShape == shape && laidOutAlignment == alignment && laidOutMaxVisible == maxVisibleCharacters
            && laidOutBox == box && laidOutGeneration == measure.Generation && laidOutColor == baseColor && laidOutScale == scale)
            return;
        laidOutScale = scale;
        laidOutColor = baseColor;
        laidOutShape = shape;
        laidOutValid = true;
        laidOutAlignment = alignment;
        laidOutMaxVisible = maxVisibleCharacters;
        laidOutBox = box;
        laidOutGeneration = measure.Generation;
        PrepareRuns();
        Prepared(layout);
        var color = (Color32)Color;
        var size = MathF.Max(1f, fontSize * scale);
        if (bestFit)
        {
            size = MathF.Max(1f, maxFontSize * scale);
            var floor = MathF.Max(1f, MathF.Min(minFontSize * scale, size));
            while (true)
            {
                layout.Build(runs, measure, fontName, size, box, wordWrap, alignment, lineSpacing, -1, color);
                // A word broken between its characters does not fit either: a smaller size may keep it whole.
                if ((!layout.Overflows && !layout.BrokeWord) || size <= floor)
                    break;
                size = MathF.Max(floor, size - 1f);
            }
        }

        layout.Build(runs, measure, fontName, size, box, wordWrap, alignment, lineSpacing, -1, color);
        totalCharacters = layout.CharacterCount;
        if (maxVisibleCharacters >= 0 && maxVisibleCharacters < totalCharacters)
            layout.Build(runs, measure, fontName, size, box, wordWrap, alignment, lineSpacing, maxVisibleCharacters, color);
        resolvedSize = size;
    }

    /// <summary>Inline sprites as quads of the sprite atlas's texture; the glyphs are drawn by the host from <see cref="Pieces"/>.</summary>
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        layout = new UiTextLayout();
        measuring = null;
        laidOutValid = preferredValid = preferredHeightValid = false;
    }

    protected override void PopulateMesh(UiMesh mesh)
    {
        var atlas = FindSpriteAtlas();
        if (atlas == null)
            return;
        foreach (var piece in Pieces)
        {
            if (!piece.IsSprite)
                continue;
            var sprite = atlas.At(piece.Sprite);
            if (sprite == null)
                continue;
            var m = InlineSpriteMetrics.For(sprite, piece.Size, inlineSpriteScale);
            mesh.AddQuad(new Rect(piece.X + m.XOffset, piece.Top - piece.Size + m.YOffset, m.Width, m.Height), sprite.UvRect, new Color32(255, 255, 255, piece.Color.A));
        }
    }

    /// <summary>The texture inline sprites come from, or null.</summary>
    public Texture? ResolveSpriteTexture(TextureRegistry textures)
    {
        if (spriteAtlas == null || owner == null)
            return null;
        var atlas = owner.Scene.Engine.Ui.Atlases.Find(spriteAtlas);
        return atlas == null ? null : textures.Find(atlas.TextureName);
    }

    void Set<T>(ref T field, T value, bool layout = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        if (layout)
            SetLayoutDirty();
        else
            SetVerticesDirty();
    }
}
