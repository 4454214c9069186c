namespace Orvandel.Engine;

public enum SelectionState
{
    Normal,
    /// <summary>The pointer is over it.</summary>
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>How a selectable shows its state on its <see cref="Selectable.TargetGraphic"/>.</summary>
public enum SelectableTransition
{
    None,
    /// <summary>The graphic is tinted by the state's colour (<see cref="Selectable.Colors"/>).</summary>
    ColorTint,
    /// <summary>An image shows the state's sprite (<see cref="Selectable.Sprites"/>; its own sprite when normal).</summary>
    SpriteSwap,
}

/// <summary>The tint of each state, times <see cref="Multiplier"/>.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float Multiplier = 1f)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => (state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    }) * Multiplier;
}

/// <summary>The sprite of each state for a sprite swap; null keeps the image's own sprite.</summary>
public sealed record SpriteState(UiSprite? Highlighted = null, UiSprite? Pressed = null, UiSprite? Selected = null, UiSprite? Disabled = null);

/// <summary>
/// The base of everything a player presses: it follows the pointer (highlighted when over, pressed while held,
/// selected once chosen) and shows the state on its <see cref="TargetGraphic"/> by a colour tint or a sprite swap.
/// It is interactable when <see cref="Interactable"/> and every canvas group above allows it; otherwise it shows
/// the disabled state and ignores pointers. State changes show at once.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool interactable = true;
    SelectableTransition transition = SelectableTransition.ColorTint;
    ColorBlock colors = ColorBlock.Default;
    SpriteState sprites = new();
    UiElement? targetGraphic;
    UiSprite? normalSprite;
    bool normalSpriteKnown;
    bool pointerInside;
    bool pointerDown;
    bool hasSelection;
    SelectionState shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
                pointerDown = false;
            Refresh();
        }
    }

    public SelectableTransition Transition { get => transition; set { transition = value; Reapply(); } }

    public ColorBlock Colors { get => colors; set { colors = value; Reapply(); } }

    public SpriteState Sprites { get => sprites; set { sprites = value ?? new(); Reapply(); } }

    void Reapply()
    {
        shown = (SelectionState)(-1);
        Refresh();
    }

    /// <summary>The graphic that shows the state (the image on the same object when not set).</summary>
    public UiElement? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetGraphic = value;
            normalSpriteKnown = false;
            shown = (SelectionState)(-1);
            Refresh();
        }
    }

    /// <summary>Interactable, and allowed by every canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || owner == null)
            return false;
        var rt = GameObject.GetComponent<RectTransform>();
        return rt == null || rt.groupInteractable;
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsPointerInside => pointerInside;

    protected bool IsPointerDown => pointerDown;

    /// <summary>Makes this the selected object of the event system.</summary>
    public void Select() => owner?.Scene.Engine.Ui.Events.SetSelected(GameObject);

    public virtual void OnPointerEnter(PointerEventData data)
    {
        pointerInside = true;
        Refresh();
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        pointerInside = false;
        Refresh();
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable())
            return;
        pointerDown = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        pointerDown = false;
        Refresh();
    }

    public virtual void OnSelect(EventSystem events)
    {
        hasSelection = true;
        Refresh();
    }

    public virtual void OnDeselect(EventSystem events)
    {
        hasSelection = false;
        Refresh();
    }

    /// <summary>Shows the current state on the target graphic (done on every change and after each layout).</summary>
    public void Refresh()
    {
        if (owner == null)
            return;
        var state = CurrentState;
        if (state == shown)
            return;
        shown = state;
        var graphic = targetGraphic ?? GameObject.GetComponent<UiElement>();
        if (graphic == null)
            return;
        switch (transition)
        {
            case SelectableTransition.ColorTint:
                graphic.Tint = colors.For(state);
                break;
            case SelectableTransition.SpriteSwap when graphic is UiImage image:
                if (!normalSpriteKnown)
                {
                    normalSprite = image.Sprite;
                    normalSpriteKnown = true;
                }

                image.Sprite = state switch
                {
                    SelectionState.Highlighted => sprites.Highlighted,
                    SelectionState.Pressed => sprites.Pressed,
                    SelectionState.Selected => sprites.Selected,
                    SelectionState.Disabled => sprites.Disabled,
                    _ => null,
                } ?? normalSprite;
                break;
        }

        OnStateShown(state);
    }

    /// <summary>Called after a new state is shown.</summary>
    protected virtual void OnStateShown(SelectionState state)
    {
    }

    protected override void OnEnabled()
    {
        UiSystem.Of(this)?.AddSelectable(this);
        shown = (SelectionState)(-1);
        Refresh();
    }

    protected override void OnDisabled()
    {
        UiSystem.Of(this)?.RemoveSelectable(this);
        pointerInside = pointerDown = false;
        if (hasSelection)
        {
            hasSelection = false;
            var events = owner?.Scene.Engine.Ui.Events;
            if (events != null && events.CurrentSelected == owner)
                events.SetSelected(null);
        }

        shown = (SelectionState)(-1);
    }

    protected override void OnCloned(Component source)
    {
        pointerInside = pointerDown = hasSelection = false;
        normalSpriteKnown = false;
        shown = (SelectionState)(-1);
    }
}
