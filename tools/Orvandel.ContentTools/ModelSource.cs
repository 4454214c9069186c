/*
 * Turns one JSON model description into the text of a model asset. Compile parses the description
 * and calls Build, which reads the parts in listed order, then the clips of a shared motion set,
 * then the model's own clips over them. The facing turn and the clip sort come after that, because
 * Write derives relative positions, curve slopes and controller states from the finished lists.
 * Shapes builds each solid around the origin and passes its triangles to AddTriangle, which
 * settles their winding. The reading helpers throw SourceException with a text saying where the
 * fault is, and Compile turns it into the error string, so one failed check stops the whole model.
 */
using System.Text;
using System.Text.Json;
using Orvandel.Engine;

namespace Orvandel.ContentTools;

/// <summary>
/// Reads a readable model description (gamedata/models/*.json, see its README) and writes the model asset the engine
/// loads (<see cref="ModelAsset"/>): shapes become flat triangles with one colour each, facing outwards; key lists
/// become curves with smooth slopes; the standard motions (idle, walk, attack, hit, death, celebrate, spawn) become
/// the states of a generated controller. Unknown members are errors, so a misspelt key is caught at build time.
/// </summary>
public static class ModelSource
{
    /// <summary>
    /// The order counts: Build sorts the clips by their index in this array, so moving a name
    /// changes the order of clips in the written asset.
    /// </summary>
    public static readonly string[] StandardClips = ["idle", "walk", "attack", "hit", "death", "celebrate", "spawn"];

    /// <summary>
    /// Carries a fault in the description up to Compile, which puts the source name in front and
    /// returns it as the error. New checks should throw this type, since Compile catches only it
    /// and JsonException.
    /// </summary>
    sealed class SourceException(string message) : Exception(message);

    /// <summary>
    /// The corners stay in model space until Write subtracts the part's pivot, and their order
    /// gives the outward side. Color is the upper-case text from ColorText.
    /// </summary>
    sealed record Tri(Vector3 A, Vector3 B, Vector3 C, string Color);

    /// <summary>A part; its pivot is in model space (the written position is relative to the parent's pivot).</summary>
    sealed record Part(string Name, string Parent, Vector3 Pivot, Vector3 Rotation, Vector3 Scale, bool Accent, List<Tri> Triangles);

    /// <summary>
    /// ReadClips makes sure that Length is above 0 and at most 60, that each track has at least one
    /// key, and that key times rise strictly within 0 to Length. Slope divides by time differences
    /// and relies on this. Events keep their written order here and are sorted by time when
    /// written.
    /// </summary>
    sealed record Clip(string Name, float Length, bool Loop, List<(string Part, string Property, List<(float T, float V)> Keys)> Tracks,
        List<(float Time, string Function, int Int, float Float, string Text)> Events);

    /// <summary>The model asset text for a description, or null with <paramref name="error"/>.</summary>
    /// <param name="motions">Shared motion sets by name (a "motions" member names one); may be empty.</param>
    public static string? Compile(string json, string source, IReadOnlyDictionary<string, string> motions, out string? error)
    {
        try
        {
            // Nesting deeper than 32 levels raises JsonException just as broken syntax does, so
            // both reach the first catch below. The document has to stay open until Build returns,
            // because the elements Build walks read from its memory.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var output = Build(document.RootElement, motions);
            // The finished text goes through the engine's own parser before it is handed out, so a
            // limit that only ModelAsset keeps shows up here as an error naming the source. The
            // parsed result itself is dropped.
            if (ModelAsset.Parse(output, source, out var check) == null)
                throw new SourceException($"the built asset does not load ({check})");
            error = null;
            return output;
        }
        catch (JsonException e)
        {
            // Broken JSON in the motion set that Build parses also ends here, and is reported
            // under the model's source name.
            error = $"{source}: not valid JSON ({e.Message})";
        }
        catch (SourceException e)
        {
            error = $"{source}: {e.Message}";
        }

        return null;
    }

    /// <summary>
    /// Reads and checks the whole description before anything is written, so Write only ever sees
    /// complete lists. Faults leave as exceptions for Compile.
    /// </summary>
    static string Build(JsonElement root, IReadOnlyDictionary<string, string> motions)
    {
        // This check comes before any lookup because TryGetProperty throws
        // InvalidOperationException on an element that is not an object. ReadPart and Shapes.Add
        // begin with the same check for that reason.
        Object(root, "the model", "name", "kind", "accent", "facing", "motions", "parts", "clips", "comment");
        var name = Text(root, "name", "the model");
        if (name.Length == 0 || name.Contains('/') || name.Length > ModelAsset.MaxNameLength)
            throw new SourceException("\"name\" must be 1 to 128 characters without '/'");
        var accent = root.TryGetProperty("accent", out _) ? ColorText(root, "accent", "the model") : "#FFFFFF";

        var parts = new List<Part>();
        // ReadPart gets the list as filled so far, which is how it finds repeated names and
        // parents that are not listed yet.
        foreach (var p in Array(root, "parts", "the model").EnumerateArray())
            parts.Add(ReadPart(p, parts));
        if (parts.Count == 0)
            throw new SourceException("a model needs at least one part");

        var partNames = parts.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var clips = new List<Clip>();
        if (root.TryGetProperty("motions", out _))
        {
            var set = Text(root, "motions", "the model");
            if (!motions.TryGetValue(set, out var motionText))
                throw new SourceException($"the motion set \"{set}\" does not exist");
            // The set's document closes at the end of this block. AddRange runs the lazy ReadClips
            // to its end before that, and a Clip holds only strings, numbers and flags, so nothing
            // reads from the closed document later.
            using var motionDocument = JsonDocument.Parse(motionText, new JsonDocumentOptions { MaxDepth = 32, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Object(motionDocument.RootElement, $"motion set \"{set}\"", "clips", "comment");
            // A shared set moves the parts a model has; tracks for parts it lacks are left out.
            clips.AddRange(ReadClips(motionDocument.RootElement, $"motion set \"{set}\"", partNames, true));
        }

        if (root.TryGetProperty("clips", out _))
        {
            foreach (var clip in ReadClips(root, "the model", partNames, false))
            {
                // The model's own clip replaces a shared clip of the same name as a whole; tracks
                // are not merged. A model that writes its own "walk" with a single track therefore
                // loses all the tracks of the shared "walk".
                clips.RemoveAll(c => c.Name == clip.Name);
                clips.Add(clip);
            }
        }

        // Models are drawn as written; a description whose front faces -z is turned half round about y, so that its
        // front faces +z, the engine's forward: x and z change sign in shapes, pivots, rest angles and tracks.
        var facing = root.TryGetProperty("facing", out _) ? Text(root, "facing", "the model") : "+z";
        if (facing is not ("+z" or "-z"))
            throw new SourceException("\"facing\" is \"+z\" or \"-z\"");
        if (facing == "-z")
        {
            // A half turn is a rotation and not a mirror, so triangles keep their winding and
            // still face outwards. Angles follow the same rule as points: a rest rotation of (30,
            // 45, 10) becomes (-30, 45, -10). Scale needs no change, because each axis stays on
            // its own line.
            static Vector3 Turn(Vector3 v) => new(-v.X, v.Y, -v.Z);
            for (var i = 0; i < parts.Count; i++)
            {
                var p = parts[i];
                parts[i] = p with
                {
                    Pivot = Turn(p.Pivot),
                    Rotation = Turn(p.Rotation),
                    Triangles = p.Triangles.Select(t => new Tri(Turn(t.A), Turn(t.B), Turn(t.C), t.Color)).ToList(),
                };
            }

            // Clips from a shared set are turned as well, so a set is read in the frame of the
            // model that names it. Slopes need no turning of their own, since WriteClips works
            // them out later from the negated keys.
            for (var i = 0; i < clips.Count; i++)
            {
                var c = clips[i];
                clips[i] = c with
                {
                    Tracks = c.Tracks.Select(t => t.Property is "position.x" or "position.z" or "rotation.x" or "rotation.z"
                        ? (t.Part, t.Property, t.Keys.Select(k => (k.T, -k.V)).ToList())
                        : t).ToList(),
                };
            }
        }

        // IndexOf gives -1 for a name outside StandardClips, so such clips come first, in ordinal
        // order among themselves. For example walk, taunt, idle, dance becomes dance, taunt, idle,
        // walk. The fixed order keeps the output independent of the order in which clips were
        // written.
        clips.Sort((a, b) => System.Array.IndexOf(StandardClips, a.Name).CompareTo(System.Array.IndexOf(StandardClips, b.Name)) is var c && c != 0 ? c : string.CompareOrdinal(a.Name, b.Name));
        return Write(name, accent, parts, clips);
    }

    /// <summary>
    /// Reads one part and checks it against the parts listed before it. The returned pivot and
    /// triangles are both in model space; Write makes them relative.
    /// </summary>
    static Part ReadPart(JsonElement p, List<Part> before)
    {
        // Until the name is known, messages point to the part by its position in the list, counted
        // from 0.
        var where = $"part {before.Count}";
        Object(p, where, "name", "parent", "pivot", "rotation", "scale", "accent", "shapes", "comment");
        var name = Text(p, "name", where);
        where = $"part \"{name}\"";
        if (name.Length == 0 || name.Contains('/') || name.Length > ModelAsset.MaxNameLength)
            throw new SourceException($"{where}: the name must be 1 to 128 characters without '/'");
        if (before.Exists(b => b.Name == name))
            throw new SourceException($"two parts are named \"{name}\"");
        var parent = p.TryGetProperty("parent", out _) ? Text(p, "parent", where) : "";
        // A parent has to be listed earlier, so parents come before children in the asset and a
        // loop of parents cannot be written. Write counts on this when it looks up the parent
        // without a null check.
        if (parent.Length > 0 && !before.Exists(b => b.Name == parent))
            throw new SourceException($"{where}: the parent \"{parent}\" is not a part listed before it");

        // Pivots and shapes are given in model space, so parts can be laid out on one sheet; a part's place is
        // written relative to its parent's pivot.
        var pivot = VectorOr(p, "pivot", where, Vector3.Zero);
        var triangles = new List<Tri>();
        if (p.TryGetProperty("shapes", out _))
        {
            var i = 0;
            // Each shape adds to the same list, so a part's triangles follow the order of its
            // shapes. The number in error messages counts from 0.
            foreach (var s in Array(p, "shapes", where).EnumerateArray())
                Shapes.Add(s, $"{where}, shape {i++}", pivot, triangles);
        }

        return new Part(name, parent, pivot, VectorOr(p, "rotation", where, Vector3.Zero),
            VectorOr(p, "scale", where, Vector3.One), p.TryGetProperty("accent", out var a) && Flag(a, $"{where} \"accent\""), triangles);
    }

    /// <summary>
    /// An iterator: nothing is read or checked until the caller enumerates it, so faults surface in
    /// Build's loops and the JSON document must still be open then. With shared set, tracks of
    /// parts the model lacks are skipped; otherwise they are errors.
    /// </summary>
    static IEnumerable<Clip> ReadClips(JsonElement root, string where, HashSet<string> parts, bool shared)
    {
        var clips = Member(root, "clips", where);
        if (clips.ValueKind != JsonValueKind.Object)
            throw new SourceException($"{where}: \"clips\" is not an object of clips by name");
        foreach (var clipProperty in clips.EnumerateObject())
        {
            var clipWhere = $"{where}, clip \"{clipProperty.Name}\"";
            var c = clipProperty.Value;
            Object(c, clipWhere, "length", "loop", "tracks", "events", "comment");
            var length = Number(c, "length", clipWhere);
            if (length <= 0f || length > 60f)
                throw new SourceException($"{clipWhere}: the length must be above 0 and at most 60 seconds");
            var loop = c.TryGetProperty("loop", out var l) && Flag(l, $"{clipWhere} \"loop\"");
            var tracks = new List<(string, string, List<(float, float)>)>();
            if (c.TryGetProperty("tracks", out var trackObject))
            {
                if (trackObject.ValueKind != JsonValueKind.Object)
                    throw new SourceException($"{clipWhere}: \"tracks\" is not an object of parts");
                foreach (var partTracks in trackObject.EnumerateObject())
                {
                    // The skip happens before the track's content is looked at, so the properties
                    // and keys of a missing part are not checked for this model.
                    if (!parts.Contains(partTracks.Name))
                    {
                        if (shared)
                            continue;
                        throw new SourceException($"{clipWhere}: the track names the unknown part \"{partTracks.Name}\"");
                    }

                    if (partTracks.Value.ValueKind != JsonValueKind.Object)
                        throw new SourceException($"{clipWhere}, part \"{partTracks.Name}\": not an object of properties");
                    foreach (var property in partTracks.Value.EnumerateObject())
                    {
                        var trackWhere = $"{clipWhere}, {partTracks.Name}.{property.Name}";
                        if (!ValidProperty(property.Name))
                            throw new SourceException($"{trackWhere}: not a property (position.x … rotation.z … scale.z)");
                        var keys = new List<(float, float)>();
                        if (property.Value.ValueKind != JsonValueKind.Array || property.Value.GetArrayLength() == 0)
                            throw new SourceException($"{trackWhere}: the keys are a non-empty array of [time, value]");
                        foreach (var k in property.Value.EnumerateArray())
                        {
                            var pair = Numbers(k, $"{trackWhere} key {keys.Count}");
                            if (pair.Length != 2)
                                throw new SourceException($"{trackWhere}: key {keys.Count} is not [time, value]");
                            // Both ends are allowed. A key exactly at the clip's length is what
                            // lets Slope join the end of a looping clip to its start.
                            if (pair[0] < 0f || pair[0] > length)
                                throw new SourceException($"{trackWhere}: key {keys.Count} at {pair[0]} s is outside the clip's {length} s");
                            // Two keys at the same time are refused too, because Slope divides by
                            // the time between neighbouring keys and would divide by zero.
                            if (keys.Count > 0 && pair[0] <= keys[^1].Item1)
                                throw new SourceException($"{trackWhere}: key {keys.Count} is not later than the one before");
                            keys.Add((pair[0], pair[1]));
                        }

                        tracks.Add((partTracks.Name, property.Name, keys));
                    }
                }
            }

            var events = new List<(float, string, int, float, string)>();
            if (c.TryGetProperty("events", out _))
            {
                foreach (var e in Array(c, "events", clipWhere).EnumerateArray())
                {
                    Object(e, $"{clipWhere} event", "time", "function", "int", "float", "string");
                    var time = Number(e, "time", clipWhere);
                    if (time < 0f || time > length)
                        throw new SourceException($"{clipWhere}: an event at {time} s is outside the clip");
                    var function = Text(e, "function", clipWhere);
                    if (function.Length == 0)
                        throw new SourceException($"{clipWhere}: an event has no function name");
                    // A missing "int" gives 0, but one that is present and not a 32-bit whole
                    // number, such as 1.5 or "3", is an error. The second lookup is what tells
                    // these two cases apart.
                    var intValue = e.TryGetProperty("int", out var iv) && iv.ValueKind == JsonValueKind.Number && iv.TryGetInt32(out var parsed)
                        ? parsed
                        : e.TryGetProperty("int", out _) ? throw new SourceException($"{clipWhere}: \"int\" is not a whole number") : 0;
                    events.Add((time, function, intValue, e.TryGetProperty("float", out _) ? Number(e, "float", clipWhere) : 0f,
                        e.TryGetProperty("string", out _) ? Text(e, "string", clipWhere) : ""));
                }
            }

            yield return new Clip(clipProperty.Name, length, loop, tracks, events);
        }
    }

    /// <summary>
    /// The match is exact and case-sensitive. Build picks the tracks to negate by these same names,
    /// so a new property along x or z may need a place in that list too.
    /// </summary>
    static bool ValidProperty(string p) => p is "position.x" or "position.y" or "position.z" or "rotation.x" or "rotation.y" or "rotation.z"
        or "scale.x" or "scale.y" or "scale.z";

    // ----- writing -----

    static string Write(string name, string accent, List<Part> parts, List<Clip> clips)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output and flushes when disposed, so this block has to end before
        // the stream is read below.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("format", ModelAsset.Format);
            w.WriteNumber("version", ModelAsset.FormatVersion);
            w.WriteString("name", name);
            w.WriteString("accent", accent);
            w.WriteStartArray("parts");
            foreach (var p in parts)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                w.WriteString("parent", p.Parent);
                // Only the written position is relative. With a parent pivot of (0, 1, 0) and a
                // part pivot of (0, 1.5, 0) the asset gets (0, 0.5, 0). A part without a parent
                // keeps its pivot as it is.
                Vec(w, "position", p.Pivot - (p.Parent.Length > 0 ? parts.Find(x => x.Name == p.Parent)!.Pivot : Vector3.Zero));
                Vec(w, "rotation", p.Rotation);
                Vec(w, "scale", p.Scale);
                w.WriteBoolean("accent", p.Accent);
                // Both arrays are left out for a part without shapes, which can still serve as a
                // joint for its children. Otherwise they run in step: nine numbers in "triangles"
                // for each entry in "colors", so a plain box gives 12 triangles, 108 numbers and
                // 12 colours.
                if (p.Triangles.Count > 0)
                {
                    w.WriteStartArray("triangles");
                    foreach (var t in p.Triangles)
                    {
                        foreach (var v in new[] { t.A, t.B, t.C })
                        {
                            Num(w, v.X - p.Pivot.X);
                            Num(w, v.Y - p.Pivot.Y);
                            Num(w, v.Z - p.Pivot.Z);
                        }
                    }

                    w.WriteEndArray();
                    w.WriteStartArray("colors");
                    foreach (var t in p.Triangles)
                        w.WriteStringValue(t.Color);
                    w.WriteEndArray();
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            WriteClips(w, clips);
            WriteController(w, clips);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes each key as time, value and then its slope twice, so the curve gets the same slope on
    /// both sides of the key.
    /// </summary>
    static void WriteClips(Utf8JsonWriter w, List<Clip> clips)
    {
        w.WriteStartArray("clips");
        foreach (var c in clips)
        {
            w.WriteStartObject();
            w.WriteString("name", c.Name);
            Num(w, "length", c.Length);
            w.WriteBoolean("loop", c.Loop);
            w.WriteStartArray("tracks");
            foreach (var (part, property, keys) in c.Tracks)
            {
                w.WriteStartObject();
                w.WriteString("part", part);
                w.WriteString("property", property);
                w.WriteStartArray("keys");
                for (var i = 0; i < keys.Count; i++)
                {
                    var slope = Slope(keys, i, c.Loop, c.Length);
                    w.WriteStartArray();
                    Num(w, keys[i].T);
                    Num(w, keys[i].V);
                    Num(w, slope);
                    Num(w, slope);
                    w.WriteEndArray();
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("events");
            // OrderBy is a stable sort, so events at the same time keep the order in which they
            // were written.
            foreach (var e in c.Events.OrderBy(e => e.Time))
            {
                w.WriteStartObject();
                Num(w, "time", e.Time);
                w.WriteString("function", e.Function);
                w.WriteNumber("int", e.Int);
                Num(w, "float", e.Float);
                w.WriteString("string", e.Text);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// Smooth slopes through the keys (each interior key takes the slope between its neighbours); the ends of a
    /// looping clip continue into each other, other ends are flat, so holds and stops read crisply.
    /// </summary>
    static float Slope(List<(float T, float V)> keys, int i, bool loop, float length)
    {
        // A single key holds one value, so there is nothing to slope towards.
        if (keys.Count < 2)
            return 0f;
        // For the keys (0, 0), (0.25, 10), (0.75, -10), (1, 0) the second key gets (-10 - 0) /
        // (0.75 - 0), about -13.3.
        if (i > 0 && i < keys.Count - 1)
            return (keys[i + 1].V - keys[i - 1].V) / (keys[i + 1].T - keys[i - 1].T);
        // The ends are joined only if keys sit exactly at 0 and at the clip's length. At least
        // three keys are needed, since with two the neighbours across the seam would be the end
        // keys themselves.
        if (loop && keys[0].T == 0f && keys[^1].T == length && keys.Count > 2)
        {
            // First and last key count as one point in time, with the second key after it and the
            // last but one before it. For the keys (0, 0), (0.25, 10), (0.75, -10), (1, 0) in a
            // looping clip of 1 s the span is 0.25 + 0.25, and both ends get (10 + 10) / 0.5 = 40.
            var span = keys[1].T + (length - keys[^2].T);
            return (keys[1].V - keys[^2].V) / span;
        }

        return 0f;
    }

    /// <summary>
    /// Derives the controller from which standard clips exist. A state is written only if its clip
    /// is there, and every transition to an optional state is guarded by the same Has test, so no
    /// transition names a state that is missing. Keep the two tests together when adding a state.
    /// </summary>
    static void WriteController(Utf8JsonWriter w, List<Clip> clips)
    {
        bool Has(string clip) => clips.Exists(c => c.Name == clip);
        // Idle is the state the others return to, so without an idle clip no controller members
        // are written at all.
        if (!Has("idle"))
            return;

        w.WriteStartArray("parameters");
        // The full list is written whatever clips the model has, so a parameter exists even where
        // no transition uses it. MoveSpeed and AttackSpeed, which the Walk and Attack states name
        // as their speed parameter, start at 1; the rest start at 0.
        foreach (var (pname, type, value) in new (string, string, float)[]
                 {
                     ("Move", "bool", 0f), ("MoveSpeed", "float", 1f), ("AttackSpeed", "float", 1f), ("Attack", "trigger", 0f),
                     ("Ability1", "trigger", 0f), ("Ability2", "trigger", 0f), ("Ability3", "trigger", 0f), ("Ability4", "trigger", 0f),
                     ("Ability5", "trigger", 0f), ("Hit", "trigger", 0f), ("Death", "trigger", 0f), ("Celebrate", "trigger", 0f),
                 })
        {
            w.WriteStartObject();
            w.WriteString("name", pname);
            w.WriteString("type", type);
            Num(w, "default", value);
            w.WriteEndObject();
        }

        w.WriteEndArray();

        // Writes one transition object into whichever array is open, either a state's
        // "transitions" or "anyState". A null exit leaves "exitTime" out, and a null parameter
        // gives an empty condition list.
        void Transition(string to, float? exit, string? parameter, string mode, bool toSelf = false)
        {
            w.WriteStartObject();
            w.WriteString("to", to);
            if (exit is { } e)
                Num(w, "exitTime", e);
            if (toSelf)
                w.WriteBoolean("toSelf", true);
            w.WriteStartArray("conditions");
            if (parameter != null)
            {
                w.WriteStartObject();
                w.WriteString("parameter", parameter);
                w.WriteString("mode", mode);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteStartArray("states");
        // The transitions callback runs while this state's array is open, so anything it writes
        // lands inside that array.
        void State(string stateName, string clip, string tag, string? speedParameter, bool final, Action transitions)
        {
            w.WriteStartObject();
            w.WriteString("name", stateName);
            w.WriteString("tag", tag);
            w.WriteString("clip", clip);
            if (speedParameter != null)
                w.WriteString("speedParameter", speedParameter);
            if (final)
                w.WriteBoolean("final", true);
            w.WriteStartArray("transitions");
            transitions();
            w.WriteEndArray();
            w.WriteEndObject();
        }

        State("Idle", "idle", "Idle", null, false, () =>
        {
            if (Has("walk"))
                Transition("Walk", null, "Move", "if");
        });
        if (Has("walk"))
            State("Walk", "walk", "Move", "MoveSpeed", false, () => Transition("Idle", null, "Move", "ifNot"));
        // Shared by the states that play once and then hand over. Both transitions carry exit time
        // 1; the one to Walk needs Move to be set, and the one to Idle has no condition, so there
        // is a way out even for a model without a walk clip.
        void Returning()
        {
            if (Has("walk"))
                Transition("Walk", 1f, "Move", "if");
            Transition("Idle", 1f, null, "");
        }

        if (Has("spawn"))
            State("Spawn", "spawn", "Spawn", null, false, Returning);
        if (Has("attack"))
            State("Attack", "attack", "Attack", "AttackSpeed", false, Returning);
        if (Has("hit"))
            State("Hit", "hit", "Hit", null, false, Returning);
        if (Has("celebrate"))
            State("Celebrate", "celebrate", "Celebrate", null, false, Returning);
        // Death gets no transitions of its own and is the only state marked final.
        if (Has("death"))
            State("Death", "death", "Death", null, true, () => { });
        w.WriteEndArray();

        w.WriteStartArray("anyState");
        if (Has("death"))
            Transition("Death", null, "Death", "if");
        if (Has("attack"))
        {
            // Attack and the five abilities all lead to the one Attack state. Here and for Hit
            // toSelf is written, so the state may be entered again from itself; Death and
            // Celebrate go without it.
            Transition("Attack", null, "Attack", "if", true);
            for (var i = 1; i <= 5; i++)
                Transition("Attack", null, $"Ability{i}", "if", true);
        }

        if (Has("hit"))
            Transition("Hit", null, "Hit", "if", true);
        if (Has("celebrate"))
            Transition("Celebrate", null, "Celebrate", "if");
        w.WriteEndArray();
        // With a spawn clip the model starts in Spawn and leaves it through Returning.
        w.WriteString("defaultState", Has("spawn") ? "Spawn" : "Idle");
    }

    static void Vec(Utf8JsonWriter w, string key, Vector3 v)
    {
        w.WriteStartArray(key);
        Num(w, v.X);
        Num(w, v.Y);
        Num(w, v.Z);
        w.WriteEndArray();
    }

    // Four decimals: steady output across machines and a compact file.
    static void Num(Utf8JsonWriter w, float v) => w.WriteNumberValue(Math.Round((double)v, 4) is var r && r == 0 ? 0 : r);

    /// <summary>
    /// Goes through the overload above, so named values get the same rounding. That overload also
    /// turns negative zero into plain 0: -0.00001 rounds to -0 and is written as 0, which matters
    /// after a facing turn has negated zeros.
    /// </summary>
    static void Num(Utf8JsonWriter w, string key, float v)
    {
        w.WritePropertyName(key);
        Num(w, v);
    }

    // ----- reading helpers -----

    internal static void Object(JsonElement e, string where, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new SourceException($"{where} is not an object");
        foreach (var p in e.EnumerateObject())
        {
            // The comparison is case-sensitive, so "Name" is refused where "name" is allowed.
            if (System.Array.IndexOf(allowed, p.Name) < 0)
                throw new SourceException($"{where}: unknown member \"{p.Name}\" (allowed: {string.Join(", ", allowed)})");
        }
    }

    internal static JsonElement Member(JsonElement o, string key, string where) =>
        o.TryGetProperty(key, out var v) ? v : throw new SourceException($"{where} has no \"{key}\"");

    /// <summary>
    /// An empty string passes; callers that need some text check the length themselves.
    /// </summary>
    internal static string Text(JsonElement o, string key, string where) =>
        Member(o, key, where) is { ValueKind: JsonValueKind.String } v ? v.GetString()! : throw new SourceException($"{where}: \"{key}\" is not text");

    internal static bool Flag(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SourceException($"{where} is not true or false"),
    };

    internal static float Number(JsonElement o, string key, string where)
    {
        var v = Member(o, key, where);
        // The limit is tested on the double before it is narrowed, so the float returned is always
        // finite. Exactly 100000 still passes.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e5)
            throw new SourceException($"{where}: \"{key}\" is not a number within ±100000");
        return (float)d;
    }

    /// <summary>
    /// Applies the same limits as Number to each item and accepts any length, including an empty
    /// array, so callers check the count.
    /// </summary>
    internal static float[] Numbers(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw new SourceException($"{where} is not an array of numbers");
        var list = new List<float>();
        foreach (var v in e.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e5)
                throw new SourceException($"{where}: item {list.Count} is not a number within ±100000");
            list.Add((float)d);
        }

        return list.ToArray();
    }

    internal static JsonElement Array(JsonElement o, string key, string where) =>
        Member(o, key, where) is { ValueKind: JsonValueKind.Array } v ? v : throw new SourceException($"{where}: \"{key}\" is not an array");

    internal static Vector3 VectorOr(JsonElement o, string key, string where, Vector3 fallback)
    {
        // Only a missing member gives the fallback. One that is present but malformed, null
        // included, is an error.
        if (!o.TryGetProperty(key, out var v))
            return fallback;
        var f = Numbers(v, $"{where} \"{key}\"");
        return f.Length == 3 ? new Vector3(f[0], f[1], f[2]) : throw new SourceException($"{where}: \"{key}\" is not [x, y, z]");
    }

    internal static string ColorText(JsonElement o, string key, string where)
    {
        var text = Text(o, key, where);
        // The length test leaves just the six and eight digit forms, whatever else TryParseHtml
        // accepts.
        if (!text.StartsWith('#') || !Color.TryParseHtml(text, out _) || text.Length is not (7 or 9))
            throw new SourceException($"{where}: \"{key}\" is not \"#RRGGBB\" or \"#RRGGBBAA\"");
        // Upper case makes the output the same however the digits were typed.
        return text.ToUpperInvariant();
    }

    /// <summary>
    /// Lets code outside this class raise a fault that Compile reports, without seeing the private
    /// exception type.
    /// </summary>
    internal static Exception Fault(string message) => new SourceException(message);

    /// <summary>
    /// Adds one triangle whose cross product (b - a) x (c - a) points away from centre, or nothing
    /// if it has no area. Shape builders can thus mostly list corners in either direction. The test
    /// needs centre to lie inside the shape.
    /// </summary>
    static void AddTriangle(List<Tri> list, Vector3 a, Vector3 b, Vector3 c, Vector3 centre, string color)
    {
        // Turn each triangle to face away from its shape's centre (every shape is convex).
        var normal = Vector3.Cross(b - a, c - a);
        // The length of the cross product is twice the area, so slivers are dropped here. A box
        // with taper 0 depends on this: its four top corners meet in one point, which empties the
        // top face and one triangle of each side, leaving a pyramid.
        if (normal.LengthSquared < 1e-12f)
            return;
        var mid = (a + b + c) / 3f;
        if (Vector3.Dot(normal, mid - centre) < 0f)
            (b, c) = (c, b);
        list.Add(new Tri(a, b, c, color));
    }

    /// <summary>
    /// Builds the solids. Each builder fills a list of triangles around the origin, with a flag for
    /// faces that take the "top" colour, and Add then rotates, places and colours them.
    /// </summary>
    static class Shapes
    {
        public static void Add(JsonElement s, string where, Vector3 pivot, List<Tri> into)
        {
            Object(s, where, "box", "wedge", "prism", "cylinder", "cone", "sphere", "at", "rotate", "color", "top", "sides", "rings", "taper");
            // The kind is given by which member is present, so none and several are both errors.
            var kinds = new[] { "box", "wedge", "prism", "cylinder", "cone", "sphere" }.Where(k => s.TryGetProperty(k, out _)).ToArray();
            if (kinds.Length != 1)
                throw Fault($"{where}: give exactly one of box, wedge, prism, cylinder, cone, sphere");
            var kind = kinds[0];
            var color = ColorText(s, "color", where);
            var top = s.TryGetProperty("top", out _) ? ColorText(s, "top", where) : color;
            var at = VectorOr(s, "at", where, Vector3.Zero);
            var rotation = Quaternion.Euler(VectorOr(s, "rotate", where, Vector3.Zero));
            // The cast drops the fraction before the range test: 3.9 counts as 3 and passes, 2.9
            // counts as 2 and fails.
            var sides = s.TryGetProperty("sides", out _) ? (int)Number(s, "sides", where) : 8;
            if (sides is < 3 or > 32)
                throw Fault($"{where}: \"sides\" must be 3 to 32");
            var rings = s.TryGetProperty("rings", out _) ? (int)Number(s, "rings", where) : 4;
            if (rings is < 2 or > 16)
                throw Fault($"{where}: \"rings\" must be 2 to 16");
            // Checked for every kind, but only box and cylinder use it.
            var taper = s.TryGetProperty("taper", out _) ? Number(s, "taper", where) : 1f;
            if (taper is < 0f or > 4f)
                throw Fault($"{where}: \"taper\" must be 0 to 4");

            var local = new List<(Vector3 A, Vector3 B, Vector3 C, bool Top)>();
            switch (kind)
            {
                case "box":
                    Box(Size(s, kind, where, 3), taper, local);
                    break;
                case "wedge":
                    Wedge(Size(s, kind, where, 3), local);
                    break;
                case "prism":
                    Prism(Size(s, kind, where, 3), local);
                    break;
                case "cylinder":
                {
                    var rh = Size(s, kind, where, 2);
                    // Size gives radius and height. A cylinder of [0.5, 2] with taper 0.5 has a
                    // bottom radius of 0.5, a top radius of 0.25, and reaches from -1 to 1 along
                    // y.
                    Cylinder(rh[0], rh[0] * taper, rh[1], sides, local);
                    break;
                }
                case "cone":
                {
                    var rh = Size(s, kind, where, 2);
                    Cylinder(rh[0], 0f, rh[1], sides, local);
                    break;
                }
                default:
                    Sphere(Size(s, kind, where, 1)[0], sides, rings, local);
                    break;
            }

            // "at" is therefore measured from the part's pivot to the middle of the shape. The
            // pivot is added here to reach model space, and Write takes it off again. Rotation
            // comes before the move, so a shape turns about its own middle.
            var centre = pivot + at;
            foreach (var (a, b, c, isTop) in local)
                AddTriangle(into, centre + rotation * a, centre + rotation * b, centre + rotation * c, centre, isTop ? top : color);
        }

        static float[] Size(JsonElement s, string kind, string where, int count)
        {
            var v = Member(s, kind, where);
            // A bare number counts as an array of one, so a sphere can be written as 0.5 or [0.5],
            // while a box needs all three numbers.
            var f = v.ValueKind == JsonValueKind.Number ? [Number(s, kind, where)] : Numbers(v, $"{where} \"{kind}\"");
            if (f.Length != count || f.Any(x => x <= 0f))
                throw Fault($"{where}: \"{kind}\" takes {count} positive number{(count > 1 ? "s" : "")}");
            return f;
        }

        /// <summary>
        /// Splits along the line from a to c, so the corners have to go round the edge in order, in
        /// either direction. Listed crosswise, the two triangles would overlap and leave a gap.
        /// </summary>
        static void Quad(List<(Vector3, Vector3, Vector3, bool)> l, Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool top = false)
        {
            l.Add((a, b, c, top));
            l.Add((a, c, d, top));
        }

        // A box, its top face scaled by taper (1 = straight sides).
        static void Box(float[] size, float taper, List<(Vector3, Vector3, Vector3, bool)> l)
        {
            // Half sizes, as the box is centred on the origin. Taper acts on x and z only, so the
            // height stays the same.
            float x = size[0] / 2, y = size[1] / 2, z = size[2] / 2, tx = x * taper, tz = z * taper;
            Vector3 b0 = new(-x, -y, -z), b1 = new(x, -y, -z), b2 = new(x, -y, z), b3 = new(-x, -y, z);
            Vector3 t0 = new(-tx, y, -tz), t1 = new(tx, y, -tz), t2 = new(tx, y, tz), t3 = new(-tx, y, tz);
            Quad(l, b0, b1, b2, b3);
            Quad(l, t0, t1, t2, t3, true);
            Quad(l, b0, b1, t1, t0);
            Quad(l, b1, b2, t2, t1);
            Quad(l, b2, b3, t3, t2);
            Quad(l, b3, b0, t0, t3);
        }

        // A ramp: full height on the -x side, down to the bottom at +x.
        static void Wedge(float[] size, List<(Vector3, Vector3, Vector3, bool)> l)
        {
            float x = size[0] / 2, y = size[1] / 2, z = size[2] / 2;
            Vector3 b0 = new(-x, -y, -z), b1 = new(x, -y, -z), b2 = new(x, -y, z), b3 = new(-x, -y, z), t0 = new(-x, y, -z), t3 = new(-x, y, z);
            Quad(l, b0, b1, b2, b3);
            Quad(l, b0, b3, t3, t0);
            // The slope's plane runs through the middle of the shape, so AddTriangle's dot product
            // is about zero and the corner order written here matters. It gives a cross product of
            // (4yz, 4xz, 0), which points up and towards +x.
            Quad(l, t0, t3, b2, b1, true);
            l.Add((b0, b1, t0, false));
            l.Add((b3, b2, t3, false));
        }

        // A gable: a triangle across x (apex at the top middle), running along z.
        static void Prism(float[] size, List<(Vector3, Vector3, Vector3, bool)> l)
        {
            float x = size[0] / 2, y = size[1] / 2, z = size[2] / 2;
            Vector3 b0 = new(-x, -y, -z), b1 = new(x, -y, -z), b2 = new(x, -y, z), b3 = new(-x, -y, z), a0 = new(0, y, -z), a1 = new(0, y, z);
            Quad(l, b0, b1, b2, b3);
            Quad(l, b0, b3, a1, a0, true);
            Quad(l, b1, b2, a1, a0, true);
            l.Add((b0, b1, a0, false));
            l.Add((b3, b2, a1, false));
        }

        // Upright along y; a top radius of 0 makes a cone.
        static void Cylinder(float bottom, float topRadius, float height, int sides, List<(Vector3, Vector3, Vector3, bool)> l)
        {
            var h = height / 2;
            Vector3 Ring(float r, float y, int i)
            {
                // The half step turns flat sides, not corners, towards the axes when there are
                // four sides. With radius 1 the first corner lies at 45 degrees, (0.7071, 0.7071),
                // so the square's sides are 0.7071 from the middle.
                var angle = MathF.PI * 2f * i / sides + MathF.PI / sides;
                return new Vector3(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r);
            }

            for (var i = 0; i < sides; i++)
            {
                var b0 = Ring(bottom, -h, i);
                var b1 = Ring(bottom, -h, i + 1);
                l.Add((new Vector3(0, -h, 0), b0, b1, false));
                // Each side gives four triangles with a top face and two without one, so the
                // default 8 sides make 32 for a cylinder and 16 for a cone. A cone has no top
                // face, and its "top" colour goes unused.
                if (topRadius > 0f)
                {
                    var t0 = Ring(topRadius, h, i);
                    var t1 = Ring(topRadius, h, i + 1);
                    Quad(l, b0, b1, t1, t0);
                    l.Add((new Vector3(0, h, 0), t0, t1, true));
                }
                else
                {
                    l.Add((b0, b1, new Vector3(0, h, 0), false));
                }
            }
        }

        /// <summary>
        /// Rings count bands from the top pole (ring 0) down to the bottom pole, and sides count
        /// steps around y. The defaults of 8 sides and 4 rings give 8 + 16 + 16 + 8 = 48 triangles.
        /// </summary>
        static void Sphere(float radius, int sides, int rings, List<(Vector3, Vector3, Vector3, bool)> l)
        {
            Vector3 Point(int ring, int side)
            {
                var polar = MathF.PI * ring / rings;
                var angle = MathF.PI * 2f * side / sides;
                return new Vector3(MathF.Sin(polar) * MathF.Cos(angle) * radius, MathF.Cos(polar) * radius, MathF.Sin(polar) * MathF.Sin(angle) * radius);
            }

            for (var r = 0; r < rings; r++)
            {
                for (var s = 0; s < sides; s++)
                {
                    Vector3 a = Point(r, s), b = Point(r, s + 1), c = Point(r + 1, s + 1), d = Point(r + 1, s);
                    // Whole-number division: with 5 rings bands 0 and 1 take the top colour, and
                    // the middle band counts as lower.
                    var upper = r < rings / 2;
                    // In the first band a and b are both the top pole, and in the last c and d are
                    // both the bottom pole, so one triangle per side is enough there. At least 2
                    // rings are required, so the first and last band are never the same.
                    if (r == 0)
                        l.Add((a, c, d, upper));
                    else if (r == rings - 1)
                        l.Add((a, b, c, upper));
                    else
                        Quad(l, a, b, c, d, upper);
                }
            }
        }
    }
}
