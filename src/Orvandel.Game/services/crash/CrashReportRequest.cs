using Orvandel.BackendService;
using ZorvCore.Backend;

namespace ZorvClient;

/// <summary>Sends one crash report (its crash log and description) to the game service, which keeps it with the player's client logs.</summary>
public sealed class CrashReportRequest : CustomEventRequest
{
    public const string Key = "SubmitCrashReport";

    public CrashReportRequest(CrashReport report)
        : base(Key)
    {
        ArgumentNullException.ThrowIfNull(report);
        AddObject("report", report.ToJson());
    }

    /// <summary>
    /// Queues <paramref name="report"/> on the connected communicator's request proxy, once and without resetting
    /// the game on a time-out; <paramref name="done"/> hears whether the service kept it (false at once without a
    /// proxy, so the report stays for the next start).
    /// </summary>
    public static void Send(CrashReport report, Action<bool> done)
    {
        if ((BackendManager.Instance?.Communicator as OnlineCommunicator)?.Proxy is not { } proxy)
        {
            done(false);
            return;
        }

        proxy.QueueRequest<CrashReportRequest, LogEventResponse>(new CrashReportRequest(report),
            (_, baseData) => done(baseData is { HasErrors: false }), 1, GSProxy.DefaultTimeoutSeconds, resetAppOnTimeout: false);
    }
}
