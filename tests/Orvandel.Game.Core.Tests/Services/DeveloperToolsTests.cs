using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Services;

/// <summary>The developer menu's tap sequence and the test error the crash capture reports once.</summary>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class DeveloperToolsTests : IDisposable
{
    public void Dispose() => ProcessState.Reset();

    [Theory]
    [InlineData(new[] { 2, 3 }, new[] { false, true })]
    [InlineData(new[] { 2, 2, 3 }, new[] { false, false, false })]
    [InlineData(new[] { 3, 2, 3 }, new[] { false, false, true })]
    [InlineData(new[] { 2, 3, 2, 3 }, new[] { false, true, false, true })]
    public void TheSequenceFiresOnlyOnItsTapsInARow(int[] taps, bool[] fired)
    {
        var sequence = new ActivationTapSequence(2, 3);

        Assert.Equal(fired, taps.Select(sequence.Tap));
    }

    [Fact]
    public void TheTestErrorRaisedTwiceMakesOneReportWithItsStackTrace()
    {
        var facts = new CrashFacts("", "", "", "", "", "", "", "", "", "", null, "", "", "", 0);
        var capture = new CrashCapture(null, () => facts);
        using var scope = new EngineScope(new MemoryResourceSource());
        var tools = new GameObject("tools", scope.Engine.ActiveScene).AddComponent<DeveloperTools>()!;
        var sink = Log.Sink;
        Log.Sink = null;
        capture.Enable();
        try
        {
            tools.RaiseTestError();
            tools.RaiseTestError();
        }
        finally
        {
            capture.Disable();
            Log.Sink = sink;
        }

        var reports = new List<CrashReport>();
        capture.SendQueued((r, done) => { reports.Add(r); done(true); });
        Assert.Equal(2, capture.LogMessageCounter);
        var report = Assert.Single(reports);
        Assert.Contains(DeveloperTools.TestErrorMessage, report.CrashLog, StringComparison.Ordinal);
        Assert.Contains("  at ", report.CrashLog, StringComparison.Ordinal);
    }
}
