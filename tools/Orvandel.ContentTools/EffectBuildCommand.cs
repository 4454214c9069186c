/*
 * Turns effect descriptions into template JSON, with one pass over the source folder collecting
 * the results in memory before any output is written. Run calls Build, which hands each file's
 * text to Convert; Convert has ConvertPart turn each listed part into a child object and AddSpin
 * add rotation. Convert's helpers report through one shared list of problems instead of throwing,
 * so a single run can show many mistakes. An empty list, not a returned object, is what makes a
 * description valid. Property names and values of emitters and lines are tested against the
 * engine's own classes by CheckValues, so the key tables must follow those classes.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvandel.Engine;

namespace Orvandel.ContentTools;

/// <summary>
/// Builds effect templates from their readable descriptions: every "&lt;name&gt;.json" of the source folder
/// (gamedata/effects) becomes "&lt;output&gt;/&lt;name&gt;.template.json", an object description the bundles carry and
/// the engine builds into an inactive template. A description names its effect (the file name), says in words what
/// it shows, and lists its parts: particle emitters, lines and beams, and small scripts (spin, point-at). Every
/// description is checked before anything is written; output is the same on every machine.
/// </summary>
public static class EffectBuildCommand
{
    public const string AssetSuffix = ".template.json";

    /// <summary>
    /// These class names go into the template as text. CheckValues looks up the particle and line
    /// names; the beam and spin names are written as they stand, so they must match their classes
    /// exactly.
    /// </summary>
    const string ParticleType = "Orvandel.Engine.ParticleSystem";
    const string LineType = "Orvandel.Engine.LineRenderer";
    const string BeamType = "ZorvClient.BeamVFX";
    const string SpinType = "RotateThisVFX";

    // Readable particle keys and the emitter members they set.
    static readonly Dictionary<string, string> particleKeys = new(StringComparer.Ordinal)
    {
        ["duration"] = "Duration",
        ["loop"] = "Loop",
        ["lifetime"] = "StartLifetime",
        ["speed"] = "StartSpeed",
        ["size"] = "StartSize",
        ["rotation"] = "StartRotation",
        ["spin"] = "AngularVelocity",
        ["gravity"] = "GravityModifier",
        ["drag"] = "Drag",
        ["space"] = "SimulationSpace",
        ["rate"] = "RateOverTime",
        ["bursts"] = "Bursts",
        ["shape"] = "Shape",
        ["radius"] = "Radius",
        ["angle"] = "Angle",
        ["box"] = "BoxSize",
        ["blend"] = "Blend",
        ["mode"] = "RenderMode",
        ["stretch"] = "SpeedScale",
        ["texture"] = "TextureName",
        ["max"] = "MaxParticles",
        ["overLife"] = "ColorOverLifetime",
        ["sizeOverLife"] = "SizeOverLifetime",
        ["order"] = "SortingOrder",
    };

    /// <summary>
    /// Serves both "line" and "beam" parts, since both become a LineRenderer. Keys match by exact
    /// case, and the right-hand names must be public properties of that class or CheckValues
    /// reports them.
    /// </summary>
    static readonly Dictionary<string, string> lineKeys = new(StringComparer.Ordinal)
    {
        ["startWidth"] = "StartWidth",
        ["endWidth"] = "EndWidth",
        ["startColor"] = "StartColor",
        ["endColor"] = "EndColor",
        ["widthCurve"] = "WidthCurve",
        ["gradient"] = "ColorGradient",
        ["additive"] = "Additive",
        ["loop"] = "Loop",
        ["order"] = "SortingOrder",
        ["points"] = "Points",
        ["local"] = "UseWorldSpace",
    };

    /// <summary>
    /// ConvertPart handles these keys itself, whatever the kind. A key missing from this set would
    /// reach the member lookup and be reported as unknown.
    /// </summary>
    static readonly HashSet<string> partKeys = new(StringComparer.Ordinal) { "name", "kind", "position", "euler", "scale", "turn" };

    public static int Run(string sourceFolder, string outputFolder, TextWriter output, TextWriter errorOutput)
    {
        // Build lists the folder outside its try block, so a missing folder would surface as an
        // exception instead of a message and exit code 1.
        if (!Directory.Exists(sourceFolder))
        {
            errorOutput.WriteLine($"{sourceFolder} : error OCT0301: the effect source folder does not exist");
            return 1;
        }

        var built = Build(sourceFolder, out var errors);
        if (built == null)
        {
            foreach (var (file, message) in errors)
                errorOutput.WriteLine($"{Path.GetFullPath(file)} : error OCT0302: {message}");
            return 1;
        }

        // Reached only when Build found no error, so one broken description stops the output of
        // all the others too.
        var written = BuiltAssetWriter.Write(outputFolder, AssetSuffix, built);
        output.WriteLine($"effects: {built.Count} effects ({written} written) -> {outputFolder}");
        return 0;
    }

    /// <summary>The template texts by effect name, in name order, or null with every error by file.</summary>
    public static SortedDictionary<string, string>? Build(string sourceFolder, out List<(string File, string Message)> errors)
    {
        errors = new List<(string, string)>();
        var built = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // The file system promises no order, so sorting the paths keeps the error messages in a
        // stable order.
        foreach (var file in Directory.GetFiles(sourceFolder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            try
            {
                var text = File.ReadAllText(file);
                var problems = new List<string>();
                var template = Convert(name, text, problems);
                // A failed file adds its problems and the loop moves on, so later files are still
                // checked in the same run.
                if (template == null)
                {
                    foreach (var p in problems)
                        errors.Add((file, p));
                    continue;
                }

                built[name] = template;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add((file, $"cannot be read: {e.Message}"));
            }
        }

        // One error discards the good templates as well: with three files and one broken, the
        // result is null. A folder without descriptions gives an empty dictionary, which Run
        // treats as success.
        return errors.Count == 0 ? built : null;
    }

    /// <summary>One description's template text, or null with what is wrong in <paramref name="problems"/>.</summary>
    public static string? Convert(string expectedName, string text, List<string> problems)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems.Add($"not valid JSON: {e.Message}");
            return null;
        }

        // The JSON text null parses to a null reference, so it fails this test along with arrays,
        // strings and numbers.
        if (root is not JsonObject effect)
        {
            problems.Add("an effect description is a JSON object");
            return null;
        }

        // The kind is tested first because casting a number or an object to string would throw. A
        // missing name gives a null kind and lands in the same message.
        if (effect["name"]?.GetValueKind() != JsonValueKind.String || (string?)effect["name"] != expectedName)
            problems.Add($"\"name\" must be the file name \"{expectedName}\"");
        if (effect["says"]?.GetValueKind() != JsonValueKind.String || string.IsNullOrWhiteSpace((string?)effect["says"]))
            problems.Add("\"says\" (what the effect shows, in words) is missing");
        foreach (var (key, _) in effect)
        {
            if (key is not ("name" or "says" or "parts" or "turn"))
                problems.Add($"unknown member \"{key}\"");
        }

        if (effect["parts"] is not JsonArray parts || parts.Count == 0)
        {
            problems.Add("\"parts\" lists at least one part");
            return null;
        }

        var children = new JsonArray();
        var partNames = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < parts.Count; i++)
        {
            // A null child always comes with a problem, so skipping it here cannot yield a
            // template that lacks a part.
            var child = ConvertPart(parts[i], i, partNames, problems);
            if (child != null)
                children.Add(child);
        }

        var rootComponents = new JsonArray();
        if (effect["turn"] != null)
            AddSpin(rootComponents, effect["turn"], "the effect", problems);

        // The count decides, because ConvertPart can return a child and still have reported
        // problems with it.
        if (problems.Count > 0)
            return null;

        var template = new JsonObject
        {
            ["name"] = expectedName,
            ["active"] = true,
            ["components"] = rootComponents,
            ["children"] = children,
        };
        return template.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// Returns null only when the part is no object, lacks a unique name or has an unknown kind.
    /// Later problems are recorded while the checks go on, so a returned object is not proof of a
    /// valid part.
    /// </summary>
    static JsonObject? ConvertPart(JsonNode? node, int index, HashSet<string> names, List<string> problems)
    {
        var where = $"part {index}";
        if (node is not JsonObject part)
        {
            problems.Add($"{where}: a part is a JSON object");
            return null;
        }

        var name = part["name"]?.GetValueKind() == JsonValueKind.String ? (string)part["name"]! : null;
        // Add returns false for a name already taken. If the first two parts are both called
        // "glow", the second is reported as "part 1", by its zero-based index, as the name would
        // not tell them apart.
        if (string.IsNullOrEmpty(name) || !names.Add(name))
        {
            problems.Add($"{where}: needs a \"name\" of its own");
            return null;
        }

        where = $"part \"{name}\"";
        var kind = part["kind"]?.GetValueKind() == JsonValueKind.String ? (string)part["kind"]! : null;
        var keys = kind switch
        {
            "particles" => particleKeys,
            "line" or "beam" => lineKeys,
            _ => null,
        };
        if (keys == null)
        {
            problems.Add($"{where}: \"kind\" is \"particles\", \"line\" or \"beam\"");
            return null;
        }

        var values = new JsonObject();
        // Colours are left out of the key table because they fill two members, StartColor and
        // StartColorB, below. For lines and beams the set is empty, so "color" there is an unknown
        // member.
        var extra = kind == "particles" ? new HashSet<string> { "colors", "color" } : new HashSet<string>();
        foreach (var (key, value) in part)
        {
            if (partKeys.Contains(key) || extra.Contains(key))
                continue;
            if (!keys.TryGetValue(key, out var member))
            {
                problems.Add($"{where}: unknown member \"{key}\"");
                continue;
            }

            // A JsonNode can have only one parent, so the value is cloned before it joins another
            // object. For example, "size": 2 in a particle part becomes "StartSize": 2.
            values[member] = value?.DeepClone();
        }

        if (kind == "particles")
        {
            // Exactly two "colors" win over "color"; a single "color" is written to both members,
            // with a clone for each.
            if (part["colors"] is JsonArray { Count: 2 } pair)
            {
                values["StartColor"] = pair[0]?.DeepClone();
                values["StartColorB"] = pair[1]?.DeepClone();
            }
            else if (part["color"] is { } single)
            {
                values["StartColor"] = single.DeepClone();
                values["StartColorB"] = single.DeepClone();
            }
            else
            {
                problems.Add($"{where}: \"color\" or two \"colors\" give the particles their colour");
            }

            // Fills in Loop only when the description gave none, so an explicit "loop": true is
            // kept.
            if (!values.ContainsKey("Loop"))
                values["Loop"] = false;
        }
        else if (kind == "line")
        {
            // A drawn shape (ring, streak) moves with its effect; a beam's ends are world points.
            values["UseWorldSpace"] = false;
        }

        var type = kind == "particles" ? ParticleType : LineType;
        // Runs after the defaults are filled in, so they are checked too. Its messages name the
        // engine member, such as "StartSize", not the readable key.
        CheckValues(type, values, where, problems);

        var components = new JsonArray { new JsonObject { ["type"] = type, ["values"] = values } };
        if (kind == "beam")
            components.Add(new JsonObject { ["type"] = BeamType });
        if (part["turn"] != null)
            AddSpin(components, part["turn"], where, problems);

        var child = new JsonObject { ["name"] = name, ["active"] = true };
        // Pairs each readable key with its template member; only "euler" changes its name, to
        // "rotation". An absent or null key leaves the member out.
        foreach (var (key, member) in new[] { ("position", "position"), ("euler", "rotation"), ("scale", "scale") })
        {
            if (part[key] is { } v)
            {
                if (!TryFloats(v, 3, out _))
                    problems.Add($"{where}: \"{key}\" is three numbers");
                child[member] = v.DeepClone();
            }
        }

        child["components"] = components;
        return child;
    }

    static void AddSpin(JsonArray components, JsonNode? turn, string where, List<string> problems)
    {
        // With "turn": [0, 90, 0] the speeds become 0, 90 and 0, giving a rotationSpeedY of 90. On
        // failure no component is added.
        if (turn == null || !TryFloats(turn, 3, out var speeds))
        {
            problems.Add($"{where}: \"turn\" is three numbers (degrees a second about x, y, z)");
            return;
        }

        components.Add(new JsonObject
        {
            ["type"] = SpinType,
            ["values"] = new JsonObject { ["rotationSpeedX"] = speeds[0], ["rotationSpeedY"] = speeds[1], ["rotationSpeedZ"] = speeds[2] },
        });
    }

    // The engine reads the values the same way; a value it would skip is an error here rather than a silent gap.
    static void CheckValues(string typeName, JsonObject values, string where, List<string> problems)
    {
        var type = TypeFinder.Find<Component>(typeName);
        if (type == null)
        {
            problems.Add($"{where}: component class {typeName} is missing");
            return;
        }

        foreach (var (member, value) in values)
        {
            // GetProperty finds public properties by exact case, so a field or a differently cased
            // name counts as missing.
            var property = type.GetProperty(member);
            if (property == null)
            {
                problems.Add($"{where}: {type.Name} has no \"{member}\"");
                continue;
            }

            // TryReadValue takes a JsonElement, so the node is turned back into text and parsed
            // again. A JSON null is held as a null reference, hence the literal "null". The value
            // read is discarded; only success matters.
            using var doc = JsonDocument.Parse(value?.ToJsonString() ?? "null");
            if (!ObjectDescription.TryReadValue(doc.RootElement, property.PropertyType, out _))
                problems.Add($"{where}: \"{member}\" cannot take {value?.ToJsonString()}");
        }
    }

    /// <summary>
    /// The length must match exactly, so [1, 2] fails for a count of 3. On false the array may be
    /// partly filled and must not be used.
    /// </summary>
    static bool TryFloats(JsonNode node, int count, out float[] values)
    {
        values = new float[count];
        if (node is not JsonArray array || array.Count != count)
            return false;
        for (var i = 0; i < count; i++)
        {
            // A null element gives a null kind here and fails like a string would.
            if (array[i]?.GetValueKind() != JsonValueKind.Number)
                return false;
            values[i] = (float)array[i]!.GetValue<double>();
        }

        return true;
    }
}
