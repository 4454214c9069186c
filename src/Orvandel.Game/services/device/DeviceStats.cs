using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// Frame-rate statistics: the frame rate is measured over periods of half a second (the excess carried into the
/// next), and while a recording runs, after its first 5 seconds, every frame's rate moves the recording key's low
/// and high marks; a recording's end samples the process's memory figures into the key's memory marks.
/// <see cref="DumpData"/> sends both as telemetry (<see cref="ZorvCore.Telemetry.TelemetrySendFrameRate"/>,
/// <see cref="AndroidStatsTelemetry"/>), writes them to the log and forgets them. Nothing is allocated per frame.
/// </summary>
public sealed class DeviceStats : IGameComponent
{
    public const float Period = 0.5f;
    public const float WaitBeforeRecordSeconds = 5f;

    /// <summary>One key's lowest and highest frame rate; a mark never set keeps its starting value.</summary>
    public sealed class DeviceStat
    {
        public float LowMark { get; private set; } = float.MaxValue;

        public float HighMark { get; private set; } = -float.MaxValue;

        public bool HasMarks => LowMark != float.MaxValue && HighMark != -float.MaxValue;

        public void Apply(float value)
        {
            LowMark = Math.Min(LowMark, value);
            HighMark = Math.Max(HighMark, value);
        }
    }

    /// <summary>
    /// One key's memory marks, in whole megabytes: private dirty, proportional set size and shared dirty of the
    /// managed heap, of native memory and of other memory (the field names the analytics event reports).
    /// </summary>
    public sealed class AndroidStats
    {
        /// <summary>The report's name of each figure, in order.</summary>
        public static readonly string[] FieldNames =
        [
            "dalvikPrivateDirty", "dalvikPss", "dalvikSharedDirty",
            "nativePrivateDirty", "nativePss", "nativeSharedDirty",
            "otherPrivateDirty", "otherPss", "otherSharedDirty",
        ];

        readonly DeviceStat[] marks = [new(), new(), new(), new(), new(), new(), new(), new(), new()];

        /// <summary>The figures' marks in the order of <see cref="FieldNames"/>.</summary>
        public IReadOnlyList<DeviceStat> Marks => marks;

        public DeviceStat DalvikPrivateDirty => marks[0];

        public DeviceStat DalvikPss => marks[1];

        public DeviceStat DalvikSharedDirty => marks[2];

        public DeviceStat NativePrivateDirty => marks[3];

        public DeviceStat NativePss => marks[4];

        public DeviceStat NativeSharedDirty => marks[5];

        public DeviceStat OtherPrivateDirty => marks[6];

        public DeviceStat OtherPss => marks[7];

        public DeviceStat OtherSharedDirty => marks[8];

        /// <summary>Applies one sample of the nine figures, in kilobytes, as whole megabytes.</summary>
        public void Apply(ReadOnlySpan<long> kilobytes)
        {
            for (var i = 0; i < marks.Length && i < kilobytes.Length; i++)
                marks[i].Apply(MemoryKBToMB(kilobytes[i]));
        }
    }

    readonly Dictionary<string, DeviceStat> fps = new(StringComparer.Ordinal);
    readonly Dictionary<string, AndroidStats> deviceData = new(StringComparer.Ordinal);
    int accumulator;
    float nextPeriod;
    float waitBeforeRecord = WaitBeforeRecordSeconds;
    bool record;
    string recordKey = "";

    public static DeviceStats? Instance => LiveInstance<DeviceStats>.Current;

    public float CurrentFPS { get; private set; }

    /// <summary>The time carried into the next period.</summary>
    public float NextPeriod => nextPeriod;

    public IReadOnlyDictionary<string, DeviceStat> FrameRates => fps;

    /// <summary>The memory marks of each key whose recording has ended since the last dump.</summary>
    public IReadOnlyDictionary<string, AndroidStats> MemoryMarks => deviceData;

    public void Create()
    {
        LiveInstance<DeviceStats>.Publish(this);
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
    }

    public void Destroy()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        fps.Clear();
        deviceData.Clear();
        LiveInstance<DeviceStats>.Withdraw(this);
    }

    void OnUpdate(object? sender, GameLoopEventArgs e) => Step(e.DeltaTimeMS);

    /// <summary>One frame of <paramref name="seconds"/>.</summary>
    public void Step(float seconds)
    {
        accumulator++;
        nextPeriod += seconds;
        if (nextPeriod >= Period)
        {
            CurrentFPS = accumulator / nextPeriod;
            accumulator = 0;
            nextPeriod -= Period;
        }

        if (!record)
            return;
        waitBeforeRecord -= seconds;
        if (waitBeforeRecord > 0)
            return;
        if (fps.TryGetValue(recordKey, out var stat))
            stat.Apply(CurrentFPS);
        else
            record = false;
    }

    public void StartRecord(string key)
    {
        record = true;
        recordKey = key ?? "";
        if (!fps.ContainsKey(recordKey))
            fps[recordKey] = new DeviceStat();
        waitBeforeRecord = WaitBeforeRecordSeconds;
        accumulator = 0;
        nextPeriod = 0;
    }

    /// <summary>Ends the recording and samples the process's memory figures into its key's marks.</summary>
    public void EndRecord()
    {
        record = false;
        if (!deviceData.TryGetValue(recordKey, out var stats))
            deviceData[recordKey] = stats = new AndroidStats();
        DeviceInterface.Instance.LogDeviceStats(stats);
    }

    /// <summary>A memory figure in kilobytes as whole megabytes, cut towards zero (1500 → 1).</summary>
    public static long MemoryKBToMB(long kilobytes) => kilobytes / 1024;

    /// <summary>
    /// Sends every key's frame-rate marks as telemetry, a key recorded for less than its first 5 seconds with its
    /// starting marks (the highest finite float as the low mark, the lowest as the high), then every key's memory
    /// marks; writes both to the log and forgets them.
    /// </summary>
    public void DumpData()
    {
        foreach (var (key, stat) in fps)
        {
            Log.Info(stat.HasMarks
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"device stats: {key}: {stat.LowMark:0.0}-{stat.HighMark:0.0} fps")
                : $"device stats: {key}: recorded too briefly for a frame rate");
            ZorvCore.Telemetry.TelemetrySendFrameRate.SendMessage(key, stat.LowMark, stat.HighMark);
        }

        fps.Clear();
        foreach (var (key, stats) in deviceData)
        {
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"device stats: {key}: {stats.NativePss.HighMark + stats.DalvikPss.HighMark + stats.OtherPss.HighMark:0} MB in use at most"));
            AndroidStatsTelemetry.SendMessage(key, stats);
        }

        deviceData.Clear();
    }
}

/// <summary>A key's memory marks, sent by <see cref="DeviceStats.DumpData"/> at the end of a session.</summary>
public sealed class AndroidStatsTelemetry : StaticBaseEvent<AndroidStatsTelemetry, string, DeviceStats.AndroidStats>;
