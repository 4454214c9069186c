namespace Orvandel.Engine;

/// <summary>
/// Places one child view, instantiated from <see cref="ChildViewTemplate"/>, to fill its own rectangle, so a shared
/// widget is made once and reused in many layouts. On enable it adopts a child already there (its first child
/// with a rectangle) or loads one, then disables itself.
/// </summary>
public sealed class ViewLoader : Component
{
    public RectTransform? ChildViewTemplate { get; set; }

    /// <summary>A template of the interface's library by name, used when <see cref="ChildViewTemplate"/> is not set.</summary>
    public string? ChildViewName { get; set; }

    public RectTransform? ChildView { get; private set; }

    public bool IsChildLoaded => ChildView != null && !ChildView.IsDestroyed;

    public void Load()
    {
        if (!IsChildLoaded && ChildViewTemplate != null)
            ChildView = GameObject.Instantiate(ChildViewTemplate, Transform, keepWorldPlacement: false);
        else if (!IsChildLoaded && ChildViewName != null)
            ChildView = GameObject.Scene.Engine.Ui.Views.Instantiate(ChildViewName, Transform)?.GetComponent<RectTransform>();
        if (!IsChildLoaded)
            return;
        var view = ChildView!;
        var aspect = view.GameObject.GetComponent<AspectRatioFitter>();
        var aspectWasOn = aspect != null && aspect.Enabled;
        if (aspect != null)
            aspect.Enabled = false;
        view.GameObject.SetParent(GameObject, keepWorldPlacement: false);
        view.Stretch();
        const string clone = "(Clone)";
        if (view.Name.EndsWith(clone, StringComparison.Ordinal))
            view.Name = view.Name[..^clone.Length];
        if (aspect != null)
            aspect.Enabled = aspectWasOn;
    }

    public void Reload()
    {
        if (IsChildLoaded)
            ChildView!.GameObject.DestroyNow();
        ChildView = null;
        Load();
    }

    public RectTransform? GetChildView(bool loadIfNull)
    {
        if (!IsChildLoaded && loadIfNull)
            Load();
        return IsChildLoaded ? ChildView : null;
    }

    public void TryReconnectExistingChildView()
    {
        if (IsChildLoaded || GameObject.ChildCount == 0)
            return;
        ChildView = GameObject.GetChild(0).GetComponent<RectTransform>();
    }

    protected override void OnEnabled()
    {
        TryReconnectExistingChildView();
        Load();
        Enabled = false;
    }
}

/// <summary>Shorthands for building interface objects in code.</summary>
public static class UiFactory
{
    /// <summary>A root screen canvas filling the screen, scaled from a 1920 by 1080 reference matching width and height halfway.</summary>
    public static Canvas CreateCanvas(Scene scene, string name, int sortOrder = 0)
    {
        var go = new GameObject(name, scene);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>()!;
        canvas.SortOrder = sortOrder;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>An object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, GameObject parent)
    {
        var go = new GameObject(name, parent.Scene);
        go.SetParent(parent, keepWorldPlacement: false);
        return go.AddComponent<RectTransform>()!;
    }

    /// <summary>An object with a rectangle under <paramref name="parent"/> at <paramref name="anchoredPosition"/> of <paramref name="size"/>, anchored at <paramref name="anchor"/> (pivot there too).</summary>
    public static RectTransform Create(string name, GameObject parent, Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = Create(name, parent);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = size;
        return rt;
    }
}
