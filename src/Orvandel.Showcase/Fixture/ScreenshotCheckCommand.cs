using Orvandel.Engine;
using Orvandel.Host;
using Raylib_cs;

namespace Orvandel.Showcase;

/// <summary>
/// "--check-screenshot FILE": reads a PNG of the fixture scene (or, with "--model-gallery" or "--effect-gallery", of that gallery) and
/// says, probe by probe, whether it shows what it should.
/// </summary>
public static class ScreenshotCheckCommand
{
    public static int Run(string path, TextWriter output, bool modelGallery = false, bool effectGallery = false, bool uiGallery = false, bool widgetGallery = false) =>
        widgetGallery ? Run(path, output, WidgetGallery.Probes, "the widget gallery")
        : uiGallery ? Run(path, output, UiGallery.Probes, "the interface gallery")
        : modelGallery ? Run(path, output, ModelGallery.Probes, "the model gallery")
        : effectGallery ? Run(path, output, EffectGallery.Probes, "the effect gallery")
        : Run(path, output, FixtureScene.Probes, "the fixture scene");

    /// <summary>The same for any picture: <paramref name="probes"/> gives what an image of its size must show.</summary>
    public static int Run(string path, TextWriter output, Func<int, int, List<ScreenshotProbe>> probes, string what)
    {
        ArgumentNullException.ThrowIfNull(probes);
        var image = Load(path, out var error);
        if (image == null)
        {
            output.WriteLine($"FAIL {path}: {error}");
            return ExitCodes.FAILURE;
        }

        var results = ScreenshotCheck.Evaluate(image, probes(image.Width, image.Height));
        foreach (var r in results)
            output.WriteLine($"{(r.Passed ? "ok  " : "FAIL")} {r.Name}: {r.Detail}");

        var failed = results.Count(r => !r.Passed);
        output.WriteLine(failed == 0 ? $"{path}: {what} is drawn as expected" : $"{path}: {failed} of {results.Count} checks failed");
        return failed == 0 ? ExitCodes.OK : ExitCodes.FAILURE;
    }

    /// <summary>
    /// Checks a screenshot against the probes of a probe file (<see cref="ScreenshotProbeFile"/>); a probe file that
    /// cannot be read or holds no probes fails the check with the reason.
    /// </summary>
    public static int RunWithProbeFile(string path, string probesPath, TextWriter output)
    {
        var probes = ScreenshotProbeFile.Read(probesPath, out var probeError);
        if (probes == null)
        {
            output.WriteLine($"FAIL {probesPath}: {probeError}");
            return ExitCodes.FAILURE;
        }

        var image = Load(path, out var error);
        if (image == null)
        {
            output.WriteLine($"FAIL {path}: {error}");
            return ExitCodes.FAILURE;
        }

        var results = ScreenshotCheck.Evaluate(image, probes);
        foreach (var r in results)
            output.WriteLine($"{(r.Passed ? "ok  " : "FAIL")} {r.Name}: {r.Detail}");
        var failed = results.Count(r => !r.Passed);
        output.WriteLine(failed == 0 ? $"{path}: drawn as the probes expect" : $"{path}: {failed} of {results.Count} checks failed");
        return failed == 0 ? ExitCodes.OK : ExitCodes.FAILURE;
    }

    /// <summary>The image's pixels, or null with the reason. Reading an image needs no window.</summary>
    static unsafe PixelArray? Load(string path, out string? error)
    {
        if (!File.Exists(path))
        {
            error = "no such file";
            return null;
        }

        Image image;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            image = Raylib.LoadImage(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"the image library could not be loaded: {e.Message}";
            return null;
        }

        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            error = "not an image that can be read (a PNG is expected)";
            return null;
        }

        try
        {
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var pixels = new Color32[image.Width * image.Height];
                for (var i = 0; i < pixels.Length; i++)
                    pixels[i] = new Color32(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
                error = null;
                return new PixelArray(image.Width, image.Height, pixels);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
