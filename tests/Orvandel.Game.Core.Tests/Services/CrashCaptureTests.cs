/*
 * Follows log entries through `CrashCapture` until they are reports handed to a sender. `Capture`
 * counts the entries it accepts, makes a report for each new trace and, given a folder, writes it
 * to disk; `SendQueued` then offers the queued reports to a callback that answers whether the
 * service kept them. `QueueUnsent` loads what an earlier capture left behind, so it has to run
 * before sending. Breadcrumbs live in a process-wide store that the reports quote, which is why
 * state is reset after each test. The crash host uploader is checked for its settings, address and
 * form without sending a request.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;

namespace Orvandel.Game.Tests.Services;

/// <summary>
/// Crash capture: the stack-trace hash, one report per distinct trace (messages without one told apart by their
/// text), the breadcrumb store's bound, the exact report texts, and reports kept on disk until the service has them.
/// </summary>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class CrashCaptureTests : IDisposable
{
    /// <summary>
    /// The 89 milliseconds check zero padding: breadcrumb times must show .089.
    /// </summary>
    static readonly DateTime At = new(2030, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);

    /// <summary>
    /// The null lies between build version "345" and "dep-7", where the expected description prints
    /// the package name as `appBundleId`.
    /// </summary>
    static readonly CrashFacts Facts = new("com.orvandel.game", "12", "1.2.3", "Linux 6.1", "desktop", "box", "Mia",
        "linux-release", "1.2", "345", null, "dep-7", "abc123", "2030-01-01 00:00:00", 2);

    readonly string folder = Path.Combine(Path.GetTempPath(), "orvandel-crashes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        ProcessState.Reset();
    }

    /// <summary>
    /// The hash multiplies by 31 and adds each character: "abc" is 97 * 961 + 98 * 31 + 99 = 96354.
    /// Longer text overflows and may turn negative, as "Hello World" does, so a checked calculation
    /// would break these values.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 97)]
    [InlineData("abc", 96354)]
    [InlineData("Hello World", -862545276)]
    [InlineData("  at Foo.Bar ()\n  at Baz.Qux ()", 2089698982)]
    public void TheStackTraceHashWrapsIn32Bits(string text, int hash)
    {
        Assert.Equal(hash, CrashReports.StackTraceHash(text));
    }

    [Fact]
    public void EqualMessagesMakeOneReportAndAreAllCounted()
    {
        // With a null folder the capture keeps its reports in memory and writes no files.
        var capture = new CrashCapture(null, () => Facts, () => At);
        var made = new List<CrashReport>();
        capture.ReportMade += made.Add;
        for (int i = 0; i < 3; i++)
            capture.Capture(new LogEntry(LogType.Exception, "System.Exception: boom", "at A.B ()\nat C.D ()"));
        capture.Capture(new LogEntry(LogType.Warning, "not captured", "at A.B ()"));
        capture.Capture(new LogEntry(LogType.Log, "not captured", null));

        // Three exceptions are counted though they share a report; the warning and the plain log
        // entry are neither counted nor reported.
        Assert.Equal(3, capture.LogMessageCounter);
        Assert.Equal(1, capture.ReportCount);
        // Only the new report goes on to the crash host.
        Assert.Equal("Exception", Assert.Single(made).LogType);
    }

    [Fact]
    public void MessagesWithoutAStackTraceAreToldApartByTheirText()
    {
        var capture = new CrashCapture(null, () => Facts, () => At);

        capture.Capture(new LogEntry(LogType.Error, "first failure", null));
        // An empty trace has to behave like a null one. Without the fallback to the message, both
        // failures would share the hash 0 and merge into one report.
        capture.Capture(new LogEntry(LogType.Error, "second failure", ""));
        capture.Capture(new LogEntry(LogType.Error, "first failure", null));

        Assert.Equal(2, capture.ReportCount);
    }

    [Fact]
    public void TheBreadcrumbStoreDropsItsOldestHalfWhenFull()
    {
        var store = new BreadcrumbStore();
        for (int i = 1; i <= 128; i++)
            store.Add("crumb " + i, 0, At);

        // The 128th crumb triggers the drop, leaving 64, and the newest crumb must survive it.
        Assert.Equal(64, store.Count);
        Assert.Equal("05:06:07.089: 0: crumb 127\n05:06:07.089: 0: crumb 128", store.TakeLast(2));
        Assert.Equal("", new BreadcrumbStore().TakeLast(6));
    }

    // The host's report of a machine short of memory leaves its breadcrumb, each time it comes.
    [Fact]
    public void EachLowMemoryReportLeavesItsBreadcrumb()
    {
        using var engine = GameEngine.CreateForTests();
        MemoryEventListener.Start(engine.Application);

        engine.ReportLowMemory();
        engine.ReportLowMemory();

        // The crumbs carry the real time here, so the checks below compare just the end of each
        // line.
        var lines = Breadcrumbs.Store.Value.TakeLast(2).Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.All(lines, line => Assert.EndsWith(": 0: OnLowMemory", line));
    }

    [Fact]
    public void TheReportTextsAreExact()
    {
        Breadcrumbs.Store.Value.Add("OnLowMemory", 0, At);
        Breadcrumbs.Store.Value.Add("GSProxyDestroy: queuedRequests: 2", 0, At);
        var capture = new CrashCapture(null, () => Facts, () => At);

        // The message's line break must become a space and the blank line in the trace must
        // vanish, while each remaining frame gets "  at " in front.
        capture.Capture(new LogEntry(LogType.Exception, "System.Exception: line one\nline two", "Game.Step ()\n\nGame.Run ()"));
        var sent = new List<CrashReport>();
        // Calling `done(true)` tells the capture that the service has the report.
        capture.SendQueued((r, done) => { sent.Add(r); done(true); });

        var report = Assert.Single(sent);
        // The key is hashed from the raw trace, blank line included, not from the tidied frames in
        // the report.
        int hash = CrashReports.StackTraceHash("Game.Step ()\n\nGame.Run ()");
        Assert.Equal(
            "Package: com.orvandel.game\nVersion Code: 12\nVersion Name: 1.2.3\nOS: Linux 6.1\nModel: desktop\n" +
            $"CrashReporter Key: Key{hash}\nDate: Mon Mar 04 05:06:07 GMT+00:00 2030\n\n\n" +
            "System.Exception: line one line two\n  at Game.Step ()\n  at Game.Run ()\n",
            report.CrashLog);
        // A space precedes the first breadcrumb but not the second, because it belongs to the
        // heading and not to the crumbs.
        Assert.Equal(
            "logType: Exception\nbreadcrumbs:\n 05:06:07.089: 0: OnLowMemory\n05:06:07.089: 0: GSProxyDestroy: queuedRequests: 2\n" +
            "playerName:\n Mia\ncloudBuildProject: linux-release\nappVersion: 1.2\nbuildVersion: 345\nappBundleId: com.orvandel.game\n" +
            "assetsDepManifest: dep-7\nscmCommitId: abc123\nbuildTimeStamp: 2030-01-01 00:00:00\ndeviceName: box\ndeviceModel: desktop\n" +
            "os: Linux 6.1\nlogMessageCounter: 1\nbrenkBuildConfig: Release\nresetCount: 2\n",
            report.Description);
    }

    [Fact]
    public void TheDateIsInvariantWhateverTheCulture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German day and month names differ from the English ones expected, so formatting with
            // the current culture would fail here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("Mon Mar 04 05:06:07 GMT+00:00 2030", CrashReports.DateText(At));
        }
        finally
        {
            // Restored even when the assertion fails, so code that runs later on this thread does
            // not inherit the German culture.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void AReportIsWrittenAtOnceAndOneNotKeptByTheServiceGoesAtTheNextStart()
    {
        var first = new CrashCapture(folder, () => Facts, () => At);
        first.Capture(new LogEntry(LogType.Exception, "kept", "at Kept ()"));
        first.Capture(new LogEntry(LogType.Exception, "lost", "at Lost ()"));
        // Each report takes two files, and both are on disk before anything has been sent.
        Assert.Equal(4, Directory.GetFiles(folder).Length);
        // The service accepts "kept" and refuses "lost", so the files of "lost" must remain.
        first.SendQueued((r, done) => done(r.CrashLog.Contains("kept", StringComparison.Ordinal)));

        // A second capture on the same folder plays the part of the next start of the game.
        var next = new CrashCapture(folder, () => Facts, () => At);
        Assert.Equal(1, next.QueueUnsent());
        var resent = new List<CrashReport>();
        next.SendQueued((r, done) => { resent.Add(r); done(true); });
        Assert.Contains("lost", Assert.Single(resent).CrashLog, StringComparison.Ordinal);
        // The hash and the log type have to survive the trip through the files, as this capture
        // never saw the original entry.
        Assert.Equal(CrashReports.StackTraceHash("at Lost ()"), resent[0].StackTraceHash);
        Assert.Equal("Exception", resent[0].LogType);

        // Accepting the resent report removed its files, so a third start finds nothing.
        Assert.Equal(0, new CrashCapture(folder, () => Facts, () => At).QueueUnsent());
    }

    [Fact]
    public void AnEnabledCaptureHearsTheLogAndADisabledOneDoesNot()
    {
        var capture = new CrashCapture(null, () => Facts, () => At);
        var sink = Log.Sink;
        // The ordinary sink is taken away so the test errors are not passed to it; the capture
        // must hear the log without it.
        Log.Sink = null;
        try
        {
            capture.Enable();
            Log.Error("heard");
            capture.Disable();
            Log.Error("not heard");
        }
        finally
        {
            // Disabling a second time is harmless on the normal path and detaches the capture if
            // an assertion or call above throws, since the log is shared by the process.
            capture.Disable();
            Log.Sink = sink;
        }

        Assert.Equal(1, capture.LogMessageCounter);
    }

    /// <summary>
    /// Each row lacks one requirement: the app id, the host, or https.
    /// </summary>
    [Theory]
    [InlineData("", "https://crash.example")]
    [InlineData("app-1", "")]
    [InlineData("app-1", "http://crash.example")]
    public void TheCrashHostStaysOffWithoutAnAppIdOrASecureHost(string appId, string host)
    {
        var uploader = new CrashHostUploader(appId, host);

        Assert.False(uploader.Enabled);
        Assert.Null(uploader.Endpoint);
        // When off, `Upload` returns a task that has already completed successfully, so callers
        // need no check of their own.
        Assert.True(uploader.Upload(new CrashReport("n", "Error", 0, "log", "description"), "unset").IsCompletedSuccessfully);
    }

    [Fact]
    public async Task TheCrashHostFormCarriesTheLogTheDescriptionAndTheUser()
    {
        var uploader = new CrashHostUploader("app 1", "https://crash.example/");
        using var form = CrashHostUploader.Form(new CrashReport("n", "Error", 0, "the log", "the description"), "user-9");

        var text = await form.ReadAsStringAsync();

        // The host's trailing slash must not be doubled, and the space in the app id must be
        // escaped as %20.
        Assert.Equal("https://crash.example/api/2/apps/app%201/crashes/upload", uploader.Endpoint!.AbsoluteUri);
        // The names stand without quotes because the form writes them to the part header that way.
        Assert.Contains("name=log; filename=crash", text, StringComparison.Ordinal);
        Assert.Contains("name=description; filename=description", text, StringComparison.Ordinal);
        Assert.Contains("the log", text, StringComparison.Ordinal);
        Assert.Contains("user-9", text, StringComparison.Ordinal);
    }
}
