namespace Orvandel.Engine;

/// <summary>
/// A named part of an atlas texture: its rectangle in whole pixels with the origin at the texture's top-left corner
/// (as the atlas is written), and the borders a sliced image keeps unstretched (left, bottom, right, top pixels).
/// </summary>
public sealed class UiSprite
{
    public UiSprite(string name, string textureName, Rect pixels, int textureWidth, int textureHeight, Vector4 border = default)
    {
        Name = name;
        TextureName = textureName;
        Pixels = pixels;
        TextureWidth = Math.Max(1, textureWidth);
        TextureHeight = Math.Max(1, textureHeight);
        Border = border;
    }

    public string Name { get; }

    /// <summary>The atlas the sprite was added to (null before).</summary>
    public string? AtlasName { get; internal set; }

    /// <summary>"atlas/sprite", as layouts and templates name it.</summary>
    public string Path => AtlasName == null ? Name : AtlasName + "/" + Name;

    public string TextureName { get; }

    public Rect Pixels { get; }

    public int TextureWidth { get; }

    public int TextureHeight { get; }

    /// <summary>Left, bottom, right, top in pixels.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border.X > 0f || Border.Y > 0f || Border.Z > 0f || Border.W > 0f;

    /// <summary>The sprite's part of the texture as 0..1 coordinates with v up.</summary>
    public Rect UvRect => new(
        Pixels.X / (float)TextureWidth,
        1f - (Pixels.Y + Pixels.Height) / (float)TextureHeight,
        Pixels.Width / (float)TextureWidth,
        Pixels.Height / (float)TextureHeight);

    public Vector2 Size => new(Pixels.Width, Pixels.Height);
}

/// <summary>
/// Sprites on one texture, found by name or by their index (the order they were added: inline text sprites
/// use the index).
/// </summary>
public sealed class SpriteAtlas
{
    readonly List<UiSprite> sprites = new();
    readonly Dictionary<string, UiSprite> byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, string textureName)
    {
        Name = name;
        TextureName = textureName;
    }

    public string Name { get; }

    public string TextureName { get; }

    public IReadOnlyList<UiSprite> Sprites => sprites;

    /// <summary>Adds a sprite; a second one of a name already there is refused (false).</summary>
    public bool Add(UiSprite sprite)
    {
        if (!byName.TryAdd(sprite.Name, sprite))
            return false;
        sprite.AtlasName ??= Name;
        sprites.Add(sprite);
        return true;
    }

    public UiSprite? Find(string? name) => name != null && byName.TryGetValue(name, out var s) ? s : null;

    public UiSprite? At(int index) => index >= 0 && index < sprites.Count ? sprites[index] : null;
}

/// <summary>
/// Reads the interface atlas the content build writes: "ui.atlas.json" (<c>{"format":"orvandel-ui-atlas",
/// "version":1,"texture","width","height","sprites":[{"name","x","y","w","h","border":[l,b,r,t]}]}</c>) and its
/// texture file (the bundle texture encoding). Anything malformed gives null and an error naming the place.
/// </summary>
public static class SpriteAtlasFile
{
    public const string FORMAT = "orvandel-ui-atlas";

    public static SpriteAtlas? Parse(string json, string atlasName, out string? error)
    {
        error = null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.GetString() != FORMAT)
                return Fail($"{atlasName}: not an interface atlas (\"format\" must be \"{FORMAT}\")", out error);
            if (!root.TryGetProperty("version", out var version) || version.GetInt32() != 1)
                return Fail($"{atlasName}: version must be 1", out error);
            var texture = root.GetProperty("texture").GetString() ?? string.Empty;
            var width = root.GetProperty("width").GetInt32();
            var height = root.GetProperty("height").GetInt32();
            if (texture.Length == 0 || width <= 0 || height <= 0 || width > 8192 || height > 8192)
                return Fail($"{atlasName}: texture, width or height missing or out of range", out error);
            var atlas = new SpriteAtlas(atlasName, texture);
            var i = 0;
            foreach (var s in root.GetProperty("sprites").EnumerateArray())
            {
                var name = s.GetProperty("name").GetString();
                int x = s.GetProperty("x").GetInt32(), y = s.GetProperty("y").GetInt32(), w = s.GetProperty("w").GetInt32(), h = s.GetProperty("h").GetInt32();
                if (string.IsNullOrEmpty(name) || x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > width || y + h > height)
                    return Fail($"{atlasName}: sprites[{i}] has no name or lies outside the texture", out error);
                var border = Vector4.Zero;
                if (s.TryGetProperty("border", out var b))
                {
                    if (b.GetArrayLength() != 4)
                        return Fail($"{atlasName}: sprites[{i}].border must have four numbers", out error);
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                }

                if (!atlas.Add(new UiSprite(name, texture, new Rect(x, y, w, h), width, height, border)))
                    return Fail($"{atlasName}: sprites[{i}] \"{name}\" is there twice", out error);
                i++;
            }

            return atlas;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            return Fail($"{atlasName}: {e.Message}", out error);
        }
    }

    /// <summary>Loads "ui.atlas.json" and its texture from a folder into the engine (the texture registered, the atlas by <paramref name="atlasName"/>); null with the error logged when either is missing or bad.</summary>
    public static SpriteAtlas? LoadInto(GameEngine engine, string folder, string atlasName = "ui")
    {
        ArgumentNullException.ThrowIfNull(engine);
        var read = TakePrefetched(folder, atlasName) ?? Read(folder, atlasName);
        if (read.Error != null)
        {
            Log.Error(read.Error);
            return null;
        }

        var atlas = read.Atlas!;
        var texture = new Texture(atlas.TextureName, read.Width, read.Height);
        read.Rgba.AsSpan(0, Math.Min(read.Rgba!.Length, texture.Pixels.Length)).CopyTo(texture.Pixels);
        texture.Apply();
        engine.Textures.Register(texture);
        engine.Ui.Atlases.Register(atlas);
        return atlas;
    }

    /// <summary>
    /// Starts reading and decoding the atlas of <paramref name="folder"/> on a worker thread, so the
    /// <see cref="LoadInto"/> that comes next for that folder and name only registers it (a later prefetch replaces
    /// it). Reading touches no engine.
    /// </summary>
    public static void Prefetch(string folder, string atlasName = "ui")
    {
        ArgumentNullException.ThrowIfNull(folder);
        lock (prefetchLock)
            prefetched = (folder, atlasName, Task.Run(() => Read(folder, atlasName)));
    }

    static readonly object prefetchLock = new();
    static (string Folder, string AtlasName, Task<AtlasRead> Reading)? prefetched;

    /// <summary>The atlas and its decoded texture, or the error to log.</summary>
    readonly record struct AtlasRead(SpriteAtlas? Atlas, int Width, int Height, byte[]? Rgba, string? Error);

    // The prefetched reading when it is of this folder and name (taken once); null otherwise.
    static AtlasRead? TakePrefetched(string folder, string atlasName)
    {
        Task<AtlasRead> reading;
        lock (prefetchLock)
        {
            if (prefetched is not { } p || p.Folder != folder || p.AtlasName != atlasName)
                return null;
            reading = p.Reading;
            prefetched = null;
        }

        return reading.GetAwaiter().GetResult();
    }

    static AtlasRead Read(string folder, string atlasName)
    {
        var jsonPath = System.IO.Path.Combine(folder, "ui.atlas.json");
        try
        {
            var atlas = Parse(System.IO.File.ReadAllText(jsonPath), atlasName, out var error);
            if (atlas == null)
                return new AtlasRead(null, 0, 0, null, $"interface atlas {jsonPath}: {error}");

            var bytes = System.IO.File.ReadAllBytes(System.IO.Path.Combine(folder, atlas.TextureName + ".texture"));
            if (!BundleArchive.TryDecodeTexture(bytes, out var w, out var h, out var rgba))
                return new AtlasRead(null, 0, 0, null, $"interface atlas {folder}: its texture does not decode");
            return new AtlasRead(atlas, w, h, rgba, null);
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            return new AtlasRead(null, 0, 0, null, $"interface atlas {folder}: {e.Message}");
        }
    }

    static SpriteAtlas? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
