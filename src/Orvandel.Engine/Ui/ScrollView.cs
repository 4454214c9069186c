namespace Orvandel.Engine;

public enum ScrollMovement
{
    /// <summary>The content may be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges, resisting more the further it goes, and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Moves its <see cref="Content"/> inside its <see cref="Viewport"/> (its own rectangle when not set) by dragging
/// and the wheel: the content glides on after a drag (<see cref="Inertia"/>, slowing by
/// <see cref="DecelerationRate"/> a second) and, when elastic, springs back inside its edges over about
/// <see cref="Elasticity"/> seconds. Time is the unscaled frame time, so it runs the same under the fake clock and
/// when the game is paused. <see cref="NormalizedPosition"/> is 0..1 per axis (0 left and bottom). The drag
/// handlers are virtual so a list that also drags its items can take the drag first.
/// </summary>
public class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    RectTransform? content;
    RectTransform? viewport;
    Scrollbar? horizontalBar;
    Scrollbar? verticalBar;
    Vector2 velocity;
    Vector2 pointerStart;
    Vector2 contentStart;
    Vector2 previousPosition;
    Vector2 lastNormalized = new(float.NaN, float.NaN);
    bool dragging;
    bool scrolling;
    bool moving;

    public RectTransform? Content { get => content; set => content = value; }

    public RectTransform? Viewport { get => viewport; set => viewport = value; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>About how long, in seconds, elastic content takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The part of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units a wheel notch moves the content.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Units per second the content glides at.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>Raised when a drag of the content begins.</summary>
    public UiEvent OnDragBeginEvent { get; private set; } = new();

    /// <summary>Raised once when the content comes to rest after a drag, a glide, a spring back or the wheel.</summary>
    public UiEvent OnScrollFinishedEvent { get; private set; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalBar;
        set
        {
            if (horizontalBar != null)
                horizontalBar.linkedView = null;
            horizontalBar = value;
            if (value != null)
            {
                value.linkedView = this;
                value.linkedAxis = 0;
            }
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalBar;
        set
        {
            if (verticalBar != null)
                verticalBar.linkedView = null;
            verticalBar = value;
            if (value != null)
            {
                value.linkedView = this;
                value.linkedAxis = 1;
            }
        }
    }

    internal void FromScrollbar(int axis, float value) => SetNormalized(axis, value);

    RectTransform? View => viewport ?? owner?.GetComponent<RectTransform>();

    public Vector2 NormalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(0, value); }

    public float VerticalNormalizedPosition { get => Normalized(1); set => SetNormalized(1, value); }

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Moves the content by <paramref name="delta"/> without it counting as scrolling: a drag under way goes on from
    /// the moved place and the move adds no speed. Content that grew or shrank before the view keeps the view on
    /// what it showed.
    /// </summary>
    public void ShiftContent(Vector2 delta)
    {
        if (content == null)
            return;
        content.AnchoredPosition += delta;
        contentStart += delta;
        previousPosition += delta;
    }

    void Fresh() => owner?.Scene.Engine.Ui.EnsureLayout();

    // Content and view in screen pixels; content stretched to at least the view's size around its pivot.
    bool Bounds(out Rect view, out Rect bounds, out Vector2 unit)
    {
        view = bounds = default;
        unit = Vector2.One;
        var v = View;
        if (content == null || v == null)
            return false;
        view = v.ScreenRect;
        var c = content.ScreenRect;
        var parent = content.ParentRect;
        unit = parent?.UnitScale ?? Vector2.One;
        if (unit.X == 0f || unit.Y == 0f)
            return false;
        var min = c.Min;
        var max = c.Max;
        var pivot = content.Pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var excess = view.Size[axis] - (max[axis] - min[axis]);
            if (excess > 0f)
            {
                min[axis] -= excess * pivot[axis];
                max[axis] += excess * (1f - pivot[axis]);
            }
        }

        bounds = Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
        return true;
    }

    /// <summary>The move in units that would bring content moved by <paramref name="delta"/> units back inside its edges.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || !Bounds(out var view, out var bounds, out var unit))
            return Vector2.Zero;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical)
                continue;
            var min = bounds.Min[axis] + delta[axis] * unit[axis];
            var max = bounds.Max[axis] + delta[axis] * unit[axis];
            if (min > view.Min[axis] + 0.001f)
                offset[axis] = (view.Min[axis] - min) / unit[axis];
            else if (max < view.Max[axis] - 0.001f)
                offset[axis] = (view.Max[axis] - max) / unit[axis];
        }

        return offset;
    }

    /// <summary>How far content dragged <paramref name="overStretching"/> past its edge shows, in a view of <paramref name="viewSize"/>.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    float Normalized(int axis)
    {
        Fresh();
        if (!Bounds(out var view, out var bounds, out _))
            return 0f;
        var room = bounds.Size[axis] - view.Size[axis];
        if (room <= 0.001f)
            return view.Min[axis] > bounds.Min[axis] ? 1f : 0f;
        return (view.Min[axis] - bounds.Min[axis]) / room;
    }

    internal void SetNormalized(int axis, float value)
    {
        Fresh();
        if (content == null || !Bounds(out var view, out var bounds, out var unit))
            return;
        var room = bounds.Size[axis] - view.Size[axis];
        var wantedMin = view.Min[axis] - value * room;
        var move = (wantedMin - bounds.Min[axis]) / unit[axis];
        if (MathF.Abs(move) < 0.0001f)
            return;
        var p = content.AnchoredPosition;
        p[axis] += move;
        content.AnchoredPosition = p;
        velocity[axis] = 0f;
        Fresh();
        Changed();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary)
            velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Primary || !IsActiveAndEnabled || content == null)
            return;
        Fresh();
        pointerStart = data.Position;
        contentStart = content.AnchoredPosition;
        dragging = true;
        moving = true;
        OnDragBeginEvent.Invoke();
    }

    public virtual void OnDrag(PointerEventData data)
    {
        if (!dragging || data.Button != PointerButton.Primary || !IsActiveAndEnabled || content == null)
            return;
        Fresh();
        var unit = content.ParentRect?.UnitScale ?? Vector2.One;
        var pointerDelta = new Vector2(unit.X != 0f ? (data.Position.X - pointerStart.X) / unit.X : 0f, unit.Y != 0f ? (data.Position.Y - pointerStart.Y) / unit.Y : 0f);
        var position = contentStart + pointerDelta;
        if (!Horizontal)
            position.X = content.AnchoredPosition.X;
        if (!Vertical)
            position.Y = content.AnchoredPosition.Y;
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic && Bounds(out var view, out _, out var u))
        {
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, view.Width / u.X);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, view.Height / u.Y);
        }

        content.AnchoredPosition = position;
        Fresh();
    }

    public virtual void OnEndDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary)
            dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || content == null)
            return;
        Fresh();
        var delta = data.ScrollDelta;
        // The wheel scrolls a vertical list; a horizontal one takes it along x.
        if (Vertical && !Horizontal)
        {
            delta.Y = -delta.Y;
        }
        else if (Horizontal && !Vertical)
        {
            delta.X = delta.Y;
            delta.Y = 0f;
        }
        else
        {
            delta.Y = -delta.Y;
        }

        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == ScrollMovement.Clamped)
            position += CalculateOffset(position - content.AnchoredPosition);
        content.AnchoredPosition = position;
        scrolling = true;
        moving = true;
        Fresh();
    }

    protected override void OnLateUpdate()
    {
        if (content == null)
            return;
        var dt = GameObject.Scene.Engine.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                if (MovementType == ScrollMovement.Elastic && offset[axis] != 0f)
                {
                    var speed = velocity[axis];
                    var smooth = scrolling ? Elasticity * 3f : Elasticity;
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1f)
                        speed = 0f;
                    velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(velocity[axis]) < 1f)
                        velocity[axis] = 0f;
                    position[axis] += velocity[axis] * dt;
                }
                else
                {
                    velocity[axis] = 0f;
                }
            }

            if (MovementType == ScrollMovement.Clamped)
                position += CalculateOffset(position - content.AnchoredPosition);
            content.AnchoredPosition = position;
            Fresh();
        }

        if (dragging && Inertia && dt > 0f)
        {
            var fresh = (content.AnchoredPosition - previousPosition) * (1f / dt);
            velocity = Vector2.Lerp(velocity, fresh, dt * 10f);
        }

        if (content.AnchoredPosition != previousPosition)
        {
            previousPosition = content.AnchoredPosition;
            Changed();
        }

        scrolling = false;
        if (moving && !dragging && velocity == Vector2.Zero && CalculateOffset(Vector2.Zero) == Vector2.Zero)
        {
            moving = false;
            OnScrollFinishedEvent.Invoke();
        }
    }

    void Changed()
    {
        var n = NormalizedPosition;
        if (n == lastNormalized)
            return;
        lastNormalized = n;
        horizontalBar?.SetValueWithoutNotify(n.X);
        verticalBar?.SetValueWithoutNotify(n.Y);
        if (Bounds(out var view, out var bounds, out _))
        {
            if (horizontalBar != null)
                horizontalBar.Size = bounds.Width > 0f ? FloatMath.Clamp01(view.Width / bounds.Width) : 1f;
            if (verticalBar != null)
                verticalBar.Size = bounds.Height > 0f ? FloatMath.Clamp01(view.Height / bounds.Height) : 1f;
        }

        OnValueChanged.Invoke(n);
    }

    /// <summary>Moves towards a target like a critically damped spring taking about <paramref name="smoothTime"/> seconds.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = deltaTime > 0f ? (output - originalTo) / deltaTime : 0f;
        }

        return output;
    }

    protected override void OnEnabled()
    {
        // Made from a template, it scrolls its child named "Content".
        content ??= GameObject.FindChild("Content")?.GetComponent<RectTransform>();
        if (content != null)
            previousPosition = content.AnchoredPosition;
    }

    protected override void OnDisabled()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void OnCloned(Component source)
    {
        OnValueChanged = new UiEvent<Vector2>();
        OnDragBeginEvent = new UiEvent();
        OnScrollFinishedEvent = new UiEvent();
    }
}
