namespace Orvandel.Engine;

/// <summary>How a canvas is placed.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over everything, filling the screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>Filling a camera's pixel rectangle (the whole screen without a camera), drawn with the interface.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle on the object's x-y plane in the world, seen through a camera; not scaled by a scaler.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of interface rectangles: everything below it with a <see cref="RectTransform"/> is laid out
/// inside it and its graphics are drawn in its <see cref="SortOrder"/> (lower first; among equal orders in
/// hierarchy order). A canvas below another is nested: it is laid out as a rectangle of its parent, and with
/// <see cref="OverrideSorting"/> it draws at its own sort order instead of its parent's. The object needs a
/// <see cref="RectTransform"/> (added when missing).
/// </summary>
public sealed class Canvas : Component
{
    CanvasRenderMode renderMode;
    int sortOrder;
    bool overrideSorting;
    float scaleFactor = 1f;
    float textScale = 1f;
    Camera? worldCamera;
    internal Canvas? parentCanvas;
    internal bool hidden;
    internal bool needsLayout;
    internal bool laidOut;
    internal bool hasDrivenSize;
    internal UiSystem.Context? entryContext;

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            MarkDirty();
        }
    }

    /// <summary>Draw order among canvases (and of a nested canvas with <see cref="OverrideSorting"/>).</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            MarkDirty();
        }
    }

    /// <summary>A nested canvas draws at its own <see cref="SortOrder"/>; otherwise at its parent canvas's.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set
        {
            overrideSorting = value;
            MarkDirty();
        }
    }

    /// <summary>Screen pixels per canvas unit of a root screen canvas (a <see cref="CanvasScaler"/> sets it).</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            var v = value > 0f && float.IsFinite(value) ? value : 1f;
            if (v == scaleFactor)
                return;
            scaleFactor = v;
            MarkDirty();
        }
    }

    /// <summary>
    /// How much larger than its given size text is drawn on this root canvas: text sizes are pixels at the text
    /// reference screen (<see cref="CanvasScaler.TextReferenceResolution"/>), so on a smaller or larger screen text
    /// scales with the boxes around it (a <see cref="CanvasScaler"/> sets it; 1 elsewhere).
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set
        {
            var v = value > 0f && float.IsFinite(value) ? value : 1f;
            if (v == textScale)
                return;
            textScale = v;
            MarkDirty();
        }
    }

    /// <summary>The camera of a camera or world canvas (the main camera when none is set).</summary>
    public Camera? WorldCamera
    {
        get => worldCamera;
        set
        {
            worldCamera = value;
            MarkDirty();
        }
    }

    /// <summary>Whether this canvas is the top of its tree (no canvas above it).</summary>
    public bool IsRootCanvas => parentCanvas == null;

    /// <summary>The top canvas of this canvas's tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.parentCanvas != null)
                c = c.parentCanvas;
            return c;
        }
    }

    /// <summary>The order this canvas's graphics draw at.</summary>
    public int EffectiveSortOrder => parentCanvas == null || overrideSorting ? sortOrder : parentCanvas.EffectiveSortOrder;

    /// <summary>A hidden canvas draws nothing and takes no pointers; its layout is kept (see <see cref="UiSystem.SetAllCanvasesVisible"/>).</summary>
    public bool Hidden
    {
        get => hidden;
        set
        {
            hidden = value;
            MarkDirty();
        }
    }

    /// <summary>The nearest canvas at or above an object, or null.</summary>
    public static Canvas? NearestAbove(GameObject node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.TryGetComponent<Canvas>(out var c) && c.IsActiveAndEnabled)
                return c;
        }

        return null;
    }

    /// <summary>The nearest enabled canvas above an object's parent, or null.</summary>
    internal static Canvas? NearestAboveParent(GameObject node) => node.Parent == null ? null : NearestAbove(node.Parent);

    internal RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>()!;

    void MarkDirty() => UiSystem.MarkDirtyFor(this);

    protected override void OnCreated()
    {
        if (GameObject.GetComponent<RectTransform>() == null)
            GameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnabled() => UiSystem.Register(this);

    protected override void OnDisabled() => UiSystem.Unregister(this);
}
