namespace Orvandel.Engine;

/// <summary>A drawn frame's pixels, row by row from the top, as the window shows them.</summary>
public sealed class FramePixels
{
    public FramePixels(int width, int height, Color32[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}x{height} frame");
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Color32[] Pixels { get; }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> from the top.</summary>
    public Color32 At(int x, int y) => Pixels[y * Width + x];
}

/// <summary>
/// Asks the host for the pixels of the next frame it draws (a check reading what the player sees, a screenshot
/// written on the game's own schedule). The host answers after drawing the frame and before presenting it; with
/// nothing drawn (headless) the answer is null. Requests are answered in order, each once.
/// </summary>
public sealed class FrameCapture
{
    readonly List<(string? Path, Action<FramePixels?> Done)> requests = new();

    /// <summary>Whether a request waits for the next frame.</summary>
    public bool Requested => requests.Count > 0;

    /// <summary>
    /// Asks for the next drawn frame's pixels, given to <paramref name="done"/>; with <paramref name="savePath"/> the
    /// host also writes that frame there as a PNG.
    /// </summary>
    public void Request(Action<FramePixels?> done, string? savePath = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        requests.Add((savePath, done));
    }

    /// <summary>The host's side: the paths to write the frame to, then the frame's pixels handed to every waiting request.</summary>
    public IEnumerable<string> PendingSavePaths() => requests.Where(r => r.Path != null).Select(r => r.Path!).ToList();

    public void Deliver(FramePixels? pixels)
    {
        var answered = requests.ToList();
        requests.Clear();
        foreach (var (_, done) in answered)
            done(pixels);
    }
}
