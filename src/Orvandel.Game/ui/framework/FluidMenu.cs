using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The root of the layout framework: the interface's canvases, the layout stacks and groups that decide what is on
/// screen, the loaded layouts, and three pieces of per-frame work: the back key (offered by depth, highest first,
/// never while input is blocked or a tutorial runs), the layouts waiting to be unloaded (at the late update), and
/// the count of input blocks. Collections are named by <typeparamref name="TLayoutKey"/>; a stack and a group of
/// one key make the group show exactly the grouped layouts of the stack's top. Layouts are placed under their
/// canvas's "SafeAreaRoot" in ascending depth.
/// </summary>
public class FluidMenu<TCanvasKey, TLayoutKey>
    where TCanvasKey : struct, Enum
    where TLayoutKey : struct, Enum
{
    public const string SafeAreaRootName = "SafeAreaRoot";

    /// <summary>The widest band the interface uses, as width over height.</summary>
    public const float MaxSafeAreaAspect = 1.85f;

    readonly List<FluidLayout> loadedLayouts = [];
    readonly Dictionary<TCanvasKey, Canvas> canvases = [];
    readonly Dictionary<TLayoutKey, FluidLayoutStack> layoutKeyToStack = [];
    readonly Dictionary<FluidLayoutStack, TLayoutKey> layoutStackToKey = [];
    readonly Dictionary<TLayoutKey, FluidLayoutGroup> layoutKeyToGroup = [];
    readonly Dictionary<FluidLayoutGroup, TLayoutKey> layoutGroupToKey = [];
    readonly Dictionary<TLayoutKey, TCanvasKey> layoutKeyToCanvasKey = [];
    readonly List<FluidLayout> pendingLayoutUnloads = [];
    readonly List<FluidLayout> backKeyScratch = [];
    readonly Action<FluidLayoutStack, FluidLayout?> fixupGroupedLayouts;
    readonly Action<FluidLayoutStack, FluidLayout> addLayoutOnStackToCanvas;
    readonly Action<FluidLayoutGroup, FluidLayout> addLayoutInGroupToCanvas;
    readonly EventHandler<GameLoopEventArgs> pollForBackPress;
    readonly EventHandler<GameLoopEventArgs> handlePendingLayoutUnloads;
    readonly Action incBlocker, decBlocker, decBlockerWithMessage, forceUnblock;
    readonly Action<string, float> incBlockerWithMessage;
    readonly Action<bool> setAllCanvasVisibility;
    int inputBlockerCount;
    int pendingBlockMessages;
    int screenWidth, screenHeight;

    static readonly Comparison<FluidLayout> byDepthDescending = static (a, b) => b.Depth.CompareTo(a.Depth);

    public FluidMenu()
    {
        fixupGroupedLayouts = FixupGroupedLayouts;
        addLayoutOnStackToCanvas = AddLayoutOnStackToCanvas;
        addLayoutInGroupToCanvas = AddLayoutInGroupToCanvas;
        pollForBackPress = (_, _) => PollForBackPress();
        handlePendingLayoutUnloads = (_, _) => HandlePendingLayoutUnloads();
        incBlocker = IncBlockerCount;
        decBlocker = DecBlockerCount;
        incBlockerWithMessage = IncBlockerCountWithMessage;
        decBlockerWithMessage = DecBlockerCountWithMessage;
        forceUnblock = ForceCloseBlocker;
        setAllCanvasVisibility = SetAllCanvasVisibility;
    }

    /// <summary>The layout classes content may name.</summary>
    public FluidLayoutRegistry Registry { get; } = new();

    /// <summary>True while a tutorial runs; the back key is refused then. Installed by the tutorial.</summary>
    public static Func<bool>? IsTutorialRunning { get; set; }

    /// <summary>Whether the back key went down this frame; the engine's input by default (tests may script it).</summary>
    public Func<bool> BackKeyDown { get; set; } = static () => Input.GetKeyDown(Key.Escape);

    public IReadOnlyList<FluidLayout> LoadedLayouts => loadedLayouts;

    public IReadOnlyList<FluidLayout> PendingLayoutUnloads => pendingLayoutUnloads;

    public int InputBlockerCount => inputBlockerCount;

    public IReadOnlyDictionary<TCanvasKey, Canvas> Canvases => canvases;

    /// <summary>The engine the menu builds in: the running one.</summary>
    protected static GameEngine Engine => GameEngine.Current ?? throw new InvalidOperationException("the menu needs a running engine");

    /// <summary>The interface band in screen pixels: the whole screen up to 1.85 : 1, a centred band of that ratio on wider screens.</summary>
    public static Rect SafeAreaRect(int width, int height)
    {
        var w = MathF.Min(width, height * MaxSafeAreaAspect);
        return new Rect((width - w) * 0.5f, 0f, w, height);
    }

    // ---- life cycle ----

    public virtual void Create()
    {
        var loop = GameLoopEventInvoker.Instance;
        loop.OnUpdateEvent += pollForBackPress;
        loop.OnLateUpdateEvent += handlePendingLayoutUnloads;
        SetAllCanvasVisibilityEvent.AddListener(setAllCanvasVisibility);
        BlockInputCountInc.AddListener(incBlocker);
        BlockInputCountDec.AddListener(decBlocker);
        BlockInputCountIncWithMessage.AddListener(incBlockerWithMessage);
        BlockInputCountDecWithMessage.AddListener(decBlockerWithMessage);
        BlockInputForceUnblock.AddListener(forceUnblock);
    }

    public virtual void Destroy()
    {
        BlockInputForceUnblock.RemoveListener(forceUnblock);
        BlockInputCountDecWithMessage.RemoveListener(decBlockerWithMessage);
        BlockInputCountIncWithMessage.RemoveListener(incBlockerWithMessage);
        BlockInputCountDec.RemoveListener(decBlocker);
        BlockInputCountInc.RemoveListener(incBlocker);
        SetAllCanvasVisibilityEvent.RemoveListener(setAllCanvasVisibility);
        var loop = GameLoopEventInvoker.Instance;
        loop.OnLateUpdateEvent -= handlePendingLayoutUnloads;
        loop.OnUpdateEvent -= pollForBackPress;

        foreach (var layout in loadedLayouts)
        {
            if (layout.GameObject.IsDestroyed)
                continue;
            layout.Deinit();
            layout.GameObject.SetActive(false);
            layout.GameObject.DestroyNow();
        }

        foreach (var canvas in canvases.Values)
        {
            if (!canvas.GameObject.IsDestroyed)
                canvas.GameObject.DestroyNow();
        }

        loadedLayouts.Clear();
        pendingLayoutUnloads.Clear();
        canvases.Clear();
        layoutKeyToStack.Clear();
        layoutStackToKey.Clear();
        layoutKeyToGroup.Clear();
        layoutGroupToKey.Clear();
        layoutKeyToCanvasKey.Clear();
    }

    // ---- canvases ----

    /// <summary>A copy of <paramref name="canvasTemplate"/> registered under <paramref name="canvasID"/>.</summary>
    public Canvas CreateCanvasFromTemplate(TCanvasKey canvasID, GameObject canvasTemplate)
    {
        var copy = GameObject.Instantiate(canvasTemplate);
        var canvas = copy.GetComponent<Canvas>() ?? throw new InvalidOperationException($"canvas template \"{canvasTemplate.Name}\" has no canvas");
        canvases.Add(canvasID, canvas);
        return canvas;
    }

    /// <summary>The canvas template of that name from the interface templates.</summary>
    public Canvas CreateCanvasFromBundle(TCanvasKey canvasID, string name)
    {
        var template = Engine.Ui.Views.Find(name) ?? throw new InvalidOperationException($"no canvas template \"{name}\"");
        return CreateCanvasFromTemplate(canvasID, template);
    }

    /// <summary>
    /// A screen canvas made in code (scaled from <paramref name="referenceResolution"/>), with the safe-area root
    /// under it; the only way a canvas gets one, so every placement on the menu's canvases uses that one root.
    /// </summary>
    public Canvas CreateCanvasWithSafeArea(TCanvasKey canvasID, string name, Vector2 referenceResolution, int sortOrder = 0)
    {
        var canvas = UiFactory.CreateCanvas(Engine.ActiveScene, name, sortOrder);
        canvas.GameObject.GetComponent<CanvasScaler>()!.ReferenceResolution = referenceResolution;
        canvases.Add(canvasID, canvas);
        var root = UiFactory.Create(SafeAreaRootName, canvas.GameObject);
        root.GameObject.AddComponent<SafeAreaRoot>();
        root.OffsetMin = Vector2.Zero;
        root.OffsetMax = Vector2.Zero;
        ApplySafeArea(root);
        return canvas;
    }

    /// <summary>Unloads at once the loaded layouts under that canvas, then destroys it.</summary>
    public void DestroyCanvas(TCanvasKey canvasID)
    {
        if (!canvases.TryGetValue(canvasID, out var canvas))
            return;
        if (!canvas.GameObject.IsDestroyed)
        {
            UnloadLayoutsImmediate(l => !l.GameObject.IsDestroyed && Canvas.NearestAbove(l.GameObject) is { } c && (ReferenceEquals(c, canvas) || ReferenceEquals(c.RootCanvas, canvas)));
            canvas.GameObject.DestroyNow();
        }

        canvases.Remove(canvasID);
    }

    public void SetCanvasForLayouts(TLayoutKey layoutKey, TCanvasKey canvasKey) => layoutKeyToCanvasKey[layoutKey] = canvasKey;

    public Canvas GetCanvas(TCanvasKey canvasID) => canvases[canvasID];

    public bool TryGetCanvas(TCanvasKey canvasID, out Canvas canvas) => canvases.TryGetValue(canvasID, out canvas!);

    /// <summary>The canvas's safe-area root, or none.</summary>
    public static RectTransform? SafeAreaRootOf(Canvas canvas)
    {
        var children = canvas.GameObject.Transform;
        for (var i = 0; i < children.ChildCount; i++)
        {
            if (children.GetChild(i).GameObject.GetComponent<SafeAreaRoot>() != null)
                return children.GetChild(i).GameObject.GetComponent<RectTransform>();
        }

        return null;
    }

    void ApplySafeArea(RectTransform root)
    {
        screenWidth = Math.Max(1, Device.ScreenWidth);
        screenHeight = Math.Max(1, Device.ScreenHeight);
        var band = SafeAreaRect(screenWidth, screenHeight);
        root.AnchorMin = new Vector2(band.X / screenWidth, band.Y / screenHeight);
        root.AnchorMax = new Vector2((band.X + band.Width) / screenWidth, (band.Y + band.Height) / screenHeight);
    }

    // A window can change size (a phone cannot): the band and the layouts' full-screen anchors follow it.
    void FollowScreenSize()
    {
        if (Device.ScreenWidth == screenWidth && Device.ScreenHeight == screenHeight)
            return;
        foreach (var canvas in canvases.Values)
        {
            if (canvas.GameObject.IsDestroyed || SafeAreaRootOf(canvas) is not { } root)
                continue;
            ApplySafeArea(root);
            for (var i = 0; i < root.GameObject.ChildCount; i++)
                root.GameObject.GetChild(i).GetComponent<FluidLayout>()?.ApplySafeAreaScaling();
        }
    }

    /// <summary>Moves every child of one canvas under another, first child first; when both have a safe-area root the layouts join the target's root in depth order, so one root holds them.</summary>
    public void MoveCanvasChildren(TCanvasKey from, TCanvasKey to)
    {
        var source = GetCanvas(from).GameObject;
        var target = GetCanvas(to);
        var targetRoot = SafeAreaRootOf(target);
        while (source.ChildCount > 0)
        {
            var child = source.GetChild(0);
            if (targetRoot != null && child.Name == SafeAreaRootName)
            {
                while (child.ChildCount > 0)
                {
                    var placed = child.GetChild(0);
                    if (placed.GetComponent<FluidLayout>() is { } layout)
                    {
                        placed.SetParent(null, keepWorldPlacement: false);
                        AddLayoutToCanvas(layout, target);
                    }
                    else
                    {
                        placed.SetParent(targetRoot.GameObject, keepWorldPlacement: false);
                    }
                }

                child.DestroyNow();
                continue;
            }

            child.SetParent(target.GameObject, keepWorldPlacement: false);
        }
    }

    // ---- stacks and groups ----

    public virtual FluidLayoutStack CreateStack(TLayoutKey stackID)
    {
        var stack = new FluidLayoutStack();
        stack.TopLayoutChanged.AddListener(fixupGroupedLayouts);
        stack.OnPrePushLayout.AddListener(addLayoutOnStackToCanvas);
        layoutKeyToStack.Add(stackID, stack);
        layoutStackToKey.Add(stack, stackID);
        return stack;
    }

    public virtual void DestroyStack(TLayoutKey stackID)
    {
        var stack = layoutKeyToStack[stackID];
        stack.OnPrePushLayout.RemoveListener(addLayoutOnStackToCanvas);
        stack.TopLayoutChanged.RemoveListener(fixupGroupedLayouts);
        layoutKeyToStack.Remove(stackID);
        layoutStackToKey.Remove(stack);
    }

    public virtual FluidLayoutGroup CreateGroup(TLayoutKey groupID)
    {
        var group = new FluidLayoutGroup();
        group.OnPreAddLayout.AddListener(addLayoutInGroupToCanvas);
        layoutKeyToGroup.Add(groupID, group);
        layoutGroupToKey.Add(group, groupID);
        return group;
    }

    public virtual void DestroyGroup(TLayoutKey groupID)
    {
        var group = layoutKeyToGroup[groupID];
        group.OnPreAddLayout.RemoveListener(addLayoutInGroupToCanvas);
        layoutKeyToGroup.Remove(groupID);
        layoutGroupToKey.Remove(group);
    }

    public FluidLayoutStack GetStack(TLayoutKey stackID) => layoutKeyToStack[stackID];

    public FluidLayoutGroup GetGroup(TLayoutKey groupID) => layoutKeyToGroup[groupID];

    void AddLayoutOnStackToCanvas(FluidLayoutStack layoutStack, FluidLayout layout) =>
        AddLayoutToCanvas(layout, GetCanvas(layoutKeyToCanvasKey[layoutStackToKey[layoutStack]]));

    void AddLayoutInGroupToCanvas(FluidLayoutGroup layoutGroup, FluidLayout layout) =>
        AddLayoutToCanvas(layout, GetCanvas(layoutKeyToCanvasKey[layoutGroupToKey[layoutGroup]]));

    /// <summary>
    /// Places <paramref name="layout"/> under the canvas's safe-area root before the first sibling of greater depth
    /// (after those of equal depth placed before it). A layout already under that root keeps its place.
    /// </summary>
    public static void AddLayoutToCanvas(FluidLayout layout, Canvas canvas)
    {
        var root = (SafeAreaRootOf(canvas) ?? throw new InvalidOperationException($"canvas \"{canvas.GameObject.Name}\" has no {SafeAreaRootName}")).GameObject;
        if (ReferenceEquals(layout.GameObject.Parent, root))
            return;

        layout.GameObject.SetParent(root, keepWorldPlacement: false);
        layout.OnParentChanged();
        var n = root.ChildCount;
        for (var i = 0; i < n - 1; i++)
        {
            if (root.GetChild(i).GetComponent<FluidLayout>() is { } sibling && sibling.Depth > layout.Depth)
            {
                layout.Transform.SiblingIndex = i;
                return;
            }
        }
    }

    void FixupGroupedLayouts(FluidLayoutStack layoutStack, FluidLayout? previousTopLayout)
    {
        if (!layoutStackToKey.TryGetValue(layoutStack, out var key) || !layoutKeyToGroup.TryGetValue(key, out var group))
            return;

        var top = layoutStack.TopLayout;
        if (top == null)
        {
            group.RemoveAllLayoutsFromGroup();
            return;
        }

        FillGroup(group, top);
    }

    // Apart, so that a stack with no group (most pushes and pops) makes no closure.
    void FillGroup(FluidLayoutGroup group, FluidLayout top)
    {
        var wanted = GetLayoutsFromTemplates(top.GroupedLayouts);
        group.RemoveLayoutsFromGroup(l => !wanted.Contains(l));
        group.AddLayoutsToGroup(wanted);
    }

    // ---- input blocks and canvases ----

    // The count follows the input blocker's rules exactly (a lift at zero, or a message lift with no message
    // pending, is ignored; a forced unblock ends everything), so the back key and the blocker never disagree. The
    // blocker logs the ignored lifts.
    public void IncBlockerCount() => inputBlockerCount++;

    public void DecBlockerCount()
    {
        if (inputBlockerCount > 0)
            inputBlockerCount--;
    }

    public void IncBlockerCountWithMessage(string message, float delay)
    {
        pendingBlockMessages++;
        inputBlockerCount++;
    }

    public void DecBlockerCountWithMessage()
    {
        if (pendingBlockMessages == 0)
            return;
        pendingBlockMessages--;
        DecBlockerCount();
    }

    public void ForceCloseBlocker()
    {
        inputBlockerCount = 0;
        pendingBlockMessages = 0;
    }

    public void SetAllCanvasVisibility(bool enabled)
    {
        foreach (var canvas in canvases.Values)
        {
            if (!canvas.GameObject.IsDestroyed)
                canvas.GameObject.SetActive(enabled);
        }
    }

    // ---- per frame ----

    /// <summary>The back key: refused while input is blocked (any count but 0) or a tutorial runs; else offered to the active layouts by depth, highest first, until one takes it.</summary>
    public void PollForBackPress()
    {
        FollowScreenSize();
        if (inputBlockerCount != 0 || !BackKeyDown())
            return;
        if (IsTutorialRunning?.Invoke() == true)
            return;
        OfferBackKey();
    }

    /// <summary>Offers the back key to the active layouts, highest depth first; true when one took it.</summary>
    public bool OfferBackKey()
    {
        GetActiveLayouts(backKeyScratch);
        backKeyScratch.Sort(byDepthDescending);
        try
        {
            foreach (var layout in backKeyScratch)
            {
                if (layout.HandleBackButtonPressed())
                    return true;
            }

            return false;
        }
        finally
        {
            backKeyScratch.Clear();
        }
    }

    public void HandlePendingLayoutUnloads() => CleanupPendingUnloadsImmediate();

    // ---- loading ----

    /// <summary>Loads a copy of a template object, named "<paramref name="name"/>(Clone)" (the template's name by default): its <typeparamref name="TLayout"/> (or the class registered under the name) initialised, listed, its grouped layouts counted, inactive and on no canvas.</summary>
    public TLayout LoadLayoutFromTemplate<TLayout>(GameObject template, string? name = null) where TLayout : FluidLayout
    {
        name ??= template.Name;
        var copy = GameObject.Instantiate(template);
        copy.Name = Orvandel.Engine.UiUtility.CloneName(name);
        var layout = copy.GetComponent<TLayout>()
            ?? Registry.AddTo(name, copy) as TLayout
            ?? (typeof(TLayout).IsAbstract ? null : copy.AddComponent(typeof(TLayout)) as TLayout);
        if (layout == null)
        {
            copy.DestroyNow();
            throw new InvalidOperationException($"template \"{template.Name}\" is no {typeof(TLayout).Name}");
        }

        layout.Init(CheckAndUnloadLayout);
        loadedLayouts.Add(layout);
        foreach (var grouped in GetLayoutsFromTemplates(layout.GroupedLayouts))
            grouped.RefCountInc();
        copy.SetActive(false);
        return layout;
    }

    /// <summary>The interface template of that name, loaded (its simple class name by default).</summary>
    public TLayout LoadLayoutFromBundle<TLayout>(string? name = null) where TLayout : FluidLayout
    {
        name = string.IsNullOrEmpty(name) ? typeof(TLayout).Name : name;
        var template = FindTemplate(name) ?? throw new InvalidOperationException($"no interface template \"{name}\"");
        return LoadLayoutFromTemplate<TLayout>(template, name);
    }

    /// <summary>The template a layout named <paramref name="name"/> is copied from; the interface template of that name.</summary>
    protected virtual GameObject? FindTemplate(string name) => Engine.Ui.Views.Find(name);

    public bool IsLayoutLoaded<TLayout>() where TLayout : FluidLayout => loadedLayouts.Exists(l => l is TLayout);

    public TLayout? GetLoadedLayout<TLayout>() where TLayout : FluidLayout => GetLoadedLayout<TLayout>(static _ => true);

    public TLayout? GetLoadedLayout<TLayout>(Predicate<TLayout> match) where TLayout : FluidLayout
    {
        foreach (var layout in loadedLayouts)
        {
            if (layout is TLayout t && match(t))
                return t;
        }

        return null;
    }

    /// <summary>The first loaded copy of the template named <paramref name="templateName"/>: its object named "name(Clone)" and, when the name is registered, exactly of that class.</summary>
    public FluidLayout? GetLoadedLayout(string templateName)
    {
        var cloneName = Orvandel.Engine.UiUtility.CloneName(templateName);
        var type = Registry.TypeOf(templateName);
        foreach (var layout in loadedLayouts)
        {
            if (layout.GameObject.Name == cloneName && (type == null || layout.GetType() == type))
                return layout;
        }

        return null;
    }

    public void GetActiveLayouts(ICollection<FluidLayout> layouts)
    {
        layouts.Clear();
        foreach (var layout in loadedLayouts)
        {
            if (!layout.GameObject.IsDestroyed && layout.GameObject.ActiveInHierarchy)
                layouts.Add(layout);
        }
    }

    public void GetInactiveLayouts(ICollection<FluidLayout> layouts)
    {
        layouts.Clear();
        foreach (var layout in loadedLayouts)
        {
            if (!layout.GameObject.IsDestroyed && !layout.GameObject.ActiveInHierarchy)
                layouts.Add(layout);
        }
    }

    /// <summary>The loaded layout of each template name in order (loading those not loaded); counts no references.</summary>
    public List<FluidLayout> GetLayoutsFromTemplates(IReadOnlyList<string> templateNames)
    {
        var layouts = new List<FluidLayout>(templateNames.Count);
        foreach (var name in templateNames)
        {
            if (string.IsNullOrEmpty(name))
                continue;
            layouts.Add(GetLoadedLayout(name) ?? LoadLayoutFromBundle<FluidLayout>(name));
        }

        return layouts;
    }

    // ---- unloading ----

    public void CheckAndUnloadLayout(FluidLayout layout)
    {
        if (ShouldUnloadWhenNotInUse(layout))
            UnloadLayout(layout);
    }

    public virtual bool ShouldUnloadWhenNotInUse(FluidLayout layout) => true;

    /// <summary>Queues the layout for the end of the frame; whether it is loaded.</summary>
    public bool UnloadLayout(FluidLayout layout)
    {
        pendingLayoutUnloads.Add(layout);
        return loadedLayouts.Contains(layout);
    }

    public int UnloadLayouts(Predicate<FluidLayout> match)
    {
        var count = 0;
        foreach (var layout in loadedLayouts)
        {
            if (!match(layout))
                continue;
            pendingLayoutUnloads.Add(layout);
            count++;
        }

        return count;
    }

    /// <summary>Unloads at once: unlisted, its grouped layouts released (and queued), its views released, its object destroyed. False when it was not loaded.</summary>
    public bool UnloadLayoutImmediate(FluidLayout layout)
    {
        if (!loadedLayouts.Remove(layout))
            return false;

        foreach (var name in layout.GroupedLayouts)
        {
            if (string.IsNullOrEmpty(name) || GetLoadedLayout(name) is not { } grouped)
                continue;
            grouped.RefCountDec();
            pendingLayoutUnloads.Add(grouped);
        }

        layout.Deinit();
        if (!layout.GameObject.IsDestroyed)
            layout.GameObject.DestroyNow();
        return true;
    }

    public int UnloadLayoutsImmediate(Predicate<FluidLayout> match)
    {
        var matches = loadedLayouts.FindAll(match);
        foreach (var layout in matches)
            UnloadLayoutImmediate(layout);
        return matches.Count;
    }

    /// <summary>Unloads every queued layout that is still unloadable (entries queued during the walk included), then empties the queue.</summary>
    public void CleanupPendingUnloadsImmediate()
    {
        if (pendingLayoutUnloads.Count == 0)
            return;
        for (var i = 0; i < pendingLayoutUnloads.Count; i++)
        {
            var layout = pendingLayoutUnloads[i];
            if (layout.IsUnloadable)
                UnloadLayoutImmediate(layout);
        }

        pendingLayoutUnloads.Clear();
    }
}

/// <summary>Marks the one safe-area root a menu canvas is made with, so placements find it by what it is.</summary>
public sealed class SafeAreaRoot : Component
{
    /// <summary>The safe-area root above <paramref name="node"/>, or none.</summary>
    public static RectTransform? Above(GameObject node)
    {
        for (var at = node.Parent; at != null; at = at.Parent)
        {
            if (at.GetComponent<SafeAreaRoot>() != null)
                return at.GetComponent<RectTransform>();
        }

        return null;
    }
}

/// <summary>
/// Makes its rectangle, a child of a layout that fills the safe area, cover the whole screen: its anchors reach past
/// the band by the safe-area root's margins, and follow the root when the window changes size (after the menu has
/// moved the root, each late update). Offsets are left as they are.
/// </summary>
public sealed class SafeAreaInverted : Component
{
    Vector2 rootMin, rootMax;
    bool applied;

    protected override void OnLateUpdate() => Apply();

    /// <summary>Sets the anchors from the root's now, when the root moved since the last time.</summary>
    public void Apply()
    {
        if (SafeAreaRoot.Above(GameObject) is not { } root || GetComponent<RectTransform>() is not { } rect)
            return;
        if (applied && root.AnchorMin == rootMin && root.AnchorMax == rootMax)
            return;
        applied = true;
        rootMin = root.AnchorMin;
        rootMax = root.AnchorMax;
        var (minX, maxX) = FluidLayout.FullScreenAnchors(rootMin.X, rootMax.X);
        var (minY, maxY) = FluidLayout.FullScreenAnchors(rootMin.Y, rootMax.Y);
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
    }
}
