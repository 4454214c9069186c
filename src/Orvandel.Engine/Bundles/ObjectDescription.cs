/*
 * Turns parsed JSON into live game objects, setting component members by reflection. Build and
 * BuildScene are the ways in for objects, and each root goes through BuildInactive, which calls
 * itself for children and hands component entries to AddComponent and then SetMember. Every member
 * value passes through TryConvert, which picks a reading by the member's type and leaves effect
 * types and state colours to two helpers. The class keeps no state, and the order matters: an
 * object is made inactive, filled, and only then given its described active flag. Data that does
 * not fit is logged and skipped, while exceptions outside property setters reach the caller.
 */
using System.Reflection;
using System.Text.Json;

namespace Orvandel.Engine;

/// <summary>
/// Builds objects from the JSON object descriptions that templates and scenes in bundles carry:
/// <code>
/// { "name": "Tower", "active": true, "tag": "Untagged", "layer": 0,
///   "position": [0, 1, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1],
///   "components": [ { "type": "Orvandel.Engine.BoxRenderer", "values": { "Size": [1, 2, 1], "Color": "#8080ff" } } ],
///   "children": [ { "name": "Flag" } ] }
/// </code>
/// Components are found by full type name; "values" set public fields or settable properties of text, number, flag,
/// enumeration (name or number), vector ([x, y(, z(, w))]), colour ("#RRGGBB[AA]" or [r, g, b(, a)]), a
/// selectable's state colours (<see cref="ColorBlock"/>: {"Normal", "Highlighted", "Pressed", "Selected", "Disabled":
/// colours, "Multiplier": a number}, a member not given keeps <see cref="ColorBlock.Default"/>'s) and array of text
/// or number types. Anything that does not fit is reported and skipped; the rest of the object is built.
/// </summary>
public static class ObjectDescription
{
    /// <summary>
    /// Builds the object tree described by <paramref name="description"/> in <paramref name="scene"/> (under
    /// <paramref name="parent"/> when given). The tree is assembled inactive and switched to its described active
    /// state at the end, so components see their values before their first callback.
    /// </summary>
    public static GameObject? Build(JsonElement description, Scene scene, Transform? parent, string source)
    {
        // A null scene is a caller's mistake and throws; a description of the wrong kind is bad
        // data, so it is logged and gives null.
        ArgumentNullException.ThrowIfNull(scene);
        if (description.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{source}: an object description must be a JSON object");
            return null;
        }

        // The root's flag comes back through the out parameter instead of being applied inside,
        // because the children must all be in place before the root is switched on.
        var built = BuildInactive(description, scene, parent, source, out var active);
        built.SetActive(active);
        return built;
    }

    /// <summary>Builds every object of a scene description's "objects" array as roots of <paramref name="scene"/>.</summary>
    public static int BuildScene(JsonElement sceneDescription, Scene scene, string source)
    {
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object.
        if (sceneDescription.ValueKind != JsonValueKind.Object ||
            !sceneDescription.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"{source}: a scene description needs an \"objects\" array");
            return 0;
        }

        // Counts roots only, not their children. With "objects": [{}, 5, {}] the 5 is logged by
        // Build and the result is 2.
        var count = 0;
        foreach (var element in objects.EnumerateArray())
        {
            if (Build(element, scene, null, source) != null)
                count++;
        }

        return count;
    }

    /// <summary>
    /// Expects a JSON object, which both callers check beforehand. The returned object is still
    /// inactive, and active tells the caller what to pass to SetActive once it is ready.
    /// </summary>
    static GameObject BuildInactive(JsonElement description, Scene scene, Transform? parent, string source, out bool active)
    {
        // A missing name and one that is not a string both end up as "GameObject".
        var name = ReadString(description, "name") ?? "GameObject";
        var go = new GameObject(name, scene);
        // Must come before any component is added; otherwise components could get callbacks before
        // their values are set.
        go.SetActive(false);
        if (parent != null)
            go.Transform.SetParent(parent, false);

        // Only a literal false makes the object inactive. A missing member, null, 0 or the text
        // "false" all leave it active.
        active = !description.TryGetProperty("active", out var activeElement) || activeElement.ValueKind != JsonValueKind.False;
        var where = $"{source}: object \"{name}\"";

        if (ReadString(description, "tag") is { } tag)
            go.Tag = tag;
        // A whole number outside 0 to 31 is moved to the nearest end, so 40 becomes 31 and -1
        // becomes 0. A value such as 2.5 or "3" is ignored without a message, and the layer stays
        // as it was.
        if (description.TryGetProperty("layer", out var layer) && layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var layerValue))
            go.Layer = Math.Clamp(layerValue, 0, 31);

        // The three transform members are applied before the components, so a component entry for
        // Transform that sets the same properties has the last word.
        if (TryReadVector(description, "position", where, out var position))
            go.Transform.LocalPosition = position;
        if (TryReadVector(description, "rotation", where, out var rotation))
            go.Transform.LocalEulerAngles = rotation;
        if (TryReadVector(description, "scale", where, out var scale))
            go.Transform.LocalScale = scale;

        if (description.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var component in components.EnumerateArray())
                AddComponent(go, component, where);
        }

        // Children come after this object's own components and in array order.
        if (description.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray())
            {
                if (child.ValueKind != JsonValueKind.Object)
                {
                    Log.Error($"{where}: a child must be a JSON object; skipped");
                    continue;
                }

                // The child gets its flag while its ancestors are still inactive, so a child
                // described as active waits until Build switches the root on. Children are built
                // to any depth this way, since each call handles the next level.
                var built = BuildInactive(child, scene, go.Transform, source, out var childActive);
                built.SetActive(childActive);
            }
        }

        return go;
    }

    /// <summary>
    /// Adds one component and fills in its values. A bad entry costs only that component, and an
    /// entry without a "values" object leaves the component with its defaults.
    /// </summary>
    static void AddComponent(GameObject go, JsonElement description, string where)
    {
        // The kind check guards ReadString, which needs an object; an entry such as 5 then takes
        // the same error path as one without a type.
        var typeName = description.ValueKind == JsonValueKind.Object ? ReadString(description, "type") : null;
        if (typeName == null)
        {
            Log.Error($"{where}: a component needs a \"type\"; skipped");
            return;
        }

        // An abstract class is refused here because no instance of it could be made.
        var type = TypeFinder.Find<Component>(typeName);
        if (type == null || type.IsAbstract)
        {
            Log.Error($"{where}: no component class \"{typeName}\"; skipped");
            return;
        }

        // The object already has its Transform, so an entry of that type sets values on the
        // existing one instead of adding another.
        var component = type == typeof(Transform) ? go.Transform : go.AddComponent(type);
        if (component == null || !description.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            return;

        // Values are set in the order they are written, so a setter can rely on those listed
        // before it, and a repeated name ends with its last value that fits.
        foreach (var value in values.EnumerateObject())
            SetMember(component, value, $"{where}, {type.Name}");
    }

    /// <summary>
    /// Finds the member, converts the value to its type and assigns it. Each failure is a warning
    /// that leaves the member as it was.
    /// </summary>
    static void SetMember(Component component, JsonProperty value, string where)
    {
        // These flags leave out static and non-public members, and the name lookup is
        // case-sensitive, so "size" does not find Size.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var type = component.GetType();
        var property = type.GetProperty(value.Name, flags);
        // A property wins over a field; the field is looked up only when no public property has
        // the name.
        var field = property == null ? type.GetField(value.Name, flags) : null;
        var memberType = property?.PropertyType ?? field?.FieldType;

        // Refuses read-only properties, properties whose setter is not public, and readonly
        // fields.
        if (memberType == null || (property != null && property.SetMethod?.IsPublic != true) || (field != null && field.IsInitOnly))
        {
            Log.Warning($"{where}: no settable member \"{value.Name}\"; skipped");
            return;
        }

        if (!TryConvert(value.Value, memberType, out var converted))
        {
            Log.Warning($"{where}: \"{value.Name}\" cannot take {value.Value.GetRawText()}; skipped");
            return;
        }

        // Reflection wraps an exception thrown by a property setter in TargetInvocationException,
        // so the useful message is the inner one. Catching it here lets the remaining values still
        // be set.
        try
        {
            if (property != null)
                property.SetValue(component, converted);
            else
                field!.SetValue(component, converted);
        }
        catch (TargetInvocationException e)
        {
            Log.Warning($"{where}: setting \"{value.Name}\" failed: {e.InnerException?.Message ?? e.Message}");
        }
    }

    /// <summary>Reads a JSON value as a member of <paramref name="type"/> the way descriptions are read (content tools check with it).</summary>
    public static bool TryReadValue(JsonElement value, Type type, out object? result) => TryConvert(value, type, out result);

    /// <summary>
    /// Converts by target type, calling itself for array elements. On false the result is null, but
    /// null can also come with true, so callers must test the return value.
    /// </summary>
    internal static bool TryConvert(JsonElement value, Type type, out object? result)
    {
        result = null;
        // A nullable type accepts JSON null; for anything else it is read as its underlying type,
        // so int? takes 5 just as int does.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            if (value.ValueKind == JsonValueKind.Null)
                return true;
            type = nullable;
        }

        switch (value.ValueKind)
        {
            case JsonValueKind.String when type == typeof(string):
                result = value.GetString();
                return true;
            // Null fits reference types such as text and arrays. For a value type that is not
            // nullable no case matches, and the checks below end in false.
            case JsonValueKind.Null when !type.IsValueType:
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                result = value.GetBoolean();
                return true;
        }

        if (type.IsEnum)
        {
            // Names match case-sensitively. TryParse also accepts digits inside a string, so
            // IsDefined is needed to turn away a text like "99" that matches no member.
            if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), false, out var named) && Enum.IsDefined(type, named))
            {
                result = named;
                return true;
            }

            // A number is converted without a check for a defined member, so a combination of
            // flags can be given this way.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
            {
                result = Enum.ToObject(type, number);
                return true;
            }

            return false;
        }

        // Must stay ahead of the number branch: a MinMax may be a bare number, and that branch
        // returns false for every type but the four it lists.
        if (TryConvertEffectValue(value, type, out result))
            return true;

        if (value.ValueKind == JsonValueKind.Number)
        {
            // The number must suit the type: 2.5 is refused for int and long but read for float
            // and double.
            if (type == typeof(int) && value.TryGetInt32(out var i)) { result = i; return true; }
            if (type == typeof(long) && value.TryGetInt64(out var l)) { result = l; return true; }
            if (type == typeof(float) && value.TryGetDouble(out var f)) { result = (float)f; return true; }
            if (type == typeof(double) && value.TryGetDouble(out var d)) { result = d; return true; }
            return false;
        }

        if (type == typeof(Color))
        {
            if (value.ValueKind == JsonValueKind.String && Color.TryParseHtml(value.GetString(), out var color))
            {
                result = color;
                return true;
            }

            // Three numbers give an opaque colour, since alpha defaults to 1.
            if (TryReadFloats(value, 3, 4, out var c))
            {
                result = new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
                return true;
            }

            return false;
        }

        if (type == typeof(ColorBlock))
            return TryReadColorBlock(value, out result);

        if (type == typeof(Vector2) && TryReadFloats(value, 2, 2, out var v2)) { result = new Vector2(v2[0], v2[1]); return true; }
        // Two numbers are enough here and leave z at 0, so [1, 2] becomes (1, 2, 0); Vector2 and
        // Vector4 need their exact count.
        if (type == typeof(Vector3) && TryReadFloats(value, 2, 3, out var v3)) { result = new Vector3(v3[0], v3[1], v3.Length > 2 ? v3[2] : 0f); return true; }
        if (type == typeof(Vector4) && TryReadFloats(value, 4, 4, out var v4)) { result = new Vector4(v4[0], v4[1], v4[2], v4[3]); return true; }

        // All or nothing: one element that does not convert rejects the whole array, so the member
        // never receives a partly filled one. An empty JSON array gives an empty array.
        if (type.IsArray && value.ValueKind == JsonValueKind.Array)
        {
            var elementType = type.GetElementType()!;
            var array = Array.CreateInstance(elementType, value.GetArrayLength());
            var index = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (!TryConvert(item, elementType, out var converted))
                    return false;
                array.SetValue(converted, index++);
            }

            result = array;
            return true;
        }

        return false;
    }

    // State colours: members by name, each optional, so a template written before a member existed still reads.
    static bool TryReadColorBlock(JsonElement value, out object? result)
    {
        result = null;
        if (value.ValueKind != JsonValueKind.Object)
            return false;
        // Starting from the defaults is what makes each member optional; an empty object gives the
        // default block.
        var block = ColorBlock.Default;
        foreach (var p in value.EnumerateObject())
        {
            if (p.Name == "Multiplier")
            {
                // The multiplier must be a finite number of at least 0; anything else rejects the
                // whole block, not just this member.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var m) || !double.IsFinite(m) || m < 0)
                    return false;
                block = block with { Multiplier = (float)m };
                continue;
            }

            if (!TryConvert(p.Value, typeof(Color), out var c) || c is not Color color)
                return false;
            // An unknown name gives null and so rejects the block. A misspelt "Hover" therefore
            // shows up as a warning from SetMember instead of being dropped silently.
            ColorBlock? next = p.Name switch
            {
                "Normal" => block with { Normal = color },
                "Highlighted" => block with { Highlighted = color },
                "Pressed" => block with { Pressed = color },
                "Selected" => block with { Selected = color },
                "Disabled" => block with { Disabled = color },
                _ => null,
            };
            if (next is not { } changed)
                return false;
            block = changed;
        }

        result = block;
        return true;
    }

    // Particle and line values: a MinMax is a number or [min, max]; a burst is [time, count]; a curve is points
    // [[t, v], ...] joined by straight lines; a gradient is colours spread evenly or [[t, colour], ...].
    static bool TryConvertEffectValue(JsonElement value, Type type, out object? result)
    {
        // False means either that the type is not one of these or that the value does not fit it;
        // TryConvert carries on in both cases and ends in false for a bad value.
        result = null;
        if (type == typeof(MinMax))
        {
            // A single number makes both ends equal, so 3 reads as the range 3 to 3.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var one))
            {
                result = new MinMax((float)one, (float)one);
                return true;
            }

            // A reversed range such as [5, 2] is refused, not swapped.
            if (TryReadFloats(value, 2, 2, out var range) && range[0] <= range[1])
            {
                result = new MinMax(range[0], range[1]);
                return true;
            }

            return false;
        }

        if (type == typeof(ParticleBurst))
        {
            // The count must be whole and not negative: [0.5, 20] is read, while [0.5, 2.5] and
            // [0.5, -1] are refused.
            if (!TryReadFloats(value, 2, 2, out var b) || b[1] < 0f || b[1] != MathF.Floor(b[1]))
                return false;
            result = new ParticleBurst(b[0], (int)b[1]);
            return true;
        }

        if (type == typeof(AnimationCurve))
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() == 0)
                return false;
            var points = new List<float[]>();
            foreach (var item in value.EnumerateArray())
            {
                // Times must rise strictly from point to point. This also keeps the slope
                // divisions below from dividing by zero.
                if (!TryReadFloats(item, 2, 2, out var point) || (points.Count > 0 && point[0] <= points[^1][0]))
                    return false;
                points.Add(point);
            }

            var keys = new Keyframe[points.Count];
            for (var i = 0; i < keys.Length; i++)
            {
                // Each side of a key takes the slope of the straight line to its neighbour, and
                // the outer sides of the first and last key get 0. For [[0, 0], [1, 2], [3, 2]]
                // the middle key has in-slope 2 / 1 = 2 and out-slope 0 / 2 = 0.
                var inSlope = i > 0 ? (points[i][1] - points[i - 1][1]) / (points[i][0] - points[i - 1][0]) : 0f;
                var outSlope = i + 1 < keys.Length ? (points[i + 1][1] - points[i][1]) / (points[i + 1][0] - points[i][0]) : 0f;
                keys[i] = new Keyframe(points[i][0], points[i][1], inSlope, outSlope);
            }

            result = new AnimationCurve(keys);
            return true;
        }

        if (type == typeof(ColorGradient))
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() == 0)
                return false;
            var count = value.GetArrayLength();
            var keys = new GradientKey[count];
            var index = 0;
            foreach (var item in value.EnumerateArray())
            {
                float time;
                JsonElement colourElement;
                // A pair starting with a number cannot be mistaken for a colour array, because
                // those have three or four numbers.
                if (item.ValueKind == JsonValueKind.Array && item.GetArrayLength() == 2 && item[0].ValueKind == JsonValueKind.Number)
                {
                    time = (float)item[0].GetDouble();
                    colourElement = item[1];
                }
                else
                {
                    // Even spacing goes by position in the whole list: three colours get 0, 0.5
                    // and 1. A single colour gets 0, which avoids dividing 0 by 0.
                    time = count == 1 ? 0f : index / (float)(count - 1);
                    colourElement = item;
                }

                // One unreadable colour or a time outside 0 to 1 rejects the whole gradient.
                if (!TryConvert(colourElement, typeof(Color), out var colour) || colour is not Color c || time is < 0f or > 1f)
                    return false;
                keys[index++] = new GradientKey(time, c);
            }

            result = new ColorGradient(keys);
            return true;
        }

        return false;
    }

    /// <summary>
    /// A missing member returns false silently, so the caller leaves the transform's value alone; a
    /// malformed one does the same but logs a warning.
    /// </summary>
    static bool TryReadVector(JsonElement description, string member, string where, out Vector3 vector)
    {
        vector = default;
        if (!description.TryGetProperty(member, out var element))
            return false;

        if (TryReadFloats(element, 2, 3, out var values))
        {
            vector = new Vector3(values[0], values[1], values.Length > 2 ? values[2] : 0f);
            return true;
        }

        Log.Warning($"{where}: \"{member}\" must be an array of 2 or 3 numbers; skipped");
        return false;
    }

    /// <summary>
    /// Reads an array of min to max finite numbers. Use values only when the result is true: on
    /// false it may be empty or partly filled.
    /// </summary>
    static bool TryReadFloats(JsonElement element, int min, int max, out float[] values)
    {
        values = [];
        if (element.ValueKind != JsonValueKind.Array)
            return false;

        // Checking the length first lets callers index up to min without a check of their own and
        // test Length for the optional rest.
        var length = element.GetArrayLength();
        if (length < min || length > max)
            return false;

        values = new float[length];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d) || !double.IsFinite(d))
                return false;
            values[i++] = (float)d;
        }

        return true;
    }

    /// <summary>
    /// The element must be a JSON object, or TryGetProperty throws. A member that is not a string
    /// counts as missing.
    /// </summary>
    static string? ReadString(JsonElement element, string member) =>
        element.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
