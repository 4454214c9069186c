namespace Orvandel.Engine;

/// <summary>
/// Something drawn in the interface pass, over the world, in screen pixels (origin lower left, y up): the graphic
/// base of the interface toolkit. On an object with a <see cref="RectTransform"/> under a <see cref="Canvas"/>
/// the layout sets <see cref="ScreenRect"/>, the draw order comes from the canvas (its sort order, then hierarchy
/// order: parents before their children, siblings in sibling order), canvas groups fade it and masks clip it;
/// elsewhere <see cref="ScreenRect"/> and <see cref="SortOrder"/> are set directly.
/// <para>
/// Every element describes itself as a mesh of screen-space triangles (<see cref="GetMesh"/>), built again only
/// after something it shows changed (<see cref="SetVerticesDirty"/>); override <see cref="PopulateMesh"/> to
/// draw a shape of one's own.
/// </para>
/// </summary>
public abstract class UiElement : Component
{
    internal int drawIndex;
    internal int effectiveOrder;
    internal Canvas? canvas;
    internal RectTransform? rect;
    internal Rect clipRect;
    internal bool clipped;
    internal float groupAlpha = 1f;
    internal bool groupBlocksRaycasts = true;
    internal bool hidden;
    UiMesh mesh = new();
    int contentVersion = 1;
    int meshVersion;
    Rect screenRect;
    Color color = Color.White;
    Color tint = Color.White;
    int sortOrder;

    /// <summary>Where the element is drawn; under a canvas the layout sets it.</summary>
    public Rect ScreenRect
    {
        get => screenRect;
        set
        {
            if (screenRect == value)
                return;
            screenRect = value;
            contentVersion++;
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            if (color == value)
                return;
            color = value;
            contentVersion++;
        }
    }

    /// <summary>A colour multiplied over <see cref="Color"/> when drawn (a selectable's state tint); white leaves it.</summary>
    public Color Tint
    {
        get => tint;
        set
        {
            if (tint == value)
                return;
            tint = value;
            contentVersion++;
        }
    }

    /// <summary>The draw order of an element outside canvases (under a canvas the canvas's order counts).</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            effectiveOrder = canvas == null ? value : effectiveOrder;
        }
    }

    /// <summary>Whether pointers hit this element (and so do not reach the world behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The order the element is drawn at: its canvas's, or its own outside canvases.</summary>
    public int EffectiveSortOrder => canvas != null ? effectiveOrder : sortOrder;

    /// <summary>The canvas the element is laid out by, or null.</summary>
    public Canvas? Canvas => canvas;

    /// <summary>The element's rectangle component, or null outside canvases.</summary>
    public RectTransform? RectTransform => rect ??= owner?.GetComponent<RectTransform>();

    /// <summary>Whether a mask clips the element (to <see cref="ClipRect"/>).</summary>
    public bool IsClipped => clipped;

    /// <summary>The screen rectangle the element is clipped to, when <see cref="IsClipped"/>.</summary>
    public Rect ClipRect => clipRect;

    /// <summary>The alpha of the canvas groups above it.</summary>
    public float GroupAlpha => groupAlpha;

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>, its alpha times the canvas groups' alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * tint;
            return groupAlpha >= 1f ? c : c.WithAlpha(c.A * groupAlpha);
        }
    }

    /// <summary>What the host multiplies mesh colours by: <see cref="Tint"/> with its alpha times the groups' alpha.</summary>
    public Color DrawTint => groupAlpha >= 1f ? tint : tint.WithAlpha(tint.A * groupAlpha);

    /// <summary>Whether the element is drawn at all (not on a hidden canvas, not fully faded).</summary>
    public bool IsVisible => !hidden && (groupAlpha > 0f || canvas == null);

    /// <summary>Raised when the element becomes active and enabled.</summary>
    public event Action<UiElement>? GraphicEnabled;

    /// <summary>Raised when the element stops being active and enabled.</summary>
    public event Action<UiElement>? GraphicDisabled;

    /// <summary>Whether pointers at this screen point hit the element (its rectangle, inside its masks).</summary>
    public bool ContainsScreenPoint(Vector2 point) =>
        screenRect.Contains(point) && (!clipped || clipRect.Contains(point)) && IsRaycastLocationValid(point);

    /// <summary>Whether the element takes pointers at all now: a target, visible, its groups letting pointers through.</summary>
    public bool TakesPointers => RaycastTarget && groupBlocksRaycasts && !hidden;

    /// <summary>Override to refuse points inside the rectangle (a round button's corners).</summary>
    protected virtual bool IsRaycastLocationValid(Vector2 point) => true;

    /// <summary>Marks the mesh to be built again (something it shows changed).</summary>
    public void SetVerticesDirty() => contentVersion++;

    /// <summary>Marks the layout dirty (something that changes sizes changed).</summary>
    public void SetLayoutDirty()
    {
        contentVersion++;
        if (owner != null)
            UiSystem.MarkDirtyFor(this);
    }

    /// <summary>The element's triangles in screen pixels, built again when something changed since the last call.</summary>
    public UiMesh GetMesh()
    {
        if (meshVersion != contentVersion)
        {
            meshVersion = contentVersion;
            mesh.Clear();
            try
            {
                PopulateMesh(mesh);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                mesh.Clear();
            }

            mesh.Version++;
        }

        return mesh;
    }

    /// <summary>Writes the element's triangles (screen pixels; colours before the groups' alpha). The default is its rectangle in its colour.</summary>
    protected virtual void PopulateMesh(UiMesh target) => target.AddQuad(screenRect, new Rect(0f, 0f, 1f, 1f), (Color32)color);

    internal void SetLaidOut(Rect rectOnScreen) => ScreenRect = rectOnScreen;

    protected override void OnEnabled()
    {
        if (owner != null)
            UiSystem.MarkDirtyFor(this);
        GraphicEnabled?.Invoke(this);
    }

    protected override void OnDisabled()
    {
        if (owner != null)
            UiSystem.MarkDirtyFor(this);
        GraphicDisabled?.Invoke(this);
    }

    protected override void OnCloned(Component source)
    {
        // A copy draws its own mesh, not its template's.
        mesh = new UiMesh();
        meshVersion = 0;
        rect = null;
        canvas = null;
        contentVersion++;
    }
}
