using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The game's clips by name: the WAV files the content build writes to data/audio (NAME.wav). A name with no file
/// gives a clip without data (of <c>fallbackLength</c> seconds), so a run without built sounds, such as a test,
/// behaves the same and stays silent. A file that is not a WAV file the device can read is logged once and treated
/// as missing.
/// </summary>
public sealed class AudioClipLibrary
{
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly string? folder;

    public AudioClipLibrary(string? folder) => this.folder = folder;

    /// <summary>The built clips under the application's data folder.</summary>
    public static AudioClipLibrary Load() => new(Path.Combine(Application.DataPath, "audio"));

    /// <summary>A library with no files: every clip is silent.</summary>
    public static AudioClipLibrary Empty() => new(null);

    public int Count => clips.Count;

    public bool HasFile(string name) => folder != null && File.Exists(Path.Combine(folder, name + ".wav"));

    public AudioClip Get(string name, float fallbackLength = 1f, bool streamed = false)
    {
        if (clips.TryGetValue(name, out var clip))
            return clip;
        clip = Read(name, streamed) ?? new AudioClip(name, fallbackLength, null, streamed);
        clips[name] = clip;
        return clip;
    }

    AudioClip? Read(string name, bool streamed)
    {
        if (folder == null || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            return null;
        var path = Path.Combine(folder, name + ".wav");
        if (!File.Exists(path))
            return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (!WavInfo.TryRead(bytes, out var seconds, out var problem))
            {
                Log.Error($"Audio: {path} is not a readable WAV file ({problem}); the sound is silent");
                return null;
            }

            return new AudioClip(name, seconds, bytes, streamed);
        }
        catch (IOException e)
        {
            Log.Error($"Audio: {path} could not be read ({e.Message}); the sound is silent");
            return null;
        }
    }
}

/// <summary>Reads a WAV file's length from its header (PCM, 8 or 16 bits, any rate and channel count).</summary>
public static class WavInfo
{
    public static bool TryRead(ReadOnlySpan<byte> bytes, out float seconds, out string problem)
    {
        seconds = 0;
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            problem = "no RIFF WAVE header";
            return false;
        }

        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BitConverter.ToInt32(bytes.Slice(pos + 4, 4));
            if (size < 0 || pos + 8 + (long)size > bytes.Length)
            {
                problem = "a chunk runs past the end";
                return false;
            }

            var body = bytes.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var format = BitConverter.ToUInt16(body[..2]);
                channels = BitConverter.ToUInt16(body.Slice(2, 2));
                rate = BitConverter.ToInt32(body.Slice(4, 4));
                bits = BitConverter.ToUInt16(body.Slice(14, 2));
                if (format != 1 || channels < 1 || rate < 1 || (bits != 8 && bits != 16))
                {
                    problem = "only 8 or 16-bit PCM is read";
                    return false;
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    problem = "data before the format";
                    return false;
                }

                seconds = size / (float)(channels * rate * (bits / 8));
                problem = "";
                return true;
            }

            pos += 8 + size + (size & 1);
        }

        problem = "no data chunk";
        return false;
    }
}
