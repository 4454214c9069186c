using BrenkCommon.Client.Audio;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>Music: the cross-fade player with one record per <see cref="MusicTypeID"/>; asking again for the playing type changes nothing.</summary>
public sealed class MusicSource : CrossFadeSource<ClipData>
{
    public MusicData musicData = new();
    MusicTypeID currentMusic;

    public MusicTypeID CurrentMusic => currentMusic;

    public void PlayMusic(MusicTypeID musicType)
    {
        if (musicType == currentMusic)
            return;
        currentMusic = musicType;
        var record = (int)musicType < musicData.Count ? musicData[musicType] : null;
        PlayMusic(record ?? new ClipData());
    }

    public override void StopMusic()
    {
        base.StopMusic();
        currentMusic = MusicTypeID.None;
    }
}

/// <summary>
/// Sounds placed at interface rectangles: a rectangle counts as on screen when one of its corners lies strictly
/// inside the screen; a sound without a rectangle counts as on screen.
/// </summary>
public sealed class LocationalAudioControl2D : LocationalAudioControl<RectTransform>
{
    public override bool IsInCameraViewport(RectTransform? node)
    {
        if (node == null)
            return true;
        if (node.IsDestroyed || !node.GameObject.ActiveInHierarchy)
            return false;
        var r = node.ScreenRect;
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        return Inside(r.XMin, r.YMin) || Inside(r.XMax, r.YMin) || Inside(r.XMin, r.YMax) || Inside(r.XMax, r.YMax);

        bool Inside(float x, float y) => x > 0 && x < w && y > 0 && y < h;
    }
}

/// <summary>Interface sounds with their table by <see cref="UIAudioClipID"/>.</summary>
public sealed class UIAudio : PooledControlledAudioPlayer<RectTransform>
{
    public LocationalAudioControlData controlData = new();
    public UIClipGroup clips = new();

    protected override void InitInternal()
    {
        var control = new LocationalAudioControl2D();
        control.Init(Capacity, controlData, this);
        Init(control);
        base.InitInternal();
    }

    public ClipData? Record(UIAudioClipID id) => (int)id >= 0 && (int)id < clips.Count ? clips[id] : null;

    public void Play(UIAudioClipID clipId)
    {
        if (Record(clipId) is { } record)
            Play(record);
    }

    public void PlayOn(UIAudioClipID clipId, RectTransform? rectangle)
    {
        if (Record(clipId) is { } record)
            PlayWithLocation(record, rectangle);
    }

    public void Stop(UIAudioClipID clipId)
    {
        if (Record(clipId) is { } record)
            Stop(record, BrenkAudioManager.DefaultFadeTime);
    }
}

/// <summary>Ambience loops with their table by <see cref="AmbienceType"/>.</summary>
public sealed class Ambience : PooledControlledAudioPlayer<RectTransform>
{
    public LocationalAudioControlData controlData = new();
    public AmbienceClipGroup clips = new();

    protected override void InitInternal()
    {
        var control = new LocationalAudioControl2D();
        control.Init(Capacity, controlData, this);
        Init(control);
        base.InitInternal();
    }

    public ClipData? Record(AmbienceType type) => (int)type >= 0 && (int)type < clips.Count ? clips[type] : null;

    public void Play(AmbienceType type)
    {
        if (Record(type) is { } record)
            Play(record);
    }

    public void PlayOn(AmbienceType type, RectTransform? rectangle)
    {
        if (Record(type) is { } record)
            PlayWithLocation(record, rectangle);
    }

    public void Stop(AmbienceType type)
    {
        if (Record(type) is { } record)
            Stop(record, BrenkAudioManager.DefaultFadeTime);
    }
}

/// <summary>
/// World sounds: each source on its own child object "3dSFX", moved to where the sound plays (and along with a
/// tracked object while it sounds), under a 3-D locational control that follows the camera zoom.
/// </summary>
public sealed class WorldSFX : PooledAudioPlayer<IClipData, WorldSFX.TrackingAudioSource>
{
    public LocationalAudioControlData controlData = new();
    GameObject? trackingTransform;
    Vector3 targetPoint;
    LocationalAudioControl3D? controller;

    public LocationalAudioControl3D? Controller => controller;

    public sealed class TrackingAudioSource : ControlledAudioSource<GameObject>
    {
        public GameObject? Tracking { get; set; }
    }

    protected override void InitInternal()
    {
        controller = new LocationalAudioControl3D();
        controller.Init(Capacity, controlData, this);
        controller.Subscribe();
        base.InitInternal();
    }

    protected override AudioSource CreateAudioSource()
    {
        var child = new GameObject("3dSFX", GameObject.Scene);
        child.SetParent(GameObject, false);
        var source = child.AddComponent<AudioSource>();
        child.SetActive(false);
        return source;
    }

    protected override void PoolCreationAction(TrackingAudioSource source)
    {
        base.PoolCreationAction(source);
        controller?.AddControl(source, source.AudioSouce.GameObject);
    }

    public void PlayAt(IClipData? record, GameObject? target)
    {
        trackingTransform = target;
        PlayAt(record, target != null && !target.IsDestroyed ? target.Transform.Position : Vector3.Zero);
    }

    public void PlayAt(IClipData? record, Vector3 position)
    {
        targetPoint = position;
        Play(record);
        trackingTransform = null;
        targetPoint = Vector3.Zero;
    }

    protected override void Play(TrackingAudioSource source, IClipData clip)
    {
        var node = source.AudioSouce.GameObject;
        node.SetActive(true);
        source.Tracking = trackingTransform;
        node.Transform.Position = targetPoint;
        source.Play();
        if (controller != null)
        {
            // The on-screen test is made as the sound starts, and its volume written at once, so a sound started
            // off screen is quiet from its first sample.
            source.OnPlay?.Invoke(node, controller);
        }
    }

    protected override void OnRefresh(TrackingAudioSource source)
    {
        if (source.Tracking is { IsDestroyed: false } tracking)
            source.AudioSouce.GameObject.Transform.Position = tracking.Transform.Position;
    }

    protected override void OnRelease(TrackingAudioSource source)
    {
        var node = source.AudioSouce.GameObject;
        source.Tracking = null;
        node.SetActive(false);
        node.Transform.Position = GameObject.Transform.Position;
    }

    protected override TrackingAudioSource? NewSource(IClipData clip)
    {
        var source = base.NewSource(clip);
        source?.AudioSouce.GameObject.SetActive(true);
        return source;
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
    }
}

/// <summary>
/// The game's one audio manager (<see cref="Instance"/>): music with cross-fade, interface sounds, ambience loops and
/// world sounds, and the mixer wrapper with the player's volumes. Everything the game plays goes through it.
/// </summary>
public sealed class AudioManager : BrenkAudioManager
{
    public const string ObjectName = "AudioManager";

    static AudioManager? instance;

    static AudioManager() => ProcessState.Register(static () => instance = null);

    public MusicSource? musicSource;
    public UIAudio? uiAudio;
    public Ambience? ambience;
    public WorldSFX? worldSFX;
    public AudioMixerWrapper audioMixer = new();

    /// <summary>Capacity of the interface, ambience and world players (6, 3 and 16 unless set before <see cref="Init"/>).</summary>
    public int uiCapacity = 6, ambienceCapacity = 3, worldCapacity = 16;

    public static AudioManager? Instance => instance;

    public static void SetInstance(AudioManager? manager) => instance = manager;

    /// <summary>Builds the players under the manager's object with the clips of <paramref name="library"/> (null: the built clips).</summary>
    public void Init(AudioClipLibrary? library)
    {
        if (Initialized && instance == this)
            return;
        audioMixer.Init(Engine.Audio.Mixer);
        library ??= AudioClipLibrary.Load();
        musicSource = Child<MusicSource>("MusicSource");
        uiAudio = Child<UIAudio>("UIAudio");
        ambience = Child<Ambience>("Ambience");
        worldSFX = Child<WorldSFX>("WorldSFX");
        GameSounds.Fill(this, library);
        musicSource.Init();
        uiAudio.Init(uiCapacity);
        ambience.Init(ambienceCapacity);
        worldSFX.Init(worldCapacity);
        SetInstance(this);
        UIButtonClickAudio.Install();
        base.Init();
    }

    public override void Init() => Init(null);

    T Child<T>(string name) where T : Component, new()
    {
        var child = new GameObject(name, GameObject.Scene);
        child.SetParent(GameObject, false);
        return child.AddComponent<T>();
    }

    public override void Deinit()
    {
        if (!Initialized)
            return;
        base.Deinit();
        UIButtonClickAudio.Uninstall();
        foreach (var player in new AudioPlayerBase?[] { musicSource, uiAudio, ambience, worldSFX })
        {
            if (player == null || player.IsDestroyed)
                continue;
            player.Deinit();
            player.GameObject.Destroy();
        }

        audioMixer.Deinit();
        if (instance == this)
            SetInstance(null);
    }

    protected override void OnDestroyed() => Deinit();

    /// <summary>
    /// The player while it can sound: null once the manager is taken down or the player's object is destroyed or
    /// switched off, so every call made then (a skip, a scene change, a restart under way) is silent.
    /// </summary>
    T? Live<T>(T? player) where T : AudioPlayerBase =>
        Initialized && player is { IsDestroyed: false, IsActiveAndEnabled: true, GameObject.IsDestroyed: false } ? player : null;

    public void PlayMusic(MusicTypeID musicType) => Live(musicSource)?.PlayMusic(musicType);

    public void StopMusic() => Live(musicSource)?.StopMusic();

    public void PlayUIAudio(UIAudioClipID clipId) => Live(uiAudio)?.Play(clipId);

    public void PlayUIAudio(IClipData? record, RectTransform? rectangle) => Live(uiAudio)?.PlayWithLocation(record, rectangle);

    public void PlaySimpleUIAudio(IClipData? record, RectTransform? rectangle) => Live(uiAudio)?.PlayWithLocation(record, rectangle);

    public void StopUIAudio(IClipData? record) => Live(uiAudio)?.Stop(record, DefaultFadeTime);

    public void StopUIAudio(UIAudioClipID clipId) => Live(uiAudio)?.Stop(clipId);

    public void PlayAmbience(AmbienceType type, RectTransform? rectangle) => Live(ambience)?.PlayOn(type, rectangle);

    public void StopAmbience(AmbienceType type) => Live(ambience)?.Stop(type);

    public void Play3dSFX(IClipData? record, GameObject? trackingTarget) => Live(worldSFX)?.PlayAt(record, trackingTarget);

    public void Play3dSFX(IClipData? record, Vector3 position) => Live(worldSFX)?.PlayAt(record, position);

    public void Stop3dSFX(IClipData? record) => Live(worldSFX)?.Stop(record, DefaultFadeTime);

    public void SetSnapshot(AudioSnapshot snapshot) => audioMixer.SetSnapshot(snapshot, AudioMixerWrapper.DefaultTransitionTime);

    public void SetSnapshot(AudioSnapshot snapshot, float transition) => audioMixer.SetSnapshot(snapshot, transition);

    public AudioMixerGroup? GetMixerGroup(MixerType mixerType) => audioMixer.GetMixerByType(mixerType);

    public float MusicVolume
    {
        get => audioMixer.MusicVolume;
        set => audioMixer.MusicVolume = value;
    }

    public float SfxVolume
    {
        get => audioMixer.SfxVolume;
        set => audioMixer.SfxVolume = value;
    }
}

/// <summary>
/// The global component that brings the audio manager to life when the global components are made (with an engine
/// running) and takes it down with them.
/// </summary>
public sealed class AudioEventHandlerComponent : IGameComponent
{
    public const string ManagerBundle = "AudioManager";

    GameObject? managerObject;

    public void Create()
    {
        if (GameEngine.Current == null)
        {
            Log.Warning("Audio: no engine is running; the game is silent");
            return;
        }

        managerObject = new GameObject(ManagerBundle);
        managerObject.AddComponent<AudioManager>().Init(null);
        GameAudioEvents.Install();
    }

    public void Destroy()
    {
        GameAudioEvents.Uninstall();
        if (BrenkAudioManager.Initialized)
            AudioManager.Instance?.Deinit();
        if (managerObject is { IsDestroyed: false })
            managerObject.Destroy();
        managerObject = null;
    }
}
