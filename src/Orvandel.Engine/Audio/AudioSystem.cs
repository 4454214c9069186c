namespace Orvandel.Engine;

/// <summary>What the mixer model records: a sound started or stopped.</summary>
public enum AudioLogKind
{
    Play = 0,
    Stop = 1,
}

/// <summary>One line of the mixer model's log: when (real seconds), what, which clip, into which group, at what volume.</summary>
public readonly record struct AudioLogEntry(double Time, AudioLogKind Kind, string Clip, string Group, float Volume, int Priority);

/// <summary>
/// The device side the host provides: told when a source starts and stops, and asked each frame to play the live
/// sources at their gains. A run without one is silent; the model behaves the same either way.
/// </summary>
public interface IAudioOutput
{
    void Started(AudioSource source);

    void Stopped(AudioSource source);

    /// <summary>Once a frame, after the engine's step: the live sources and their gains (same order, same count).</summary>
    void Update(IReadOnlyList<AudioSource> live, ReadOnlySpan<float> gains);
}

/// <summary>
/// The engine's audio (<c>engine.Audio</c>): the mixer model, the sources now sounding, a log of the last starts and
/// stops for tests and probes, and the device output the host installs. <see cref="Update"/> (once a frame, by the
/// host or a test) drops sources that have fallen silent, works out every live source's gain and hands both to the
/// output; it allocates nothing once the lists have grown to the number of live sources.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>How many log lines are kept; older ones are dropped.</summary>
    public const int LogCapacity = 4096;

    readonly GameEngine engine;
    readonly List<AudioSource> live = new();
    readonly AudioLogEntry[] log = new AudioLogEntry[LogCapacity];
    float[] gains = new float[32];
    int logStart;
    int logCount;

    internal AudioSystem(GameEngine engine)
    {
        this.engine = engine;
        Mixer = new AudioMixer(() => engine.Clock.Now);
    }

    public AudioMixer Mixer { get; }

    public IAudioOutput? Output { get; set; }

    /// <summary>Whether starts and stops are written to the log (on by default).</summary>
    public bool Logging { get; set; } = true;

    /// <summary>Sources started and not yet found silent by <see cref="Update"/>, in start order.</summary>
    public IReadOnlyList<AudioSource> Live => live;

    /// <summary>The gains of <see cref="Live"/> worked out by the last <see cref="Update"/>.</summary>
    public ReadOnlySpan<float> Gains => gains.AsSpan(0, Math.Min(live.Count, gains.Length));

    public int LogCount => logCount;

    /// <summary>The log line <paramref name="index"/> (0 the oldest kept).</summary>
    public AudioLogEntry LogAt(int index)
    {
        if ((uint)index >= (uint)logCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        return log[(logStart + index) % LogCapacity];
    }

    /// <summary>Every kept log line, oldest first (a copy).</summary>
    public List<AudioLogEntry> LogEntries()
    {
        var copy = new List<AudioLogEntry>(logCount);
        for (var i = 0; i < logCount; i++)
            copy.Add(LogAt(i));
        return copy;
    }

    public void ClearLog()
    {
        logStart = 0;
        logCount = 0;
    }

    public void Update()
    {
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var source = live[i];
            if (source.IsDestroyed || !source.IsPlaying)
                live.RemoveAt(i);
        }

        if (gains.Length < live.Count)
            gains = new float[Math.Max(live.Count, gains.Length * 2)];
        for (var i = 0; i < live.Count; i++)
            gains[i] = live[i].EffectiveGain;
        Output?.Update(live, gains.AsSpan(0, live.Count));
    }

    internal void Started(AudioSource source)
    {
        if (!live.Contains(source))
            live.Add(source);
        Write(AudioLogKind.Play, source);
        Output?.Started(source);
    }

    internal void Stopped(AudioSource source)
    {
        live.Remove(source);
        Write(AudioLogKind.Stop, source);
        Output?.Stopped(source);
    }

    void Write(AudioLogKind kind, AudioSource source)
    {
        if (!Logging)
            return;
        var entry = new AudioLogEntry(engine.Clock.Now, kind, source.Clip?.Name ?? "", source.OutputGroup?.Name ?? "",
            source.Volume, source.Priority);
        if (logCount < LogCapacity)
        {
            log[(logStart + logCount) % LogCapacity] = entry;
            logCount++;
        }
        else
        {
            log[logStart] = entry;
            logStart = (logStart + 1) % LogCapacity;
        }
    }
}
