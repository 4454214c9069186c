namespace Orvandel.Host;

/// <summary>Opens the Raylib window.</summary>
public sealed class RaylibWindowFactory : IWindowFactory
{
    public IHostWindow? TryCreate(WindowSettings settings, out string? error) => RaylibWindow.TryOpen(settings, out error);
}
