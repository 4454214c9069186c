namespace Orvandel.Engine;

/// <summary>
/// A rectangle placed inside its parent's rectangle: the anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>,
/// fractions of the parent) give a reference box, <see cref="SizeDelta"/> is how much larger than that box this
/// rectangle is, and <see cref="AnchoredPosition"/> places the <see cref="Pivot"/> away from the box's point at the
/// pivot fraction. Sizes and positions are in the rectangle's own units: the canvas's units times the object's
/// local scale. The object's <see cref="Transform.LocalScale"/> (x and y) scales a rectangle and its children
/// around its pivot; rotation is not applied.
/// <para>
/// The interface system lays rectangles out only when one of them (or the screen) changed: a change to any of
/// the values here, to a layout component, to the hierarchy under a canvas or to the screen size marks the
/// layout dirty, and the next frame's input phase or render-list build computes <see cref="ScreenRect"/> again.
/// <see cref="ForceUpdate"/> does it at once.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100f, 100f);
    Vector2 pivot = new(0.5f, 0.5f);

    // Results of the last layout.
    internal Rect screenRect;
    internal Vector2 unitScale = Vector2.One;
    internal Rect clipRect;
    internal bool clipped;
    internal float groupAlpha = 1f;
    internal bool groupInteractable = true;
    internal bool groupBlocksRaycasts = true;
    internal Canvas? canvas;
    internal RectTransform? laidOutParent;
    internal int laidOutIndex = -1;
    internal int layoutStamp;
    internal bool driven;

    // Layout sizes worked out for the current layout pass (min, preferred, flexible per axis).
    internal float minW, prefW, flexW, minH, prefH, flexH;
    internal int sizeStamp = -1;

    /// <summary>Raised after a layout changed this rectangle's size.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>The point the rectangle is placed, scaled and sized around, as a fraction of its own size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    /// <summary>The lower-left corner's distance from the anchor box's lower-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDelta, pivot);
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += Vector2.Scale(offset, Vector2.One - pivot);
            MarkDirty();
        }
    }

    /// <summary>The upper-right corner's distance from the anchor box's upper-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += Vector2.Scale(offset, pivot);
            MarkDirty();
        }
    }

    /// <summary>The rectangle in its own units, relative to the pivot (as of the last layout).</summary>
    public Rect Rect
    {
        get
        {
            var w = unitScale.X != 0f ? screenRect.Width / unitScale.X : 0f;
            var h = unitScale.Y != 0f ? screenRect.Height / unitScale.Y : 0f;
            return new Rect(-pivot.X * w, -pivot.Y * h, w, h);
        }
    }

    /// <summary>Where the rectangle is on the screen, in pixels with the origin at the lower left (as of the last layout).</summary>
    public Rect ScreenRect => screenRect;

    /// <summary>Screen pixels per unit of this rectangle (the canvas's scale factor times the local scales above).</summary>
    public Vector2 UnitScale => unitScale;

    /// <summary>The canvas this rectangle is laid out by, or null when it is under none.</summary>
    public Canvas? Canvas => canvas;

    /// <summary>The rectangle this one is laid out in, or null for a canvas's own.</summary>
    public RectTransform? ParentRect => GameObject.Parent?.GetComponent<RectTransform>();

    /// <summary>
    /// True while a layout group places this rectangle: its anchors, position and size are the group's to set,
    /// and values set here are overwritten at the next layout.
    /// </summary>
    public bool IsDriven => driven;

    /// <summary>The four corners on the screen: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners are written", nameof(corners));
        var r = screenRect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) in the rectangle's units, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSizeInUnits();
        var d = sizeDelta;
        d[axis] = size - parentSize[axis] * (anchorMax[axis] - anchorMin[axis]);
        SizeDelta = d;
    }

    /// <summary>Makes the rectangle fill its parent (anchors 0,0 to 1,1, no offsets).</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        MarkDirty();
    }

    /// <summary>Lays out this rectangle's canvas now, if anything changed.</summary>
    public void ForceUpdate() => UiSystem.Of(this)?.EnsureLayout();

    /// <summary>Whether a screen point lies inside this rectangle (as of the last layout).</summary>
    public bool ContainsScreenPoint(Vector2 point) => screenRect.Contains(point);

    /// <summary>
    /// Whether a screen point lies inside the rectangle. With a camera, the point is first taken through the
    /// camera to the canvas plane (a world canvas); without one, screen-space canvases compare pixels directly.
    /// </summary>
    public bool ContainsScreenPoint(Vector2 point, Camera? camera)
    {
        if (camera == null || canvas == null || canvas.RootCanvas.RenderMode != CanvasRenderMode.WorldSpace)
            return screenRect.Contains(point);
        return ScreenPointToLocalPoint(point, camera, out var local) && Rect.Contains(local);
    }

    /// <summary>
    /// The point, relative to the pivot in this rectangle's units, that a screen point falls on. For a world canvas
    /// seen by <paramref name="camera"/> the ray through the point meets the rectangle's plane; false when it misses.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 point, Camera? camera, out Vector2 local)
    {
        local = default;
        if (camera != null && canvas != null && canvas.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace)
        {
            var ray = camera.ScreenPointToRay(new Vector3(point.X, point.Y, 0f));
            var plane = new Plane(Transform.Forward * -1f, Transform.Position);
            if (!plane.Raycast(ray, out var distance))
                return false;
            var world = ray.GetPoint(distance);
            var p = Transform.InverseTransformPoint(world);
            local = new Vector2(p.X, p.Y);
            return true;
        }

        var pivotPoint = new Vector2(screenRect.X + pivot.X * screenRect.Width, screenRect.Y + pivot.Y * screenRect.Height);
        local = new Vector2(
            unitScale.X != 0f ? (point.X - pivotPoint.X) / unitScale.X : 0f,
            unitScale.Y != 0f ? (point.Y - pivotPoint.Y) / unitScale.Y : 0f);
        return true;
    }

    /// <summary>Marks the layout of the canvas this rectangle is on to be worked out again.</summary>
    public void MarkDirty() => UiSystem.MarkDirtyFor(this);

    internal Vector2 ParentSizeInUnits()
    {
        var parent = ParentRect;
        return parent == null ? Vector2.Zero : parent.Rect.Size;
    }

    internal void SetDriven(Vector2 min, Vector2 max, Vector2 position, Vector2 size)
    {
        anchorMin = min;
        anchorMax = max;
        anchoredPosition = position;
        sizeDelta = size;
        driven = true;
    }

    internal void SetDrivenSizeDelta(int axis, float value)
    {
        sizeDelta[axis] = value;
    }

    internal void SetDrivenAnchors(Vector2 min, Vector2 max, Vector2 position, Vector2 size)
    {
        anchorMin = min;
        anchorMax = max;
        anchoredPosition = position;
        sizeDelta = size;
    }

    internal void RaiseDimensionsChanged()
    {
        var handlers = DimensionsChanged;
        if (handlers == null)
            return;
        try
        {
            handlers(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        MarkDirty();
    }

    protected override void OnEnabled() => MarkDirty();

    protected override void OnDisabled() => MarkDirty();
}
