using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>The eight looks of the tutorial's pointer.</summary>
public enum TutorialPointerState
{
    Hidden = 0,
    ShownSword = 1,
    Bounce = 2,
    Click = 3,
    Swipe = 4,
    ShownHand = 5,
    PinchOpen = 6,
    PinchClose = 7,
}

/// <summary>The three looks of the dotted frame over a target area.</summary>
public enum TutorialDottedFrameState
{
    Hidden = 0,
    Idle = 1,
    Bounce = 2,
}

/// <summary>
/// The tutorial's overlay: four dimming bands that leave a cut-out over the focus rectangle, catching every touch
/// outside it so only the target underneath can be reached; a dotted frame over a target area; and a pointer that
/// repeats a path (straight, or in an arc for a drag into the world) from its start to its end.
/// </summary>
public sealed class TutorialOverlayWidget : FluidLayout,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public const string LeftName = "DimLeft", RightName = "DimRight", TopName = "DimTop", BottomName = "DimBottom";
    public const string PointerName = "Pointer", FrameName = "DottedFrame", DimmingName = "Dimming";
    public const float ArcHeight = 0.35f;

    static readonly Color dim = new(0.02f, 0.03f, 0.08f, 1f);
    static readonly Color failing = new(0.35f, 0.04f, 0.04f, 1f);

    readonly RectTransform?[] bands = new RectTransform?[4];
    RectTransform? pointer, frame, focusBlocker;
    bool blockInFocus;
    UiDimming? dimming;
    Vector2 pathFrom, pathTo;
    bool parabolic;
    float pathSeconds, pathTime;
    float opacity = 0.6f;
    float fadeFrom, fadeTo, fadeSeconds, fadeTime;
    float focusExponent, focusFalloff, targetExponent, targetFalloff;
    bool isFailing;

    public TutorialOverlayWidget() => Depth = 110;

    // The pointer events the dimmed bands catch, handed on as they come so a command can pass them to a list below.
    public event Action<PointerEventData>? InitializePotentialDrag;

    public event Action<PointerEventData>? DragBegin;

    public event Action<PointerEventData>? DragUpdate;

    public event Action<PointerEventData>? DragEnd;

    public event Action<PointerEventData>? ScrollUpdate;

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData data) => InitializePotentialDrag?.Invoke(data);

    void IBeginDragHandler.OnBeginDrag(PointerEventData data) => DragBegin?.Invoke(data);

    void IDragHandler.OnDrag(PointerEventData data) => DragUpdate?.Invoke(data);

    void IEndDragHandler.OnEndDrag(PointerEventData data) => DragEnd?.Invoke(data);

    void IScrollHandler.OnScroll(PointerEventData data) => ScrollUpdate?.Invoke(data);

    /// <summary>The cut-out's anchors on the screen (min x, min y, max x, max y; 0 to 1); the centre point when nothing is cut out.</summary>
    public (float MinX, float MinY, float MaxX, float MaxY) FocusAnchors { get; private set; } = (0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>The cut-out in screen pixels; none while the whole screen is dimmed.</summary>
    public Rect? FocusRect { get; private set; }

    /// <summary>The dotted frame's rectangle in screen pixels; none while it is hidden.</summary>
    public Rect? TargetRect { get; private set; }

    public TutorialPointerState PointerState { get; private set; }

    public TutorialDottedFrameState DottedFrameState { get; private set; }

    /// <summary>Where the pointer stands now, in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public Vector2 PathStart => pathFrom;

    public Vector2 PathEnd => pathTo;

    public float Opacity => opacity;

    /// <summary>The opacity a running fade ends at (the opacity itself when none runs).</summary>
    public float FadeTarget => fadeSeconds > 0f ? fadeTo : opacity;

    /// <summary>The pointer's rotation in degrees.</summary>
    public float PointerRotation { get; private set; }

    /// <summary>Whether touches inside the focus cut-out are caught too (the target is only shown, not reached).</summary>
    public bool BlockRaycastInFocusRect
    {
        get => blockInFocus;
        set
        {
            blockInFocus = value;
            if (focusBlocker?.GameObject.GetComponent<UiImage>() is { } image)
                image.RaycastTarget = value;
        }
    }

    public bool IsFailing => isFailing;

    /// <summary>The dimming bands' colour now, its alpha the opacity.</summary>
    public Color BandColour => (isFailing ? failing : dim).WithAlpha(opacity);

    protected override void GatherViews()
    {
        var layout = new TutorialOverlayWidgetLayout(GameObject);
        bands[0] = layout.DimLeft?.GetComponent<RectTransform>();
        bands[1] = layout.DimRight?.GetComponent<RectTransform>();
        bands[2] = layout.DimTop?.GetComponent<RectTransform>();
        bands[3] = layout.DimBottom?.GetComponent<RectTransform>();
        pointer = layout.Pointer?.GetComponent<RectTransform>();
        frame = layout.DottedFrame?.GetComponent<RectTransform>();
        // The dimming is made here, not by the layout; a copy of the overlay keeps the one its source made.
        dimming = GameObject.GetComponentInChildren<UiDimming>(includeInactive: true) ?? MakeDimming();
        foreach (var rect in new[] { pointer, frame })
        {
            if (rect?.GameObject.GetComponent<UiImage>() is { } image)
                image.RaycastTarget = false;
        }
    }

    /// <summary>The drawn dimming, under everything else of the overlay; the bands above it only catch touches.</summary>
    UiDimming MakeDimming()
    {
        var node = new GameObject(DimmingName, GameObject.Scene);
        node.SetParent(GameObject, keepWorldPlacement: false);
        node.Transform.SetAsFirstSibling();
        node.AddComponent<RectTransform>()!.Stretch();
        return node.AddComponent<UiDimming>()!;
    }

    /// <summary>The drawn dimming with its cut-outs.</summary>
    public UiDimming? Dimming => dimming;

    /// <summary>Whether the dimmed bands take touches; off, touches reach the world below (for a camera instruction).</summary>
    public bool CatchesTouches
    {
        get => catchesTouches;
        set
        {
            catchesTouches = value;
            foreach (var band in bands)
            {
                if (band?.GameObject.GetComponent<UiImage>() is { } image)
                    image.RaycastTarget = value;
            }
        }
    }

    bool catchesTouches = true;
    Vector3? worldTarget;
    Vector2 worldBorder;

    /// <summary>The world point the pointer is held toward, at the screen's safe border when it lies off screen; none when not pinned.</summary>
    public Vector3? WorldTarget => worldTarget;

    /// <summary>Holds the pointer at <paramref name="world"/> while it shows, or at the safe border toward it (a fraction of the screen per side).</summary>
    public void ShowPointerToWorld(Vector3 world, Vector2 border)
    {
        worldTarget = world;
        worldBorder = border;
        pathSeconds = 0f;
    }

    public void HidePointerToWorld() => worldTarget = null;

    /// <summary>The world point's viewport position through the main camera (0 to 1 across the screen); none without a camera.</summary>
    public static readonly BrenkCommon.Core.Hook<Func<Vector3, Vector2?>> WorldViewport = new(static world =>
    {
        if (Camera.Main is not { } camera)
            return null;
        var v = camera.WorldToViewportPoint(world);
        return new Vector2(v.X, v.Y);
    });

    /// <summary>
    /// Where the world pointer stands for a target at viewport position <paramref name="v"/>: on it when it lies inside
    /// the safe border, else where the line from the centre toward it crosses that border, turned to point at it.
    /// </summary>
    public static (Vector2 Anchor, float Rotation) WorldPointerPlacement(Vector2 v, Vector2 border)
    {
        var d = 2f * v - Vector2.One;
        var limit = new Vector2(1f - 2f * border.X, 1f - 2f * border.Y);
        if (MathF.Abs(d.X) <= limit.X && MathF.Abs(d.Y) <= limit.Y)
            return (v, 0f);
        var sx = d.X == 0f ? float.PositiveInfinity : limit.X / MathF.Abs(d.X);
        var sy = d.Y == 0f ? float.PositiveInfinity : limit.Y / MathF.Abs(d.Y);
        var e = d * MathF.Min(sx, sy);
        return (new Vector2((e.X + 1f) * 0.5f, (e.Y + 1f) * 0.5f), MathF.Atan2(e.Y, e.X) * 57.29578f + 90f);
    }

    /// <summary>The pointer's "Rotation" parameter: 1 at 0°, 0.5 at 90° and 270°, 0 at 180°.</summary>
    public static float RotationParameter(float degrees)
    {
        var z = degrees % 360f;
        if (z < 0f)
            z += 360f;
        var q = z / 180f;
        return q <= 1f ? 1f - q : q - 1f;
    }

    protected override void OnShowBegin()
    {
        CatchesTouches = true;
        worldTarget = null;
        ClearFocus();
        SetDottedFrame(TutorialDottedFrameState.Hidden);
        SetPointerState(TutorialPointerState.Hidden);
        isFailing = false;
        ApplyColour();
    }

    /// <summary>The anchors of a screen rectangle on a screen of that size, clamped to the screen.</summary>
    public static (float MinX, float MinY, float MaxX, float MaxY) AnchorsOf(Rect rect, float screenWidth, float screenHeight)
    {
        if (!(screenWidth > 0f) || !(screenHeight > 0f))
            return (0.5f, 0.5f, 0.5f, 0.5f);
        return (FloatMath.Clamp01(rect.X / screenWidth), FloatMath.Clamp01(rect.Y / screenHeight),
            FloatMath.Clamp01((rect.X + rect.Width) / screenWidth), FloatMath.Clamp01((rect.Y + rect.Height) / screenHeight));
    }

    /// <summary>Cuts the screen open over <paramref name="rect"/> (screen pixels): the bands cover the rest.</summary>
    public void SetFocusRect(Rect rect)
    {
        var anchors = AnchorsOf(rect, Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
        FocusRect = rect;
        dimming?.SetFocus(rect, focusExponent, focusFalloff);
        PlaceFocusBlocker(anchors);
        if (anchors == FocusAnchors && bands[0]?.AnchorMax.X == anchors.MinX)
            return;
        FocusAnchors = anchors;
        PlaceBands(anchors);
    }

    /// <summary>Dims the whole screen with no cut-out.</summary>
    public void ClearFocus()
    {
        FocusRect = null;
        dimming?.SetFocus(null, 0f, 0f);
        FocusAnchors = (0.5f, 0.5f, 0.5f, 0.5f);
        Place(bands[0], Vector2.Zero, Vector2.One);
        Place(bands[1], Vector2.One, Vector2.One);
        Place(bands[2], Vector2.One, Vector2.One);
        Place(bands[3], Vector2.One, Vector2.One);
    }

    /// <summary>A clear catcher over the cut-out, taking touches only while <see cref="BlockRaycastInFocusRect"/> is set.</summary>
    void PlaceFocusBlocker((float MinX, float MinY, float MaxX, float MaxY) a)
    {
        if (focusBlocker == null)
        {
            var node = new GameObject("FocusBlocker", GameObject.Scene);
            node.SetParent(GameObject, keepWorldPlacement: false);
            focusBlocker = node.AddComponent<RectTransform>()!;
            var image = node.AddComponent<UiImage>()!;
            image.Color = new Color(0f, 0f, 0f, 0f);
            image.RaycastTarget = blockInFocus;
        }

        Place(focusBlocker, new Vector2(a.MinX, a.MinY), new Vector2(a.MaxX, a.MaxY));
    }

    void PlaceBands((float MinX, float MinY, float MaxX, float MaxY) a)
    {
        Place(bands[0], new Vector2(0f, 0f), new Vector2(a.MinX, 1f));
        Place(bands[1], new Vector2(a.MaxX, 0f), new Vector2(1f, 1f));
        Place(bands[2], new Vector2(a.MinX, a.MaxY), new Vector2(a.MaxX, 1f));
        Place(bands[3], new Vector2(a.MinX, 0f), new Vector2(a.MaxX, a.MinY));
    }

    static void Place(RectTransform? rect, Vector2 anchorMin, Vector2 anchorMax)
    {
        if (rect == null)
            return;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
    }

    /// <summary>The shapes of the cut-outs: exponent (0 a rectangle, 2 an ellipse) and falloff of each.</summary>
    public void SetCutOutShapes(float focusExponent, float focusFalloff, float targetExponent, float targetFalloff)
    {
        this.focusExponent = focusExponent;
        this.focusFalloff = focusFalloff;
        this.targetExponent = targetExponent;
        this.targetFalloff = targetFalloff;
    }

    /// <summary>Shows the dotted frame over <paramref name="rect"/> (screen pixels).</summary>
    public void SetTargetRect(Rect rect)
    {
        TargetRect = rect;
        dimming?.SetTarget(rect, targetExponent, targetFalloff);
        var a = AnchorsOf(rect, Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
        Place(frame, new Vector2(a.MinX, a.MinY), new Vector2(a.MaxX, a.MaxY));
        frame?.GameObject.SetActive(DottedFrameState != TutorialDottedFrameState.Hidden);
    }

    public void HideTargetRect()
    {
        TargetRect = null;
        dimming?.SetTarget(null, 0f, 0f);
        frame?.GameObject.SetActive(false);
    }

    public void SetDottedFrame(TutorialDottedFrameState state)
    {
        DottedFrameState = state;
        frame?.GameObject.SetActive(state != TutorialDottedFrameState.Hidden && TargetRect != null);
    }

    public void SetPointerState(TutorialPointerState state)
    {
        PointerState = state;
        pointer?.GameObject.SetActive(state != TutorialPointerState.Hidden);
    }

    /// <summary>The pointer's path: a straight line from <paramref name="from"/> to <paramref name="to"/> (screen pixels).</summary>
    public void ConfigureLinearAnimation(Vector2 from, Vector2 to)
    {
        pathFrom = from;
        pathTo = to;
        parabolic = false;
    }

    /// <summary>The pointer's path: an arc rising above the line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void ConfigureParabolicAnimation(Vector2 from, Vector2 to)
    {
        pathFrom = from;
        pathTo = to;
        parabolic = true;
    }

    /// <summary>Starts the pointer along its path, repeating every <paramref name="seconds"/> (0: it stands at the start).</summary>
    public void StartAnimation(float seconds)
    {
        pathSeconds = seconds > 0f ? seconds : 0f;
        pathTime = 0f;
        MovePointer();
    }

    /// <summary>Where the pointer stands at <paramref name="t"/> (0 to 1) along a path.</summary>
    public static Vector2 PathPoint(Vector2 from, Vector2 to, bool parabolic, float t)
    {
        t = FloatMath.Clamp01(t);
        var point = from + (to - from) * t;
        if (parabolic)
            point.Y += 4f * t * (1f - t) * ArcHeight * (to - from).Length;
        return point;
    }

    /// <summary>Stands the pointer still at <paramref name="point"/> (screen pixels), turned by <paramref name="rotation"/> degrees.</summary>
    public void PositionPointer(Vector2 point, float rotation)
    {
        pathFrom = pathTo = point;
        parabolic = false;
        pathSeconds = 0f;
        pathTime = 0f;
        PointerRotation = rotation;
        MovePointer();
    }

    /// <summary>Fades the opacity to <paramref name="value"/> over <paramref name="seconds"/> of real time (0: at once); the same fade again goes on as it was.</summary>
    public void CrossfadeAlpha(float value, float seconds)
    {
        value = FloatMath.Clamp01(value);
        if (!(seconds > 0f))
        {
            fadeSeconds = 0f;
            SetOpacity(value);
            return;
        }

        if (fadeSeconds > 0f && fadeTo == value)
            return;
        if (fadeSeconds <= 0f && opacity == value)
            return;
        fadeFrom = opacity;
        fadeTo = value;
        fadeSeconds = seconds;
        fadeTime = 0f;
    }

    public void SetIsFailing(bool value)
    {
        if (isFailing == value)
            return;
        isFailing = value;
        ApplyColour();
    }

    /// <summary>
    /// Whether the overlay darkens a screen rectangle now: it shows with some opacity and the rectangle's centre lies
    /// in neither cut-out. While a card of the hand is singled out, every other card of the hand is dimmed.
    /// </summary>
    public bool Dims(Rect screenRect)
    {
        if (!GameObject.ActiveInHierarchy || !(opacity > 0f))
            return false;
        var centre = screenRect.Center;
        return !(FocusRect is { } focus && focus.Contains(centre)) && !(TargetRect is { } target && target.Contains(centre));
    }

    /// <summary>The dimming's opacity (0 to 1).</summary>
    public void SetOpacity(float value)
    {
        fadeSeconds = 0f;
        opacity = FloatMath.Clamp01(value);
        ApplyColour();
    }

    void ApplyColour()
    {
        // The bands only catch touches; the dimming draws. Without a dimming the bands draw it.
        var colour = BandColour;
        if (dimming != null)
            dimming.Color = colour;
        foreach (var band in bands)
        {
            if (band?.GameObject.GetComponent<UiImage>() is { } image)
                image.Color = dimming != null ? colour.WithAlpha(0f) : colour;
        }
    }

    protected override void OnUpdate()
    {
        if (fadeSeconds > 0f)
        {
            fadeTime += Time.UnscaledDeltaTime;
            var t = FloatMath.Clamp01(fadeTime / fadeSeconds);
            opacity = fadeFrom + (fadeTo - fadeFrom) * t;
            if (t >= 1f)
                fadeSeconds = 0f;
            ApplyColour();
        }

        if (worldTarget is { } world)
        {
            HoldPointerToWorld(world);
            return;
        }

        if (pathSeconds > 0f)
            pathTime = (pathTime + Time.UnscaledDeltaTime) % pathSeconds;
        MovePointer();
    }

    void HoldPointerToWorld(Vector3 world)
    {
        if (WorldViewport.Value(world) is not { } v)
            return;
        var (anchor, rotation) = WorldPointerPlacement(v, worldBorder);
        PointerPosition = new Vector2(anchor.X * Engine.Device.ScreenWidth, anchor.Y * Engine.Device.ScreenHeight);
        PointerRotation = rotation;
        if (pointer == null)
            return;
        pointer.AnchorMin = anchor;
        pointer.AnchorMax = anchor;
        pointer.AnchoredPosition = Vector2.Zero;
    }

    void MovePointer()
    {
        var t = pathSeconds > 0f ? pathTime / pathSeconds : 0f;
        PointerPosition = PathPoint(pathFrom, pathTo, parabolic, t);
        if (pointer == null)
            return;
        float w = Engine.Device.ScreenWidth, h = Engine.Device.ScreenHeight;
        if (!(w > 0f) || !(h > 0f))
            return;
        var anchor = new Vector2(PointerPosition.X / w, PointerPosition.Y / h);
        pointer.AnchorMin = anchor;
        pointer.AnchorMax = anchor;
        pointer.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        InitializePotentialDrag = DragBegin = DragUpdate = DragEnd = ScrollUpdate = null;
        Array.Clear(bands);
        pointer = null;
        frame = null;
        focusBlocker = null;
        dimming = null;
    }
}
