namespace Orvandel.Engine;

/// <summary>What one camera draws this frame: its viewport, matrices, clearing and the renderers it sees.</summary>
public sealed class CameraPass
{
    internal readonly List<Renderer> items = new();

    public Camera Camera { get; internal set; } = null!;

    /// <summary>The render texture drawn into; null for the screen.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>Screen pixels, origin lower left.</summary>
    public Rect PixelRect { get; internal set; }

    public Matrix4x4 View { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    public CameraClearMode ClearMode { get; internal set; }

    public Color BackgroundColor { get; internal set; }

    /// <summary>Renderers on layers the camera sees, in rising sorting order, then hierarchy order.</summary>
    public IReadOnlyList<Renderer> Items => items;
}
