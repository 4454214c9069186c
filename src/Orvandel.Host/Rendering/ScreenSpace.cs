using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// Conversions between the engine's screen (pixels, origin lower left, y up) and the window's (origin top left,
/// y down), and from the world through a camera pass to window pixels.
/// </summary>
public static class ScreenSpace
{
    /// <summary>An engine screen rectangle as a window rectangle (its top-left corner and size).</summary>
    public static Rect ToWindowRect(Rect screen, int screenHeight) =>
        new(screen.XMin, screenHeight - screen.YMax, screen.XMax - screen.XMin, screen.YMax - screen.YMin);

    /// <summary>
    /// Where a world point lands in the window through a pass's view and projection drawn into
    /// <paramref name="pixelRect"/> (engine screen pixels). False when the point is behind the camera.
    /// </summary>
    public static bool TryWorldToWindow(in Matrix4x4 view, in Matrix4x4 projection, Rect pixelRect, int screenHeight, Vector3 world, out Vector2 window)
    {
        var clip = projection * (view * new Vector4(world.X, world.Y, world.Z, 1f));
        if (!(clip.W > 1e-6f))
        {
            window = default;
            return false;
        }

        var x = pixelRect.XMin + (clip.X / clip.W * 0.5f + 0.5f) * pixelRect.Width;
        var y = pixelRect.YMin + (clip.Y / clip.W * 0.5f + 0.5f) * pixelRect.Height;
        window = new Vector2(x, screenHeight - y);
        return true;
    }

    /// <summary>
    /// How world text shows on screen: the window position of its anchor, the pixel height of one line (the
    /// projected length of <paramref name="lineUp"/>, the world vector from the anchor to one line height up)
    /// and the clockwise rotation, in degrees, that turns the screen's up onto that projected vector.
    /// False when the anchor is behind the camera or the text shows edge-on.
    /// </summary>
    public static bool TryPlaceWorldText(in Matrix4x4 view, in Matrix4x4 projection, Rect pixelRect, int screenHeight,
        Vector3 anchor, Vector3 lineUp, out Vector2 position, out float pixelHeight, out float rotationDegrees)
    {
        pixelHeight = rotationDegrees = 0f;
        if (!TryWorldToWindow(view, projection, pixelRect, screenHeight, anchor, out position)
            || !TryWorldToWindow(view, projection, pixelRect, screenHeight, anchor + lineUp, out var top))
            return false;

        var d = top - position;
        pixelHeight = d.Length;
        if (pixelHeight < 0.5f)
            return false;
        rotationDegrees = MathF.Atan2(d.X, -d.Y) * FloatMath.RAD_TO_DEG;
        return true;
    }

    /// <summary>
    /// The pixel rectangle of a texture (top-left origin, as the texture stores its rows) shown by a UV
    /// rectangle (0..1, origin lower left).
    /// </summary>
    public static Rect TextureSourceRect(Rect uv, int width, int height) =>
        new(uv.XMin * width, (1f - uv.YMax) * height, uv.Width * width, uv.Height * height);

    /// <summary>The largest rectangle of the given aspect (width over height) centred inside <paramref name="box"/>.</summary>
    public static Rect FitInside(Rect box, float aspect)
    {
        if (!(aspect > 0f) || box.Width <= 0f || box.Height <= 0f)
            return box;
        var width = box.Width;
        var height = width / aspect;
        if (height > box.Height)
        {
            height = box.Height;
            width = height * aspect;
        }

        return new Rect(box.X + (box.Width - width) * 0.5f, box.Y + (box.Height - height) * 0.5f, width, height);
    }
}
