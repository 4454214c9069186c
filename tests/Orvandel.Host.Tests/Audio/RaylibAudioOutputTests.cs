/*
 * Plays generated audio through the real output device and checks how the engine's audio reports
 * it. Tone builds a WAV file in memory, so no asset is needed. Both tests open the output first
 * and stop early when there is none, then attach it to a test engine, play sources and call
 * Audio.Update. The engine is disposed before the output it plays through, because nested using
 * statements unwind from the inside.
 */
using Orvandel.Engine;

namespace Orvandel.Host.Tests.Audio;

/// <summary>Playback through the machine's audio device; skipped, with the reason, where there is none.</summary>
public sealed class RaylibAudioOutputTests
{
    /// <summary>A WAV file of a quiet tone: 16-bit mono at 22,050 Hz.</summary>
    static byte[] Tone(float seconds)
    {
        const int rate = 22050;
        var n = (int)(seconds * rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size counts everything after its own first 8 bytes: 36 bytes of remaining
        // header plus two per sample. For 0.5 seconds that is 11,025 samples, 22,050 data bytes
        // and a size of 22,086.
        w.Write(36 + n * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second: one channel of 2-byte samples.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        for (var i = 0; i < n; i++)
            w.Write((short)(Math.Sin(2 * Math.PI * 440 * i / rate) * 800));
        // The writer must be flushed before the stream is copied, so that the array holds the
        // whole file.
        w.Flush();
        return stream.ToArray();
    }

    [SkippableFact]
    public void Where_a_device_exists_music_and_sounds_play_through_it()
    {
        var output = RaylibAudioOutput.TryOpen();
        Skip.If(output == null, "no audio device on this machine (the game runs silent here)");
        using (output)
        using (var engine = GameEngine.CreateForTests())
        {
            engine.Audio.Output = output;
            var music = new GameObject("music").AddComponent<AudioSource>();
            music.Clip = new AudioClip("tone", 0.5f, Tone(0.5f), streamed: true);
            music.Loop = true;
            var blip = new GameObject("blip").AddComponent<AudioSource>();
            blip.Clip = new AudioClip("blip", 0.1f, Tone(0.1f));
            music.Play();
            blip.Play();
            // The five steps cover 0.1 seconds, well inside the 0.5-second music clip, which also
            // loops, so the music must still be playing.
            for (var i = 0; i < 5; i++)
            {
                engine.Advance(0.02);
                engine.Audio.Update();
            }

            Assert.True(music.IsPlaying);
            Assert.Equal(1, output!.DecodedClips); // the sound; the music streams
            music.Stop();
            engine.Audio.Update();
        }
    }

    [Fact]
    public void A_clip_the_device_cannot_decode_stays_silent_and_is_logged_once()
    {
        var output = RaylibAudioOutput.TryOpen();
        if (output == null)
            return; // nothing to decode with; the silent run is the other test's reason
        var errors = new List<string>();
        void Capture(LogEntry entry)
        {
            if (entry.Type == LogType.Error)
                errors.Add(entry.Message);
        }

        // The log event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion or playback throws.
        Log.MessageLogged += Capture;
        try
        {
            using (output)
            using (var engine = GameEngine.CreateForTests())
            {
                engine.Audio.Output = output;
                var source = new GameObject("bad").AddComponent<AudioSource>();
                source.Clip = new AudioClip("bad", 1f, [1, 2, 3, 4]);
                // Played twice on purpose: the undecodable clip may log only one error across both
                // attempts.
                source.Play();
                source.Play();
                engine.Audio.Update();
            }
        }
        finally
        {
            Log.MessageLogged -= Capture;
        }

        Assert.Single(errors, e => e.Contains("bad", StringComparison.Ordinal));
    }
}
