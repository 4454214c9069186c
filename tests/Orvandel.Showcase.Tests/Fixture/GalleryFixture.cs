using Orvandel.Engine;
using Orvandel.Host;
using Orvandel.Showcase;

namespace Orvandel.Showcase.Tests.Fixture;

/// <summary>
/// A headless engine of 640 by 360 whose data folder is a fresh temporary one, with the errors logged while it
/// lives; the gallery tests write their asset files into it. Removes the folder when done.
/// </summary>
public abstract class GalleryFixture : IDisposable
{
    protected readonly string data = Path.Combine(Path.GetTempPath(), "orvandel-gallery-" + Guid.NewGuid().ToString("N"));
    protected readonly GameEngine engine = GameEngine.CreateForTests();
    protected readonly List<string> errors = new();

    protected GalleryFixture()
    {
        Log.MessageLogged += OnLog;
        engine.Device.SetScreenSize(640, 360);
        engine.Application.DataPath = data;
    }

    /// <summary>Writes <paramref name="text"/> as <paramref name="file"/> in the data folder's <paramref name="folder"/>.</summary>
    protected void Write(string folder, string file, string text)
    {
        var path = Path.Combine(data, folder);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, file), text);
    }

    void OnLog(LogEntry entry)
    {
        if (entry.Type == LogType.Error)
            errors.Add(entry.Message);
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        engine.Dispose();
        if (Directory.Exists(data))
            Directory.Delete(data, true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>What every gallery does the same way, whatever it shows.</summary>
public sealed class GalleryTests : GalleryFixture
{
    [Theory]
    [InlineData("effects", "effect gallery: no effects at")]
    [InlineData("models", "model gallery: no models at")]
    public void With_nothing_to_show_it_logs_why_and_its_probes_fail_on_the_bare_backdrop(string kind, string logged)
    {
        Gallery gallery = kind == "effects" ? new EffectGallery() : new ModelGallery();
        gallery.Start(engine);
        var probes = gallery.Probes(engine);

        Assert.Empty(gallery.Placed);
        Assert.Contains(errors, e => e.StartsWith(logged, StringComparison.Ordinal));
        var bare = new PixelArray(640, 360, new Color32[640 * 360]);
        bare.Fill(new RectInt(0, 0, 640, 360), Gallery.BACKGROUND);
        var verdict = ScreenshotCheck.Evaluate(bare, probes);
        Assert.Contains(verdict, r => r.Name == kind && !r.Passed);
        Assert.Contains(verdict, r => r.Name == "backdrop" && r.Passed);
    }
}
