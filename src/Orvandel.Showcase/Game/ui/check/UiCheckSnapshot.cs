using System.Text.RegularExpressions;
using BrenkCommon.Client.UI;
using Orvandel.Engine;

namespace ZorvClient.UI.Check;

/// <summary>
/// Reads the engine's laid-out interface into a <see cref="UiCheckScene"/>: every shown graphic of the screen
/// canvases in draw order, with its path from its layout, its rectangle and mask, the press targets it belongs
/// to, and for texts their characters' bounds and drawn size, for images whether they draw art. It only reads.
/// </summary>
public static partial class UiCheckSnapshot
{
    [GeneratedRegex("(Icon|Portrait|Avatar|Badge|Picture|Emblem|Crest)", RegexOptions.IgnoreCase)]
    private static partial Regex ArtName();

    /// <summary>A full-window image at least this opaque hides what is drawn before it; a dimmer that takes pointers needs less.</summary>
    public const float OpaqueAlpha = 0.95f;

    public const float DimmerAlpha = 0.4f;

    public static UiCheckScene Take(GameEngine engine, IReadOnlyList<(string Where, string Name)>? missing = null)
    {
        int width = engine.Device.ScreenWidth, height = engine.Device.ScreenHeight;
        var nodes = new List<UiCheckNode>();
        var paths = new Dictionary<GameObject, string>();
        var used = new Dictionary<string, int>(StringComparer.Ordinal);
        var ordered = engine.Ui.OrderedElements;
        for (var i = 0; i < ordered.Count; i++)
        {
            var e = ordered[i];
            if (!e.IsActiveAndEnabled || !e.IsVisible || e.Canvas is not { } canvas || canvas.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace
                || canvas.RootCanvas.Hidden || !e.GameObject.ActiveInHierarchy)
                continue;
            var rect = e.ScreenRect;
            if (rect.Width <= 0f || rect.Height <= 0f)
                continue;
            var path = PathOf(e.GameObject, paths, used);
            var owners = Owners(e.GameObject, paths, used);
            var interactive = owners.Count > 0 && owners[0] == path && e.TakesPointers
                && (e.GameObject.GetComponent<Selectable>() is not { } s || s.IsInteractable());
            var node = new UiCheckNode
            {
                Path = path,
                Kind = e is UiText ? UiCheckNodeKind.Text : e is UiImage or UiRawImage ? UiCheckNodeKind.Image : UiCheckNodeKind.Other,
                Rect = rect,
                Clip = e.IsClipped ? e.ClipRect : null,
                Order = i,
                Alpha = e.DrawColor.A,
                Owners = owners,
                Interactive = interactive,
                InScroll = InScroll(e.GameObject),
            };
            node = e switch
            {
                UiText text => Text(node, text),
                UiImage image => Image(node, image, engine, interactive),
                UiRawImage raw => node with { HasArt = raw.ResolveTexture(engine.Textures) != null, MissingName = raw.TextureName is { } n && engine.Textures.Find(n) == null ? n : null },
                _ => node,
            };
            if (node.Kind == UiCheckNodeKind.Image && rect.Width * rect.Height >= 0.95f * width * height
                && (node.Alpha >= OpaqueAlpha || node.Alpha >= DimmerAlpha && e.TakesPointers))
                node = node with { Backdrop = true };
            nodes.Add(node);
        }

        return new UiCheckScene(width, height, nodes) { MissingContent = missing ?? [] };
    }

    static UiCheckNode Text(UiCheckNode node, UiText text)
    {
        Rect? ink = null;
        var smallest = float.MaxValue;
        foreach (var piece in text.Pieces)
        {
            if (piece.Width <= 0f || !piece.IsSprite && piece.Text.Trim().Length == 0)
                continue;
            var r = Rect.MinMaxRect(piece.X, piece.Top - piece.Size, piece.X + piece.Width, piece.Top);
            ink = ink is { } i ? Rect.MinMaxRect(MathF.Min(i.XMin, r.XMin), MathF.Min(i.YMin, r.YMin), MathF.Max(i.XMax, r.XMax), MathF.Max(i.YMax, r.YMax)) : r;
            if (!piece.IsSprite)
                smallest = MathF.Min(smallest, piece.Size);
        }

        var fluid = text.GameObject.GetComponent<FluidText>();
        var source = fluid != null && fluid.InputText.Length > 0 ? fluid.InputText : string.Empty;
        // A control's only text is its label, and a text the layout or code gave a key must show that key's text.
        var control = PressTargetOf(text.GameObject);
        var labelOfControl = control != null && control.GetComponent<Selectable>() != null && control.GetComponentsInChildren<UiText>().Count() == 1;
        return node with
        {
            Text = text.Text,
            Source = source,
            TextDue = labelOfControl || source.Length > 0,
            OnInactiveControl = control?.GetComponent<Selectable>() is { } selectable && !selectable.IsInteractable(),
            FontSize = text.BestFit ? text.MaxFontSize : text.FontSize,
            DrawnFontSize = smallest < float.MaxValue ? smallest : text.ResolvedFontSize,
            BestFit = text.BestFit,
            Ink = ink,
            Color = (Color32)text.DrawColor,
        };
    }

    static UiCheckNode Image(UiCheckNode node, UiImage image, GameEngine engine, bool interactive)
    {
        string? missing = null;
        if (image.SpriteName is { } sprite && image.Sprite == null)
            missing = sprite;
        else if (image.Sprite == null && image.Texture == null && image.TextureName is { } texture && engine.Textures.Find(texture) == null)
            missing = texture;
        return node with
        {
            HasArt = image.ResolveTexture(engine.Textures) != null,
            ArtDue = interactive || ArtName().IsMatch(image.GameObject.Name),
            MissingName = missing,
        };
    }

    // The press targets at or above the node, nearest first.
    static List<string> Owners(GameObject node, Dictionary<GameObject, string> paths, Dictionary<string, int> used)
    {
        var owners = new List<string>();
        for (var n = node; n != null; n = n.Parent)
        {
            if (IsPressTarget(n))
                owners.Add(PathOf(n, paths, used));
            if (n.GetComponent<FluidLayout>() != null)
                break;
        }

        return owners;
    }

    // Whether an ancestor takes drags (a scroll list, a panned map), so what lies past the window can be dragged into view.
    static bool InScroll(GameObject node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (EventSystem.HandlerOf<IBeginDragHandler>(n) == n)
                return true;
        }

        return false;
    }

    static GameObject? PressTargetOf(GameObject n) =>
        EventSystem.HandlerOf<IPointerClickHandler>(n) ?? EventSystem.HandlerOf<IPointerDownHandler>(n) ?? EventSystem.HandlerOf<IBeginDragHandler>(n);

    static bool IsPressTarget(GameObject n) =>
        EventSystem.HandlerOf<IPointerClickHandler>(n) == n || EventSystem.HandlerOf<IPointerDownHandler>(n) == n || EventSystem.HandlerOf<IBeginDragHandler>(n) == n;

    /// <summary>The names from the node's layout down to it; a name its siblings share is told apart by its place (#2, #3).</summary>
    static string PathOf(GameObject node, Dictionary<GameObject, string> paths, Dictionary<string, int> used)
    {
        if (paths.TryGetValue(node, out var known))
            return known;
        string path;
        if (node.GetComponent<FluidLayout>() != null || node.Parent == null)
            path = node.Name;
        else
            path = PathOf(node.Parent, paths, used) + "/" + node.Name;
        var seen = used.TryGetValue(path, out var count) ? count + 1 : 1;
        used[path] = seen;
        if (seen > 1)
            path += "#" + seen;
        paths[node] = path;
        return path;
    }
}
