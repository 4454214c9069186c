using System.Collections;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.Audio;

/// <summary>Where a wrapped source is in its life: in the pool, taken or stopped, sounding, or waiting out a start delay.</summary>
public enum AudioSourceState
{
    Inactive = 0,
    Stopped = 1,
    Playing = 2,
    Delayed = 3,
}

/// <summary>A clip record as far as playing it goes: the clip, and how to set an engine source up for it.</summary>
public interface IClipData
{
    AudioClip? Clip { get; }

    void SetParametersOn(AudioSource audioSource);
}

/// <summary>The timing of a clip record.</summary>
public interface IFadeData
{
    bool Loop { get; }

    float FadeInTime { get; }

    float FadeOutTime { get; }

    float DelayTime { get; }
}

/// <summary>One wrapped engine source: its play state, the component its fades run on and the record it was taken for.</summary>
public class BrenkAudioSource
{
    public AudioSource AudioSouce { get; private set; } = null!;

    public AudioSourceState State { get; set; }

    public Component Behaviour { get; private set; } = null!;

    public Routine? FadeInRoutine { get; set; }

    public Routine? FadeOutRoutine { get; set; }

    public IClipData? ClipReference { get; set; }

    public float Volume
    {
        get => AudioSouce.Volume;
        set => AudioSouce.Volume = value;
    }

    public bool Loop
    {
        get => AudioSouce.Loop;
        set => AudioSouce.Loop = value;
    }

    public virtual void Init(AudioSource source, Component behaviour)
    {
        AudioSouce = source;
        Behaviour = behaviour;
    }

    public virtual void Play()
    {
        AudioSouce.Play();
        State = AudioSourceState.Playing;
    }

    public virtual void Stop()
    {
        AudioSouce.Stop();
        State = AudioSourceState.Stopped;
    }
}

/// <summary>A wrapped source under a locational control, told each time it starts a sound.</summary>
public class ControlledAudioSource<T> : BrenkAudioSource where T : class
{
    public Action<T?, LocationalAudioControl<T>>? OnPlay { get; set; }
}

/// <summary>Fades, delays and stops on wrapped sources; every wait is real time, so a slowed or paused game does not slow them.</summary>
public static class AudioUtilities
{
    public static void FadeIn(BrenkAudioSource source, IFadeData fadeData)
    {
        source.Play();
        if (fadeData.FadeInTime > 0 && Runs(source))
            source.FadeInRoutine = source.Behaviour.StartRoutine(FadeInRoutine(fadeData.FadeInTime, source));
    }

    public static void PlayWithFade(BrenkAudioSource source, IFadeData fadeData)
    {
        if (fadeData.DelayTime > 0 && Runs(source))
        {
            source.State = AudioSourceState.Delayed;
            source.FadeInRoutine = source.Behaviour.StartRoutine(WaitAndDo(() =>
            {
                source.FadeInRoutine = null;
                FadeIn(source, fadeData);
            }, fadeData.DelayTime));
        }
        else
        {
            FadeIn(source, fadeData);
        }
    }

    /// <summary>
    /// Stops the source, at once or fading over <paramref name="fadeOutTime"/>, then calls <paramref name="onComplete"/>.
    /// Nothing (and no call) when it is silent or already fading out. A running fade-in is stopped first.
    /// </summary>
    public static void Stop(BrenkAudioSource source, float fadeOutTime, Action? onComplete)
    {
        if (!source.AudioSouce.IsPlaying || source.FadeOutRoutine != null)
            return;
        StopFadeIn(source);
        if (fadeOutTime <= 0 || !Runs(source))
        {
            source.Stop();
            source.FadeOutRoutine = null;
            onComplete?.Invoke();
        }
        else
        {
            source.FadeOutRoutine = source.Behaviour.StartRoutine(FadeAndStop(source, fadeOutTime, onComplete));
        }
    }

    /// <summary>Stops a running fade-in (or start delay) of the source, leaving its volume where the fade had it.</summary>
    public static void StopFadeIn(BrenkAudioSource source)
    {
        if (source.FadeInRoutine != null)
        {
            source.FadeInRoutine.Stop();
            source.FadeInRoutine = null;
        }
    }

    public static IEnumerator FadeAndStop(BrenkAudioSource source, float fadeTime, Action? onComplete)
    {
        var start = Now(source);
        var startVolume = source.Volume;
        for (var elapsed = 0.0; elapsed < fadeTime - TimeEpsilon; elapsed = Now(source) - start)
        {
            source.Volume = startVolume * (float)(1 - elapsed / fadeTime);
            yield return null;
        }

        source.Stop();
        source.FadeOutRoutine = null;
        onComplete?.Invoke();
    }

    public static IEnumerator FadeInRoutine(float fadeTime, BrenkAudioSource source)
    {
        var start = Now(source);
        var endVolume = source.Volume;
        for (var elapsed = 0.0; elapsed < fadeTime - TimeEpsilon; elapsed = Now(source) - start)
        {
            source.Volume = endVolume * (float)(elapsed / fadeTime);
            yield return null;
        }

        source.Volume = endVolume;
        source.FadeInRoutine = null;
    }

    public static IEnumerator WaitAndDo(Action action, float waitTime)
    {
        yield return new WaitRealSeconds(waitTime);
        action();
    }

    /// <summary>
    /// Whether the source's player can run a fade: one whose object is destroyed or switched off (a scene change, a
    /// restart under way) runs none, so its sounds start at full volume and stop at once.
    /// </summary>
    static bool Runs(BrenkAudioSource source) => source.Behaviour is { IsActiveAndEnabled: true, IsDestroyed: false };

    /// <summary>Clock readings are sums of frame times: a fade counts as done this close to its end.</summary>
    const double TimeEpsilon = 1e-6;

    static double Now(BrenkAudioSource source) => source.Behaviour.Engine.Clock.Now;
}

/// <summary>
/// A fixed set of wrapped sources: idle ones on a last-in first-out pool, taken ones in <see cref="Playing"/> in the
/// order taken. Taking configures the engine source from the record; releasing stops, clears and disables it.
/// </summary>
public sealed class AudioSourcePool<T> where T : BrenkAudioSource, new()
{
    readonly Pool<T> pool;
    readonly List<T> playing;

    AudioSourcePool(Pool<T> pool, int capacity)
    {
        this.pool = pool;
        playing = new List<T>(capacity);
    }

    public Action<T>? OnRefresh { get; set; }

    public Action<T>? OnRelease { get; set; }

    public IReadOnlyList<T> Playing => playing;

    public int IdleCount => pool.Count;

    public static AudioSourcePool<T> CreatePool(IReadOnlyList<AudioSource> sources, Action<T>? creationAction, Component parent)
    {
        var k = 0;
        var core = new Pool<T>(sources.Count, () =>
        {
            var source = new T();
            source.Init(sources[k++], parent);
            source.AudioSouce.Enabled = false;
            creationAction?.Invoke(source);
            return source;
        });
        return new AudioSourcePool<T>(core, sources.Count);
    }

    public T? GetObject(IClipData clip)
    {
        var source = pool.GetObject();
        if (source == null)
            return null;
        source.AudioSouce.Enabled = true;
        source.State = AudioSourceState.Stopped;
        playing.Add(source);
        clip.SetParametersOn(source.AudioSouce);
        source.ClipReference = clip;
        return source;
    }

    public void ReleaseObject(T source)
    {
        OnRelease?.Invoke(source);
        source.State = AudioSourceState.Inactive;
        source.AudioSouce.Stop();
        source.AudioSouce.Clip = null;
        source.AudioSouce.Enabled = false;
        source.ClipReference = null;
        playing.Remove(source);
        pool.ReleaseObject(source);
    }

    public T? GetSourcePlaying(IClipData clip)
    {
        foreach (var source in playing)
        {
            if (ReferenceEquals(source.ClipReference, clip) && source.AudioSouce.Clip == clip.Clip)
                return source;
        }

        return null;
    }

    /// <summary>Once a frame: sources still sounding (or delayed) are refreshed, the others go back to the pool.</summary>
    public void Refresh()
    {
        var i = 0;
        while (i < playing.Count)
        {
            var source = playing[i];
            if (source.State == AudioSourceState.Delayed || source.AudioSouce.IsPlaying)
            {
                OnRefresh?.Invoke(source);
                i++;
            }
            else
            {
                ReleaseObject(source);
            }
        }
    }

    public void Clear(Action<T>? objectDisposer)
    {
        if (objectDisposer != null)
        {
            foreach (var source in playing)
                objectDisposer(source);
        }

        playing.Clear();
        pool.Clear(objectDisposer);
    }
}
