namespace Orvandel.Engine;

/// <summary>Space inside a layout group's rectangle, in its units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// Overrides the sizes a layout group reads for this rectangle: a value of at least 0 replaces what the
/// rectangle's own content says (negative: not set). <see cref="IgnoreLayout"/> leaves the rectangle out of its
/// parent's group entirely.
/// </summary>
public sealed class LayoutElement : Component
{
    float minWidth = -1f, minHeight = -1f, preferredWidth = -1f, preferredHeight = -1f, flexibleWidth = -1f, flexibleHeight = -1f;
    bool ignoreLayout;

    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }

    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }

    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }

    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }

    /// <summary>A share of the space left over once everyone has their preferred size.</summary>
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }

    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }

    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }

    void Set<T>(ref T field, T value)
    {
        field = value;
        if (owner != null)
            UiSystem.MarkDirtyFor(this);
    }

    protected override void OnEnabled() => UiSystem.MarkDirtyFor(this);

    protected override void OnDisabled() => UiSystem.MarkDirtyFor(this);
}

/// <summary>
/// Places its children (active, with a rectangle, not ignoring layout) in its rectangle, inside
/// <see cref="Padding"/>: a row, a column or a grid. It drives their anchors (top left), positions and, when it
/// controls sizes, their sizes; the children's own values for those are overwritten.
/// </summary>
public abstract class LayoutGroup : Component
{
    Padding padding;
    TextAnchor childAlignment = TextAnchor.UpperLeft;

    public Padding Padding { get => padding; set => Changed(ref padding, value); }

    public float PaddingLeft { get => padding.Left; set => Padding = padding with { Left = value }; }

    public float PaddingRight { get => padding.Right; set => Padding = padding with { Right = value }; }

    public float PaddingTop { get => padding.Top; set => Padding = padding with { Top = value }; }

    public float PaddingBottom { get => padding.Bottom; set => Padding = padding with { Bottom = value }; }

    /// <summary>Where the children sit when they take less room than there is.</summary>
    public TextAnchor ChildAlignment { get => childAlignment; set => Changed(ref childAlignment, value); }

    protected void Changed<T>(ref T field, T value)
    {
        field = value;
        if (owner != null)
            UiSystem.MarkDirtyFor(this);
    }

    protected override void OnEnabled() => UiSystem.MarkDirtyFor(this);

    protected override void OnDisabled() => UiSystem.MarkDirtyFor(this);

    /// <summary>
    /// Called by the layout just before it places this group's children, while it lays out: a group may put its
    /// children in the order they are to be placed. Moves of children here mark nothing for layout again.
    /// </summary>
    protected internal virtual void BeforeArrange()
    {
    }

    /// <summary>Called by the layout once it has placed this group's children, before it visits them.</summary>
    protected internal virtual void AfterArrange()
    {
    }
}

/// <summary>
/// A group that can draw its children in the reverse of the order it places them in (the first child on top).
/// Layout sources set it from a stack's <c>"reverseDraw"</c>.
/// </summary>
public interface IReverseDrawOrder
{
    bool ReverseDrawOrder { get; set; }
}

/// <summary>A row (<see cref="HorizontalLayoutGroup"/>) or column (<see cref="VerticalLayoutGroup"/>) of children, <see cref="Spacing"/> apart.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    float spacing;
    bool controlWidth = true, controlHeight = true, expandWidth, expandHeight, reverse;

    public float Spacing { get => spacing; set => Changed(ref spacing, value); }

    /// <summary>The group sets its children's widths from their layout sizes (else each keeps its own).</summary>
    public bool ChildControlWidth { get => controlWidth; set => Changed(ref controlWidth, value); }

    public bool ChildControlHeight { get => controlHeight; set => Changed(ref controlHeight, value); }

    /// <summary>Children share out spare width as if each were flexible.</summary>
    public bool ChildForceExpandWidth { get => expandWidth; set => Changed(ref expandWidth, value); }

    public bool ChildForceExpandHeight { get => expandHeight; set => Changed(ref expandHeight, value); }

    /// <summary>The last child placed first (the drawing order stays the children's order).</summary>
    public bool ReverseArrangement { get => reverse; set => Changed(ref reverse, value); }

    /// <summary>0 for a row, 1 for a column.</summary>
    public abstract int Axis { get; }
}

public class HorizontalLayoutGroup : LinearLayoutGroup
{
    public override int Axis => 0;
}

public class VerticalLayoutGroup : LinearLayoutGroup
{
    public override int Axis => 1;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children as cells of <see cref="CellSize"/>, filled row by row from the top left.</summary>
public class GridLayoutGroup : LayoutGroup
{
    Vector2 cellSize = new(100f, 100f);
    Vector2 spacing;
    GridConstraint constraint;
    int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set => Changed(ref cellSize, value); }

    public Vector2 Spacing { get => spacing; set => Changed(ref spacing, value); }

    public GridConstraint Constraint { get => constraint; set => Changed(ref constraint, value); }

    public int ConstraintCount { get => constraintCount; set => Changed(ref constraintCount, Math.Max(1, value)); }
}

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what its content asks for (its layout group's or its text's sizes), per axis.</summary>
public sealed class ContentSizeFitter : Component
{
    FitMode horizontal, vertical;

    public FitMode HorizontalFit { get => horizontal; set => Set(ref horizontal, value); }

    public FitMode VerticalFit { get => vertical; set => Set(ref vertical, value); }

    void Set(ref FitMode field, FitMode value)
    {
        field = value;
        if (owner != null)
            UiSystem.MarkDirtyFor(this);
    }

    protected override void OnEnabled() => UiSystem.MarkDirtyFor(this);
}

public enum AspectMode
{
    None,
    WidthControlsHeight,
    HeightControlsWidth,
    /// <summary>As large as fits inside the parent.</summary>
    FitInParent,
    /// <summary>As small as covers the parent.</summary>
    EnvelopeParent,
}

/// <summary>Keeps its rectangle at <see cref="AspectRatio"/> (width over height).</summary>
public sealed class AspectRatioFitter : Component
{
    AspectMode mode;
    float ratio = 1f;

    public AspectMode Mode { get => mode; set { mode = value; Dirty(); } }

    public float AspectRatio { get => ratio; set { ratio = value > 0f && float.IsFinite(value) ? value : 1f; Dirty(); } }

    void Dirty()
    {
        if (owner != null)
            UiSystem.MarkDirtyFor(this);
    }

    protected override void OnEnabled() => UiSystem.MarkDirtyFor(this);

    protected override void OnDisabled() => UiSystem.MarkDirtyFor(this);
}
