namespace Orvandel.Engine;

/// <summary>Whether a clip's sample data is in memory.</summary>
public enum AudioDataLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}

/// <summary>
/// A sound as the engine knows it: a name, its length in seconds and, when loaded, the bytes of its file (a WAV file
/// in practice). The engine never decodes the bytes; the host's device does. <see cref="Streamed"/> clips (music)
/// are read by the device as they play instead of being decoded up front.
/// </summary>
public sealed class AudioClip
{
    byte[]? data;

    public AudioClip(string name, float length, byte[]? data = null, bool streamed = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), "a clip's length is a finite number of seconds, 0 or more");
        Name = name;
        Length = length;
        Streamed = streamed;
        this.data = data;
        LoadState = data != null ? AudioDataLoadState.Loaded : AudioDataLoadState.Unloaded;
    }

    public string Name { get; }

    /// <summary>Seconds of sound.</summary>
    public float Length { get; }

    public bool Streamed { get; }

    public AudioDataLoadState LoadState { get; private set; }

    /// <summary>The file's bytes while loaded; null otherwise.</summary>
    public byte[]? Data => data;

    /// <summary>Changes each time the data is unloaded, so a device drops what it made from the old bytes.</summary>
    public int Version { get; private set; }

    /// <summary>Drops the bytes; a device keeps nothing decoded from them after its next update.</summary>
    public void UnloadAudioData()
    {
        data = null;
        LoadState = AudioDataLoadState.Unloaded;
        Version++;
    }

    /// <summary>Gives the clip its bytes again (after an unload).</summary>
    public void LoadAudioData(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        data = bytes;
        LoadState = AudioDataLoadState.Loaded;
        Version++;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
