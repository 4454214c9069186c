/*
 * Names the game's sounds by enum and gives them their record, ClipData, with one table type for
 * each kind of lookup. GameSounds.Fill puts records into the music, interface and ambience tables
 * under these enum keys, and the audio manager is then asked for a sound by key or handed a record
 * directly. When a record is put on an engine source, SetParametersOn copies its values across and
 * finds the output group through the audio manager.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.Audio;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>The output group a clip plays into.</summary>
public enum MixerType
{
    None = 0,
    Music = 1,
    SFX = 2,
    Ambience = 3,
    UI = 4,
    CharacterAudio = 5,
    CharacterHit = 6,
    ExplosionsProjectile = 7,
    CharacterIdle = 8,
    PortalLoops = 9,
    FTUE = 10,
    VaultReward = 11,
    MusicGeneral = 12,
    SFXGeneral = 13,
}

/// <summary>The mixer's snapshots.</summary>
public enum AudioSnapshot
{
    Default = 0,
    LoadScreen = 1,
    UICover = 2,
    Build = 3,
    Attack = 4,
    FTUE = 5,
    CampaignMap = 6,
}

/// <summary>
/// In GameSounds.Fill, Planning and Attack share one clip name, as do Fortress, Kingdoms and FTUE;
/// Victory and Defeat do not loop, and None gets no record.
/// </summary>
public enum MusicTypeID
{
    None = 0,
    Planning = 1,
    Attack = 2,
    Fortress = 3,
    FTUE = 4,
    Kingdoms = 5,
    Victory = 6,
    Defeat = 7,
}

/// <summary>
/// The three biome entries take GameSounds.KingdomAmbience 0 to 2 in order, so Kingdoms_Biome2 (3)
/// plays element 1.
/// </summary>
public enum AmbienceType
{
    None = 0,
    CampaignMapAmbience = 1,
    Kingdoms_Biome1 = 2,
    Kingdoms_Biome2 = 3,
    Kingdoms_Biome3 = 4,
}

/// <summary>The interface sound table (the numbers do not follow the names).</summary>
public enum UIAudioClipID
{
    None = 0,
    ButtonClick4 = 1,
    ButtonClick1 = 2,
    AttackStart = 3,
    ButtonClick2 = 4,
    ButtonClick5 = 5,
    BasicClose = 6,
    CardTap = 7,
    BuildModeMoveRoom = 8,
    BuildModePlaceRoom = 9,
    BuildModeRemoveRoom = 10,
    BuildModeEnterBuildMode = 11,
    BuildModeExitBuildMode = 12,
    KingdomsBuildModePlaceRoom = 13,
    KingdomsBuildModeMoveRoom = 14,
    KingdomsBuildModeRemoveRoom = 15,
}

/// <summary>
/// CharacterAudio.GetEventClip compares the number with the table's Count, and a value at or past
/// it gives no clip.
/// </summary>
public enum CharacterAudioEvent
{
    Spawn = 0,
    Cheer = 1,
}

public enum RoomAudioEvent
{
    Cheer = 0,
}

/// <summary>
/// A game sound: its clip, output group, volume, loop flag and fade and delay times. Sets an engine source up for
/// itself through the audio manager's groups.
/// </summary>
public sealed class ClipData : IClipData, IFadeData
{
    public AudioClip? clip;
    public MixerType mixerType;
    public float volume = 1f;
    public bool loop;
    public float fadeInTime;
    /// <summary>
    /// Records that set no time of their own, such as world and interface sounds, keep this short
    /// fade; music sets 1.5 s and ambience 1 s.
    /// </summary>
    public float fadeOutTime = 0.2f;
    public float delayTime;

    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    public MixerType MixerType
    {
        get => mixerType;
        set => mixerType = value;
    }

    public float Volume
    {
        get => volume;
        set => volume = value;
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public float FadeInTime => fadeInTime;

    public float FadeOutTime => fadeOutTime;

    public float DelayTime => delayTime;

    /// <summary>
    /// Copies the values as they are now, so a later change to the record does not reach a source
    /// already set up. The fade and delay times are not applied here. Without an audio manager the
    /// output group is null.
    /// </summary>
    public void SetParametersOn(AudioSource audioSource)
    {
        audioSource.PlayOnAwake = false;
        audioSource.OutputGroup = AudioManager.Instance?.GetMixerGroup(mixerType);
        audioSource.Clip = clip;
        audioSource.Volume = volume;
        audioSource.Loop = loop;
    }

    /// <summary>
    /// Takes only clip, group and volume; loop, fade and delay times stay those of this record.
    /// </summary>
    public void Set(ClipData other)
    {
        clip = other.clip;
        mixerType = other.mixerType;
        volume = other.volume;
    }

    /// <summary>
    /// Resets the same three values that Set copies, and leaves loop and the times alone.
    /// </summary>
    public void Clear()
    {
        clip = null;
        mixerType = MixerType.None;
        volume = 1f;
    }
}

public sealed class MixerGroups : EnumArray<AudioMixerGroup?, MixerType>
{
}

public sealed class Snapshots : EnumArray<AudioMixerSnapshot?, AudioSnapshot>
{
}

public sealed class CharacterAudioEventClips : EnumArray<AudioClip?, CharacterAudioEvent>
{
}

public sealed class RoomAudioEventClips : EnumArray<AudioClip?, RoomAudioEvent>
{
}

public sealed class AmbienceClipGroup : EnumArray<ClipData?, AmbienceType>
{
}

public sealed class MusicData : EnumArray<ClipData?, MusicTypeID>
{
}

public sealed class UIClipGroup : EnumArray<ClipData?, UIAudioClipID>
{
}
