/*
 * Turns an image and a list of probes into pass or fail results, each with a detail to read.
 * Evaluate puts the flatness result first, then one result per probe in the order given. A failed
 * check is a result like the others and does not stop those after it.
 */
using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>One line of a screenshot check's verdict.</summary>
public readonly record struct ProbeResult(string Name, bool Passed, string Detail);

/// <summary>Checks a picture against probes: first that it is a picture at all (not one flat colour), then each probe.</summary>
public static class ScreenshotCheck
{
    public static List<ProbeResult> Evaluate(IPixelSource image, IReadOnlyList<ScreenshotProbe> probes)
    {
        var results = new List<ProbeResult> { CheckNotFlat(image) };
        foreach (var probe in probes)
            results.Add(CheckProbe(image, probe));
        return results;
    }

    static ProbeResult CheckNotFlat(IPixelSource image)
    {
        // Needs an image of at least 1x1. The scan ends at the first pixel that differs from this
        // one.
        var first = image.GetPixel(0, 0);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (image.GetPixel(x, y) != first)
                    return new ProbeResult("picture", true, $"{image.Width}x{image.Height}, more than one colour");
            }
        }

        return new ProbeResult("picture", false, $"{image.Width}x{image.Height} of one flat colour {Hex(first)}");
    }

    static ProbeResult CheckProbe(IPixelSource image, ScreenshotProbe probe)
    {
        var a = probe.Area;
        // Clipped to the image, ends exclusive: X -5 with width 20 counts columns 0 to 14.
        // MinimumPixels is not scaled down to match.
        var x0 = Math.Max(0, a.X);
        var y0 = Math.Max(0, a.Y);
        var x1 = Math.Min(image.Width, a.X + a.Width);
        var y1 = Math.Min(image.Height, a.Y + a.Height);
        // A zero-size area also ends here, which is how the galleries' "nothing shown" probe fails
        // whatever the picture holds.
        if (x0 >= x1 || y0 >= y1)
            return new ProbeResult(probe.Name, false, $"{a} is outside the {image.Width}x{image.Height} image");

        var matching = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (probe.Matches(image.GetPixel(x, y)))
                    matching++;
            }
        }

        var passed = matching >= probe.MinimumPixels;
        // For a single pixel the colour found tells more than a count of 0 or 1.
        if (a.Width == 1 && a.Height == 1)
        {
            var seen = image.GetPixel(x0, y0);
            return new ProbeResult(probe.Name, passed, $"{a} is {Hex(seen)}, expected {Hex(probe.Expected)} ±{probe.Tolerance}");
        }

        return new ProbeResult(probe.Name, passed,
            $"{a} has {matching} pixels {(probe.Unlike ? "unlike" : "near")} {Hex(probe.Expected)}, expected at least {probe.MinimumPixels}");
    }

    public static string Hex(Color32 c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
}
