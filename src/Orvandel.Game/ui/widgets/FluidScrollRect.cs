using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The framework's scroll view: timed, eased scrolls to a normalized position (ending with
/// <see cref="OnScrollFinished"/>), drag begin and end events that carry the view, and pinned rows that stick to the
/// viewport's top or bottom while the vertical position lies strictly inside their range and go back to their place
/// outside it. The per-frame step runs from the game loop's update event while the view is enabled; tests drive it
/// through <see cref="Step"/>.
/// </summary>
public class FluidScrollRect : ScrollView
{
    public enum ScrollDirection { Horizontal = 0, Vertical = 1 }

    public const UiEasing DefaultEasing = UiEasing.QuadInOut;

    readonly List<PinnedElement> pinnedElements = new();
    bool registered;
    bool tweenRunning;
    float tweenFrom;
    float tweenTo;
    float tweenDuration;
    float tweenElapsed;
    UiEasing tweenEasing = DefaultEasing;
    ScrollDirection scrollDirection;

    /// <summary>Sent once when a timed scroll ends (not when the view is disabled during it).</summary>
    public UiEvent OnScrollFinished { get; } = new();

    public UiEvent<FluidScrollRect> OnDragBegin { get; } = new();

    public UiEvent<FluidScrollRect> OnDragEnd { get; } = new();

    /// <summary>A timed scroll is under way.</summary>
    public bool Scrolling { get; set; }

    /// <summary>A drag is under way.</summary>
    public bool Dragging { get; set; }

    public IReadOnlyList<PinnedElement> PinnedElements => pinnedElements;

    public void ScrollToPosition(ScrollDirection direction, float position, float duration, UiEasing? easing = null)
    {
        tweenFrom = direction == ScrollDirection.Vertical ? VerticalNormalizedPosition : HorizontalNormalizedPosition;
        tweenTo = Math.Clamp(position, 0f, 1f);
        tweenDuration = Math.Max(0f, duration);
        tweenElapsed = 0f;
        tweenEasing = easing ?? DefaultEasing;
        tweenRunning = true;
        scrollDirection = direction;
        Scrolling = true;
    }

    public void ScrollToRight(float duration, UiEasing? easing = null) => ScrollToPosition(ScrollDirection.Horizontal, 1f, duration, easing);
    public void ScrollToLeft(float duration, UiEasing? easing = null) => ScrollToPosition(ScrollDirection.Horizontal, 0f, duration, easing);
    public void ScrollToTop(float duration, UiEasing? easing = null) => ScrollToPosition(ScrollDirection.Vertical, 1f, duration, easing);
    public void ScrollToBottom(float duration, UiEasing? easing = null) => ScrollToPosition(ScrollDirection.Vertical, 0f, duration, easing);

    /// <summary>The easing used by the running or last timed scroll.</summary>
    public UiEasing CurrentEasing => tweenEasing;

    public void PinElementToScreen(RectTransform element, float pinLocation, float topRange, float bottomRange, Action? onPinEnd = null) =>
        pinnedElements.Add(new PinnedElement(element, pinLocation, topRange, bottomRange, onPinEnd));

    public void PinElementToTop(RectTransform element, float topRange, float bottomRange, Action? onPinEnd = null) =>
        PinElementToScreen(element, 1f, topRange, bottomRange, onPinEnd);

    public void PinElementToBottom(RectTransform element, float topRange, float bottomRange, Action? onPinEnd = null) =>
        PinElementToScreen(element, 0f, topRange, bottomRange, onPinEnd);

    /// <summary>Every pinned row goes back to its place, then no row is registered any more.</summary>
    public void ClearPinnedElements()
    {
        foreach (var entry in pinnedElements)
            if (entry.Pinned)
                entry.ReturnToParent();
        pinnedElements.Clear();
    }

    /// <summary>
    /// One frame: advances the timed scroll (the step in which it ends writes the target, so the view stops exactly
    /// there), sends the finish event once, then pins or returns the registered rows.
    /// </summary>
    public virtual void Step(float deltaSeconds)
    {
        if (tweenRunning)
        {
            tweenElapsed += Math.Max(0f, deltaSeconds);
            var t = tweenDuration <= 0f ? 1f : Math.Min(1f, tweenElapsed / tweenDuration);
            var value = tweenFrom + (tweenTo - tweenFrom) * UiTween.Ease(tweenEasing, t);
            WriteAxis(value);
            if (t >= 1f)
                tweenRunning = false;
        }
        else if (Scrolling)
        {
            Scrolling = false;
            OnScrollFinished.Invoke();
        }

        UpdatePinned();
    }

    void WriteAxis(float value)
    {
        if (scrollDirection == ScrollDirection.Vertical)
            VerticalNormalizedPosition = value;
        else
            HorizontalNormalizedPosition = value;
    }

    void UpdatePinned()
    {
        if (pinnedElements.Count == 0)
            return;
        var p = VerticalNormalizedPosition;
        var container = Viewport ?? GameObject.GetComponent<RectTransform>();
        foreach (var entry in pinnedElements.ToArray())
        {
            if (entry?.Element == null || !entry.Element.GameObject.ActiveInHierarchy)
                continue;
            if ((p < entry.BottomRange || p > entry.TopRange) && entry.Pinned)
                entry.ReturnToParent();
            else if (p > entry.BottomRange && p < entry.TopRange && !entry.Pinned && container != null)
                entry.PinElement(container);
        }
    }

    public override void OnBeginDrag(PointerEventData data)
    {
        base.OnBeginDrag(data);
        Dragging = true;
        OnDragBegin.Invoke(this);
    }

    public override void OnEndDrag(PointerEventData data)
    {
        Dragging = false;
        base.OnEndDrag(data);
        OnDragEnd.Invoke(this);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!registered)
        {
            GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
            registered = true;
        }
    }

    protected override void OnDisabled()
    {
        Scrolling = false;
        tweenRunning = false;
        base.OnDisabled();
        if (registered)
        {
            GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
            registered = false;
        }
    }

    void OnUpdate(object? sender, GameLoopEventArgs e) => Step(e.DeltaTimeMS);
}

/// <summary>A row that sticks to the viewport's edge while the list's vertical position lies inside its range.</summary>
public sealed class PinnedElement
{
    readonly RectTransform? originalParent;
    readonly int originalChildIndex;
    readonly Vector2 originalPosition;
    readonly float originalVerticalPivot;
    readonly Vector2 originalAnchorMin;
    readonly Vector2 originalAnchorMax;
    readonly Vector2 originalSizeDelta;
    readonly float pinLocation;

    public PinnedElement(RectTransform element, float pinLocation, float topRange, float bottomRange, Action? onPinEnd)
    {
        Element = element;
        this.pinLocation = pinLocation;
        TopRange = topRange;
        BottomRange = bottomRange;
        OnPinEnd = onPinEnd;
        originalParent = element.ParentRect;
        originalChildIndex = element.Transform.SiblingIndex;
        originalPosition = element.AnchoredPosition;
        originalVerticalPivot = element.Pivot.Y;
        originalAnchorMin = element.AnchorMin;
        originalAnchorMax = element.AnchorMax;
        originalSizeDelta = element.SizeDelta;
    }

    public RectTransform Element { get; set; }
    public float TopRange { get; set; }
    public float BottomRange { get; set; }
    public Action? OnPinEnd { get; set; }
    public bool Pinned { get; set; }

    /// <summary>
    /// Moves the row under the container, its edge (pivot y = pin location) on its anchor. A row stretched over its
    /// parent (the contents of a row, drawn over all of it) would stretch over the container instead: it keeps the
    /// size and the place across it had when last laid out, anchored to the container's pinned edge.
    /// </summary>
    public void PinElement(RectTransform container)
    {
        var stretched = Element.AnchorMin != Element.AnchorMax;
        var size = new Vector2(Element.Rect.Width, Element.Rect.Height);
        var scale = Element.UnitScale;
        var left = scale.X != 0f ? (Element.ScreenRect.X - container.ScreenRect.X) / scale.X : 0f;
        Element.GameObject.SetParent(container.GameObject, true);
        if (stretched)
        {
            Element.AnchorMin = new Vector2(0f, pinLocation);
            Element.AnchorMax = new Vector2(0f, pinLocation);
            Element.SizeDelta = size;
            Element.AnchoredPosition = new Vector2(left + Element.Pivot.X * size.X, 0f);
        }
        else
        {
            Element.AnchoredPosition = new Vector2(Element.AnchoredPosition.X, 0f);
        }

        Element.Pivot = new Vector2(Element.Pivot.X, pinLocation);
        Pinned = true;
    }

    /// <summary>Puts the row back where it was recorded and tells its owner.</summary>
    public void ReturnToParent()
    {
        Element.Pivot = new Vector2(Element.Pivot.X, originalVerticalPivot);
        Element.GameObject.SetParent(originalParent?.GameObject, true);
        Element.AnchorMin = originalAnchorMin;
        Element.AnchorMax = originalAnchorMax;
        Element.SizeDelta = originalSizeDelta;
        Element.Transform.SiblingIndex = originalChildIndex;
        Element.AnchoredPosition = originalPosition;
        OnPinEnd?.Invoke();
        Pinned = false;
    }
}
