using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// A button that can also be dragged (beside a <see cref="Button"/> on its object, which does its own click
/// handling first): it passes click, press, release, deselect, drag start and drag on to whichever of its six
/// events a user has set. No click block, frame check or click sound applies to it.
/// </summary>
public sealed class FluidDragButton : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IDeselectHandler, IBeginDragHandler, IDragHandler
{
    public UiEvent<PointerEventData>? OnPointerClickEvent { get; set; }

    public UiEvent<PointerEventData>? OnPointerDownEvent { get; set; }

    public UiEvent<PointerEventData>? OnPointerUpEvent { get; set; }

    public UiEvent<EventSystem>? OnDeselectEvent { get; set; }

    public UiEvent<PointerEventData>? OnBeginDragEvent { get; set; }

    public UiEvent<PointerEventData>? OnDragEvent { get; set; }

    /// <summary>The first <see cref="FluidText"/> in the button and its children shows <paramref name="buttonText"/> (no refit).</summary>
    public void SetText(string buttonText)
    {
        var label = GameObject.GetComponentInChildren<FluidText>(includeInactive: true);
        if (label != null && label.Text != buttonText)
            label.Text = buttonText;
    }

    public void OnPointerClick(PointerEventData data) => OnPointerClickEvent?.Invoke(data);

    public void OnPointerDown(PointerEventData data) => OnPointerDownEvent?.Invoke(data);

    public void OnPointerUp(PointerEventData data) => OnPointerUpEvent?.Invoke(data);

    public void OnDeselect(EventSystem events) => OnDeselectEvent?.Invoke(events);

    public void OnBeginDrag(PointerEventData data) => OnBeginDragEvent?.Invoke(data);

    public void OnDrag(PointerEventData data) => OnDragEvent?.Invoke(data);

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        OnPointerClickEvent = OnPointerDownEvent = OnPointerUpEvent = OnBeginDragEvent = OnDragEvent = null;
        OnDeselectEvent = null;
    }
}

/// <summary>
/// Scales the interface's drag threshold by the screen's density when it starts, so a drag needs the same finger
/// travel on a dense screen: above <see cref="DefaultDpi"/> the threshold grows by density / 160 (whole pixels).
/// </summary>
public sealed class FluidDragThresholdAdjuster : Component
{
    public const float DefaultDpi = 160f;

    /// <summary>The threshold at a density: unchanged up to <see cref="DefaultDpi"/>, else scaled and truncated.</summary>
    public static float AdjustedThreshold(float threshold, float dpi)
    {
        var factor = dpi / DefaultDpi;
        return factor > 1f ? (int)(factor * threshold) : threshold;
    }

    protected override void OnStarted()
    {
        var events = Engine.Ui.Events;
        events.DragThreshold = AdjustedThreshold(events.DragThreshold, Engine.Device.Dpi);
    }
}
