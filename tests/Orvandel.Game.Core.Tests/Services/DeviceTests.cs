using BrenkCommon.Client;

namespace Orvandel.Game.Tests.Services;

/// <summary>The hardware class at the edges of its memory and processor bands, and the frame-rate periods and marks.</summary>
public sealed class DeviceTests
{
    [Theory]
    [InlineData(2048, 1499, HardwareSpec.Level.Low)]
    [InlineData(2048, 1700, HardwareSpec.Level.Low)]
    [InlineData(2049, 1499, HardwareSpec.Level.Medium)]
    [InlineData(3072, 1700, HardwareSpec.Level.Medium)]
    [InlineData(3073, 1499, HardwareSpec.Level.Low)]
    [InlineData(3073, 1500, HardwareSpec.Level.Medium)]
    [InlineData(3073, 1699, HardwareSpec.Level.Medium)]
    [InlineData(3073, 1700, HardwareSpec.Level.High)]
    [InlineData(65536, 0, HardwareSpec.Level.Low)]
    public void TheHardwareClassComesFromMemoryFirstThenTheProcessor(long memoryMB, int mhz, HardwareSpec.Level level)
    {
        Assert.Equal(level, HardwareSpec.Classify(memoryMB, mhz));
    }

    [Fact]
    public void FramesOfAFifthOfASecondGiveFiveFramesASecondAtTheThirdAndCarryTheExcess()
    {
        var stats = new DeviceStats();

        stats.Step(0.2f);
        stats.Step(0.2f);
        Assert.Equal(0f, stats.CurrentFPS);
        stats.Step(0.2f);

        Assert.Equal(5f, stats.CurrentFPS, 3);
        Assert.Equal(0.1f, stats.NextPeriod, 3);
    }

    [Fact]
    public void ARecordingMarksOnlyAfterItsFirstFiveSecondsAndADumpForgetsTheMarks()
    {
        var stats = new DeviceStats();
        stats.StartRecord("GameModeYourFortressState");
        for (int i = 0; i < 149; i++)
            stats.Step(1f / 30);
        Assert.False(stats.FrameRates["GameModeYourFortressState"].HasMarks);

        for (int i = 0; i < 30; i++)
            stats.Step(1f / 30);
        stats.Step(0.5f);
        var marks = stats.FrameRates["GameModeYourFortressState"];
        Assert.True(marks.HasMarks);
        Assert.True(marks.LowMark < marks.HighMark);

        stats.EndRecord();
        stats.DumpData();
        Assert.Empty(stats.FrameRates);
        Assert.Equal(1, DeviceStats.MemoryKBToMB(1500));
        Assert.Equal(4_000_000, DeviceStats.MemoryKBToMB(4_096_000_000));
    }

    [Fact]
    public void ADumpSendsEveryKeyInOrderAKeyRecordedUnderFiveSecondsWithItsStartingMarks()
    {
        var sent = new List<(string Key, float Low, float High)>();
        Action<string, float, float> listener = (key, low, high) => sent.Add((key, low, high));
        ZorvCore.Telemetry.TelemetrySendFrameRate.AddListener(listener);
        try
        {
            var stats = new DeviceStats();
            stats.StartRecord("GameModeBuildState");
            for (int i = 0; i < 200; i++)
                stats.Step(1f / 30);
            stats.EndRecord();
            stats.StartRecord("GameModeAttackState");
            stats.Step(1f / 30);
            stats.EndRecord();

            stats.DumpData();

            Assert.Equal(["GameModeBuildState", "GameModeAttackState"], sent.Select(s => s.Key));
            Assert.Equal(30f, sent[0].Low, 0.5f);
            Assert.Equal((float.MaxValue, -float.MaxValue), (sent[1].Low, sent[1].High));
        }
        finally
        {
            ZorvCore.Telemetry.TelemetrySendFrameRate.RemoveListener(listener);
        }
    }
}

/// <summary>Telemetry kept within bounds: a repeated bundle error is recorded three times, and timing needs a stamped build.</summary>
public sealed class TelemetryTests
{
    [Fact]
    public void FiveEqualBundleErrorsGiveThreeEventsAndAnotherTextCountsOnItsOwn()
    {
        var receiver = new ZorvClient.TelemetryEventReceiver();

        var events = Enumerable.Range(0, 5).Select(_ => receiver.BundleError("ui", "timeout", true, false)).ToList();
        var other = receiver.BundleError("ui", "timeout", false, false);

        Assert.Equal(3, events.Count(e => e != null));
        Assert.Equal("ui:timeout:True:False", events[0]!["onLoadedBundleErrorMsg"]);
        Assert.NotNull(other);
        Assert.False(ZorvClient.TelemetryEventReceiver.SendsTimingEvents(versionStamped: false));
    }
}
