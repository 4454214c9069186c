using Orvandel.Engine;

namespace ZorvClient;

/// <summary>What the campaign camera frames: the map's position, field of view, distance and the focal point's bounds.</summary>
public readonly record struct CampaignMapFrame(Vector3 Position, float Fov, float Offset, Rect Bounds);

/// <summary>A level as the campaign camera asks about it: where its marker stands on the map, a waiting vault, its lock.</summary>
public readonly record struct CampaignCameraLevel(Vector2 MapPosition, bool HasVault, bool IsLocked);

/// <summary>
/// The campaign map's camera: it looks straight along +z at the flat map (the plane z = 0) from the map's distance,
/// pans with one finger with the focal point held inside the map's bounds, glides on after a quick flick (losing
/// <see cref="decelerationRate"/> of its speed per second) and opens on the level the player should look at next:
/// the lowest waiting vault when any level has one, otherwise the furthest open level.
/// </summary>
public class CampaignMapCameraBehavior : Component, ICameraBehavior
{
    const float drag_ray_length = 10000f;

    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float velocityThresholdSqr = 1f;
    public float dragTimeThreshold = 0.05f;

    int lastDragFrameNumber = int.MinValue / 2;
    float consecutiveDragTime;
    Plane panningPlane = new(new Vector3(0f, 0f, 1f), 0f);
    Rect bounds = Rect.MinMaxRect(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);

    public string Id { get; set; } = CameraBehaviorID.CampaignMap;

    public bool Orthographic => false;

    public bool EnableAutoPanning { get; set; }

    public Vector3 FocalPoint { get; private set; }

    /// <summary>The glide velocity, world units per second.</summary>
    public Vector2 Velocity { get; private set; }

    public Rect Bounds => bounds;

    public CameraTransform CameraTransform { get; private set; } = null!;

    /// <summary>The camera that screen positions are projected through; the controller's world camera unless set.</summary>
    public Func<Camera?> ViewCamera { get; set; } = () => CameraControllerComponent.Instance?.WorldCamera;

    /// <summary>The frame counter drags are timed by.</summary>
    public Func<int> FrameCount { get; set; } = () => Time.FrameCount;

    /// <summary>Camera time of this frame.</summary>
    public Func<float> DeltaTime { get; set; } = () => CameraUtilities.DeltaTime;

    public Func<bool> IsDragging { get; set; } = () => CameraControllerComponent.Instance?.IsDragging ?? false;

    public void Activate(ICameraBehavior? previous) => CameraTransform ??= new CameraTransform();

    /// <summary>
    /// Frames a chapter's map: its field of view and distance, the map's position as the first focal point and its
    /// bounds; then opens on the lowest x and y of the levels with a waiting vault, or without one on the highest of
    /// the open levels, clamped into the bounds. No level to look at keeps the map's position.
    /// </summary>
    public void SetData(CampaignMapFrame map, IEnumerable<CampaignCameraLevel> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        CameraTransform ??= new CameraTransform();
        CameraTransform.fieldOfView = map.Fov;
        CameraTransform.FocalDistance = map.Offset;
        FocalPoint = map.Position;
        bounds = map.Bounds;
        Velocity = Vector2.Zero;
        Vector2 vaultMin = new(float.MaxValue, float.MaxValue), openMax = new(-float.MaxValue, -float.MaxValue);
        bool anyVault = false, anyOpen = false;
        foreach (var level in levels)
        {
            if (level.HasVault)
            {
                vaultMin = Vector2.Min(vaultMin, level.MapPosition);
                anyVault = true;
            }

            if (!level.IsLocked)
            {
                openMax = Vector2.Max(openMax, level.MapPosition);
                anyOpen = true;
            }
        }

        if (anyVault || anyOpen)
        {
            var target = anyVault ? vaultMin : openMax;
            TranslateCamera(new Vector2(target.X - FocalPoint.X, target.Y - FocalPoint.Y), 0f);
        }

        UpdatePose();
    }

    /// <summary>
    /// Moves the focal point, held inside the bounds, onto the map's plane; with a time step above 0 the move also
    /// sets the glide velocity (the move over the step, or none when slower than the threshold).
    /// </summary>
    public void TranslateCamera(Vector2 translation, float velocityTimeStep)
    {
        FocalPoint = new Vector3(FloatMath.Clamp(FocalPoint.X + translation.X, bounds.XMin, bounds.XMax),
            FloatMath.Clamp(FocalPoint.Y + translation.Y, bounds.YMin, bounds.YMax), 0f);
        if (velocityTimeStep > 0f)
        {
            var v = CameraUtilities.GetVelocityFromTranslation(new Vector3(translation.X, translation.Y, 0f), velocityThresholdSqr, velocityTimeStep);
            Velocity = new Vector2(v.X, v.Y);
        }
    }

    public void OnDragStart()
    {
        Velocity = Vector2.Zero;
        consecutiveDragTime = 0f;
    }

    /// <summary>The map follows the finger: both screen positions projected onto the map's plane, moved by their difference.</summary>
    public void OnDragUpdate(Vector2 dragScreenPositionStart, Vector2 dragScreenPositionEnd)
    {
        if (ViewCamera() is not { } camera)
        {
            NoteDragFrame();
            return;
        }

        var start = CameraUtilities.ScreenPositionToPointOnPlane(camera, dragScreenPositionStart, panningPlane, drag_ray_length);
        var end = CameraUtilities.ScreenPositionToPointOnPlane(camera, dragScreenPositionEnd, panningPlane, drag_ray_length);
        Drag(new Vector2(start.X - end.X, start.Y - end.Y));
    }

    /// <summary>A drag step already on the map's plane (what <see cref="OnDragUpdate"/> projects a finger's move to).</summary>
    public void Drag(Vector2 translation)
    {
        NoteDragFrame();
        TranslateCamera(translation, DeltaTime());
    }

    /// <summary>
    /// A release keeps the last drag's velocity (a flick) only when that drag came this frame or the one before and
    /// the finger dragged long enough without a pause; otherwise the map stops.
    /// </summary>
    public void OnDragStop()
    {
        if (lastDragFrameNumber + 1 < FrameCount() || consecutiveDragTime < dragTimeThreshold)
            Velocity = Vector2.Zero;
    }

    /// <summary>Times the drag: seconds of drag steps in consecutive frames, restarted after a frame without one.</summary>
    void NoteDragFrame()
    {
        var frame = FrameCount();
        consecutiveDragTime = frame == lastDragFrameNumber + 1 ? consecutiveDragTime + DeltaTime() : 0f;
        lastDragFrameNumber = frame;
    }

    public void OnPinch(float amount)
    {
    }

    /// <summary>The glide while no drag runs, then the pose: the focal point seen from the map's distance along +z.</summary>
    public void UpdateCamera()
    {
        CameraTransform ??= new CameraTransform();
        if (inertia && !IsDragging())
        {
            var dt = DeltaTime();
            Velocity *= MathF.Pow(decelerationRate, dt);
            if (Velocity.LengthSquared >= velocityThresholdSqr)
                TranslateCamera(Velocity * dt, 0f);
        }

        UpdatePose();
    }

    void UpdatePose() => CameraTransform.position = FocalPoint + new Vector3(0f, 0f, -CameraTransform.FocalDistance);
}
