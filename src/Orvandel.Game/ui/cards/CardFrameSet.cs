using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Cards;

/// <summary>
/// How one card type is framed: the frame's sprite, the scale and offset of the picture inside an interface face,
/// and on the three-dimensional card the picture texture's scale and vertical offset (a share of the card's height).
/// </summary>
public sealed record CardKindFrame(string Frame, float PictureScale, Vector2 PictureOffset, float TextureScale = 1f, float TextureOffset = 0f);

/// <summary>A rarity's colours: the frame's tint and the colour of texts that name the rarity.</summary>
public readonly record struct CardRarityColors(Color Frame, Color Text);

/// <summary>
/// The card frames of the content (<c>data/ui/cardframes.json</c>): a frame per card type and colours per rarity, the
/// colours named from the interface theme. The file names every card type a card may have (hero, spell, ability,
/// room, kingdom) and every rarity (common, rare, epic, legendary); a file that is missing, unreadable or wrong in
/// any part is logged with every problem and the game draws <see cref="Default"/> instead, so a bad file never stops
/// a card from being drawn. Each engine reads the file once, the first time a card face asks (<see cref="Of"/>).
/// </summary>
public sealed class CardFrameSet
{
    public const string FileName = "cardframes.json";
    const int max_length = 64 * 1024;
    const float max_scale = 4f;

    /// <summary>The card types and rarities the file names, by their names in it.</summary>
    public static readonly IReadOnlyList<(string Name, CardType Type)> Kinds =
        [("hero", CardType.Hero), ("spell", CardType.Spell), ("ability", CardType.Ability), ("room", CardType.Room), ("kingdom", CardType.Kingdom)];

    public static readonly IReadOnlyList<(string Name, CardRarity Rarity)> Rarities =
        [("common", CardRarity.Common), ("rare", CardRarity.Rare), ("epic", CardRarity.Epic), ("legendary", CardRarity.Legendary)];

    static readonly ConditionalWeakTable<GameEngine, CardFrameSet> loaded = new();

    readonly Dictionary<CardType, CardKindFrame> kinds;
    readonly Dictionary<CardRarity, CardRarityColors> rarities;

    CardFrameSet(Dictionary<CardType, CardKindFrame> kinds, Dictionary<CardRarity, CardRarityColors> rarities, string source)
    {
        this.kinds = kinds;
        this.rarities = rarities;
        Source = source;
    }

    /// <summary>The file (or text) the set was read from; "(built in)" for <see cref="Default"/>.</summary>
    public string Source { get; }

    /// <summary>
    /// The frames the game draws without a sound file: the plain panel of the interface atlas for every type, the
    /// picture unscaled, and the four rarity colours grey, blue, purple and orange, their texts a lighter shade.
    /// </summary>
    public static CardFrameSet Default { get; } = BuildDefault();

    static CardFrameSet BuildDefault()
    {
        var plain = new CardKindFrame("ui/panel", 1f, Vector2.Zero);
        var kinds = Kinds.ToDictionary(k => k.Type, _ => plain);
        var rarities = new Dictionary<CardRarity, CardRarityColors>
        {
            [CardRarity.Common] = new(Hex(0x8A8F99), Hex(0xC4C8D0)),
            [CardRarity.Rare] = new(Hex(0x408CF2), Hex(0x7FB4FF)),
            [CardRarity.Epic] = new(Hex(0xA25BD9), Hex(0xC99BEB)),
            [CardRarity.Legendary] = new(Hex(0xF28C1A), Hex(0xFFB35C)),
        };
        return new CardFrameSet(kinds, rarities, "(built in)");
    }

    /// <summary>The frame of a card type; a type without one (none, an unknown value) gets the hero's.</summary>
    public CardKindFrame Kind(CardType type) => kinds.TryGetValue(type, out var k) ? k : kinds[CardType.Hero];

    /// <summary>The colours of a rarity; a rarity without them (Invalid, an unknown value) gets the common ones.</summary>
    public CardRarityColors Rarity(CardRarity rarity) => rarities.TryGetValue(rarity, out var r) ? r : rarities[CardRarity.Common];

    /// <summary>
    /// The set of <paramref name="engine"/>, read the first time from its data folder ("ui/cardframes.json") with the
    /// engine's theme (or, before one is loaded, the theme file beside it) and checked against its interface atlas
    /// when that is loaded; <see cref="Default"/> (logged) when the file does not read.
    /// </summary>
    public static CardFrameSet Of(GameEngine engine) => loaded.GetValue(engine, Load);

    static CardFrameSet Load(GameEngine engine)
    {
        var folder = Path.Combine(engine.Application.DataPath, GameMenu.InterfaceFolder);
        var theme = engine.Ui.Theme.Colors.Count > 0 ? engine.Ui.Theme : UiTheme.Load(Path.Combine(folder, UiTheme.FileName), []) ?? UiTheme.Empty;
        var atlas = engine.Ui.Atlases.Find("ui");
        return Load(Path.Combine(folder, FileName), theme, atlas == null ? null : name => engine.Ui.Atlases.FindSprite(name) != null);
    }

    /// <summary>Reads <paramref name="file"/>; every problem is logged as an error and <see cref="Default"/> is returned.</summary>
    public static CardFrameSet Load(string file, UiTheme theme, Func<string, bool>? spriteExists)
    {
        var problems = new List<string>();
        CardFrameSet? set = null;
        try
        {
            if (!File.Exists(file))
                problems.Add("$: no card frames file");
            else if (new FileInfo(file).Length > max_length)
                problems.Add($"$: a file of more than {max_length} bytes");
            else
                set = Parse(File.ReadAllText(file), file, theme, spriteExists, problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"$: cannot be read ({e.Message})");
        }

        if (set != null)
            return set;
        foreach (var problem in problems)
            Log.Error($"card frames {file}: {problem}; cards are drawn with the built-in frames");
        return Default;
    }

    /// <summary>
    /// Reads a card frames document; null, with every problem ("where: what") added to <paramref name="problems"/>,
    /// when it is not one. Colours must name colours of <paramref name="theme"/>; frames must be sprites
    /// <paramref name="spriteExists"/> knows, when it is given.
    /// </summary>
    public static CardFrameSet? Parse(string json, string source, UiTheme theme, Func<string, bool>? spriteExists, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(json);
        int before = problems.Count;
        JsonDocument doc;
        try
        {
            doc = OutsideText.ParseDocument(json, new JsonDocumentOptions { MaxDepth = 16, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            problems.Add("$: not JSON: " + e.Message);
            return null;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("$: the card frames are an object with \"kinds\" and \"rarities\"");
                return null;
            }

            var kinds = new Dictionary<CardType, CardKindFrame>();
            if (Section(root, "kinds", problems) is { } kindList)
            {
                foreach (var p in kindList.EnumerateObject())
                {
                    var at = "kinds." + p.Name;
                    if (!TryNamed(Kinds, p.Name, out var type))
                        problems.Add($"{at}: not a card type ({string.Join(", ", Kinds.Select(k => k.Name))})");
                    else if (ReadKind(p.Value, at, spriteExists, problems) is { } kind)
                        kinds[type] = kind;
                }

                foreach (var (name, type) in Kinds)
                {
                    if (!kindList.TryGetProperty(name, out _))
                        problems.Add($"kinds: no entry for \"{name}\"");
                }
            }

            var rarities = new Dictionary<CardRarity, CardRarityColors>();
            if (Section(root, "rarities", problems) is { } rarityList)
            {
                foreach (var p in rarityList.EnumerateObject())
                {
                    var at = "rarities." + p.Name;
                    if (!TryNamed(Rarities, p.Name, out var rarity))
                        problems.Add($"{at}: not a rarity ({string.Join(", ", Rarities.Select(r => r.Name))})");
                    else if (ReadRarity(p.Value, at, theme, problems) is { } colors)
                        rarities[rarity] = colors;
                }

                foreach (var (name, _) in Rarities)
                {
                    if (!rarityList.TryGetProperty(name, out _))
                        problems.Add($"rarities: no entry for \"{name}\"");
                }
            }

            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is not ("kinds" or "rarities"))
                    problems.Add($"{p.Name}: not a part of the card frames");
            }

            return problems.Count == before ? new CardFrameSet(kinds, rarities, source) : null;
        }
    }

    static JsonElement? Section(JsonElement root, string name, List<string> problems)
    {
        if (root.TryGetProperty(name, out var section) && section.ValueKind == JsonValueKind.Object)
            return section;
        problems.Add($"{name}: missing or not an object");
        return null;
    }

    static bool TryNamed<T>(IReadOnlyList<(string Name, T Value)> names, string name, out T value)
    {
        foreach (var (n, v) in names)
        {
            if (n == name)
            {
                value = v;
                return true;
            }
        }

        value = default!;
        return false;
    }

    static CardKindFrame? ReadKind(JsonElement entry, string at, Func<string, bool>? spriteExists, List<string> problems)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{at}: an entry is an object with \"frame\", \"pictureScale\" and \"pictureOffset\"");
            return null;
        }

        int before = problems.Count;
        string? frame = entry.TryGetProperty("frame", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        if (string.IsNullOrEmpty(frame) || frame.IndexOf('/') <= 0)
            problems.Add($"{at}.frame: a sprite of the interface atlas (\"ui/name\")");
        else if (spriteExists != null && !spriteExists(frame))
            problems.Add($"{at}.frame: no sprite \"{frame}\" in the interface atlas");

        float scale = 0f;
        if (!entry.TryGetProperty("pictureScale", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetSingle(out scale)
            || !float.IsFinite(scale) || scale <= 0f || scale > max_scale)
            problems.Add($"{at}.pictureScale: a number above 0 and at most {max_scale.ToString(CultureInfo.InvariantCulture)}");

        var offset = Vector2.Zero;
        if (!entry.TryGetProperty("pictureOffset", out var o) || !TryPair(o, out offset))
            problems.Add($"{at}.pictureOffset: [x, y] in pixels");

        // The three-dimensional card's framing is optional: a type without it draws the picture whole and centred.
        float textureScale = 1f, textureOffset = 0f;
        if (entry.TryGetProperty("textureScale", out var ts) && (ts.ValueKind != JsonValueKind.Number || !ts.TryGetSingle(out textureScale)
            || !float.IsFinite(textureScale) || textureScale <= 0f || textureScale > max_scale))
            problems.Add($"{at}.textureScale: a number above 0 and at most {max_scale.ToString(CultureInfo.InvariantCulture)}");
        if (entry.TryGetProperty("textureOffset", out var to) && (to.ValueKind != JsonValueKind.Number || !to.TryGetSingle(out textureOffset)
            || !float.IsFinite(textureOffset) || MathF.Abs(textureOffset) > 0.5f))
            problems.Add($"{at}.textureOffset: a share of the card's height from -0.5 to 0.5");

        foreach (var p in entry.EnumerateObject())
        {
            if (p.Name is not ("frame" or "pictureScale" or "pictureOffset" or "textureScale" or "textureOffset"))
                problems.Add($"{at}.{p.Name}: not a part of a card type's frame");
        }

        return problems.Count == before ? new CardKindFrame(frame!, scale, offset, textureScale, textureOffset) : null;
    }

    static bool TryPair(JsonElement value, out Vector2 pair)
    {
        pair = Vector2.Zero;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
            return false;
        if (value[0].ValueKind != JsonValueKind.Number || value[1].ValueKind != JsonValueKind.Number
            || !value[0].TryGetSingle(out var x) || !value[1].TryGetSingle(out var y) || !float.IsFinite(x) || !float.IsFinite(y))
            return false;
        pair = new Vector2(x, y);
        return true;
    }

    static CardRarityColors? ReadRarity(JsonElement entry, string at, UiTheme theme, List<string> problems)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{at}: an entry is an object with \"frame\" and \"text\"");
            return null;
        }

        int before = problems.Count;
        var frame = ThemeColor(entry, "frame", at, theme, problems);
        var text = ThemeColor(entry, "text", at, theme, problems);
        foreach (var p in entry.EnumerateObject())
        {
            if (p.Name is not ("frame" or "text"))
                problems.Add($"{at}.{p.Name}: not a part of a rarity's colours");
        }

        return problems.Count == before ? new CardRarityColors(frame, text) : null;
    }

    static Color ThemeColor(JsonElement entry, string name, string at, UiTheme theme, List<string> problems)
    {
        if (!entry.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{at}.{name}: a theme colour (\"@name\")");
            return Color.White;
        }

        if (!theme.TryResolve(value.GetString()!, out var color, out var error))
            problems.Add($"{at}.{name}: {error}");
        return color;
    }

    static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
}
