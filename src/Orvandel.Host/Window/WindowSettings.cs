namespace Orvandel.Host;

/// <summary>What a new window should look like.</summary>
public sealed record WindowSettings(string Title, int Width, int Height, bool Resizable = true)
{
    public static WindowSettings From(LaunchOptions options) => new("Orvandel", options.Width, options.Height);
}
