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
/// <remarks>Main thread only. <see cref="ProcessState.Reset"/> puts every default back.</remarks>
public static class FlowHooks
{
    /// <summary>Checks that the build's defines agree: 0 when they do, -1 when not (start-up then quits).</summary>
    public static readonly Hook<Func<int>> ValidateGlobalDefines = new(() => 0);

    /// <summary>Prepares the handler that forwards log messages to the services.</summary>
    public static readonly Hook<Action> InitLogMessageHandler = new(() => { });

    /// <summary>Makes sure the splash screen object exists, hidden.</summary>
    public static readonly Hook<Action> LoadSplashScreen = new(() => { });

    /// <summary>Covers the game while the application is in the background.</summary>
    public static readonly Hook<Action> ShowSplashScreen = new(() => { });

    public static readonly Hook<Action> HideSplashScreen = new(() => { });

    /// <summary>True when the device authentication component exists and reports the device authenticated.</summary>
    public static readonly Hook<Func<bool>> IsDeviceAuthenticated = new(() => DeviceAuthentication.Instance?.Authenticated == true);

    /// <summary>Asks the backend communicator to re-synchronize the whole player profile (its completion does nothing).</summary>
    public static readonly Hook<Action> SyncCompleteProfile = new(() => BackendManager.Instance?.Communicator?.SyncCompleteProfile(_ => { }));

    /// <summary>Schedules the local notifications; called only while a local notifications component exists.</summary>
    public static readonly Hook<Action> StartLocalNotifications = new(() => { });

    /// <summary>Writes the recorded frame-rate and memory figures to the log; called only while a device statistics component exists.</summary>
    public static readonly Hook<Action> DumpDeviceStats = new(() => { });

    /// <summary>Starts the release of every asset nothing references any more; the operation reports when it is done.</summary>
    public static readonly Hook<Func<IAsyncOperation>> UnloadUnusedAssets = new(ReleaseUnreferencedMemory);

    /// <summary>
    /// Gives back the memory of what was just torn down or read (after the fortress save is read, between tearing
    /// the game down and building it up again): a full collection, the finalizers, and a full collection again.
    /// </summary>
    public static readonly Hook<Action> ReleaseMemory = new(CollectEverything);

    /// <summary>
    /// Gives back the memory of what start-up read and let go, once the fortress save is read: a full collection
    /// that runs in the background, beside the frames that build and show the fortress view, instead of stopping
    /// them for the blocking collections of <see cref="ReleaseMemory"/> (some 20 ms on a desktop).
    /// </summary>
    public static readonly Hook<Action> ReleaseStartupMemory = new(CollectInBackground);

    /// <summary>Clears the recorded replay (a new attack battle begins).</summary>
    public static readonly Hook<Action> ClearReplayRecording = new(ZorvCore.CombatReplaySerialization.Clear);

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(FlowHooks));

    // NOTE: until assets are loaded from bundles there is nothing to release but managed memory; a full collection
    // between tearing down and building up again is what is left of that step.
    static IAsyncOperation ReleaseUnreferencedMemory()
    {
        ReleaseMemory.Value();
        return AsyncOperation.Done();
    }

    static void CollectInBackground() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);

    static void CollectEverything()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
