/*
 * Connects volume requests, entry into the load state and camera zoom changes to one engine mixer.
 * Init comes first: it fills the group and snapshot tables, pushes the stored volumes and
 * subscribes the handlers, and Deinit takes only the subscriptions away. A volume event goes
 * through the matching property, which writes the preference and then the mixer parameter, so the
 * preferences stay the single source that getters and Init read. Snapshot requests look up the
 * table filled during Init, while zoom changes bypass the mixer and go out again as a multiplier
 * event.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>Sets the effects volume (0..1).</summary>
public sealed class AudioSetSfxVolume : GameEvent
{
    public float SfxVolume { get; set; }
}

/// <summary>Sets the music volume (0..1).</summary>
public sealed class AudioSetMusicVolume : GameEvent
{
    public float MusicVolume { get; set; }
}

/// <summary>Asks for the volumes: the callback gets (effects volume, music volume).</summary>
public sealed class AudioGetVolume : GameEvent
{
    public Action<float, float>? OnGetVolume { get; set; }
}

/// <summary>
/// The game's side of the engine mixer: builds its groups (music and effects trees, one group per
/// <see cref="MixerType"/>) and snapshots (one per <see cref="AudioSnapshot"/>), keeps the player's music and effects
/// volumes in the device preferences and sets the exposed "MusicVolume" and "SfxVolume" parameters from them
/// (-80 + 80 x volume decibels), switches snapshots, and turns the camera zoom into the world sounds' multiplier.
/// </summary>
public sealed class AudioMixerWrapper
{
    public const string MusicVolumePrefsKey = "MusicVolumePrefsKey";
    public const string SfxVolumePrefsKey = "SfxVolumePrefsKey";
    public const float DefaultTransitionTime = 0.5f;
    public const float MutedDecibels = -80f;
    public const float DefaultSfxDecibels = 0f;
    /// <summary>
    /// Upper end of the decibel range for both volumes, since ToDecibels uses this constant for
    /// effects as well as music.
    /// </summary>
    public const float DefaultMusicDecibels = 0f;

    /// <summary>
    /// Held in fields so that Deinit hands RemoveListener the same delegate instances that Init
    /// registered.
    /// </summary>
    readonly EventHandler onSfx, onMusic, onGet, onState;
    bool subscribed;

    public AudioMixerWrapper()
    {
        onSfx = (e, _) => { if (e is AudioSetSfxVolume s) SfxVolume = s.SfxVolume; };
        onMusic = (e, _) => { if (e is AudioSetMusicVolume m) MusicVolume = m.MusicVolume; };
        onGet = (e, _) => { if (e is AudioGetVolume g) g.OnGetVolume?.Invoke(SfxVolume, MusicVolume); };
        onState = (e, _) =>
        {
            // The state is recognised by name, from either its type or its StateName, so renaming
            // that state means changing this text too.
            if (e is GameModeStateEvent s && (s.StateType?.Name == "GameModeLoadState" || s.StateName == "GameModeLoadState"))
                SetSnapshot(AudioSnapshot.LoadScreen, DefaultTransitionTime);
        };
    }

    public AudioMixer? mixer;
    public string musicVolumeParameter = "MusicVolume";
    public string sfxVolumeParameter = "SfxVolume";
    public MixerGroups mixerGroups = new();
    public Snapshots snapshots = new();

    /// <summary>Camera zoom (0 out .. 1 in) to the world sounds' volume multiplier: quieter far out, full close in.</summary>
    public AnimationCurve zoomRampCurve = AnimationCurve.Linear(0f, 0.6f, 1f, 1f);

    /// <summary>
    /// Reads come from the preferences, with 1 as the fallback. Setting it before Init is fine:
    /// with no mixer yet only the preference is written, and Init applies it later.
    /// </summary>
    public float MusicVolume
    {
        get => Preferences.GetFloat(MusicVolumePrefsKey, 1f);
        set
        {
            var v = Clamp(value);
            Preferences.SetFloat(MusicVolumePrefsKey, v);
            // A volume of 0.25 becomes -80 + 80 x 0.25 = -60 decibels.
            mixer?.SetFloat(musicVolumeParameter, ToDecibels(v));
        }
    }

    public float SfxVolume
    {
        get => Preferences.GetFloat(SfxVolumePrefsKey, 1f);
        set
        {
            var v = Clamp(value);
            Preferences.SetFloat(SfxVolumePrefsKey, v);
            mixer?.SetFloat(sfxVolumeParameter, ToDecibels(v));
        }
    }

    /// <summary>The exposed parameter's decibels for a volume 0..1: -80 at 0, 0 at 1, linear between.</summary>
    public static float ToDecibels(float volume) => MutedDecibels + (DefaultMusicDecibels - MutedDecibels) * Clamp(volume);

    /// <summary>
    /// NaN needs its own test because Math.Clamp passes it through, and it would then reach the
    /// preferences; here NaN gives 0 and 1.7 gives 1.
    /// </summary>
    static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Makes the groups and snapshots in <paramref name="target"/> (once) and applies the stored volumes.</summary>
    public void Init(AudioMixer target)
    {
        // Build looks groups up before adding them but adds snapshots unconditionally, so a
        // repeated Init with the same mixer must not run it again.
        if (mixer != target)
        {
            mixer = target;
            Build(target);
        }

        // Must follow Build, which exposes the two parameter names being set here.
        mixer.SetFloat(sfxVolumeParameter, ToDecibels(SfxVolume));
        mixer.SetFloat(musicVolumeParameter, ToDecibels(MusicVolume));
        if (!subscribed)
        {
            var events = EventManager.Instance;
            events.AddListener<AudioSetSfxVolume>(onSfx);
            events.AddListener<AudioSetMusicVolume>(onMusic);
            events.AddListener<AudioGetVolume>(onGet);
            events.AddListener<GameModeStateEnteredEvent>(onState);
            CameraZoomLevelChanged.AddListener(OnCameraZoomLevelChanged);
            subscribed = true;
        }
    }

    /// <summary>
    /// The mixer and both tables stay in place, so a later Init with the same mixer only reapplies
    /// the volumes and subscribes again.
    /// </summary>
    public void Deinit()
    {
        if (!subscribed)
            return;
        var events = EventManager.Instance;
        events.RemoveListener<AudioSetSfxVolume>(onSfx);
        events.RemoveListener<AudioSetMusicVolume>(onMusic);
        events.RemoveListener<AudioGetVolume>(onGet);
        events.RemoveListener<GameModeStateEnteredEvent>(onState);
        CameraZoomLevelChanged.RemoveListener(OnCameraZoomLevelChanged);
        subscribed = false;
    }

    void Build(AudioMixer target)
    {
        // The two roots come before the loop because the other groups are added beneath them.
        var music = target.FindGroup(nameof(MixerType.MusicGeneral)) ?? target.AddGroup(nameof(MixerType.MusicGeneral));
        var sfx = target.FindGroup(nameof(MixerType.SFXGeneral)) ?? target.AddGroup(nameof(MixerType.SFXGeneral));
        mixerGroups[MixerType.MusicGeneral] = music;
        mixerGroups[MixerType.SFXGeneral] = sfx;
        foreach (var type in Enum.GetValues<MixerType>())
        {
            if (type is MixerType.MusicGeneral or MixerType.SFXGeneral)
                continue;
            // Only Music goes under the music root; a newly added MixerType falls under effects
            // unless this line changes.
            var parent = type == MixerType.Music ? music : sfx;
            mixerGroups[type] = target.FindGroup(type.ToString()) ?? target.AddGroup(type.ToString(), parent);
        }

        target.ExposeVolume(musicVolumeParameter, music);
        target.ExposeVolume(sfxVolumeParameter, sfx);
        foreach (var snapshot in Enum.GetValues<AudioSnapshot>())
            snapshots[snapshot] = target.AddSnapshot(snapshot.ToString());
        // These levels need both tables filled, because Group dereferences its entries without a
        // null check.
        Group(AudioSnapshot.LoadScreen, MixerType.SFX, -12f).Group(AudioSnapshot.LoadScreen, MixerType.Music, -6f);
        Group(AudioSnapshot.UICover, MixerType.CharacterAudio, -10f).Group(AudioSnapshot.UICover, MixerType.CharacterHit, -10f)
            .Group(AudioSnapshot.UICover, MixerType.ExplosionsProjectile, -10f).Group(AudioSnapshot.UICover, MixerType.Music, -4f);
        Group(AudioSnapshot.Build, MixerType.Music, -4f);
        Group(AudioSnapshot.Attack, MixerType.UI, -3f).Group(AudioSnapshot.Attack, MixerType.Ambience, -12f);
        Group(AudioSnapshot.FTUE, MixerType.Music, -6f);
        Group(AudioSnapshot.CampaignMap, MixerType.Music, -3f);
    }

    AudioMixerWrapper Group(AudioSnapshot snapshot, MixerType type, float db)
    {
        snapshots[snapshot]!.Set(mixerGroups[type]!, db);
        return this;
    }

    /// <summary>
    /// Does nothing when the snapshot is out of range or absent, or when no mixer has been set.
    /// </summary>
    public void SetSnapshot(AudioSnapshot snapshot, float transitionTime)
    {
        var target = GetSnapshot(snapshot);
        if (target != null)
            mixer?.TransitionTo(target, transitionTime);
    }

    /// <summary>
    /// Enum values serve as table positions, so a cast value outside the table yields null instead
    /// of an indexing failure.
    /// </summary>
    public AudioMixerSnapshot? GetSnapshot(AudioSnapshot snapshot) => (int)snapshot >= 0 && (int)snapshot < snapshots.Count ? snapshots[snapshot] : null;

    public AudioMixerGroup? GetMixerByType(MixerType type) => (int)type >= 0 && (int)type < mixerGroups.Count ? mixerGroups[type] : null;

    void OnCameraZoomLevelChanged(float zoom)
    {
        // NaN counts as fully zoomed out. With the default curve a zoom of 0.5 gives 0.6 + 0.4 x
        // 0.5 = 0.8, and a zoom of 3 is clamped to 1 and gives 1.
        var multiplier = zoomRampCurve.Evaluate(Math.Clamp(float.IsNaN(zoom) ? 0f : zoom, 0f, 1f));
        EventManager.Instance.SendEvent(new BrenkCommon.Client.Audio.AudioZoomMultiplierUpdated { Multiplier = multiplier });
    }
}
