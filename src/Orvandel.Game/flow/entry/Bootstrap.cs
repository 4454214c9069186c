using System.Collections;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;

namespace BrenkCommon.Client;

/// <summary>
/// The one component the engine drives. It turns the engine's life-cycle callbacks into the game's own operations:
/// start-up, the per-frame pump followed by a step of the application reset cycle, going to the background and
/// coming back, and quitting. Everything else is started by <see cref="Main"/>.
/// </summary>
public sealed class Bootstrap : Component
{
    /// <summary>Class names of the components whose session-end work runs when they exist.</summary>
    public const string LocalNotificationsClassName = "ZorvClient.LocalNotifications";
    public const string DeviceStatsClassName = "BrenkCommon.Client.DeviceStats";
    public const string DeviceAuthenticationClassName = "BrenkCommon.Client.DeviceAuthentication";

    DateTime softClosedStartTime;
    ThreadPriority defaultBackgrounLoadingPriority;

    // Made once: handing the instance method to the reset controller every frame would allocate a delegate per frame.
    readonly Action<Action> unloadUnusedAssets;

    public Bootstrap()
    {
        softClosedStartTime = GameClock.UtcNow;
        unloadUnusedAssets = UnloadUnusedAssetsCallback;
        onGui = () =>
        {
            if (StartResult is 0)
                Main.ImmediateGui();
        };
    }

    /// <summary>When the application last went to the background (or when this component was made).</summary>
    public DateTime SoftClosedStartTime => softClosedStartTime;

    /// <summary>The result of the first <see cref="Main.Init"/>; absent before start-up.</summary>
    public int? StartResult { get; private set; }

    /// <summary>Vertical-sync count for a screen refresh rate: every frame below 50 Hz, every second frame from 50 Hz on.</summary>
    public static int VSyncCountFor(int refreshRate) => refreshRate < 50 ? 1 : 2;

    protected override void OnStarted()
    {
        GameObject.Scene.Engine.Gui.Pass += onGui;
        FirstInstallDetection();
        defaultBackgrounLoadingPriority = Application.BackgroundLoadingPriority;
        Versioning.Instance.SetAppBundleVersion(Application.Version);
        Time.TargetFrameRate = 30;
        Time.VSyncCount = VSyncCountFor(Device.RefreshRate);

        try
        {
            StartResult = Main.Init();
        }
        catch (Exception e)
        {
            // A component that fails while the game comes up leaves it half built: say so and quit instead of
            // sitting on a blank screen with nothing pumped.
            Log.Exception(e);
            StartResult = -1;
        }

        if (StartResult < 0)
        {
            Log.Error("Bootstrap: start-up failed; quitting");
            Application.Quit();
        }
    }

    protected override void OnUpdate()
    {
        // A reset that has quit the start (Init failed) must not be pumped into a half-built game.
        if (StartResult is not 0)
            return;

        Main.Update(Time.DeltaTime);
        AppResetStateController.Update(Main.Init, unloadUnusedAssets, Main.Deinit);
    }

    protected override void OnLateUpdate()
    {
        if (StartResult is 0)
            Main.LateUpdate(Time.DeltaTime);
    }

    readonly Action onGui;

    protected override void OnDestroyed()
    {
        if (GameObject.Scene?.Engine is { } engine)
            engine.Gui.Pass -= onGui;
        base.OnDestroyed();
    }

    protected override void OnDrawGizmos()
    {
        if (StartResult is 0 && !Application.IsQuitting)
            Main.DrawGizmos();
    }

    protected override void OnAppPaused(bool paused)
    {
        if (paused)
            OnAppPaused();
        else
            OnAppResumed((float)(GameClock.UtcNow - softClosedStartTime).TotalSeconds);
    }

    protected override void OnAppQuitting()
    {
        OnSessionEnd();
        AppState.Instance.OnQuitting = true;
    }

    /// <summary>
    /// Called by the platform side with the milliseconds spent outside the application, as decimal text. Text that
    /// is not a whole number is logged and ignored.
    /// </summary>
    public void OnZorvApplicationResumed(string millisOutsideOfAppStr)
    {
        if (AppState.TryParseSecondsOutsideOfApp(millisOutsideOfAppStr, out var seconds))
            OnAppResumed(seconds);
    }

    /// <summary>The application goes to the background.</summary>
    public void OnAppPaused()
    {
        FlowHooks.ShowSplashScreen.Value();
        if (EventManager.Instance.IsActive)
            EventManager.Instance.SendEvent(new OnAppPaused());
        softClosedStartTime = GameClock.UtcNow;
        OnSessionEnd();
    }

    /// <summary>
    /// The application comes back after <paramref name="secondsOutsideOfApp"/>: after more than 300 seconds it
    /// resets (unless resets are blocked), after more than 30 it re-synchronizes the player profile.
    /// </summary>
    public void OnAppResumed(float secondsOutsideOfApp)
    {
        if (EventManager.Instance.IsActive)
            EventManager.Instance.SendEvent(new OnAppResumed());

        var appState = AppState.Instance;
        if (secondsOutsideOfApp > appState.SoftCloseDurationAppResetTimeSeconds)
        {
            Application.BackgroundLoadingPriority = defaultBackgrounLoadingPriority;
            AppResetStateController.FlagReset(null);
        }
        else if (secondsOutsideOfApp > appState.SoftCloseDurationProfileSyncTimeSeconds && IsDeviceAuthenticated())
        {
            FlowHooks.SyncCompleteProfile.Value();
        }

        FlowHooks.HideSplashScreen.Value();
    }

    /// <summary>Session-end work, on every pause and on quit.</summary>
    public void OnSessionEnd()
    {
        if (HasComponentNamed(LocalNotificationsClassName))
            FlowHooks.StartLocalNotifications.Value();

        if (HasComponentNamed(DeviceStatsClassName))
            FlowHooks.DumpDeviceStats.Value();

        if (EventManager.Instance.IsActive)
            EventManager.Instance.SendEvent(new DNAImmediateUpload());
    }

    /// <summary>What the reset cycle calls to release unreferenced assets; <paramref name="asynUnloadCompletedCallback"/> runs once when done.</summary>
    public void UnloadUnusedAssetsCallback(Action asynUnloadCompletedCallback)
    {
        ArgumentNullException.ThrowIfNull(asynUnloadCompletedCallback);
        StartRoutine(AsyncUnloadUnusedAssets(asynUnloadCompletedCallback));
    }

    /// <summary>Starts the release, waits (a frame at a time) until it has finished, then reports once.</summary>
    public IEnumerator AsyncUnloadUnusedAssets(Action asynUnloadCompletedCallback)
    {
        var operation = FlowHooks.UnloadUnusedAssets.Value();
        yield return operation;
        asynUnloadCompletedCallback();
    }

    static void FirstInstallDetection()
    {
        if (Preferences.GetInt(AppState.Instance.PlayerPrefNameInstalled, 0) == 0)
            AppState.Instance.InstallLaunch = true;
    }

    static bool IsDeviceAuthenticated() => HasComponentNamed(DeviceAuthenticationClassName) && FlowHooks.IsDeviceAuthenticated.Value();

    static bool HasComponentNamed(string className)
    {
        var type = ComponentTypes.Resolve(className);
        return type != null && GameComponentFactory.Instance.HasComponent(type);
    }
}
