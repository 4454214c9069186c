/*
 * Turns a JSON model description into an immutable-looking asset and places copies of it in
 * scenes. Parse opens the document and hands it to Read, which checks the header, then reads
 * parts, clips and controller in that order, because clips refer to part names and states refer to
 * clips. The small readers at the end throw a private exception naming the place, which Parse
 * turns into an error text and a null result. Instantiate depends on what Read has checked, namely
 * unique part names and parents listed first, and gives each copy the same meshes, materials and
 * controller.
 */
using System.Text.Json;

namespace Orvandel.Engine;

/// <summary>One part of a <see cref="ModelAsset"/>: a placed, flat-shaded mesh under its parent part (or the model's root).</summary>
public sealed record ModelPart(string Name, string Parent, Vector3 Position, Vector3 Rotation, Vector3 Scale, bool Accent, Mesh? Mesh);

/// <summary>
/// A model ready to place: a hierarchy of parts with flat-shaded meshes (one colour per triangle), the motion clips
/// that move them and the controller that plays the clips. Read from the model asset the content build writes
/// (<see cref="Parse(ReadOnlySpan{byte}, string, out string?)"/>) and placed with <see cref="Instantiate"/>.
/// <para>
/// The asset is JSON: <c>{"format":"orvandel-model","version":1,"name":…,"accent":"#RRGGBB","parts":[{"name",
/// "parent" ("" = the root), "position", "rotation" (Euler degrees), "scale", "accent" (flag), "triangles" (nine
/// numbers a triangle), "colors" (one "#RRGGBB[AA]" a triangle)}], "parameters":[{"name","type"
/// ("float"|"int"|"bool"|"trigger"),"default"}], "clips":[{"name","length","loop","tracks":[{"part","property"
/// ("position.x"… "rotation.z"… "scale.z"),"keys":[[time,value,inSlope,outSlope]]}],"events":[{"time","function",
/// "int","float","string"}]}], "states":[{"name","tag","clip","speed","speedParameter","final","transitions":[…]}],
/// "anyState":[…], "defaultState"}</c>; a transition is <c>{"to","exitTime" (absent: none),"toSelf",
/// "conditions":[{"parameter","mode" ("if"|"ifNot"|"greater"|"less"|"equals"|"notEqual"),"threshold"}]}</c>. Parts
/// come after their parents. Anything malformed refuses the whole asset with a message naming the place.
/// </para>
/// </summary>
public sealed class ModelAsset
{
    /// <summary>
    /// Read compares both this and FormatVersion for exact equality, so raising the version makes
    /// existing assets unreadable until they are rebuilt.
    /// </summary>
    public const string Format = "orvandel-model";
    public const int FormatVersion = 1;
    public const int MaxParts = 256;
    /// <summary>
    /// A total over all parts, not a limit per part. With three vertices a triangle it allows at
    /// most 196608 vertices in a model.
    /// </summary>
    public const int MaxTriangles = 65536;
    /// <summary>
    /// Applies to each track separately.
    /// </summary>
    public const int MaxKeys = 4096;
    public const int MaxNameLength = 128;

    /// <summary>The keyword marking the materials of team-coloured parts.</summary>
    public const string AccentKeyword = "ACCENT";

    /// <summary>
    /// Private, so an asset only comes from Read, after its checks. The two materials are made once
    /// here and handed to every placed copy, so changing either one changes the look of the copies
    /// that still use it. The accent colour is written both as the plain colour and as the accent
    /// property.
    /// </summary>
    ModelAsset(string name, Color accent, List<ModelPart> parts, AnimatorController? controller, List<AnimationClip> clips)
    {
        Name = name;
        Accent = accent;
        Parts = parts;
        Controller = controller;
        Clips = clips;
        Material = new Material(name) { Color = Color.White };
        AccentMaterial = new Material(name + " accent") { Color = accent };
        AccentMaterial.EnableKeyword(AccentKeyword);
        AccentMaterial.SetColor(Material.AccentColorProperty, accent);
    }

    public string Name { get; }

    /// <summary>The neutral colour of the accent parts, before a team colour is applied.</summary>
    public Color Accent { get; }

    public IReadOnlyList<ModelPart> Parts { get; }

    /// <summary>
    /// Null when the asset has no "states"; placed copies then get no Animator, even if there are
    /// clips.
    /// </summary>
    public AnimatorController? Controller { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>Shared by every plain part of every placed copy.</summary>
    public Material Material { get; }

    /// <summary>Shared by the accent parts until a team colour gives a copy its own.</summary>
    public Material AccentMaterial { get; }

    /// <summary>
    /// A null string is replaced before encoding, because GetBytes would throw on null and this
    /// method reports faults through error.
    /// </summary>
    public static ModelAsset? Parse(string json, string source, out string? error) =>
        Parse(System.Text.Encoding.UTF8.GetBytes(json ?? ""), source, out error);

    /// <summary>The model in <paramref name="json"/>, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static ModelAsset? Parse(ReadOnlySpan<byte> json, string source, out string? error)
    {
        try
        {
            // JsonDocument needs memory it can hold on to, so the span is copied. The document is
            // disposed when the try block is left, so Read must take plain values out of it and
            // keep no JsonElement. Nesting deeper than 32 levels ends in a JsonException.
            using var document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 32 });
            var model = Read(document.RootElement);
            error = null;
            return model;
        }
        catch (JsonException e)
        {
            error = $"{source}: not valid JSON ({e.Message})";
        }
        catch (ModelFormatException e)
        {
            error = $"{source}: {e.Message}";
        }
        catch (ArgumentException e)
        {
            // Argument errors raised while the model is being built are also reported as a
            // refusal. Exception types not caught here reach the caller.
            error = $"{source}: {e.Message}";
        }

        return null;
    }

    /// <summary>
    /// Builds a copy of the model in <paramref name="scene"/>: a root named after the model carrying a
    /// <see cref="ModelInstance"/> and (with motions) an <see cref="Animator"/>, and one object per part with a lit
    /// <see cref="MeshRenderer"/>.
    /// </summary>
    public GameObject Instantiate(Scene scene, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Assembled inactive, so the animator binds the finished parts when the root is switched on.
        var root = new GameObject(Name, scene);
        root.SetActive(false);
        if (parent != null)
            root.Transform.SetParent(parent, false);

        // Finds parents by name. The lookup cannot miss, because Read refuses duplicate names and
        // any parent not listed earlier; reordering Parts would break it.
        var made = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var part in Parts)
        {
            var go = new GameObject(part.Name, scene);
            go.Transform.SetParent(part.Parent.Length == 0 ? root.Transform : made[part.Parent], false);
            go.Transform.LocalPosition = part.Position;
            go.Transform.LocalEulerAngles = part.Rotation;
            go.Transform.LocalScale = part.Scale;
            // A part without triangles still gets its object and transform, so it can serve as a
            // joint for its children.
            if (part.Mesh != null)
            {
                var renderer = go.AddComponent<MeshRenderer>()!;
                // The same Mesh object goes to every copy, so per-copy changes need a mesh of
                // their own.
                renderer.Mesh = part.Mesh;
                renderer.Lit = true;
                renderer.SharedMaterial = part.Accent ? AccentMaterial : Material;
            }

            made[part.Name] = go.Transform;
        }

        // The instance and the controller must be in place before the root is switched on below,
        // since the animator binds at that moment.
        var instance = root.AddComponent<ModelInstance>()!;
        instance.Asset = this;
        if (Controller != null)
            root.AddComponent<Animator>()!.Controller = Controller;
        root.SetActive(true);
        return root;
    }

    // ----- reading -----

    sealed class ModelFormatException(string message) : Exception(message);

    /// <summary>
    /// Checks and builds the whole model, throwing at the first fault so that no partly read model
    /// is returned. Format and version come first, so an unrelated or unsupported file is refused
    /// by that message and not by some missing member.
    /// </summary>
    static ModelAsset Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new ModelFormatException("a model asset is a JSON object");
        if (Text(root, "format", "the asset") != Format)
            throw new ModelFormatException($"\"format\" is not \"{Format}\"");
        var version = Int(root, "version", "the asset");
        if (version != FormatVersion)
            throw new ModelFormatException($"version {version} is not supported (this build reads {FormatVersion})");
        var name = NameOf(root, "name", "the asset");
        // Absence gives white, but an accent that is present and malformed refuses the asset.
        var accent = root.TryGetProperty("accent", out _) ? ColorOf(root, "accent", "the asset") : Color.White;

        var parts = new List<ModelPart>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Runs across all parts to enforce the model-wide limit.
        var triangleCount = 0;
        var partArray = Array(root, "parts", "the asset");
        if (partArray.GetArrayLength() == 0 || partArray.GetArrayLength() > MaxParts)
            throw new ModelFormatException($"a model has 1 to {MaxParts} parts, not {partArray.GetArrayLength()}");
        foreach (var p in partArray.EnumerateArray())
        {
            // Faults are placed by zero-based index until the name is known, and by name from then
            // on.
            var where = $"part {parts.Count}";
            if (p.ValueKind != JsonValueKind.Object)
                throw new ModelFormatException($"{where} is not an object");
            var partName = NameOf(p, "name", where);
            where = $"part \"{partName}\"";
            if (!names.Add(partName))
                throw new ModelFormatException($"two parts are named \"{partName}\"");
            var parentName = p.TryGetProperty("parent", out _) ? Text(p, "parent", where) : "";
            // The part's own name is already in the set at this point, so the self-parent test is
            // needed as well. Requiring an earlier part rules out cycles and lets Instantiate
            // build in a single pass.
            if (parentName.Length > 0 && (parentName == partName || !names.Contains(parentName)))
                throw new ModelFormatException($"{where}: the parent \"{parentName}\" is not a part listed before it");

            Mesh? mesh = null;
            if (p.TryGetProperty("triangles", out var tris))
            {
                var numbers = Floats(tris, $"{where} \"triangles\"");
                // Nine numbers are three corners of x, y and z, so 18 numbers make two triangles.
                if (numbers.Length % 9 != 0)
                    throw new ModelFormatException($"{where}: \"triangles\" holds {numbers.Length} numbers, not nine a triangle");
                var count = numbers.Length / 9;
                triangleCount += count;
                // Tested before the vertex arrays are allocated, so an oversized model does not
                // cost that memory.
                if (triangleCount > MaxTriangles)
                    throw new ModelFormatException($"the model has more than {MaxTriangles} triangles");
                var colorArray = Array(p, "colors", where);
                // Once "triangles" is present "colors" is required too, with exactly one entry a
                // triangle; an empty list of triangles needs an empty list of colours.
                if (colorArray.GetArrayLength() != count)
                    throw new ModelFormatException($"{where}: {colorArray.GetArrayLength()} colours for {count} triangles");
                // Triangles share no vertices. Each gets three of its own, so one colour can fill
                // it without blending into its neighbours, and the index list simply counts
                // upwards.
                var vertices = new Vector3[count * 3];
                var colors = new Color32[count * 3];
                var indices = new int[count * 3];
                var t = 0;
                foreach (var c in colorArray.EnumerateArray())
                {
                    // The '#' test narrows the accepted text to the documented form, even if the
                    // colour parser would take something else.
                    if (c.ValueKind != JsonValueKind.String || !Color.TryParseHtml(c.GetString()!, out var color) || c.GetString()![0] != '#')
                        throw new ModelFormatException($"{where}: colour {t} is not \"#RRGGBB[AA]\"");
                    var c32 = (Color32)color;
                    for (var k = 0; k < 3; k++)
                    {
                        // For the third corner of the second triangle, t = 1 and k = 2 give v = 5,
                        // which reads numbers 15, 16 and 17.
                        var v = t * 3 + k;
                        vertices[v] = new Vector3(numbers[v * 3], numbers[v * 3 + 1], numbers[v * 3 + 2]);
                        colors[v] = c32;
                        indices[v] = v;
                    }

                    t++;
                }

                mesh = new Mesh { Name = $"{name}/{partName}", Vertices = vertices, Triangles = indices, Colors = colors };
            }

            // Missing placement values fall back to no offset, no rotation and a scale of one.
            // Only a JSON true sets the accent flag; anything else counts as false.
            parts.Add(new ModelPart(partName, parentName,
                VectorOr(p, "position", where, Vector3.Zero), VectorOr(p, "rotation", where, Vector3.Zero), VectorOr(p, "scale", where, Vector3.One),
                p.TryGetProperty("accent", out var acc) && acc.ValueKind == JsonValueKind.True, mesh));
        }

        var clips = new List<AnimationClip>();
        if (root.TryGetProperty("clips", out _))
        {
            // The part names gathered above are passed along so that a track for an unknown part
            // is refused; this is why parts are read first.
            foreach (var c in Array(root, "clips", "the asset").EnumerateArray())
                clips.Add(ReadClip(c, clips.Count, names));
        }

        // The body throws at the first duplicate found. Names must be unique because states look
        // up their clip by name, and a second clip of the same name could never be reached.
        foreach (var duplicate in clips.GroupBy(c => c.Name).Where(g => g.Count() > 1))
            throw new ModelFormatException($"two clips are named \"{duplicate.Key}\"");

        AnimatorController? controller = null;
        // Without "states" no controller is built, and "parameters", "anyState" and "defaultState"
        // are not looked at.
        if (root.TryGetProperty("states", out _))
            controller = ReadController(root, name, clips);

        return new ModelAsset(name, accent, parts, controller, clips);
    }

    /// <summary>
    /// Reads one clip with its tracks and events. The index only serves to name the place of a
    /// fault before the clip's name is known.
    /// </summary>
    static AnimationClip ReadClip(JsonElement c, int index, HashSet<string> parts)
    {
        var where = $"clip {index}";
        if (c.ValueKind != JsonValueKind.Object)
            throw new ModelFormatException($"{where} is not an object");
        var name = NameOf(c, "name", where);
        where = $"clip \"{name}\"";
        var length = Float(c, "length", where);
        // Both ends are allowed, so a clip of length 0 is accepted as a still pose.
        if (length < 0f || length > 3600f)
            throw new ModelFormatException($"{where}: the length {length} is not between 0 and 3600 seconds");
        var clip = new AnimationClip(name, length, c.TryGetProperty("loop", out var loop) && loop.ValueKind == JsonValueKind.True);
        if (c.TryGetProperty("tracks", out _))
        {
            foreach (var track in Array(c, "tracks", where).EnumerateArray())
            {
                if (track.ValueKind != JsonValueKind.Object)
                    throw new ModelFormatException($"{where}: a track is not an object");
                var part = Text(track, "part", where);
                // An empty part name skips the lookup. It cannot clash with a listed part, because
                // NameOf refuses empty names.
                if (part.Length > 0 && !parts.Contains(part))
                    throw new ModelFormatException($"{where}: a track moves the unknown part \"{part}\"");
                var property = PropertyOf(Text(track, "property", where), where);
                var keysWhere = $"{where}, track {part}.{Text(track, "property", where)}";
                var keyArray = Array(track, "keys", keysWhere);
                if (keyArray.GetArrayLength() == 0 || keyArray.GetArrayLength() > MaxKeys)
                    throw new ModelFormatException($"{keysWhere}: 1 to {MaxKeys} keys, not {keyArray.GetArrayLength()}");
                var keys = new List<Keyframe>();
                foreach (var k in keyArray.EnumerateArray())
                {
                    var f = Floats(k, $"{keysWhere} key {keys.Count}");
                    // Two numbers give a key without slopes, four give explicit slopes in and out;
                    // three are refused as ambiguous.
                    if (f.Length is not (2 or 4))
                        throw new ModelFormatException($"{keysWhere}: key {keys.Count} is [time, value] or [time, value, inSlope, outSlope]");
                    // Times must rise strictly, so the curve gets sorted keys with no two at the
                    // same moment. Times 0, 0.5, 0.5 are refused at key 2.
                    if (keys.Count > 0 && f[0] <= keys[^1].Time)
                        throw new ModelFormatException($"{keysWhere}: key {keys.Count} is not later than the one before");
                    keys.Add(f.Length == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]));
                }

                var curve = new AnimationCurve(keys.ToArray());
                // A looping clip makes its curves repeat past their last key; for other clips the
                // curve keeps its own default.
                if (clip.Loop)
                    curve.PostWrapMode = CurveWrapMode.Loop;
                clip.AddTrack(part, property, curve);
            }
        }

        if (c.TryGetProperty("events", out _))
        {
            foreach (var e in Array(c, "events", where).EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object)
                    throw new ModelFormatException($"{where}: an event is not an object");
                var time = Float(e, "time", where);
                // Events exactly at the start or at the end of the clip are accepted.
                if (time < 0f || time > length)
                    throw new ModelFormatException($"{where}: an event at {time} s is outside the clip's {length} s");
                // Each payload value is optional on its own and falls back to zero or empty text,
                // but one that is present with the wrong type is refused.
                clip.AddEvent(new AnimationEvent(time, NameOf(e, "function", where),
                    e.TryGetProperty("int", out _) ? Int(e, "int", where) : 0,
                    e.TryGetProperty("float", out _) ? Float(e, "float", where) : 0f,
                    e.TryGetProperty("string", out _) ? Text(e, "string", where) : ""));
            }
        }

        return clip;
    }

    /// <summary>
    /// Builds a controller with a single layer. States keep a reference to their clip, while
    /// transitions keep the target state's name, so a transition may point to a state listed later.
    /// </summary>
    static AnimatorController ReadController(JsonElement root, string name, List<AnimationClip> clips)
    {
        var controller = new AnimatorController(name);
        if (root.TryGetProperty("parameters", out _))
        {
            foreach (var p in Array(root, "parameters", "the asset").EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Object)
                    throw new ModelFormatException("a parameter is not an object");
                var pname = NameOf(p, "name", "a parameter");
                var type = Text(p, "type", $"parameter \"{pname}\"") switch
                {
                    "float" => AnimatorParameterType.Float,
                    "int" => AnimatorParameterType.Int,
                    "bool" => AnimatorParameterType.Bool,
                    "trigger" => AnimatorParameterType.Trigger,
                    var other => throw new ModelFormatException($"parameter \"{pname}\": the type \"{other}\" is not float, int, bool or trigger"),
                };
                // The default is read as a number whatever the parameter's type, so a bool needs a
                // numeric default and a JSON true or false is refused.
                controller.Parameters.Add(new AnimatorParameter(pname, type, p.TryGetProperty("default", out _) ? Float(p, "default", $"parameter \"{pname}\"") : 0f));
            }
        }

        var layer = new AnimatorLayer("Base Layer");
        controller.Layers.Add(layer);
        foreach (var s in Array(root, "states", "the asset").EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object)
                throw new ModelFormatException("a state is not an object");
            var sname = NameOf(s, "name", "a state");
            var where = $"state \"{sname}\"";
            AnimationClip? clip = null;
            if (s.TryGetProperty("clip", out _))
            {
                var clipName = Text(s, "clip", where);
                // Exact, case-sensitive match. A state without a "clip" member is allowed and
                // simply has no clip, but a name that matches nothing refuses the asset.
                clip = clips.Find(c => c.Name == clipName) ?? throw new ModelFormatException($"{where}: the clip \"{clipName}\" is not in the asset");
            }

            // Absent members mean normal speed, no tag, no speed parameter and not final. The null
            // speed parameter keeps "not given" apart from a given text.
            var state = new AnimatorState(sname, clip, s.TryGetProperty("tag", out _) ? Text(s, "tag", where) : "")
            {
                Speed = s.TryGetProperty("speed", out _) ? Float(s, "speed", where) : 1f,
                SpeedParameter = s.TryGetProperty("speedParameter", out _) ? Text(s, "speedParameter", where) : null,
                Final = s.TryGetProperty("final", out var final) && final.ValueKind == JsonValueKind.True,
            };
            if (s.TryGetProperty("transitions", out _))
                state.Transitions.AddRange(ReadTransitions(Array(s, "transitions", where), where));
            layer.States.Add(state);
        }

        if (root.TryGetProperty("anyState", out _))
            layer.AnyStateTransitions.AddRange(ReadTransitions(Array(root, "anyState", "the asset"), "any state"));
        // The name is stored as written, without a lookup among the states here.
        if (root.TryGetProperty("defaultState", out _))
            layer.DefaultState = Text(root, "defaultState", "the asset");

        // Runs last because names can refer to states and parameters anywhere in the asset, so
        // only the finished controller can be checked as a whole. Only the first problem is
        // reported.
        var problems = controller.Validate();
        if (problems.Count > 0)
            throw new ModelFormatException(problems[0]);
        return controller;
    }

    /// <summary>
    /// Serves both the transitions of a state and those from any state, and keeps them in file
    /// order. The where text is used only for fault messages.
    /// </summary>
    static List<AnimatorTransition> ReadTransitions(JsonElement array, string where)
    {
        var list = new List<AnimatorTransition>();
        foreach (var t in array.EnumerateArray())
        {
            if (t.ValueKind != JsonValueKind.Object)
                throw new ModelFormatException($"{where}: a transition is not an object");
            var conditions = new List<AnimatorCondition>();
            if (t.TryGetProperty("conditions", out _))
            {
                foreach (var c in Array(t, "conditions", where).EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object)
                        throw new ModelFormatException($"{where}: a condition is not an object");
                    var mode = Text(c, "mode", where) switch
                    {
                        "if" => AnimatorConditionMode.If,
                        "ifNot" => AnimatorConditionMode.IfNot,
                        "greater" => AnimatorConditionMode.Greater,
                        "less" => AnimatorConditionMode.Less,
                        "equals" => AnimatorConditionMode.Equals,
                        "notEqual" => AnimatorConditionMode.NotEqual,
                        var other => throw new ModelFormatException($"{where}: the condition mode \"{other}\" is unknown"),
                    };
                    // The threshold may be left out, as "if" and "ifNot" conditions usually would,
                    // and is then 0.
                    conditions.Add(new AnimatorCondition(Text(c, "parameter", where), mode, c.TryGetProperty("threshold", out _) ? Float(c, "threshold", where) : 0f));
                }
            }

            // The presence of "exitTime" is what turns the exit time on; the 1 stored when it is
            // absent comes with HasExitTime false. An "exitTime" of 0 therefore differs from
            // leaving it out.
            var hasExit = t.TryGetProperty("exitTime", out _);
            list.Add(new AnimatorTransition(Text(t, "to", where), conditions.ToArray())
            {
                HasExitTime = hasExit,
                ExitTime = hasExit ? Float(t, "exitTime", where) : 1f,
                CanTransitionToSelf = t.TryGetProperty("toSelf", out var self) && self.ValueKind == JsonValueKind.True,
            });
        }

        return list;
    }

    /// <summary>
    /// Each track drives a single component, so turning a part about two axes takes two tracks.
    /// Spelling and case must match exactly.
    /// </summary>
    static AnimatedProperty PropertyOf(string text, string where) => text switch
    {
        "position.x" => AnimatedProperty.PositionX,
        "position.y" => AnimatedProperty.PositionY,
        "position.z" => AnimatedProperty.PositionZ,
        "rotation.x" => AnimatedProperty.RotationX,
        "rotation.y" => AnimatedProperty.RotationY,
        "rotation.z" => AnimatedProperty.RotationZ,
        "scale.x" => AnimatedProperty.ScaleX,
        "scale.y" => AnimatedProperty.ScaleY,
        "scale.z" => AnimatedProperty.ScaleZ,
        _ => throw new ModelFormatException($"{where}: \"{text}\" is not a property a track can move"),
    };

    // ----- small readers; each names the place of a fault -----

    static JsonElement Member(JsonElement o, string key, string where) =>
        o.TryGetProperty(key, out var v) ? v : throw new ModelFormatException($"{where} has no \"{key}\"");

    /// <summary>
    /// A missing member and one of the wrong kind give different messages; a JSON null counts as
    /// the wrong kind.
    /// </summary>
    static string Text(JsonElement o, string key, string where)
    {
        var v = Member(o, key, where);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ModelFormatException($"{where}: \"{key}\" is not text");
    }

    /// <summary>
    /// Used for names that are declared, while Text reads references and free text, which may be
    /// empty. Refusing '/' keeps the "model/part" mesh names built in Read unambiguous.
    /// </summary>
    static string NameOf(JsonElement o, string key, string where)
    {
        var text = Text(o, key, where);
        if (text.Length == 0 || text.Length > MaxNameLength || text.Contains('/'))
            throw new ModelFormatException($"{where}: \"{key}\" must be 1 to {MaxNameLength} characters without '/'");
        return text;
    }

    /// <summary>
    /// The value is tested as a double before it is narrowed, so infinities and huge numbers are
    /// refused and never reach the engine. The limit itself is allowed: 1000000 passes, 1000001
    /// does not.
    /// </summary>
    static float Float(JsonElement o, string key, string where)
    {
        var v = Member(o, key, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || System.Math.Abs(d) > 1e6)
            throw new ModelFormatException($"{where}: \"{key}\" is not a number within ±1e6");
        return (float)d;
    }

    /// <summary>
    /// Fractions such as 1.5 and values outside the 32-bit range such as 3000000000 fail
    /// TryGetInt32 and are refused. The ±1e6 limit of Float does not apply.
    /// </summary>
    static int Int(JsonElement o, string key, string where)
    {
        var v = Member(o, key, where);
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new ModelFormatException($"{where}: \"{key}\" is not a whole number");
    }

    /// <summary>
    /// The returned element still belongs to the open document, so it must be read before Parse
    /// disposes that document.
    /// </summary>
    static JsonElement Array(JsonElement o, string key, string where)
    {
        var v = Member(o, key, where);
        return v.ValueKind == JsonValueKind.Array ? v : throw new ModelFormatException($"{where}: \"{key}\" is not an array");
    }

    /// <summary>
    /// Takes the element itself instead of a key, because keyframes are arrays nested inside an
    /// array. An empty array gives an empty result, so callers check the count they need. Each item
    /// obeys the same limits as in Float.
    /// </summary>
    static float[] Floats(JsonElement array, string where)
    {
        if (array.ValueKind != JsonValueKind.Array)
            throw new ModelFormatException($"{where} is not an array of numbers");
        var result = new float[array.GetArrayLength()];
        var i = 0;
        foreach (var v in array.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || System.Math.Abs(d) > 1e6)
                throw new ModelFormatException($"{where}: item {i} is not a number within ±1e6");
            result[i++] = (float)d;
        }

        return result;
    }

    /// <summary>
    /// Only a missing member gives the fallback. One that is present must hold exactly three
    /// numbers, so a JSON null or a two-number array is refused.
    /// </summary>
    static Vector3 VectorOr(JsonElement o, string key, string where, Vector3 fallback)
    {
        if (!o.TryGetProperty(key, out var v))
            return fallback;
        var f = Floats(v, $"{where} \"{key}\"");
        return f.Length == 3 ? new Vector3(f[0], f[1], f[2]) : throw new ModelFormatException($"{where}: \"{key}\" is not [x, y, z]");
    }

    /// <summary>
    /// Requires the leading '#' before parsing, the same rule the triangle colours follow.
    /// </summary>
    static Color ColorOf(JsonElement o, string key, string where)
    {
        var text = Text(o, key, where);
        return text.StartsWith('#') && Color.TryParseHtml(text, out var c) ? c : throw new ModelFormatException($"{where}: \"{key}\" is not \"#RRGGBB[AA]\"");
    }
}
