namespace Orvandel.Engine;

/// <summary>
/// Turns the engine's input into interface events, once per frame in the input phase, over the canvases' graphics
/// front-most first: pointer enter and exit, down, up, click, begin drag, drag (after the pointer moved
/// <see cref="DragThreshold"/> pixels from its press), end drag and drop, scroll; the selected object with its
/// select and deselect callbacks; Escape as the back key. The mouse is pointer 0 and its primary button. Each
/// button change of the frame is handled where it happened and in order, so a press and release within one
/// frame still click, and two clicks in one frame are two clicks.
/// <para>
/// Handlers are components implementing the handler interfaces (<see cref="IPointerClickHandler"/>…) on the
/// object hit or the nearest object above it that has one. A handler that throws is logged; the frame goes on.
/// </para>
/// </summary>
public sealed class EventSystem
{
    public const float DEFAULT_DRAG_THRESHOLD = 10f;

    /// <summary>Two presses on one object within this many seconds count as a double click.</summary>
    public const float MULTI_CLICK_SECONDS = 0.3f;

    readonly GameEngine engine;
    readonly UiSystem ui;
    readonly PointerEventData pointer = new();
    GameObject? selected;
    bool pressed;
    int seenLayout = -1;
    bool hasPosition;
    GameObject? lastPress;

    internal EventSystem(GameEngine engine, UiSystem ui)
    {
        this.engine = engine;
        this.ui = ui;
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = DEFAULT_DRAG_THRESHOLD;

    /// <summary>Off: no interface events at all (input still reaches the world).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The mouse's pointer (id 0) as of the last event.</summary>
    public PointerEventData Pointer => pointer;

    public GameObject? CurrentSelected => selected != null && selected.IsDestroyed ? null : selected;

    /// <summary>Whether pointer 0 is over a graphic that takes pointers.</summary>
    public bool IsPointerOverUi => pointer.PointerEnter != null;

    /// <summary>Raised when Escape goes down and the selected object did not use it (the back key).</summary>
    public event Action? BackPressed;

    /// <summary>Selects an object (or none): the old one is told it was deselected, then the new one selected.</summary>
    public void SetSelected(GameObject? target)
    {
        if (target == selected)
            return;
        var old = selected;
        selected = target;
        if (old != null && !old.IsDestroyed)
            Send<IDeselectHandler>(old, static (h, e) => h.OnDeselect(e.Events));
        if (target != null)
            Send<ISelectHandler>(target, static (h, e) => h.OnSelect(e.Events));
    }

    /// <summary>The nearest object at or above <paramref name="node"/> with an enabled component taking <typeparamref name="T"/>, or null.</summary>
    public static GameObject? HandlerOf<T>(GameObject? node)
        where T : class, IUiEventHandler
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (!n.ActiveInHierarchy)
                continue;
            for (var i = 1; i < n.ComponentCount; i++)
            {
                if (n.GetComponentAt(i) is T && n.GetComponentAt(i).live)
                    return n;
            }
        }

        return null;
    }

    internal void Process()
    {
        if (!Enabled)
            return;
        ui.EnsureLayout();
        var input = engine.Input;
        var transitions = input.ButtonTransitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.Button != PointerButton.Primary)
                continue;
            MoveTo(t.Position, force: true);
            if (t.Down)
                Press();
            else
                Release();
        }

        if (input.PointerPresent)
        {
            MoveTo(input.PointerPosition, force: false);
        }
        else if (pointer.PointerEnter != null)
        {
            ChangeHover(null);
        }

        // A button still down with no transition (it went down before the event system saw it) does nothing.
        if (pressed && !input.GetButton(PointerButton.Primary) && transitions.Count == 0)
            Release();

        if (input.WheelDelta != 0f && pointer.PointerEnter != null)
        {
            pointer.ScrollDelta = new Vector2(0f, input.WheelDelta);
            var target = HandlerOf<IScrollHandler>(pointer.PointerEnter);
            if (target != null)
                Send<IScrollHandler>(target, static (h, e) => h.OnScroll(e.Data));
            pointer.ScrollDelta = Vector2.Zero;
        }

        var current = CurrentSelected;
        if (current == null && selected != null)
            selected = null;
        if (current != null && current.ActiveInHierarchy)
            Send<IUpdateSelectedHandler>(current, static (h, e) => h.OnUpdateSelected(e.Events));

        if (input.GetKeyDown(Key.Escape))
        {
            var used = false;
            if (current != null && current.ActiveInHierarchy)
                used = Ask<ICancelHandler>(current);
            if (!used)
            {
                try
                {
                    BackPressed?.Invoke();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    void MoveTo(Vector2 position, bool force)
    {
        var delta = hasPosition ? position - pointer.Position : Vector2.Zero;
        hasPosition = true;
        pointer.Position = position;
        pointer.Delta = delta;
        if (force || delta != Vector2.Zero || seenLayout != ui.LayoutCount || (pointer.PointerEnter != null && !pointer.PointerEnter.ActiveInHierarchy))
        {
            seenLayout = ui.LayoutCount;
            var hit = ui.Raycast(position);
            ChangeHover(hit?.GameObject);
        }

        if (pressed)
            Drag();
    }

    void ChangeHover(GameObject? target)
    {
        var old = pointer.PointerEnter;
        if (old == target)
            return;
        var common = CommonAncestor(old, target);
        for (var n = old; n != null && n != common; n = n.Parent)
            Send<IPointerExitHandler>(n, static (h, e) => h.OnPointerExit(e.Data), bubble: false);
        pointer.PointerEnter = target;
        for (var n = target; n != null && n != common; n = n.Parent)
            Send<IPointerEnterHandler>(n, static (h, e) => h.OnPointerEnter(e.Data), bubble: false);
    }

    static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        for (var x = a; x != null; x = x.Parent)
        {
            for (var y = b; y != null; y = y.Parent)
            {
                if (x == y)
                    return x;
            }
        }

        return null;
    }

    void Press()
    {
        var over = pointer.PointerEnter;
        pointer.PointerId = 0;
        pointer.Button = PointerButton.Primary;
        pointer.PressPosition = pointer.Position;
        pointer.PressRaycastObject = over;
        pointer.EligibleForClick = true;
        pointer.Dragging = false;
        pointer.Used = false;
        pointer.Delta = Vector2.Zero;

        var selectTarget = HandlerOf<ISelectHandler>(over);
        if (selectTarget != selected)
            SetSelected(selectTarget);

        var press = HandlerOf<IPointerDownHandler>(over);
        if (press != null)
            Send<IPointerDownHandler>(press, static (h, e) => h.OnPointerDown(e.Data));
        else
            press = HandlerOf<IPointerClickHandler>(over);

        var now = engine.Time.UnscaledTime;
        pointer.ClickCount = press != null && press == lastPress && now - pointer.ClickTime < MULTI_CLICK_SECONDS ? pointer.ClickCount + 1 : 1;
        pointer.ClickTime = now;
        lastPress = press;
        pointer.PointerPress = press;
        pointer.PointerDrag = HandlerOf<IDragHandler>(over);
        if (pointer.PointerDrag != null)
            Send<IInitializePotentialDragHandler>(pointer.PointerDrag, static (h, e) => h.OnInitializePotentialDrag(e.Data), bubble: false);
        pressed = true;
    }

    void Drag()
    {
        var target = pointer.PointerDrag;
        if (target == null || target.IsDestroyed)
            return;
        if (!pointer.Dragging && (pointer.Position - pointer.PressPosition).LengthSquared >= DragThreshold * DragThreshold)
        {
            Send<IBeginDragHandler>(target, static (h, e) => h.OnBeginDrag(e.Data), bubble: false);
            pointer.Dragging = true;
            if (pointer.PointerPress != null && pointer.PointerPress != target)
            {
                Send<IPointerUpHandler>(pointer.PointerPress, static (h, e) => h.OnPointerUp(e.Data), bubble: false);
                pointer.EligibleForClick = false;
                pointer.PointerPress = null;
            }
        }

        if (pointer.Dragging && pointer.Delta != Vector2.Zero)
            Send<IDragHandler>(target, static (h, e) => h.OnDrag(e.Data), bubble: false);
    }

    void Release()
    {
        if (!pressed)
            return;
        pressed = false;
        var press = pointer.PointerPress;
        if (press != null && !press.IsDestroyed)
            Send<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e.Data), bubble: false);
        var clickTarget = HandlerOf<IPointerClickHandler>(pointer.PointerEnter);
        if (press != null && press == clickTarget && pointer.EligibleForClick)
            Send<IPointerClickHandler>(press, static (h, e) => h.OnPointerClick(e.Data), bubble: false);
        if (pointer.Dragging)
        {
            var drop = HandlerOf<IDropHandler>(pointer.PointerEnter);
            if (drop != null)
                Send<IDropHandler>(drop, static (h, e) => h.OnDrop(e.Data), bubble: false);
            if (pointer.PointerDrag != null && !pointer.PointerDrag.IsDestroyed)
                Send<IEndDragHandler>(pointer.PointerDrag, static (h, e) => h.OnEndDrag(e.Data), bubble: false);
        }

        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.Dragging = false;
    }

    readonly record struct Args(PointerEventData Data, EventSystem Events);

    // Calls every enabled handler of T on the object (not its parents: callers find the target first).
    void Send<T>(GameObject target, Action<T, Args> call, bool bubble = false)
        where T : class, IUiEventHandler
    {
        var args = new Args(pointer, this);
        for (var i = 1; i < target.ComponentCount; i++)
        {
            if (target.GetComponentAt(i) is not T handler || !target.GetComponentAt(i).live)
                continue;
            try
            {
                call(handler, args);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    bool Ask<T>(GameObject target)
        where T : class, ICancelHandler
    {
        var used = false;
        for (var i = 1; i < target.ComponentCount; i++)
        {
            if (target.GetComponentAt(i) is not T handler || !target.GetComponentAt(i).live)
                continue;
            try
            {
                used |= handler.OnCancel(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        return used;
    }
}
