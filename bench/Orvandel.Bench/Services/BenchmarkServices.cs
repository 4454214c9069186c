using BenchmarkDotNet.Attributes;
using BrenkCommon.Client;
using Orvandel.Engine;
using ZorvClient;

namespace Orvandel.Bench.Services;

/// <summary>
/// The services' costs: recording one analytics event into the event log's memory (the upload writes later),
/// capturing one error that is already reported (the common case: a repeated error only counts), making one new
/// crash report (texts in memory, no disk), and a frame of the frame-rate statistics at rest (goal: 0 B).
/// </summary>
[MemoryDiagnoser]
public class BenchmarkServices
{
    static readonly CrashFacts Facts = new("com.orvandel.game", "1", "1.0", "Linux", "desktop", "box", "Mia",
        "linux", "1.0", "1", null, "", "abc", "2030-01-01", 0);

    readonly LogEntry repeated = new(LogType.Exception, "System.Exception: boom", "  at Game.Step ()\n  at Game.Run ()");
    AnalyticsEventLog log = null!;
    CrashCapture capture = null!;
    DeviceStats stats = null!;
    int unique;

    [GlobalSetup]
    public void Setup()
    {
        log = new AnalyticsEventLog(Path.Combine(Path.GetTempPath(), "orvandel-bench-analytics"), () => DateTime.UnixEpoch);
        log.Start("", "player");
        capture = new CrashCapture(null, () => Facts, () => DateTime.UnixEpoch);
        capture.Capture(repeated);
        stats = new DeviceStats();
    }

    [Benchmark]
    public void RecordOneEvent() =>
        log.RecordEvent(new AnalyticsEvent("battleWon").AddParam("userXP", 40).AddParam("userLevel", 3).AddParam("defenderID", "p-2").AddParam("flagRevenge", false));

    [Benchmark]
    public void CaptureARepeatedError() => capture.Capture(repeated);

    [Benchmark]
    public void CaptureANewError()
    {
        capture.Capture(new LogEntry(LogType.Error, "failure", "  at Game.Step" + unique++ + " ()"));
        capture.SendQueued(static (_, done) => done(true));
    }

    [Benchmark]
    public void StatisticsFrameAtRest() => stats.Step(1f / 60);
}
