using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;

namespace ZorvClient.Backend;

/// <summary>
/// Shows backend errors: in-game error dialogs, native alerts, and the handling of errors nobody handled (and of
/// every fatal one), which shows a message and resets the application when the player closes it.
/// </summary>
public sealed class DefaultErrorHandler : IDefaultErrorHandler
{
    public const string DialogTitleKey = "$ERROR_DLG_TITLE";
    public const string PlatformDialogTitleKey = "$ERROR_DLG_TITLE_PLATFORM";
    public const string DefaultMessageKey = "$ERROR_MSG_DEFAULT";

    readonly Dictionary<ErrorCode, string> platformErrorMap;
    readonly Dictionary<ErrorCode, string> inGameErrorMap;
    readonly IErrorDialogPresenter dialogs;

    // NOTE: set while a dialog that can only end in a reset waits for the player; that reset covers any error
    // arriving meanwhile, so a second dialog (and a second reset once the game has restarted) is not shown.
    bool resetPending;

    public DefaultErrorHandler()
        : this(new NativeAlertErrorDialogPresenter())
    {
    }

    public DefaultErrorHandler(IErrorDialogPresenter dialogs)
    {
        this.dialogs = dialogs ?? throw new ArgumentNullException(nameof(dialogs));
        platformErrorMap = new Dictionary<ErrorCode, string>
        {
            [ErrorCode.ServerTimeout] = "$ERROR_MSG_SERVER_TIMEOUT",
            [ErrorCode.BadClientVersion] = "$ERROR_MSG_BAD_CLIENT_VERSION",
        };
        inGameErrorMap = new Dictionary<ErrorCode, string>
        {
            [ErrorCode.ServerOffline] = "$ERROR_MSG_SERVER_OFFLINE",
            [ErrorCode.BadClientBranchline] = "$ERROR_MSG_BAD_CLIENT_BRANCHLINE",
        };
    }

    public string ErrorButtonKeyOk => "$ERROR_BTN_OK";

    public string ErrorButtonKeyCancel => "$ERROR_BTN_CANCEL";

    public string ErrorButtonKeyClose => "$ERROR_BTN_CLOSE";

    public string ErrorButtonKeyContinue => "$ERROR_BTN_CONTINUE";

    public string ErrorButtonKeyRetry => "$ERROR_BTN_RETRY";

    public void ShowError(string message, Action? onButtonClicked) => ShowError(message, ErrorButtonKeyClose, onButtonClicked);

    /// <summary>The button closes the dialog and then runs its action; cancel only closes it.</summary>
    public void ShowError(string message, string button, Action? onButtonClicked) =>
        OpenDialog(message, button, onButtonClicked, cancelable: true);

    public bool TryShowError(ErrorCode errorCode, IReadOnlyDictionary<ErrorCode, string> errorMap, Action? onButtonClicked) =>
        TryShowError(errorCode, errorMap, ErrorButtonKeyClose, onButtonClicked);

    public bool TryShowError(ErrorCode errorCode, IReadOnlyDictionary<ErrorCode, string> errorMap, string button, Action? onButtonClicked)
    {
        if (errorMap == null || !errorMap.TryGetValue(errorCode, out var message))
            return false;

        ShowError(message, button, onButtonClicked);
        return true;
    }

    public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked) =>
        ShowPlatformError(message, buttonPositive, onButtonPositiveClicked, "", null, "", null);

    public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked, string buttonNegative, Action? onButtonNegativeClicked) =>
        ShowPlatformError(message, buttonPositive, onButtonPositiveClicked, buttonNegative, onButtonNegativeClicked, "", null);

    /// <summary>A native alert; a button whose text is empty is left out.</summary>
    public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked, string buttonNegative, Action? onButtonNegativeClicked,
        string buttonNeutral, Action? onButtonNeutralClicked)
    {
        var title = BackendHooks.Localize.Value(PlatformDialogTitleKey);
        var text = BackendHooks.SafeLocalize.Value(message ?? "");
        var buttons = new List<NativeAlertButton>(3);
        AddButton(buttons, NativeAlertButtonRole.Positive, buttonPositive, onButtonPositiveClicked);
        AddButton(buttons, NativeAlertButtonRole.Negative, buttonNegative, onButtonNegativeClicked);
        AddButton(buttons, NativeAlertButtonRole.Neutral, buttonNeutral, onButtonNeutralClicked);
        NativeAlert.Presenter.Show(new NativeAlertRequest(title, text, buttons));
    }

    /// <summary>
    /// Shows the error (nothing before the device is authenticated: the authentication screen reports those) and
    /// resets the application when the player presses the button. The native alert is used for server time-outs
    /// and rejected client versions, the in-game dialog for everything else.
    /// </summary>
    public void GenericHandleError(ErrorContainer errorContainer)
    {
        ArgumentNullException.ThrowIfNull(errorContainer);

        if (!BackendHooks.IsDeviceAuthenticated.Value())
        {
            Log.Warning($"backend error before device authentication, left to the authentication screen: {errorContainer}");
            return;
        }

        BackendHooks.ForceInputUnblock.Value();
        if (resetPending)
        {
            Log.Warning($"backend error while a reset is already waiting for the player; not shown: {errorContainer}");
            return;
        }

        void Reset()
        {
            resetPending = false;
            EventManager.Instance.SendEvent(new AppReset(errorContainer));
        }

        if (platformErrorMap.TryGetValue(errorContainer.ErrorCode, out var platformMessage))
        {
            resetPending = true;
            ShowPlatformError(platformMessage, ErrorButtonKeyClose, Reset);
            return;
        }

        var message = inGameErrorMap.TryGetValue(errorContainer.ErrorCode, out var inGameMessage) ? inGameMessage : DefaultMessageKey;
        // The player sees only the general words; the log keeps which request failed and why.
        Log.Warning($"backend error nobody handled, shown as {message}: {errorContainer}");

        // NOTE: a fatal error leaves the game in a state only a reset repairs, so its dialog offers no cancel.
        resetPending = errorContainer.IsFatal;
        OpenDialog(message, ErrorButtonKeyClose, Reset, cancelable: !errorContainer.IsFatal);
    }

    void OpenDialog(string message, string button, Action? onButtonClicked, bool cancelable)
    {
        Action onButton = onButtonClicked ?? (() => { });
        Action? onCancel = cancelable ? () => { } : null;
        dialogs.Open(new ErrorDialogRequest(DialogTitleKey, message ?? "", button, onButton, onCancel));
    }

    static void AddButton(List<NativeAlertButton> buttons, NativeAlertButtonRole role, string? text, Action? action)
    {
        if (string.IsNullOrEmpty(text))
            return;

        buttons.Add(new NativeAlertButton(role, BackendHooks.SafeLocalize.Value(text), action));
    }
}
