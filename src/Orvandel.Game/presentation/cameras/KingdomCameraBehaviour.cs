using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The kingdom map's free camera: drag the view over the map's ground (the x/z plane at y = 0, seen from above), fling
/// it with inertia, pinch or wheel between a near and a far pose with elastic limits. The map tells it where to look
/// (<see cref="CameraSetFocalPoint"/>), where the focal point may go (<see cref="CameraSetBounds"/>) and when drags
/// must not move it (<see cref="CameraLockPosition"/>).
/// </summary>
public class KingdomCameraBehaviour : Component, ICameraBehavior
{
    const float drag_ray_length = 10000f;

    /// <summary>Physics layer of the map's ground, which the camera centres on when it takes over from another.</summary>
    public const int GroundLayer = 8;

    // Interpolant 0 is the far pose (a wide stretch of the map), 1 the near one (a fortress and its neighbours).
    public CameraTransform minZoom = new() { position = new Vector3(0f, 90f, -55f), fieldOfView = 40f };
    public CameraTransform maxZoom = new() { position = new Vector3(0f, 28f, -20f), fieldOfView = 40f };
    public float minZoomSlack = 0.15f;
    public float maxZoomSlack = 0.15f;
    public float pinchZoomMultiplier = 1f;
    public float pinchZoomLimits = 0.1f;
    public float velocityThresholdSqr = 7f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;

    Bounds levelBounds = new(Vector3.Zero, new Vector3(float.MaxValue, 0f, float.MaxValue));
    int lastDragFrameNumber = int.MinValue / 2;
    float currentZoomInterpolant = 0.5f;
    Plane panningPlane = new(Vector3.Up, 0f);
    bool lockCamera;
    readonly Action<Vector3> setFocalPoint;
    readonly Action<Bounds> setBounds;
    readonly Action<bool> lockPosition;
    bool listening;

    public KingdomCameraBehaviour()
    {
        setFocalPoint = SetFocalPoint;
        setBounds = SetBounds;
        lockPosition = LockPosition;
    }

    public string Id { get; set; } = CameraBehaviorID.Kingdoms;

    public bool Orthographic => false;

    public bool EnableAutoPanning { get; set; }

    public Vector3 FocalPoint { get; private set; }

    public Vector3 Velocity { get; set; }

    public CameraTransform CameraTransform { get; private set; } = null!;

    public float CurrentZoomInterpolant => currentZoomInterpolant;

    public Bounds LevelBounds => levelBounds;

    public bool IsLocked => lockCamera;

    /// <summary>The camera that screen positions are projected through; the controller's world camera unless set.</summary>
    public Func<Camera?> ViewCamera { get; set; } = () => CameraControllerComponent.Instance?.WorldCamera;

    /// <summary>The frame counter drags are timed by.</summary>
    public Func<int> FrameCount { get; set; } = () => Time.FrameCount;

    /// <summary>Camera time of this frame.</summary>
    public Func<float> DeltaTime { get; set; } = () => CameraUtilities.DeltaTime;

    public Func<bool> IsDragging { get; set; } = () => CameraControllerComponent.Instance?.IsDragging ?? false;

    public Func<bool> IsPinching { get; set; } = () => CameraControllerComponent.Instance?.IsPinching ?? false;

    /// <summary>
    /// The point on the ground under the screen's centre, or null; what the camera takes as its focal point when it
    /// takes over from another behaviour.
    /// </summary>
    public Func<Vector3?> GroundUnderScreenCentre { get; set; } = null!;

    protected override void OnCreated()
    {
        GroundUnderScreenCentre ??= CentreOnGround;
        StartListening();
    }

    protected override void OnDestroyed() => StopListening();

    /// <summary>Hears the three camera events of the map (done when the component is created).</summary>
    public void StartListening()
    {
        if (listening)
            return;
        listening = true;
        CameraSetFocalPoint.AddListener(setFocalPoint);
        CameraSetBounds.AddListener(setBounds);
        CameraLockPosition.AddListener(lockPosition);
    }

    public void StopListening()
    {
        if (!listening)
            return;
        listening = false;
        CameraSetFocalPoint.RemoveListener(setFocalPoint);
        CameraSetBounds.RemoveListener(setBounds);
        CameraLockPosition.RemoveListener(lockPosition);
    }

    public void SetFocalPoint(Vector3 point) => FocalPoint = point;

    public void SetBounds(Bounds bounds) => levelBounds = bounds;

    public void LockPosition(bool locked) => lockCamera = locked;

    public void Activate(ICameraBehavior? previous)
    {
        CameraTransform ??= new CameraTransform();
        panningPlane = new Plane(Vector3.Up, 0f);
        if (previous == null)
        {
            FocalPoint = Vector3.Zero;
        }
        else if ((GroundUnderScreenCentre ?? CentreOnGround)() is { } centre)
        {
            FocalPoint = centre;
        }

        UpdateCamera();
    }

    Vector3? CentreOnGround()
    {
        if (ViewCamera() is not { } camera)
            return null;
        var rect = camera.PixelRect;
        var ray = camera.ScreenPointToRay(new Vector3((int)(rect.Width / 2), (int)(rect.Height / 2), 0f));
        return panningPlane.Raycast(ray, out var enter) && enter >= 0f ? ray.GetPoint(enter) : null;
    }

    /// <summary>Moves the focal point, x and z kept inside the bounds; with <paramref name="updateVelocity"/> the move sets the pan speed.</summary>
    public void TranslateCamera(Vector3 translation, bool updateVelocity)
    {
        var p = FocalPoint + translation;
        var min = levelBounds.Min;
        var max = levelBounds.Max;
        FocalPoint = new Vector3(FloatMath.Clamp(p.X, min.X, max.X), p.Y, FloatMath.Clamp(p.Z, min.Z, max.Z));
        if (updateVelocity)
        {
            var dt = DeltaTime();
            var v = dt > 0f ? translation / dt : Vector3.Zero;
            Velocity = v.LengthSquared > velocityThresholdSqr ? v : Vector3.Zero;
        }
    }

    public void OnDragStart() => Velocity = Vector3.Zero;

    public void OnDragUpdate(Vector2 dragScreenPositionStart, Vector2 dragScreenPositionEnd)
    {
        if (lockCamera)
            return;
        lastDragFrameNumber = FrameCount();
        if (ViewCamera() is not { } camera)
            return;
        var start = CameraUtilities.ScreenPositionToPointOnPlane(camera, dragScreenPositionStart, panningPlane, drag_ray_length);
        var end = CameraUtilities.ScreenPositionToPointOnPlane(camera, dragScreenPositionEnd, panningPlane, drag_ray_length);
        TranslateCamera(start - end, true);
    }

    /// <summary>The fling keeps its speed when the last drag step came within the last five frames.</summary>
    public void OnDragStop()
    {
        if (lastDragFrameNumber + 5 < FrameCount())
            Velocity = Vector3.Zero;
    }

    /// <summary>A pinch (or a wheel step): above 1 spreads the fingers and zooms in, toward the near pose.</summary>
    public void OnPinch(float amount)
    {
        if (amount <= 0.2f)
            return;
        var m = pinchZoomMultiplier;
        var i = currentZoomInterpolant;
        if (i < 0f)
            m *= 1f - FloatMath.Clamp01(minZoomSlack > 0f ? -i / minZoomSlack : 1f);
        else if (i > 1f)
            m *= 1f - FloatMath.Clamp01(maxZoomSlack > 0f ? (i - 1f) / maxZoomSlack : 1f);
        var delta = FloatMath.Clamp((amount - 1f) * m, -pinchZoomLimits, pinchZoomLimits);
        currentZoomInterpolant = FloatMath.Clamp(i + delta, -minZoomSlack, 1f + maxZoomSlack);
    }

    public void UpdateCamera()
    {
        CameraTransform ??= new CameraTransform();
        if (inertia && !IsDragging())
        {
            var dt = DeltaTime();
            Velocity *= MathF.Pow(decelerationRate, dt);
            if (Velocity.LengthSquared >= velocityThresholdSqr)
                TranslateCamera(Velocity * dt, false);
        }

        if (!IsPinching())
        {
            if (currentZoomInterpolant < 0f)
                currentZoomInterpolant += (0f - currentZoomInterpolant) * 0.1f;
            else if (currentZoomInterpolant > 1f)
                currentZoomInterpolant += (1f - currentZoomInterpolant) * 0.1f;
        }

        var zoom = CameraTransform.Temp;
        CameraTransform.Lerp(minZoom, maxZoom, currentZoomInterpolant, zoom);
        CameraTransform.position = FocalPoint + zoom.position;
        CameraTransform.rotation = zoom.rotation * Quaternion.LookRotation(-zoom.position, Vector3.Up);
        CameraTransform.fieldOfView = zoom.fieldOfView;
        CameraTransform.FocalDistance = zoom.position.Length;
    }
}
