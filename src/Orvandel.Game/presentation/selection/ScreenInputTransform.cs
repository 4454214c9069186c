using Orvandel.Engine;
using ZorvCore;
using CoreConvertor = ZorvCore.FortressMap.GridSpaceConvertor;

namespace ZorvClient;

/// <summary>Screen positions to fortress world points, grid cells and navigation nodes, through the main camera.</summary>
public static class ScreenInputTransform
{
    /// <summary>The physics layer of the fortress's navigation surfaces.</summary>
    public const int NavigationLayer = 8;

    static readonly Plane fortress_plane = new(new Vector3(0f, 0f, -1f), 0f);

    /// <summary>
    /// The point where the main camera's ray through <paramref name="screenPosition"/> meets the fortress plane
    /// (z = 0) in front of the camera. False, with the zero point, when there is no camera or the ray runs parallel
    /// to the plane or away from it: such a touch has no world point.
    /// </summary>
    public static bool TryGetTouchWorldPosition(Vector2 screenPosition, out Vector3 world) =>
        TryGetTouchWorldPosition(Camera.Main, screenPosition, out world);

    public static bool TryGetTouchWorldPosition(Camera? camera, Vector2 screenPosition, out Vector3 world)
    {
        world = Vector3.Zero;
        if (camera == null)
            return false;
        var ray = camera.ScreenPointToRay(new Vector3(screenPosition.X, screenPosition.Y, 0f));
        if (!fortress_plane.Raycast(ray, out var enter) || !(enter >= 0f) || float.IsInfinity(enter))
            return false;
        world = ray.GetPoint(enter);
        return true;
    }

    /// <summary>The fortress grid cell under <paramref name="screenPosition"/>; false when the touch has no world point.</summary>
    public static bool TryGetTouchGridPosition(Vector2 screenPosition, out XnaGeometry.Int2 cell)
    {
        cell = default;
        if (!TryGetTouchWorldPosition(screenPosition, out var world))
            return false;
        cell = CoreConvertor.FromNavNodeSpace(new XnaGeometry.Vector2(world.X * 0.25f, world.Y * 0.25f));
        return true;
    }

    /// <summary>
    /// The closest navigable node to the fortress point under <paramref name="screenPosition"/> (the point rounded
    /// to whole units, ties to even); false with the zero position when the touch has no world point.
    /// </summary>
    public static bool GetClosestNavigableNodeFromScreen(Vector3 screenPosition, out XnaGeometry.Int3 navigationPosition)
    {
        navigationPosition = default;
        if (!TryGetTouchWorldPosition(new Vector2(screenPosition.X, screenPosition.Y), out var world))
            return false;
        var rounded = new XnaGeometry.Int3((int)MathF.Round(world.X, MidpointRounding.ToEven), (int)MathF.Round(world.Y, MidpointRounding.ToEven), (int)MathF.Round(world.Z, MidpointRounding.ToEven));
        navigationPosition = AStarInterface.GetClosestNavigableNodePosition(rounded);
        return true;
    }
}
