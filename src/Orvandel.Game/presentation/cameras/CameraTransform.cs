using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// A camera pose: position, orientation, vertical field of view and the distance to the point it frames. Instances
/// are shared by reference; copying is always <see cref="CopyTo"/>.
/// </summary>
public sealed class CameraTransform
{
    /// <summary>One process-wide scratch pose for per-frame code; fill it and use it, never keep it across calls.</summary>
    public static readonly CameraTransform Temp = new();

    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public float fieldOfView = 60f;

    public float FocalDistance { get; set; }

    public void CopyTo(CameraTransform other)
    {
        other.position = position;
        other.rotation = rotation;
        other.fieldOfView = fieldOfView;
        other.FocalDistance = FocalDistance;
    }

    public CameraTransform Clone()
    {
        var copy = new CameraTransform();
        CopyTo(copy);
        return copy;
    }

    /// <summary>
    /// Writes the blend of <paramref name="a"/> and <paramref name="b"/> into <paramref name="result"/>: the position
    /// unclamped (easings may overshoot), the rotation, field of view and focal distance with t clamped to 0..1.
    /// </summary>
    public static void Lerp(CameraTransform a, CameraTransform b, float t, CameraTransform result)
    {
        result.position = Vector3.LerpUnclamped(a.position, b.position, t);
        result.rotation = Quaternion.Lerp(a.rotation, b.rotation, t);
        result.fieldOfView = FloatMath.Lerp(a.fieldOfView, b.fieldOfView, t);
        result.FocalDistance = FloatMath.Lerp(a.FocalDistance, b.FocalDistance, t);
    }
}
