using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.Backend;

/// <summary>The three button slots of a native alert.</summary>
public enum NativeAlertButtonRole
{
    Positive,
    Negative,
    Neutral,
}

/// <summary>One button of an alert: its (already localized) text and what pressing it does.</summary>
public sealed record NativeAlertButton(NativeAlertButtonRole Role, string Text, Action? OnPressed);

/// <summary>
/// An alert to show: a title, a message and up to three buttons. When <see cref="OnDismissed"/> is null the alert
/// cannot be dismissed other than by one of its buttons (no close box, no back key).
/// </summary>
public sealed class NativeAlertRequest
{
    public NativeAlertRequest(string title, string message, IReadOnlyList<NativeAlertButton> buttons, Action? onDismissed = null)
    {
        Title = title;
        Message = message;
        Buttons = buttons;
        OnDismissed = onDismissed;
    }

    public string Title { get; }

    public string Message { get; }

    public IReadOnlyList<NativeAlertButton> Buttons { get; }

    public Action? OnDismissed { get; }

    public bool Dismissable => OnDismissed != null;
}

/// <summary>
/// Shows alerts on top of everything. On desktop this is a modal drawn with the engine's interface elements; the
/// presenter removes the alert before running the pressed button's action.
/// </summary>
public interface INativeAlert
{
    void Show(NativeAlertRequest alert);
}

/// <summary>
/// Where alerts go: by default an engine-drawn modal in the running engine (<see cref="ModalAlertPresenter"/>),
/// logged only when no engine runs. A platform with alerts of its own may install another presenter.
/// </summary>
public static class NativeAlert
{
    static NativeAlert() => ProcessState.Register(() =>
    {
        Presenter = new ModalAlertPresenter();
    });

    public static INativeAlert Presenter { get; set; } = new ModalAlertPresenter();

    /// <summary>Writes the alert to the log; nothing can be pressed, so no action ever runs.</summary>
    public sealed class LoggedAlert : INativeAlert
    {
        public void Show(NativeAlertRequest alert) =>
            Log.Warning($"alert (no presenter installed): {alert.Title}: {alert.Message} [{string.Join(", ", alert.Buttons.Select(b => b.Text))}]");
    }
}
