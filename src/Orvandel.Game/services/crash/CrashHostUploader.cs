using System.Net.Http.Headers;
using System.Text;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// Posts crash reports to a crash host as a multipart form ("log" and "description" as text files, "userID" as a
/// field) at "api/2/apps/{appId}/crashes/upload". It stays off while the setting <see cref="AppIdSetting"/> is empty,
/// which is the default: the reports then go to the game service alone. The host's secret is never read.
/// </summary>
public sealed class CrashHostUploader
{
    public const string AppIdSetting = "CrashReportAppId";
    public const string HostSetting = "CrashReportHost";

    /// <summary>
    /// The user id every report carries: "unset" until a device authentication reports one, then the last reported
    /// (application resets keep it).
    /// </summary>
    public static readonly Hook<string> UserId = new("unset");

    readonly string appId;
    readonly string host;
    readonly HttpClient? client;

    public CrashHostUploader(string? appId, string? host, HttpClient? client = null)
    {
        this.appId = appId ?? "";
        this.host = host ?? "";
        this.client = client;
    }

    /// <summary>
    /// Replaces the user id of later reports. An empty id (a failed authentication reports none) keeps the last
    /// known one, so a report never goes out naming nobody after the player was known.
    /// </summary>
    public static void SetUsername(string? userId)
    {
        if (!string.IsNullOrEmpty(userId))
            UserId.Value = userId;
    }

    /// <summary>The uploader of the game's settings.</summary>
    public static CrashHostUploader FromSettings() =>
        new(ConfigIniDataFacade.Settings.GetString(AppIdSetting), ConfigIniDataFacade.Settings.GetString(HostSetting));

    public bool Enabled => appId.Length > 0 && Uri.TryCreate(host, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>The upload's address; none while the uploader is off.</summary>
    public Uri? Endpoint => Enabled ? new Uri(new Uri(host), $"api/2/apps/{Uri.EscapeDataString(appId)}/crashes/upload") : null;

    /// <summary>The report as the crash host's form.</summary>
    public static MultipartFormDataContent Form(CrashReport report, string? userId = null)
    {
        var form = new MultipartFormDataContent();
        form.Add(TextFile(report.CrashLog), "log", "crash");
        form.Add(TextFile(report.Description), "description", "description");
        form.Add(new StringContent(userId ?? UserId.Value, Encoding.UTF8), "userID");
        return form;
    }

    /// <summary>Starts the post of <paramref name="report"/>; nothing while off. A failed post is logged as a warning only.</summary>
    public Task Upload(CrashReport report, string? userId = null)
    {
        if (Endpoint is not { } endpoint)
            return Task.CompletedTask;
        return Post(endpoint, Form(report, userId));
    }

    async Task Post(Uri endpoint, MultipartFormDataContent form)
    {
        using var owned = client == null ? new HttpClient { Timeout = TimeSpan.FromSeconds(30) } : null;
        try
        {
            using var reply = await (client ?? owned!).PostAsync(endpoint, form).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Log.Warning($"crash host: upload failed ({e.Message})");
        }
        finally
        {
            form.Dispose();
        }
    }

    static ByteArrayContent TextFile(string text)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(text ?? ""));
        content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        return content;
    }
}
