using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// The game's title art, drawn in code: a dusk sky over a fortress's walls and towers on a hill. The boot screen
/// shows it blurred behind its title; it is small and stretched to the window, so the blur hides the scale.
/// </summary>
public static class TitleArt
{
    public const int Width = 320;
    public const int Height = 180;
    public const string SharpName = "TitleArt";
    public const string BlurredName = "TitleArtBlurred";

    static readonly Color32 skyTop = new(20, 26, 52), skyLow = new(214, 122, 58), hill = new(28, 30, 40), walls = new(12, 14, 22), window = new(242, 180, 80);

    /// <summary>The art, sharp.</summary>
    public static Texture Make()
    {
        var pixels = new Color32[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            var sky = Lerp(skyTop, skyLow, y / (float)(Height - 1));
            for (var x = 0; x < Width; x++)
                pixels[y * Width + x] = Ground(x, y) ? hill : Fortress(x, y) is { } c ? c : sky;
        }

        return Texture.FromPixels(SharpName, Width, Height, pixels);
    }

    /// <summary>The blur radius the boot screen shows the art under.</summary>
    public const int DefaultBlurRadius = 4;

    // The art and its blur are fixed, so the usual blur is worked out once per process and copied into each texture
    // (every engine gets a texture of its own).
    static readonly Lazy<byte[]> defaultBlur = new(() => Blur(DefaultBlurRadius), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Begins working out the usual blur on a worker thread, so that the boot screen of the first frame finds it
    /// ready instead of blurring while the player waits; <see cref="MakeBlurred"/> takes it (or waits for the rest).
    /// </summary>
    public static Task PrepareBlur() => Task.Run(static () => defaultBlur.Value);

    /// <summary>The art under a box blur of <paramref name="radius"/> pixels, horizontally then vertically.</summary>
    public static Texture MakeBlurred(int radius = DefaultBlurRadius)
    {
        var blurred = new Texture(BlurredName, Width, Height);
        (radius == DefaultBlurRadius ? defaultBlur.Value : Blur(radius)).CopyTo(blurred.Pixels, 0);
        blurred.Apply();
        return blurred;
    }

    static byte[] Blur(int radius)
    {
        var sharp = Make();
        var pass = new byte[sharp.Pixels.Length];
        var result = new byte[sharp.Pixels.Length];
        BoxBlur(sharp.Pixels, pass, radius, 4, Width * 4, Width, Height);
        BoxBlur(pass, result, radius, Width * 4, 4, Height, Width);
        return result;
    }

    // Averages each channel over the up to 2r+1 neighbours along one axis (fewer at the ends of a line): step between
    // neighbours, stride between lines. The window's sum slides along the line, one neighbour in and one out per pixel.
    static void BoxBlur(byte[] source, byte[] target, int radius, int step, int stride, int length, int lines)
    {
        for (var line = 0; line < lines; line++)
        {
            var start = line * stride;
            for (var channel = 0; channel < 4; channel++)
            {
                var at = start + channel;
                int sum = 0, count = 0;
                for (var k = 0; k <= Math.Min(length - 1, radius); k++)
                {
                    sum += source[at + k * step];
                    count++;
                }

                for (var i = 0; i < length; i++)
                {
                    target[at + i * step] = (byte)(sum / count);
                    var entering = i + radius + 1;
                    if (entering < length)
                    {
                        sum += source[at + entering * step];
                        count++;
                    }

                    var leaving = i - radius;
                    if (leaving >= 0)
                    {
                        sum -= source[at + leaving * step];
                        count--;
                    }
                }
            }
        }
    }

    static bool Ground(int x, int y)
    {
        var top = Height - 38 + (int)(10 * MathF.Cos((x - Width / 2f) / Width * MathF.PI));
        return y >= top + 12;
    }

    // The walls with battlements, two towers and a keep, and a few lit windows.
    static Color32? Fortress(int x, int y)
    {
        const int left = 90, right = 230, wallTop = 112;
        var inTower = (x is >= 80 and < 104 || x is >= 216 && x < 240) && y >= 88;
        var inKeep = x is >= 145 and < 175 && y >= 70;
        var inWall = x is >= left and < right && y >= wallTop;
        var merlon = (x / 6 % 2 == 0) && ((inWall && y >= wallTop - 6) || (x is >= 80 and < 104 || x is >= 216 && x < 240) && y >= 82 || inKeep && y >= 64);
        if (!(inTower || inKeep || inWall || merlon))
            return null;
        var lit = (x is >= 156 and < 164 && y is >= 84 and < 94) || (x is >= 89 and < 95 || x is >= 225 and < 231) && y is >= 100 and < 108;
        return lit ? window : walls;
    }

    static Color32 Lerp(Color32 a, Color32 b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
}
