using BrenkCommon.Client.Audio;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The sounds a model's animation clips ask for: "PlayAudio" / "PlayLayeredAudio" name a built clip, the three
/// random operations a comma-separated group of clips of which one is drawn, and "PlayCharacterEvent" the clip of
/// the model's <see cref="CharacterAudio"/> table. A character's sounds are world sounds at the model in the
/// CharacterAudio group; other models' are interface sounds in the SFX group. Nothing plays before the audio
/// manager is up, and a missing clip or empty group plays nothing.
/// </summary>
public static class AnimationEventAudio
{
    public static void Play(AnimationEventHandler handler, string? clipName)
    {
        if (string.IsNullOrWhiteSpace(clipName) || !BrenkAudioManager.Initialized || AudioManager.Instance is not { } m)
            return;
        var owned = handler.FollowTransform;
        var record = GameSounds.World(clipName.Trim(), owned ? MixerType.CharacterAudio : MixerType.SFX);
        if (owned)
            m.Play3dSFX(record, handler.GameObject);
        else
            m.PlaySimpleUIAudio(record, null);
    }

    public static void PlayRandom(AnimationEventHandler handler, string? group)
    {
        if (string.IsNullOrWhiteSpace(group))
            return;
        var names = group.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (names.Length > 0)
            Play(handler, names[CosmeticRandom.Range(0, names.Length)]);
    }

    public static void PlayCharacterEvent(AnimationEventHandler handler, int audioEvent)
    {
        if (audioEvent < 0 || audioEvent > (int)CharacterAudioEvent.Cheer)
            return;
        var clip = handler.GetComponent<CharacterAudio>()?.GetEventClip((CharacterAudioEvent)audioEvent);
        if (clip != null)
            Play(handler, clip.Name);
    }
}
