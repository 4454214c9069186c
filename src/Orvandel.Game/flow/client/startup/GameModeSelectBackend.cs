using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// Connects the backend of the chosen mode in its first update, then moves on to the language selection. A backend
/// that fails to connect (the game's own service cannot open its store, say) is kept in <see cref="ConnectFailure"/>
/// for the authentication step to show, so start-up goes on to tell the player instead of stopping here.
/// </summary>
public sealed class GameModeSelectBackend : IGameComponent
{
    static GameModeSelectBackend() => ProcessState.Register(() => ConnectFailure = null);

    /// <summary>Why the backend of this start-up failed to connect; absent when it connected.</summary>
    public static string? ConnectFailure { get; private set; }

    public const string IdentityLostKey = "$STARTUP_IDENTITY_LOST";
    public const string PreferencesResetKey = "$STARTUP_PREFERENCES_RESET";
    public const string NewAccountButtonKey = "$STARTUP_BTN_NEW_ACCOUNT";
    public const string OkButtonKey = "$STARTUP_BTN_OK";
    public const string PreferencesResetTitleKey = "$STARTUP_PREFERENCES_RESET_TITLE";

    bool askedForConsent;

    public void Create() => GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;

    public void Destroy() => GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (BuildConfigurator.OverridesEnabled)
            BackendManager.Mode = BuildConfigurator.SelectedBackendMode;

        // Connecting signs in, and a device id nobody has seen makes a new account: when the earlier id is lost the
        // player is asked first, and start-up waits here until they agree (or quit).
        if (DeviceIdentity.AwaitsConsent)
        {
            if (!askedForConsent)
            {
                askedForConsent = true;
                GameModeSelectLanguage.ApplyEarly();
                AskForNewAccount();
            }

            return;
        }

        if (DeviceIdentity.Source is DeviceIdentitySource.IdentityFile or DeviceIdentitySource.CorruptPreferences
            && Preferences.Store is FilePreferenceStore { LoadFailed: true } store)
        {
            GameModeSelectLanguage.ApplyEarly();
            TellPreferencesReset(store);
        }

        ConnectFailure = null;
        var manager = BackendManager.Instance;
        if (manager == null)
            Log.Error("GameModeSelectBackend: there is no backend manager; the game has no backend");
        else
        {
            try
            {
                using var measured = StartupPhases.Measure("backend connected (service start)");
                manager.Connect(new DefaultErrorHandler());
            }
            catch (Exception e)
            {
                // NOTE: a communicator that cannot start is reported when authentication needs it; start-up goes on
                // to show the player why.
                ConnectFailure = $"{e.GetType().Name}: {e.Message}";
                Log.Error($"GameModeSelectBackend: the {BackendManager.Mode} backend failed to connect");
                Log.Exception(e);
            }
        }

        GameModeRequests.Request(typeof(States.GameModeSelectLanguage));
    }

    static void AskForNewAccount()
    {
        var message = StartupFailure.Localize(IdentityLostKey);
        StartupStatus.SetProblem(message);
        NativeAlert.Presenter.Show(new NativeAlertRequest(StartupFailure.Localize(StartupFailure.TitleKey), message,
        [
            new NativeAlertButton(NativeAlertButtonRole.Positive, StartupFailure.Localize(NewAccountButtonKey), () =>
            {
                StartupStatus.Clear();
                DeviceIdentity.AcceptNew();
            }),
            new NativeAlertButton(NativeAlertButtonRole.Negative, StartupFailure.Localize(StartupFailure.QuitButtonKey), Orvandel.Engine.Application.Quit),
        ]));
    }

    // The account was found again, so start-up goes on under the alert; it only says what was reset and where the
    // damaged file was kept.
    static void TellPreferencesReset(FilePreferenceStore store)
    {
        var message = string.Format(System.Globalization.CultureInfo.InvariantCulture, StartupFailure.Localize(PreferencesResetKey), Path.GetFileName(store.CorruptCopyPath));
        Log.Warning($"start-up: {message}");
        NativeAlert.Presenter.Show(new NativeAlertRequest(StartupFailure.Localize(PreferencesResetTitleKey), message,
            [new NativeAlertButton(NativeAlertButtonRole.Positive, StartupFailure.Localize(OkButtonKey), null)], onDismissed: () => { }));
    }
}
