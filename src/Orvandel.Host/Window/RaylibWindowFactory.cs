namespace Orvandel.Host;

/// <summary>Opens the Raylib window.</summary>
public sealed class RaylibWindowFactory : IWindowFactory
{
    public IHostWindow? TryCreate(WindowSettings settings, out string? error)
    {
        try
        {
            return RaylibWindow.TryOpen(settings, out error);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No native window library for this machine (a platform the package does not ship for).
            error = $"the window library could not be loaded: {e.Message}";
            return null;
        }
    }
}
