using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.Audio;

/// <summary>Base of every player: one initialisation, and a frame update that stops while the application quits or resets.</summary>
public abstract class AudioPlayerBase : Component
{
    public bool Initialized { get; private set; }

    /// <summary>False when already initialised; otherwise initialises and answers true.</summary>
    public bool Init()
    {
        if (Initialized)
            return false;
        InitInternal();
        FinalizeInit();
        return true;
    }

    public virtual void Deinit()
    {
    }

    protected virtual void InitInternal()
    {
    }

    protected virtual bool AudioUpdate() => Initialized;

    protected virtual void FinalizeInit() => Initialized = true;

    protected override void OnUpdate()
    {
        if (AppState.Instance.OnQuitting || AppResetStateController.IsDeinit)
            return;
        AudioUpdate();
    }
}

/// <summary>
/// A player with a fixed number of engine sources, made once at initialisation (3 unless told otherwise). Playing
/// takes an idle source; when none is idle the sound is dropped. Sources that fall silent go back to the pool on the
/// next frame.
/// </summary>
public abstract class PooledAudioPlayer<TDataInterface, TSource> : AudioPlayerBase
    where TDataInterface : class, IClipData
    where TSource : BrenkAudioSource, new()
{
    int capactiy = 3;
    AudioSourcePool<TSource>? pool;

    public int Capacity => capactiy;

    public AudioSourcePool<TSource>? Pool => pool;

    public bool Init(int capacityOverride)
    {
        capactiy = Math.Max(0, capacityOverride);
        return Init();
    }

    protected override void InitInternal()
    {
        if (pool != null)
            return;
        var sources = new AudioSource[capactiy];
        for (var i = 0; i < capactiy; i++)
            sources[i] = CreateAudioSource();
        pool = AudioSourcePool<TSource>.CreatePool(sources, PoolCreationAction, this);
        pool.OnRefresh = OnRefresh;
        pool.OnRelease = OnRelease;
    }

    public void Play(TDataInterface? clip)
    {
        if (clip == null || !Initialized || pool == null || clip.Clip == null)
            return;
        var source = pool.GetObject(clip);
        if (source == null)
            return;
        Play(source, clip);
    }

    public void Stop(TDataInterface? clip, float fadeTime)
    {
        if (clip == null || pool == null)
            return;
        var source = pool.GetSourcePlaying(clip);
        if (source != null)
            AudioUtilities.Stop(source, fadeTime, () => Release(source));
    }

    public TSource? GetSourcePlaying(TDataInterface clip) => pool?.GetSourcePlaying(clip);

    protected virtual void Release(TSource source)
    {
        if (pool != null && source.State != AudioSourceState.Inactive)
            pool.ReleaseObject(source);
    }

    protected virtual TSource? NewSource(TDataInterface clip) => pool?.GetObject(clip);

    protected virtual void OnRefresh(TSource source)
    {
    }

    protected virtual void OnRelease(TSource source)
    {
    }

    protected virtual AudioSource CreateAudioSource() => GameObject.AddComponent<AudioSource>();

    protected virtual void PoolCreationAction(TSource source)
    {
    }

    protected virtual void Play(TSource source, TDataInterface clip) => source.Play();

    public override void Deinit()
    {
        pool?.Clear(RemoveSource);
        pool = null;
    }

    void RemoveSource(TSource source)
    {
        if (!IsDestroyed && !GameObject.IsDestroyed && source.AudioSouce is { IsDestroyed: false } engineSource)
            engineSource.Destroy();
    }

    protected override bool AudioUpdate()
    {
        if (base.AudioUpdate())
        {
            // A player taken down (its pool gone) stays silent until it is destroyed with its object.
            if (pool == null)
                return false;
            pool.Refresh();
            return true;
        }

        Init();
        return false;
    }
}

/// <summary>A pooled player whose sources are all under one locational control.</summary>
public abstract class PooledControlledAudioPlayer<TTransform> : PooledAudioPlayer<IClipData, ControlledAudioSource<TTransform>>
    where TTransform : class
{
    LocationalAudioControl<TTransform>? controller;
    TTransform? transformHolder;

    public LocationalAudioControl<TTransform>? Controller => controller;

    public void Init(LocationalAudioControl<TTransform> locationalController) => controller = locationalController;

    public void PlayWithLocation(IClipData? clip, TTransform? target)
    {
        transformHolder = target;
        Play(clip);
        transformHolder = null;
    }

    protected override void PoolCreationAction(ControlledAudioSource<TTransform> source)
    {
        base.PoolCreationAction(source);
        controller?.AddControl(source);
    }

    protected override void Play(ControlledAudioSource<TTransform> source, IClipData clip)
    {
        base.Play(source, clip);
        if (source.OnPlay != null && controller != null)
            source.OnPlay(transformHolder, controller);
        transformHolder = null;
    }

    protected override bool AudioUpdate()
    {
        if (!base.AudioUpdate())
            return false;
        controller?.Update();
        return true;
    }

    public override void Deinit()
    {
        base.Deinit();
        controller?.Deinit();
        controller = null;
        transformHolder = null;
    }
}

/// <summary>
/// Music: two sources on the player's own object. A new sound starts on <c>current</c> with its fade-in while the
/// one it replaces fades out on the other source over the fade-out time of the record that started it. The fade-in
/// of a sound that is replaced before it has finished is stopped when its fade-out begins, so only the fade-out
/// writes that source's volume.
/// </summary>
public abstract class CrossFadeSource<T> : AudioPlayerBase where T : class, IClipData, IFadeData
{
    BrenkAudioSource? fadeSource;
    BrenkAudioSource? current;
    float fadeOutTime;

    public Routine? FadeOutRoutine { get; private set; }

    public Routine? FadeInRoutine { get; private set; }

    /// <summary>The source carrying the newest sound.</summary>
    public BrenkAudioSource? Current => current;

    /// <summary>The source carrying the sound being faded out.</summary>
    public BrenkAudioSource? Fading => fadeSource;

    protected override void InitInternal()
    {
        fadeSource = new BrenkAudioSource();
        fadeSource.Init(GameObject.AddComponent<AudioSource>(), this);
        current = new BrenkAudioSource();
        current.Init(GameObject.AddComponent<AudioSource>(), this);
    }

    public void PlayMusic(T music)
    {
        FadeOut(fadeOutTime, null);
        fadeOutTime = music.FadeOutTime;
        PlayMusicData(music);
    }

    public void PlayMusic(T music, float fadeOutTimeOverride)
    {
        fadeOutTime = fadeOutTimeOverride;
        PlayMusic(music);
    }

    public void PlayMusicSequntial(T musicData) => FadeOut(fadeOutTime, () => PlayMusicData(musicData));

    void PlayMusicData(T item)
    {
        if (current == null)
            return;
        item.SetParametersOn(current.AudioSouce);
        AudioUtilities.FadeIn(current, item);
    }

    void FadeOut(float time, Action? onComplete)
    {
        if (current != null && fadeSource != null && current.AudioSouce.IsPlaying)
        {
            if (time <= 0)
            {
                AudioUtilities.StopFadeIn(current);
                current.Stop();
            }
            else
            {
                if (fadeSource.AudioSouce.IsPlaying)
                {
                    AudioUtilities.StopFadeIn(fadeSource);
                    fadeSource.Stop();
                }

                SwapSources();
                var fading = fadeSource;
                AudioUtilities.StopFadeIn(fading);
                if (IsActiveAndEnabled)
                {
                    FadeOutRoutine = StartRoutine(AudioUtilities.FadeAndStop(fading, time, onComplete));
                    fading.FadeOutRoutine = FadeOutRoutine;
                    return;
                }

                // A player whose object is going away runs no routines: the sound stops at once.
                fading!.Stop();
            }
        }

        onComplete?.Invoke();
    }

    void SwapSources()
    {
        ClearFadeRoutines();
        (fadeSource, current) = (current, fadeSource);
    }

    void ClearFadeRoutines()
    {
        if (FadeOutRoutine != null)
        {
            FadeOutRoutine.Stop();
            if (fadeSource != null)
                fadeSource.FadeOutRoutine = null;
            if (current != null)
                current.FadeOutRoutine = null;
            FadeOutRoutine = null;
        }

        if (FadeInRoutine != null)
        {
            FadeInRoutine.Stop();
            FadeInRoutine = null;
        }
    }

    public virtual void StopMusic()
    {
        ClearFadeRoutines();
        foreach (var source in new[] { current, fadeSource })
        {
            if (source == null)
                continue;
            AudioUtilities.StopFadeIn(source);
            source.Stop();
        }
    }

    public override void Deinit()
    {
        StopAllRoutines();
        if (fadeSource != null && !IsDestroyed)
            fadeSource.AudioSouce.Destroy();
        if (current != null && !IsDestroyed)
            current.AudioSouce.Destroy();
        fadeSource = null;
        current = null;
    }
}

/// <summary>Sent when the audio manager has initialised.</summary>
public sealed class AudioInitilizedEvent : StaticBaseEvent<AudioInitilizedEvent>
{
}

/// <summary>Base of the game's audio manager: the framework-wide flag other code checks before playing anything.</summary>
public abstract class BrenkAudioManager : Component
{
    public const float DefaultFadeTime = 0.2f;

    static bool initialized;

    static BrenkAudioManager() => ProcessState.Register(static () => initialized = false);

    public static bool Initialized => initialized;

    public static void SetInitialized(bool flag) => initialized = flag;

    public virtual void Init()
    {
        initialized = true;
        AudioInitilizedEvent.SendMessage();
    }

    public virtual void Deinit() => initialized = false;

    /// <summary>Stops the source when it plays and drops its clip's loaded data.</summary>
    public static void StopAndUnload(AudioSource? source)
    {
        if (source == null)
            return;
        if (source.IsPlaying)
            source.Stop();
        if (source.Clip is { LoadState: AudioDataLoadState.Loading or AudioDataLoadState.Loaded } clip)
            clip.UnloadAudioData();
    }
}
