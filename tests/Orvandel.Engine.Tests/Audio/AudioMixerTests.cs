/*
 * Tests the audio side of the engine without a sound device. AudioMixerTests builds a parent and a
 * child group with two snapshots and checks how decibels, snapshots and source volume combine into
 * one linear gain, and how that gain moves during a transition. AudioSourceTests plays short
 * made-up clips and follows them through the live list, the log and an output that records its
 * calls. Time moves only when a test calls engine.Advance, and the live list is brought up to date
 * by Audio.Update.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();
    readonly AudioMixer mixer;
    readonly AudioMixerGroup sfxGeneral;
    readonly AudioMixerGroup hits;
    readonly AudioMixerSnapshot quiet;

    public AudioMixerTests()
    {
        mixer = engine.Audio.Mixer;
        sfxGeneral = mixer.AddGroup("SFXGeneral");
        hits = mixer.AddGroup("CharacterHit", sfxGeneral);
        // The exposed name is bound to the parent, while the tests read the child; a change
        // therefore shows only if gain is passed down from group to group.
        mixer.ExposeVolume("SfxVolume", sfxGeneral);
        mixer.AddSnapshot("Default");
        // Quiet lowers the child alone. Default sets no group, so going back to it returns the
        // child to 0 dB, a gain of 1.
        quiet = mixer.AddSnapshot("Quiet").Set(hits, -20f);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Decibels become factors and are multiplied: -20 and -20 dB give 0.1 × 0.1, and a volume of
    /// 0.5 makes 0.005. A level of 6 dB is about 1.995, which at volume 0.25 gives 0.4988, so gain
    /// above 1 is allowed in a group.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(-20f, 0f, 1f, 0.1f)]
    [InlineData(-40f, 0f, 0.5f, 0.005f)]
    [InlineData(0f, -20f, 1f, 0.1f)]
    [InlineData(-20f, -20f, 0.5f, 0.005f)]
    [InlineData(-80f, 0f, 1f, 0.0001f)]
    [InlineData(6f, 0f, 0.25f, 0.4988f)]
    public void A_sources_gain_is_group_times_snapshot_times_its_volume(float sfxDb, float snapshotDb, float volume, float expected)
    {
        mixer.SetFloat("SfxVolume", sfxDb);
        // A transition of 0 seconds applies at once, so no frame is needed before the gain is
        // read.
        mixer.TransitionTo(mixer.AddSnapshot("Case").Set(hits, snapshotDb), 0f);
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.OutputGroup = hits;
        source.Volume = volume;

        Assert.Equal(expected, source.EffectiveGain, 4);
    }

    [Fact]
    public void A_snapshot_transition_moves_the_gain_linearly_over_its_real_seconds()
    {
        mixer.TransitionTo(quiet, 0.5f);
        var gains = new List<float>();
        for (var i = 0; i <= 6; i++)
        {
            // Read before the step, so the first entry is the gain at the start of the transition.
            gains.Add(mixer.GroupGain(hits));
            engine.Advance(0.1);
        }

        // The move is linear in gain, not in decibels: from 1 to 0.1 in five steps of 0.18. The
        // seventh reading shows that it stops at the target.
        Assert.Equal([1f, 0.82f, 0.64f, 0.46f, 0.28f, 0.1f, 0.1f], gains.Select(g => MathF.Round(g, 4)));
        // The parent is not in the snapshot and must not move with its child.
        Assert.Equal(1f, mixer.GroupGain(sfxGeneral));

        // Back to the default from where the first transition ended, halfway after 0.25 s.
        mixer.TransitionTo(mixer.Snapshots[0], 0.5f);
        engine.Advance(0.25);
        // Halfway between 0.1 and 1 is 0.55.
        Assert.Equal(0.55f, mixer.GroupGain(hits), 4);
    }

    [Fact]
    public void A_transition_started_midway_begins_from_the_current_gain()
    {
        mixer.TransitionTo(quiet, 1f);
        engine.Advance(0.5);
        // Cuts the running transition short: the gain jumps to 1 and the old move must not go on
        // pulling it down.
        mixer.TransitionTo(mixer.Snapshots[0], 0f);
        Assert.Equal(1f, mixer.GroupGain(hits));
        mixer.TransitionTo(quiet, 1f);
        engine.Advance(0.5);
        mixer.TransitionTo(mixer.Snapshots[0], 1f);
        // Read right after the new transition starts and before any time passes, so it must still
        // be the 0.55 reached on the way down; a start from either snapshot's own value would give
        // a jump in loudness.
        Assert.Equal(0.55f, mixer.GroupGain(hits), 4);
    }

    [Theory]
    [InlineData("SfxVolume", -40f, true, -40f)]
    [InlineData("SfxVolume", -200f, true, -80f)]
    [InlineData("SfxVolume", float.NaN, false, 0f)]
    [InlineData("MusicVolume", -10f, false, 0f)]
    public void Exposed_parameters_take_clamped_decibels_and_refuse_unknown_names(string name, float db, bool accepted, float stored)
    {
        Assert.Equal(accepted, mixer.SetFloat(name, db));
        // Always reads SfxVolume, even in the row for an unknown name, to show that a refused call
        // left the stored value at 0.
        mixer.GetFloat("SfxVolume", out var now);
        Assert.Equal(stored, now);
    }

    [Fact]
    public void Decibels_convert_as_ten_to_the_db_over_twenty()
    {
        Assert.Equal(1f, AudioMixer.DecibelsToLinear(0f), 5);
        Assert.Equal(0.01f, AudioMixer.DecibelsToLinear(-40f), 5);
        // 20 × log10(0.5) = -6.0206.
        Assert.Equal(-6.0206f, AudioMixer.LinearToDecibels(0.5f), 3);
        // The logarithm of 0 is minus infinity, so silence is given a finite floor instead.
        Assert.Equal(AudioMixer.SilenceDb, AudioMixer.LinearToDecibels(0f));
    }

    [Fact]
    public void Groups_and_snapshots_of_another_mixer_are_refused()
    {
        // A mixer with a clock of its own, outside the engine. Groups and snapshots belong to the
        // mixer that made them, and each of the three ways to mix them up has to throw.
        var other = new AudioMixer(() => 0);
        var foreign = other.AddGroup("x");
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("y", foreign));
        Assert.Throws<ArgumentException>(() => quiet.Set(foreign, 0f));
        Assert.Throws<ArgumentException>(() => mixer.TransitionTo(other.AddSnapshot("s"), 0f));
    }
}

public sealed class AudioSourceTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    public void Dispose() => engine.Dispose();

    AudioSource Source(float length, bool loop = false)
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("beep", length);
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void A_one_shot_stops_by_itself_after_its_length_of_real_time_and_leaves_the_live_list()
    {
        var source = Source(0.3f);
        source.Play();
        engine.Audio.Update();
        Assert.True(source.IsPlaying);
        Assert.Single(engine.Audio.Live);

        // Game time stands still from here on, yet the sound must go on and end: playback follows
        // real time, so a paused game does not hang its sounds.
        engine.Time.TimeScale = 0f;
        engine.Advance(0.2);
        Assert.True(source.IsPlaying);
        engine.Advance(0.1);
        Assert.False(source.IsPlaying);
        // IsPlaying turns false as soon as the length has passed, but the source leaves the live
        // list only with an update.
        engine.Audio.Update();
        Assert.Empty(engine.Audio.Live);
    }

    [Fact]
    public void A_loop_plays_until_stopped_and_disabling_stops_it()
    {
        var source = Source(0.1f, loop: true);
        source.Play();
        // Fifty times the clip's length, far beyond where a one-shot would have ended.
        engine.Advance(5);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // A disabled source ignores Play, so it cannot start again until it is enabled.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Volume_and_priority_are_clamped()
    {
        var source = Source(1f);
        source.Volume = 1.3f;
        Assert.Equal(1f, source.Volume);
        // NaN passes ordinary comparisons unnoticed, so it needs its own case; it ends as silence.
        source.Volume = float.NaN;
        Assert.Equal(0f, source.Volume);
        source.Priority = 300;
        Assert.Equal(256, source.Priority);
        source.Priority = -1;
        Assert.Equal(0, source.Priority);
    }

    [Fact]
    public void The_log_records_starts_and_stops_with_clip_group_and_volume_and_keeps_the_newest()
    {
        var group = engine.Audio.Mixer.AddGroup("UI");
        var source = Source(1f);
        source.OutputGroup = group;
        source.Volume = 0.5f;
        source.Play();
        source.Stop();

        // No time is advanced between Play and Stop, so both entries carry the same clock reading.
        // The 128 is the priority of a source on which none was set.
        Assert.Equal(
            [new AudioLogEntry(engine.Clock.Now, AudioLogKind.Play, "beep", "UI", 0.5f, 128), new AudioLogEntry(engine.Clock.Now, AudioLogKind.Stop, "beep", "UI", 0.5f, 128)],
            engine.Audio.LogEntries());

        // Two entries are already there, so this many more must push old ones out, while the count
        // stays at the capacity.
        for (var i = 0; i < AudioSystem.LogCapacity; i++)
            source.Play();
        Assert.Equal(AudioSystem.LogCapacity, engine.Audio.LogCount);
        Assert.Equal(AudioLogKind.Play, engine.Audio.LogAt(0).Kind);
    }

    [Fact]
    public void The_output_hears_starts_stops_and_each_updates_gains()
    {
        var output = new RecordingOutput();
        engine.Audio.Output = output;
        var group = engine.Audio.Mixer.AddGroup("SFX");
        engine.Audio.Mixer.ExposeVolume("SfxVolume", group);
        engine.Audio.Mixer.SetFloat("SfxVolume", -20f);
        var a = Source(1f);
        a.OutputGroup = group;
        var b = Source(1f);
        b.Volume = 0.5f;
        a.Play();
        b.Play();
        engine.Audio.Update();
        b.Stop();
        engine.Audio.Update();

        // Starts and stops are reported from within Play and Stop, gains only from Update. The
        // first source has -20 dB, so 0.1; the second has no group and gives its volume, 0.5.
        // After the stop only the first is left in the update.
        Assert.Equal(["start beep", "start beep", "update 0.1 0.5", "stop beep", "update 0.1"], output.Lines);
    }

    sealed class RecordingOutput : IAudioOutput
    {
        public List<string> Lines { get; } = new();

        public void Started(AudioSource source) => Lines.Add("start " + source.Clip!.Name);

        public void Stopped(AudioSource source) => Lines.Add("stop " + source.Clip!.Name);

        /// <summary>
        /// The span is only valid during the call, so the gains are turned into text here and not
        /// kept. The invariant culture keeps the decimal point the same on every machine.
        /// </summary>
        public void Update(IReadOnlyList<AudioSource> live, ReadOnlySpan<float> gains)
        {
            var parts = new List<string> { "update" };
            foreach (var g in gains)
                parts.Add(g.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
            Lines.Add(string.Join(' ', parts));
        }
    }
}
