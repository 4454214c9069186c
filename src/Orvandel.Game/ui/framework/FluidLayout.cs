using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The base of every screen, dialog, widget and overlay: one interface object that the menu loads from a template,
/// places on a canvas and unloads. It owns its visibility (Hidden, Showing, Shown, Hiding) and drives its show and
/// hide: at once (<see cref="FluidLayoutTransitionType.None"/>), through its animator's "Show" and "Hide" triggers
/// ended by a <see cref="FluidLayoutStateMachineBehaviour"/>, or by its own code. Stacks and groups decide when it
/// shows; an interrupted transition is always completed, hooks and callbacks included, before the opposite one
/// begins. It tells the menu when it is out of use (hidden, on no stack and listed by no loaded layout).
/// </summary>
public abstract class FluidLayout : Component
{
    /// <summary>The name of the background object a layout makes for itself.</summary>
    public const string BackgroundName = "ProgramaticBackground";

    public enum ViewState
    {
        Hidden = 0,
        Shown = 1,
        Showing = 2,
        Hiding = 3,
    }

    protected Animator? animator;
    int depth;
    FluidLayoutTransitionType transitionType;
    FluidLayoutAnimTransition showAnimTransition = new("Show");
    FluidLayoutAnimTransition hideAnimTransition = new("Hide");
    List<string> groupedLayouts = [];
    FluidLayoutLoadCategory loadingCategory = (FluidLayoutLoadCategory)(-1);
    FluidLayoutLoadPriority loadingPriority = FluidLayoutLoadPriority.UnloadNever;
    bool ignoreSafeArea;
    FluidLayoutBackgroundType backgroundType;
    GameObject? background;
    ViewState transitionState = ViewState.Hidden;
    Action? onTransitionCompleted;
    string triggerKey = string.Empty;
    FluidLayoutStack? layoutStack;
    Action<FluidLayout>? checkAndUnload;
    int groupedLayoutRefCount;

    /// <summary>Where background templates come from; none means layouts have no background.</summary>
    public static IFluidLayoutBackgroundProvider? BackgroundProvider { get; set; }

    static FluidLayout() => BrenkCommon.Core.ProcessState.Register(() => BackgroundProvider = null);

    /// <summary>Drawing order under the safe-area root (higher later, on top) and back-key order (higher first).</summary>
    public int Depth { get => depth; set => depth = value; }

    public FluidLayoutTransitionType TransitionType { get => transitionType; set => transitionType = value; }

    public FluidLayoutAnimTransition ShowAnimTransition => showAnimTransition;

    public FluidLayoutAnimTransition HideAnimTransition => hideAnimTransition;

    /// <summary>Template names of the layouts shown beside this one while it is the top of its stack.</summary>
    public virtual IReadOnlyList<string> GroupedLayouts => groupedLayouts;

    /// <summary>Sets the grouped layouts (authored with the template).</summary>
    public void SetGroupedLayouts(IEnumerable<string> names) => groupedLayouts = [.. names];

    public FluidLayoutLoadCategory LoadingCategory { get => loadingCategory; set => loadingCategory = value; }

    public FluidLayoutLoadPriority LoadingPriority { get => loadingPriority; set => loadingPriority = value; }

    public bool IgnoreSafeArea { get => ignoreSafeArea; set => ignoreSafeArea = value; }

    public FluidLayoutBackgroundType BackgroundType { get => backgroundType; set => backgroundType = value; }

    public GameObject? Background => background;

    public ViewState State => transitionState;

    /// <summary>The last animator trigger this layout set.</summary>
    public string TriggerKey => triggerKey;

    public FluidLayoutStack? LayoutStack => layoutStack;

    public int GroupedLayoutRefCount => groupedLayoutRefCount;

    public bool IsTransitioning => transitionState is ViewState.Showing or ViewState.Hiding;

    public bool IsInShowingTransition => transitionState == ViewState.Showing;

    public bool IsInHidingTransition => transitionState == ViewState.Hiding;

    public bool IsInShownState => transitionState == ViewState.Shown;

    public bool IsInHiddenState => transitionState == ViewState.Hidden;

    public bool IsUnloadable => transitionState == ViewState.Hidden && layoutStack == null && groupedLayoutRefCount == 0;

    protected override void OnCloned(Component source)
    {
        var from = (FluidLayout)source;
        showAnimTransition = Copy(from.showAnimTransition);
        hideAnimTransition = Copy(from.hideAnimTransition);
        onTransitionCompleted = null;
        layoutStack = null;
        checkAndUnload = null;
        groupedLayoutRefCount = 0;
        transitionState = ViewState.Hidden;
        triggerKey = string.Empty;
        background = null;
    }

    static FluidLayoutAnimTransition Copy(FluidLayoutAnimTransition t) => new(t.noneTriggerKey)
    {
        pushTriggerKey = t.pushTriggerKey,
        popTriggerKey = t.popTriggerKey,
        immediate = t.immediate,
        triggerKeyOverrides = [.. t.triggerKeyOverrides],
    };

    protected override void OnEnabled() => animator = GetComponent<Animator>();

    // ---- life cycle (the menu) ----

    /// <summary>Keeps the unload callback, makes the background, then gathers and wires the views.</summary>
    public void Init(Action<FluidLayout>? checkAndUnloadCallback)
    {
        checkAndUnload = checkAndUnloadCallback;
        InstantiateBackground();
        GatherViews();
        InitViews();
    }

    public void Deinit() => DeinitViews();

    /// <summary>The menu moved this layout under a safe-area root.</summary>
    public void OnParentChanged() => ApplySafeAreaScaling();

    public void RefCountInc() => groupedLayoutRefCount++;

    public void RefCountDec() => groupedLayoutRefCount--;

    // ---- hooks ----

    protected virtual void GatherViews()
    {
    }

    protected virtual void InitViews()
    {
    }

    protected virtual void DeinitViews()
    {
    }

    protected virtual void OnPush()
    {
    }

    // Steps a base of layouts runs before the matching hook whether or not a subclass's override calls its base
    // (the full-screen screens' sounds).
    private protected virtual void BeforePush()
    {
    }

    private protected virtual void BeforeShowBegin()
    {
    }

    private protected virtual void BeforeHideBegin()
    {
    }

    protected virtual void OnPop()
    {
    }

    protected virtual void OnRemoved()
    {
    }

    protected virtual void OnShowBegin()
    {
    }

    protected virtual void OnShowEnd()
    {
    }

    protected virtual void OnHideBegin()
    {
    }

    protected virtual void OnHideEnd()
    {
    }

    /// <summary>True when the layout used the back key.</summary>
    protected virtual bool OnBackButtonPressed() => false;

    /// <summary>Whether this layout may start showing while <paramref name="transitioningFrom"/> is still in a transition.</summary>
    public virtual bool ShouldShowImmediate(FluidLayoutRevealType type, FluidLayout? transitioningFrom)
    {
        if (type == FluidLayoutRevealType.Pop || transitioningFrom == null)
            return true;
        return transitionType == FluidLayoutTransitionType.Animation && showAnimTransition.TriggerImmediate(transitioningFrom);
    }

    // ---- transitions ----

    /// <summary>Starts showing; false (and <paramref name="onCompleted"/> dropped) when already shown or showing.</summary>
    public bool ShowLayout(FluidLayoutRevealType type, FluidLayout? transitioningFrom, Action? onCompleted)
    {
        if (transitionState is ViewState.Shown or ViewState.Showing)
            return false;
        if (transitionState == ViewState.Hiding)
            FinishHideLayout();

        onTransitionCompleted += onCompleted;
        GameObject.SetActive(true);
        transitionState = ViewState.Showing;
        BeforeShowBegin();
        OnShowBegin();
        switch (transitionType)
        {
            case FluidLayoutTransitionType.Animation:
                SetAnimatorTrigger(showAnimTransition.GetTriggerKey(transitioningFrom, type));
                break;
            case FluidLayoutTransitionType.None:
                FinishShowLayout();
                break;
        }

        return true;
    }

    /// <summary>Starts hiding; false when already hidden or hiding.</summary>
    public bool HideLayout(FluidLayoutRevealType type, FluidLayout? transitioningTo, Action? onCompleted)
    {
        if (transitionState is ViewState.Hidden or ViewState.Hiding)
            return false;
        if (transitionState == ViewState.Showing)
            FinishShowLayout();

        transitionState = ViewState.Hiding;
        onTransitionCompleted += onCompleted;
        BeforeHideBegin();
        OnHideBegin();
        switch (transitionType)
        {
            case FluidLayoutTransitionType.Animation:
                SetAnimatorTrigger(hideAnimTransition.GetTriggerKey(transitioningTo, type));
                break;
            case FluidLayoutTransitionType.None:
                FinishHideLayout();
                break;
        }

        return true;
    }

    /// <summary>Ends a show; only while showing.</summary>
    public void FinishShowLayout()
    {
        if (transitionState != ViewState.Showing)
            return;
        transitionState = ViewState.Shown;
        OnShowEnd();
        RunWaitingCallbacks();
    }

    /// <summary>Ends a hide; only while hiding. Deactivates the layout and offers it for unloading.</summary>
    public void FinishHideLayout()
    {
        if (transitionState != ViewState.Hiding)
            return;
        if (!GameObject.IsDestroyed)
            GameObject.SetActive(false);
        transitionState = ViewState.Hidden;
        OnHideEnd();
        RunWaitingCallbacks();
        OfferForUnload();
    }

    /// <summary>Runs <paramref name="action"/> at the end of the current transition, or of the next one when there is none now.</summary>
    public void DoOnNextTransitionCompleted(Action action) => onTransitionCompleted += action;

    void RunWaitingCallbacks()
    {
        // NOTE: emptied before the callbacks run, so one added by them waits for the next transition.
        var callbacks = onTransitionCompleted;
        onTransitionCompleted = null;
        callbacks?.Invoke();
    }

    void SetAnimatorTrigger(string newTriggerKey)
    {
        if (!string.IsNullOrEmpty(triggerKey))
            animator?.ResetTrigger(triggerKey);
        triggerKey = newTriggerKey;
        animator?.SetTrigger(newTriggerKey);
    }

    // ---- stack membership ----

    public void PushLayout(FluidLayoutStack stack)
    {
        layoutStack = stack;
        BeforePush();
        OnPush();
    }

    public void PopLayout() => OnPop();

    public void RemoveLayout()
    {
        layoutStack = null;
        OnRemoved();
        OfferForUnload();
    }

    /// <summary>Pops this layout's stack with show and hide when this layout is its top.</summary>
    public void PopThisLayout()
    {
        if (layoutStack != null && ReferenceEquals(layoutStack.TopLayout, this))
            layoutStack.PopLayout(true, true);
    }

    public bool HandleBackButtonPressed() => OnBackButtonPressed();

    void OfferForUnload()
    {
        if (checkAndUnload != null && IsUnloadable)
            checkAndUnload(this);
    }

    // ---- background and safe area ----

    void InstantiateBackground()
    {
        if (background != null && !background.IsDestroyed)
            background.DestroyNow();
        background = null;

        var template = BackgroundProvider?.GetPrefab(backgroundType);
        if (template == null)
            return;

        background = GameObject.Instantiate(template, Transform, keepWorldPlacement: false);
        background.Name = BackgroundName;
        background.Transform.SetAsFirstSibling();
    }

    /// <summary>
    /// Anchors that make a child of a root spanning <paramref name="parentMin"/>..<paramref name="parentMax"/> (as
    /// fractions of the screen, per axis) cover the whole screen.
    /// </summary>
    public static (float Min, float Max) FullScreenAnchors(float parentMin, float parentMax)
    {
        var w = parentMax - parentMin;
        if (w <= 0f)
            return (0f, 1f);
        return (-parentMin / w, 1f + (1f - parentMax) / w);
    }

    /// <summary>With <see cref="IgnoreSafeArea"/> the layout covers the screen; otherwise only its background does.</summary>
    public void ApplySafeAreaScaling()
    {
        var parent = GameObject.Parent?.GetComponent<RectTransform>();
        if (parent == null)
            return;

        var (minX, maxX) = FullScreenAnchors(parent.AnchorMin.X, parent.AnchorMax.X);
        var (minY, maxY) = FullScreenAnchors(parent.AnchorMin.Y, parent.AnchorMax.Y);
        var full = (new Vector2(minX, minY), new Vector2(maxX, maxY));
        var backgroundRect = background != null && !background.IsDestroyed ? background.GetComponent<RectTransform>() : null;
        if (ignoreSafeArea)
        {
            if (GetComponent<RectTransform>() is { } own)
            {
                own.AnchorMin = full.Item1;
                own.AnchorMax = full.Item2;
            }

            if (backgroundRect != null)
            {
                backgroundRect.AnchorMin = Vector2.Zero;
                backgroundRect.AnchorMax = Vector2.One;
            }
        }
        else if (backgroundRect != null)
        {
            backgroundRect.AnchorMin = full.Item1;
            backgroundRect.AnchorMax = full.Item2;
        }
    }
}
