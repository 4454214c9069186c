using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The fortress camera: drag the view across the fortress wall (the x/y plane at z = 0, seen from -z), fling it with
/// inertia, pinch between a near and a far pose with elastic limits, and pan by itself while a dragged item is held
/// near a screen edge. The pan bounds come from the fortress grid.
/// </summary>
public class PanZoomCameraBehavior : Component, ICameraBehavior
{
    public const float DefaultSpringConstant = 500f;
    const float drag_ray_length = 10000f;
    const float max_spring_step = 0.033f;

    public bool orthographic;
    public CameraTransform minZoom = new() { position = new Vector3(0f, 0f, -50f), fieldOfView = 40f };
    public CameraTransform maxZoom = new() { position = new Vector3(0f, 0f, -500f), fieldOfView = 30f };
    public float minZoomSlack = 0.2f;
    public float maxZoomSlack = 0.2f;
    public float pinchZoomMultiplier = 1f;
    public float pinchZoomLimits = 0.1f;
    public float initialZoomInterpolant = 0.2f;
    public Vector2 levelBorderBottomLeft = new(10f, 10f);
    public Vector2 levelBorderTopRight = new(10f, 10f);
    public Vector2 panningScreenBorder = new(0.1f, 0.1f);
    public float panningSpeed = 200f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float velocityThresholdSqr = 4f;
    public float dragTimeThreshold = 0.05f;
    public AnimationCurve eyeSpringConstant = AnimationCurve.Linear(0f, 1000f, 1f, 500f);
    public AnimationCurve eyeSpringMaxDistance = AnimationCurve.Constant(0f, 1f, 0f);

    float currentZoomInterpolant;
    int lastDragFrameNumber = int.MinValue / 2;
    float conscutiveDragTime;
    Bounds levelBounds;
    Plane panningPlane = new(Vector3.Forward, 0f);
    readonly DampedSpring eyeSpring = new();

    public string Id { get; set; } = "Strategy";

    public bool Orthographic => orthographic;

    public bool EnableAutoPanning { get; set; }

    public Vector3 FocalPoint { get; private set; }

    public CameraTransform CameraTransform { get; private set; } = null!;

    public Vector3 Velocity { get; set; }

    public float CurrentZoomInterpolant => currentZoomInterpolant;

    public Bounds LevelBounds => levelBounds;

    /// <summary>The world position of the grid's top-right cell, for the pan bounds; the live fortress grid's unless set.</summary>
    public Func<Vector3> GridTopRight { get; set; } = CameraUtilities.GridTopRightCell;

    /// <summary>The camera that screen positions are projected through; the controller's world camera unless set.</summary>
    public Func<Camera?> ViewCamera { get; set; } = () => CameraControllerComponent.Instance?.WorldCamera;

    /// <summary>The frame counter drags are timed by.</summary>
    public Func<int> FrameCount { get; set; } = () => Time.FrameCount;

    /// <summary>Camera time of this frame.</summary>
    public Func<float> DeltaTime { get; set; } = () => CameraUtilities.DeltaTime;

    /// <summary>Real time of this frame (auto-panning runs on it).</summary>
    public Func<float> UnscaledDeltaTime { get; set; } = () => Time.UnscaledDeltaTime;

    /// <summary>Whether the controller is dragging / pinching this frame.</summary>
    public Func<bool> IsDragging { get; set; } = () => CameraControllerComponent.Instance?.IsDragging ?? false;

    public Func<bool> IsPinching { get; set; } = () => CameraControllerComponent.Instance?.IsPinching ?? false;

    /// <summary>The one finger on screen for auto-panning, or null when there is not exactly one.</summary>
    public Func<Vector2?> SingleFingerPosition { get; set; } = () => LeanTouchService.FingerCount == 1 ? LeanTouchService.PointerPosition : null;

    public void Activate(ICameraBehavior? previous)
    {
        levelBounds = CameraUtilities.GetWorldLevelBounds(levelBorderBottomLeft, levelBorderTopRight, GridTopRight());
        panningPlane = new Plane(Vector3.Forward, 0f);
        CameraTransform ??= new CameraTransform();
        float interpolant;
        if (previous != null)
        {
            TranslateCamera(previous.FocalPoint - FocalPoint, 0f);
            previous.CameraTransform.CopyTo(CameraTransform);
            var n = panningPlane.Normal;
            var depth = panningPlane.GetDistanceToPoint(CameraTransform.position);
            interpolant = FloatMath.InverseLerp(Vector3.Dot(n, minZoom.position), Vector3.Dot(n, maxZoom.position), depth);
        }
        else
        {
            FocalPoint = CameraUtilities.GetFirstObjectivePosition();
            interpolant = initialZoomInterpolant;
        }

        currentZoomInterpolant = interpolant;
        UpdateSpringConstant();
        UpdateCameraTransformImmediate();
        CameraZoomLevelChanged.SendMessage(currentZoomInterpolant);
    }

    /// <summary>Puts the focal point at <paramref name="point"/> (kept inside the bounds) and the zoom at <paramref name="interpolant"/>, at once.</summary>
    public void Frame(Vector3 point, float interpolant)
    {
        FocalPoint = Vector3.Zero;
        TranslateCamera(point, 0f);
        currentZoomInterpolant = FloatMath.Clamp(interpolant, -minZoomSlack, 1f + maxZoomSlack);
        Velocity = Vector3.Zero;
        UpdateSpringConstant();
        UpdateCameraTransformImmediate();
        CameraZoomLevelChanged.SendMessage(currentZoomInterpolant);
    }

    /// <summary>
    /// The zoom that shows <paramref name="rect"/> (world x/y) with the view centred on <paramref name="mean"/>:
    /// where the distance to the farther edge, both ways, fits the view between the near and the far pose.
    /// </summary>
    public float CalculateZoomInterpolant(Rect rect, Vector2 mean, float aspect)
    {
        var (minW, minH) = CalculateBoundsExtents(minZoom, aspect);
        var (maxW, maxH) = CalculateBoundsExtents(maxZoom, aspect);
        var dx = mean.X > rect.Center.X ? mean.X - rect.XMin : rect.Width - (mean.X - rect.XMin);
        var dy = mean.Y > rect.Center.Y ? mean.Y - rect.YMin : rect.Height - (mean.Y - rect.YMin);
        return MathF.Max(FloatMath.InverseLerp(minW, maxW, 2f * dx), FloatMath.InverseLerp(minH, maxH, 2f * dy));
    }

    static (float Width, float Height) CalculateBoundsExtents(CameraTransform pose, float aspect)
    {
        var d = pose.position.Length;
        pose.FocalDistance = d;
        var h = MathF.Tan(pose.fieldOfView * MathF.PI / 360f) * d;
        return (2f * h * aspect, 2f * h);
    }

    public void TranslateCamera(Vector3 translation, float velocityTimeStep)
    {
        var p = FocalPoint + translation;
        var min = levelBounds.Min;
        var max = levelBounds.Max;
        FocalPoint = new Vector3(FloatMath.Clamp(p.X, min.X, max.X), FloatMath.Clamp(p.Y, min.Y, max.Y), FloatMath.Clamp(p.Z, min.Z, max.Z));
        if (velocityTimeStep > 0f)
            Velocity = CameraUtilities.GetVelocityFromTranslation(translation, velocityThresholdSqr, velocityTimeStep);
    }

    public void OnDragStart()
    {
        Velocity = Vector3.Zero;
        conscutiveDragTime = 0f;
    }

    public void OnDragUpdate(Vector2 dragScreenPositionStart, Vector2 dragScreenPositionEnd)
    {
        var frame = FrameCount();
        var dt = DeltaTime();
        conscutiveDragTime = frame == lastDragFrameNumber + 1 ? conscutiveDragTime + ScaledDeltaTime() : 0f;
        lastDragFrameNumber = frame;
        if (ViewCamera() is not { } camera)
            return;
        var start = CameraUtilities.ScreenPositionToPointOnPlane(camera, dragScreenPositionStart, panningPlane, drag_ray_length);
        var end = CameraUtilities.ScreenPositionToPointOnPlane(camera, dragScreenPositionEnd, panningPlane, drag_ray_length);
        TranslateCamera(start - end, dt);
    }

    /// <summary>The scaled frame time drags are timed with (zero while paused).</summary>
    public Func<float> ScaledDeltaTime { get; set; } = () => Time.DeltaTime;

    public void OnDragStop()
    {
        var frame = FrameCount();
        if (!(lastDragFrameNumber >= frame - 1 && conscutiveDragTime >= dragTimeThreshold))
            Velocity = Vector3.Zero;
    }

    public void OnPinch(float amount)
    {
        if (amount <= 0.2f)
            return;
        var m = pinchZoomMultiplier;
        var i = currentZoomInterpolant;
        if (amount > 1f && i < 0f)
            m *= 1f - FloatMath.Clamp01(minZoomSlack > 0f ? -i / minZoomSlack : 1f);
        else if (amount < 1f && i > 1f)
            m *= 1f - FloatMath.Clamp01(maxZoomSlack > 0f ? (i - 1f) / maxZoomSlack : 1f);
        var delta = FloatMath.Clamp((1f - amount) * m, -pinchZoomLimits, pinchZoomLimits);
        var next = FloatMath.Clamp(i + delta, -minZoomSlack, 1f + maxZoomSlack);
        if (FloatMath.Approximately(next, i))
            return;
        if (ZoomPointer() is { } pointer)
            KeepPointUnderPointer(pointer, i, next);
        currentZoomInterpolant = next;
        UpdateSpringConstant();
        CameraZoomLevelChanged.SendMessage(currentZoomInterpolant);
    }

    /// <summary>
    /// Where a zoom is anchored: the pointer when the mouse wheel zooms (no finger down), so the fortress point under
    /// it stays there; null for a two-finger pinch, which zooms about the middle of the view.
    /// </summary>
    public Func<Vector2?> ZoomPointer { get; set; } = () => LeanTouchService.FingerCount == 0 ? LeanTouchService.PointerPosition : null;

    /// <summary>Moves the focal point so the plane point under <paramref name="pointer"/> stays under it across the zoom.</summary>
    void KeepPointUnderPointer(Vector2 pointer, float from, float to)
    {
        if (ViewCamera() is not { } camera)
            return;
        var anchor = CameraUtilities.ScreenPositionToPointOnPlane(camera, pointer, panningPlane, drag_ray_length);
        var before = ViewHalfHeight(from);
        var after = ViewHalfHeight(to);
        if (!(before > 0f) || !(after > 0f))
            return;
        // The view scales about the focal point: the anchor's offset from it shrinks or grows by the view's ratio.
        var offset = anchor - FocalPoint;
        TranslateCamera(new Vector3(offset.X, offset.Y, 0f) * (1f - after / before), 0f);
    }

    float ViewHalfHeight(float interpolant)
    {
        var pose = CameraTransform.Temp;
        CameraTransform.Lerp(minZoom, maxZoom, interpolant, pose);
        return MathF.Tan(pose.fieldOfView * MathF.PI / 360f) * MathF.Abs(pose.position.Z);
    }

    public void UpdateCamera()
    {
        if (EnableAutoPanning && SingleFingerPosition() is { } finger && ViewCamera() is { } camera)
        {
            var dt = UnscaledDeltaTime();
            var direction = CameraUtilities.ScreenPositionToPanningDirection(finger, panningScreenBorder, camera.PixelWidth, camera.PixelHeight) * panningSpeed;
            // The camera looks along +z with no roll: its right and up are the plane's x and y.
            var world = camera.Transform.Right * direction.X + camera.Transform.Up * direction.Y;
            world = new Vector3(world.X, world.Y, 0f);
            TranslateCamera(world * dt, dt);
        }

        if (inertia && !IsDragging())
        {
            var dt = DeltaTime();
            Velocity *= MathF.Pow(decelerationRate, dt);
            if (Velocity.LengthSquared >= velocityThresholdSqr)
                TranslateCamera(Velocity * dt, 0f);
        }

        if (!IsPinching())
        {
            if (currentZoomInterpolant < 0f)
            {
                currentZoomInterpolant = FloatMath.Lerp(currentZoomInterpolant, 0f, 0.1f);
                CameraZoomLevelChanged.SendMessage(currentZoomInterpolant);
            }
            else if (currentZoomInterpolant > 1f)
            {
                currentZoomInterpolant = FloatMath.Lerp(currentZoomInterpolant, 1f, 0.1f);
                CameraZoomLevelChanged.SendMessage(currentZoomInterpolant);
            }
        }

        UpdateCameraTransform();
    }

    void UpdateSpringConstant()
    {
        var k = eyeSpringConstant.Evaluate(currentZoomInterpolant);
        if (k <= 0f)
            k = DefaultSpringConstant;
        eyeSpring.SetSpringConstant(k, criticalDamping: true);
    }

    void UpdateCameraTransform()
    {
        var maxDist = eyeSpringMaxDistance.Evaluate(FloatMath.Clamp01(currentZoomInterpolant));
        if (!(maxDist > 0f))
        {
            UpdateCameraTransformImmediate();
            return;
        }

        var zoom = CameraTransform.Temp;
        CameraTransform.Lerp(minZoom, maxZoom, currentZoomInterpolant, zoom);
        var goal = FocalPoint + zoom.position;
        var offset = eyeSpring.Position - goal;
        if (offset.LengthSquared > maxDist * maxDist)
        {
            var length = offset.Length;
            eyeSpring.Position = goal + offset / length * maxDist;
            eyeSpring.Velocity *= maxDist / length;
        }

        eyeSpring.Update(goal, FloatMath.Clamp(DeltaTime(), 0f, max_spring_step));
        SetCameraTransform(zoom);
    }

    void UpdateCameraTransformImmediate()
    {
        var zoom = CameraTransform.Temp;
        CameraTransform.Lerp(minZoom, maxZoom, currentZoomInterpolant, zoom);
        eyeSpring.Position = FocalPoint + zoom.position;
        eyeSpring.Velocity = Vector3.Zero;
        SetCameraTransform(zoom);
    }

    void SetCameraTransform(CameraTransform zoom)
    {
        CameraTransform.position = eyeSpring.Position;
        CameraTransform.rotation = zoom.rotation;
        CameraTransform.fieldOfView = zoom.fieldOfView;
        CameraTransform.FocalDistance = (eyeSpring.Position - FocalPoint).Length;
    }
}
