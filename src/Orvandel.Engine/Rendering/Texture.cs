namespace Orvandel.Engine;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// An image held in memory as RGBA bytes, four per pixel, rows from the top row down (the usual image-file
/// order). Art made in code lives here; the host uploads it to the graphics card and uploads it again whenever
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture \"{name}\" needs a positive size, not {width}x{height}");
        Name = name ?? string.Empty;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top. Call <see cref="Apply"/> after writing to it directly.</summary>
    public byte[] Pixels { get; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Goes up by one on every change, so a host can tell when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Makes a texture from pixels given row by row from the top.</summary>
    public static Texture FromPixels(string name, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        var texture = new Texture(name, width, height);
        if (pixels.Length != width * height)
            throw new ArgumentException($"texture \"{name}\" is {width}x{height} but {pixels.Length} pixels were given", nameof(pixels));
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            texture.Pixels[i * 4] = p.R;
            texture.Pixels[i * 4 + 1] = p.G;
            texture.Pixels[i * 4 + 2] = p.B;
            texture.Pixels[i * 4 + 3] = p.A;
        }

        return texture;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(string name, int width, int height, Color32 color)
    {
        var texture = new Texture(name, width, height);
        texture.Fill(color);
        return texture;
    }

    /// <summary>The pixel at column x, row y counted from the top; transparent black outside the image.</summary>
    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return default;
        var i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets one pixel (row y counted from the top); ignored outside the image.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        var i = (y * Width + x) * 4;
        Pixels[i] = color.R;
        Pixels[i + 1] = color.G;
        Pixels[i + 2] = color.B;
        Pixels[i + 3] = color.A;
        Version++;
    }

    public void Fill(Color32 color)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = color.R;
            Pixels[i + 1] = color.G;
            Pixels[i + 2] = color.B;
            Pixels[i + 3] = color.A;
        }

        Version++;
    }

    /// <summary>Marks the pixels changed after writing to <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    public override string ToString() => $"Texture \"{Name}\" {Width}x{Height}";
}
