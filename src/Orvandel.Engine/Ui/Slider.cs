/*
 * Turns pointer presses and drags into a number and shows that number by writing the anchors of a
 * fill or handle rectangle. In both controls a pointer event reaches FollowPointer, which converts
 * the screen position to a fraction of the track and assigns it through a property to Set; Set
 * limits the value, stops if nothing changed, and otherwise updates the anchors before notifying.
 * Pressed and interactable state comes from Selectable, so the overrides call their base first. A
 * Scrollbar can also be tied to a ScrollView, which sets linkedView and linkedAxis, receives the
 * bar's notified changes and answers through SetValueWithoutNotify, so the two do not call each
 * other endlessly.
 */
namespace Orvandel.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers with
/// <see cref="WholeNumbers"/>), set by pressing or dragging along it. It drives the anchors of
/// <see cref="FillRect"/> (from the start to the value) and <see cref="HandleRect"/> (at the value) in their
/// parents; the pointer is read against the handle's (else the fill's, else its own) parent rectangle.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    float min;
    float max = 1f;
    float value;
    bool wholeNumbers;
    SliderDirection direction;
    RectTransform? fillRect;
    RectTransform? handleRect;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public UiEvent DragBegan { get; private set; } = new();

    public UiEvent DragEnded { get; private set; } = new();

    /// <summary>
    /// The stored value is re-limited at once, so set the range before the value: with the default
    /// 0..1, Value = 50 is kept as 1 and a later MaxValue = 100 leaves it at 1. Visuals runs even
    /// when Set returns early, because the same value sits elsewhere in a new range.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, notify: true); Visuals(); } }

    public float MaxValue { get => max; set { max = value; Set(this.value, notify: true); Visuals(); } }

    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, notify: true); Visuals(); } }

    public SliderDirection Direction { get => direction; set { direction = value; Visuals(); } }

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; Visuals(); } }

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; Visuals(); } }

    public float Value { get => value; set => Set(value, notify: true); }

    public float NormalizedValue
    {
        // An empty range has no span to divide by, so it reads as 0.
        get => FloatMath.Approximately(min, max) ? 0f : FloatMath.InverseLerp(min, max, value);
        // Here value is the incoming fraction, not the field; with a range of 10..20, 0.25 becomes
        // 12.5 and then passes through Set's rounding and notification.
        set => Value = FloatMath.Lerp(min, max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        // Ordering the two ends keeps the clamp valid while MinValue is above MaxValue, as can
        // happen between two property sets.
        var clamped = FloatMath.Clamp(v, MathF.Min(min, max), MathF.Max(min, max));
        if (wholeNumbers)
            clamped = MathF.Round(clamped);
        if (clamped == value)
            return;
        value = clamped;
        Visuals();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Turns the value into anchors along one axis, leaving the other axis at 0..1. At a normalised
    /// 0.25 the fill spans 0..0.25 and the handle sits at 0.25; reversed, the fill spans 0.75..1
    /// and the handle sits at 0.75.
    /// </summary>
    void Visuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (fillRect != null)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            if (Reversed)
                amin[axis] = 1f - n;
            else
                amax[axis] = n;
            fillRect.AnchorMin = amin;
            fillRect.AnchorMax = amax;
        }

        if (handleRect != null)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            amin[axis] = amax[axis] = Reversed ? 1f - n : n;
            handleRect.AnchorMin = amin;
            handleRect.AnchorMax = amax;
        }
    }

    RectTransform? Track => handleRect?.ParentRect ?? fillRect?.ParentRect ?? GameObject.GetComponent<RectTransform>();

    void FollowPointer(Vector2 position)
    {
        var track = Track;
        if (track == null)
            return;
        var r = track.ScreenRect;
        var axis = Axis;
        var t = axis == 0 ? FloatMath.InverseLerp(r.XMin, r.XMax, position.X) : FloatMath.InverseLerp(r.YMin, r.YMax, position.Y);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        // The base call returns nothing about whether it accepted the press, so interactability is
        // tested again before the value moves.
        if (data.Button == PointerButton.Primary && IsActiveAndEnabled && IsInteractable())
            FollowPointer(data.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData data)
    {
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (IsInteractable())
            DragBegan.Invoke();
    }

    public void OnDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary && IsActiveAndEnabled && IsInteractable())
            FollowPointer(data.Position);
    }

    public void OnEndDrag(PointerEventData data) => DragEnded.Invoke();

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Visuals();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Gives the clone events of its own, so its changes do not reach listeners added to the
        // source.
        OnValueChanged = new UiEvent<float>();
        DragBegan = new UiEvent();
        DragEnded = new UiEvent();
    }
}

/// <summary>
/// A handle of <see cref="Size"/> (a fraction of the track) at <see cref="Value"/> (0..1) along the track, moved
/// by dragging it or pressing beside it; <see cref="NumberOfSteps"/> above 1 snaps the value. A scroll view links
/// its position to one.
/// </summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    float value;
    float size = 0.2f;
    int steps;
    SliderDirection direction = SliderDirection.BottomToTop;
    RectTransform? handleRect;
    /// <summary>
    /// Pointer position minus handle centre at the moment of the press, in screen coordinates;
    /// FollowPointer subtracts it so a grabbed handle does not jump to centre itself on the
    /// pointer.
    /// </summary>
    Vector2 grabOffset;
    internal ScrollView? linkedView;
    internal int linkedAxis;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; Visuals(); } }

    public SliderDirection Direction { get => direction; set { direction = value; Visuals(); } }

    public float Value { get => value; set => Set(value, notify: true); }

    /// <summary>
    /// Resizing keeps Value and raises no event; only the handle's anchors change.
    /// </summary>
    public float Size { get => size; set { size = FloatMath.Clamp01(value); Visuals(); } }

    public int NumberOfSteps { get => steps; set { steps = Math.Max(0, value); Set(this.value, notify: true); } }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        var clamped = FloatMath.Clamp01(v);
        // N steps give N - 1 equal gaps including both ends: with 5 steps, 0.3 becomes 1.2, rounds
        // to 1 and is stored as 0.25. Zero or one step leaves the value continuous.
        if (steps > 1)
            clamped = MathF.Round(clamped * (steps - 1)) / (steps - 1);
        if (clamped == value)
            return;
        value = clamped;
        Visuals();
        if (notify)
        {
            // The view moves before listeners run, and it may write its own resulting position
            // back into value, so the event reports the field as it stands afterwards.
            linkedView?.FromScrollbar(linkedAxis, value);
            OnValueChanged.Invoke(value);
        }
    }

    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Visuals()
    {
        if (handleRect == null)
            return;
        var axis = Axis;
        // The handle's start can only travel over what its size leaves free: size 0.2 and value
        // 0.25 give 0.2..0.4, or 0.6..0.8 when reversed.
        var start = value * (1f - size);
        if (Reversed)
            start = 1f - size - start;
        var amin = Vector2.Zero;
        var amax = Vector2.One;
        amin[axis] = start;
        amax[axis] = start + size;
        handleRect.AnchorMin = amin;
        handleRect.AnchorMax = amax;
    }

    RectTransform? Track => handleRect?.ParentRect ?? GameObject.GetComponent<RectTransform>();

    public void OnInitializePotentialDrag(PointerEventData data)
    {
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (!IsInteractable() || handleRect == null)
            return;
        var h = handleRect.ScreenRect;
        // Must be set before FollowPointer uses it; a press beside the handle clears any earlier
        // offset, so the handle centres on the pointer as far as the track allows.
        grabOffset = h.Contains(data.Position) ? data.Position - h.Center : Vector2.Zero;
        if (!h.Contains(data.Position))
            FollowPointer(data.Position);
    }

    public void OnBeginDrag(PointerEventData data)
    {
    }

    public void OnDrag(PointerEventData data)
    {
        if (IsInteractable())
            FollowPointer(data.Position);
    }

    void FollowPointer(Vector2 position)
    {
        var track = Track;
        if (track == null)
            return;
        var r = track.ScreenRect;
        var axis = Axis;
        var p = position - grabOffset;
        // Distance the handle's centre can travel; a handle filling the track has none, and
        // returning avoids a division by zero.
        var length = (axis == 0 ? r.Width : r.Height) * (1f - size);
        if (length <= 0f)
            return;
        // Half the handle is taken off because its centre starts that far in: on a 200 wide track
        // with size 0.2, a pointer 100 from the start gives 80 of 160, so 0.5.
        var handleCentreFromStart = (axis == 0 ? p.X - r.XMin : p.Y - r.YMin) - (axis == 0 ? r.Width : r.Height) * size * 0.5f;
        var t = FloatMath.Clamp01(handleCentreFromStart / length);
        Value = Reversed ? 1f - t : t;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Visuals();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        OnValueChanged = new UiEvent<float>();
    }
}
