using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>One crash report: the crash log text and the description text, and the file name it is kept under.</summary>
public sealed record CrashReport(string Name, string LogType, int StackTraceHash, string CrashLog, string Description)
{
    /// <summary>The report as the game service receives it.</summary>
    public JsonObject ToJson() => new()
    {
        ["name"] = Name,
        ["logType"] = LogType,
        ["stackTraceHash"] = StackTraceHash,
        ["crashLog"] = CrashLog,
        ["description"] = Description,
    };
}

/// <summary>What a crash report says about the build and the machine, gathered at the report.</summary>
public sealed record CrashFacts(
    string AppBundleId,
    string VersionCode,
    string VersionName,
    string Os,
    string DeviceModel,
    string DeviceName,
    string PlayerName,
    string CloudBuildProject,
    string AppVersion,
    string BuildVersion,
    string? AssetVariant,
    string AssetsDepManifest,
    string ScmCommitId,
    string BuildTimeStamp,
    int ResetCount,
    string BuildConfig = "Release");

/// <summary>
/// The texts of crash reports and the folder they are kept in: <c>crashes/</c> in the user-data folder, one
/// <c>NAME.crash.txt</c> (the crash log) and one <c>NAME.description.txt</c> per report, and a <c>NAME.sent</c>
/// marker once the game service has kept it. A report without its marker is sent again at the next start.
/// </summary>
public static class CrashReports
{
    public const string FolderName = "crashes";
    const string CrashSuffix = ".crash.txt";
    const string DescriptionSuffix = ".description.txt";
    const string SentSuffix = ".sent";

    /// <summary>h = h × 31 + each UTF-16 code unit, in wrapping 32-bit arithmetic; "" is 0.</summary>
    public static int StackTraceHash(string? text)
    {
        int h = 0;
        foreach (var c in text ?? "")
            h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>
    /// The key messages are told apart by: the stack trace, or the message itself when the stack trace is empty
    /// (so messages without a trace do not all share one report).
    /// </summary>
    public static int ReportKey(string message, string? stackTrace) =>
        string.IsNullOrEmpty(stackTrace) ? StackTraceHash("message:" + message) : StackTraceHash(stackTrace);

    /// <summary>The date line's text: UTC, invariant culture, with its true offset ("GMT+00:00").</summary>
    public static string DateText(DateTime utc) =>
        utc.ToUniversalTime().ToString("ddd MMM dd HH:mm:ss 'GMT+00:00' yyyy", CultureInfo.InvariantCulture);

    public static string CrashLog(CrashFacts facts, int hash, DateTime utc, string message, string? stackTrace)
    {
        var text = new StringBuilder();
        text.Append("Package: ").Append(facts.AppBundleId).Append('\n');
        text.Append("Version Code: ").Append(facts.VersionCode).Append('\n');
        text.Append("Version Name: ").Append(facts.VersionName).Append('\n');
        text.Append("OS: ").Append(facts.Os).Append('\n');
        text.Append("Model: ").Append(facts.DeviceModel).Append('\n');
        text.Append("CrashReporter Key: Key").Append(hash.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("Date: ").Append(DateText(utc)).Append('\n');
        text.Append('\n').Append('\n');
        text.Append((message ?? "").Replace('\n', ' ')).Append('\n');
        foreach (var piece in (stackTrace ?? "").Split('\n'))
        {
            if (piece.Length > 0)
                text.Append("  at ").Append(piece).Append('\n');
        }

        return text.ToString();
    }

    public static string Description(CrashFacts facts, string logType, string breadcrumbs, int logMessageCounter)
    {
        var text = new StringBuilder();
        void Line(string format, string value) => text.Append(string.Format(CultureInfo.InvariantCulture, format, value)).Append('\n');
        Line("logType: {0}", logType);
        Line("breadcrumbs:\n {0}", breadcrumbs);
        Line("playerName:\n {0}", facts.PlayerName);
        Line("cloudBuildProject: {0}", facts.CloudBuildProject);
        Line("appVersion: {0}", facts.AppVersion);
        Line("buildVersion: {0}", facts.BuildVersion);
        Line("appBundleId: {0}", facts.AppBundleId);
        if (facts.AssetVariant != null)
            Line("assetVariant: {0}", facts.AssetVariant);
        Line("assetsDepManifest: {0}", facts.AssetsDepManifest);
        Line("scmCommitId: {0}", facts.ScmCommitId);
        Line("buildTimeStamp: {0}", facts.BuildTimeStamp);
        Line("deviceName: {0}", facts.DeviceName);
        Line("deviceModel: {0}", facts.DeviceModel);
        Line("os: {0}", facts.Os);
        Line("logMessageCounter: {0}", logMessageCounter.ToString(CultureInfo.InvariantCulture));
        Line("brenkBuildConfig: {0}", facts.BuildConfig);
        Line("resetCount: {0}", facts.ResetCount.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>Writes the report's two files; false (logged nowhere, so a failing disk cannot loop the log) when it cannot.</summary>
    public static bool Write(string folder, CrashReport report)
    {
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, report.Name + CrashSuffix), report.CrashLog, Encoding.UTF8);
            File.WriteAllText(Path.Combine(folder, report.Name + DescriptionSuffix), report.Description, Encoding.UTF8);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static void MarkSent(string folder, string name)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, name + SentSuffix), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The report is sent again at the next start; the service keeps both copies.
        }
    }

    /// <summary>The reports in <paramref name="folder"/> not yet kept by the service, oldest name first.</summary>
    public static List<CrashReport> Unsent(string folder)
    {
        var unsent = new List<CrashReport>();
        if (!Directory.Exists(folder))
            return unsent;
        foreach (var crashFile in Directory.GetFiles(folder, "*" + CrashSuffix).OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(crashFile)[..^CrashSuffix.Length];
            if (File.Exists(Path.Combine(folder, name + SentSuffix)))
                continue;
            try
            {
                var log = File.ReadAllText(crashFile, Encoding.UTF8);
                var descriptionFile = Path.Combine(folder, name + DescriptionSuffix);
                var description = File.Exists(descriptionFile) ? File.ReadAllText(descriptionFile, Encoding.UTF8) : "";
                unsent.Add(new CrashReport(name, LogTypeOf(description), HashOf(log), log, description));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"crash reports: {crashFile} could not be read ({e.Message}); left for the next start");
            }
        }

        return unsent;
    }

    static string LogTypeOf(string description) =>
        description.StartsWith("logType: ", StringComparison.Ordinal) ? description[9..].Split('\n')[0] : "";

    static int HashOf(string crashLog)
    {
        const string key = "CrashReporter Key: Key";
        int at = crashLog.IndexOf(key, StringComparison.Ordinal);
        if (at < 0)
            return 0;
        var rest = crashLog[(at + key.Length)..].Split('\n')[0];
        return int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var hash) ? hash : 0;
    }

    internal static string Json(CrashReport report) => report.ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = false });
}
