namespace Orvandel.Engine;

/// <summary>
/// A view into the world from its object's position, looking along the object's forward (+z). Perspective or
/// orthographic. Coordinates used here:
/// <list type="bullet">
/// <item>viewport: 0..1 across the camera's <see cref="ViewportRect"/>, 0,0 at the lower left; z is the distance
/// in front of the camera along its forward axis, in world units;</item>
/// <item>screen: pixels of the whole screen, 0,0 at the lower left, y up; z as for viewport.</item>
/// </list>
/// Cameras draw in rising <see cref="Depth"/>; among equal depths, in the order they were enabled.
/// </summary>
public sealed class Camera : Component
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    internal long enableOrder;
    float? aspectOverride;

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the viewport's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The part of the screen drawn to, 0..1 each way, 0,0 at the lower left.</summary>
    public Rect ViewportRect { get; set; } = new(0f, 0f, 1f, 1f);

    public float Depth { get; set; }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Color;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>The render texture the camera draws into instead of the screen; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The camera tagged "MainCamera" that is enabled and active (the first by depth), or null.</summary>
    public static Camera? Main => GameEngine.Current?.MainCamera;

    /// <summary>The screen rectangle drawn to, in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var device = owner?.Scene.Engine.Device ?? GameEngine.Current?.Device;
            float w = device?.ScreenWidth ?? 1, h = device?.ScreenHeight ?? 1;
            if (TargetTexture is { } target)
                (w, h) = (target.Width, target.Height);
            var r = ViewportRect;
            var x0 = FloatMath.Clamp01(r.XMin) * w;
            var y0 = FloatMath.Clamp01(r.YMin) * h;
            var x1 = FloatMath.Clamp01(r.XMax) * w;
            var y1 = FloatMath.Clamp01(r.YMax) * h;
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width over height: of the pixel rectangle unless set; <see cref="ResetAspect"/> returns to that.</summary>
    public float Aspect
    {
        get
        {
            if (aspectOverride.HasValue)
                return aspectOverride.Value;
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>World to camera space in the graphics-library convention (camera looks down -z; x right, y up).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var cameraToWorld = Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One);
            return Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * cameraToWorld.Inverse;
        }
    }

    /// <summary>Camera space to clip space (depth -1..1), for <see cref="ViewMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var aspect = Aspect;
            return Orthographic
                ? Matrix4x4.Ortho(-OrthographicSize * aspect, OrthographicSize * aspect, -OrthographicSize, OrthographicSize, NearClip, FarClip)
                : Matrix4x4.Perspective(FieldOfView, aspect, NearClip, FarClip);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = Transform;
        var local = Quaternion.Inverse(t.Rotation) * (world - t.Position);
        var aspect = Aspect;
        if (Orthographic)
        {
            return new Vector3(
                local.X / (OrthographicSize * aspect) * 0.5f + 0.5f,
                local.Y / OrthographicSize * 0.5f + 0.5f,
                local.Z);
        }

        var depth = MathF.Abs(local.Z) < 1e-7f ? MathF.CopySign(1e-7f, local.Z) : local.Z;
        var halfHeight = MathF.Tan(FieldOfView * FloatMath.DEG_TO_RAD * 0.5f);
        return new Vector3(
            local.X / (depth * halfHeight * aspect) * 0.5f + 0.5f,
            local.Y / (depth * halfHeight) * 0.5f + 0.5f,
            local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var t = Transform;
        var aspect = Aspect;
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, viewport.Z);
        }
        else
        {
            var halfHeight = MathF.Tan(FieldOfView * FloatMath.DEG_TO_RAD * 0.5f);
            local = new Vector3(nx * halfHeight * aspect * viewport.Z, ny * halfHeight * viewport.Z, viewport.Z);
        }

        return t.Position + t.Rotation * local;
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0f ? (screen.X - r.X) / r.Width : 0f,
            r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0f,
            screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (away from the eye for perspective, along forward for orthographic).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClip));
        var direction = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, direction);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>True when layer <paramref name="layer"/> is in <see cref="CullingMask"/>.</summary>
    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    protected override void OnEnabled() => Engine.RegisterCamera(this);

    protected override void OnDisabled() => Engine.UnregisterCamera(this);
}
