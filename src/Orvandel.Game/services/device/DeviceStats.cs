using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// Frame-rate statistics: the frame rate is measured over periods of half a second (the excess carried into the
/// next), and while a recording runs, after its first 5 seconds, every frame's rate moves the recording key's low
/// and high marks. <see cref="DumpData"/> writes the marks and the memory figure of each key to the log and forgets
/// them. Nothing is allocated per frame.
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

    readonly Dictionary<string, DeviceStat> fps = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> memoryMB = new(StringComparer.Ordinal);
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

    public void Create()
    {
        LiveInstance<DeviceStats>.Publish(this);
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
    }

    public void Destroy()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        fps.Clear();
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

    /// <summary>Ends the recording and samples the process's memory for its key.</summary>
    public void EndRecord()
    {
        record = false;
        memoryMB[recordKey] = MemoryKBToMB(Environment.WorkingSet / 1024);
    }

    /// <summary>A memory figure in kilobytes as whole megabytes, cut towards zero (1500 → 1).</summary>
    public static long MemoryKBToMB(long kilobytes) => kilobytes / 1024;

    /// <summary>
    /// Sends every key's frame-rate marks as telemetry, a key recorded for less than its first 5 seconds with its
    /// starting marks (the highest finite float as the low mark, the lowest as the high), writes them and each
    /// key's memory to the log, then forgets them.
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
        foreach (var (key, mb) in memoryMB)
            Log.Info($"device stats: {key}: {mb} MB in use");
        memoryMB.Clear();
    }
}
