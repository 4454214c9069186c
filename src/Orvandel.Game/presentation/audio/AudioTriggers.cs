using BrenkCommon.Client.Audio;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// Plays one of its records each time its object is enabled: the only one, or one drawn at random from the engine's
/// cosmetic generator. Enabled before the audio manager exists, it plays once when the manager comes up (and never
/// when disabled first). On a UI rectangle (or with <see cref="useUIAudio"/>) it plays through the interface player,
/// else as a world sound that follows the object (or, without <see cref="followsTransform"/>, stays where it
/// started). Disabling stops a looping record, or any with <see cref="stopOnDisable"/>, with a 0.2 s fade.
/// </summary>
public sealed class AudioTrigger : Component
{
    public ClipData[] clipData = [];
    public bool useUIAudio;
    public bool followsTransform = true;
    public bool stopOnDisable;
    bool looping;
    int playingIndex = -1;
    bool waiting;
    readonly Action onInitialized;

    public AudioTrigger() => onInitialized = Play;

    public int PlayingIndex => playingIndex;

    public bool UseUIAudio => useUIAudio || GetComponent<RectTransform>() != null;

    protected override void OnEnabled()
    {
        if (BrenkAudioManager.Initialized)
        {
            Play();
        }
        else if (!waiting)
        {
            AudioInitilizedEvent.AddListener(onInitialized);
            waiting = true;
        }
    }

    protected override void OnDisabled()
    {
        if (stopOnDisable || looping)
            Stop();
        else if (!BrenkAudioManager.Initialized)
            Unwait();
    }

    void Unwait()
    {
        if (waiting)
            AudioInitilizedEvent.RemoveListener(onInitialized);
        waiting = false;
    }

    public void Play()
    {
        Unwait();
        if (clipData.Length < 1 || AudioManager.Instance is not { } m)
            return;
        var index = clipData.Length == 1 ? 0 : CosmeticRandom.Range(0, clipData.Length);
        playingIndex = index;
        var record = clipData[index];
        looping = record.loop;
        if (UseUIAudio)
            m.PlayUIAudio(record, followsTransform ? GetComponent<RectTransform>() : null);
        else if (followsTransform)
            m.Play3dSFX(record, GameObject);
        else
            m.Play3dSFX(record, Transform.Position);
    }

    public void Stop()
    {
        if (!BrenkAudioManager.Initialized)
        {
            Unwait();
            return;
        }

        if (playingIndex < 0 || AudioManager.Instance is not { } m)
            return;
        var record = clipData[playingIndex];
        if (UseUIAudio)
            m.StopUIAudio(record);
        else
            m.Stop3dSFX(record);
        playingIndex = -1;
    }
}

/// <summary>A character model's event sounds (spawn, cheer); a missing clip is none and is skipped.</summary>
public sealed class CharacterAudio : Component
{
    public CharacterAudioEventClips eventClips = new();

    public AudioClip? GetEventClip(CharacterAudioEvent audioEvent) => (int)audioEvent < eventClips.Count ? eventClips[audioEvent] : null;
}

/// <summary>A room model's event sounds (its cheer at the end of a battle).</summary>
public sealed class RoomAudio : Component
{
    public RoomAudioEventClips eventClips = new();

    public AudioClip? GetEventClip(RoomAudioEvent audioEvent) => (int)audioEvent < eventClips.Count ? eventClips[audioEvent] : null;
}
