using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;

namespace ZorvClient.GameModes;

/// <summary>
/// What start-up shows when it cannot go on: the reason on the progress line, and an alert whose buttons start
/// again from the boot state or quit. Start-up never ends silently and never waits without saying why.
/// </summary>
public static class StartupFailure
{
    public const string TitleKey = "$STARTUP_ERROR_TITLE";
    public const string NoServiceKey = "$STARTUP_ERROR_NO_SERVICE";
    public const string ServiceFailedKey = "$STARTUP_ERROR_SERVICE_START";
    public const string AuthenticationFailedKey = "$STARTUP_ERROR_AUTHENTICATION";
    public const string ContentFailedKey = "$STARTUP_ERROR_CONTENT";
    public const string NoProfileKey = "$STARTUP_ERROR_NO_PROFILE";
    public const string FortressRefusedKey = "$STARTUP_ERROR_FORTRESS";
    public const string UnsupportedDeviceKey = "$STARTUP_ERROR_DEVICE";
    public const string RetryButtonKey = "$ERROR_BTN_RETRY";
    public const string QuitButtonKey = "$STARTUP_BTN_QUIT";

    /// <summary>
    /// Logs the failure, puts it on the progress line and shows the alert: "Retry" (start-up again from the boot
    /// state), any <paramref name="extraButtons"/>, and "Quit".
    /// </summary>
    public static void Show(string messageKey, string? detail, params NativeAlertButton[] extraButtons)
    {
        var message = Localize(messageKey);
        LogFailure(messageKey, message, detail);
        StartupStatus.SetProblem(message);
        StartupPacing.Restore();

        var buttons = new List<NativeAlertButton> { new(NativeAlertButtonRole.Positive, Localize(RetryButtonKey), Retry) };
        buttons.AddRange(extraButtons);
        buttons.Add(new NativeAlertButton(NativeAlertButtonRole.Negative, Localize(QuitButtonKey), Orvandel.Engine.Application.Quit));
        NativeAlert.Presenter.Show(new NativeAlertRequest(Localize(TitleKey), message, buttons));
    }

    /// <summary>Logs the failure, puts it on the progress line and shows the alert with "Quit" alone (trying again cannot help).</summary>
    public static void ShowUnrecoverable(string messageKey, string? detail)
    {
        var message = Localize(messageKey);
        LogFailure(messageKey, message, detail);
        StartupStatus.SetProblem(message);
        StartupPacing.Restore();
        NativeAlert.Presenter.Show(new NativeAlertRequest(Localize(TitleKey), message,
            [new NativeAlertButton(NativeAlertButtonRole.Negative, Localize(QuitButtonKey), Orvandel.Engine.Application.Quit)]));
    }

    /// <summary>
    /// Starts again from the boot state: resets are blocked during start-up, so the block is lifted for this one
    /// request (the next start-up blocks them again).
    /// </summary>
    public static void Retry()
    {
        StartupStatus.Clear();
        AppResetStateController.UnBlock(-1);
        EventManager.Instance.SendEvent(new AppReset());
    }

    static void LogFailure(string key, string message, string? detail) =>
        Log.Error(string.IsNullOrEmpty(detail) ? $"start-up stopped ({key}): {message}" : $"start-up stopped ({key}): {message} ({detail})");

    public static string Localize(string key) => StringTableComponent.Instance?.Localize(key) ?? key;
}
