using Orvandel.Engine;

namespace ZorvUtil;

/// <summary>Scrolls a scroll view just far enough that an element of its content is fully in view.</summary>
public static class ScrollRectExtensions
{
    /// <summary>Brings <paramref name="target"/> into view horizontally, then vertically.</summary>
    public static void EnsureRectTransformInViewport(this ScrollRect scrollView, RectTransform target)
    {
        scrollView.EnsureRectTransformInViewportAlongAxis(target, 0);
        scrollView.EnsureRectTransformInViewportAlongAxis(target, 1);
    }

    /// <summary>
    /// Brings <paramref name="target"/> into view along one axis: when it reaches past the viewport's upper edge
    /// its upper edge is lined up with it, when it starts before the lower edge its lower edge is. The position is
    /// not clamped to 0..1, and the other axis is left alone.
    /// </summary>
    public static void EnsureRectTransformInViewportAlongAxis(this ScrollRect scrollView, RectTransform target, int axis)
    {
        ArgumentNullException.ThrowIfNull(scrollView);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNotEqual(axis is 0 or 1, true, nameof(axis));

        var v = On(scrollView.Viewport.Size, axis);
        if (v <= 0f)
            return;

        var content = scrollView.Content;
        var c = On(content.Size, axis);
        if (v >= c)
            return;

        var tMin = On(target.OffsetMin, axis) + c * On(target.AnchorMin, axis);
        var tMax = On(target.OffsetMax, axis) + c * On(target.AnchorMax, axis);
        var o = On(content.OffsetMin, axis) + v * On(content.AnchorMin, axis);

        float position;
        if (tMax + o > v)
            position = (tMax - v) / (c - v);
        else if (tMin < -o)
            position = tMin / (c - v);
        else
            return;

        var normalized = scrollView.NormalizedPosition;
        scrollView.NormalizedPosition = axis == 0 ? new Vector2(position, normalized.Y) : new Vector2(normalized.X, position);
    }

    static float On(Vector2 vector, int axis) => axis == 0 ? vector.X : vector.Y;
}
