namespace ZorvCore.Backend;

/// <summary>
/// Shows backend errors. Texts are string-table keys (beginning with "$") or plain text; button actions may be
/// empty. <see cref="GenericHandleError"/> is where unhandled and fatal errors end.
/// </summary>
public interface IDefaultErrorHandler
{
    string ErrorButtonKeyOk { get; }

    string ErrorButtonKeyCancel { get; }

    string ErrorButtonKeyClose { get; }

    string ErrorButtonKeyContinue { get; }

    string ErrorButtonKeyRetry { get; }

    /// <summary>The in-game error dialog with the button "$ERROR_BTN_CLOSE".</summary>
    void ShowError(string message, Action? onButtonClicked);

    void ShowError(string message, string button, Action? onButtonClicked);

    /// <summary>As the four-argument form with the button "$ERROR_BTN_CLOSE".</summary>
    bool TryShowError(ErrorCode errorCode, IReadOnlyDictionary<ErrorCode, string> errorMap, Action? onButtonClicked);

    /// <summary>Shows the message <paramref name="errorMap"/> gives for the code; false (showing nothing) when it gives none.</summary>
    bool TryShowError(ErrorCode errorCode, IReadOnlyDictionary<ErrorCode, string> errorMap, string button, Action? onButtonClicked);

    /// <summary>A native alert with one button.</summary>
    void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked);

    void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked, string buttonNegative, Action? onButtonNegativeClicked);

    void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked, string buttonNegative, Action? onButtonNegativeClicked,
        string buttonNeutral, Action? onButtonNeutralClicked);

    /// <summary>Shows an unhandled or fatal error and resets the application when the player closes it.</summary>
    void GenericHandleError(ErrorContainer errorContainer);
}
