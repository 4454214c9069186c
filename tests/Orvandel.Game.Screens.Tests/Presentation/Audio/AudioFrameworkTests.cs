/*
 * Drives pooled clip players and the two-source music cross-fade by hand, stepping the engine's
 * clock and reading volumes, states and the audio log after each step. Pool tests go through
 * NewPlayer and Play, then look the source up by its record; music tests watch Current and Fading
 * swap roles at each PlayMusic. Init has to come before Play for anything to sound. Expected
 * volumes follow from linear fades, so a changed step length or fade time changes the expected
 * numbers too.
 */
using BrenkCommon.Client.Audio;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation.Audio;

/// <summary>Pools, fades and the music cross-fade, under the engine's fake clock.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AudioFrameworkTests : IDisposable
{
    readonly EngineScope scope = new();

    public void Dispose()
    {
        // Process-wide state is reset while the engine scope still exists; the scope goes last.
        ProcessState.Reset();
        scope.Dispose();
    }

    GameEngine Engine => scope.Engine;

    /// <summary>
    /// Closes the generic player over the plain clip and source types so that it can be added as a
    /// component; the behaviour tested is all inherited.
    /// </summary>
    sealed class Player : PooledAudioPlayer<IClipData, BrenkAudioSource>
    {
    }

    /// <summary>
    /// Fade-in defaults to none, so a sound starts at full volume, while fade-out defaults to 0.2
    /// s, which matters where music is replaced.
    /// </summary>
    static ClipData Record(string name, float length = 1f, float volume = 1f, bool loop = false, float fadeIn = 0f, float fadeOut = 0.2f) =>
        new() { clip = new AudioClip(name, length), volume = volume, loop = loop, fadeInTime = fadeIn, fadeOutTime = fadeOut };

    Player NewPlayer(int capacity = 3)
    {
        var player = new GameObject("player").AddComponent<Player>();
        player.Init(capacity);
        return player;
    }

    /// <summary>
    /// Play entries of the whole test so far, in order; stops are left out and earlier plays stay
    /// in the list.
    /// </summary>
    List<string> Played() => Engine.Audio.LogEntries().Where(e => e.Kind == AudioLogKind.Play).Select(e => e.Clip).ToList();

    [Fact]
    public void A_player_of_capacity_three_plays_three_of_four_requests_and_drops_the_fourth()
    {
        var player = NewPlayer();
        // No time passes between the requests, so no one-second clip can end and free its source
        // for "d".
        foreach (var name in new[] { "a", "b", "c", "d" })
            player.Play(Record(name));

        Assert.Equal(["a", "b", "c"], Played());
        Assert.Equal(3, player.Pool!.Playing.Count);
        Assert.Equal(0, player.Pool.IdleCount);
        var made = new List<AudioSource>();
        player.GameObject.GetComponents(made);
        // Counts the components on the object itself: the dropped request must not have added a
        // fourth source.
        Assert.Equal(3, made.Count);
    }

    [Fact]
    public void Playing_nothing_a_clipless_record_or_on_an_uninitialised_player_does_nothing()
    {
        var player = new GameObject("p").AddComponent<Player>();
        // Sent before Init on purpose. The null and clipless requests come after it, so they are
        // refused for their content and not for a missing pool.
        player.Play(Record("early"));
        player.Init();
        player.Play(null);
        player.Play(new ClipData());
        Assert.Empty(Played());
    }

    [Fact]
    public void A_stop_with_a_fade_falls_linearly_to_zero_on_real_time_then_releases_the_source()
    {
        var player = NewPlayer();
        var record = Record("loop", loop: true, volume: 0.8f);
        player.Play(record);
        var source = player.GetSourcePlaying(record)!;
        Engine.Time.TimeScale = 0f; // fades run on real time

        player.Stop(record, 0.2f);
        player.Stop(record, 0.2f); // a second stop during the fade does nothing
        var volumes = new List<float> { source.Volume };
        // The fall from 0.8 over 0.2 s takes 0.2 off per 0.05 s step: 0.8, 0.6, 0.4, 0.2. The
        // fourth step ends the fade and releases the source, so that last reading is left out of
        // the comparison.
        for (var i = 0; i < 4; i++)
        {
            Engine.Advance(0.05);
            volumes.Add(source.Volume);
        }

        Assert.Equal([0.8f, 0.6f, 0.4f, 0.2f], volumes.Take(4).Select(v => MathF.Round(v, 4)));
        Assert.Equal(AudioSourceState.Inactive, source.State);
        Assert.False(source.AudioSouce.IsPlaying);
        Assert.Null(source.AudioSouce.Clip);
        Assert.Equal(3, player.Pool!.IdleCount);
        Assert.Equal(1, Engine.Audio.LogEntries().Count(e => e.Kind == AudioLogKind.Stop && e.Clip == "loop"));
    }

    [Fact]
    public void A_stop_without_fade_releases_at_once()
    {
        var player = NewPlayer();
        var record = Record("x", loop: true);
        player.Play(record);
        player.Stop(record, 0f);
        // The clock is not advanced here, so the release must happen inside Stop itself.
        Assert.Equal(3, player.Pool!.IdleCount);
        Assert.Empty(player.Pool.Playing);
    }

    [Fact]
    public void A_one_shot_that_ends_is_back_in_the_pool_next_frame_disabled_and_cleared()
    {
        var player = NewPlayer();
        var record = Record("blip", length: 0.1f);
        player.Play(record);
        var source = player.GetSourcePlaying(record)!;
        // One step of 0.15 s passes the clip's 0.1 s length, which is enough for the source to be
        // returned and cleared.
        Engine.Advance(0.15);
        Assert.Equal(3, player.Pool!.IdleCount);
        Assert.False(source.AudioSouce.Enabled);
        Assert.Null(source.AudioSouce.Clip);
        Assert.Null(source.ClipReference);
    }

    [Fact]
    public void The_source_playing_a_record_is_found_by_that_very_record_only()
    {
        var player = NewPlayer();
        var record = Record("same");
        // The twin shares the clip and volume, so a lookup by clip would find it; only the
        // record's identity tells the two apart.
        var twin = new ClipData { clip = record.clip, volume = record.volume };
        player.Play(record);
        Assert.NotNull(player.GetSourcePlaying(record));
        Assert.Null(player.GetSourcePlaying(twin));
    }

    [Fact]
    public void A_start_delay_holds_the_source_then_fades_it_in_from_zero()
    {
        var player = NewPlayer();
        var record = Record("late", loop: true, volume: 1f, fadeIn: 0.4f);
        record.delayTime = 0.5f;
        // Taken straight from the pool, which gives the test the source while it is still waiting
        // out its delay.
        var source = player.Pool!.GetObject(record)!;
        AudioUtilities.PlayWithFade(source, record);
        Assert.Equal(AudioSourceState.Delayed, source.State);
        // Two steps of 0.25 s use up the 0.5 s delay and the fade-in starts from 0. Another 0.2 s
        // of its 0.4 s gives 0.5, and the next 0.2 s completes it and clears the routine.
        Engine.Advance(0.25, 2);
        Assert.Equal(AudioSourceState.Playing, source.State);
        Assert.Equal(0f, source.Volume);
        Engine.Advance(0.2);
        Assert.Equal(0.5f, source.Volume, 4);
        Engine.Advance(0.2);
        Assert.Equal(1f, source.Volume);
        Assert.Null(source.FadeInRoutine);
    }

    sealed class Music : CrossFadeSource<ClipData>
    {
    }

    [Fact]
    public void Music_cross_fades_the_old_sound_out_while_the_new_one_fades_in_on_the_other_source()
    {
        var music = new GameObject("music").AddComponent<Music>();
        music.Init();
        var a = Record("a", loop: true, fadeIn: 0f, fadeOut: 2f);
        var b = Record("b", loop: true, fadeIn: 1f, fadeOut: 0.5f);
        music.PlayMusic(a);
        var first = music.Current!;
        Assert.True(first.AudioSouce.IsPlaying);
        Assert.Equal(1f, first.Volume);

        music.PlayMusic(b);
        var second = music.Current!;
        Assert.NotSame(first, second);
        Assert.Same(first, music.Fading);
        // After 0.5 s, a has lost a quarter of its 2 s fade-out (0.75) and b has done half of its
        // 1 s fade-in (0.5). The 1.5 s that follow bring a to the end of its fade.
        Engine.Advance(0.5);
        Assert.Equal(0.75f, first.Volume, 4);
        Assert.Equal(0.5f, second.Volume, 4);
        Engine.Advance(1.5);
        Assert.False(first.AudioSouce.IsPlaying);
        Assert.Equal(1f, second.Volume);

        // The next change fades b out over b's own fade-out time.
        music.PlayMusic(Record("c", loop: true));
        Engine.Advance(0.25);
        Assert.Equal(0.5f, second.Volume, 4);
        Engine.Advance(0.25);
        Assert.False(second.AudioSouce.IsPlaying);
    }

    [Fact]
    public void A_sound_replaced_during_its_fade_in_only_fades_out()
    {
        var music = new GameObject("music").AddComponent<Music>();
        music.Init();
        music.PlayMusic(Record("a", loop: true, volume: 1f, fadeIn: 2f, fadeOut: 1f));
        var first = music.Current!;
        // A quarter of the 2 s fade-in gives 0.25. The fade-out then starts from there and not
        // from full volume, losing 0.0625 per 0.25 s step over its 1 s.
        Engine.Advance(0.5);
        Assert.Equal(0.25f, first.Volume, 4);

        music.PlayMusic(Record("b", loop: true, fadeIn: 1f));
        // The fade-in has to be dropped, or two routines would write the same volume.
        Assert.Null(first.FadeInRoutine);
        var volumes = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            Engine.Advance(0.25);
            volumes.Add(first.Volume);
        }

        Assert.Equal([0.1875f, 0.125f, 0.0625f], volumes.Take(3).Select(v => MathF.Round(v, 4)));
        Assert.False(first.AudioSouce.IsPlaying);
    }

    [Fact]
    public void A_third_change_during_a_cross_fade_cuts_the_fading_sound_and_stop_silences_both()
    {
        var music = new GameObject("music").AddComponent<Music>();
        music.Init();
        music.PlayMusic(Record("a", loop: true, fadeOut: 2f));
        var first = music.Current!;
        music.PlayMusic(Record("b", loop: true, fadeOut: 2f));
        Engine.Advance(0.5);
        // Only two sources exist and a, at 0.75, is still fading on the first. It is cut so that c
        // can take that source, while b moves on to fading.
        music.PlayMusic(Record("c", loop: true));
        Assert.Contains(Engine.Audio.LogEntries(), e => e.Kind == AudioLogKind.Stop && e.Clip == "a");
        Assert.Same(first, music.Current); // the cut source carries the new sound
        Assert.Equal("c", first.AudioSouce.Clip!.Name);
        Assert.Equal("b", music.Fading!.AudioSouce.Clip!.Name);
        Assert.True(music.Fading.AudioSouce.IsPlaying);

        // Both sources are silent without a clock step: StopMusic does not wait for b's 2 s
        // fade-out.
        music.StopMusic();
        Assert.False(music.Current!.AudioSouce.IsPlaying);
        Assert.False(music.Fading!.AudioSouce.IsPlaying);
    }
}
