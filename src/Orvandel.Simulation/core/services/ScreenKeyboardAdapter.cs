using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// Text entry through the device's on-screen keyboard, or, where the device has none, through a drawn substitute:
/// a text field with "Send" and "Cancel" buttons laid out over the screen.
/// </summary>
/// <remarks>
/// The substitute's controls belong to the immediate-mode interface pass, which this system never raises; what
/// they do is offered as <see cref="EditText"/>, <see cref="PressSend"/> and <see cref="PressCancel"/>.
/// </remarks>
public sealed class ScreenKeyboardAdapter
{
    static ScreenKeyboardAdapter() => ProcessState.Register(() =>
    {
        OpenDeviceKeyboard = null;
    });

    /// <summary>The longest text the entry field takes.</summary>
    public const int MaxTextLength = 250;

    /// <summary>The substitute keyboard's state.</summary>
    public sealed class DebugKeyboard
    {
        public string text = string.Empty;
        public bool done;
        public bool canceled;
    }

    /// <summary>A screen rectangle of the entry layout, in pixels from the upper-left corner.</summary>
    public readonly record struct Area(float X, float Y, float Width, float Height);

    /// <summary>
    /// Opens the device's keyboard with a default text; set by a host whose device has one. Absent (the desktop),
    /// or when the device reports no on-screen keyboard, the substitute is used.
    /// </summary>
    public static Func<string, IScreenKeyboard?>? OpenDeviceKeyboard { get; set; }

    IScreenKeyboard? keyboard;
    DebugKeyboard? debugKeyboard;
    (Area TextArea, Area SendButton, Area CancelButton) textEntry;

    /// <summary>The text field, send button and cancel button laid out by the last <see cref="Open"/>.</summary>
    public (Area TextArea, Area SendButton, Area CancelButton) TextEntry => textEntry;

    /// <summary>The substitute while it is open; absent otherwise.</summary>
    public DebugKeyboard? Substitute => debugKeyboard;

    public bool IsOpen => keyboard != null || debugKeyboard != null;

    public bool Done => keyboard?.Done ?? debugKeyboard?.done ?? false;

    public bool Canceled => keyboard != null ? keyboard.Done && keyboard.WasCanceled : debugKeyboard is { done: true, canceled: true };

    /// <summary>The open keyboard's current text; empty when none is open.</summary>
    public string Message => keyboard?.Text ?? debugKeyboard?.text ?? string.Empty;

    public void Open(string? defaultText)
    {
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        var textTop = h / 12f;
        var buttonTop = textTop + h / 2f + h / 12f;
        textEntry = (
            new Area(w / 25f, textTop, 23f * w / 25f, h / 2f),
            new Area(w / 25f, buttonTop, w / 5f, h / 12f),
            new Area(w / 25f, buttonTop + h / 12f, w / 5f, h / 12f));

        var text = defaultText ?? string.Empty;
        keyboard = Device.TouchKeyboardSupported ? OpenDeviceKeyboard?.Invoke(text) : null;
        debugKeyboard = keyboard == null ? new DebugKeyboard { text = text } : null;
    }

    /// <summary>Forgets the open keyboard or substitute.</summary>
    public void Close()
    {
        keyboard = null;
        debugKeyboard = null;
    }

    /// <summary>What the entry field does with an edit: keeps at most <see cref="MaxTextLength"/> characters.</summary>
    public void EditText(string? text)
    {
        var kept = text ?? string.Empty;
        if (kept.Length > MaxTextLength)
            kept = kept[..MaxTextLength];

        if (keyboard != null)
            keyboard.Text = kept;
        else if (debugKeyboard != null)
            debugKeyboard.text = kept;
    }

    /// <summary>The substitute's "Send" button.</summary>
    public void PressSend()
    {
        if (debugKeyboard != null)
            debugKeyboard.done = true;
    }

    /// <summary>The substitute's "Cancel" button.</summary>
    public void PressCancel()
    {
        if (debugKeyboard == null)
            return;

        debugKeyboard.done = true;
        debugKeyboard.canceled = true;
    }
}
