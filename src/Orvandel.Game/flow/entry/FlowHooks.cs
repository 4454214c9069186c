using BrenkCommon.Client;
using Orvandel.Engine;
using ZorvCore.Backend;

namespace BrenkCommon.Core;

/// <summary>
/// What the entry component, <c>Main</c> and the core game-mode states ask of subsystems that are wired in
/// separately (backend, interface, services, combat). Each hook starts with a stand-alone default, so the flow runs
/// and is tested on its own; the owning subsystem replaces its hooks when it is initialized. The device
/// authentication and the profile re-sync are the backend's own from the start: their defaults ask the
/// <see cref="DeviceAuthentication"/> component and the connected communicator.
/// </summary>
/// <remarks>Main thread only. <see cref="Reset"/> puts every default back (tests call it).</remarks>
public static class FlowHooks
{
    static FlowHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>Checks that the build's defines agree: 0 when they do, -1 when not (start-up then quits).</summary>
    public static Func<int> ValidateGlobalDefines { get; set; } = null!;

    /// <summary>Prepares the handler that forwards log messages to the services.</summary>
    public static Action InitLogMessageHandler { get; set; } = null!;

    /// <summary>Makes sure the splash screen object exists, hidden.</summary>
    public static Action LoadSplashScreen { get; set; } = null!;

    /// <summary>Covers the game while the application is in the background.</summary>
    public static Action ShowSplashScreen { get; set; } = null!;

    public static Action HideSplashScreen { get; set; } = null!;

    /// <summary>True when the device authentication component exists and reports the device authenticated.</summary>
    public static Func<bool> IsDeviceAuthenticated { get; set; } = null!;

    /// <summary>Asks the backend communicator to re-synchronize the whole player profile (its completion does nothing).</summary>
    public static Action SyncCompleteProfile { get; set; } = null!;

    /// <summary>Schedules the local notifications; called only while a local notifications component exists.</summary>
    public static Action StartLocalNotifications { get; set; } = null!;

    /// <summary>Writes the recorded frame-rate and memory figures to the log; called only while a device statistics component exists.</summary>
    public static Action DumpDeviceStats { get; set; } = null!;

    /// <summary>Starts the release of every asset nothing references any more; the operation reports when it is done.</summary>
    public static Func<IAsyncOperation> UnloadUnusedAssets { get; set; } = null!;

    /// <summary>Clears the recorded replay (a new attack battle begins).</summary>
    public static Action ClearReplayRecording { get; set; } = null!;

    public static void Reset()
    {
        ValidateGlobalDefines = () => 0;
        InitLogMessageHandler = () => { };
        LoadSplashScreen = () => { };
        ShowSplashScreen = () => { };
        HideSplashScreen = () => { };
        IsDeviceAuthenticated = () => DeviceAuthentication.Instance?.Authenticated == true;
        SyncCompleteProfile = () => BackendManager.Instance?.Communicator?.SyncCompleteProfile(_ => { });
        StartLocalNotifications = () => { };
        DumpDeviceStats = () => { };
        UnloadUnusedAssets = ReleaseUnreferencedMemory;
        ClearReplayRecording = ZorvCore.CombatReplaySerialization.Clear;
    }

    // NOTE: until assets are loaded from bundles there is nothing to release but managed memory; a full collection
    // between tearing down and building up again is what is left of that step.
    static IAsyncOperation ReleaseUnreferencedMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return AsyncOperation.Done();
    }
}
