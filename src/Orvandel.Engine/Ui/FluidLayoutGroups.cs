namespace Orvandel.Engine;

/// <summary>
/// The reverse drawing of a group's children: before its layout pass they are put back into the order they are
/// placed in, and afterwards reversed again when the group draws them reversed, so positions follow the children's
/// order and the first child draws over the later ones. The vertical and horizontal groups each hold one.
/// </summary>
internal sealed class ReversedDrawing
{
    /// <summary>Whether the group draws its children reversed.</summary>
    public bool On;

    /// <summary>Whether the children stand in the reverse of their placing order now.</summary>
    public bool IsReversed { get; private set; }

    /// <summary>Turning it off while the children are reversed puts them back in order at once.</summary>
    public void Set(bool on, GameObject node)
    {
        On = on;
        if (!on && IsReversed)
            Reverse(node);
    }

    public void Reverse(GameObject node)
    {
        IsReversed = !IsReversed;
        var t = node.Transform;
        // Child k (from the second last down) moves to the end.
        for (var k = t.ChildCount - 2; k >= 0; k--)
            t.GetChild(k).SetAsLastSibling();
    }

    public void BeforeArrange(GameObject node)
    {
        if (On && IsReversed)
            Reverse(node);
    }

    public void AfterArrange(GameObject node)
    {
        if (On)
            Reverse(node);
    }
}

/// <summary>
/// A column that can draw its rows in reverse order (earlier rows over later ones) and sizes itself to its rows:
/// to a count of rows of one height (<see cref="SizeToElements"/>) or to rows that are columns of their own
/// (<see cref="SizeToVariableHeightElements"/>).
/// </summary>
public class FluidVerticalLayoutGroup : VerticalLayoutGroup, IReverseDrawOrder
{
    readonly ReversedDrawing drawing = new();
    float baseHeight;

    /// <summary>Setting it off while the children are reversed puts them back in order at once.</summary>
    public bool ReverseDrawOrder
    {
        get => drawing.On;
        set
        {
            var on = drawing.On;
            Changed(ref on, value);
            drawing.Set(on, GameObject);
        }
    }

    /// <summary>Whether the children stand in the reverse of their placing order now.</summary>
    public bool IsReversed => drawing.IsReversed;

    /// <summary>The group's own height when it was last enabled: <see cref="SizeToElements"/> with a minimum keeps it.</summary>
    public float BaseHeight => baseHeight;

    public void ReverseChildIndexes() => drawing.Reverse(GameObject);

    protected internal override void BeforeArrange() => drawing.BeforeArrange(GameObject);

    protected internal override void AfterArrange() => drawing.AfterArrange(GameObject);

    /// <summary>
    /// Height of <paramref name="numElements"/> rows of <paramref name="elementHeight"/> with the spacing between
    /// them (padding not added); with <paramref name="useMinHeight"/> a height not above <see cref="BaseHeight"/>
    /// changes nothing.
    /// </summary>
    public void SizeToElements(float elementHeight, int numElements, bool useMinHeight)
    {
        var height = numElements * elementHeight + (numElements - 1) * Spacing;
        if (useMinHeight && height <= baseHeight)
            return;
        SetHeight(height);
    }

    /// <summary>Height of every child's own column at its preferred height, with the spacing between them.</summary>
    public void SizeToVariableHeightElements()
    {
        var t = Transform;
        var height = (t.ChildCount - 1) * Spacing;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.GetComponent<FluidVerticalLayoutGroup>() != null && child.GetComponent<RectTransform>() is { } rect)
                height += GameObject.Scene.Engine.Ui.PreferredSize(rect, 1);
        }

        SetHeight(height);
    }

    void SetHeight(float height)
    {
        var rect = GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height - SpanOfAnchors(rect, 1));
    }

    // The part of a rectangle's size its anchors give from the parent (0 when both anchors of the axis coincide).
    internal static float SpanOfAnchors(RectTransform rect, int axis)
    {
        var parent = rect.GameObject.Parent?.GetComponent<RectTransform>();
        return parent == null ? 0f : parent.Rect.Size[axis] * (rect.AnchorMax[axis] - rect.AnchorMin[axis]);
    }

    protected override void OnEnabled()
    {
        // The height its own values give now: the last layout may not have seen the group yet.
        var rect = GetComponent<RectTransform>();
        baseHeight = rect == null ? 0f : rect.SizeDelta.Y + SpanOfAnchors(rect, 1);
        // The layout still has to place the children again once the group is back.
        base.OnEnabled();
    }
}

/// <summary>A row that can draw its children in reverse order (earlier cards over later ones).</summary>
public class FluidHorizontalLayoutGroup : HorizontalLayoutGroup, IReverseDrawOrder
{
    readonly ReversedDrawing drawing = new();

    /// <summary>Setting it off while the children are reversed puts them back in order at once.</summary>
    public bool ReverseDrawOrder
    {
        get => drawing.On;
        set
        {
            var on = drawing.On;
            Changed(ref on, value);
            drawing.Set(on, GameObject);
        }
    }

    public bool IsReversed => drawing.IsReversed;

    public void ReverseChildIndexes() => drawing.Reverse(GameObject);

    protected internal override void BeforeArrange() => drawing.BeforeArrange(GameObject);

    protected internal override void AfterArrange() => drawing.AfterArrange(GameObject);
}

/// <summary>
/// A grid whose cells follow the screen's physical size (<see cref="SizeToScreenScale"/>) and which tells how many
/// cells fit its area (<see cref="MaxElementsVisible"/>), the page size of a paged grid.
/// </summary>
public class FluidGridLayoutGroup : GridLayoutGroup
{
    Vector2? defaultCellSize;

    /// <summary>The cell size the template gave, before any scaling to the screen.</summary>
    public Vector2 DefaultCellSize => defaultCellSize ?? CellSize;

    /// <summary>How many cells of a row fit the group's preferred width.</summary>
    public int PreferredHorizontalElementCount
    {
        get
        {
            var rect = GetComponent<RectTransform>()!;
            var width = GameObject.Scene.Engine.Ui.PreferredSize(rect, 0);
            return (int)MathF.Floor((width - Padding.Horizontal) / (CellSize.X + Spacing.X));
        }
    }

    /// <summary>Columns times rows of cells that fit the parent's rectangle (the group's own without a parent).</summary>
    public int MaxElementsVisible
    {
        get
        {
            var area = (GameObject.Parent?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>()!).Rect;
            var columns = (int)MathF.Floor((area.Width - Padding.Horizontal) / (CellSize.X + Spacing.X));
            var rows = (int)MathF.Floor((area.Height - Padding.Vertical) / (CellSize.Y + Spacing.Y));
            return Math.Max(0, columns) * Math.Max(0, rows);
        }
    }

    /// <summary>
    /// Cells of the template's size times (2 − the physical-size factor of the canvas scaler at the root of the
    /// group's hierarchy): a factor of 1 keeps them, larger factors give smaller cells. Without a scaler nothing changes.
    /// </summary>
    public void SizeToScreenScale()
    {
        var scaler = Transform.Root.GameObject.GetComponent<CanvasScaler>();
        if (scaler == null)
            return;
        SizeToScale(scaler.PhysicalScaleFactor);
    }

    /// <summary>Cells of the template's size times (2 − <paramref name="factor"/>).</summary>
    public void SizeToScale(float factor)
    {
        defaultCellSize ??= CellSize;
        CellSize = defaultCellSize.Value * (2f - factor);
    }
}
