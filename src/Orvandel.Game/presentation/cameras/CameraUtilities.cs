using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>Functions the camera controller and its behaviours share.</summary>
public static class CameraUtilities
{
    const float half_degree_to_radian = 0.008726646f;

    static CameraUtilities()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>Which rooms are objectives (the ones an attack aims at): by default, a room whose type holds an objective in the room rules.</summary>
    public static Func<IRoom, bool> IsObjectiveRoom { get; set; } = null!;

    public static void Reset() => IsObjectiveRoom = IsObjectiveRoomByRules;

    /// <summary>Whether the room rules give the room's type an objective combatant; false for a type the rules lack (or rules not loaded).</summary>
    public static bool IsObjectiveRoomByRules(IRoom room)
    {
        var facade = RoomRulesDataFacade.Instance;
        var row = facade.GetTableIndex(room.TypeId);
        if (row < 0)
            return false;
        // NOTE: a room row naming a stationary combatant without a row is not an objective the camera can aim at.
        return facade.TryIsRoomTypeObjective(row, out var objective, out _) && objective;
    }

    /// <summary>The frame time, scaled by the game's time scale while it is above 0; a paused game still moves the camera on real time.</summary>
    public static float DeltaTime => DeltaTimeFor(Time.TimeScale, Time.DeltaTime, Time.UnscaledDeltaTime);

    public static float DeltaTimeFor(float timeScale, float scaledDeltaTime, float unscaledDeltaTime) =>
        timeScale > 0f ? scaledDeltaTime : unscaledDeltaTime;

    public static float PerspectiveFovAndDistToOrthographicSize(float fov, float dist) => MathF.Tan(fov * half_degree_to_radian) * dist;

    public static float OrthographicSizeAndPerspectiveFovToDist(float size, float fov) => size / MathF.Tan(fov * half_degree_to_radian);

    public static float OrthographicSizeAndPerspectiveDistToFov(float size, float dist) => MathF.Max(MathF.Atan(size / dist) * 114.59156f, 1f);

    /// <summary>
    /// The pose that shows <paramref name="rect"/> (world x and y on the fortress wall, z = 0) whole and centred, seen
    /// straight on from -z with the vertical field of view <paramref name="fieldOfView"/> (degrees) on a view of
    /// <paramref name="aspect"/>: the eye as near as lets the rectangle fit both ways.
    /// </summary>
    public static CameraTransform FramingPose(Rect rect, float fieldOfView, float aspect)
    {
        var t = MathF.Tan(fieldOfView * half_degree_to_radian);
        var distance = MathF.Max(MathF.Abs(rect.Height) * 0.5f / t, MathF.Abs(rect.Width) * 0.5f / (t * aspect));
        var centre = rect.Center;
        return new CameraTransform
        {
            position = new Vector3(centre.X, centre.Y, -distance),
            rotation = Quaternion.Identity,
            fieldOfView = fieldOfView,
            FocalDistance = distance,
        };
    }

    /// <summary>
    /// Where the camera ray through <paramref name="screenPos"/> meets <paramref name="plane"/> within
    /// <paramref name="maxDistance"/>; otherwise the point <paramref name="maxDistance"/> along the ray, projected
    /// onto the plane, so a ray that runs parallel to the plane or away from it still gives a point on the plane.
    /// </summary>
    public static Vector3 ScreenPositionToPointOnPlane(Camera camera, Vector2 screenPos, Plane plane, float maxDistance)
    {
        var ray = camera.ScreenPointToRay(new Vector3(screenPos.X, screenPos.Y, 0f));
        return RayToPointOnPlane(ray, plane, maxDistance);
    }

    public static Vector3 RayToPointOnPlane(Ray ray, Plane plane, float maxDistance)
    {
        if (plane.Raycast(ray, out var enter) && enter <= maxDistance)
            return ray.GetPoint(enter);
        return plane.ClosestPointOnPlane(ray.GetPoint(maxDistance));
    }

    /// <summary>A finger within the border fraction of a screen edge pans towards that edge; zero elsewhere.</summary>
    public static Vector2 ScreenPositionToPanningDirection(Vector2 screenPos, Vector2 normalizedPanningBorder, float screenWidth, float screenHeight)
    {
        var ux = screenPos.X / screenWidth - 0.5f;
        var uy = screenPos.Y / screenHeight - 0.5f;
        var x = normalizedPanningBorder.X > 0.5f - MathF.Abs(ux) ? MathF.Sign(ux) : 0f;
        var y = normalizedPanningBorder.Y > 0.5f - MathF.Abs(uy) ? MathF.Sign(uy) : 0f;
        var d = new Vector2(x, y);
        return d.LengthSquared > 0f ? d.Normalized : d;
    }

    /// <summary>The world position of the live grid's top-right cell (its lower left corner); the origin without a grid.</summary>
    public static Vector3 GridTopRightCell()
    {
        if (ZorvCore.FortressMap.Grid.Instance is not { } grid || grid.Width <= 0 || grid.Height <= 0)
            return Vector3.Zero;
        return GridSpaceConvertor.ToWorldSpacePosition(new XnaGeometry.Int2(grid.Width - 1, grid.Height - 1), 0);
    }

    /// <summary>The box from (-borderBL, 0) to the live grid's top-right cell plus borderTR.</summary>
    public static Bounds GetWorldLevelBounds(Vector2 borderBL, Vector2 borderTR) => GetWorldLevelBounds(borderBL, borderTR, GridTopRightCell());

    /// <summary>The box from (-borderBL, 0) to <paramref name="topRight"/> (the world position of the grid's top-right cell) plus borderTR.</summary>
    public static Bounds GetWorldLevelBounds(Vector2 borderBL, Vector2 borderTR, Vector3 topRight)
    {
        var min = new Vector3(-borderBL.X, -borderBL.Y, 0f);
        var max = new Vector3(topRight.X + borderTR.X, topRight.Y + borderTR.Y, 0f);
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>The velocity of a translation over a frame, zero when it is not above the threshold (or the frame has no time).</summary>
    public static Vector3 GetVelocityFromTranslation(Vector3 translation, float thresholdSqr, float deltaTime)
    {
        if (deltaTime <= 0f)
            return Vector3.Zero;
        var v = translation / deltaTime;
        return v.LengthSquared > thresholdSqr ? v : Vector3.Zero;
    }

    /// <summary>(x, y, 0) of the centre of the first objective room in placement order; zero when there is none.</summary>
    public static Vector3 GetFirstObjectivePosition()
    {
        var register = RoomPlacementRegister.Instance;
        if (register == null)
            return Vector3.Zero;
        foreach (var room in register.Enumerator)
        {
            if (room != null && IsObjectiveRoom(room))
                return new Vector3(room.CentrePoint.x, room.CentrePoint.y, 0f);
        }

        return Vector3.Zero;
    }

    /// <summary>Adds the centre of every objective room to <paramref name="sum"/> and counts them.</summary>
    public static void GetAllObjectivePositions(ref Vector3 sum, ref int count)
    {
        var register = RoomPlacementRegister.Instance;
        if (register == null)
            return;
        foreach (var room in register.Enumerator)
        {
            if (room == null || !IsObjectiveRoom(room))
                continue;
            sum += new Vector3(room.CentrePoint.x, room.CentrePoint.y, room.CentrePoint.z);
            count++;
        }
    }
}
