using System.Text.RegularExpressions;
using Orvandel.Engine;

namespace ZorvClient.UI.Check;

/// <summary>
/// The interface check's rules, each a pure function of a laid-out scene (<see cref="UiCheckScene"/>): nothing here
/// reads the engine, so a test judges a fixture scene made by hand exactly as the running game's screens are judged.
/// Contrast, which needs the rendered pixels, is <see cref="UiContrast"/>.
/// </summary>
public static partial class UiChecks
{
    /// <summary>The smallest text size a player reads comfortably, in window pixels.</summary>
    public const float MinReadableSize = 12f;

    /// <summary>The smallest side an interactive element may have, in window pixels.</summary>
    public const float MinControlSide = 24f;

    /// <summary>Overlaps thinner than this (anti-aliased edges, touching borders) are not reported, in pixels.</summary>
    public const float Slack = 1f;

    /// <summary>
    /// Two texts' character boxes (each a whole line high) may share this share of the smaller one's size: the space
    /// above and below glyphs that lines set close together share without their characters touching.
    /// </summary>
    public const float LineShare = 0.2f;

    /// <summary>An image at least this opaque hides what it covers.</summary>
    public const float OpaqueAlpha = 0.95f;

    /// <summary>A control covering at least this share of the window is a click-catcher (a dialog's backdrop), not a control others collide with.</summary>
    public const float BlockerShare = 0.5f;

    [GeneratedRegex(@"\$[A-Z][A-Z0-9_]{2,}")]
    private static partial Regex Token();

    [GeneratedRegex(@"\{\d+(?:[,:][^}]*)?\}")]
    private static partial Regex Placeholder();

    /// <summary>Every finding of every rule, in rule order then draw order.</summary>
    public static List<UiFinding> All(UiCheckScene scene)
    {
        var findings = new List<UiFinding>();
        var front = Front(scene);
        findings.AddRange(TextFit(front));
        findings.AddRange(TextOverlaps(front));
        findings.AddRange(TextOverControls(front, scene.Width, scene.Height));
        findings.AddRange(ControlOverlaps(front, scene.Width, scene.Height));
        findings.AddRange(ControlSizes(front));
        findings.AddRange(OutsideWindow(front, scene.Width, scene.Height));
        findings.AddRange(RawTexts(front));
        findings.AddRange(MissingArt(front));
        findings.AddRange(NoSprite(front));
        findings.AddRange(MissingContent(scene));
        return findings;
    }

    /// <summary>
    /// The nodes a player sees in front: those drawn from the last backdrop on (a dialog's dimmer, a screen's full
    /// background), with what is drawn away by its mask left out. What lies behind a backdrop belongs to the screen
    /// behind, judged when that screen is.
    /// </summary>
    public static List<UiCheckNode> Front(UiCheckScene scene)
    {
        var ordered = scene.Nodes.OrderBy(n => n.Order).ToList();
        var start = ordered.FindLastIndex(n => n.Backdrop);
        var front = new List<UiCheckNode>();
        for (var i = Math.Max(0, start); i < ordered.Count; i++)
        {
            var n = ordered[i];
            if (n.Alpha <= 0.01f || n.Rect.Width <= 0f || n.Rect.Height <= 0f || Shown(n) is not { } shown || shown.Width <= Slack || shown.Height <= Slack)
                continue;
            front.Add(n);
        }

        // A node wholly under an opaque image drawn after it is not seen (a number under a lock's disc).
        var covers = front.Where(n => n.Kind == UiCheckNodeKind.Image && n.Alpha >= OpaqueAlpha).ToList();
        front.RemoveAll(n => covers.Any(c => c.Order > n.Order && !IsUnder(c.Path, n.Path) && Contains(Shown(c)!.Value, n.Ink ?? Shown(n)!.Value)));
        return front;
    }

    /// <summary>The part of a node its mask lets through; none when the mask hides it all.</summary>
    public static Rect? Shown(UiCheckNode n) => n.Clip is { } clip ? Intersect(n.Rect, clip) : n.Rect;

    /// <summary>Texts whose characters leave their rectangle or mask, and texts best fit shrank below <see cref="MinReadableSize"/>.</summary>
    public static IEnumerable<UiFinding> TextFit(IEnumerable<UiCheckNode> nodes)
    {
        foreach (var n in nodes)
        {
            if (n.Kind != UiCheckNodeKind.Text || n.Ink is not { } ink || n.Text.Length == 0)
                continue;
            // A scroll's mask hides rows scrolled out of view by design, so a text in a scroll is judged by its own box.
            var box = n.Clip is { } clip && !n.InScroll ? Intersect(n.Rect, clip) ?? n.Rect : n.Rect;
            // A line's box is a whole line high, glyphs less: above and below, a share of the size may pass the rectangle uncut.
            var across = MathF.Max(MathF.Max(box.XMin - ink.XMin, ink.XMax - box.XMax), 0f);
            var down = MathF.Max(MathF.Max(box.YMin - ink.YMin, ink.YMax - box.YMax), 0f);
            if (across > Slack || down > MathF.Max(Slack, LineShare * n.DrawnFontSize))
                yield return new(UiFindingKind.TextCut, n.Path, $"\"{Short(n.Text)}\" reaches {MathF.Max(across, down):0} px outside its {Size(box)} box");
            if (n.DrawnFontSize > 0f && n.DrawnFontSize < MinReadableSize)
                yield return new(UiFindingKind.TextTooSmall, n.Path,
                    n.BestFit && n.DrawnFontSize < n.FontSize
                        ? $"\"{Short(n.Text)}\" shrunk by best fit from {n.FontSize:0} to {n.DrawnFontSize:0.#} px"
                        : $"\"{Short(n.Text)}\" drawn at {n.DrawnFontSize:0.#} px");
        }
    }

    /// <summary>Pairs of visible texts whose characters cover each other.</summary>
    public static IEnumerable<UiFinding> TextOverlaps(IReadOnlyList<UiCheckNode> nodes)
    {
        var texts = nodes.Where(n => n.Kind == UiCheckNodeKind.Text && n.Ink != null && n.Text.Trim().Length > 0).ToList();
        for (var i = 0; i < texts.Count; i++)
        {
            for (var j = i + 1; j < texts.Count; j++)
            {
                var room = MathF.Max(Slack, LineShare * MathF.Min(texts[i].DrawnFontSize, texts[j].DrawnFontSize));
                if (Intersect(Visible(texts[i]), Visible(texts[j])) is { } both && both.Width > Slack && both.Height > room)
                    yield return new(UiFindingKind.TextsOverlap, texts[j].Path, $"\"{Short(texts[j].Text)}\" over {texts[i].Path} \"{Short(texts[i].Text)}\" ({Size(both)})");
            }
        }
    }

    /// <summary>Texts drawn over a control that is not theirs (neither the control nor one it sits in).</summary>
    public static IEnumerable<UiFinding> TextOverControls(IReadOnlyList<UiCheckNode> nodes, int width, int height)
    {
        var controls = Controls(nodes, width, height);
        foreach (var t in nodes)
        {
            if (t.Kind != UiCheckNodeKind.Text || t.Ink == null || t.Text.Trim().Length == 0)
                continue;
            foreach (var c in controls)
            {
                // Only a text drawn after the control lies over it; one drawn before is under the control's face.
                if (c.Order > t.Order || t.Owners.Contains(c.Path) || IsUnder(t.Path, c.Path))
                    continue;
                if (Intersect(Visible(t), Shown(c)!.Value) is { } both && both.Width > Slack && both.Height > Slack)
                    yield return new(UiFindingKind.TextOverControl, t.Path, $"\"{Short(t.Text)}\" over {c.Path} ({Size(both)})");
            }
        }
    }

    /// <summary>Pairs of controls that cover each other, neither inside the other.</summary>
    public static IEnumerable<UiFinding> ControlOverlaps(IReadOnlyList<UiCheckNode> nodes, int width, int height)
    {
        var controls = Controls(nodes, width, height);
        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                if (IsUnder(a.Path, b.Path) || IsUnder(b.Path, a.Path) || a.Owners.Contains(b.Path) || b.Owners.Contains(a.Path))
                    continue;
                if (Intersect(Shown(a)!.Value, Shown(b)!.Value) is { } both && both.Width > Slack && both.Height > Slack)
                    yield return new(UiFindingKind.ControlsOverlap, b.Path, $"covers {a.Path} ({Size(both)})");
            }
        }
    }

    /// <summary>Controls with a side below <see cref="MinControlSide"/>.</summary>
    public static IEnumerable<UiFinding> ControlSizes(IEnumerable<UiCheckNode> nodes)
    {
        foreach (var n in nodes)
        {
            if (n.Interactive && (n.Rect.Width < MinControlSide - 0.5f || n.Rect.Height < MinControlSide - 0.5f))
                yield return new(UiFindingKind.ControlTooSmall, n.Path, $"{Size(n.Rect)}, under {MinControlSide:0}x{MinControlSide:0}");
        }
    }

    /// <summary>Shown parts of elements beyond the window's edges.</summary>
    public static IEnumerable<UiFinding> OutsideWindow(IEnumerable<UiCheckNode> nodes, int width, int height)
    {
        var window = new Rect(0f, 0f, width, height);
        foreach (var n in nodes)
        {
            // A backdrop may bleed past the edges by design; text is judged by its characters, not its box.
            if (n.Backdrop || n.InScroll || Shown(n) is not { } shown)
                continue;
            var part = n.Kind == UiCheckNodeKind.Text && n.Ink is { } ink ? Intersect(ink, shown) ?? ink : shown;
            var over = Beyond(part, window);
            if (over > Slack)
                yield return new(UiFindingKind.OutsideWindow, n.Path, $"{over:0} px past the window's edge ({Size(part)} at {part.X:0},{part.Y:0})");
        }
    }

    /// <summary>Texts that show a string key, a $TOKEN or a format placeholder, or nothing where a text is due.</summary>
    public static IEnumerable<UiFinding> RawTexts(IEnumerable<UiCheckNode> nodes)
    {
        foreach (var n in nodes)
        {
            if (n.Kind != UiCheckNodeKind.Text)
                continue;
            if (Token().Match(n.Text) is { Success: true } token)
                yield return new(UiFindingKind.RawText, n.Path, $"shows the key {token.Value}");
            else if (Placeholder().Match(n.Text) is { Success: true } hole)
                yield return new(UiFindingKind.RawText, n.Path, $"shows the placeholder {hole.Value} in \"{Short(n.Text)}\"");
            else if (n.TextDue && n.Text.Trim().Length == 0)
                yield return new(UiFindingKind.RawText, n.Path, n.Source.Length > 0 ? $"empty where {n.Source} is due" : "empty where a text is due");
        }
    }

    /// <summary>Images drawn as flat rectangles where art is due.</summary>
    public static IEnumerable<UiFinding> MissingArt(IEnumerable<UiCheckNode> nodes)
    {
        foreach (var n in nodes)
        {
            if (n.Kind == UiCheckNodeKind.Image && n.ArtDue && !n.HasArt && n.MissingName == null)
                yield return new(UiFindingKind.MissingArt, n.Path, $"a flat {Size(n.Rect)} rectangle with no sprite");
        }
    }

    /// <summary>
    /// Images with no sprite anywhere: flat boxes at least <see cref="MinControlSide"/> on each side with nothing in
    /// them. Another element whose middle lies in the box and that is no larger than it (a label, a picture, a bar's
    /// fill, the picture a tint darkens) makes it a panel, a frame or a tint; a box alone is an empty place where a
    /// picture was due. Backdrops, and images the art rule or the missing-content rule already reports, are left out.
    /// </summary>
    public static IEnumerable<UiFinding> NoSprite(IReadOnlyList<UiCheckNode> nodes)
    {
        foreach (var n in nodes)
        {
            if (n.Kind != UiCheckNodeKind.Image || n.HasArt || n.ArtDue || n.MissingName != null || n.Backdrop || Shown(n) is not { } box
                || box.Width < MinControlSide - 0.5f || box.Height < MinControlSide - 0.5f)
                continue;
            var area = box.Width * box.Height;
            var holds = nodes.Any(o => !ReferenceEquals(o, n) && (o.Kind != UiCheckNodeKind.Text || o.Text.Trim().Length > 0)
                && (o.Kind == UiCheckNodeKind.Text && o.Ink != null ? Visible(o) : Shown(o)) is { } r
                && r.Width * r.Height <= area + Slack && Contains(box, r.Center));
            if (!holds)
                yield return new(UiFindingKind.NoSprite, n.Path, $"an empty {Size(box)} box with no sprite and nothing in it");
        }
    }

    /// <summary>Sprites and textures the nodes name that do not exist, and the layouts and sprites the scene reports missing.</summary>
    public static IEnumerable<UiFinding> MissingContent(UiCheckScene scene)
    {
        foreach (var n in scene.Nodes)
        {
            if (n.MissingName != null)
                yield return new(UiFindingKind.MissingContent, n.Path, $"names \"{n.MissingName}\", which does not exist");
        }

        foreach (var (where, name) in scene.MissingContent)
            yield return new(UiFindingKind.MissingContent, where, $"names \"{name}\", which does not exist");
    }

    // Controls other things may collide with: usable press targets, not the window-sized click-catchers behind dialogs.
    static List<UiCheckNode> Controls(IReadOnlyList<UiCheckNode> nodes, int width, int height)
    {
        var area = (float)width * height * BlockerShare;
        return nodes.Where(n => n.Interactive && n.Rect.Width * n.Rect.Height < area).ToList();
    }

    // A text's drawn part: its characters inside its mask.
    static Rect Visible(UiCheckNode n)
    {
        var ink = n.Ink ?? n.Rect;
        return n.Clip is { } clip ? Intersect(ink, clip) ?? default : ink;
    }

    static bool Contains(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin - Slack && inner.XMax <= outer.XMax + Slack && inner.YMin >= outer.YMin - Slack && inner.YMax <= outer.YMax + Slack;

    static bool Contains(Rect box, Vector2 point) => point.X >= box.XMin && point.X <= box.XMax && point.Y >= box.YMin && point.Y <= box.YMax;

    static bool IsUnder(string path, string ancestor) => path.Length > ancestor.Length && path.StartsWith(ancestor, StringComparison.Ordinal) && path[ancestor.Length] == '/';

    /// <summary>The overlap of two rectangles; none when they do not meet.</summary>
    public static Rect? Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return x1 > x0 && y1 > y0 ? Rect.MinMaxRect(x0, y0, x1, y1) : null;
    }

    // How far the inner rectangle reaches past the outer one on its worst side (0 when inside).
    static float Beyond(Rect inner, Rect outer) =>
        MathF.Max(MathF.Max(outer.XMin - inner.XMin, inner.XMax - outer.XMax), MathF.Max(MathF.Max(outer.YMin - inner.YMin, inner.YMax - outer.YMax), 0f));

    static string Size(Rect r) => $"{r.Width:0}x{r.Height:0}";

    static string Short(string text)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= 32 ? line : line[..31] + "…";
    }
}
