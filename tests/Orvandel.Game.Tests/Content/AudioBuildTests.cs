/*
 * Checks the audio files built into the test output's data/audio folder, and runs the audio build
 * itself on shipped and deliberately broken sources. The first tests read finished wav files and
 * measure their length and loudness, taking the expected character kinds from the built rules. The
 * later ones call AudioBuildCommand, either in memory through BuildAll or through Run, which
 * returns 1 on failure and reports to the writer it is given. Tests that write sources do so under
 * a temporary folder owned by the test instance, while the shipped sources are found by walking up
 * to the repository root.
 */
using System.Text.Json;
using Orvandel.ContentTools;
using ZorvClient;

namespace Orvandel.Game.Tests.Content;

/// <summary>The synthesiser and the sounds the content build makes from gamedata/audio.</summary>
[StartEarly]
public sealed class AudioBuildTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the fresh GUID gives every case its own
    /// folder and theory rows never see each other's sources.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "orvandel-audio-build-" + Guid.NewGuid().ToString("N"));

    public AudioBuildTests() => Directory.CreateDirectory(root);

    /// <summary>
    /// Deletes recursively, because tests leave source, rules and music folders inside.
    /// </summary>
    public void Dispose() => Directory.Delete(root, true);

    static string Built(string name) => Path.Combine(AppContext.BaseDirectory, "data", "audio", name + ".wav");

    /// <summary>
    /// Yields the lower-cased internal names used in the sound file names, leaving out the path
    /// preview row, which is not expected to have sounds. It is a lazy iterator: each enumeration
    /// reads and parses the rules again, and the document stays open until that enumeration ends.
    /// </summary>
    static IEnumerable<string> Kinds()
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "rules", "characterRenderingData.json")));
        foreach (var row in document.RootElement.GetProperty("data").GetProperty("rows").EnumerateArray())
        {
            if (row.GetProperty("prefab").GetString() != "characters_pathpreview")
                yield return row.GetProperty("internalname").GetString()!.ToLowerInvariant();
        }
    }

    /// <summary>
    /// Root mean square of the samples as a fraction of full scale: a wav whose samples are all
    /// 16384 gives 0.5. It reads 16-bit samples from byte 44 on without looking at the header, so
    /// it only suits files laid out that way. With no samples the divisor is 1 and the result 0,
    /// which fails the loudness checks instead of giving NaN.
    /// </summary>
    static float Rms(byte[] wav)
    {
        double sum = 0;
        var n = (wav.Length - 44) / 2;
        for (var i = 0; i < n; i++)
        {
            var s = BitConverter.ToInt16(wav, 44 + 2 * i) / 32768.0;
            sum += s * s;
        }

        return (float)Math.Sqrt(sum / Math.Max(1, n));
    }

    [Fact]
    public void Every_hero_and_troop_kind_has_its_own_audible_attack_and_hit_sound()
    {
        // Holds the content of every file met so far, across kinds and across both parts, so an
        // attack sound equal to a hit sound is caught as well.
        var seen = new HashSet<string>();
        foreach (var kind in Kinds())
        {
            foreach (var part in new[] { "attack_", "hit_" })
            {
                var bytes = File.ReadAllBytes(Built(part + kind));
                Assert.True(WavInfo.TryRead(bytes, out var seconds, out var problem), problem);
                Assert.InRange(seconds, 0.05f, 2f);
                Assert.True(Rms(bytes) > 0.02f, $"{part}{kind} is silent");
                // Arrays compare by reference in a HashSet, so the bytes are turned into Base64
                // text to compare by content; Add returns false for a repeat.
                Assert.True(seen.Add(Convert.ToBase64String(bytes)), $"{part}{kind} sounds like another kind");
            }
        }

        Assert.Equal(2 * Kinds().Count(), seen.Count);
    }

    /// <summary>
    /// The last two values are the shortest and longest allowed length in seconds; the fortress and
    /// battle pieces must run longer than the victory and defeat ones.
    /// </summary>
    [Theory]
    [InlineData("music_fortress", 10f, 40f)]
    [InlineData("music_battle", 10f, 40f)]
    [InlineData("music_victory", 2f, 10f)]
    [InlineData("music_defeat", 2f, 10f)]
    public void The_music_of_each_mode_is_built_and_audible(string name, float min, float max)
    {
        var bytes = File.ReadAllBytes(Built(name));
        Assert.True(WavInfo.TryRead(bytes, out var seconds, out _));
        Assert.InRange(seconds, min, max);
        Assert.True(Rms(bytes) > 0.02f);
    }

    [Fact]
    public void Every_clip_the_game_names_is_built()
    {
        var library = new AudioClipLibrary(Path.Combine(AppContext.BaseDirectory, "data", "audio"));
        // The literal names are spelled out here, so renaming one of those clips means changing
        // this list too; the others follow the GameSounds members.
        foreach (var name in new[] { "ui_click1", "ui_click2", "ui_click4", "ui_click5", "ui_close", "ui_attack_start", "ui_card_tap",
                     "build_move", "build_place", "build_remove", "build_enter", "build_exit", "amb_wind", GameSounds.Death, GameSounds.CardPlay,
                     GameSounds.AbilityCast, GameSounds.VaultOpen, GameSounds.Celebrate, GameSounds.StructureHit, GameSounds.StructureAttack }
                     .Concat(GameSounds.KingdomAmbience))
        {
            // Checks the file first, so a missing clip fails with its name before Get tries to
            // load it.
            Assert.True(library.HasFile(name), name);
            Assert.NotNull(library.Get(name).Data);
        }
    }

    [Fact]
    public void The_shipped_sources_build_the_same_samples_twice()
    {
        // Reads the sources in the repository rather than the built copies beside the test.
        var source = Path.Combine(FindRepository(), "gamedata", "audio");
        // The two builds run at the same time: neither may depend on state the other touches.
        List<AudioBuildCommand.BuiltSound> first = [], second = [];
        Parallel.Invoke(() => first = AudioBuildCommand.BuildAll(source, null), () => second = AudioBuildCommand.BuildAll(source, null));
        // Comparing the name sequences first settles both count and order, so the loop below can
        // pair sounds by index.
        Assert.Equal(first.Select(s => s.Name), second.Select(s => s.Name));
        for (var i = 0; i < first.Count; i++)
            Assert.Equal(first[i].Samples, second[i].Samples);
    }

    /// <summary>
    /// Each semitone multiplies the frequency by the twelfth root of 2, counted from A4 at 440 Hz.
    /// C4 is nine semitones lower: 440 * 2^(-9/12) is about 261.626.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A3", 220.0)]
    [InlineData("C4", 261.626)]
    [InlineData("C#4", 277.183)]
    [InlineData("Bb2", 116.541)]
    public void Note_names_give_equal_tempered_frequencies(string note, double hz)
    {
        Assert.True(AudioSynth.TryNoteFrequency(note, out var f));
        // Compares to two decimal places, which leaves room for rounding in the computed
        // frequency.
        Assert.Equal(hz, f, 2);
    }

    /// <summary>
    /// The rows cover a letter beyond G, a missing octave, an octave too high and a sharp followed
    /// by something other than a digit.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C9")]
    [InlineData("C#x")]
    public void Other_note_names_are_refused(string note) => Assert.False(AudioSynth.TryNoteFrequency(note, out _));

    [Theory]
    [InlineData("sounds.json", """{ "sounds": { "x": { "voices": [ { "wave": "buzz" } ] } } }""", "unknown wave \"buzz\"")]
    [InlineData("sounds.json", """{ "sounds": { "x": { "voices": [ { "freq": -5 } ] } } }""", "out of range")]
    [InlineData("sounds.json", """{ "sounds": { "x": { "voices": [ { "colour": 1 } ] } } }""", "unknown key \"colour\"")]
    [InlineData("sounds.json", """{ "sounds": { "Bad Name": { "voices": [] } } }""", "a sound's name")]
    [InlineData("sounds.json", """{ "sounds": [ ] }""", "\"sounds\" must be an object")]
    [InlineData("sounds.json", """{ "sounds": { "x": { "voices": [ ] """, "")]
    [InlineData("characters.json", """{ "styles": {}, "kinds": { "a": { "style": "none" } } }""", "unknown style \"none\"")]
    [InlineData("music/m.json", """{ "name": "m", "tempo": 100, "beats": 4, "tracks": [ { "voice": {}, "notes": "Q4:1" } ] }""", "\"Q4\" is not a note")]
    [InlineData("music/m.json", """{ "name": "m", "tempo": 100, "beats": 4, "tracks": [ { "voice": {}, "notes": "C4:x" } ] }""", "no number of beats")]
    [InlineData("music/m.json", """{ "name": "m", "tempo": 1000, "beats": 4, "tracks": [] }""", "\"tempo\" (30..300)")]
    public void A_broken_source_fails_the_build_with_a_clear_message_and_writes_nothing(string file, string text, string message)
    {
        var source = Path.Combine(root, "src");
        // Creating the music folder also creates its parent, and WriteAllText needs both because
        // it makes no folders itself.
        Directory.CreateDirectory(Path.Combine(source, "music"));
        File.WriteAllText(Path.Combine(source, file), text);
        // Only the path is made here. The folder must still be absent after the run, which shows
        // that the build stopped before creating its output.
        var output = Path.Combine(root, "out");
        var errors = new StringWriter();

        Assert.Equal(1, AudioBuildCommand.Run(source, output, null, TextWriter.Null, errors));
        Assert.Contains(message, errors.ToString());
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void A_character_kind_of_the_rules_without_sounds_fails_the_build()
    {
        var source = Path.Combine(root, "src");
        var rules = Path.Combine(root, "rules");
        Directory.CreateDirectory(source);
        Directory.CreateDirectory(rules);
        // One style with both sounds serves the knight, so the sources are valid in themselves and
        // only the comparison with the rules can fail.
        File.WriteAllText(Path.Combine(source, "characters.json"),
            """{ "styles": { "s": { "attack": { "voices": [ {} ] }, "hit": { "voices": [ {} ] } } }, "kinds": { "knight": { "style": "s" } } }""");
        // "Knight" has to match the source's "knight" despite its capital; "Rogue" has no entry
        // there and is the one that must be reported.
        File.WriteAllText(Path.Combine(rules, "characterRenderingData.json"),
            """{ "data": { "rows": [ { "internalname": "Knight", "prefab": "characters_h01_knight" }, { "internalname": "Rogue", "prefab": "characters_h02_rogue" } ] } }""");
        var errors = new StringWriter();
        Assert.Equal(1, AudioBuildCommand.Run(source, Path.Combine(root, "out"), rules, TextWriter.Null, errors));
        // The comparison is case-sensitive, so the message has to give the kind in lower case.
        Assert.Contains("rogue", errors.ToString());
    }

    [Theory]
    [InlineData(new byte[0], "no RIFF WAVE header")]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x57, 0x41, 0x56, 0x45, 0x64, 0x61, 0x74, 0x61, 0xFF, 0, 0, 0 }, "a chunk runs past the end")]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x57, 0x41, 0x56, 0x45 }, "no data chunk")]
    public void A_file_that_is_not_a_readable_wav_is_refused(byte[] bytes, string problem)
    {
        Assert.False(WavInfo.TryRead(bytes, out _, out var why));
        // The exact text is compared, so a file refused for a different reason than the expected
        // one fails too.
        Assert.Equal(problem, why);
    }

    /// <summary>
    /// Climbs from the test output folder to the first parent holding the solution file. Parent is
    /// null above the drive's root, which ends the loop and leads to the exception.
    /// </summary>
    static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvandel.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("the repository root is not above the test output");
    }
}
