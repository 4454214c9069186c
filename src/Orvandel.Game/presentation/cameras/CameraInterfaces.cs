using Orvandel.Engine;

namespace ZorvClient;

/// <summary>One way of placing the world camera (free pan and zoom, a fixed pose, a scripted flight, ...).</summary>
public interface ICameraBehavior
{
    string Id { get; set; }

    bool Orthographic { get; }

    bool EnableAutoPanning { get; set; }

    /// <summary>The world point the behaviour frames.</summary>
    Vector3 FocalPoint { get; }

    /// <summary>The behaviour's pose, updated in place by <see cref="UpdateCamera"/>.</summary>
    CameraTransform CameraTransform { get; }

    /// <param name="previous">The behaviour being left when the new one should match it; otherwise null.</param>
    void Activate(ICameraBehavior? previous);

    void OnDragStart();

    /// <param name="dragScreenPositionStart">The drag finger's previous screen position, in pixels.</param>
    /// <param name="dragScreenPositionEnd">Its current screen position.</param>
    void OnDragUpdate(Vector2 dragScreenPositionStart, Vector2 dragScreenPositionEnd);

    void OnDragStop();

    /// <summary>A pinch of this frame: the ratio of the fingers' spread to the previous frame's (above 1 spreads).</summary>
    void OnPinch(float amount);

    /// <summary>Called once per frame while the behaviour is active.</summary>
    void UpdateCamera();
}

/// <summary>A way of blending from one camera pose to another.</summary>
public interface ICameraTransition
{
    string Id { get; }

    CameraTransform OriginTransform { set; }

    CameraTransform TargetTransform { set; }

    /// <summary>The blended pose at the last progress set.</summary>
    CameraTransform CameraTransform { get; }

    /// <param name="time">Progress, 0..1.</param>
    void SetTransitionProgress(float time);
}

public static class CameraTransitionID
{
    public const string Default = "Default";
}
