using BrenkCommon.Client.UI;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;
using ZorvCore.Backend;

namespace ZorvClient.UI;

/// <summary>
/// The screen of signing in: a blinking "..." while the device authenticates, and the error panel when it fails,
/// with the one way on each failure has (restart the game, contact support, or wait out a battle on the fortress).
/// A refused client version goes to the store redirect instead; a time-out is an alert whose button restarts.
/// Every restart lifts the start-up block on resets and flags one.
/// <para>
/// While shown it is start-up's way of telling the player a sign-in failed (<see cref="StartupHooks.ShowAuthenticationFailure"/>):
/// a refusal its panel (or its time-out alert) answers raises no second alert over it. A refusal with a code the
/// panel has no words of its own for shows the unable-to-connect line with the service's reason under it. A
/// sign-in the service never answered closes the panel: start-up's own alert offers "Retry" and "Quit" then.
/// </para>
/// </summary>
public sealed class GenericAuthScreen : GameScreen
{
    public const float AnimTime = 1.0f;
    public const float DotsTime = 3.0f;
    public const string Dots = "...";

    public const string UnableToConnectKey = "$AUTH_ERR_MSG_UNABLE_TO_CONNECT";
    public const string WrongVersionKey = "$AUTH_ERR_MSG_WRONG_GAME_VERSION";
    public const string BannedKey = "$AUTH_ERR_MSG_BANNED";
    public const string UnderAttackKey = "$AUTH_ERR_MSG_UNDER_ATTACK";
    public const string UnsupportedDeviceKey = "$AUTH_ERR_MSG_UNSUPPORTED_DEVICE";
    public const string ServerOfflineKey = "$ERROR_MSG_SERVER_OFFLINE";
    public const string RestartGameKey = "$AUTH_ERR_BTN_RESTART_GAME";
    public const string RestartNowKey = "$AUTH_ERR_BTN_RESTART_NOW";
    public const string ContactUsKey = "$AUTH_ERR_BTN_CONTACT_US";
    public const string TimeoutTitleKey = "$ERROR_DLG_TITLE_PLATFORM";
    public const string TimeoutMessageKey = "$ERROR_MSG_SERVER_TIMEOUT";

    /// <summary>The page "Contact us" opens.</summary>
    public const string DefaultSupportPageUrl = "https://orvandel.example/support";

    readonly Dictionary<ErrorCode, Action> deviceAuthErrorHandlers = [];
    readonly EventHandler authFailed, deviceFailed;
    readonly Action<ErrorContainer?> showFailure;
    UiText? connectingText, errorText, buttonLabel;
    GameObject? errorPanel;
    Button? button;
    ErrorContainer? authError;
    float connectingTextTimer;
    int secondsRemaining = -1;
    bool failureAnswered;

    public GenericAuthScreen()
    {
        authFailed = (sender, _) => OnDeviceAuthenticationFailed((sender as DeviceAuthenticationFailed)?.ErrorContainer);
        deviceFailed = (_, _) => ShowError(StartupFailure.Localize(UnsupportedDeviceKey), string.Empty, null);
        showFailure = ShowFailure;
    }

    /// <summary>The page "Contact us" opens.</summary>
    public string SupportPageUrl { get; set; } = DefaultSupportPageUrl;

    /// <summary>True while the error panel is up.</summary>
    public bool IsErrorShown { get; private set; }

    /// <summary>The error panel's message as shown.</summary>
    public string ErrorMessage => errorText?.Text ?? string.Empty;

    /// <summary>The error panel's button text as shown; empty while the panel has no button.</summary>
    public string ButtonText => button != null && button.GameObject.ActiveSelf ? buttonLabel?.Text ?? string.Empty : string.Empty;

    /// <summary>The connecting line as shown: "..." or empty.</summary>
    public string ConnectingText => connectingText?.Text ?? string.Empty;

    public Button? ErrorButton => button;

    protected override void GatherViews()
    {
        var layout = new GenericAuthScreenLayout(GameObject);
        connectingText = layout.Connecting;
        errorPanel = layout.ErrorPanel?.GameObject;
        errorText = layout.ErrorText;
        button = layout.Button;
        buttonLabel = layout.Label;
    }

    protected override void InitViews()
    {
        deviceAuthErrorHandlers.Clear();
        deviceAuthErrorHandlers[ErrorCode.ServerOffline] = ServerOffline;
        // Start-up itself sends a refused version to the store redirect; the panel stays closed.
        deviceAuthErrorHandlers[ErrorCode.BadClientVersion] = () => { };
        deviceAuthErrorHandlers[ErrorCode.BadClientBranchline] = () => ShowError(StartupFailure.Localize(WrongVersionKey), ContactUsKey, ContactSupport);
        deviceAuthErrorHandlers[ErrorCode.InBattle] = InBattle;
        deviceAuthErrorHandlers[ErrorCode.Banned] = () => ShowError(StartupFailure.Localize(BannedKey), ContactUsKey, ContactSupport);
        deviceAuthErrorHandlers[ErrorCode.ServerTimeout] = ServerTimeout;
    }

    protected override void OnShowBegin()
    {
        StartupHooks.ShowAuthenticationFailure.Value = showFailure;
        failureAnswered = false;
        authError = null;
        secondsRemaining = -1;
        connectingTextTimer = AnimTime;
        if (connectingText != null)
            connectingText.Text = string.Empty;
        HideError();
        if (!EventManager.Instance.IsActive)
            return;
        EventManager.Instance.AddListener<DeviceAuthenticationFailed>(authFailed);
        EventManager.Instance.AddListener<SupportedDeviceCheckFailed>(deviceFailed);
    }

    protected override void OnHideBegin()
    {
        if (ReferenceEquals(StartupHooks.ShowAuthenticationFailure.Value, showFailure))
            StartupHooks.ShowAuthenticationFailure.Reset();
        if (!EventManager.Instance.IsActive)
            return;
        EventManager.Instance.RemoveListener<DeviceAuthenticationFailed>(authFailed);
        EventManager.Instance.RemoveListener<SupportedDeviceCheckFailed>(deviceFailed);
    }

    /// <summary>Back has nowhere to go while signing in: it is taken and does nothing.</summary>
    protected override bool OnBackButtonPressed() => IsInShownState;

    /// <summary>
    /// Opens the error panel with <paramref name="message"/>; the button shows only for a non-empty
    /// <paramref name="buttonTextKey"/>, and then runs <paramref name="action"/> alone.
    /// </summary>
    public void ShowError(string message, string buttonTextKey, Action? action)
    {
        IsErrorShown = true;
        errorPanel?.SetActive(true);
        if (errorText != null)
            errorText.Text = message;
        if (button == null)
            return;
        var active = !string.IsNullOrEmpty(buttonTextKey);
        button.GameObject.SetActive(active);
        if (!active)
            return;
        if (buttonLabel != null)
            buttonLabel.Text = StartupFailure.Localize(buttonTextKey);
        button.OnClick.RemoveAllListeners();
        if (action != null)
            button.OnClick.AddListener(action);
    }

    public void HideError()
    {
        IsErrorShown = false;
        errorPanel?.SetActive(false);
        button?.OnClick.RemoveAllListeners();
    }

    /// <summary>Hides the panel, lifts the start-up block on resets at once and flags a reset: start-up runs again.</summary>
    public void TriggerAppReset()
    {
        HideError();
        StartupStatus.Clear();
        AppResetStateController.UnBlock(-1);
        AppResetStateController.FlagReset(authError);
    }

    void OnDeviceAuthenticationFailed(ErrorContainer? error)
    {
        authError = error;
        // A refused version is start-up's to answer (the store redirect); every other failure is answered here.
        failureAnswered = error?.ErrorCode != ErrorCode.BadClientVersion;
        if (error != null && deviceAuthErrorHandlers.TryGetValue(error.ErrorCode, out var handler))
            handler();
        else
            ShowError(UnableToConnectText(StartupFailure.Localize(UnableToConnectKey), error?.Message), RestartGameKey, TriggerAppReset);
    }

    /// <summary>The unable-to-connect line, with the service's reason under it when it gave one.</summary>
    public static string UnableToConnectText(string line, string? reason) =>
        string.IsNullOrWhiteSpace(reason) ? line : $"{line}\n{reason.Trim()}";

    // Start-up's word on a failed sign-in while this screen is up: what the panel answered needs no alert over it;
    // a service that never answered (or never connected) gets start-up's alert, with the panel closed under it.
    void ShowFailure(ErrorContainer? error)
    {
        var refused = GameModeSelectBackend.ConnectFailure == null && StartupHooks.ServiceAnswers();
        var ownWayOn = error != null && StartupHooks.PanelErrors.Contains(error.ErrorCode);
        if (failureAnswered && ReferenceEquals(error, authError) && (refused || ownWayOn))
        {
            Log.Error($"start-up stopped: the sign-in failed and the sign-in screen says why ({error})");
            StartupPacing.Restore();
            return;
        }

        if (!refused)
        {
            HideError();
            failureAnswered = false;
        }

        StartupHooks.ShowAuthenticationFailure.Default(error);
    }

    void ServerOffline()
    {
        // The service's own words: a string-table key is localized, anything else is shown as it stands.
        var text = authError?.Data?["offlineError"] is System.Text.Json.Nodes.JsonValue value && value.TryGetValue<string>(out var s) ? s : null;
        var message = string.IsNullOrWhiteSpace(text)
            ? StartupFailure.Localize(ServerOfflineKey)
            : text.StartsWith('$') ? StartupFailure.Localize(text) : text;
        ShowError(message, RestartGameKey, TriggerAppReset);
    }

    void ServerTimeout() =>
        NativeAlert.Presenter.Show(new NativeAlertRequest(StartupFailure.Localize(TimeoutTitleKey), StartupFailure.Localize(TimeoutMessageKey),
            [new NativeAlertButton(NativeAlertButtonRole.Positive, StartupFailure.Localize(RestartNowKey), TriggerAppReset)]));

    void ContactSupport()
    {
        Log.Info($"GenericAuthScreen: opening {SupportPageUrl}");
        Orvandel.Engine.Application.OpenUrl(SupportPageUrl);
    }

    /// <summary>The time left of an in-battle lock ending at <paramref name="untilTs"/> (ms since 1970), never below zero.</summary>
    public static TimeSpan Remaining(long untilTs, DateTime now)
    {
        var left = BackendManager.ServerTimestampToDateTime(untilTs) - now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>The under-attack message: {0} a line break, {1} the minutes and {2} the seconds left.</summary>
    public static string UnderAttackText(string format, TimeSpan remaining)
    {
        var whole = (int)remaining.TotalSeconds;
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, "\n", whole / 60, whole % 60);
        }
        catch (FormatException)
        {
            return $"{format} {whole / 60}:{whole % 60:00}";
        }
    }

    // The countdown of a fortress under attack: redrawn when its whole seconds change; at zero the game restarts.
    void InBattle()
    {
        // A lock without its end cannot be waited out: it counts as already over.
        var until = authError?.Data?["inBattleUntilTs"] is System.Text.Json.Nodes.JsonValue value && value.TryGetValue<long>(out var ts) ? ts : 0L;
        var remaining = Remaining(until, BackendManager.UtcNowServerAdjusted);
        if (remaining == TimeSpan.Zero)
        {
            TriggerAppReset();
            return;
        }

        var seconds = (int)remaining.TotalSeconds;
        if (seconds == secondsRemaining)
            return;
        secondsRemaining = seconds;
        ShowError(UnderAttackText(StartupFailure.Localize(UnderAttackKey), remaining), RestartNowKey, TriggerAppReset);
    }

    protected override void OnLateUpdate()
    {
        if (authError?.ErrorCode == ErrorCode.InBattle)
        {
            InBattle();
            return;
        }

        if (authError != null || IsErrorShown || connectingText == null)
            return;
        if (GameModeStateMachineContainer.Instance?.StateMachine?.IsInState(typeof(ZorvCore.GameModes.GameModeDeviceAuthenticationCompletion)) != true)
            return;
        connectingTextTimer -= Time.UnscaledDeltaTime;
        if (connectingTextTimer > 0f)
            return;
        var showing = connectingText.Text.Length == 0;
        connectingText.Text = showing ? Dots : string.Empty;
        connectingTextTimer = showing ? DotsTime : AnimTime;
    }
}
