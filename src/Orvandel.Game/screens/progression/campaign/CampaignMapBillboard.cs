using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// A part of a chapter's world map that keeps facing the camera (a level's pennant, say): after the camera has moved
/// each frame its forward axis is turned to point at the camera's position, its up axis kept towards the world's up
/// (the map's north). Without a camera it stays as it is.
/// </summary>
public sealed class CampaignMapBillboard : Component
{
    /// <summary>Parts whose names begin with this are billboards.</summary>
    public const string NamePrefix = "Billboard";

    /// <summary>The camera the part faces; the main camera by default.</summary>
    public Func<Camera?> Viewer { get; set; } = static () => Camera.Main;

    protected override void OnLateUpdate() => Face();

    /// <summary>Turns the part to face the camera now.</summary>
    public void Face()
    {
        if (Viewer() is not { } camera)
            return;
        var towards = camera.Transform.Position - Transform.Position;
        if (towards.LengthSquared < 1e-8f)
            return;
        Transform.Rotation = Quaternion.LookRotation(towards, Vector3.Up);
    }
}
