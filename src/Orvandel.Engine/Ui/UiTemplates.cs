using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Orvandel.Engine;

/// <summary>
/// Writes interface objects as the engine's object descriptions (what bundle templates carry and
/// <see cref="ObjectDescription"/> builds): each object's name, active flag and local scale, and for each
/// interface component its type and the public settable values of text, number, flag, enumeration, vector,
/// colour and state colour (<see cref="ColorBlock"/>, an object of its colours and multiplier) type that differ from a
/// new component's. References between components are not written: a scroll view
/// finds its "Content" child again, an image its sprite by <see cref="UiImage.SpriteName"/>.
/// </summary>
public static class UiTemplateWriter
{
    public static string Write(GameObject root)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            WriteObject(json, root);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    static void WriteObject(Utf8JsonWriter json, GameObject node)
    {
        json.WriteStartObject();
        json.WriteString("name", node.Name);
        if (!node.ActiveSelf)
            json.WriteBoolean("active", false);
        var scale = node.Transform.LocalScale;
        if (scale != Vector3.One)
        {
            json.WriteStartArray("scale");
            json.WriteNumberValue(scale.X);
            json.WriteNumberValue(scale.Y);
            json.WriteNumberValue(scale.Z);
            json.WriteEndArray();
        }

        json.WriteStartArray("components");
        for (var i = 1; i < node.ComponentCount; i++)
        {
            var c = node.GetComponentAt(i);
            if (c.GetType().Namespace != typeof(UiSystem).Namespace || c is UiTweener or UiEventQueueDriver)
                continue;
            json.WriteStartObject();
            json.WriteString("type", c.GetType().FullName);
            json.WriteStartObject("values");
            WriteValues(json, c);
            json.WriteEndObject();
            json.WriteEndObject();
        }

        json.WriteEndArray();
        if (node.ChildCount > 0)
        {
            json.WriteStartArray("children");
            for (var i = 0; i < node.ChildCount; i++)
                WriteObject(json, node.GetChild(i));
            json.WriteEndArray();
        }

        json.WriteEndObject();
    }

    static readonly Dictionary<Type, Component> defaults = new();

    static void WriteValues(Utf8JsonWriter json, Component c)
    {
        var type = c.GetType();
        if (!defaults.TryGetValue(type, out var fresh))
            defaults[type] = fresh = (Component)Activator.CreateInstance(type)!;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => Order(p.Name)).ThenBy(p => p.MetadataToken))
        {
            if (p.SetMethod?.IsPublic != true || p.GetMethod?.IsPublic != true || p.GetIndexParameters().Length > 0 || p.DeclaringType == typeof(Component) || IsDerived(p.Name))
                continue;
            var t = p.PropertyType;
            if (!(t == typeof(string) || t == typeof(float) || t == typeof(int) || t == typeof(bool) || t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color) || t == typeof(ColorBlock)))
                continue;
            object? value, initial;
            try
            {
                value = p.GetValue(c);
                initial = p.GetValue(fresh);
            }
            catch (TargetInvocationException)
            {
                continue;
            }

            if (Equals(value, initial) || value == null)
                continue;
            json.WritePropertyName(p.Name);
            switch (value)
            {
                case string s:
                    json.WriteStringValue(s);
                    break;
                case float f:
                    json.WriteNumberValue(f);
                    break;
                case int n:
                    json.WriteNumberValue(n);
                    break;
                case bool b:
                    json.WriteBooleanValue(b);
                    break;
                case Enum e:
                    json.WriteStringValue(e.ToString());
                    break;
                case Vector2 v:
                    json.WriteStartArray();
                    json.WriteNumberValue(v.X);
                    json.WriteNumberValue(v.Y);
                    json.WriteEndArray();
                    break;
                case Vector3 v:
                    json.WriteStartArray();
                    json.WriteNumberValue(v.X);
                    json.WriteNumberValue(v.Y);
                    json.WriteNumberValue(v.Z);
                    json.WriteEndArray();
                    break;
                case Color col:
                    WriteColor(json, col);
                    break;
                case ColorBlock block:
                    // Every member, so the template reads the same whatever a new block's values become.
                    json.WriteStartObject();
                    foreach (var (state, col) in (ReadOnlySpan<(string, Color)>)[("Normal", block.Normal), ("Highlighted", block.Highlighted), ("Pressed", block.Pressed), ("Selected", block.Selected), ("Disabled", block.Disabled)])
                    {
                        json.WritePropertyName(state);
                        WriteColor(json, col);
                    }

                    json.WriteNumber("Multiplier", block.Multiplier);
                    json.WriteEndObject();
                    break;
            }
        }
    }

    static void WriteColor(Utf8JsonWriter json, Color col)
    {
        json.WriteStartArray();
        json.WriteNumberValue(col.R);
        json.WriteNumberValue(col.G);
        json.WriteNumberValue(col.B);
        json.WriteNumberValue(col.A);
        json.WriteEndArray();
    }

    // Anchors before positions and sizes (offsets are written as those), a sprite's name before its type.
    static int Order(string name) => name switch
    {
        "AnchorMin" or "AnchorMax" => 0,
        "Pivot" => 1,
        "AnchoredPosition" or "SizeDelta" => 2,
        "OffsetMin" or "OffsetMax" => 9,
        _ => 5,
    };

    /// <summary>Whether a property is one the writer leaves out (derived from others).</summary>
    internal static bool IsDerived(string name) => name is "OffsetMin" or "OffsetMax" or "Tint" or "Velocity" or "NormalizedPosition"
        or "HorizontalNormalizedPosition" or "VerticalNormalizedPosition" or "CaretPosition" or "SelectionAnchor" or "ScaleFactor" or "NormalizedValue";
}

/// <summary>
/// Interface templates by name, read from built template files ("&lt;Name&gt;.template.json") into the engine's
/// template scene; <see cref="Instantiate"/> makes "Name(Clone)" copies, <see cref="ViewLoader"/> and view pools
/// take them by name. A template is built the first time its name is looked up, so start-up reads only the
/// templates the first screens use; one that does not build is logged at that lookup and left out.
/// </summary>
public sealed class UiViewLibrary
{
    readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<GameObject?>> unbuilt = new(StringComparer.Ordinal);

    /// <summary>Every template name known, built or not yet built.</summary>
    public IReadOnlyCollection<string> Names => [.. templates.Keys.Concat(unbuilt.Keys).Order(StringComparer.Ordinal)];

    /// <summary>How many templates are known but not built yet.</summary>
    public int UnbuiltCount => unbuilt.Count;

    public void Add(string name, GameObject template)
    {
        unbuilt.Remove(name);
        templates[name] = template;
    }

    /// <summary>
    /// Registers a template that <paramref name="build"/> makes the first time <paramref name="name"/> is looked up
    /// (named <paramref name="name"/> then); a build giving null leaves the name without a template. Replaces any
    /// template of that name.
    /// </summary>
    public void AddUnbuilt(string name, Func<GameObject?> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        templates.Remove(name);
        unbuilt[name] = build;
    }

    public GameObject? Find(string? name)
    {
        if (name == null)
            return null;
        if (unbuilt.Remove(name, out var build) && build() is { } built)
        {
            built.Name = name;
            templates[name] = built;
        }

        return templates.TryGetValue(name, out var t) && !t.IsDestroyed ? t : null;
    }

    /// <summary>Builds every template not built yet; how many of them built.</summary>
    public int BuildAll()
    {
        var count = 0;
        foreach (var name in unbuilt.Keys.Order(StringComparer.Ordinal).ToList())
        {
            if (Find(name) != null)
                count++;
        }

        return count;
    }

    /// <summary>A copy of the template under <paramref name="parent"/>, or null (logged) when there is none of that name.</summary>
    public GameObject? Instantiate(string name, Transform? parent = null)
    {
        var template = Find(name);
        if (template == null)
        {
            Log.Error($"no interface template \"{name}\"");
            return null;
        }

        var copy = GameObject.Instantiate(template, parent, keepWorldPlacement: false);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>
    /// Registers every "*.template.json" of a folder, to be read and built into <paramref name="engine"/>'s template
    /// scene when first looked up; how many were registered.
    /// </summary>
    public int LoadFolder(GameEngine engine, string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Error($"interface templates: no folder {folder}");
            return 0;
        }

        var count = 0;
        foreach (var file in Directory.GetFiles(folder, "*.template.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file)[..^".template.json".Length];
            AddUnbuilt(name, () => BuildFile(engine, file));
            count++;
        }

        return count;
    }

    /// <summary>
    /// Registers one template file under <paramref name="name"/>, read and built when first looked up; false when the
    /// file is not there. A widget shared by many screens loads its own template this way where no folder was loaded.
    /// </summary>
    public bool LoadFile(GameEngine engine, string name, string file)
    {
        if (!File.Exists(file))
            return false;
        AddUnbuilt(name, () => BuildFile(engine, file));
        return true;
    }

    /// <summary>
    /// The largest template file read, in bytes: about five times the largest the layout build writes. Building a
    /// template costs time with its size, and a lookup waits for it, so a file past this is refused unread.
    /// </summary>
    public const int MaxTemplateLength = 1 << 20;

    static GameObject? BuildFile(GameEngine engine, string file)
    {
        try
        {
            var length = new FileInfo(file).Length;
            if (length > MaxTemplateLength)
            {
                Log.Error($"interface template {file}: $: a template of {length} bytes (at most {MaxTemplateLength} bytes); left out");
                return null;
            }

            using var doc = OutsideText.ParseDocument(File.ReadAllBytes(file));
            return ObjectDescription.Build(doc.RootElement, engine.TemplateScene, null, Path.GetFileName(file));
        }
        catch (JsonException e)
        {
            Log.Error($"interface template {file}: $: not JSON ({e.Message}); left out");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"interface template {file}: cannot be read ({e.Message}); left out");
            return null;
        }
    }
}
