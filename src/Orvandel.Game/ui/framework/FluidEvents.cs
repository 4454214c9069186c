using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The named messages authored events may send to their target, each an action the game registers. A message
/// name in content reaches code only through this table, never by looking a method up by its name; an unknown
/// name is logged and sends nothing.
/// </summary>
public static class FluidMessages
{
    static readonly Dictionary<string, Action<GameObject>> byName = new(StringComparer.Ordinal);

    static FluidMessages() => ProcessState.Register(byName.Clear);

    public static void Register(string name, Action<GameObject> action) => byName[name] = action;

    public static bool IsRegistered(string name) => byName.ContainsKey(name);

    /// <summary>Runs the message of that name on <paramref name="target"/>; false when there is no such message (logged).</summary>
    public static bool Send(string name, GameObject target)
    {
        if (!byName.TryGetValue(name, out var action))
        {
            Log.Warning($"interface message \"{name}\" is not one the game knows; nothing sent to {target.Name}");
            return false;
        }

        action(target);
        return true;
    }
}

/// <summary>How authored triggers and events find the widget they act on.</summary>
public static class FluidWidgetLookup
{
    /// <summary>
    /// The <typeparamref name="T"/> of <paramref name="target"/>; when it has none and carries a view loader, the one
    /// of the loader's loaded child view (never loading it); none without a target.
    /// </summary>
    public static T? Find<T>(GameObject? target) where T : Component
    {
        if (target == null)
            return null;
        if (target.GetComponent<T>() is { } own)
            return own;
        return target.GetComponent<ViewLoader>() is { IsChildLoaded: true, ChildView: { } child } ? child.GameObject.GetComponent<T>() : null;
    }
}

/// <summary>Something that happens (a click, a toggle change, an object shown or hidden) and fires <see cref="Trigger"/>.</summary>
public abstract class FluidEventTrigger : Component
{
    public BaseEvent Trigger { get; private set; } = new();

    public GameObject? TargetObject { get; set; }

    /// <summary>Whether the controller disables this component when it is made (the trigger then acts only through the controller).</summary>
    public bool CanDisable { get; set; } = true;

    protected override void OnCloned(Component source) => Trigger = new BaseEvent();

    public virtual void AttachEvent()
    {
    }

    public virtual void DeattachEvent()
    {
    }
}

/// <summary>Fires on each click of the target's button.</summary>
public sealed class FluidButtonEventTrigger : FluidEventTrigger
{
    Action? fire;

    public Button? Button => FluidWidgetLookup.Find<Button>(TargetObject);

    public override void AttachEvent()
    {
        fire ??= Trigger.SendMessage;
        Button?.OnClick.AddListener(fire);
    }

    public override void DeattachEvent()
    {
        if (fire != null)
            Button?.OnClick.RemoveListener(fire);
    }
}

/// <summary>Fires when the target's toggle switches on, off, or either, as <see cref="DesiredState"/> says.</summary>
public sealed class FluidToggleEventTrigger : FluidEventTrigger
{
    public enum ButtonState
    {
        On = 0,
        Off = 1,
        Toggle = 2,
    }

    Action<bool>? clicked;

    public ButtonState DesiredState { get; set; }

    public Toggle? Toggle => FluidWidgetLookup.Find<Toggle>(TargetObject);

    public override void AttachEvent()
    {
        clicked ??= OnClicked;
        Toggle?.OnValueChanged.AddListener(clicked);
    }

    public override void DeattachEvent()
    {
        if (clicked != null)
            Toggle?.OnValueChanged.RemoveListener(clicked);
    }

    public void OnClicked(bool on)
    {
        if (on ? DesiredState is ButtonState.On or ButtonState.Toggle : DesiredState is ButtonState.Off or ButtonState.Toggle)
            Trigger.SendMessage();
    }
}

/// <summary>Fires when the target becomes active or inactive in the scene (checked each frame), as <see cref="DesiredState"/> says.</summary>
public sealed class FluidObjectEventTrigger : FluidEventTrigger
{
    public enum ObjectState
    {
        On = 0,
        Off = 1,
        Toggle = 2,
    }

    EventHandler<GameLoopEventArgs>? check;
    bool previousState;

    public FluidObjectEventTrigger() => CanDisable = false;

    public ObjectState DesiredState { get; set; }

    public override void AttachEvent()
    {
        previousState = TargetObject?.ActiveInHierarchy ?? false;
        check ??= (_, _) => CheckObjectStateChange();
        GameLoopEventInvoker.Instance.OnUpdateEvent += check;
    }

    public override void DeattachEvent()
    {
        if (check != null)
            GameLoopEventInvoker.Instance.OnUpdateEvent -= check;
    }

    public void CheckObjectStateChange()
    {
        var now = TargetObject?.ActiveInHierarchy ?? false;
        if (now == previousState)
            return;
        previousState = now;
        if (DesiredState == ObjectState.Toggle || (DesiredState == ObjectState.On) == now)
            Trigger.SendMessage();
    }
}

/// <summary>Something to do when a trigger fires; afterwards it may send a named message (<see cref="FluidMessages"/>) to its target.</summary>
public abstract class FluidEvent : Component
{
    public enum ActiveState
    {
        Enabled = 0,
        Disabled = 1,
        Toggle = 2,
    }

    Action? execute;

    public GameObject? TargetObject { get; set; }

    public string Message { get; set; } = string.Empty;

    /// <summary>The one delegate the controller adds and removes, so detaching removes exactly what attaching added.</summary>
    public Action ExecuteAction => execute ??= Execute;

    protected override void OnCloned(Component source) => execute = null;

    public virtual void Execute()
    {
    }

    public void SendDirectedMessage(GameObject? targetOverride = null)
    {
        var target = targetOverride ?? TargetObject;
        if (target != null && !string.IsNullOrEmpty(Message))
            FluidMessages.Send(Message, target);
    }
}

/// <summary>Switches the target's toggle on, off or over; then the message.</summary>
public sealed class FluidActivateToggleEvent : FluidEvent
{
    public ActiveState ToggleState { get; set; }

    /// <summary>The target's toggle, or the one of the view its loader loaded.</summary>
    public Toggle? Toggle => FluidWidgetLookup.Find<Toggle>(TargetObject);

    public override void Execute()
    {
        if (Toggle is { } toggle)
        {
            switch (ToggleState)
            {
                case ActiveState.Enabled when !toggle.IsOn:
                    toggle.IsOn = true;
                    break;
                case ActiveState.Disabled when toggle.IsOn:
                    toggle.IsOn = false;
                    break;
                case ActiveState.Toggle:
                    toggle.IsOn = !toggle.IsOn;
                    break;
            }
        }

        SendDirectedMessage();
    }
}

/// <summary>Enables, disables or flips a component; then the message.</summary>
public sealed class FluidSetComponentActiveEvent : FluidEvent
{
    public Component? TargetComponent { get; set; }

    public ActiveState TargetState { get; set; }

    public override void Execute()
    {
        if (TargetComponent != null)
        {
            TargetComponent.Enabled = TargetState switch
            {
                ActiveState.Enabled => true,
                ActiveState.Disabled => false,
                ActiveState.Toggle => !TargetComponent.Enabled,
                _ => TargetComponent.Enabled,
            };
        }

        SendDirectedMessage();
    }
}

/// <summary>Activates or deactivates the target object, or sets it to the opposite of whether it shows now; then the message.</summary>
public sealed class FluidSetObjectActiveEvent : FluidEvent
{
    public ActiveState EnableObject { get; set; }

    public override void Execute()
    {
        if (TargetObject != null)
        {
            switch (EnableObject)
            {
                case ActiveState.Enabled:
                    TargetObject.SetActive(true);
                    break;
                case ActiveState.Disabled:
                    TargetObject.SetActive(false);
                    break;
                case ActiveState.Toggle:
                    TargetObject.SetActive(!TargetObject.ActiveInHierarchy);
                    break;
            }
        }

        SendDirectedMessage();
    }
}

/// <summary>Sets the sprite of the first image in the target or below it; then the message.</summary>
public sealed class FluidSetSpriteEvent : FluidEvent
{
    public UiSprite? NewSprite { get; set; }

    public override void Execute()
    {
        if (TargetObject?.GetComponentInChildren<UiImage>(true) is { } image)
            image.Sprite = NewSprite;
        SendDirectedMessage();
    }
}

/// <summary>Sets the text of the first text in the target or below it; then the message.</summary>
public sealed class FluidUpdateTextEvent : FluidEvent
{
    public string NewTextString { get; set; } = string.Empty;

    public override void Execute()
    {
        UiUtility.SafeSetText(TargetObject?.GetComponentInChildren<UiText>(true), NewTextString);
        SendDirectedMessage();
    }
}

/// <summary>Runs its callback list; sends no message.</summary>
public sealed class FluidCallbackEvent : FluidEvent
{
    public UiEvent Callback { get; private set; } = new();

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        Callback = new UiEvent();
    }

    public override void Execute() => Callback.Invoke();
}

/// <summary>A trigger and the events it fires, in order.</summary>
public sealed class FluidEventTriggerPair
{
    public List<FluidEvent> FluidEvents { get; set; } = [];

    public FluidEventTrigger? EventTrigger { get; set; }

    public List<string> FluidEventNames { get; set; } = [];

    public string EventTriggerName { get; set; } = string.Empty;
}

/// <summary>
/// The authored behaviour of a layout: pairs of a trigger and its events, attached while the controller is enabled
/// (normally while its layout shows) and detached when it is disabled. When made it disables its triggers (those
/// that may be) and events, which then act only through it.
/// </summary>
public sealed class FluidEventController : Component
{
    bool attached;

    public List<FluidEventTriggerPair> EventList { get; set; } = [];

    protected override void OnCloned(Component source) => attached = false;

    protected override void OnCreated()
    {
        foreach (var pair in EventList)
        {
            if (pair.EventTrigger is { CanDisable: true } trigger)
                trigger.Enabled = false;
            foreach (var e in pair.FluidEvents)
                e.Enabled = false;
        }
    }

    protected override void OnEnabled() => AttachEvents();

    protected override void OnDisabled() => DeattachEvents();

    public void AttachEvents() => UpdateEvents(true);

    public void DeattachEvents() => UpdateEvents(false);

    void UpdateEvents(bool attach)
    {
        // Attaching twice would add every listener twice; detaching only what was attached keeps one per event.
        if (attach == attached)
            return;
        attached = attach;
        foreach (var pair in EventList)
        {
            if (pair.EventTrigger is not { } trigger || pair.FluidEvents.Count == 0)
                continue;
            foreach (var e in pair.FluidEvents)
            {
                if (attach)
                    trigger.Trigger.AddListener(e.ExecuteAction);
                else
                    trigger.Trigger.RemoveListener(e.ExecuteAction);
            }

            if (attach)
                trigger.AttachEvent();
            else
                trigger.DeattachEvent();
        }
    }
}

/// <summary>An entry of the interface's event queue: runs its action once its test (none: always) says it is ready.</summary>
public sealed class FluidQueuedEvent : IUiQueuedEvent
{
    public Func<bool>? ReadyToInvokeFunc { get; set; }

    public Action? InvokeAction { get; set; }

    public bool ReadyToInvoke => ReadyToInvokeFunc?.Invoke() ?? true;

    public void Invoke() => InvokeAction?.Invoke();
}
