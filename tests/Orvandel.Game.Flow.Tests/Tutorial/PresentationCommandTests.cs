using BrenkCommon.Client;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvClient.FirstTimeUserExperience;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Tutorial.TutorialFixture;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>The sound, effect, telemetry, league and build-item commands run by the runtime, the game stood in.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PresentationCommandTests
{
    const string ns = "ZorvClient.FirstTimeUserExperience.";

    sealed class Sound : IFTUEAudio
    {
        public readonly List<string> Calls = [];

        public void StopMusic() => Calls.Add("stop music");

        public void PlayMusic(MusicTypeID music) => Calls.Add("music " + music);

        public void SetSnapshot(AudioSnapshot snapshot, float seconds) => Calls.Add($"snapshot {snapshot} {seconds}");

        public void PlayCue(FTUEAudioClip clip) => Calls.Add("cue " + clip);

        public void StopCue(FTUEAudioClip clip) => Calls.Add("stop cue " + clip);
    }

    static (string, object) Element(string name, object properties) => (ns + name, properties);

    static TutorialFixture Start(Action install, params (string, object)[] commands)
    {
        var f = new TutorialFixture();
        install();
        f.Add("doc", "DOC", Document(metadata: new { Flags = 0, AdditionalSkipTutorials = Array.Empty<string>() }, triggers: [Trigger("t")], commands: [.. commands, Command("after")]));
        f.StartUp();
        f.Fire("t");
        f.Frame();
        return f;
    }

    [Fact]
    public void The_audio_command_stops_then_starts_music_moves_the_mixer_and_plays_and_stops_cues_in_order()
    {
        var sound = new Sound();
        using var f = Start(() => FTUECommandAudio.Audio.Value = () => sound,
            Element("FTUECommandAudio", new
            {
                StopMusic = true, ApplyMusic = true, MusicType = 4, ApplySnapshot = true, Snapshot = 5, TransitionTime = 0.5f,
                FTUEOneShots = new[] { new { Clip = 1, Play = true }, new { Clip = 12, Play = false }, new { Clip = 99, Play = true }, new { Clip = 17, Play = true } },
            }),
            Element("FTUECommandAudio", new { }),
            Element("FTUECommandStartBattleMusic", new { }),
            Element("FTUECommandStopBattleMusic", new { }));

        Assert.Contains("run after", Trace);
        Assert.Equal(["stop music", "music FTUE", "snapshot FTUE 0.5", "cue IntroSting", "stop cue FTUE_VaultAwarded", "cue FTUE_QueenMusic", "music Attack", "stop music"], sound.Calls);
    }

    [Fact]
    public void Without_an_audio_manager_the_sound_commands_only_complete()
    {
        using var f = Start(() => FTUECommandAudio.Audio.Value = () => null,
            Element("FTUECommandAudio", new { StopMusic = true, ApplyMusic = true, FTUEOneShots = new[] { new { Clip = 3, Play = true } } }),
            Element("FTUECommandStartBattleMusic", new { }));

        Assert.Contains("run after", Trace);
    }

    public static TheoryData<FTUEAudioClip> Cues => [.. Enum.GetValues<FTUEAudioClip>().Where(c => c != FTUEAudioClip.None)];

    [Theory]
    [MemberData(nameof(Cues))]
    public void Every_cue_plays_its_own_generated_sound_on_the_tutorial_group(FTUEAudioClip cue)
    {
        using var scope = new EngineScope();
        EventManager.Instance.Init();
        var manager = new GameObject(AudioManager.ObjectName).AddComponent<AudioManager>()!;
        manager.Init(AudioClipLibrary.Load());
        var name = FTUEAudioCues.ClipName(cue);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "data", "audio", name + ".wav")), $"no generated sound {name}");

        new FTUEAudioCues(manager).PlayCue(cue);
        new FTUEAudioCues(manager).StopCue(cue);
        for (var i = 0; i < 30; i++)
            scope.Engine.Advance(1.0 / 30);

        var log = scope.Engine.Audio.LogEntries();
        Assert.Contains(log, e => e.Kind == AudioLogKind.Play && e.Clip == name && e.Group == "FTUE");
        Assert.Contains(log, e => e.Kind == AudioLogKind.Stop && e.Clip == name);
        manager.Deinit();
        ProcessState.Reset();
    }

    [Theory]
    [InlineData(FTUEAudioClip.IntroSting, "ftue_intro_sting")]
    [InlineData(FTUEAudioClip.FTUE_CameraMotion3, "ftue_camera_motion3")]
    [InlineData(FTUEAudioClip.FTUE_Intro_GoddessSalutation2, "ftue_intro_goddess_salutation2")]
    [InlineData(FTUEAudioClip.FTUE_TutorialEndFireworksAndCheer, "ftue_tutorial_end_fireworks_and_cheer")]
    public void A_cues_sound_is_named_from_its_words(FTUEAudioClip cue, string name) =>
        Assert.Equal(name, FTUEAudioCues.ClipName(cue));

    [Fact]
    public void The_league_promotion_always_plays_from_the_first_league_to_the_second()
    {
        var played = new List<(int, int)>();
        using var f = Start(() => FTUECommandTriggerLeaguePromotion.Promote.Value = (from, to) => played.Add((from, to)),
            Element("FTUECommandTriggerLeaguePromotion", new { NewLeagueValue = 7, OldLeagueValue = 5 }));

        Assert.Equal([(0, 1)], played);
        Assert.Contains("run after", Trace);
    }

    [Fact]
    public void An_effect_of_an_unknown_mode_a_stage_without_a_key_and_a_card_the_player_lacks_change_nothing_and_complete()
    {
        var stages = new List<string>();
        var made = 0;
        var parents = 0;
        Action<string, bool, bool> onStage = (key, _, _) => stages.Add(key);
        using var f = Start(() =>
            {
                TelemetrySendTutorialStageFinished.AddListener(onStage);
                FTUECommandTriggerVfx.Parent.Value = (_, _) =>
                {
                    parents++;
                    return null;
                };
                FTUECommandCreateBuildItem.OwnedCard.Value = _ => null;
                FTUECommandCreateBuildItem.Create.Value = (_, _, _) =>
                {
                    made++;
                    return null;
                };
            },
            Element("FTUECommandTriggerVfx", new { Mode = 2, VfxId = "sparkle", TargetId = 1 }),
            Element("FTUECommandSendTelemetry", new { TelemetryKey = "" }),
            Element("FTUECommandSendTelemetry", new { TelemetryKey = "build_done" }),
            Element("FTUECommandCreateBuildItem", new { CardId = 30001, GridPos = new { x = 2, y = 3 } }));

        Assert.Contains("run after", Trace);
        Assert.Equal(0, parents);
        Assert.Equal(["build_done"], stages);
        Assert.Equal(0, made);
        Assert.Contains(f.Log.Errors, e => e.Contains("owns no card 30001"));
        TelemetrySendTutorialStageFinished.RemoveListener(onStage);
    }

    [Fact]
    public void A_show_object_command_names_the_one_object_of_a_set_to_show()
    {
        var shown = new List<string>();
        Action<string> onShow = name => shown.Add(name);
        using var f = Start(() => ShowGameObjectEvent.AddListener(onShow), Element("FTUECommandShowGameObject", new { GameObjectName = "Banner" }), Element("FTUECommandShowGameObject", new { }));

        Assert.Equal(["Banner", ""], shown);
        ShowGameObjectEvent.RemoveListener(onShow);
    }
}
