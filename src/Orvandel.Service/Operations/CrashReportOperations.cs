using System.Text.Json.Nodes;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// Crash reports from the game ("SubmitCrashReport" with "report": "name", "logType", "stackTraceHash", "crashLog",
/// "description"): kept with the signed-in player's client logs (kind "crash"), in the same table on every store,
/// after the same scrubbing of personal data and within the same daily byte budget as the log messages. A report
/// of another shape, or with texts longer than <see cref="MaxTextChars"/>, is refused and nothing is kept.
/// </summary>
public sealed class CrashReportOperations
{
    public const string Key = "SubmitCrashReport";
    public const string Kind = "crash";
    public const int MaxTextChars = 64 * 1024;
    public const int MaxNameChars = 128;

    readonly GameService service;

    public CrashReportOperations(GameService service) => this.service = service;

    public void Register(IDictionary<string, Func<ServiceSession, JsonObject, JsonObject>> handlers) =>
        OperationKit.Register(handlers, Key, SubmitCrashReport);

    JsonObject SubmitCrashReport(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        if (request["report"] is not JsonObject report)
            throw new ServiceRefusal(ServiceErrors.BadData, "\"report\" is not an object");

        var kept = new JsonObject
        {
            ["name"] = Text(report, "name", MaxNameChars),
            ["logType"] = Text(report, "logType", MaxNameChars),
            ["stackTraceHash"] = Hash(report),
            ["crashLog"] = Text(report, "crashLog", MaxTextChars),
            ["description"] = Text(report, "description", MaxTextChars),
        };
        var document = ZorvCore.Backend.LogScrubber.Scrub(kept).ToJsonString();
        var clock = service.Clock;
        service.Budgets.Spend(ClientBudgets.Logs, user, session.RemoteAddress, document.Length, clock.UtcNow);
        var now = ServiceTime.ToMilliseconds(clock.UtcNow);
        service.Store.Run(tx =>
        {
            tx.AddClientLog(user, Kind, document, now);
            return 0;
        });
        return Success(new JsonObject());
    }

    static string Text(JsonObject report, string member, int maxChars)
    {
        if (report[member] is not JsonValue value || !value.TryGetValue<string>(out var text))
            throw new ServiceRefusal(ServiceErrors.BadData, $"\"{member}\" is not text");
        if (text.Length > maxChars)
            throw new ServiceRefusal(ServiceErrors.BadLength, $"\"{member}\" is longer than {maxChars} characters");
        return text;
    }

    static int Hash(JsonObject report) =>
        report["stackTraceHash"] is JsonValue value && value.TryGetValue<int>(out var hash)
            ? hash
            : throw new ServiceRefusal(ServiceErrors.BadData, "\"stackTraceHash\" is not a 32-bit number");
}
