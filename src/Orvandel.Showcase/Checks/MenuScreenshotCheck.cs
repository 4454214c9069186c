using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>
/// "--check-loading-screenshot FILE" and "--check-error-dialog-screenshot FILE" (read by the executable): check a
/// screenshot of start-up's loading screen (its title, its bar and its background) or of start-up's error dialog
/// (its window, its title and its orange first button) where the layouts put them at the picture's size, scaled
/// from the interface's 1920 by 1080 reference as the menu's canvas is.
/// </summary>
public static class MenuScreenshotCheck
{
    public const string LoadingOption = "--check-loading-screenshot";
    public const string ErrorDialogOption = "--check-error-dialog-screenshot";

    static readonly Color32 orange = new(0xF2, 0x8C, 0x1A, 255);

    /// <summary>The option given and its file; none without either.</summary>
    public static (string Option, string Path)? In(IReadOnlyList<string> gameArguments)
    {
        for (var i = 0; i < gameArguments.Count; i++)
        {
            if (gameArguments[i] is LoadingOption or ErrorDialogOption)
                return (gameArguments[i], i + 1 < gameArguments.Count ? gameArguments[i + 1] : "");
        }

        return null;
    }

    public static int Run((string Option, string Path) check, TextWriter output) => check.Option == LoadingOption
        ? ScreenshotCheckCommand.Run(check.Path, output, LoadingProbes, "the loading screen")
        : ScreenshotCheckCommand.Run(check.Path, output, ErrorDialogProbes, "the start-up error dialog");

    /// <summary>The menu canvas's scale at a screen size (width and height matched halfway).</summary>
    public static float Scale(int width, int height) =>
        MathF.Pow(2f, (MathF.Log2(width / 1920f) + MathF.Log2(height / 1080f)) * 0.5f);

    // A rectangle of the layout (centre offset and size in reference units, y up) in picture pixels (y down).
    static RectInt Centred(int width, int height, float x, float y, float w, float h)
    {
        var s = Scale(width, height);
        return new RectInt((int)(width / 2f + (x - w / 2f) * s), (int)(height / 2f - (y + h / 2f) * s), Math.Max(1, (int)(w * s)), Math.Max(1, (int)(h * s)));
    }

    public static List<ScreenshotProbe> LoadingProbes(int width, int height) =>
    [
        new("loading title", Centred(width, height, 0, 80, 900, 90), orange, 60, 150),
        new("loading bar", Centred(width, height, 0, -10, 640, 22), new Color32(0x2B, 0x35, 0x50, 255), 20, 300),
        new("loading background", new RectInt(width / 20, height * 3 / 4, width / 5, height / 10), new Color32(0x14, 0x1A, 0x28, 255), 16, width * height / 200),
    ];

    public static List<ScreenshotProbe> ErrorDialogProbes(int width, int height) =>
    [
        new("error window", Centred(width, height, 0, 0, 720, 320), new Color32(0x3A, 0x24, 0x30, 255), 20, (int)(720 * 320 * Scale(width, height) * Scale(width, height) / 4)),
        new("error title", Centred(width, height, 0, 112, 720, 56), new Color32(0xFF, 0x8C, 0x73, 255), 60, 60),
        new("error first button", Centred(width, height, 0, -110, 720, 80), orange, 40, 300),
    ];
}
