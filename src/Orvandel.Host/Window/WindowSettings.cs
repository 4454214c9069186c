namespace Orvandel.Host;

/// <summary>What a new window should look like; <paramref name="Uncapped"/> turns vertical sync off so that frames are not held to the display.</summary>
public sealed record WindowSettings(string Title, int Width, int Height, bool Resizable = true, bool Uncapped = false, bool CpuWorld = false)
{
    public static WindowSettings From(LaunchOptions options) => new("Orvandel", options.Width, options.Height, Uncapped: options.Uncapped, CpuWorld: options.CpuWorld);
}
