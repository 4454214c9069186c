using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// A sideways drag over the store's tiles turns the category: the tiles follow the pointer while it is held, and on
/// release a drag longer than <see cref="SwapThreshold"/> of the page's width moves one category in its direction
/// (to the left, the next one), a shorter one springs back (<see cref="StoreLayoutRules.Snap"/>). A press that turns
/// into a drag buys nothing.
/// </summary>
public sealed class StoreSwipe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The share of the page's width past which a released drag turns the category.</summary>
    public const float SwapThreshold = 0.2f;

    RectTransform? rect;
    Vector2 rest;
    float dragged;

    /// <summary>Told where the drag settles: the category index to show.</summary>
    public Action<int>? Settled { get; set; }

    /// <summary>The category on show and how many there are, asked as a drag ends.</summary>
    public Func<(int Current, int Count)>? Pages { get; set; }

    public bool Dragging { get; private set; }

    public void OnBeginDrag(PointerEventData data)
    {
        rect ??= GameObject.GetComponent<RectTransform>();
        if (rect == null)
            return;
        Dragging = true;
        rest = rect.AnchoredPosition;
        dragged = 0f;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!Dragging || rect == null)
            return;
        dragged += data.Delta.X / (rect.UnitScale.X > 0f ? rect.UnitScale.X : 1f);
        rect.AnchoredPosition = new Vector2(rest.X + dragged, rest.Y);
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (!Dragging || rect == null)
            return;
        Dragging = false;
        rect.AnchoredPosition = rest;
        var width = rect.Rect.Width;
        if (width <= 0f || Pages?.Invoke() is not var (current, count))
            return;
        // Dragged to the left brings the next page.
        var pages = -dragged / width;
        var (index, _) = StoreLayoutRules.Snap(current, count, pages, SwapThreshold);
        if (index != current)
            Settled?.Invoke(index);
    }
}
