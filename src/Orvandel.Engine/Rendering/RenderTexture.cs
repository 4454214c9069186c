namespace Orvandel.Engine;

/// <summary>How many bits a render texture keeps per pixel.</summary>
public enum RenderTextureFormat
{
    /// <summary>Eight bits each of alpha, red, green and blue.</summary>
    ARGB32,
}

/// <summary>
/// A texture a camera draws into instead of the screen (its <see cref="Camera.TargetTexture"/>). The engine keeps its
/// size and whether it exists on the graphics device; the host makes the device's copy while it is created, draws
/// the cameras that target it into it and calls <see cref="MarkLost"/> when the device dropped it (a lost context),
/// after which its owner creates it again. Shaders reach it by <see cref="Name"/>.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(string name, int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture \"{name}\" needs a positive size, not {width}x{height}");
        if (depth is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depth), $"render texture \"{name}\": a depth buffer has 0, 16, 24 or 32 bits, not {depth}");
        Name = name ?? string.Empty;
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>Whether the texture exists on the device (created and neither released nor lost since).</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Goes up by one each time the texture is created, so a host can tell when to make its copy again.</summary>
    public int Generation { get; private set; }

    /// <summary>Makes the texture on the device; true when it was made now, false when it already existed.</summary>
    public bool Create()
    {
        if (IsCreated)
            return false;
        IsCreated = true;
        Generation++;
        return true;
    }

    /// <summary>Frees the device's copy; <see cref="Create"/> makes it again.</summary>
    public void Release() => IsCreated = false;

    /// <summary>The device dropped its copy (called by the host); the owner's next check finds it not created.</summary>
    public void MarkLost() => IsCreated = false;

    public override string ToString() => $"{Name} ({Width}x{Height}, {(IsCreated ? "created" : "not created")})";
}

/// <summary>
/// Values every shader of the engine reads by name (a camera's mask transform, a time), set from the game's code;
/// the host hands them to the shaders that declare them.
/// </summary>
public sealed class ShaderGlobals
{
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);

    public int Count => vectors.Count;

    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;

    /// <summary>Goes up by one on every change.</summary>
    public int Version { get; private set; }

    public void SetGlobalVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (vectors.TryGetValue(name, out var old) && old.Equals(value))
            return;
        vectors[name] = value;
        Version++;
    }

    /// <summary>The vector of that name; zero when none was set.</summary>
    public Vector4 GetGlobalVector(string name) => vectors.GetValueOrDefault(name);

    public bool TryGetGlobalVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);

    public void Clear()
    {
        vectors.Clear();
        Version++;
    }
}
