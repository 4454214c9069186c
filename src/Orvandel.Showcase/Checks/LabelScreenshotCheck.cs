using BrenkCommon.Client;
using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>
/// "--check-label-screenshot FILE" (read by the executable): checks a screenshot of the game, as the CI smoke run
/// takes it in the fortress view: a picture (not one flat colour) with the game-mode label's text drawn in its line
/// at the top left. What else the view draws is left open, so the check holds as the view fills up.
/// </summary>
public static class LabelScreenshotCheck
{
    public const string Option = "--check-label-screenshot";

    // NOTE: anti-aliased white text on whatever is behind it; a label line holds well over a thousand such pixels,
    // a blank or missing label none.
    const int minimum_text_pixels = 150;

    /// <summary>The file named after the option; absent without the option.</summary>
    public static string? PathIn(IReadOnlyList<string> gameArguments)
    {
        for (var i = 0; i < gameArguments.Count; i++)
        {
            if (gameArguments[i] == Option)
                return i + 1 < gameArguments.Count ? gameArguments[i + 1] : "";
            if (gameArguments[i].StartsWith(Option + "=", StringComparison.Ordinal))
                return gameArguments[i][(Option.Length + 1)..];
        }

        return null;
    }

    public static int Run(string path, TextWriter output) =>
        ScreenshotCheckCommand.Run(path, output, Probes, "the game-mode label");

    /// <summary>What a screenshot of <paramref name="width"/> by <paramref name="height"/> pixels must show.</summary>
    public static List<ScreenshotProbe> Probes(int width, int height)
    {
        var margin = (int)GameModeStateLabel.MarginPixels;
        var line = (int)GameModeStateLabel.LineHeightPixels;
        var area = new RectInt(margin, margin / 2, Math.Max(1, Math.Min(width - 2 * margin, 640)), line + margin);
        return [new ScreenshotProbe("game-mode label text", area, new Color32(255, 255, 255, 255), 60, minimum_text_pixels)];
    }
}
