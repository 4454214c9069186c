using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// Eases from one pose to another: one curve per position axis, one for the rotation and one for the field of view
/// and focal distance, all over the progress 0..1 (ease-in-out unless set otherwise).
/// </summary>
public class EasingCameraTransition : Component, ICameraTransition
{
    CameraTransform? origin;
    CameraTransform? target;

    public string Id { get; set; } = CameraTransitionID.Default;

    public AnimationCurve easingX = AnimationCurve.EaseInOut();
    public AnimationCurve easingY = AnimationCurve.EaseInOut();
    public AnimationCurve easingZ = AnimationCurve.EaseInOut();
    public AnimationCurve easingRotation = AnimationCurve.EaseInOut();
    public AnimationCurve easingFov = AnimationCurve.EaseInOut();

    public CameraTransform OriginTransform { set => origin = value; }

    public CameraTransform TargetTransform { set => target = value; }

    public CameraTransform CameraTransform { get; } = new();

    public virtual void SetTransitionProgress(float time)
    {
        if (origin == null || target == null)
            return;
        var p = FloatMath.Clamp01(time);
        var a = origin.position;
        var b = target.position;
        CameraTransform.position = new Vector3(
            FloatMath.LerpUnclamped(a.X, b.X, easingX.Evaluate(p)),
            FloatMath.LerpUnclamped(a.Y, b.Y, easingY.Evaluate(p)),
            FloatMath.LerpUnclamped(a.Z, b.Z, easingZ.Evaluate(p)));
        CameraTransform.rotation = Quaternion.Lerp(origin.rotation, target.rotation, easingRotation.Evaluate(p));
        var f = easingFov.Evaluate(p);
        CameraTransform.fieldOfView = FloatMath.Lerp(origin.fieldOfView, target.fieldOfView, f);
        CameraTransform.FocalDistance = FloatMath.Lerp(origin.FocalDistance, target.FocalDistance, f);
    }
}

/// <summary>
/// An easing transition that bulges on the way: eased position, rotation and field-of-view offsets added to the
/// base blend. With curves that are 0 at both ends it starts and ends exactly on the two poses.
/// </summary>
public class OffsetEasingCameraTransition : EasingCameraTransition
{
    public AnimationCurve easingPositionOffset = AnimationCurve.EaseInOut(0f, 0f, 1f, 0f);
    public AnimationCurve easingRotationOffset = AnimationCurve.EaseInOut(0f, 0f, 1f, 0f);
    public AnimationCurve easingFovOffset = AnimationCurve.EaseInOut(0f, 0f, 1f, 0f);

    public Vector3 PositionOffset { get; set; }

    /// <summary>Euler angles in degrees, applied in the pose's own frame.</summary>
    public Vector3 RotationOffset { get; set; }

    public float FovOffset { get; set; }

    public override void SetTransitionProgress(float time)
    {
        var p = FloatMath.Clamp01(time);
        base.SetTransitionProgress(p);
        var posOff = PositionOffset * easingPositionOffset.Evaluate(p);
        var rotOff = RotationOffset * easingRotationOffset.Evaluate(p);
        var fovOff = FovOffset * easingFovOffset.Evaluate(p);
        CameraTransform.position += posOff;
        CameraTransform.rotation = CameraTransform.rotation * Quaternion.Euler(rotOff);
        CameraTransform.fieldOfView += fovOff;
        CameraTransform.FocalDistance += posOff.Length;
    }
}
