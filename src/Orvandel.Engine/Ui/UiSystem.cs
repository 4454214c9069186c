/*
 * Turns a hierarchy of rectangles into screen rectangles and a back-to-front list of graphics,
 * which drawing and raycasts read. Changes only set flags; EnsureLayout later picks nothing, a
 * walk of the marked nested canvases, or a full Layout. Visit goes down from a canvas, parent
 * before child, carrying clip, alpha and order in a Context: it places a rectangle, records its
 * graphics, lets a layout group drive the children, then visits them. Sizes and GroupSizes answer
 * the groups' and fitters' size questions by recursing into content. Listeners are told only after
 * the walk, in AfterLayout.
 */
namespace Orvandel.Engine;

/// <summary>
/// One engine's interface: its canvases, the layout of their rectangles, the draw and hit order of their
/// graphics, sprite atlases, text measuring, the clipboard and the <see cref="Events"/> system. Layout runs only
/// when something was marked dirty (a rectangle, layout component, graphic size, canvas, the hierarchy under a
/// canvas, or the screen size changed): at the start of the frame's input phase, when the render list is built,
/// or on <see cref="EnsureLayout"/>. A frame at rest lays nothing out and allocates nothing.
/// </summary>
public sealed class UiSystem
{
    readonly GameEngine engine;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> roots = new();
    readonly List<UiElement> ordered = new();
    readonly List<UiElement> elementScratch = new();
    readonly List<RectTransform> childScratch = new();
    /// <summary>
    /// Rectangles whose size changed in the running pass. They are collected during the walk and
    /// told in AfterLayout, when every rectangle already has its new place.
    /// </summary>
    readonly List<RectTransform> resized = new();
    readonly List<Selectable> selectables = new();
    /// <summary>
    /// Spare child lists. Measuring recurses from group to group, and each level needs a list of
    /// its own while its loop is running, so one shared scratch list would be overwritten.
    /// </summary>
    readonly Stack<List<RectTransform>> spareLists = new();
    bool dirty = true;
    /// <summary>
    /// Set when only nested canvases with needsLayout are out of date; a full layout, when one is
    /// due, clears it too.
    /// </summary>
    bool partlyDirty;
    /// <summary>
    /// True during a walk. MarkDirtyFor then ignores reports and EnsureLayout returns at once, so
    /// layout neither re-enters itself nor schedules another pass through the values it writes.
    /// </summary>
    bool laying;
    int screenWidth = -1, screenHeight = -1;
    /// <summary>
    /// Number of the current full layout, copied to each visited rectangle. LayoutNested doesn't
    /// advance it.
    /// </summary>
    int stamp;
    /// <summary>
    /// Running index of the depth-first walk. Visit stores it in each rectangle and WalkChanged
    /// counts the same way to compare, so both must skip the same children.
    /// </summary>
    int walkCounter;
    /// <summary>
    /// How many rectangles the last full layout visited; StructureChanged needs it to notice ones
    /// missing at the end.
    /// </summary>
    int laidOutCount;
    /// <summary>
    /// Set while a world-space canvas is a root. Its place depends on a camera that can move
    /// without marking anything dirty, so EnsureLayout then runs a full layout on each call.
    /// </summary>
    bool hasWorldCanvas;

    internal UiSystem(GameEngine engine)
    {
        this.engine = engine;
        Events = new EventSystem(engine, this);
    }

    /// <summary>Pointer and keyboard events for the interface.</summary>
    public EventSystem Events { get; }

    /// <summary>Sprite atlases by name.</summary>
    public SpriteAtlasRegistry Atlases { get; } = new();

    /// <summary>Interface templates by name.</summary>
    public UiViewLibrary Views { get; } = new();

    /// <summary>The named colours and styles layouts are built with (<see cref="UiTheme.Empty"/> until one is loaded).</summary>
    public UiTheme Theme { get; set; } = UiTheme.Empty;

    /// <summary>
    /// Reads the theme file into <see cref="Theme"/>; whether it read. A missing or bad file is logged with its
    /// problems and leaves the theme as it was, so built templates still show and only colours named from code
    /// fall back.
    /// </summary>
    public bool LoadTheme(string file)
    {
        var problems = new List<UiLayoutSource.Problem>();
        // The theme is assigned only once loading has returned one, so a failed load can't leave a
        // half-read theme behind. Nothing is marked dirty here.
        if (UiTheme.Load(file, problems) is { } theme)
        {
            Theme = theme;
            return true;
        }

        foreach (var p in problems)
            Log.Error($"interface theme: {p}");
        return false;
    }

    /// <summary>How text is measured; the host sets its fonts' measure, headless runs keep the estimate.</summary>
    public IUiTextMeasure TextMeasure { get; set; } = ApproximateTextMeasure.Instance;

    /// <summary>Where copy and paste go; the host sets the system clipboard.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Interface graphics on canvases, back to front, as of the last layout.</summary>
    public IReadOnlyList<UiElement> OrderedElements => ordered;

    /// <summary>How many times layout has run (for tests and measurements).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Whether the next <see cref="EnsureLayout"/> will lay out.</summary>
    public bool IsDirty => dirty;

    /// <summary>Shows or hides every canvas at once (their layout is kept).</summary>
    public void SetAllCanvasesVisible(bool visible)
    {
        // The flag reaches the graphics only when a walk copies it into their hidden field, hence
        // the full layout. Canvases enabled later aren't in the list and keep their own flag.
        for (var i = 0; i < canvases.Count; i++)
            canvases[i].hidden = !visible;
        dirty = true;
    }

    /// <summary>
    /// A button or toggle was clicked by the player (or pressed in code), before its own listeners run; the game's
    /// interface sound listens. A control whose <c>ClickOverride</c> takes the click raises nothing.
    /// </summary>
    public event Action<Selectable>? Clicked;

    internal void RaiseClicked(Selectable control)
    {
        // A listener's exception is logged and goes no further, so the caller can still run the
        // control's own listeners. Listeners registered after the throwing one are skipped for
        // that click.
        try
        {
            Clicked?.Invoke(control);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Null for a component without an owner: the null-conditional skips the whole chain.
    /// </summary>
    internal static UiSystem? Of(Component c) => c.owner?.Scene.Engine.Ui;

    internal static void MarkDirtyFor(Component c)
    {
        // When a full layout is already due there is nothing to add, so the climb through the
        // parents below is saved.
        var ui = c.owner?.Scene.Engine.Ui;
        if (ui == null || ui.laying || ui.dirty)
            return;
        // A change inside a nested canvas lays out only that canvas, as long as nothing about the canvas's own
        // rectangle depends on it; everything else lays out every canvas.
        var nested = NestedCanvasHolding(c);
        if (nested == null)
        {
            ui.dirty = true;
            return;
        }

        nested.needsLayout = true;
        ui.partlyDirty = true;
    }

    static Canvas? NestedCanvasHolding(Component c)
    {
        // A change to a canvas itself can alter its order or its place, which its parent's walk
        // hands out, so it asks for a full layout.
        if (c is Canvas)
            return null;
        // The owner can't be null here, because MarkDirtyFor has returned in that case.
        var node = c.owner!;
        // Components on a canvas's own object place that canvas in its parent.
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (!n.TryGetComponent<Canvas>(out var canvas) || !canvas.live)
                continue;
            // Re-entering a canvas needs a context saved by an earlier visit and a rectangle that
            // stays as it is. A root, a canvas not yet visited, or one sized by its content or by
            // a group lacks one of these, so null asks for the full layout. The search ends at the
            // nearest live canvas either way.
            if (canvas.parentCanvas == null || !canvas.laidOut || canvas.hasDrivenSize)
                return null;
            return canvas;
        }

        return null;
    }

    internal static void Register(Canvas canvas)
    {
        var ui = Of(canvas);
        // Registering twice has no effect, so a canvas is laid out once per pass. List order also
        // decides the walk order of the roots, and so the draw order among equal sort orders.
        if (ui == null || ui.canvases.Contains(canvas))
            return;
        ui.canvases.Add(canvas);
        ui.dirty = true;
    }

    internal static void Unregister(Canvas canvas)
    {
        var ui = Of(canvas);
        if (ui == null)
            return;
        // The full layout that follows rebuilds the roots and the ordered list without this
        // canvas.
        ui.canvases.Remove(canvas);
        ui.dirty = true;
    }

    internal void AddSelectable(Selectable s)
    {
        if (!selectables.Contains(s))
            selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s) => selectables.Remove(s);

    /// <summary>Enabled selectables, in the order they were enabled.</summary>
    public IReadOnlyList<Selectable> Selectables => selectables;

    /// <summary>Marks every canvas to be laid out again.</summary>
    public void MarkDirty() => dirty = true;

    /// <summary>Lays out every canvas if anything changed since the last layout; returns whether it did.</summary>
    public bool EnsureLayout()
    {
        // Covers calls made from inside a walk, for example by a scaler or a group's arrange hook;
        // they see the layout as far as it has come.
        if (laying)
            return false;
        var device = engine.Device;
        // The stored size starts at -1, so the first call differs from a real screen and lays out.
        if (device.ScreenWidth != screenWidth || device.ScreenHeight != screenHeight)
        {
            screenWidth = device.ScreenWidth;
            screenHeight = device.ScreenHeight;
            dirty = true;
        }

        // The cheap flags come first; the hierarchy is walked only when they are all clear.
        // Reaching the partial branch therefore also proves that the hierarchy is unchanged, which
        // LayoutNested relies on for its indices.
        if (!dirty && !hasWorldCanvas && !StructureChanged())
        {
            if (!partlyDirty)
                return false;
            LayoutNested();
            return true;
        }

        Layout();
        return true;
    }

    /// <summary>The front-most graphic on a canvas that takes pointers at a screen point, or null.</summary>
    public UiElement? Raycast(Vector2 screenPoint)
    {
        // The list runs back to front, so reading it from the end meets the front-most graphic
        // first. It is the list of the last layout: call EnsureLayout before if something may have
        // moved.
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var e = ordered[i];
            // A graphic can have been disabled since the layout that listed it, so live is asked
            // again.
            if (e.live && e.TakesPointers && e.ContainsScreenPoint(screenPoint))
                return e;
        }

        return null;
    }

    /// <summary>Every graphic on a canvas that takes pointers at a screen point, front-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiElement> hits)
    {
        // The caller owns the list; what it held before is dropped, so one list can serve many
        // calls.
        hits.Clear();
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var e = ordered[i];
            if (e.live && e.TakesPointers && e.ContainsScreenPoint(screenPoint))
                hits.Add(e);
        }
    }

    // Walks the canvases as the last layout saw them and tells whether any rectangle moved in the hierarchy, was
    // added, or went inactive.
    bool StructureChanged()
    {
        // Counting starts over as in Layout. The final comparison with laidOutCount catches what
        // the walk can't: if the last of 5 rectangles is gone, the other four still match their
        // indices, but the count ends at 4.
        walkCounter = 0;
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            // A root that was disabled, or was moved under another canvas, is no longer a root,
            // and only Layout rebuilds that list.
            if (!root.live || root.parentCanvas != null || Canvas.NearestAboveParent(root.GameObject) != null)
                return true;
            if (WalkChanged(root.GameObject.GetComponent<RectTransform>(), null))
                return true;
        }

        // A canvas enabled since registers itself and marks the layout dirty, so roots cover all.
        return walkCounter != laidOutCount;
    }

    bool WalkChanged(RectTransform? rt, RectTransform? parent)
    {
        if (rt == null)
            return false;
        // An inserted, removed or reordered rectangle shifts the index of those after it. With
        // children A, B at 1 and 2, swapping them makes B meet 1 while it holds 2.
        if (rt.laidOutParent != parent || rt.laidOutIndex != walkCounter++)
            return true;
        var node = rt.GameObject;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            // These skips must match those in Visit. Otherwise the indices would disagree with an
            // unchanged hierarchy and every call would lay out in full.
            if (!child.ActiveInHierarchy)
                continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null || !crt.live)
                continue;
            if (WalkChanged(crt, rt))
                return true;
        }

        return false;
    }

    void Layout()
    {
        // Cleared before the walk, not after, so a MarkDirty or Register that comes during it
        // survives and is served by the next EnsureLayout.
        dirty = false;
        partlyDirty = false;
        for (var i = 0; i < canvases.Count; i++)
            canvases[i].needsLayout = false;
        laying = true;
        LayoutCount++;
        stamp++;
        try
        {
            ordered.Clear();
            roots.Clear();
            hasWorldCanvas = false;
            for (var i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                // Parents are found again for all canvases before any walk, because only those
                // without one start a walk. The nested ones are reached from their parents in
                // Visit, and would be placed twice if they were roots too.
                c.parentCanvas = Canvas.NearestAboveParent(c.GameObject);
                if (c.parentCanvas == null && c.live)
                    roots.Add(c);
            }

            walkCounter = 0;
            for (var r = 0; r < roots.Count; r++)
                LayoutRoot(roots[r]);
            // Taken before LayoutNested can reuse the counter. An exception above skips this line,
            // leaving the old count.
            laidOutCount = walkCounter;
            SortOrdered();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            // Must happen after a failure too: with laying left true, EnsureLayout would return
            // false from then on.
            laying = false;
        }

        // Runs with laying already false, so changes made by listeners are marked and reach the
        // next layout instead of being ignored.
        AfterLayout();
    }

    void LayoutRoot(Canvas canvas)
    {
        var rt = canvas.RectTransform;
        var scaler = canvas.GameObject.GetComponent<CanvasScaler>();
        // The scaler comes first because the canvas's ScaleFactor is read below. If it throws, the
        // error is logged and the canvas is laid out with the factor it has.
        if (scaler != null && scaler.live)
        {
            try
            {
                scaler.Handle();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        Rect root;
        Vector2 scale;
        switch (canvas.RenderMode)
        {
            case CanvasRenderMode.WorldSpace:
            {
                hasWorldCanvas = true;
                var camera = canvas.WorldCamera ?? engine.MainCamera;
                var size = rt.SizeDelta;
                var pivot = rt.Pivot;
                // Without a camera there is nowhere to project to. The rectangle and scale become
                // zero, and the divisions by scale further down test for that.
                if (camera == null)
                {
                    root = new Rect(0f, 0f, 0f, 0f);
                    scale = Vector2.Zero;
                    break;
                }

                var t = canvas.Transform;
                // Two opposite corners in the canvas's local units, measured from its pivot: a
                // width of 200 with pivot 0.5 runs from -100 to 100.
                var a = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(-pivot.X * size.X, -pivot.Y * size.Y, 0f)));
                var b = camera.WorldToScreenPoint(t.TransformPoint(new Vector3((1f - pivot.X) * size.X, (1f - pivot.Y) * size.Y, 0f)));
                // Projection can swap left with right or top with bottom, so the edges are sorted.
                // The result is the upright box around the two corners; a turned canvas isn't
                // followed more closely.
                root = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
                // Screen pixels per canvas unit: 200 units that cover 100 pixels give 0.5. A zero
                // size gives zero instead of a division by zero.
                scale = new Vector2(size.X != 0f ? root.Width / size.X : 0f, size.Y != 0f ? root.Height / size.Y : 0f);
                // If either corner has a negative Z the canvas collapses to an empty rectangle at
                // the origin; its scale is kept.
                if (a.Z < 0f || b.Z < 0f)
                    root = default;
                break;
            }
            // Without a camera of its own, this mode falls through to the default case and covers
            // the whole screen.
            case CanvasRenderMode.ScreenSpaceCamera when canvas.WorldCamera != null:
                root = canvas.WorldCamera.PixelRect;
                scale = new Vector2(canvas.ScaleFactor, canvas.ScaleFactor);
                break;
            default:
                root = new Rect(0f, 0f, screenWidth, screenHeight);
                scale = new Vector2(canvas.ScaleFactor, canvas.ScaleFactor);
                break;
        }

        var before = rt.screenRect;
        rt.screenRect = root;
        rt.unitScale = scale;
        // A screen canvas takes its size from the screen, in canvas units: 1920 pixels at scale 2
        // give a width of 960, and with pivot 0.5 a position of 480. The lower bound on the scale
        // avoids dividing by zero. A world canvas is left out because its own SizeDelta was the
        // input above.
        if (canvas.RenderMode != CanvasRenderMode.WorldSpace)
            rt.SetDrivenAnchors(Vector2.Zero, Vector2.Zero, new Vector2(root.Width / MathF.Max(1e-6f, scale.X) * rt.Pivot.X, root.Height / MathF.Max(1e-6f, scale.Y) * rt.Pivot.Y),
                new Vector2(root.Width / MathF.Max(1e-6f, scale.X), root.Height / MathF.Max(1e-6f, scale.Y)));
        if (before.Size != root.Size)
            resized.Add(rt);
        var context = new Context(canvas, canvas.EffectiveSortOrder, false, default, 1f, true, true, canvas.hidden);
        // The rectangle was set just above, so Visit must not place it against a parent it doesn't
        // have.
        Visit(rt, null, context, placed: true);
    }

    /// <summary>
    /// What a rectangle hands down to its children. It is a value, so a change made with "with"
    /// reaches the subtree only and leaves the siblings' copy alone.
    /// </summary>
    internal readonly record struct Context(Canvas Canvas, int Order, bool Clipped, Rect Clip, float Alpha, bool Interactable, bool Blocks, bool Hidden);

    void Visit(RectTransform rt, RectTransform? parent, Context context, bool placed)
    {
        var node = rt.GameObject;
        rt.laidOutParent = parent;
        rt.laidOutIndex = walkCounter++;
        rt.layoutStamp = stamp;

        // Only nested canvases are handled here; LayoutRoot has already set up the context of a
        // root.
        if (parent != null)
        {
            var nested = node.GetComponent<Canvas>();
            if (nested != null && nested.live)
            {
                // Saved before this canvas changes anything in it. LayoutNested passes it back to
                // Visit, which repeats the steps below; saving it later would, for instance,
                // multiply a group's alpha in twice.
                nested.entryContext = context;
                nested.laidOut = true;
                nested.hasDrivenSize = DependsOnContent(rt);
                nested.parentCanvas = context.Canvas;
                context = context with { Canvas = nested, Order = nested.EffectiveSortOrder, Hidden = context.Hidden || nested.hidden };
            }
        }

        if (!placed)
            Place(rt, parent!);

        // Groups: alpha, interactable, raycasts.
        var group = node.GetComponent<CanvasGroup>();
        // Comes before the graphics are filled in, so a group also acts on its own object. Alphas
        // multiply, 0.5 inside 0.5 giving 0.25, while a single false switches interaction or
        // raycasts off for the subtree, unless a deeper group ignores its parents.
        if (group != null && group.live)
        {
            context = group.IgnoreParentGroups
                ? context with { Alpha = group.Alpha, Interactable = group.Interactable, Blocks = group.BlocksRaycasts }
                : context with { Alpha = context.Alpha * group.Alpha, Interactable = context.Interactable && group.Interactable, Blocks = context.Blocks && group.BlocksRaycasts };
        }

        rt.canvas = context.Canvas;
        rt.clipped = context.Clipped;
        rt.clipRect = context.Clip;
        rt.groupAlpha = context.Alpha;
        rt.groupInteractable = context.Interactable;
        rt.groupBlocksRaycasts = context.Blocks;

        for (var i = 1; i < node.ComponentCount; i++)
        {
            if (node.GetComponentAt(i) is not UiElement element || !element.live)
                continue;
            element.canvas = context.Canvas;
            element.rect = rt;
            element.effectiveOrder = context.Order;
            element.clipped = context.Clipped;
            element.clipRect = context.Clip;
            element.groupAlpha = context.Alpha;
            element.groupBlocksRaycasts = context.Blocks;
            element.hidden = context.Hidden;
            // Called last, with the graphic's canvas, clip and alpha already set, and with a
            // rectangle that is final for this pass.
            element.SetLaidOut(rt.screenRect);
            ordered.Add(element);
        }

        // Applied after the object's own graphics, so a mask cuts its descendants but not itself.
        // A mask inside another can only narrow the clip.
        var mask = node.GetComponent<RectMask>();
        if (mask != null && mask.live)
        {
            var r = rt.screenRect;
            var clip = context.Clipped ? Intersect(context.Clip, r) : r;
            context = context with { Clipped = true, Clip = clip };
        }

        // Children: a layout group places its own first.
        var layoutGroup = node.GetComponent<LayoutGroup>();
        // The group writes the children's anchors and sizes, which Place reads when they are
        // visited below, so it has to run first. It can do so because this rectangle is already
        // placed.
        var arranged = layoutGroup != null && layoutGroup.live;
        if (arranged)
            Arrange(rt, layoutGroup!);

        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.ActiveInHierarchy)
                continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null || !crt.live)
                continue;
            // Clears a mark left by a group that has since gone or now ignores this child. Place
            // skips the child's ContentSizeFitter as long as driven is true.
            if (!arranged || IsIgnored(crt))
                crt.driven = false;
            Visit(crt, rt, context, placed: false);
        }
    }

    // Whether a nested canvas's own rectangle follows what is inside it (fitted to it, or sized by a group above).
    static bool DependsOnContent(RectTransform rt)
    {
        var node = rt.GameObject;
        if (node.GetComponent<ContentSizeFitter>() is { live: true } || node.GetComponent<AspectRatioFitter>() is { live: true })
            return true;
        // A live group above is enough, even if it ignores this canvas: a needless true costs only
        // a full layout, while a wrong false would keep an old rectangle.
        return node.Parent?.GetComponent<LayoutGroup>() is { live: true };
    }

    // Lays out again only the nested canvases marked, from where their last layout entered them, then gathers the
    // draw order of everything again.
    void LayoutNested()
    {
        partlyDirty = false;
        laying = true;
        LayoutCount++;
        try
        {
            for (var i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (!c.needsLayout)
                    continue;
                c.needsLayout = false;
                // A canvas inside another marked one is left to that one's walk, which visits it
                // as well.
                if (AncestorNeedsLayout(c) || c.entryContext is not { } context)
                    continue;
                var rt = c.RectTransform;
                // Starts from the canvas's old index. The hierarchy was just found unchanged, so
                // the subtree gets the same numbers again and laidOutCount stays right.
                walkCounter = rt.laidOutIndex;
                // Keeps the canvas's rectangle: changes that could move it were sent to the full
                // layout by NestedCanvasHolding.
                Visit(rt, rt.laidOutParent, context, placed: true);
            }

            // The visits above appended their graphics a second time, so the list is emptied and
            // collected anew from the roots.
            ordered.Clear();
            for (var r = 0; r < roots.Count; r++)
                Gather(roots[r].RectTransform);
            SortOrdered();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            laying = false;
        }

        AfterLayout();
    }

    // Canvas groups may have changed what is interactable, and the rectangles that moved tell their listeners.
    void AfterLayout()
    {
        for (var i = 0; i < selectables.Count; i++)
            selectables[i].Refresh();
        // Indexed on purpose: a listener may call EnsureLayout, whose own pass adds to this list
        // and clears it, and a foreach would throw at that.
        for (var i = 0; i < resized.Count; i++)
            resized[i].RaiseDimensionsChanged();
        resized.Clear();
    }

    static bool AncestorNeedsLayout(Canvas c)
    {
        for (var p = c.parentCanvas; p != null; p = p.parentCanvas)
        {
            if (p.needsLayout)
                return true;
        }

        return false;
    }

    // The graphics under a rectangle as the last layout placed them, in hierarchy order.
    void Gather(RectTransform rt)
    {
        // Follows the same child and component rules as Visit, so before sorting the order equals
        // that of a full layout. Only the list is rebuilt; the graphics keep the values from their
        // last visit.
        var node = rt.GameObject;
        for (var i = 1; i < node.ComponentCount; i++)
        {
            if (node.GetComponentAt(i) is UiElement { live: true } element)
                ordered.Add(element);
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.ActiveInHierarchy)
                continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt != null && crt.live)
                Gather(crt);
        }
    }

    /// <summary>
    /// The far edges are held at or beyond the near ones, so areas that don't meet give an empty
    /// rectangle, not a negative one: 0..10 with 20..30 becomes 20..20.
    /// </summary>
    static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMaxRect(MathF.Max(a.XMin, b.XMin), MathF.Max(a.YMin, b.YMin), MathF.Max(MathF.Max(a.XMin, b.XMin), MathF.Min(a.XMax, b.XMax)), MathF.Max(MathF.Max(a.YMin, b.YMin), MathF.Min(a.YMax, b.YMax)));

    // Works out the rectangle's place on the screen from its anchors in its parent's rectangle, after its own
    // fitters and safe-area band have set what they drive.
    void Place(RectTransform rt, RectTransform parent)
    {
        var node = rt.GameObject;
        var parentRect = parent.screenRect;
        var ps = parent.unitScale;
        // The parent's size in its own units, in which anchors and SizeDelta are expressed: 400
        // pixels at scale 2 are 200 units.
        var parentSize = new Vector2(ps.X != 0f ? parentRect.Width / ps.X : 0f, ps.Y != 0f ? parentRect.Height / ps.Y : 0f);

        // Goes first because it can change the rectangle's anchors, from which everything below is
        // worked out.
        var band = node.GetComponent<SafeAreaBand>();
        if (band != null && band.live)
            band.Apply(rt, screenWidth, screenHeight);

        var fitter = node.GetComponent<ContentSizeFitter>();
        // A child placed by a group already has its size from there; fitting it again would undo
        // the group's arrangement.
        if (fitter != null && fitter.live && !rt.driven)
        {
            // Width before height, so that text is measured for height at the width just fitted.
            for (var axis = 0; axis < 2; axis++)
            {
                var mode = axis == 0 ? fitter.HorizontalFit : fitter.VerticalFit;
                if (mode == FitMode.Unconstrained)
                    continue;
                var otherWidth = axis == 1 ? SizeAlong(rt, parentSize, 0) : 0f;
                var sizes = Sizes(rt, axis, otherWidth);
                var want = mode == FitMode.MinSize ? sizes.Min : sizes.Pref;
                var d = rt.SizeDelta;
                // SizeDelta is what comes on top of the span between the anchors. To be 120 wide
                // in a parent of 200 with anchors 0 and 0.25, which span 50, it must be 70.
                d[axis] = want - parentSize[axis] * (rt.AnchorMax[axis] - rt.AnchorMin[axis]);
                rt.SetDrivenAnchors(rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, d);
            }
        }

        // After the fitter, so the ratio has the last word and works from the fitted side.
        var aspect = node.GetComponent<AspectRatioFitter>();
        if (aspect != null && aspect.live && aspect.Mode != AspectMode.None)
            ApplyAspect(rt, aspect, parentSize);

        var width = SizeAlong(rt, parentSize, 0);
        var height = SizeAlong(rt, parentSize, 1);
        var anchorMin = rt.AnchorMin;
        var anchorMax = rt.AnchorMax;
        var pivot = rt.Pivot;
        var scale = rt.Transform.LocalScale;
        // The point AnchoredPosition counts from: the pivot's share of the way between the
        // anchors, in pixels. A parent at X 100 and 400 wide, with anchors 0 to 1 and pivot 0.5,
        // gives 300.
        var reference = new Vector2(
            parentRect.X + (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X) * parentRect.Width,
            parentRect.Y + (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y) * parentRect.Height);
        var pivotPoint = reference + Vector2.Scale(rt.AnchoredPosition, ps);
        // The local scale goes into the unit, so it enlarges this rectangle and, through
        // unitScale, everything under it. The position above uses the parent's unit and isn't
        // affected.
        var unit = new Vector2(ps.X * scale.X, ps.Y * scale.Y);
        var w = width * unit.X;
        var h = height * unit.Y;
        // From the pivot back to the corner: pivot point 300, width 100 and pivot 0.5 start at
        // 250.
        var r = new Rect(pivotPoint.X - pivot.X * w, pivotPoint.Y - pivot.Y * h, w, h);
        var before = rt.screenRect;
        rt.screenRect = r;
        rt.unitScale = unit;
        // Only a change of size is reported, not a move, and rounding differences don't count.
        if (!FloatMath.Approximately(before.Width, r.Width) || !FloatMath.Approximately(before.Height, r.Height))
            resized.Add(rt);
    }

    /// <summary>
    /// Anchor span plus SizeDelta: in a parent of 200, anchors 0 to 1 with -20 give 180.
    /// </summary>
    static float SizeAlong(RectTransform rt, Vector2 parentSize, int axis) =>
        parentSize[axis] * (rt.AnchorMax[axis] - rt.AnchorMin[axis]) + rt.SizeDelta[axis];

    static void ApplyAspect(RectTransform rt, AspectRatioFitter f, Vector2 parentSize)
    {
        // Width divided by height; it must not be zero, since the cases below divide by it.
        var ratio = f.AspectRatio;
        var d = rt.SizeDelta;
        switch (f.Mode)
        {
            case AspectMode.WidthControlsHeight:
                d.Y = SizeAlong(rt, parentSize, 0) / ratio - parentSize.Y * (rt.AnchorMax.Y - rt.AnchorMin.Y);
                rt.SetDrivenAnchors(rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, d);
                break;
            case AspectMode.HeightControlsWidth:
                d.X = SizeAlong(rt, parentSize, 1) * ratio - parentSize.X * (rt.AnchorMax.X - rt.AnchorMin.X);
                rt.SetDrivenAnchors(rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, d);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                var fit = f.Mode == AspectMode.FitInParent;
                var w = parentSize.X;
                var h = w / ratio;
                // Tries the full width first and changes to the full height if that fails. In a
                // 400 by 300 parent, ratio 2 gives 400 by 200, which fits inside; to envelop, 200
                // is too low, so it becomes 600 by 300.
                if (fit ? h > parentSize.Y : h < parentSize.Y)
                {
                    h = parentSize.Y;
                    w = h * ratio;
                }

                var half = new Vector2(0.5f, 0.5f);
                rt.SetDrivenAnchors(half, half, Vector2.Zero, new Vector2(w, h));
                break;
            }
        }
    }

    static bool IsIgnored(RectTransform rt)
    {
        // Asked both when a group collects its children and when Visit clears driven; the two must
        // agree, or a child just placed by its group would lose its mark.
        var le = rt.GameObject.GetComponent<LayoutElement>();
        return le != null && le.live && le.IgnoreLayout;
    }

    readonly record struct AxisSizes(float Min, float Pref, float Flex);

    List<RectTransform> RentList() => spareLists.Count > 0 ? spareLists.Pop() : new List<RectTransform>();

    void ReturnList(List<RectTransform> list)
    {
        // Emptied before it is stored, so the pool keeps no removed rectangles alive.
        list.Clear();
        spareLists.Push(list);
    }

    void CollectLayoutChildren(RectTransform rt, List<RectTransform> into)
    {
        into.Clear();
        var node = rt.GameObject;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.ActiveInHierarchy)
                continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null || !crt.live || IsIgnored(crt))
                continue;
            into.Add(crt);
        }
    }

    // Own size of a rectangle along an axis when the group does not set it.
    static float OwnSize(RectTransform rt, int axis)
    {
        // With the anchors together, SizeDelta is the size. A stretched rectangle's size depends
        // on its parent, so it is read back from the last placed screen rectangle; a child not yet
        // visited in this pass still answers with its earlier one.
        if (rt.AnchorMin[axis] == rt.AnchorMax[axis])
            return rt.SizeDelta[axis];
        var s = rt.unitScale[axis];
        return s != 0f ? rt.screenRect.Size[axis] / s : rt.SizeDelta[axis];
    }

    /// <summary>
    /// The size a layout group above would give a rectangle along an axis (0 width, 1 height) from what it holds:
    /// its own group's children, its text or picture, its layout element; heights at its current width.
    /// </summary>
    public float PreferredSize(RectTransform rt, int axis)
    {
        // Measures without running a layout first, so a stretched rectangle's width is that of the
        // last layout.
        ArgumentNullException.ThrowIfNull(rt);
        if (axis is not (0 or 1))
            throw new ArgumentOutOfRangeException(nameof(axis));
        return Sizes(rt, axis, axis == 1 ? OwnSize(rt, 0) : 0f).Pref;
    }

    // The min, preferred and flexible size of a rectangle along an axis; for heights, at the given width.
    AxisSizes Sizes(RectTransform rt, int axis, float width)
    {
        var node = rt.GameObject;
        float min = 0f, pref = 0f, flex = 0f;
        var group = node.GetComponent<LayoutGroup>();
        // A live group answers for its children alone; a text or picture on the same object, such
        // as a background, then has no say.
        if (group != null && group.live)
        {
            (min, pref, flex) = GroupSizes(rt, group, axis, width);
        }
        else
        {
            for (var i = 1; i < node.ComponentCount; i++)
            {
                var c = node.GetComponentAt(i);
                if (!c.live)
                    continue;
                if (c is UiText text)
                {
                    // Several graphics on one object give the largest wish, and none of them
                    // raises the minimum. A height asked without a width is taken at the text's
                    // preferred width.
                    pref = MathF.Max(pref, axis == 0 ? text.PreferredWidth : text.PreferredHeightAt(width > 0f ? width : text.PreferredWidth));
                }
                else if (c is UiImage image && image.Sprite != null)
                {
                    pref = MathF.Max(pref, image.PreferredSize[axis]);
                }
            }
        }

        var le = node.GetComponent<LayoutElement>();
        if (le != null && le.live)
        {
            // The layout element has the last word over the content. A negative value means not
            // set; 0 is a real value and replaces what was measured.
            var lmin = axis == 0 ? le.MinWidth : le.MinHeight;
            var lpref = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            var lflex = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            if (lmin >= 0f)
                min = lmin;
            if (lpref >= 0f)
                pref = lpref;
            if (lflex >= 0f)
                flex = lflex;
        }

        // The preferred size is never below the minimum: 50 and 30 give 50 for both. ArrangeLinear
        // relies on this when it shrinks children from one towards the other.
        return new AxisSizes(min, MathF.Max(min, pref), flex);
    }

    (float, float, float) GroupSizes(RectTransform rt, LayoutGroup group, int axis, float width)
    {
        var children = RentList();
        try
        {
            CollectLayoutChildren(rt, children);
            return GroupSizes(children, group, axis, width);
        }
        finally
        {
            ReturnList(children);
        }
    }

    (float, float, float) GroupSizes(List<RectTransform> children, LayoutGroup group, int axis, float width)
    {
        var pad = axis == 0 ? group.Padding.Horizontal : group.Padding.Vertical;
        if (group is GridLayoutGroup grid)
        {
            var n = children.Count;
            if (n == 0)
                return (pad, pad, 0f);
            int columns;
            // Fixed rows round the columns up: 7 children in 3 rows need 3. A flexible grid asked
            // for its height counts what fits the width: 320 less 20 padding, cells of 100 and
            // spacing 10 give 310 / 110, so 2; the 0.001 saves an exact fit from rounding. Without
            // a width it aims at a square: 10 children take 4 columns.
            if (grid.Constraint == GridConstraint.FixedColumnCount)
                columns = grid.ConstraintCount;
            else if (grid.Constraint == GridConstraint.FixedRowCount)
                columns = (n + grid.ConstraintCount - 1) / grid.ConstraintCount;
            else if (axis == 1 && width > 0f)
                columns = Math.Max(1, (int)MathF.Floor((width - group.Padding.Horizontal + grid.Spacing.X + 0.001f) / (grid.CellSize.X + grid.Spacing.X)));
            else
                columns = (int)MathF.Ceiling(MathF.Sqrt(n));
            columns = Math.Clamp(columns, 1, n);
            var rows = (n + columns - 1) / columns;
            var count = axis == 0 ? columns : rows;
            // There is one gap fewer than cells: 3 cells of 100 with spacing 10 need 320, plus
            // padding.
            var size = pad + count * grid.CellSize[axis] + (count - 1) * grid.Spacing[axis];
            // A flexible grid can wrap down to one column, so its least width is a single cell.
            // Its height can't shrink that way, as the rows are already fixed by the width.
            var minCount = axis == 0 && grid.Constraint == GridConstraint.Flexible ? 1 : count;
            var minSize = pad + minCount * grid.CellSize[axis] + (minCount - 1) * grid.Spacing[axis];
            return (minSize, size, 0f);
        }

        // A group that is no grid must be linear; another kind would throw an InvalidCastException
        // here.
        var linear = (LinearLayoutGroup)group;
        var along = linear.Axis == axis;
        var control = axis == 0 ? linear.ChildControlWidth : linear.ChildControlHeight;
        var expand = axis == 0 ? linear.ChildForceExpandWidth : linear.ChildForceExpandHeight;
        float min = 0f, pref = 0f, flex = 0f;
        var innerWidth = width - group.Padding.Horizontal;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // Heights depend on width. A column that controls widths measures its children at its
            // inner width; otherwise the child's present width is used.
            var childWidth = axis == 1 ? (linear.Axis == 1 && linear.ChildControlWidth ? innerWidth : OwnSize(c, 0)) : 0f;
            // A child whose size isn't controlled counts with its own size as both minimum and
            // preferred, but its flexibility still comes from its content.
            var s = control ? Sizes(c, axis, childWidth) : new AxisSizes(OwnSize(c, axis), OwnSize(c, axis), Sizes(c, axis, childWidth).Flex);
            var f = expand ? MathF.Max(s.Flex, 1f) : s.Flex;
            // Sizes add up along the group's direction; across it, the largest child decides.
            if (along)
            {
                min += s.Min;
                pref += s.Pref;
                flex += f;
            }
            else
            {
                min = MathF.Max(min, s.Min);
                pref = MathF.Max(pref, s.Pref);
                flex = MathF.Max(flex, f);
            }
        }

        if (along && children.Count > 1)
        {
            min += linear.Spacing * (children.Count - 1);
            pref += linear.Spacing * (children.Count - 1);
        }

        return (min + pad, pref + pad, flex);
    }

    void Arrange(RectTransform rt, LayoutGroup group)
    {
        var children = RentList();
        try
        {
            // Both hooks run for an empty group too, but an exception in between skips the second
            // one.
            group.BeforeArrange();
            CollectLayoutChildren(rt, children);
            if (children.Count > 0)
                Arrange(rt, group, children);
            group.AfterArrange();
        }
        finally
        {
            ReturnList(children);
        }
    }

    void Arrange(RectTransform rt, LayoutGroup group, List<RectTransform> children)
    {
        var scale = rt.unitScale;
        var size = new Vector2(scale.X != 0f ? rt.screenRect.Width / scale.X : 0f, scale.Y != 0f ? rt.screenRect.Height / scale.Y : 0f);
        var pad = group.Padding;
        var inner = new Vector2(size.X - pad.Horizontal, size.Y - pad.Vertical);
        // Relies on the alignment's values running row by row, three to a row: 5 gives column 2
        // and row 1, so the right edge, half-way down.
        var column = (int)group.ChildAlignment % 3;
        var row = (int)group.ChildAlignment / 3;
        var alignX = column * 0.5f;
        var alignY = row * 0.5f; // 0 top, 1 bottom

        if (group is GridLayoutGroup grid)
        {
            var n = children.Count;
            // Unlike GroupSizes, a flexible grid can use the width it really received here.
            int columns = grid.Constraint switch
            {
                GridConstraint.FixedColumnCount => grid.ConstraintCount,
                GridConstraint.FixedRowCount => (n + grid.ConstraintCount - 1) / grid.ConstraintCount,
                _ => (int)MathF.Floor((inner.X + grid.Spacing.X + 0.001f) / (grid.CellSize.X + grid.Spacing.X)),
            };
            columns = Math.Clamp(columns, 1, n);
            var rows = (n + columns - 1) / columns;
            var block = new Vector2(columns * grid.CellSize.X + (columns - 1) * grid.Spacing.X, rows * grid.CellSize.Y + (rows - 1) * grid.Spacing.Y);
            // Leftover room is shared by alignment. It can be negative: a block of 320 centred in
            // 300 starts 10 before the padding edge and sticks out on both sides.
            var startX = pad.Left + (inner.X - block.X) * alignX;
            var startY = pad.Top + (inner.Y - block.Y) * alignY;
            for (var i = 0; i < n; i++)
            {
                // Fills row by row: with 3 columns, child 5 lands in column 2 of row 1.
                var x = startX + i % columns * (grid.CellSize.X + grid.Spacing.X);
                var y = startY + i / columns * (grid.CellSize.Y + grid.Spacing.Y);
                Drive(children[i], x, y, grid.CellSize.X, grid.CellSize.Y);
            }

            return;
        }

        var linear = (LinearLayoutGroup)group;
        var count = children.Count;
        // One block for five values per child, returned even on failure. The pool may hand out a
        // longer array with old contents, hence the exact slice and the need to write each value
        // before reading it.
        var rented = System.Buffers.ArrayPool<float>.Shared.Rent(count * 5);
        try
        {
            ArrangeLinear(linear, children, pad, inner, alignX, alignY, rented.AsSpan(0, count * 5));
        }
        finally
        {
            System.Buffers.ArrayPool<float>.Shared.Return(rented);
        }
    }

    void ArrangeLinear(LinearLayoutGroup linear, List<RectTransform> children, Padding pad, Vector2 inner, float alignX, float alignY, Span<float> scratch)
    {
        var a = linear.Axis;
        var count = children.Count;
        var sizesAlong = scratch.Slice(0, count);
        var sizesCross = scratch.Slice(count, count);
        var mins = scratch.Slice(count * 2, count);
        var prefs = scratch.Slice(count * 3, count);
        var flexes = scratch.Slice(count * 4, count);
        var controlAlong = a == 0 ? linear.ChildControlWidth : linear.ChildControlHeight;
        var controlCross = a == 0 ? linear.ChildControlHeight : linear.ChildControlWidth;
        var expandAlong = a == 0 ? linear.ChildForceExpandWidth : linear.ChildForceExpandHeight;
        var expandCross = a == 0 ? linear.ChildForceExpandHeight : linear.ChildForceExpandWidth;

        // Widths first (a row's along axis, a column's cross axis), then heights at those widths.
        float totalMin = 0f, totalPref = 0f, totalFlex = 0f;
        var availAlong = inner[a];
        var availCross = inner[1 - a];
        // The height pass needs the final width of each child, which the first pass has stored in
        // sizesAlong for a row or in sizesCross for a column.
        for (var pass = 0; pass < 2; pass++)
        {
            var axis = pass == 0 ? 0 : 1;
            var isAlong = axis == a;
            var control = isAlong ? controlAlong : controlCross;
            var expand = isAlong ? expandAlong : expandCross;
            totalMin = totalPref = totalFlex = 0f;
            for (var i = 0; i < count; i++)
            {
                var c = children[i];
                var width = axis == 1 ? (a == 0 ? sizesAlong[i] : sizesCross[i]) : 0f;
                var s = Sizes(c, axis, width);
                if (!control)
                    s = new AxisSizes(OwnSize(c, axis), OwnSize(c, axis), s.Flex);
                mins[i] = s.Min;
                prefs[i] = s.Pref;
                flexes[i] = expand ? MathF.Max(s.Flex, 1f) : s.Flex;
                totalMin += s.Min;
                totalPref += s.Pref;
                totalFlex += flexes[i];
            }

            if (isAlong)
            {
                var spacing = linear.Spacing * (count - 1);
                var room = availAlong - spacing;
                for (var i = 0; i < count; i++)
                {
                    float v;
                    // Short of room, each child gives way in proportion: minimums 20 and 20,
                    // preferred 60 and 60 and a room of 80 put both half-way, at 40. Spare room
                    // goes by flexibility: preferred 50 and 50 in 160 with 1 and 2 become 70 and
                    // 90.
                    if (!control)
                        v = prefs[i];
                    else if (room < totalPref)
                        v = totalPref > totalMin ? FloatMath.Lerp(mins[i], prefs[i], (room - totalMin) / (totalPref - totalMin)) : mins[i];
                    else
                        v = prefs[i] + (totalFlex > 0f ? (room - totalPref) * flexes[i] / totalFlex : 0f);
                    sizesAlong[i] = v;
                }
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    // Across, a flexible child fills the room; another keeps its preferred size as
                    // far as it fits. The minimum wins over the room, so 120 in 100 stays 120 and
                    // sticks out.
                    sizesCross[i] = !control ? prefs[i]
                        : flexes[i] > 0f ? MathF.Max(mins[i], availCross)
                        : FloatMath.Clamp(prefs[i], mins[i], MathF.Max(mins[i], availCross));
                }
            }
        }

        var used = linear.Spacing * (count - 1);
        for (var i = 0; i < count; i++)
            used += sizesAlong[i];
        var align = a == 0 ? alignX : alignY;
        var crossAlign = a == 0 ? alignY : alignX;
        // Children that are too long together start at the padding edge and overflow at the far
        // end, whatever the alignment. If flexible children have taken the spare room, nothing is
        // left to align.
        var pos = (a == 0 ? pad.Left : pad.Top) + MathF.Max(0f, availAlong - used) * align;
        for (var k = 0; k < count; k++)
        {
            // Reversal changes only the order of placing; sizes stay with their children.
            var i = linear.ReverseArrangement ? count - 1 - k : k;
            var cross = (a == 0 ? pad.Top : pad.Left) + (availCross - sizesCross[i]) * crossAlign;
            if (a == 0)
                Drive(children[i], pos, cross, sizesAlong[i], sizesCross[i]);
            else
                Drive(children[i], cross, pos, sizesCross[i], sizesAlong[i]);
            pos += sizesAlong[i] + linear.Spacing;
        }
    }

    // Places a child with its top-left corner x right of and y below its parent's top-left corner.
    static void Drive(RectTransform child, float x, float y, float w, float h)
    {
        // The position is that of the pivot, and y is negated because it counts upwards from the
        // top anchor: y 10, height 20 and pivot 0.5 give -20.
        var pivot = child.Pivot;
        var topLeft = new Vector2(0f, 1f);
        child.SetDriven(topLeft, topLeft, new Vector2(x + pivot.X * w, -(y + (1f - pivot.Y) * h)), new Vector2(w, h));
    }

    void SortOrdered()
    {
        // Stable by sort order: insertion keeps hierarchy order among equals.
        for (var i = 1; i < ordered.Count; i++)
        {
            var item = ordered[i];
            var j = i - 1;
            // The strict comparison is what keeps equals in place: orders 0, 5, 0 become 0, 0, 5
            // with the two zeros in hierarchy order. A list already in order costs one comparison
            // per item.
            while (j >= 0 && ordered[j].EffectiveSortOrder > item.EffectiveSortOrder)
            {
                ordered[j + 1] = ordered[j];
                j--;
            }

            ordered[j + 1] = item;
        }
    }
}

/// <summary>Sprite atlases by name.</summary>
public sealed class SpriteAtlasRegistry
{
    readonly Dictionary<string, SpriteAtlas> byName = new(StringComparer.Ordinal);

    /// <summary>
    /// A second atlas of the same name replaces the first; sprites already handed out aren't
    /// touched.
    /// </summary>
    public void Register(SpriteAtlas atlas) => byName[atlas.Name] = atlas;

    public SpriteAtlas? Find(string? name) => name != null && byName.TryGetValue(name, out var a) ? a : null;

    /// <summary>A sprite as "atlas/sprite", or null.</summary>
    public UiSprite? FindSprite(string? path)
    {
        if (path == null)
            return null;
        // Splits at the first slash, so "ui/icons/star" looks for "icons/star" in the atlas "ui".
        // A path without a slash, or starting with one, names no atlas and gives null.
        var slash = path.IndexOf('/');
        return slash <= 0 ? null : Find(path[..slash])?.Find(path[(slash + 1)..]);
    }

    public IEnumerable<SpriteAtlas> All => byName.Values;
}

/// <summary>Copy and paste text.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>A clipboard kept in memory (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = string.Empty;
}
