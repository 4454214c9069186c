using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvCore.Backend;

namespace ZorvClient.GameModes;

/// <summary>
/// What the start-up chain's components ask of the device authentication, the services and the authentication
/// screen, which are wired in separately. Each hook starts with a stand-alone default; the owning subsystem replaces
/// it when it is initialized. The device authentication's defaults are the game's own: the
/// <see cref="DeviceAuthentication"/> component of the global list, while it lives (tests and tools put their own
/// in place with <see cref="InstallDeviceAuthentication"/>). Whether the device is authenticated is asked through
/// <see cref="FlowHooks.IsDeviceAuthenticated"/>.
/// </summary>
/// <remarks>Main thread only. <see cref="ProcessState.Reset"/> puts every default back.</remarks>
public static class StartupHooks
{
    static bool reportedNoAuthentication;

    static StartupHooks() => ProcessState.Register(ResetState);

    /// <summary>Starts device authentication with the backend, with no callbacks (the load state calls it once).</summary>
    public static readonly Hook<Action> AuthenticateDevice = new(AuthenticateWithComponent);

    /// <summary>The error of a failed device authentication; absent while it succeeds or is still running.</summary>
    public static readonly Hook<Func<ErrorContainer?>> DeviceAuthenticationError = new(() => DeviceAuthentication.Instance?.Error);

    /// <summary>
    /// Creates the device-report component, submits the report (its completion does nothing) and destroys the
    /// component again; false when there is no report component in the build.
    /// </summary>
    public static readonly Hook<Func<bool>> SubmitSystemInfoReport = new(() => false);

    /// <summary>Tells the player that device authentication failed and offers a way on (the authentication screen).</summary>
    public static readonly Hook<Action<ErrorContainer?>> ShowAuthenticationFailure = new(ShowFailure);

    static bool installed;

    /// <summary>True when there is a device authentication that <see cref="AuthenticateDevice"/> starts.</summary>
    public static bool HasDeviceAuthentication => installed || DeviceAuthentication.Instance != null;

    /// <summary>Installs the device authentication: what starts it, and where its result and error are read.</summary>
    public static void InstallDeviceAuthentication(Action authenticate, Func<bool> isAuthenticated, Func<ErrorContainer?> error)
    {
        ArgumentNullException.ThrowIfNull(authenticate);
        ArgumentNullException.ThrowIfNull(isAuthenticated);
        ArgumentNullException.ThrowIfNull(error);
        AuthenticateDevice.Value = authenticate;
        FlowHooks.IsDeviceAuthenticated.Value = isAuthenticated;
        DeviceAuthenticationError.Value = error;
        installed = true;
    }

    /// <summary>
    /// True while the service connection is up: a sign-in that fails then was refused; with the connection down
    /// (an address where nothing listens, a dropped network) it was never answered, and the player is told that.
    /// </summary>
    public static bool ServiceAnswers() =>
        BackendManager.Mode != BackendMode.ONLINE || OnlineServiceObject.Instance.ServiceObject?.Available == true;

    /// <summary>The sign-in refusals the authentication screen shows with their own way on, instead of start-up's alert.</summary>
    public static readonly IReadOnlySet<ErrorCode> PanelErrors = new HashSet<ErrorCode>
    {
        ErrorCode.ServerOffline, ErrorCode.BadClientBranchline, ErrorCode.InBattle, ErrorCode.Banned, ErrorCode.ServerTimeout,
    };

    // The reason the player is given: the backend never connected, the service never answered, or it refused.
    static void ShowFailure(ErrorContainer? error)
    {
        // A client the service no longer accepts can only be updated: start-up goes to the store redirect.
        if (error?.ErrorCode == ErrorCode.BadClientVersion)
        {
            GameModeRequests.Request(typeof(ZorvCore.GameModes.GameModeAppStoreRedirect));
            EventManager.Instance.SendEvent(new BadClientVersion(error));
            return;
        }

        // These refusals have their own way on, which the authentication screen's error panel offers.
        if (error != null && PanelErrors.Contains(error.ErrorCode))
        {
            Log.Error($"start-up stopped: the service refused the sign-in ({error})");
            StartupPacing.Restore();
            return;
        }

        if (GameModeSelectBackend.ConnectFailure is { } failure)
            StartupFailure.Show(StartupFailure.ServiceFailedKey, failure);
        else
            StartupFailure.Show(ServiceAnswers() ? StartupFailure.AuthenticationFailedKey : StartupFailure.NoServiceKey, error?.Message);
    }

    // The default start: the global list's component, or one warning that there is none.
    static void AuthenticateWithComponent()
    {
        if (DeviceAuthentication.Instance is { } authentication)
        {
            authentication.AuthenticateAsync(null, null);
            return;
        }

        if (reportedNoAuthentication)
            return;
        reportedNoAuthentication = true;
        Log.Warning("start-up: this build has no device authentication; start-up waits at the authentication step");
    }

    static void ResetState()
    {
        reportedNoAuthentication = false;
        installed = false;
    }

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset()
    {
        ResetState();
        Hook.ResetAll(typeof(StartupHooks));
    }
}
