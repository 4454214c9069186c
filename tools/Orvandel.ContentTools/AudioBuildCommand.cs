/*
 * Turns JSON descriptions of sounds into WAV files, in two stages: render everything in memory,
 * then write. Run calls BuildAll, which reads up to three kinds of source, passes each entry
 * through Sound or Music, and collects the results in one dictionary keyed by name. Both renderers
 * have their voices checked by ReadVoice, mix them into a float buffer through AudioSynth and
 * normalize it. Small typed readers at the end of the class turn a missing or mistyped JSON value
 * into an InvalidDataException that says where it is. NaN stands for "not given" throughout.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvandel.ContentTools;

/// <summary>
/// Builds every sound and music loop of the game from readable sources (gamedata/audio) into
/// "&lt;output&gt;/&lt;name&gt;.wav" (16-bit mono PCM at 22,050 Hz):
/// <list type="bullet">
/// <item>sounds.json: named sounds, each a length and a list of voices;</item>
/// <item>characters.json: attack and hit styles (voices whose frequencies and cutoffs are multiplied by a kind's
/// pitch) and every hero and troop kind with its style and pitch, giving "attack_KIND" and "hit_KIND";</item>
/// <item>music/*.json: loops: a tempo, a length in beats and tracks of notes ("C4:1", chords "C3+G3:2", rests
/// "-:1"), each played by its voice; a note's tail past the loop's end wraps to its start, so the loop joins.</item>
/// </list>
/// A voice: "wave" (sine, square, saw, triangle, noise), "freq" and "freqEnd" (Hz, a glide), "gain", "start",
/// "attack", "decay", "sustain", "hold", "release" (seconds), "vibrato" and "vibratoRate", "filter" (lowpass,
/// highpass, bandpass) with "cutoff", "cutoffEnd" and "resonance". Every source is checked before anything is
/// written; when a rules folder is given, every character kind of its rendering data must have a sound entry.
/// </summary>
public static class AudioBuildCommand
{
    /// <summary>
    /// Name becomes the WAV file name without its extension and has passed CheckName; Samples is
    /// the mono signal after normalizing.
    /// </summary>
    public sealed record BuiltSound(string Name, float[] Samples);

    /// <summary>
    /// Returns 0 once the files are written, or 1 with a one-line reason when the sources can't be
    /// read or are invalid.
    /// </summary>
    public static int Run(string sourceFolder, string outputFolder, string? rulesFolder, TextWriter output, TextWriter errors)
    {
        var watch = Stopwatch.StartNew();
        List<BuiltSound> sounds;
        try
        {
            // The whole set is held in memory before the output folder is created, so a bad source
            // leaves earlier output untouched.
            sounds = BuildAll(sourceFolder, rulesFolder);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or FormatException)
        {
            // InvalidDataException is caught by name beside IOException because it doesn't derive
            // from it.
            errors.WriteLine($"audio: {e.Message}");
            return 1;
        }

        Directory.CreateDirectory(outputFolder);
        foreach (var sound in sounds)
            File.WriteAllBytes(Path.Combine(outputFolder, sound.Name + ".wav"), AudioSynth.ToWav(sound.Samples));
        output.WriteLine($"audio: {sounds.Count} sounds into {outputFolder} in {watch.Elapsed.TotalSeconds:0.00} s");
        return 0;
    }

    /// <summary>Every sound of the source folder, rendered, in name order.</summary>
    public static List<BuiltSound> BuildAll(string sourceFolder, string? rulesFolder)
    {
        // One dictionary serves sounds, characters and music, so a clash between sources is caught
        // too: a sound called attack_x in sounds.json collides with the attack of kind x. Ordinal
        // sorting makes the result independent of reading order.
        var built = new SortedDictionary<string, BuiltSound>(StringComparer.Ordinal);
        void Add(BuiltSound sound, string where)
        {
            if (!built.TryAdd(sound.Name, sound))
                throw new InvalidDataException($"{where}: the sound \"{sound.Name}\" is made twice");
        }

        // Each of the three sources is optional; an absent one just adds no sounds.
        var soundsPath = Path.Combine(sourceFolder, "sounds.json");
        if (File.Exists(soundsPath))
        {
            var root = Read(soundsPath);
            foreach (var (name, node) in Object(root, "sounds", soundsPath))
                Add(Sound(name, Obj(node, $"{soundsPath}: {name}"), 1.0, $"{soundsPath}: {name}"), soundsPath);
        }

        var charactersPath = Path.Combine(sourceFolder, "characters.json");
        if (File.Exists(charactersPath))
        {
            var root = Read(charactersPath);
            // Materialized at once because kinds look styles up by key, and so that a style that
            // isn't an object fails even when no kind uses it.
            var styles = Object(root, "styles", charactersPath).ToDictionary(p => p.Key, p => Obj(p.Value, $"{charactersPath}: style {p.Key}"));
            var kinds = Object(root, "kinds", charactersPath).ToList();
            foreach (var (kind, node) in kinds)
            {
                var where = $"{charactersPath}: kind {kind}";
                var entry = Obj(node, where);
                var style = Text(entry, "style", where);
                if (!styles.TryGetValue(style, out var styleNode))
                    throw new InvalidDataException($"{where}: unknown style \"{style}\"");
                var pitch = Number(entry, "pitch", 1.0, where);
                foreach (var part in new[] { "attack", "hit" })
                {
                    // The style's voices are read afresh for each kind, with that kind's pitch
                    // applied, so kinds sharing a style don't affect one another.
                    var template = Obj(styleNode[part], $"{where}: style {style} has no \"{part}\"");
                    Add(Sound($"{part}_{kind}", template, pitch, $"{where} {part}"), charactersPath);
                }
            }

            // This sits inside the characters.json branch because it compares against the kinds
            // read there.
            if (rulesFolder != null)
                CheckKinds(rulesFolder, kinds.Select(k => k.Key).ToHashSet(StringComparer.Ordinal), charactersPath);
        }

        var musicFolder = Path.Combine(sourceFolder, "music");
        if (Directory.Exists(musicFolder))
        {
            // Directory.GetFiles promises no order; sorting makes the first error reported the
            // same on every machine.
            foreach (var path in Directory.GetFiles(musicFolder, "*.json").Order(StringComparer.Ordinal))
                Add(Music(Read(path), path), path);
        }

        return built.Values.ToList();
    }

    /// <summary>
    /// Collects the missing kinds before throwing, so one run names them all. A rules folder
    /// without characterRenderingData.json passes.
    /// </summary>
    static void CheckKinds(string rulesFolder, HashSet<string> kinds, string where)
    {
        var path = Path.Combine(rulesFolder, "characterRenderingData.json");
        if (!File.Exists(path))
            return;
        var rows = Read(path)["data"]?["rows"] as JsonArray ?? throw new InvalidDataException($"{path}: no data rows");
        var missing = new List<string>();
        foreach (var row in rows)
        {
            // Lowercased because the kinds are compared ordinally and CheckName allows only
            // lowercase in sound names.
            var name = row?["internalname"]?.GetValue<string>()?.ToLowerInvariant();
            // Only rows whose prefab starts with "characters_" count as characters needing sounds,
            // the path preview excepted; rows without a name are passed over.
            var prefab = row?["prefab"]?.GetValue<string>() ?? "";
            if (string.IsNullOrEmpty(name) || !prefab.StartsWith("characters_", StringComparison.Ordinal) || prefab == "characters_pathpreview")
                continue;
            if (!kinds.Contains(name))
                missing.Add(name);
        }

        if (missing.Count > 0)
            throw new InvalidDataException($"{where}: no attack and hit sound for the character kinds {string.Join(", ", missing.Distinct())}");
    }

    static BuiltSound Sound(string name, JsonObject node, double pitch, string where)
    {
        CheckName(name, where);
        var length = Number(node, "length", double.NaN, where);
        var voices = Voices(node["voices"], pitch, where);
        // Without a "length" the sound ends with its last voice: voices ending at 0.3 s and 0.5 s
        // give 0.5 s. An empty voice list gives 0.1 s.
        if (double.IsNaN(length))
            length = voices.Count == 0 ? 0.1 : voices.Max(v => v.Start + v.Length);
        if (!(length > 0 && length <= 60))
            throw new InvalidDataException($"{where}: \"length\" must be more than 0 and at most 60 seconds");
        var buffer = new float[(int)Math.Ceiling(length * AudioSynth.SampleRate)];
        // Seeds come from the name and the voice's index, not from a clock, so each voice gets its
        // own seed and the same one on every build.
        var seed = AudioSynth.Seed(name);
        for (var i = 0; i < voices.Count; i++)
            AudioSynth.Render(voices[i], buffer, 0, seed + (uint)i * 7919u);
        AudioSynth.Normalize(buffer, (float)Number(node, "peak", 0.8, where));
        return new BuiltSound(name, buffer);
    }

    /// <summary>
    /// Renders the tracks into a buffer longer than the loop, cuts it to the loop's length, and
    /// folds the excess back onto the start unless "loop" is false.
    /// </summary>
    static BuiltSound Music(JsonObject node, string where)
    {
        var name = Text(node, "name", where);
        CheckName(name, where);
        var tempo = Number(node, "tempo", double.NaN, where);
        var beats = Number(node, "beats", double.NaN, where);
        // Written as negated ranges so that NaN, meaning the key is absent, fails too.
        if (!(tempo >= 30 && tempo <= 300) || !(beats >= 1 && beats <= 512))
            throw new InvalidDataException($"{where}: \"tempo\" (30..300) and \"beats\" (1..512) are required");
        var beat = 60.0 / tempo;
        var length = beats * beat;
        var loop = node["loop"]?.GetValue<bool>() ?? true;
        var tail = 4.0;
        // The four extra seconds hold notes that ring past the end. At tempo 120, 8 beats last 4
        // s, so the buffer covers 8 s.
        var buffer = new float[(int)Math.Ceiling((length + tail) * AudioSynth.SampleRate)];
        var tracks = node["tracks"] as JsonArray ?? throw new InvalidDataException($"{where}: \"tracks\" must be a list");
        var seed = AudioSynth.Seed(name);
        for (var t = 0; t < tracks.Count; t++)
        {
            var trackWhere = $"{where}: track {t + 1}";
            var track = Obj(tracks[t], trackWhere);
            var voice = ReadVoice(Obj(track["voice"], $"{trackWhere}: \"voice\""), 1.0, trackWhere);
            var notes = Text(track, "notes", trackWhere);
            var repeat = (int)Number(track, "repeat", 1, trackWhere);
            // Time in seconds within this track. Every track starts at 0, and repeats carry on
            // from where the last pass stopped.
            var at = 0.0;
            // A repeat of 0 or less still plays once, and a fraction is cut off: 2.7 plays twice.
            for (var r = 0; r < Math.Max(1, repeat); r++)
            {
                // A bar line only separates tokens; it has no effect on timing.
                foreach (var token in notes.Split((char[])[' ', '\n', '\t', '|'], StringSplitOptions.RemoveEmptyEntries))
                {
                    // "C3+G3:2" splits into "C3+G3" and 2 beats; a token without a colon lasts 1
                    // beat.
                    var colon = token.LastIndexOf(':');
                    var pitchPart = colon < 0 ? token : token[..colon];
                    var duration = 1.0;
                    if (colon >= 0 && !double.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out duration))
                        throw new InvalidDataException($"{trackWhere}: \"{token}\" has no number of beats after ':'");
                    if (!(duration > 0 && duration <= 64))
                        throw new InvalidDataException($"{trackWhere}: \"{token}\" lasts more than 0 and at most 64 beats");
                    if (pitchPart != "-")
                    {
                        foreach (var n in pitchPart.Split('+'))
                        {
                            if (!AudioSynth.TryNoteFrequency(n, out var freq))
                                throw new InvalidDataException($"{trackWhere}: \"{n}\" is not a note (such as C4, F#3, Bb2) or a rest (-)");
                            // The hold fills what attack and decay leave of the note, and the
                            // release follows after it. A 1 s note with attack 0.005 and decay 0.1
                            // holds 0.895 s; a note shorter than attack plus decay holds 0.
                            var hold = Math.Max(0, duration * beat - voice.Attack - voice.Decay);
                            // The note replaces the voice's "freq", and "freqEnd" acts as a ratio
                            // here, not as Hz: 0.5 glides from 440 to 220. With no sustain level
                            // there is nothing to hold.
                            var played = voice with { Frequency = freq, FrequencyEnd = double.IsNaN(voice.FrequencyEnd) ? double.NaN : freq * voice.FrequencyEnd, Hold = voice.Sustain > 0 ? hold : 0 };
                            AudioSynth.Render(played, buffer, at, seed + (uint)t);
                        }
                    }

                    // Advances once per token, so a chord's notes start together and a rest still
                    // takes its time.
                    at += duration * beat;
                }
            }
        }

        var samples = (int)Math.Round(length * AudioSynth.SampleRate);
        var result = new float[samples];
        Array.Copy(buffer, result, samples);
        if (loop)
        {
            // The modulo matters for loops shorter than the tail: at 4410 samples (0.2 s) the tail
            // wraps round many times.
            for (var i = samples; i < buffer.Length; i++)
                result[i % samples] += buffer[i];
        }

        // Must come after the wrap, which adds samples together and can raise the peak.
        AudioSynth.Normalize(result, (float)Number(node, "peak", 0.7, where));
        return new BuiltSound(name, result);
    }

    /// <summary>
    /// Requires a list, though it may be empty; messages count voices from 1.
    /// </summary>
    static List<Voice> Voices(JsonNode? node, double pitch, string where)
    {
        var list = node as JsonArray ?? throw new InvalidDataException($"{where}: \"voices\" must be a list");
        var voices = new List<Voice>();
        for (var i = 0; i < list.Count; i++)
            voices.Add(ReadVoice(Obj(list[i], $"{where}: voice {i + 1}"), pitch, $"{where}: voice {i + 1}"));
        return voices;
    }

    /// <summary>
    /// The keys a voice may have, case-sensitive, so a misspelling fails instead of silently using
    /// a default. A key newly read in ReadVoice must be added here as well; "comment" is accepted
    /// but not read.
    /// </summary>
    static readonly HashSet<string> voiceKeys = new(StringComparer.Ordinal)
    {
        "wave", "freq", "freqEnd", "gain", "start", "attack", "decay", "sustain", "hold", "release", "vibrato", "vibratoRate",
        "filter", "cutoff", "cutoffEnd", "resonance", "comment",
    };

    /// <summary>
    /// Fills in defaults and scales frequencies and cutoffs by the pitch before checking ranges, so
    /// a "freq" of 15000 at pitch 1.5 is refused as 22500.
    /// </summary>
    static Voice ReadVoice(JsonObject node, double pitch, string where)
    {
        foreach (var (key, _) in node)
        {
            if (!voiceKeys.Contains(key))
                throw new InvalidDataException($"{where}: unknown key \"{key}\"");
        }

        var wave = node["wave"]?.GetValue<string>() ?? "sine";
        var filter = node["filter"]?.GetValue<string>() ?? "none";
        var v = new Voice
        {
            Wave = wave switch
            {
                "sine" => Wave.Sine, "square" => Wave.Square, "saw" => Wave.Saw, "triangle" => Wave.Triangle, "noise" => Wave.Noise,
                _ => throw new InvalidDataException($"{where}: unknown wave \"{wave}\" (sine, square, saw, triangle, noise)"),
            },
            Filter = filter switch
            {
                "none" => FilterKind.None, "lowpass" => FilterKind.LowPass, "highpass" => FilterKind.HighPass, "bandpass" => FilterKind.BandPass,
                _ => throw new InvalidDataException($"{where}: unknown filter \"{filter}\" (lowpass, highpass, bandpass)"),
            },
            Frequency = Number(node, "freq", 440, where) * pitch,
            FrequencyEnd = Number(node, "freqEnd", double.NaN, where) * pitch,
            Gain = Number(node, "gain", 0.5, where),
            Start = Number(node, "start", 0, where),
            Attack = Number(node, "attack", 0.005, where),
            Decay = Number(node, "decay", 0.1, where),
            Sustain = Number(node, "sustain", 0, where),
            Hold = Number(node, "hold", 0, where),
            Release = Number(node, "release", 0.05, where),
            Vibrato = Number(node, "vibrato", 0, where),
            VibratoRate = Number(node, "vibratoRate", 5, where),
            Cutoff = Number(node, "cutoff", 2000, where) * pitch,
            CutoffEnd = Number(node, "cutoffEnd", double.NaN, where) * pitch,
            Resonance = Number(node, "resonance", 0.7, where),
        };
        // The two end values are tested so that NaN passes, since NaN times the pitch is still NaN
        // and means no end was given. The negated tests refuse NaN.
        if (!(v.Frequency > 0 && v.Frequency < 20000) || v.FrequencyEnd is <= 0 or >= 20000 || !(v.Gain >= 0 && v.Gain <= 4) ||
            v.Start < 0 || v.Attack < 0 || v.Decay < 0 || v.Hold < 0 || v.Release < 0 || v.Sustain is < 0 or > 1 || v.Length > 60 ||
            !(v.Cutoff > 0) || v.CutoffEnd <= 0 || !(v.Resonance > 0))
            throw new InvalidDataException($"{where}: a value is out of range (frequencies 0..20000 Hz, gain 0..4, times 0 or more and at most 60 s in all, sustain 0..1)");
        return v;
    }

    /// <summary>
    /// The name becomes a file name, so separators, dots and uppercase are refused; names differing
    /// only by case can't overwrite each other. The prefix counts: "attack_" leaves 57 characters
    /// for a kind.
    /// </summary>
    static void CheckName(string name, string where)
    {
        if (name.Length == 0 || name.Length > 64 || !name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_'))
            throw new InvalidDataException($"{where}: a sound's name is 1-64 of a-z, 0-9 and _ (\"{name}\")");
    }

    /// <summary>
    /// Comments and trailing commas are accepted, as the sources are edited by hand; a root that
    /// isn't an object is refused.
    /// </summary>
    static JsonObject Read(string path)
    {
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return node as JsonObject ?? throw new InvalidDataException($"{path}: the file must hold an object");
    }

    /// <summary>
    /// A missing key arrives as null and fails the same way as a value of the wrong type.
    /// </summary>
    static JsonObject Obj(JsonNode? node, string where) => node as JsonObject ?? throw new InvalidDataException($"{where}: an object is expected");

    static IEnumerable<KeyValuePair<string, JsonNode?>> Object(JsonObject root, string key, string where) =>
        root[key] as JsonObject ?? throw new InvalidDataException($"{where}: \"{key}\" must be an object");

    /// <summary>
    /// An empty text passes here; callers that need more check it themselves, as Music does through
    /// CheckName.
    /// </summary>
    static string Text(JsonObject node, string key, string where) =>
        node[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new InvalidDataException($"{where}: \"{key}\" must be a text");

    /// <summary>
    /// An absent key or a JSON null gives the fallback; a quoted number throws. Values from the
    /// file must be finite, so a NaN result can only be the caller's fallback.
    /// </summary>
    static double Number(JsonObject node, string key, double fallback, string where)
    {
        if (node[key] is null)
            return fallback;
        if (node[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d))
            return d;
        throw new InvalidDataException($"{where}: \"{key}\" must be a number");
    }
}
