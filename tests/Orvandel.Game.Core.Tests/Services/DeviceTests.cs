/*
 * Checks the device measurements: hardware class, frame rates and memory per game mode, and the
 * limits on bundle-error and timing telemetry. A DeviceStats recording runs from StartRecord
 * through Step calls to EndRecord, and DumpData then sends the collected marks to static telemetry
 * events and clears them. Tests that listen to those events remove their listeners in a finally
 * block, because the events outlive the test. The two device classes share the process-state
 * collection for the same reason.
 */
using BrenkCommon.Client;

namespace Orvandel.Game.Tests.Services;

/// <summary>The hardware class at the edges of its memory and processor bands, and the frame-rate periods and marks.</summary>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class DeviceTests
{
    /// <summary>
    /// Up to 2048 MB the class is Low and up to 3072 MB Medium, whatever the clock. Above that the
    /// processor decides: below 1500 MHz Low, below 1700 Medium, from 1700 High. So 3073 MB at 1499
    /// MHz ranks under 3072 MB, and an unread clock of 0 gives Low even with 65536 MB.
    /// </summary>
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

    /// <summary>
    /// The rate is worked out once half a second has gathered. Two steps make 0.4 s, so the rate is
    /// still 0; the third makes 0.6 s, giving 3 / 0.6 = 5 frames a second, and 0.6 - 0.5 = 0.1 s
    /// goes on to the next period.
    /// </summary>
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
        // 149 steps of 1/30 s come to about 4.97 s, just short of the five seconds after which
        // marks are kept.
        for (int i = 0; i < 149; i++)
            stats.Step(1f / 30);
        Assert.False(stats.FrameRates["GameModeYourFortressState"].HasMarks);

        for (int i = 0; i < 30; i++)
            stats.Step(1f / 30);
        // One slow frame pulls a period's rate below the steady 30, which sets the low mark apart
        // from the high one.
        stats.Step(0.5f);
        var marks = stats.FrameRates["GameModeYourFortressState"];
        Assert.True(marks.HasMarks);
        Assert.True(marks.LowMark < marks.HighMark);

        stats.EndRecord();
        stats.DumpData();
        Assert.Empty(stats.FrameRates);
        // The division by 1024 drops the fraction: 1500 / 1024 is 1.46 and gives 1. The second
        // figure is beyond the range of an int, so the conversion must work in long.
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
            // 200 steps come to about 6.7 s, enough for marks, while the second key gets a single
            // frame and none.
            for (int i = 0; i < 200; i++)
                stats.Step(1f / 30);
            stats.EndRecord();
            stats.StartRecord("GameModeAttackState");
            stats.Step(1f / 30);
            stats.EndRecord();

            stats.DumpData();

            Assert.Equal(["GameModeBuildState", "GameModeAttackState"], sent.Select(s => s.Key));
            Assert.Equal(30f, sent[0].Low, 0.5f);
            // The starting marks are an inverted range, low above high, so that the first real
            // rate would replace both. A receiver must expect this pair for a short recording.
            Assert.Equal((float.MaxValue, -float.MaxValue), (sent[1].Low, sent[1].High));
        }
        finally
        {
            ZorvCore.Telemetry.TelemetrySendFrameRate.RemoveListener(listener);
        }
    }
}

/// <summary>The process's memory figures: read from its memory map by kind, and sampled per game mode.</summary>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class DeviceMemoryTests
{
    // Three mappings: a file-backed library, the anonymous heap and a nameless anonymous mapping (native), and the
    // virtual system page (other). 300 kB of the native figures are the managed heap's.
    const string Map = """
        7f00a000-7f00c000 r-xp 00000000 08:01 1234                       /usr/lib/libgame data.so
        Size:                  8 kB
        Pss:                  40 kB
        Shared_Dirty:          4 kB
        Private_Dirty:         8 kB
        55d0c000-55d2d000 rw-p 00000000 00:00 0                          [heap]
        Pss:                 500 kB
        Shared_Dirty:          0 kB
        Private_Dirty:       400 kB
        7f10a000-7f20a000 rw-p 00000000 00:00 0
        Pss:                 100 kB
        Shared_Dirty:         16 kB
        Private_Dirty:       100 kB
        VmFlags: rd wr mr mw me ac
        7ffd1000-7ffd3000 r-xp 00000000 00:00 0                          [vdso]
        Pss:                   2 kB
        Private_Dirty:         0 kB
        """;

    /// <summary>
    /// Each kind fills three figures: private dirty, Pss, shared dirty, in the order managed,
    /// native, other. Native sums to 400 + 100 = 500, 500 + 100 = 600 and 0 + 16 = 16. A managed
    /// heap of 300 kB is taken from the first two, leaving 200 and 300; one of 5000 kB is capped at
    /// 500 and 600, so native stops at 0 and does not go negative. Other is 8 + 0, 40 + 2 and 4.
    /// </summary>
    [Theory]
    [InlineData(300, new long[] { 300, 300, 0, 200, 300, 16, 8, 42, 4 })]
    [InlineData(5000, new long[] { 500, 600, 0, 0, 0, 16, 8, 42, 4 })]
    public void AMemoryMapSumsAnonymousMappingsAsNativeLessTheManagedHeapAndTheRestAsOther(long managedKB, long[] expected)
    {
        Span<long> figures = stackalloc long[DeviceInterface.FigureCount];

        Assert.True(DeviceInterface.ReadMemoryMap(new StringReader(Map), managedKB, figures));
        Assert.Equal(expected, figures.ToArray());
    }

    /// <summary>
    /// A Pss line counts only under a mapping's header line, so this text yields false although it
    /// holds a figure.
    /// </summary>
    [Fact]
    public void AMapWithoutMappingsIsNoReading()
    {
        Span<long> figures = stackalloc long[DeviceInterface.FigureCount];
        Assert.False(DeviceInterface.ReadMemoryMap(new StringReader("not a map\nPss: 5 kB\n"), 0, figures));
    }

    // Two recordings under one key and one under another: each key's marks span its samples, the dump sends each
    // key once, after the frame rates, and forgets them.
    [Fact]
    public void EachRecordingsEndSamplesItsKeysMemoryAndTheDumpSendsEveryKeyOnce()
    {
        var order = new List<string>();
        Action<string, float, float> onRate = (key, _, _) => order.Add("rate " + key);
        Action<string, DeviceStats.AndroidStats> onMemory = (key, stats) =>
        {
            order.Add("memory " + key);
            Assert.All(stats.Marks, m => Assert.True(m.HasMarks));
            // Managed and native are added because the split between them depends on the running
            // process.
            Assert.True(stats.DalvikPss.HighMark + stats.NativePss.HighMark > 0);
        };
        ZorvCore.Telemetry.TelemetrySendFrameRate.AddListener(onRate);
        AndroidStatsTelemetry.AddListener(onMemory);
        try
        {
            var stats = new DeviceStats();
            foreach (var key in new[] { "GameModeBuildState", "GameModeKingdoms", "GameModeBuildState" })
            {
                // Ending the recording takes the memory sample, so a single short frame is enough
                // here. The third pass reuses the first key and widens its marks, which leaves two
                // entries.
                stats.StartRecord(key);
                stats.Step(1f / 30);
                stats.EndRecord();
            }

            Assert.Equal(2, stats.MemoryMarks.Count);
            stats.DumpData();

            Assert.Equal(["rate GameModeBuildState", "rate GameModeKingdoms", "memory GameModeBuildState", "memory GameModeKingdoms"], order);
            Assert.Empty(stats.MemoryMarks);
        }
        finally
        {
            ZorvCore.Telemetry.TelemetrySendFrameRate.RemoveListener(onRate);
            AndroidStatsTelemetry.RemoveListener(onMemory);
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

        // ToList makes the five calls once, at this point. A lazy query would make them again on
        // each later read and change the receiver's count.
        var events = Enumerable.Range(0, 5).Select(_ => receiver.BundleError("ui", "timeout", true, false)).ToList();
        var other = receiver.BundleError("ui", "timeout", false, false);

        Assert.Equal(3, events.Count(e => e != null));
        // The message joins all four arguments, and repeats are counted by that text. Changing one
        // flag therefore starts a new count, which is why the other error is still recorded.
        Assert.Equal("ui:timeout:True:False", events[0]!["onLoadedBundleErrorMsg"]);
        Assert.NotNull(other);
        Assert.False(ZorvClient.TelemetryEventReceiver.SendsTimingEvents(versionStamped: false));
    }
}
