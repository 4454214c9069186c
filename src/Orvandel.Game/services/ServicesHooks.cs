using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The outside services' local stand-ins, one seam each, so tests install fakes and the executable installs what
/// talks to the desktop.
/// </summary>
/// <remarks>Main thread only. <see cref="ProcessState.Reset"/> puts every default back.</remarks>
public static class ServicesHooks
{
    /// <summary>The analytics library; none until the first analytics manager starts it (it then outlives resets).</summary>
    public static readonly Hook<IAnalyticsLibrary?> Analytics = new(null);

    /// <summary>
    /// Makes the analytics library: by default one kept in memory; the executable installs the event log in the
    /// user-data folder (<see cref="ServicesInstall"/>).
    /// </summary>
    public static readonly Hook<Func<IAnalyticsLibrary>> CreateAnalytics = new(() => new MemoryAnalytics());

    /// <summary>Shows one notification (title, body) on the desktop; the default only logs it.</summary>
    public static readonly Hook<Action<string, string>> ShowDesktopNotification = new((title, body) =>
        Log.Info($"notification: {title}: {body}"));

    /// <summary>
    /// Shows one notification on a desktop that reports clicks, calling back (from any thread) when it is clicked;
    /// none where it cannot, and <see cref="ShowDesktopNotification"/> serves instead.
    /// </summary>
    public static readonly Hook<Action<ReceivedNotification, Action>?> ShowClickableNotification = new(null);

    /// <summary>
    /// Sends one crash report to the game service; the callback says whether the service kept it. The default
    /// queues the report on the connected communicator's request proxy and fails when there is none.
    /// </summary>
    public static readonly Hook<Action<CrashReport, Action<bool>>> SendCrashReport = new(CrashReportRequest.Send);

    /// <summary>The desktop's notification centre: the reminders scheduled and not yet shown.</summary>
    public static readonly Hook<DesktopNotificationCenter> NotificationCenter = Hook<DesktopNotificationCenter>.Fresh(() => new DesktopNotificationCenter());

    /// <summary>The live crash capture, for the hooks that add breadcrumbs and for tests.</summary>
    public static readonly Hook<CrashCapture?> Capture = new(null);

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(ServicesHooks));
}
