namespace Orvandel.Engine;

/// <summary>A component that takes some interface event; the event system finds it on the object hit or the nearest object above it that has one.</summary>
public interface IUiEventHandler
{
}

public interface IPointerEnterHandler : IUiEventHandler
{
    void OnPointerEnter(PointerEventData data);
}

public interface IPointerExitHandler : IUiEventHandler
{
    void OnPointerExit(PointerEventData data);
}

public interface IPointerDownHandler : IUiEventHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler : IUiEventHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler : IUiEventHandler
{
    void OnPointerClick(PointerEventData data);
}

/// <summary>Told when a press may turn into a drag (a scroll view stops gliding).</summary>
public interface IInitializePotentialDragHandler : IUiEventHandler
{
    void OnInitializePotentialDrag(PointerEventData data);
}

public interface IBeginDragHandler : IUiEventHandler
{
    void OnBeginDrag(PointerEventData data);
}

public interface IDragHandler : IUiEventHandler
{
    void OnDrag(PointerEventData data);
}

public interface IEndDragHandler : IUiEventHandler
{
    void OnEndDrag(PointerEventData data);
}

/// <summary>Told when a drag ends over it.</summary>
public interface IDropHandler : IUiEventHandler
{
    void OnDrop(PointerEventData data);
}

public interface IScrollHandler : IUiEventHandler
{
    void OnScroll(PointerEventData data);
}

public interface ISelectHandler : IUiEventHandler
{
    void OnSelect(EventSystem events);
}

public interface IDeselectHandler : IUiEventHandler
{
    void OnDeselect(EventSystem events);
}

/// <summary>The selected object is told each frame it stays selected (an input field reads the keyboard here).</summary>
public interface IUpdateSelectedHandler : IUiEventHandler
{
    void OnUpdateSelected(EventSystem events);
}

/// <summary>The selected object is offered the back key (Escape) first; true when it used it.</summary>
public interface ICancelHandler : IUiEventHandler
{
    bool OnCancel(EventSystem events);
}

/// <summary>
/// What a pointer event carries: the pointer (0 for the mouse) and button, where it is and how far it moved, where
/// it went down and what it went down on, what it is over, what it drags, the wheel, and the click count.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>Screen pixels, origin lower left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches (y; positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>What the pointer is over (the graphic's object), or null.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (its down or click handler), or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The graphic's object hit at the press.</summary>
    public GameObject? PressRaycastObject { get; internal set; }

    /// <summary>The object that takes the drag, or null.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether releasing now would click (no drag went elsewhere).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Presses in quick succession on the same object (1 for a single click).</summary>
    public int ClickCount { get; internal set; }

    public double ClickTime { get; internal set; }

    /// <summary>Set by a handler to stop the event going further (e.g. a drag the handler refuses).</summary>
    public bool Used { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared > 0f;
}
