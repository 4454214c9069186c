using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>
/// What the asset galleries share: the name filter, the list of what was placed, the backdrop colour, and the
/// screenshot probes common to all of them (something shown, the backdrop along the top), worked out by starting
/// the gallery in a headless engine of the image's size.
/// </summary>
public abstract class Gallery : IGameEntry
{
    public static readonly Color BACKGROUND = new(0.102f, 0.122f, 0.2f);

    readonly string? filter;

    /// <param name="filter">Only assets whose name contains this text (all when null or empty).</param>
    protected Gallery(string? filter)
    {
        this.filter = string.IsNullOrWhiteSpace(filter) ? null : filter;
    }

    public abstract string Name { get; }

    /// <summary>What was placed, in the order laid out.</summary>
    public List<GameObject> Placed { get; } = new();

    public abstract void Start(GameEngine engine);

    /// <summary>The probes for this gallery, started in <paramref name="engine"/>.</summary>
    public abstract List<ScreenshotProbe> Probes(GameEngine engine);

    /// <summary>Whether an asset of this name is shown under the filter.</summary>
    protected bool Shows(string name) => filter == null || name.Contains(filter, StringComparison.Ordinal);

    /// <summary>Starts <paramref name="gallery"/> in a headless engine of the given size and returns its probes.</summary>
    protected static List<ScreenshotProbe> ProbesAt(Gallery gallery, int width, int height)
    {
        var device = new DeviceInfo();
        device.SetScreenSize(width, height);
        using var engine = new GameEngine(new FakeClock(), new EngineOptions { Device = device });
        gallery.Start(engine);
        return gallery.Probes(engine);
    }

    /// <summary>The gallery's camera in <paramref name="engine"/>; throws when the gallery is not running there.</summary>
    protected static Camera FindCamera(GameEngine engine, string cameraName) =>
        engine.ActiveScene.Find(cameraName)?.GetComponent<Camera>() ?? throw new InvalidOperationException("the gallery is not running in this engine");

    /// <summary>
    /// Ends a probe list: when no asset got a probe, one that cannot pass (named <paramref name="nothingShown"/>), so
    /// an empty gallery fails; then the backdrop along the top, so a picture filling the screen fails too.
    /// </summary>
    protected static List<ScreenshotProbe> WithCommonProbes(List<ScreenshotProbe> probes, string nothingShown, int width)
    {
        var backdrop = (Color32)BACKGROUND;
        if (probes.Count == 0)
            probes.Add(new ScreenshotProbe(nothingShown, new RectInt(0, 0, 0, 0), backdrop, 12, 1, Unlike: true));
        probes.Add(new ScreenshotProbe("backdrop", new RectInt(width / 4, 2, width / 2, 4), backdrop, 12, width / 2 * 4 * 9 / 10));
        return probes;
    }
}
