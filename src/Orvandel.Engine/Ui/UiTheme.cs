using System.Globalization;
using System.Text.Json;

namespace Orvandel.Engine;

/// <summary>
/// The interface's look in one place: named colours (<c>"colors"</c>: a name such as <c>"panel"</c> or
/// <c>"text-dim"</c> to a <c>"#RRGGBB"</c> or <c>"#RRGGBBAA"</c> literal, the only place literals are written) and
/// named styles (<c>"styles"</c>: sets of node values as a layout's own styles are, which every layout may name).
/// Layouts and styles name a colour as <c>"@name"</c>, or <c>"@name/60"</c> for it at 60 percent of its opacity. A
/// style may name another style (<c>"style"</c>) and is laid over it as a node is laid over its style. The layout
/// build (<see cref="UiLayoutSource"/>) reads the engine's theme (<see cref="UiSystem.Theme"/>); code that colours
/// a widget itself reads a colour by name with <see cref="ColorOr"/>.
/// </summary>
public sealed class UiTheme
{
    /// <summary>The file a theme is read from, beside the interface's layouts.</summary>
    public const string FileName = "theme.json";

    /// <summary>
    /// The style whose <c>"states"</c> (a selectable's tint for each state) every button and toggle of a layout shows
    /// unless it or its style gives its own.
    /// </summary>
    public const string ButtonStyle = "button";

    /// <summary>A theme with no colours and no styles: what an engine has until one is loaded.</summary>
    public static UiTheme Empty { get; } = new(new Dictionary<string, Color>(), new Dictionary<string, JsonElement>(), "(no theme)");

    readonly Dictionary<string, Color> colors;
    readonly Dictionary<string, JsonElement> styles;

    UiTheme(Dictionary<string, Color> colors, Dictionary<string, JsonElement> styles, string source)
    {
        this.colors = colors;
        this.styles = styles;
        Source = source;
    }

    /// <summary>The name of the file (or text) the theme was read from, for messages.</summary>
    public string Source { get; }

    /// <summary>The named colours.</summary>
    public IReadOnlyDictionary<string, Color> Colors => colors;

    /// <summary>The named styles, each a JSON object of node values.</summary>
    public IReadOnlyDictionary<string, JsonElement> Styles => styles;

    /// <summary>The colour of that name, or <paramref name="fallback"/> (logged) when the theme has none.</summary>
    public Color ColorOr(string name, Color fallback)
    {
        if (colors.TryGetValue(name, out var c))
            return c;
        Log.Warning($"interface theme {Source}: no colour \"{name}\"");
        return fallback;
    }

    /// <summary>
    /// The colour a reference (<c>"@name"</c> or <c>"@name/percent"</c>) names, or the reason it names none: a
    /// literal (<c>"#..."</c>), an unknown name or a bad percentage.
    /// </summary>
    public bool TryResolve(string reference, out Color color, out string? error)
    {
        color = Color.White;
        if (reference.Length == 0 || reference[0] != '@')
        {
            error = Color.TryParseHtml(reference, out _)
                ? $"a colour literal \"{reference}\": a layout names a theme colour (\"@name\")"
                : $"\"{reference}\" is not a colour (a theme colour is named \"@name\")";
            return false;
        }

        var slash = reference.IndexOf('/');
        var name = slash < 0 ? reference[1..] : reference[1..slash];
        if (!colors.TryGetValue(name, out color))
        {
            error = $"no theme colour \"{name}\"";
            return false;
        }

        if (slash >= 0)
        {
            if (!float.TryParse(reference.AsSpan(slash + 1), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var percent) || percent > 100f)
            {
                error = $"\"{reference}\": the opacity after \"/\" is a percentage, 0 to 100";
                return false;
            }

            color = color.WithAlpha(color.A * percent / 100f);
        }

        error = null;
        return true;
    }

    /// <summary>
    /// Reads a theme; null, with every problem (at "$", "colors.NAME" or "styles.NAME"), when it is not one. Colour
    /// names are lower-case words joined by "-"; a style is an object whose colours name the theme's colours and
    /// whose base (<c>"style"</c>) is one of its styles.
    /// </summary>
    public static UiTheme? Parse(string json, string sourceName, List<UiLayoutSource.Problem> problems)
    {
        ArgumentNullException.ThrowIfNull(json);
        var before = problems.Count;
        if (json.Length > UiLayoutSource.MaxSourceLength)
        {
            problems.Add(new UiLayoutSource.Problem(sourceName, "$", $"a theme of {json.Length} characters (at most {UiLayoutSource.MaxSourceLength})"));
            return null;
        }

        JsonDocument doc;
        try
        {
            doc = OutsideText.ParseDocument(json, new JsonDocumentOptions { MaxDepth = 64, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            problems.Add(new UiLayoutSource.Problem(sourceName, "$", "not JSON: " + e.Message));
            return null;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("colors", out var colorList) || colorList.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new UiLayoutSource.Problem(sourceName, "$", "a theme is an object with \"colors\" (and \"styles\")"));
                return null;
            }

            var colors = new Dictionary<string, Color>(StringComparer.Ordinal);
            foreach (var p in colorList.EnumerateObject())
            {
                if (!IsName(p.Name))
                    problems.Add(new UiLayoutSource.Problem(sourceName, "colors." + p.Name, "a colour's name is lower-case words joined by \"-\""));
                else if (p.Value.ValueKind != JsonValueKind.String || !p.Value.GetString()!.StartsWith('#') || !Color.TryParseHtml(p.Value.GetString(), out var c))
                    problems.Add(new UiLayoutSource.Problem(sourceName, "colors." + p.Name, "a theme colour is \"#RRGGBB\" or \"#RRGGBBAA\""));
                else
                    colors[p.Name] = c;
            }

            var styles = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            if (root.TryGetProperty("styles", out var styleList))
            {
                if (styleList.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(new UiLayoutSource.Problem(sourceName, "styles", "\"styles\" is an object of named styles"));
                }
                else
                {
                    foreach (var p in styleList.EnumerateObject())
                        styles[p.Name] = p.Value.Clone();
                }
            }

            var theme = new UiTheme(colors, styles, sourceName);
            foreach (var (name, style) in styles)
                theme.CheckStyle(name, style, styles, sourceName, problems);
            return problems.Count == before ? theme : null;
        }
    }

    /// <summary>Reads the theme file; null (with the reason) when it is missing, unreadable or not a theme.</summary>
    public static UiTheme? Load(string file, List<UiLayoutSource.Problem> problems)
    {
        var name = Path.GetFileName(file);
        try
        {
            if (!File.Exists(file))
            {
                problems.Add(new UiLayoutSource.Problem(file, "$", "no interface theme file"));
                return null;
            }

            if (new FileInfo(file).Length > UiLayoutSource.MaxSourceLength)
            {
                problems.Add(new UiLayoutSource.Problem(file, "$", $"a theme of more than {UiLayoutSource.MaxSourceLength} bytes"));
                return null;
            }

            return Parse(File.ReadAllText(file), name, problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new UiLayoutSource.Problem(file, "$", $"cannot be read ({e.Message})"));
            return null;
        }
    }

    /// <summary>Reports a style that is not an object, names an unknown base or colour, or gives a colour literal.</summary>
    internal void CheckStyle(string name, JsonElement style, IReadOnlyDictionary<string, JsonElement> known, string sourceName, List<UiLayoutSource.Problem> problems)
    {
        var path = "styles." + name;
        if (style.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new UiLayoutSource.Problem(sourceName, path, "a style is an object"));
            return;
        }

        if (style.TryGetProperty("style", out var b) && (b.ValueKind != JsonValueKind.String || !known.ContainsKey(b.GetString()!)))
            problems.Add(new UiLayoutSource.Problem(sourceName, path, $"unknown base style {b.GetRawText()}"));
        foreach (var (where, value) in ColorValues(style))
        {
            if (value.ValueKind != JsonValueKind.String)
                problems.Add(new UiLayoutSource.Problem(sourceName, path + "." + where, "a colour is a theme colour's name (\"@name\")"));
            else if (!TryResolve(value.GetString()!, out _, out var error))
                problems.Add(new UiLayoutSource.Problem(sourceName, path + "." + where, error!));
        }
    }

    /// <summary>Every colour value of a node or style: its image's and text's <c>"color"</c> and its <c>"states"</c>.</summary>
    internal static IEnumerable<(string Where, JsonElement Value)> ColorValues(JsonElement node)
    {
        foreach (var key in (string[])["image", "text"])
        {
            if (node.TryGetProperty(key, out var part) && part.ValueKind == JsonValueKind.Object && part.TryGetProperty("color", out var c))
                yield return (key + ".color", c);
        }

        if (node.TryGetProperty("states", out var states) && states.ValueKind == JsonValueKind.Object)
        {
            // Its "multiplier" is a number, read with the node.
            foreach (var p in states.EnumerateObject().Where(p => p.Name != "multiplier"))
                yield return ("states." + p.Name, p.Value);
        }
    }

    static bool IsName(string name) =>
        name.Length > 0 && name[0] is >= 'a' and <= 'z' && name[^1] != '-' && !name.Contains("--", StringComparison.Ordinal)
        && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-');
}
