namespace Orvandel.Host;

/// <summary>Opens the native window; tests replace it to run the host without a display.</summary>
public interface IWindowFactory
{
    /// <summary>The new window, or null with <paramref name="error"/> saying why none could be opened.</summary>
    IHostWindow? TryCreate(WindowSettings settings, out string? error);
}
