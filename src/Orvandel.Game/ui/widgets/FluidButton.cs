using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The pressable button of every screen, on an object with a <see cref="Button"/>: at most one click per frame
/// (a touch reported twice is one click, one click sound and one <see cref="FluidButtonClickEvent"/>), the shared
/// click block (<see cref="MakeButtonsClickable"/>) with one exempt button and a per-button override, a tooltip when
/// a disabled button is tapped, and a label refitted to the button's width one frame after it changes, never past
/// the size its layout gave it.
/// </summary>
public class FluidButton : Component, IPointerClickHandler
{
    static bool ignoreClicks;
    static FluidButton? ignoreClickException;

    static FluidButton() => ProcessState.Register(static () =>
    {
        ignoreClicks = false;
        ignoreClickException = null;
    });

    Button? button;
    int lastClickFrame = -1;
    int refitAfterFrame = -1;
    float designedFontSize = -1f;
    string toolTipMsg = string.Empty;

    /// <summary>This button takes clicks while the others are blocked.</summary>
    public bool OverrideIgnoreClicks { get; set; }

    public Button Button => button ??= GameObject.GetComponent<Button>() ?? GameObject.AddComponent<Button>()!;

    public string ToolTipMessage => toolTipMsg;

    public static bool ClicksIgnored => ignoreClicks;

    /// <summary>Blocks (or unblocks) the clicks of every button but <paramref name="exception"/>.</summary>
    public static void MakeButtonsClickable(bool clickable, FluidButton? exception)
    {
        ignoreClicks = !clickable;
        ignoreClickException = exception;
    }

    /// <summary>Stores the tooltip a tap shows while the button is not interactable, then sets the flag.</summary>
    public void SetInteractable(bool active, string toolTip)
    {
        toolTipMsg = toolTip ?? string.Empty;
        Button.Interactable = active;
    }

    /// <summary>Sets the label (the first <see cref="FluidText"/> under the button) and refits it next frame it is up.</summary>
    public void SetText(string buttonText)
    {
        var label = GameObject.GetComponentInChildren<FluidText>(includeInactive: true);
        if (label == null || label.Text == buttonText)
            return;
        label.Text = buttonText;
        // Set while hidden (a dialog filled before it is pushed), the label is refitted once the button is up again.
        refitAfterFrame = Time.FrameCount;
    }

    /// <summary>
    /// The label size that makes the text need about a tenth less than the button's width:
    /// floor(size × (100 × width / preferred) / 110); the size unchanged when the text needs no width.
    /// </summary>
    public static float RefitFontSize(float fontSize, float buttonWidth, float preferredWidth)
    {
        if (preferredWidth <= 0f || float.IsNaN(preferredWidth))
            return fontSize;
        return MathF.Floor(fontSize * (100f * buttonWidth / preferredWidth) / 110f);
    }

    /// <summary>Sends the click notification; subclasses add their own effect.</summary>
    public virtual void OnClick() => FluidButtonClickEvent.SendMessage();

    protected override void OnCreated() => Button.ClickOverride = Gate;

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        button = null;
        lastClickFrame = -1;
        refitAfterFrame = -1;
        designedFontSize = -1f;
    }

    bool Refused() =>
        lastClickFrame == Time.FrameCount ||
        (ignoreClicks && !ReferenceEquals(ignoreClickException, this) && !OverrideIgnoreClicks);

    // Asked by the button before its listeners: true refuses the click.
    bool Gate(Button _)
    {
        if (Refused())
            return true;
        lastClickFrame = Time.FrameCount;
        OnClick();
        return false;
    }

    // The button itself does nothing when it is not interactable; a tap then asks for the tooltip.
    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != PointerButton.Primary || !IsActiveAndEnabled || Button.IsInteractable() || Refused())
            return;
        lastClickFrame = Time.FrameCount;
        if (toolTipMsg.Length > 0)
            FluidButtonToolTipEvent.SendMessage(Transform.Position, toolTipMsg);
    }

    protected override void OnUpdate()
    {
        if (refitAfterFrame < 0 || Time.FrameCount <= refitAfterFrame)
            return;
        refitAfterFrame = -1;
        var label = GameObject.GetComponentInChildren<FluidText>(includeInactive: true);
        var rect = GameObject.GetComponent<RectTransform>();
        if (label == null || rect == null)
            return;
        if (rect.ScreenRect.Width <= 0f)
        {
            // Not laid out yet (just shown): try again next frame.
            refitAfterFrame = Time.FrameCount;
            return;
        }

        var text = label.Renderer;
        // Text is measured and drawn in window pixels, so the button's width is taken as drawn too, not in the
        // layout's units (at a window smaller than the layout's reference those made every label too big). A short
        // label is not blown up past the size its layout gave it: a dialog used again with "Cancel" or a price on a wide
        // button drew them taller than the button and over their neighbours.
        if (designedFontSize < 0f)
            designedFontSize = text.FontSize;
        text.FontSize = MathF.Min(designedFontSize, RefitFontSize(text.FontSize, rect.ScreenRect.Width, text.PreferredWidth));
    }
}

/// <summary>
/// The on-off control of every screen, on an object with a <see cref="Toggle"/>: at most one click per frame, its
/// own shared click block with one exempt toggle (no per-toggle override), and <see cref="FluidButtonClickEvent"/> on
/// every accepted click, whether or not the toggle could switch.
/// </summary>
public class FluidToggle : Component
{
    static bool ignoreClicks;
    static FluidToggle? ignoreClickException;

    static FluidToggle() => ProcessState.Register(static () =>
    {
        ignoreClicks = false;
        ignoreClickException = null;
    });

    Toggle? toggle;
    FluidText? textControl;
    int lastClickFrame = -1;

    public Toggle Toggle => toggle ??= GameObject.GetComponent<Toggle>() ?? GameObject.AddComponent<Toggle>()!;

    /// <summary>The label: the first <see cref="FluidText"/> in the toggle and its children, kept once found.</summary>
    public FluidText? TextControl => textControl ??= GameObject.GetComponentInChildren<FluidText>(includeInactive: true);

    public static void MakeTogglesClickable(bool clickable, FluidToggle? exception)
    {
        ignoreClicks = !clickable;
        ignoreClickException = exception;
    }

    public void SetText(string buttonText)
    {
        if (TextControl is { } label)
            label.Text = buttonText;
    }

    /// <summary>Sends the click notification; subclasses add their own effect.</summary>
    public virtual void OnToggle() => FluidButtonClickEvent.SendMessage();

    protected override void OnCreated() => Toggle.ClickGate = Gate;

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        toggle = null;
        textControl = null;
        lastClickFrame = -1;
    }

    bool Gate(Toggle _)
    {
        if (lastClickFrame == Time.FrameCount || (ignoreClicks && !ReferenceEquals(ignoreClickException, this)))
            return true;
        lastClickFrame = Time.FrameCount;
        OnToggle();
        return false;
    }
}

/// <summary>
/// Labels the button or toggle that a <see cref="ViewLoader"/> on the same object loads: the text given, or
/// <see cref="ButtonText"/> when none is, set on the loaded view's <see cref="FluidButton"/>, else its
/// <see cref="FluidToggle"/>. The view is loaded when it is not yet. On enable it writes <see cref="ButtonText"/>.
/// </summary>
public sealed class FluidButtonTools : Component
{
    /// <summary>The label used when <see cref="SetText"/> is given none.</summary>
    public string ButtonText { get; set; } = string.Empty;

    public void SetText(string? text = null)
    {
        text = string.IsNullOrEmpty(text) ? ButtonText : text;
        var view = GetComponent<ViewLoader>()?.GetChildView(loadIfNull: true);
        if (view == null)
            return;
        if (view.GetComponent<FluidButton>() is { } button)
            button.SetText(text);
        else
            view.GetComponent<FluidToggle>()?.SetText(text);
    }

    protected override void OnEnabled() => SetText();
}
