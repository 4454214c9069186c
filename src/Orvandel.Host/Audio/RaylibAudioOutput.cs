using System.Runtime.InteropServices;
using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

/// <summary>
/// Plays the engine's sources through Raylib's audio device: clips decoded once into sounds (each source plays an
/// alias of its clip's sound, so one clip can sound several times at once), streamed clips (music) as music streams
/// fed every frame, each at the gain the mixer model works out. Opening it on a machine without an audio device
/// gives null and one line in the log; the game then runs silent and the model behaves the same.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    sealed class Decoded(Sound sound, int version)
    {
        public Sound Sound { get; } = sound;
        public int Version { get; } = version;
    }

    sealed class Voice
    {
        public AudioClip? Clip;
        public int Version;
        public Sound Alias;
        public bool HasAlias;
        public Music Music;
        public IntPtr MusicBytes;
        public bool HasMusic;
    }

    readonly Dictionary<AudioClip, Decoded> sounds = new();
    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly HashSet<AudioClip> refused = new();
    bool disposed;

    RaylibAudioOutput()
    {
    }

    /// <summary>Whether the last <see cref="TryOpen"/> found no device (so the run is silent).</summary>
    public static bool Silent { get; private set; }

    /// <summary>The device's output, or null (logged once) when the machine has no audio device or audio is switched off.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        if (Environment.GetEnvironmentVariable("ORVANDEL_NO_AUDIO") is { Length: > 0 })
        {
            Silent = true;
            Log.Info("audio: switched off (ORVANDEL_NO_AUDIO); the game runs silent");
            return null;
        }

        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Silent = true;
                Log.Info("audio: no audio device; the game runs silent");
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            Silent = true;
            Log.Info($"audio: the audio device could not be opened ({e.Message}); the game runs silent");
            return null;
        }

        Silent = false;
        return new RaylibAudioOutput();
    }

    public int DecodedClips => sounds.Count;

    public void Started(AudioSource source)
    {
        if (disposed || source.Clip is not { } clip)
            return;
        var voice = VoiceFor(source, clip);
        if (voice == null)
            return;
        var gain = source.EffectiveGain;
        if (voice.HasMusic)
        {
            voice.Music.Looping = source.Loop;
            Raylib.SetMusicVolume(voice.Music, gain);
            Raylib.StopMusicStream(voice.Music);
            Raylib.PlayMusicStream(voice.Music);
        }
        else if (voice.HasAlias)
        {
            Raylib.SetSoundVolume(voice.Alias, gain);
            Raylib.PlaySound(voice.Alias);
        }
    }

    public void Stopped(AudioSource source)
    {
        if (disposed || !voices.TryGetValue(source, out var voice))
            return;
        if (voice.HasMusic)
            Raylib.StopMusicStream(voice.Music);
        else if (voice.HasAlias)
            Raylib.StopSound(voice.Alias);
    }

    public void Update(IReadOnlyList<AudioSource> live, ReadOnlySpan<float> gains)
    {
        if (disposed)
            return;
        for (var i = 0; i < live.Count; i++)
        {
            if (!voices.TryGetValue(live[i], out var voice))
                continue;
            var gain = gains[i];
            if (voice.HasMusic)
            {
                Raylib.SetMusicVolume(voice.Music, gain);
                Raylib.UpdateMusicStream(voice.Music);
            }
            else if (voice.HasAlias)
            {
                Raylib.SetSoundVolume(voice.Alias, gain);
                // A looping clip decoded as a sound starts again when it ends.
                if (live[i].Loop && !Raylib.IsSoundPlaying(voice.Alias))
                    Raylib.PlaySound(voice.Alias);
            }
        }
    }

    Voice? VoiceFor(AudioSource source, AudioClip clip)
    {
        if (!voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            voices[source] = voice;
        }

        if (voice.Clip == clip && voice.Version == clip.Version && (voice.HasAlias || voice.HasMusic))
            return voice;
        Release(voice);
        if (clip.Data is not { } bytes || refused.Contains(clip))
            return null;
        voice.Clip = clip;
        voice.Version = clip.Version;
        if (clip.Streamed)
        {
            // The stream reads the file while it plays, so the bytes stay in unmanaged memory for its lifetime.
            var copy = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, copy, bytes.Length);
            Music music;
            unsafe
            {
                fixed (byte* type = ".wav\0"u8)
                    music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)copy, bytes.Length);
            }

            if (!Raylib.IsMusicValid(music))
            {
                Marshal.FreeHGlobal(copy);
                Refuse(clip);
                return null;
            }

            voice.Music = music;
            voice.MusicBytes = copy;
            voice.HasMusic = true;
            return voice;
        }

        if (!sounds.TryGetValue(clip, out var decoded) || decoded.Version != clip.Version)
        {
            if (decoded != null)
                Raylib.UnloadSound(decoded.Sound);
            var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                sounds.Remove(clip);
                Refuse(clip);
                return null;
            }

            decoded = new Decoded(sound, clip.Version);
            sounds[clip] = decoded;
        }

        voice.Alias = Raylib.LoadSoundAlias(decoded.Sound);
        voice.HasAlias = true;
        return voice;
    }

    void Refuse(AudioClip clip)
    {
        if (refused.Add(clip))
            Log.Error($"audio: the clip {clip.Name} could not be decoded; it stays silent");
    }

    static void Release(Voice voice)
    {
        if (voice.HasMusic)
        {
            Raylib.StopMusicStream(voice.Music);
            Raylib.UnloadMusicStream(voice.Music);
            Marshal.FreeHGlobal(voice.MusicBytes);
            voice.HasMusic = false;
            voice.MusicBytes = IntPtr.Zero;
        }

        if (voice.HasAlias)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
            voice.HasAlias = false;
        }

        voice.Clip = null;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (var voice in voices.Values)
            Release(voice);
        voices.Clear();
        foreach (var decoded in sounds.Values)
            Raylib.UnloadSound(decoded.Sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
