namespace Orvandel.Engine;

/// <summary>
/// One output group of the mixer: a volume in decibels and an optional parent whose gain it is multiplied by.
/// </summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, int index, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Index = index;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    /// <summary>The group's place in <see cref="AudioMixer.Groups"/>.</summary>
    public int Index { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own volume in decibels (0: unchanged). Exposed parameters write it.</summary>
    public float VolumeDb { get; internal set; }

    public override string ToString() => Name;
}

/// <summary>A named set of decibel offsets, one per group (0 for groups it does not name).</summary>
public sealed class AudioMixerSnapshot
{
    internal AudioMixerSnapshot(AudioMixer mixer, string name, int index)
    {
        Mixer = mixer;
        Name = name;
        Index = index;
        OffsetsDb = new float[mixer.Groups.Count];
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public int Index { get; }

    internal float[] OffsetsDb { get; private set; }

    /// <summary>Sets the snapshot's offset for one group, in decibels.</summary>
    public AudioMixerSnapshot Set(AudioMixerGroup group, float offsetDb)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != Mixer)
            throw new ArgumentException("the group belongs to another mixer", nameof(group));
        if (!float.IsFinite(offsetDb))
            throw new ArgumentOutOfRangeException(nameof(offsetDb), "a finite number of decibels");
        Grow();
        OffsetsDb[group.Index] = offsetDb;
        return this;
    }

    public float OffsetDb(AudioMixerGroup group)
    {
        Grow();
        return OffsetsDb[group.Index];
    }

    internal void Grow()
    {
        if (OffsetsDb.Length < Mixer.Groups.Count)
        {
            var grown = new float[Mixer.Groups.Count];
            OffsetsDb.CopyTo(grown, 0);
            OffsetsDb = grown;
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// The software mixer model: output groups in a tree, exposed float parameters that set a group's volume in
/// decibels, and snapshots whose per-group offsets the mixer moves to over a transition time. A source's gain is its
/// own volume times the gain of its group, and a group's gain is 10^(dB / 20) of its volume plus the current
/// snapshot offset, times its parent's gain. During a transition each group's snapshot factor moves linearly (as a
/// gain, not in decibels) from where it was to the target over the transition's real seconds. Time is read from the
/// clock given at construction; nothing needs to tick it.
/// </summary>
public sealed class AudioMixer
{
    readonly List<AudioMixerGroup> groups = new();
    readonly List<AudioMixerSnapshot> snapshots = new();
    readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);
    readonly Func<double> now;
    float[] fromFactors = Array.Empty<float>();
    double transitionStart;
    double transitionSeconds;
    AudioMixerSnapshot? target;

    /// <param name="now">Real seconds (the engine's clock); snapshot transitions run on it.</param>
    public AudioMixer(Func<double> now)
    {
        this.now = now ?? throw new ArgumentNullException(nameof(now));
    }

    /// <summary>Decibels at or below which a gain is taken as silence.</summary>
    public const float SilenceDb = -80f;

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public IReadOnlyList<AudioMixerSnapshot> Snapshots => snapshots;

    /// <summary>The snapshot last transitioned to (null before any).</summary>
    public AudioMixerSnapshot? CurrentSnapshot => target;

    /// <summary>10^(dB / 20); at or below <see cref="SilenceDb"/> still the formula's value (1e-4 at -80 dB).</summary>
    public static float DecibelsToLinear(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>20 log10(gain); silence (0 or less) gives <see cref="SilenceDb"/>.</summary>
    public static float LinearToDecibels(float gain) => gain <= 0f ? SilenceDb : MathF.Max(SilenceDb, 20f * MathF.Log10(gain));

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parent != null && parent.Mixer != this)
            throw new ArgumentException("the parent belongs to another mixer", nameof(parent));
        var group = new AudioMixerGroup(this, name, groups.Count, parent);
        groups.Add(group);
        foreach (var snapshot in snapshots)
            snapshot.Grow();
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var group in groups)
        {
            if (group.Name == name)
                return group;
        }

        return null;
    }

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var snapshot = new AudioMixerSnapshot(this, name, snapshots.Count);
        snapshots.Add(snapshot);
        return snapshot;
    }

    /// <summary>Makes a float parameter named <paramref name="name"/> that sets <paramref name="group"/>'s volume in decibels.</summary>
    public void ExposeVolume(string name, AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this)
            throw new ArgumentException("the group belongs to another mixer", nameof(group));
        exposed[name] = group;
    }

    /// <summary>Sets an exposed parameter (decibels, clamped to -80..20); false for an unknown name or a non-finite value.</summary>
    public bool SetFloat(string name, float db)
    {
        if (name == null || !exposed.TryGetValue(name, out var group) || !float.IsFinite(db))
            return false;
        group.VolumeDb = Math.Clamp(db, SilenceDb, 20f);
        return true;
    }

    public bool GetFloat(string name, out float db)
    {
        if (name != null && exposed.TryGetValue(name, out var group))
        {
            db = group.VolumeDb;
            return true;
        }

        db = 0f;
        return false;
    }

    /// <summary>Moves to <paramref name="snapshot"/> over <paramref name="seconds"/> of real time (0 or less: at once).</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Mixer != this)
            throw new ArgumentException("the snapshot belongs to another mixer", nameof(snapshot));
        if (fromFactors.Length < groups.Count)
            fromFactors = new float[groups.Count];
        for (var i = 0; i < groups.Count; i++)
            fromFactors[i] = SnapshotFactor(i);
        snapshot.Grow();
        target = snapshot;
        transitionStart = now();
        transitionSeconds = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
    }

    /// <summary>How far the running transition has gone, 0..1 (1 when none runs).</summary>
    public float TransitionProgress
    {
        get
        {
            if (target == null || transitionSeconds <= 0)
                return 1f;
            var t = (now() - transitionStart) / transitionSeconds;
            return (float)Math.Clamp(t, 0, 1);
        }
    }

    /// <summary>The snapshot's factor on one group now (1 with no snapshot).</summary>
    public float SnapshotFactor(AudioMixerGroup group) => SnapshotFactor(group.Index);

    float SnapshotFactor(int index)
    {
        if (target == null)
            return 1f;
        target.Grow();
        var to = DecibelsToLinear(target.OffsetsDb[index]);
        var progress = TransitionProgress;
        if (progress >= 1f)
            return to;
        var from = index < fromFactors.Length ? fromFactors[index] : 1f;
        return from + (to - from) * progress;
    }

    /// <summary>The group's gain now: its own and every parent's volume and snapshot factor multiplied.</summary>
    public float GroupGain(AudioMixerGroup? group)
    {
        var gain = 1f;
        for (var g = group; g != null; g = g.Parent)
            gain *= DecibelsToLinear(g.VolumeDb) * SnapshotFactor(g.Index);
        return gain;
    }
}
