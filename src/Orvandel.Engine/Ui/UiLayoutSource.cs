using System.Globalization;
using System.Text.Json;

namespace Orvandel.Engine;

/// <summary>
/// Builds interface objects from a compact layout source: a JSON object with optional <c>"styles"</c> (named sets
/// of node values) and a <c>"root"</c> node. A node has a <c>"name"</c>, and any of: <c>"style"</c> (a style's
/// values, the node's own winning; where both give an object, such as <c>"text"</c> or <c>"image"</c>, the node's
/// members are laid over the style's, so a node that sets only its text's value keeps the style's size and alignment), <c>"anchor"</c> (<c>"stretch"</c>, <c>"center"</c>, <c>"top"</c>,
/// <c>"bottom"</c>, <c>"left"</c>, <c>"right"</c>, <c>"top-left"</c>, <c>"top-right"</c>, <c>"bottom-left"</c>,
/// <c>"bottom-right"</c>, <c>"top-stretch"</c>, <c>"bottom-stretch"</c>, or <c>[minX, minY, maxX, maxY]</c>; the
/// pivot follows the anchor unless <c>"pivot"</c> is given), <c>"pos"</c>, <c>"size"</c>, <c>"pivot"</c>
/// (<c>[x, y]</c>), <c>"image"</c> (<c>{"sprite": "atlas/name", "type": "simple|sliced|filled", "color", "fill"}</c>),
/// <c>"text"</c> (<c>{"value", "size", "color", "align", "wrap", "font", "shrink"}</c>; with <c>"shrink"</c> the text
/// is drawn smaller, down to that size, where it would overflow its box), <c>"stack"</c> (<c>"row"</c>,
/// <c>"column"</c> or <c>"grid"</c> with <c>"spacing"</c>, <c>"padding"</c> (a number, or <c>{"left", "right", "top",
/// "bottom"}</c>), <c>"align"</c>, <c>"cell"</c>, <c>"reverseDraw"</c>: placed in order, drawn reversed), <c>"fit"</c> (<c>"width"</c>, <c>"height"</c>, <c>"both"</c>),
/// <c>"layout"</c> (<c>{"width", "height", "flex"}</c> preferred sizes; <c>"ignore": true</c> leaves the node where it
/// is placed, out of its parent's stack), <c>"components"</c> (names: <c>"button"</c>, <c>"toggle"</c>, <c>"mask"</c>,
/// <c>"group"</c>, <c>"scroll"</c>, <c>"safe-area"</c>, <c>"canvas"</c>), <c>"states"</c> (a button's or toggle's
/// tint for each state, see <see cref="StatesOf"/>; one without takes the theme's <see cref="UiTheme.ButtonStyle"/>
/// style's), <c>"highlightTarget"</c> (a name for <see cref="UiMarker"/>), <c>"active"</c>, and
/// <c>"children"</c>. A node with an unknown component, a missing sprite, a bad anchor or a wrong value is
/// reported with the source's name and the node's path and left out (with its children); the rest is built.
/// Colours name the engine's theme (<see cref="UiSystem.Theme"/>, see <see cref="UiTheme"/>): <c>"@name"</c> or
/// <c>"@name/percent"</c>; a colour literal is refused. A node's style is one of the theme's styles or of the
/// layout's own, which may not reuse a theme style's name; a style may be built on a base style (its
/// <c>"style"</c>), laid over it as a node is laid over its style.
/// </summary>
public static class UiLayoutSource
{
    public sealed record Problem(string Source, string Path, string Message)
    {
        public override string ToString() => $"{Source}: {Path}: {Message}";
    }

    /// <summary>
    /// The longest source read, in characters: about ten times the longest shipped one. A source past it is refused
    /// unread, as its build (and the template it writes) would take long.
    /// </summary>
    public const int MaxSourceLength = 256 * 1024;

    /// <summary>
    /// Builds the source under <paramref name="parent"/> (or as a root of <paramref name="scene"/>); the root object,
    /// or null when even the root could not be built. Text past <see cref="MaxSourceLength"/>, text that is not
    /// JSON (an unpaired surrogate included) and a root that is not a node are refused whole, at "$".
    /// </summary>
    public static GameObject? Build(string json, string sourceName, Scene scene, GameObject? parent, List<Problem> problems)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length > MaxSourceLength)
        {
            problems.Add(new Problem(sourceName, "$", $"a source of {json.Length} characters (at most {MaxSourceLength})"));
            return null;
        }

        JsonDocument doc;
        try
        {
            doc = OutsideText.ParseDocument(json, new JsonDocumentOptions { MaxDepth = 64, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            problems.Add(new Problem(sourceName, "$", "not JSON: " + e.Message));
            return null;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("root", out var node) || node.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new Problem(sourceName, "$", "a layout source is an object with a \"root\" node"));
                return null;
            }

            // The theme's styles, then the layout's own: one of the theme's names is the theme's, so a layout cannot
            // keep a copy of it under the same name.
            var theme = scene.Engine.Ui.Theme;
            var styles = new Dictionary<string, JsonElement>(theme.Styles, StringComparer.Ordinal);
            var own = new List<string>();
            if (root.TryGetProperty("styles", out var s) && s.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in s.EnumerateObject())
                {
                    if (theme.Styles.ContainsKey(p.Name))
                    {
                        problems.Add(new Problem(sourceName, "styles." + p.Name, $"style \"{p.Name}\" is the theme's ({theme.Source}); a layout's own style has a name of its own"));
                        continue;
                    }

                    styles[p.Name] = p.Value.Clone();
                    own.Add(p.Name);
                }
            }

            // A style that is no object is reported where a node names it.
            foreach (var name in own.Where(n => styles[n].ValueKind == JsonValueKind.Object))
                theme.CheckStyle(name, styles[name], styles, sourceName, problems);
            var context = new Context(sourceName, scene, theme, styles, new Dictionary<string, JsonElement?>(StringComparer.Ordinal), problems);
            return BuildNode(node, parent, "root", context);
        }
    }

    /// <summary>
    /// The style of that name laid over its base style (its <c>"style"</c>, the base's own base under that), as a
    /// node is laid over its style; null when there is no such style or its bases go round.
    /// </summary>
    static JsonElement? Resolve(string name, Context context, int depth = 0)
    {
        if (context.Resolved.TryGetValue(name, out var done))
            return done;
        if (depth > 16 || !context.Styles.TryGetValue(name, out var style) || style.ValueKind != JsonValueKind.Object)
            return null;
        JsonElement? result = style;
        if (style.TryGetProperty("style", out var b))
        {
            result = b.ValueKind == JsonValueKind.String && Resolve(b.GetString()!, context, depth + 1) is { } under ? LayOver(under, style) : null;
        }

        context.Resolved[name] = result;
        return result;
    }

    /// <summary>
    /// The values of <paramref name="under"/> with those of <paramref name="over"/> laid over them, members of an
    /// object both give merged one level deep; without <paramref name="over"/>'s base (<c>"style"</c>).
    /// </summary>
    static JsonElement LayOver(JsonElement under, JsonElement over)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var p in under.EnumerateObject())
            {
                if (!over.TryGetProperty(p.Name, out _))
                    p.WriteTo(writer);
            }

            foreach (var p in over.EnumerateObject())
            {
                if (p.Name == "style")
                    continue;
                if (p.Value.ValueKind == JsonValueKind.Object && under.TryGetProperty(p.Name, out var u) && u.ValueKind == JsonValueKind.Object)
                {
                    writer.WritePropertyName(p.Name);
                    Merge(u, p.Value).WriteTo(writer);
                }
                else
                {
                    p.WriteTo(writer);
                }
            }

            writer.WriteEndObject();
        }

        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        return doc.RootElement.Clone();
    }

    /// <summary>The members of <paramref name="under"/> with those of <paramref name="over"/> laid over them, one level deep.</summary>
    static JsonElement Merge(JsonElement under, JsonElement over)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var p in under.EnumerateObject())
            {
                if (!over.TryGetProperty(p.Name, out _))
                    p.WriteTo(writer);
            }

            foreach (var p in over.EnumerateObject())
                p.WriteTo(writer);
            writer.WriteEndObject();
        }

        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        return doc.RootElement.Clone();
    }

    sealed record Context(string Source, Scene Scene, UiTheme Theme, Dictionary<string, JsonElement> Styles, Dictionary<string, JsonElement?> Resolved, List<Problem> Problems)
    {
        ColorBlock? buttonStates;
        bool buttonStatesRead;

        /// <summary>
        /// The states of the theme's <see cref="UiTheme.ButtonStyle"/> style, which a button or toggle without states
        /// of its own shows, so the theme gives every pressable node its look; null when that style gives none.
        /// </summary>
        public ColorBlock? ButtonStates
        {
            get
            {
                if (!buttonStatesRead)
                {
                    buttonStates = Theme.Styles.ContainsKey(UiTheme.ButtonStyle) && Resolve(UiTheme.ButtonStyle, this) is { } style && style.TryGetProperty("states", out var states)
                        ? StatesOf(states, this)
                        : null;
                    buttonStatesRead = true;
                }

                return buttonStates;
            }
        }
    }

    sealed class NodeError(string message) : Exception(message);

    static GameObject? BuildNode(JsonElement node, GameObject? parent, string path, Context context)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            context.Problems.Add(new Problem(context.Source, path, "a node is an object"));
            return null;
        }

        GameObject? go = null;
        try
        {
            // Check everything before making anything, so a bad node leaves nothing behind; the path names the
            // node once its name is read.
            var name = Str(node, "name") ?? "Node";
            path = path + "(" + name + ")";
            var style = Str(node, "style");
            JsonElement? styled = null;
            if (style != null)
            {
                if (!context.Styles.TryGetValue(style, out var st))
                    throw new NodeError($"unknown style \"{style}\"");
                if (st.ValueKind != JsonValueKind.Object)
                    throw new NodeError($"style \"{style}\" is not an object");
                styled = Resolve(style, context) ?? throw new NodeError($"style \"{style}\" has an unknown or circular base style");
            }

            Dictionary<string, JsonElement>? merged = null;
            JsonElement? Get(string key)
            {
                bool own = node.TryGetProperty(key, out var v);
                if (styled is not { } st2 || !st2.TryGetProperty(key, out var w))
                    return own ? v : null;
                if (!own)
                    return w;
                if (v.ValueKind != JsonValueKind.Object || w.ValueKind != JsonValueKind.Object)
                    return v;
                merged ??= new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                if (!merged.TryGetValue(key, out var m))
                    merged[key] = m = Merge(w, v);
                return m;
            }

            var (anchorMin, anchorMax, anchorPivot) = Anchor(Get("anchor"));
            var components = new List<string>();
            if (Get("components") is { } list)
            {
                if (list.ValueKind != JsonValueKind.Array)
                    throw new NodeError("\"components\" is a list of names");
                foreach (var c in list.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.String)
                        throw new NodeError("\"components\" is a list of names");
                    var cname = c.GetString()!;
                    if (cname is not ("button" or "toggle" or "mask" or "group" or "scroll" or "safe-area" or "canvas"))
                        throw new NodeError($"unknown component \"{cname}\"");
                    components.Add(cname);
                }
            }

            // Read by the node itself only: a style does not name its nodes.
            var marker = node.TryGetProperty("highlightTarget", out var markerValue)
                ? markerValue.ValueKind == JsonValueKind.String && markerValue.GetString() is { Length: > 0 } markerId
                    ? markerId
                    : throw new NodeError("\"highlightTarget\" is a name")
                : null;

            Expect(Get("image"), "image");
            Expect(Get("text"), "text");
            Expect(Get("layout"), "layout");
            var selectable = components.Contains("button") || components.Contains("toggle");
            var states = Get("states") is { } own
                ? selectable ? StatesOf(own, context) : throw new NodeError("\"states\" are a button's or a toggle's")
                : selectable ? context.ButtonStates : null;
            UiSprite? sprite = null;
            if (Get("image") is { } image && Str(image, "sprite") is { } spritePath)
            {
                sprite = context.Scene.Engine.Ui.Atlases.FindSprite(spritePath) ?? throw new NodeError($"no sprite \"{spritePath}\"");
            }

            var pivot = Vec(Get("pivot"));
            var position = Vec(Get("pos"));
            var size = Vec(Get("size"));
            go = new GameObject(name, context.Scene);
            if (parent != null)
                go.SetParent(parent, keepWorldPlacement: false);
            if (Get("active") is { ValueKind: JsonValueKind.False })
                go.SetActive(false);
            var rt = go.AddComponent<RectTransform>()!;
            rt.AnchorMin = anchorMin;
            rt.AnchorMax = anchorMax;
            rt.Pivot = pivot ?? anchorPivot;
            rt.AnchoredPosition = position ?? Vector2.Zero;
            rt.SizeDelta = size ?? (anchorMin == anchorMax ? new Vector2(100f, 100f) : Vector2.Zero);

            if (components.Contains("canvas"))
            {
                var canvas = go.AddComponent<Canvas>()!;
                if (parent != null)
                    canvas.OverrideSorting = true;
                canvas.SortOrder = (int)(Num(node, "order") ?? 0f);
                if (parent == null)
                    go.AddComponent<CanvasScaler>();
            }

            if (Get("image") is { } img)
            {
                var ui = go.AddComponent<UiImage>()!;
                ui.Sprite = sprite;
                ui.Color = ColorOf(img, "color", context) ?? Color.White;
                ui.Type = Str(img, "type") switch
                {
                    null or "simple" => ImageType.Simple,
                    "sliced" => ImageType.Sliced,
                    "filled" => ImageType.Filled,
                    var t => throw new NodeError($"unknown image type \"{t}\""),
                };
                if (Num(img, "fill") is { } fill)
                    ui.FillAmount = fill;
                ui.PreserveAspect = img.TryGetProperty("preserve", out var pa) && pa.ValueKind == JsonValueKind.True;
            }

            if (Get("text") is { } text)
            {
                var t = go.AddComponent<UiText>()!;
                t.Text = Str(text, "value") ?? string.Empty;
                t.FontSize = Num(text, "size") ?? 24f;
                t.Color = ColorOf(text, "color", context) ?? new Color(0.96f, 0.96f, 0.96f);
                t.FontName = Str(text, "font") ?? "default";
                t.WordWrap = !(text.TryGetProperty("wrap", out var wrap) && wrap.ValueKind == JsonValueKind.False);
                // "shrink": the text is drawn at its size where it fits its box, else at the largest size down to this one that does.
                if (Num(text, "shrink") is { } shrink)
                {
                    t.MaxFontSize = t.FontSize;
                    t.MinFontSize = MathF.Min(shrink, t.FontSize);
                    t.BestFit = true;
                }
                if (Str(text, "align") is { } align)
                    t.Alignment = Enum.TryParse<TextAnchor>(align.Replace("-", string.Empty), ignoreCase: true, out var a) ? a : throw new NodeError($"unknown alignment \"{align}\"");
            }

            if (Get("stack") is { } stack)
            {
                var kind = stack.ValueKind == JsonValueKind.String ? stack.GetString() : Str(stack, "kind");
                LayoutGroup group = kind switch
                {
                    "row" => go.AddComponent<FluidHorizontalLayoutGroup>()!,
                    "column" => go.AddComponent<FluidVerticalLayoutGroup>()!,
                    "grid" => go.AddComponent<FluidGridLayoutGroup>()!,
                    _ => throw new NodeError($"unknown stack \"{kind}\""),
                };
                // "reverseDraw": the children are placed in their order and drawn the other way round (the first on top).
                if (stack.ValueKind == JsonValueKind.Object && stack.TryGetProperty("reverseDraw", out var reverseDraw))
                {
                    if (reverseDraw.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new NodeError("\"reverseDraw\" is true or false");
                    if (group is not IReverseDrawOrder reversible)
                        throw new NodeError($"a \"{kind}\" stack cannot draw its children reversed");
                    reversible.ReverseDrawOrder = reverseDraw.ValueKind == JsonValueKind.True;
                }
                var spacing = Num(node, "spacing") ?? (stack.ValueKind == JsonValueKind.Object ? Num(stack, "spacing") : null) ?? 0f;
                group.Padding = PaddingOf(node.TryGetProperty("padding", out var pv) ? pv
                    : stack.ValueKind == JsonValueKind.Object && stack.TryGetProperty("padding", out var spv) ? spv : null);
                if ((Str(node, "align") ?? (stack.ValueKind == JsonValueKind.Object ? Str(stack, "align") : null)) is { } al)
                    group.ChildAlignment = Enum.TryParse<TextAnchor>(al.Replace("-", string.Empty), ignoreCase: true, out var a) ? a : throw new NodeError($"unknown alignment \"{al}\"");
                if (group is LinearLayoutGroup linear)
                {
                    linear.Spacing = spacing;
                    linear.ChildForceExpandWidth = kind == "column";
                    linear.ChildForceExpandHeight = kind == "row";
                }
                else if (group is GridLayoutGroup grid)
                {
                    grid.Spacing = new Vector2(spacing, spacing);
                    grid.CellSize = Vec(stack.ValueKind == JsonValueKind.Object && stack.TryGetProperty("cell", out var cell) ? cell : null) ?? new Vector2(100f, 100f);
                }
            }

            if (Get("fit") is { } fit)
            {
                var how = fit.ValueKind == JsonValueKind.String ? fit.GetString() : fit.GetRawText();
                if (how is not ("width" or "height" or "both"))
                    throw new NodeError($"unknown fit \"{how}\"");
                var f = go.AddComponent<ContentSizeFitter>()!;
                if (how is "width" or "both")
                    f.HorizontalFit = FitMode.PreferredSize;
                if (how is "height" or "both")
                    f.VerticalFit = FitMode.PreferredSize;
            }

            if (Get("layout") is { } layout)
            {
                var le = go.AddComponent<LayoutElement>()!;
                le.PreferredWidth = Num(layout, "width") ?? -1f;
                le.PreferredHeight = Num(layout, "height") ?? -1f;
                if (Num(layout, "flex") is { } flex)
                    le.FlexibleWidth = le.FlexibleHeight = flex;
                // "ignore": the node keeps its own placement inside a stacked parent, which arranges the others.
                if (layout.TryGetProperty("ignore", out var ignore))
                {
                    le.IgnoreLayout = ignore.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new NodeError("\"ignore\" is true or false"),
                    };
                }
            }

            foreach (var c in components)
            {
                switch (c)
                {
                    case "button":
                        go.AddComponent<Button>()!.Colors = states ?? ColorBlock.Default;
                        break;
                    case "toggle":
                        go.AddComponent<Toggle>()!.Colors = states ?? ColorBlock.Default;
                        break;
                    case "mask":
                        go.AddComponent<RectMask>();
                        break;
                    case "group":
                        go.AddComponent<CanvasGroup>();
                        break;
                    case "scroll":
                        go.AddComponent<ScrollView>()!.Horizontal = false;
                        break;
                    case "safe-area":
                        go.AddComponent<SafeAreaBand>();
                        break;
                }
            }

            if (marker != null)
                go.AddComponent<UiMarker>()!.Id = marker;
        }
        catch (Exception e) when (e is NodeError or FormatException)
        {
            context.Problems.Add(new Problem(context.Source, path, e.Message));
            go?.DestroyNow();
            return null;
        }

        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                context.Problems.Add(new Problem(context.Source, path, "\"children\" is a list of nodes"));
            }
            else
            {
                var i = 0;
                foreach (var child in children.EnumerateArray())
                    BuildNode(child, go, path + ".children[" + i++ + "]", context);
            }
        }

        // A scroll view scrolls its first child that is named "Content".
        if (go.GetComponent<ScrollView>() is { } scroll)
            scroll.Content = go.FindChild("Content")?.GetComponent<RectTransform>();
        return go;
    }

    static (Vector2 Min, Vector2 Max, Vector2 Pivot) Anchor(JsonElement? value)
    {
        if (value == null)
            return (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var v = value.Value;
        if (v.ValueKind == JsonValueKind.Array)
        {
            if (v.GetArrayLength() != 4 || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
                throw new NodeError("an anchor list is [minX, minY, maxX, maxY]");
            var a = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            if (a.Any(x => !float.IsFinite(x) || x < -1f || x > 2f) || a[0] > a[2] || a[1] > a[3])
                throw new NodeError("anchor values are fractions of the parent, min before max");
            var min = new Vector2(a[0], a[1]);
            var max = new Vector2(a[2], a[3]);
            return (min, max, new Vector2((a[0] + a[2]) * 0.5f, (a[1] + a[3]) * 0.5f));
        }

        if (v.ValueKind != JsonValueKind.String)
            throw new NodeError("an anchor is a name or [minX, minY, maxX, maxY]");
        (float, float, float, float) box = v.GetString() switch
        {
            "stretch" => (0, 0, 1, 1),
            "center" => (0.5f, 0.5f, 0.5f, 0.5f),
            "top" => (0.5f, 1, 0.5f, 1),
            "bottom" => (0.5f, 0, 0.5f, 0),
            "left" => (0, 0.5f, 0, 0.5f),
            "right" => (1, 0.5f, 1, 0.5f),
            "top-left" => (0, 1, 0, 1),
            "top-right" => (1, 1, 1, 1),
            "bottom-left" => (0, 0, 0, 0),
            "bottom-right" => (1, 0, 1, 0),
            "top-stretch" => (0, 1, 1, 1),
            "bottom-stretch" => (0, 0, 1, 0),
            var s => throw new NodeError($"unknown anchor \"{s}\""),
        };
        var (x0, y0, x1, y1) = box;
        return (new Vector2(x0, y0), new Vector2(x1, y1), new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f));
    }

    /// <summary>Refuses a node value that must be an object (its members are read) and is something else.</summary>
    static void Expect(JsonElement? value, string key)
    {
        if (value is { } v && v.ValueKind != JsonValueKind.Object)
            throw new NodeError($"\"{key}\" is an object");
    }

    static string? Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw new NodeError($"\"{key}\" is text") : null;

    static float? Num(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) ? NumberOf(v, key) : null;

    static float NumberOf(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()) || MathF.Abs(v.GetSingle()) > 100_000f)
            throw new NodeError($"\"{key}\" is a number");
        return v.GetSingle();
    }

    /// <summary>
    /// A group's padding: one number for every side, or <c>{"left", "right", "top", "bottom"}</c> (a side not given
    /// is 0), so rows can start below a panel's top edge by another amount than they stand in from its sides.
    /// </summary>
    static Padding PaddingOf(JsonElement? value)
    {
        if (value is not { } v)
            return default;
        if (v.ValueKind == JsonValueKind.Number)
            return Padding.All(NumberOf(v, "padding"));
        if (v.ValueKind != JsonValueKind.Object)
            throw new NodeError("\"padding\" is a number or {\"left\", \"right\", \"top\", \"bottom\"}");
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name is not ("left" or "right" or "top" or "bottom"))
                throw new NodeError($"unknown padding side \"{p.Name}\"");
        }

        return new Padding(Num(v, "left") ?? 0f, Num(v, "right") ?? 0f, Num(v, "top") ?? 0f, Num(v, "bottom") ?? 0f);
    }

    static Vector2? Vec(JsonElement? e)
    {
        if (e == null)
            return null;
        var v = e.Value;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
            throw new NodeError("a pair is [x, y]");
        var p = new Vector2(v[0].GetSingle(), v[1].GetSingle());
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || MathF.Abs(p.X) > 100_000f || MathF.Abs(p.Y) > 100_000f)
            throw new NodeError("a pair's numbers are out of range");
        return p;
    }

    /// <summary>
    /// A selectable's state colours from <c>"states"</c>: <c>"normal"</c>, <c>"highlighted"</c>, <c>"pressed"</c>,
    /// <c>"selected"</c> and <c>"disabled"</c> name theme colours, each a tint over the node's own colour; a state not
    /// given keeps <see cref="ColorBlock.Default"/>'s; <c>"multiplier"</c> (0 to 5) scales them all.
    /// </summary>
    static ColorBlock StatesOf(JsonElement states, Context context)
    {
        if (states.ValueKind != JsonValueKind.Object)
            throw new NodeError("\"states\" is an object of state colours");
        foreach (var p in states.EnumerateObject())
        {
            if (p.Name is not ("normal" or "highlighted" or "pressed" or "selected" or "disabled" or "multiplier"))
                throw new NodeError($"unknown state \"{p.Name}\"");
        }

        Color State(string key, Color given)
        {
            var s = Str(states, key);
            if (s == null)
                return given;
            return context.Theme.TryResolve(s, out var c, out var error) ? c : throw new NodeError($"state \"{key}\": {error}");
        }

        var d = ColorBlock.Default;
        var multiplier = Num(states, "multiplier") ?? 1f;
        if (multiplier is < 0f or > 5f)
            throw new NodeError("\"multiplier\" is a number from 0 to 5");
        return new ColorBlock(State("normal", d.Normal), State("highlighted", d.Highlighted), State("pressed", d.Pressed), State("selected", d.Selected), State("disabled", d.Disabled), multiplier);
    }

    /// <summary>The theme colour a value names (<c>"@name"</c>, <c>"@name/percent"</c>); a literal is refused.</summary>
    static Color? ColorOf(JsonElement e, string key, Context context)
    {
        var s = Str(e, key);
        if (s == null)
            return null;
        return context.Theme.TryResolve(s, out var c, out var error) ? c : throw new NodeError(error!);
    }
}
