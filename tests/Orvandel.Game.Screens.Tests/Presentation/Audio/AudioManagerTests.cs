/*
 * Runs the game's audio manager against a headless engine and judges it by the audio log, the
 * mixer's values and the state of its sources. The constructor readies the event manager and then
 * the manager, so tests may call it directly or send events. Volume events and the load state are
 * answered by the manager alone; the room, spell, battle and vault tests first call
 * GameAudioEvents.Install. World sounds need a camera to count as in view, and changes of place or
 * zoom show only after the clock advances.
 */
using BrenkCommon.Client.Audio;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Presentation.Audio;

/// <summary>The game's audio manager, mixer wrapper, locational control and event-driven sounds, headless.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly AudioManager manager;

    public AudioManagerTests()
    {
        // Comes before the manager, which answers events sent through this instance.
        EventManager.Instance.Init();
        manager = new GameObject(AudioManager.ObjectName).AddComponent<AudioManager>();
        // The library is empty, yet played sounds still reach the log under their clip names,
        // which is what the tests compare.
        manager.Init(AudioClipLibrary.Empty());
    }

    public void Dispose()
    {
        // Runs after every test, including those that never installed the events and the one that
        // has already called Deinit, so both calls must tolerate having nothing to undo.
        GameAudioEvents.Uninstall();
        manager.Deinit();
        ProcessState.Reset();
        scope.Dispose();
    }

    GameEngine Engine => scope.Engine;

    AudioMixer Mixer => Engine.Audio.Mixer;

    List<string> Played() => Engine.Audio.LogEntries().Where(e => e.Kind == AudioLogKind.Play).Select(e => e.Clip).ToList();

    static float Db(AudioMixer mixer, string name)
    {
        // Asserting the lookup keeps an unknown parameter name from passing as 0 dB.
        Assert.True(mixer.GetFloat(name, out var db));
        return db;
    }

    [Fact]
    public void Initialising_sets_the_flag_the_instance_and_both_volumes_at_zero_decibels_without_preferences()
    {
        Assert.True(BrenkAudioManager.Initialized);
        Assert.Same(manager, AudioManager.Instance);
        Assert.Equal(1f, manager.MusicVolume);
        Assert.Equal(1f, manager.SfxVolume);
        Assert.Equal(0f, Db(Mixer, "MusicVolume"));
        Assert.Equal(0f, Db(Mixer, "SfxVolume"));
        Assert.Equal(14, Mixer.Groups.Count);
        Assert.Equal(7, Mixer.Snapshots.Count);

        manager.Deinit();
        Assert.False(BrenkAudioManager.Initialized);
        Assert.Null(AudioManager.Instance);
    }

    /// <summary>
    /// Volume is first clamped to 0..1, then mapped as 80 × (volume − 1) dB: 0.75 gives −20, 0.5
    /// gives −40, and 1.3 becomes 1 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -80f)]
    [InlineData(0.5f, 0.5f, -40f)]
    [InlineData(1.3f, 1f, 0f)]
    [InlineData(-2f, 0f, -80f)]
    [InlineData(0.75f, 0.75f, -20f)]
    public void Volumes_are_clamped_stored_and_mapped_linearly_to_decibels(float set, float stored, float db)
    {
        manager.MusicVolume = set;
        manager.SfxVolume = set;
        // The fallback of −1 lies outside the clamped range, so a volume that was never stored
        // cannot pass for a stored one.
        Assert.Equal(stored, Preferences.GetFloat(AudioMixerWrapper.MusicVolumePrefsKey, -1f));
        Assert.Equal(stored, Preferences.GetFloat(AudioMixerWrapper.SfxVolumePrefsKey, -1f));
        Assert.Equal(db, Db(Mixer, "MusicVolume"), 4);
        Assert.Equal(db, Db(Mixer, "SfxVolume"), 4);
    }

    [Fact]
    public void Volume_events_set_the_volumes_and_the_question_is_answered_effects_first()
    {
        EventManager.Instance.SendEvent(new AudioSetMusicVolume { MusicVolume = 0.25f });
        EventManager.Instance.SendEvent(new AudioSetSfxVolume { SfxVolume = 0.5f });
        var answers = new List<(float, float)>();
        // The two volumes differ, so swapped arguments would show. The answer arrives through the
        // callback during SendEvent, exactly once.
        EventManager.Instance.SendEvent(new AudioGetVolume { OnGetVolume = (sfx, music) => answers.Add((sfx, music)) });
        Assert.Equal([(0.5f, 0.25f)], answers);
    }

    [Fact]
    public void Music_of_one_type_asked_twice_starts_once_and_again_after_a_stop()
    {
        manager.PlayMusic(MusicTypeID.Fortress);
        // Ignored because this type is already playing; StopMusic below clears that, so the same
        // type can start again.
        manager.PlayMusic(MusicTypeID.Fortress);
        Assert.Equal(["music_fortress"], Played());

        manager.StopMusic();
        manager.PlayMusic(MusicTypeID.Fortress);
        Assert.Equal(["music_fortress", "music_fortress"], Played());
        Assert.Equal("Music", Engine.Audio.LogAt(Engine.Audio.LogCount - 1).Group);
    }

    [Fact]
    public void Entering_the_load_state_moves_to_the_load_screen_snapshot_over_half_a_second()
    {
        EventManager.Instance.SendEvent(new GameModeStateEnteredEvent(null, "GameModeLoadState"));
        Assert.Equal("LoadScreen", Mixer.CurrentSnapshot!.Name);
        var sfx = manager.GetMixerGroup(MixerType.SFX)!;
        // The snapshot's name changes at once, but its effect on a group blends in from the old
        // factor, still 1 here.
        Assert.Equal(1f, Mixer.SnapshotFactor(sfx));
        Engine.Advance(0.25);
        // The blend runs on linear gain, not on decibels: −12 dB is about 0.251, so halfway is
        // about 0.626, where −6 dB would give about 0.501.
        Assert.Equal((1f + AudioMixer.DecibelsToLinear(-12f)) / 2, Mixer.SnapshotFactor(sfx), 4);
        Engine.Advance(0.25);
        Assert.Equal(AudioMixer.DecibelsToLinear(-12f), Mixer.SnapshotFactor(sfx), 4);
    }

    [Fact]
    public void The_effects_volume_and_a_snapshot_multiply_into_a_world_sounds_gain()
    {
        manager.SfxVolume = 0.75f; // -20 dB
        // A transition time of 0 puts the snapshot fully in force at once.
        manager.SetSnapshot(AudioSnapshot.LoadScreen, 0f);
        manager.Play3dSFX(GameSounds.World("hit_test", MixerType.SFX, 0.5f), Vector3.Zero);
        // Called directly so that gains are worked out without moving the clock.
        Engine.Audio.Update();
        // The factors are −20 dB (0.1), the snapshot (about 0.251), the record's volume (0.5) and
        // the off-screen share (0.05), about 0.00063 together.
        Assert.Equal(0.1f * AudioMixer.DecibelsToLinear(-12f) * 0.5f * 0.05f, Engine.Audio.Gains[0], 5); // off screen: no camera
    }

    GameObject Camera()
    {
        // The type name is written in full because, in an expression, plain Camera would mean this
        // method. The tag marks the object as the main camera, and from z = −10 it has the origin
        // in view.
        var go = new GameObject("cam") { Tag = Orvandel.Engine.Camera.MAIN_CAMERA_TAG };
        go.Transform.Position = new Vector3(0, 0, -10);
        go.AddComponent<Camera>();
        return go;
    }

    [Fact]
    public void A_world_sound_in_view_plays_at_its_volume_and_eases_to_five_percent_over_a_second_when_its_target_leaves()
    {
        Camera();
        var target = new GameObject("hero");
        var record = GameSounds.World("loop_in_view");
        record.loop = true;
        manager.Play3dSFX(record, target);
        var source = manager.worldSFX!.GetSourcePlaying(record)!.AudioSouce;
        Engine.Advance(0.01);
        Assert.Equal(0.9f, source.Volume, 4);
        Assert.Equal(128, source.Priority);

        target.Transform.Position = new Vector3(500, 0, 0);
        // Five steps of 0.1 s are half of the one-second ease: the factor is 1 − 0.95 × 0.5 =
        // 0.525, so 0.9 falls to 0.4725 and the priority has moved 5 of its 10 steps, from 128 to
        // 133. A higher number means less important.
        Engine.Advance(0.1, 5);
        var halfway = 0.9f * (1 - 0.95f * 0.5f);
        Assert.Equal(halfway, source.Volume, 3);
        Assert.Equal(133, source.Priority);
        // Six more steps bring the total to 1.1 s, past the end of the ease, where volume and
        // priority must hold at 0.045 and 138.
        Engine.Advance(0.1, 6);
        Assert.Equal(0.9f * 0.05f, source.Volume, 4);
        Assert.Equal(138, source.Priority);
    }

    [Fact]
    public void A_world_sound_started_off_screen_starts_at_once_at_five_percent_and_ten_steps_lower()
    {
        Camera();
        var record = GameSounds.World("off_screen");
        record.loop = true;
        manager.Play3dSFX(record, new Vector3(0, 900, 0));
        var source = manager.worldSFX!.GetSourcePlaying(record)!.AudioSouce;
        // Read without advancing the clock: a sound that starts out of view gets the low volume
        // directly, with no ease down from 0.9.
        Assert.Equal(0.9f * 0.05f, source.Volume, 4);
        Assert.Equal(138, source.Priority);
    }

    [Fact]
    public void World_sounds_follow_the_camera_zoom()
    {
        Camera();
        var record = GameSounds.World("zoomed");
        record.loop = true;
        manager.Play3dSFX(record, Vector3.Zero);
        var source = manager.worldSFX!.GetSourcePlaying(record)!.AudioSouce;
        // Zoom 0 gives a multiplier of 0.6 and zoom 1 gives 1. The step that follows lets the
        // controller apply it to the playing source: 0.9 × 0.6 = 0.54.
        CameraZoomLevelChanged.SendMessage(0f);
        Engine.Advance(0.01);
        Assert.Equal(0.6f, manager.worldSFX.Controller!.Multiplier, 4);
        Assert.Equal(0.9f * 0.6f, source.Volume, 4);
        CameraZoomLevelChanged.SendMessage(5f); // clamped to 1
        Engine.Advance(0.01);
        Assert.Equal(0.9f, source.Volume, 4);
    }

    [Fact]
    public void A_world_sound_at_a_moving_target_follows_it_and_one_at_a_position_stays()
    {
        var target = new GameObject("mover");
        var follow = GameSounds.World("follow");
        follow.loop = true;
        var still = GameSounds.World("still");
        still.loop = true;
        manager.Play3dSFX(follow, target);
        manager.Play3dSFX(still, new Vector3(1, 2, 3));
        // Moved after both sounds have started, so the first source must take up its target's
        // place again while playing; the second has only a fixed point.
        target.Transform.Position = new Vector3(7, 0, 0);
        Engine.Advance(0.01);
        Assert.Equal(new Vector3(7, 0, 0), manager.worldSFX!.GetSourcePlaying(follow)!.AudioSouce.GameObject.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), manager.worldSFX.GetSourcePlaying(still)!.AudioSouce.GameObject.Transform.Position);
    }

    [Fact]
    public void Toolkit_buttons_click_with_button_click_one_and_a_sound_button_plays_its_own()
    {
        var plain = new GameObject("plain").AddComponent<Button>();
        var own = new GameObject("own");
        own.AddComponent<Button>();
        own.AddComponent<SoundButton>().clipID = UIAudioClipID.BasicClose;
        plain.Press();
        own.GetComponent<Button>()!.Press();
        // Two presses leave two entries, so a SoundButton's clip replaces the default click and is
        // not added to it.
        Assert.Equal(["ui_click1", "ui_close"], Played());
    }

    [Theory]
    [InlineData(false, RoomPlacingEvent.State.Begin, "build_move")]
    [InlineData(false, RoomPlacingEvent.State.End, "build_place")]
    [InlineData(true, RoomPlacingEvent.State.Begin, null)]
    public void Build_mode_pick_up_and_drop_play_the_move_and_place_sounds_and_a_forced_placement_plays_none(bool forced, RoomPlacingEvent.State state, string? expected)
    {
        // Without this nothing would listen for the room event, and the row that expects silence
        // would prove nothing.
        GameAudioEvents.Install();
        EventManager.Instance.SendEvent(new RoomPlacingEvent { ForcedPlacement = forced, Placing = state });
        Assert.Equal(expected == null ? [] : [expected], Played());
    }

    /// <summary>A spell's place sound waits for its overlay's word that it is placed; the drag's end plays none for it.</summary>
    [Fact]
    public void A_spell_plays_its_place_sound_when_placed_not_when_its_drag_ends()
    {
        GameAudioEvents.Install();
        // Carries a spell as its build item; the same End state without one plays "build_place" in
        // the test above.
        EventManager.Instance.SendEvent(new RoomPlacingEvent { Placing = RoomPlacingEvent.State.End, BuildItem = SpellBuildItem.CreateSpell(1) });
        Assert.Empty(Played());
        ZorvClient.UI.SpellPlacedEnd.SendMessage();
        Assert.Equal(["build_place"], Played());
    }

    /// <summary>
    /// Fortress and build modes share their music, so only the snapshot tells them apart.
    /// </summary>
    [Theory]
    [InlineData("GameModeYourFortressState", "music_fortress", "Default")]
    [InlineData("GameModeBuildState", "music_fortress", "Build")]
    [InlineData("GameModeAttackState", "music_battle", "Attack")]
    public void Each_game_mode_sets_its_music_and_snapshot(string state, string music, string snapshot)
    {
        GameAudioEvents.Install();
        EventManager.Instance.SendEvent(new GameModeStateEnteredEvent(null, state));
        Assert.Equal([music], Played());
        Assert.Equal(snapshot, Mixer.CurrentSnapshot!.Name);
    }

    [Fact]
    public void A_battles_end_plays_victory_or_defeat_music_and_a_vault_its_reward_sound()
    {
        GameAudioEvents.Install();
        // Victory alone logs two sounds, the music and then "celebrate"; the vault's sound comes
        // third.
        CombatEventsGameFinished.SendMessage(CombatOutcome.Victory);
        AudioVaultOpened.SendMessage();
        Assert.Equal(["music_victory", "celebrate", "vault_open"], Played());
        manager.StopMusic();
        CombatEventsGameFinished.SendMessage(CombatOutcome.Loss);
        // Only the last entry is compared, since the log still holds the victory sounds.
        Assert.Equal("music_defeat", Played()[^1]);
    }

    /// <summary>
    /// The parameter is a comma-separated list whose names are trimmed and whose blanks are
    /// dropped: " death , " leaves just "death", and "," leaves nothing to play. Each random row
    /// names a single clip, so the choice is fixed. Operation names are matched as spelled here.
    /// </summary>
    [Theory]
    [InlineData("PlayAudio", "hit_knight", "hit_knight")]
    [InlineData("PlayLayeredAudio", "attack_rogue", "attack_rogue")]
    [InlineData("PlayRandomAudio", "death", "death")]
    [InlineData("PlayRandomLayerdAudio", " death , ", "death")]
    [InlineData("PlayAudio", "", null)]
    [InlineData("PlayRandomLayeredAudio", ",", null)]
    public void Animation_clip_events_play_the_clips_they_name(string operation, string parameter, string? expected)
    {
        var model = new GameObject("model");
        var handler = model.AddComponent<AnimationEventHandler>();
        handler.OnAnimationEvent(new AnimationEvent(0f, operation, 0, 0f, parameter));
        Assert.Equal(expected == null ? [] : [expected], Played());
    }

    [Fact]
    public void A_character_event_plays_the_models_own_clip_and_a_missing_one_nothing()
    {
        var model = new GameObject("model");
        var handler = model.AddComponent<AnimationEventHandler>();
        // Only Cheer gets a clip. The event's integer argument selects the entry, so Spawn and 7
        // find none and stay silent without throwing.
        model.AddComponent<CharacterAudio>().eventClips[CharacterAudioEvent.Cheer] = new AudioClip("celebrate", 1f);
        handler.OnAnimationEvent(new AnimationEvent(0f, "PlayCharacterEvent", (int)CharacterAudioEvent.Spawn, 0f, ""));
        handler.OnAnimationEvent(new AnimationEvent(0f, "PlayCharacterEvent", (int)CharacterAudioEvent.Cheer, 0f, ""));
        handler.OnAnimationEvent(new AnimationEvent(0f, "PlayCharacterEvent", 7, 0f, ""));
        Assert.Equal(["celebrate"], Played());
    }
}
