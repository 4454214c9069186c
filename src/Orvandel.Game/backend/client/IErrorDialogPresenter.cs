namespace ZorvClient.Backend;

/// <summary>
/// One in-game error dialog: title and message (string-table keys or plain text), one button, and the cancel
/// action; a null <see cref="OnCancel"/> means the dialog offers no way to close it but its button.
/// </summary>
public sealed record ErrorDialogRequest(string Title, string Message, string ButtonText, Action OnButton, Action? OnCancel);

/// <summary>
/// Opens the in-game error dialog. The game menu provides it once the interface exists (the bundle's
/// "ErrorDialog" when loaded, else its built-in dynamic-text dialog); the stand-in shows it as a native alert.
/// </summary>
public interface IErrorDialogPresenter
{
    void Open(ErrorDialogRequest dialog);
}

/// <summary>Shows error dialogs through <see cref="NativeAlert.Presenter"/>, localizing the texts first.</summary>
public sealed class NativeAlertErrorDialogPresenter : IErrorDialogPresenter
{
    public void Open(ErrorDialogRequest dialog)
    {
        var localize = ZorvCore.Backend.BackendHooks.SafeLocalize.Value;
        var buttons = new[] { new NativeAlertButton(NativeAlertButtonRole.Positive, localize(dialog.ButtonText), dialog.OnButton) };
        NativeAlert.Presenter.Show(new NativeAlertRequest(localize(dialog.Title), localize(dialog.Message), buttons, dialog.OnCancel));
    }
}
