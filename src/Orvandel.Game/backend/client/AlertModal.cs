using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.Backend;

/// <summary>
/// One native alert drawn with the engine's interface elements: a dimmed backdrop over the whole screen that takes
/// every pointer, and a panel with the title, the message and one button per alert button. Only the newest open
/// alert listens to input. A button is pressed by releasing the pointer over the button it went down on, or with
/// Enter for the first button; the back key dismisses the alert only when it can be dismissed.
/// </summary>
/// <remarks>
/// An alert without buttons could never be closed; the back key (or a press anywhere) closes it instead, so a
/// badly made alert cannot lock the game.
/// </remarks>
/// <remarks>
/// The alert is removed before the pressed button's action runs, so an action that shows the next alert (or
/// resets the application) never finds this one still open.
/// </remarks>
public sealed class AlertModal : Component
{
    static AlertModal() => ProcessState.Register(() =>
    {
        nextSortOrder = BaseSortOrder;
    });

    /// <summary>Above everything the game draws; each new alert goes above the ones already open.</summary>
    public const int BaseSortOrder = 30000;

    const float panel_width = 560f;
    const float screen_margin = 20f;
    const float padding = 24f;
    const float title_height = 36f;
    const float message_height = 132f;
    const float button_height = 48f;
    const float gap = 14f;

    static readonly Color backdrop_colour = new(0f, 0f, 0f, 0.6f);
    static readonly Color panel_colour = new(0.12f, 0.12f, 0.16f, 0.97f);
    static readonly Color button_colour = new(0.24f, 0.34f, 0.58f);
    static readonly Color button_held_colour = new(0.34f, 0.46f, 0.74f);

    // NOTE: open alerts in the order they were shown; the last one is on top and is the only one taking input.
    static readonly List<AlertModal> open = [];
    static int nextSortOrder = BaseSortOrder;

    readonly List<(UiRect Face, UiText Label, NativeAlertButton Button)> buttons = [];
    UiRect? backdrop;
    UiRect? panel;
    UiText? title;
    UiText? message;
    int heldButton = -1;
    bool closed;

    /// <summary>The alerts on screen, oldest first.</summary>
    public static IReadOnlyList<AlertModal> OpenAlerts => open;

    public NativeAlertRequest? Alert { get; private set; }

    /// <summary>The button faces, in the alert's button order (for hit tests and the host's focus).</summary>
    public IReadOnlyList<UiRect> ButtonFaces => buttons.Select(b => b.Face).ToList();

    public bool IsTopmost => open.Count > 0 && ReferenceEquals(open[^1], this);

    /// <summary>Puts <paramref name="alert"/> on screen in <paramref name="scene"/>, above every alert already open.</summary>
    public static AlertModal Show(Scene scene, NativeAlertRequest alert)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(alert);

        var modal = new GameObject("NativeAlert", scene).AddComponent<AlertModal>();
        modal.Build(alert);
        return modal;
    }

    /// <summary>Closes the alert and runs the action of its button at <paramref name="index"/>.</summary>
    public void Press(int index)
    {
        if (closed || index < 0 || index >= buttons.Count)
            return;

        var action = buttons[index].Button.OnPressed;
        Close();
        action?.Invoke();
    }

    /// <summary>Closes the alert as cancelled when it can be dismissed; false (and nothing happens) when it cannot.</summary>
    public bool TryDismiss()
    {
        if (closed || Alert == null)
            return false;

        if (Alert.Dismissable)
        {
            Close();
            Alert.OnDismissed!.Invoke();
            return true;
        }

        if (buttons.Count > 0)
            return false;

        Close();
        return true;
    }

    protected override void OnUpdate()
    {
        if (closed)
            return;

        Layout();
        if (!IsTopmost)
            return;

        var input = Engine.Input;
        var pointer = input.PointerPosition;

        if (input.GetButtonDown(PointerButton.Primary))
        {
            heldButton = buttons.FindIndex(b => b.Face.ContainsScreenPoint(pointer));
            if (buttons.Count == 0)
            {
                TryDismiss();
                return;
            }
        }

        if (input.GetButtonUp(PointerButton.Primary))
        {
            var released = heldButton;
            heldButton = -1;
            if (released >= 0 && buttons[released].Face.ContainsScreenPoint(pointer))
            {
                Press(released);
                return;
            }
        }

        for (var i = 0; i < buttons.Count; i++)
            buttons[i].Face.Color = i == heldButton && buttons[i].Face.ContainsScreenPoint(pointer) ? button_held_colour : button_colour;

        if (input.GetKeyDown(Key.Enter) && buttons.Count > 0)
            Press(0);
        else if (input.BackPressed)
            TryDismiss();
    }

    protected override void OnDestroyed()
    {
        closed = true;
        open.Remove(this);
    }

    void Build(NativeAlertRequest alert)
    {
        Alert = alert;
        var sortOrder = nextSortOrder++;

        backdrop = GameObject.AddComponent<UiRect>();
        backdrop.Color = backdrop_colour;
        backdrop.SortOrder = sortOrder;

        panel = AddChild<UiRect>("Panel", sortOrder);
        panel.Color = panel_colour;

        title = AddChild<UiText>("Title", sortOrder);
        title.Text = alert.Title;
        title.FontSize = 28f;
        title.WordWrap = false;

        message = AddChild<UiText>("Message", sortOrder);
        message.Text = alert.Message;
        message.FontSize = 22f;

        foreach (var button in alert.Buttons)
        {
            var face = AddChild<UiRect>($"Button{buttons.Count}", sortOrder);
            face.Color = button_colour;

            var label = new GameObject("Label", GameObject.Scene);
            label.SetParent(face.GameObject, false);
            var text = label.AddComponent<UiText>();
            text.Text = button.Text;
            text.FontSize = 22f;
            text.WordWrap = false;
            text.SortOrder = sortOrder;

            buttons.Add((face, text, button));
        }

        if (alert.Buttons.Count == 0 && !alert.Dismissable)
            Log.Warning($"alert \"{alert.Title}\" has no buttons; the back key or a press closes it");

        open.Add(this);
        Layout();
    }

    T AddChild<T>(string name, int sortOrder) where T : UiElement, new()
    {
        var child = new GameObject(name, GameObject.Scene);
        child.SetParent(GameObject, false);
        var element = child.AddComponent<T>();
        element.SortOrder = sortOrder;
        return element;
    }

    /// <summary>Centres the panel on the current screen (the window may have been resized since the last frame).</summary>
    void Layout()
    {
        float width = Engine.Device.ScreenWidth;
        float height = Engine.Device.ScreenHeight;
        var panelWidth = MathF.Max(1f, MathF.Min(panel_width, width - 2 * screen_margin));
        var panelHeight = padding + title_height + gap + message_height + gap + button_height + padding;
        var x = (width - panelWidth) / 2;
        var y = (height - panelHeight) / 2;
        var inner = panelWidth - 2 * padding;

        backdrop!.ScreenRect = new Rect(0, 0, width, height);
        panel!.ScreenRect = new Rect(x, y, panelWidth, panelHeight);

        var titleY = y + panelHeight - padding - title_height;
        title!.ScreenRect = new Rect(x + padding, titleY, inner, title_height);
        message!.ScreenRect = new Rect(x + padding, titleY - gap - message_height, inner, message_height);

        if (buttons.Count == 0)
            return;

        var buttonWidth = (inner - (buttons.Count - 1) * gap) / buttons.Count;
        for (var i = 0; i < buttons.Count; i++)
        {
            var rect = new Rect(x + padding + i * (buttonWidth + gap), y + padding, buttonWidth, button_height);
            buttons[i].Face.ScreenRect = rect;
            buttons[i].Label.ScreenRect = rect;
        }
    }

    void Close()
    {
        closed = true;
        open.Remove(this);
        GameObject.Destroy();
    }
}
