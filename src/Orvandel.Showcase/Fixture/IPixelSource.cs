using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>An image to check, read pixel by pixel (origin top left).</summary>
public interface IPixelSource
{
    int Width { get; }

    int Height { get; }

    Color32 GetPixel(int x, int y);
}

/// <summary>Pixels held in an array, row by row from the top.</summary>
public sealed class PixelArray : IPixelSource
{
    readonly Color32[] pixels;

    public PixelArray(int width, int height, Color32[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}x{height} image");
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Color32 GetPixel(int x, int y) => pixels[y * Width + x];

    public void Fill(RectInt area, Color32 color)
    {
        for (var y = Math.Max(0, area.Y); y < Math.Min(Height, area.Y + area.Height); y++)
        {
            for (var x = Math.Max(0, area.X); x < Math.Min(Width, area.X + area.Width); x++)
                pixels[y * Width + x] = color;
        }
    }
}
