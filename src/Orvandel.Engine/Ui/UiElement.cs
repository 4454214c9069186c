namespace Orvandel.Engine;

/// <summary>
/// Something drawn in the interface pass, over the world, in screen pixels (origin lower left, y up). Elements
/// are drawn in rising <see cref="SortOrder"/>, and among equal orders in hierarchy order (parents before their
/// children, siblings in sibling order), so later ones cover earlier ones. The interface toolkit will compute
/// <see cref="ScreenRect"/> from layout; for now it is set directly.
/// </summary>
public abstract class UiElement : Component
{
    internal int drawIndex;

    public Rect ScreenRect { get; set; }

    public Color Color { get; set; } = Color.White;

    public int SortOrder { get; set; }

    /// <summary>Whether pointers hit this element (and so do not reach the world behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public bool ContainsScreenPoint(Vector2 point) => ScreenRect.Contains(point);
}
