using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// A still camera pose: the default behaviour, and the one the controller parks scripted moves on. Gestures do
/// nothing.
/// </summary>
public class BasicCameraBehavior : Component, ICameraBehavior
{
    public string Id { get; set; } = CameraTransitionID.Default;

    public bool Orthographic { get; set; }

    public bool EnableAutoPanning { get; set; }

    public Vector3 FocalPoint { get; set; }

    public CameraTransform CameraTransform { get; private set; } = null!;

    public void Activate(ICameraBehavior? previous)
    {
        CameraTransform ??= new CameraTransform { position = new Vector3(0f, 0f, -100f), rotation = Quaternion.Identity, fieldOfView = 60f, FocalDistance = 100f };
        if (previous != null)
        {
            Orthographic = previous.Orthographic;
            FocalPoint = previous.FocalPoint;
            previous.CameraTransform.CopyTo(CameraTransform);
            return;
        }

        CameraTransform.position = CameraUtilities.GetFirstObjectivePosition() + new Vector3(0f, 0f, -100f);
    }

    /// <summary>Makes sure a pose exists without moving it (a scripted move writes it before the first activation).</summary>
    public void EnsureTransform() => CameraTransform ??= new CameraTransform { position = new Vector3(0f, 0f, -100f), FocalDistance = 100f };

    public void OnDragStart()
    {
    }

    public void OnDragUpdate(Vector2 dragScreenPositionStart, Vector2 dragScreenPositionEnd)
    {
    }

    public void OnDragStop()
    {
    }

    public void OnPinch(float amount)
    {
    }

    public void UpdateCamera()
    {
    }
}
