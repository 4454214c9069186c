using Orvandel.Engine;
using Vector2 = Orvandel.Engine.Vector2;

namespace ZorvClient;

/// <summary>
/// Holds back the camera's edge panning during a build-mode drag that began inside the screen's panning border (a
/// card pulled out of the deck at the screen's edge, say): the drag's event turns panning on, this turns it off again
/// until the pointer has once been over the field, outside the border; from then on a pointer moved into the border
/// pans as usual. The gates themselves stay the camera event handler's, so a tutorial's lock still wins.
/// </summary>
public sealed class BuildModeAutoPanGate
{
    /// <summary>The border used when the active camera behaviour names none: a tenth of the screen on each side.</summary>
    public static readonly Vector2 DefaultBorder = new(0.1f, 0.1f);

    bool holding;

    /// <summary>Edge panning is held back for the drag going on.</summary>
    public bool Holding => holding;

    /// <summary>A drag began with the pointer at <paramref name="pointer"/> (screen pixels).</summary>
    public void Begin(Vector2 pointer)
    {
        holding = InBorder(pointer);
        if (holding)
            CameraEventHandlerComponent.Instance?.SetInteraction(false, false, false);
    }

    /// <summary>The pointer moved during the drag: once it is outside the border, panning is let on.</summary>
    public void Step(Vector2 pointer)
    {
        if (!holding || InBorder(pointer))
            return;
        holding = false;
        CameraEventHandlerComponent.Instance?.SetInteraction(true, false, false);
    }

    /// <summary>Whether the screen point lies in the active camera's panning border.</summary>
    public static bool InBorder(Vector2 pointer)
    {
        if (Camera.Main is not { } camera || camera.PixelWidth <= 0 || camera.PixelHeight <= 0)
            return false;
        var border = CameraControllerComponent.Instance?.ActiveCameraBehavior is PanZoomCameraBehavior panZoom ? panZoom.panningScreenBorder : DefaultBorder;
        return CameraUtilities.ScreenPositionToPanningDirection(pointer, border, camera.PixelWidth, camera.PixelHeight).LengthSquared > 0f;
    }
}
