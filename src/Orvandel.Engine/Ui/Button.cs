namespace Orvandel.Engine;

/// <summary>
/// Runs <see cref="OnClick"/> when clicked (pressed and released over it, with no drag taken elsewhere) while
/// interactable. <see cref="ClickOverride"/>, when set and returning true, takes the click instead.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Asked first on each click; true means it handled the click and the listeners are not called.</summary>
    public Func<Button, bool>? ClickOverride { get; set; }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != PointerButton.Primary)
            return;
        Press();
    }

    /// <summary>Clicks the button in code (when it is active and interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        if (ClickOverride != null && ClickOverride(this))
            return;
        UiSystem.Of(this)?.RaiseClicked(this);
        OnClick.Invoke();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        OnClick = new UiEvent();
    }
}

/// <summary>
/// On or off; a click switches it. <see cref="Graphic"/> (a check mark) is shown only while on. In a
/// <see cref="Group"/> at most one toggle is on, and a group that does not allow switching off keeps one on: a
/// click on the toggle that is on leaves it on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;
    UiElement? graphic;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public UiElement? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            if (group != null && IsActiveAndEnabled)
            {
                group.Register(this);
                if (isOn)
                    group.NotifyToggleOn(this, notify: true);
            }
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Asked first on each click, before the interactable check; true means the click is refused.</summary>
    public Func<Toggle, bool>? ClickGate { get; set; }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != PointerButton.Primary)
            return;
        if (ClickGate != null && ClickGate(this))
            return;
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        UiSystem.Of(this)?.RaiseClicked(this);
        IsOn = !isOn;
    }

    internal void Set(bool value, bool notify, bool fromGroup = false)
    {
        if (isOn == value)
            return;
        if (!value && !fromGroup && group != null && group.IsActiveAndEnabled && !group.AllowSwitchOff && group.IsOnlyOn(this))
            return;
        isOn = value;
        ShowGraphic();
        if (value && group != null && group.IsActiveAndEnabled && !fromGroup)
            group.NotifyToggleOn(this, notify);
        if (notify)
            OnValueChanged.Invoke(isOn);
    }

    void ShowGraphic()
    {
        if (graphic != null)
            graphic.Enabled = isOn;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ShowGraphic();
        if (group != null)
        {
            group.Register(this);
            if (isOn)
                group.NotifyToggleOn(this, notify: false);
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        group?.Unregister(this);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        OnValueChanged = new UiEvent<bool>();
        ClickGate = null;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, exactly one once any is.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
        {
            if (t.IsOn)
                return true;
        }

        return false;
    }

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (var t in toggles)
        {
            if (t.IsOn)
                return t;
        }

        return null;
    }

    /// <summary>Switches every toggle off, even when the group does not allow it.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray())
            t.Set(false, notify, fromGroup: true);
    }

    /// <summary>With switching off not allowed and none on, the first toggle is switched on.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && toggles.Count > 0)
            toggles[0].Set(true, notify: true);
    }

    internal bool IsOnlyOn(Toggle toggle)
    {
        foreach (var t in toggles)
        {
            if (t != toggle && t.IsOn)
                return false;
        }

        return toggle.IsOn;
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
            toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t != on)
                t.Set(false, notify, fromGroup: true);
        }
    }

    protected override void OnStarted() => EnsureValidState();
}
