using Orvandel.Engine;

namespace ZorvUtil;

/// <summary>
/// The layout of an element inside its parent, per axis (0 horizontal, 1 vertical): anchors as fractions of the
/// parent's size, offsets of its lower and upper edges from the anchored points, and its resulting size.
/// </summary>
public sealed class RectTransform
{
    public Vector2 AnchorMin { get; set; }

    public Vector2 AnchorMax { get; set; }

    public Vector2 OffsetMin { get; set; }

    public Vector2 OffsetMax { get; set; }

    public Vector2 Size { get; set; }
}

/// <summary>A scroll view: its viewport, the content that scrolls inside it, and where the content is scrolled to (0..1 per axis).</summary>
public sealed class ScrollRect
{
    public RectTransform Viewport { get; set; } = new();

    public RectTransform Content { get; set; } = new();

    public Vector2 NormalizedPosition { get; set; }
}
