using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;

namespace ZorvClient.GameModes;

/// <summary>
/// What the start-up chain's components ask of the device authentication, the services and the authentication
/// screen, which are wired in separately. Each hook starts with a stand-alone default; the owning subsystem replaces
/// it when it is initialized. Whether the device is authenticated is asked through
/// <see cref="FlowHooks.IsDeviceAuthenticated"/>.
/// </summary>
/// <remarks>Main thread only. <see cref="Reset"/> puts every default back (tests call it).</remarks>
public static class StartupHooks
{
    static bool reportedNoAuthentication;

    static StartupHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>Starts device authentication with the backend, with no callbacks (the load state calls it once).</summary>
    public static Action AuthenticateDevice { get; set; } = null!;

    /// <summary>The error of a failed device authentication; absent while it succeeds or is still running.</summary>
    public static Func<ErrorContainer?> DeviceAuthenticationError { get; set; } = null!;

    /// <summary>
    /// Creates the device-report component, submits the report (its completion does nothing) and destroys the
    /// component again; false when there is no report component in the build.
    /// </summary>
    public static Func<bool> SubmitSystemInfoReport { get; set; } = null!;

    /// <summary>Tells the player that device authentication failed and offers a way on (the authentication screen).</summary>
    public static Action<ErrorContainer?> ShowAuthenticationFailure { get; set; } = null!;

    /// <summary>True when this build has a device authentication that <see cref="AuthenticateDevice"/> starts.</summary>
    public static bool HasDeviceAuthentication { get; private set; }

    /// <summary>Installs the device authentication: what starts it, and where its result and error are read.</summary>
    public static void InstallDeviceAuthentication(Action authenticate, Func<bool> isAuthenticated, Func<ErrorContainer?> error)
    {
        ArgumentNullException.ThrowIfNull(authenticate);
        ArgumentNullException.ThrowIfNull(isAuthenticated);
        ArgumentNullException.ThrowIfNull(error);
        AuthenticateDevice = authenticate;
        FlowHooks.IsDeviceAuthenticated = isAuthenticated;
        DeviceAuthenticationError = error;
        HasDeviceAuthentication = true;
    }

    public static void Reset()
    {
        reportedNoAuthentication = false;
        HasDeviceAuthentication = false;
        AuthenticateDevice = () =>
        {
            if (reportedNoAuthentication)
                return;
            reportedNoAuthentication = true;
            Log.Warning("start-up: this build has no device authentication; start-up waits at the authentication step");
        };
        DeviceAuthenticationError = () => null;
        SubmitSystemInfoReport = () => false;
        ShowAuthenticationFailure = error => StartupFailure.Show(StartupFailure.AuthenticationFailedKey, error?.Message);
    }
}
