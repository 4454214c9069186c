using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;

namespace ZorvClient;

/// <summary>
/// Wires the services into a running game: the analytics event log and crash reports in the user-data folder, the
/// breadcrumbs, the session-end reminders and the desktop's way of showing a notification.
/// </summary>
public static class ServicesInstall
{
    /// <param name="userDataFolder">The user-data folder.</param>
    /// <param name="showNotification">Shows a notification (title, body) on the desktop; none logs it.</param>
    /// <param name="showClickable">
    /// Shows a notification (title, body) that runs the given action, from any thread, when it is clicked; none keeps
    /// notifications display-only.
    /// </param>
    public static void Install(string userDataFolder, Action<string, string>? showNotification, Action<string, string, Action>? showClickable = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(userDataFolder);
        var analyticsFolder = Path.Combine(userDataFolder, AnalyticsEventLog.FolderName);
        var crashFolder = Path.Combine(userDataFolder, CrashReports.FolderName);
        ServicesHooks.CreateAnalytics.Value = () => new AnalyticsEventLog(analyticsFolder);
        if (showNotification != null)
            ServicesHooks.ShowDesktopNotification.Value = showNotification;
        if (showClickable != null)
            ServicesHooks.ShowClickableNotification.Value = (notification, clicked) => showClickable(notification.Title, notification.Text, clicked);
        FlowHooks.InitLogMessageHandler.Value = () => StartCrashCapture(crashFolder);
        FlowHooks.StartLocalNotifications.Value = () => LocalNotifications.Instance?.StartNotifications();
        FlowHooks.DumpDeviceStats.Value = () => DeviceStats.Instance?.DumpData();
        BackendHooks.AddBreadcrumb.Value = text => Breadcrumbs.Add(text);
        ZorvClient.GameModes.NonCombatStateHooks.HasFortressMapRenderer.Value = static () => FortressMapRenderer.Instance != null;
        ZorvClient.GameModes.NonCombatStateHooks.ActivateFortressMapRenderer.Value = static () => FortressMapRenderer.Instance?.Activate();
        ZorvClient.GameModes.NonCombatStateHooks.DeactivateFortressMapRenderer.Value = static () => FortressMapRenderer.Instance?.Deactivate();
        ZorvClient.GameModes.StartupHooks.SubmitSystemInfoReport.Value = static () =>
        {
            if (SystemInfoReporter.SubmitReport(static () => { }))
                Log.Info("device report: sent to the service");
            return true;
        };
    }

    /// <summary>Starts the crash capture once per process (start-up runs again after each application reset).</summary>
    public static void StartCrashCapture(string crashFolder)
    {
        if (ServicesHooks.Capture.Value != null)
            return;
        var capture = new CrashCapture(crashFolder, CurrentFacts);
        ServicesHooks.Capture.Value = capture;
        // The crash host gets each report too, while its settings name an app id and a secure host.
        capture.ReportMade += static report => CrashHostUploader.FromSettings().Upload(report);
        capture.Enable();
        if (GameEngine.Current is { } engine)
            MemoryEventListener.Start(engine.Application);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
                Log.Exception(exception);
        };
        int unsent = capture.QueueUnsent();
        if (unsent > 0)
            Log.Info($"crash reports: {unsent} from earlier runs wait to be sent");
    }

    /// <summary>What a crash report says about this build and machine now.</summary>
    public static CrashFacts CurrentFacts()
    {
        var versioning = Versioning.Instance;
        var manifest = versioning.BuildManifestData;
        var profile = LocalPlayer.Instance?.Profile;
        return new CrashFacts(
            AppBundleId: manifest.bundleId ?? "",
            VersionCode: versioning.AppVersion,
            VersionName: versioning.AppVersion,
            Os: Device.OperatingSystem,
            DeviceModel: Device.DeviceModel,
            DeviceName: Environment.MachineName,
            PlayerName: profile?.PlayerName ?? "unnamed",
            CloudBuildProject: manifest.cloudBuildTargetName ?? "",
            AppVersion: Application.Version,
            BuildVersion: manifest.buildNumber ?? "",
            AssetVariant: null,
            AssetsDepManifest: versioning["dependenciesManifest"],
            ScmCommitId: manifest.scmCommitId ?? "",
            BuildTimeStamp: Versioning.BuildTimeStamp(),
            ResetCount: AppResetStateController.Count);
    }
}
