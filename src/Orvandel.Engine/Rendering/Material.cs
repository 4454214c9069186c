namespace Orvandel.Engine;

/// <summary>
/// Named drawing properties a renderer uses: colours, floats, ints, texture names, keywords and tags. The host reads
/// <see cref="MainColorProperty"/> ("_Color", the tint) and <see cref="AlphaProperty"/> ("_Alpha", a 0..1 opacity
/// factor); other properties are for the game's own looks (e.g. "_EmissionColor" flashes, "_AccentColor" team marks).
/// A property exists once it is declared or set; reading a missing one gives the type's default.
/// <para>
/// Renderers share a material (<see cref="Renderer.SharedMaterial"/>) until one asks for its own copy
/// (<see cref="Renderer.Material"/>); changes to a copy touch only that renderer.
/// </para>
/// </summary>
public sealed class Material
{
    public const string MainColorProperty = "_Color";
    public const string AlphaProperty = "_Alpha";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string AccentColorProperty = "_AccentColor";

    readonly Dictionary<int, Color> colors = new();
    readonly Dictionary<int, float> floats = new();
    readonly Dictionary<int, int> ints = new();
    readonly Dictionary<int, string?> textures = new();
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);

    public Material(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        SetColor(MainColorProperty, Color.White);
    }

    /// <summary>A copy of <paramref name="source"/> with every property, keyword and tag.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source.colors)
            colors[k] = v;
        foreach (var (k, v) in source.floats)
            floats[k] = v;
        foreach (var (k, v) in source.ints)
            ints[k] = v;
        foreach (var (k, v) in source.textures)
            textures[k] = v;
        keywords.UnionWith(source.keywords);
        foreach (var (k, v) in source.tags)
            tags[k] = v;
    }

    public string Name { get; set; }

    /// <summary>Draw order group: 2000 solid, 3000 and above see-through (drawn after solids).</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Goes up on every change.</summary>
    public int Version { get; private set; }

    /// <summary>The id a property name stands for (the same hash animators use).</summary>
    public static int PropertyToId(string name) => Animator.StringToHash(name);

    public Color Color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    public bool HasProperty(string name) => HasProperty(PropertyToId(name));

    public bool HasProperty(int id) => colors.ContainsKey(id) || floats.ContainsKey(id) || ints.ContainsKey(id) || textures.ContainsKey(id);

    public Color GetColor(string name) => GetColor(PropertyToId(name));

    public Color GetColor(int id) => colors.TryGetValue(id, out var c) ? c : default;

    public void SetColor(string name, Color value) => SetColor(PropertyToId(name), value);

    public void SetColor(int id, Color value)
    {
        colors[id] = value;
        Version++;
    }

    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    public float GetFloat(int id) => floats.TryGetValue(id, out var f) ? f : 0f;

    public bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    /// <summary>
    /// Makes room for <paramref name="floatCount"/> more floats, <paramref name="intCount"/> more integers and
    /// <paramref name="tagCount"/> more tags, so setting that many new ones later allocates nothing (a material a
    /// frame will change, prepared when it is made).
    /// </summary>
    public void ReserveProperties(int floatCount, int intCount, int tagCount)
    {
        floats.EnsureCapacity(floats.Count + floatCount);
        ints.EnsureCapacity(ints.Count + intCount);
        tags.EnsureCapacity(tags.Count + tagCount);
    }

    public void SetFloat(int id, float value)
    {
        floats[id] = value;
        Version++;
    }

    public int GetInt(string name) => GetInt(PropertyToId(name));

    public int GetInt(int id) => ints.TryGetValue(id, out var i) ? i : 0;

    public void SetInt(string name, int value) => SetInt(PropertyToId(name), value);

    public void SetInt(int id, int value)
    {
        ints[id] = value;
        Version++;
    }

    /// <summary>A texture by its name in the engine's <see cref="TextureRegistry"/>, or null.</summary>
    public string? GetTexture(string name) => textures.TryGetValue(PropertyToId(name), out var t) ? t : null;

    public void SetTexture(string name, string? textureName)
    {
        textures[PropertyToId(name)] = textureName;
        Version++;
    }

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword))
            Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
            Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public IEnumerable<string> Keywords => keywords.Order(StringComparer.Ordinal);

    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(value))
            tags.Remove(tag);
        else
            tags[tag] = value;
        Version++;
    }

    /// <summary>The tag's value, else <paramref name="defaultValue"/>.</summary>
    public string GetTag(string tag, string defaultValue = "") => tags.TryGetValue(tag, out var v) ? v : defaultValue;

    /// <summary>The colour the host multiplies into a renderer: "_Color" with its alpha times "_Alpha" when set.</summary>
    public Color DrawColor
    {
        get
        {
            var c = GetColor(MainColorProperty);
            if (floats.TryGetValue(PropertyToId(AlphaProperty), out var alpha))
                c.A *= FloatMath.Clamp01(alpha);
            return c;
        }
    }

    public override string ToString() => Name;
}
