using Orvandel.Engine;
using ZorvCore;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The kingdom inventory's camera: straight down over the player's fortress, high enough to frame every hex of the
/// player's territory, shifted so the inventory panel at the bottom of the screen does not cover it. It ignores every
/// gesture; the pose is worked out when it becomes active. Registered on the camera controller under
/// "KingdomsInventory" by <see cref="Ensure"/>.
/// </summary>
public sealed class KingdomsInventoryCameraBehaviour : Component, ICameraBehavior
{
    /// <summary>Lowest and highest camera height over the fortress, in world units.</summary>
    public float minZoom = 30f;
    public float maxZoom = 120f;
    public float fieldOfView = 40f;

    /// <summary>How much of the interface canvas's height the inventory panel covers, in canvas units.</summary>
    public float offsetFactor = 260f;

    public string Id { get; set; } = CameraBehaviorID.KingdomsInventory;

    public bool Orthographic => false;

    public bool EnableAutoPanning { get; set; }

    public Vector3 FocalPoint { get; private set; }

    public CameraTransform CameraTransform { get; private set; } = new();

    /// <summary>The controller's inventory camera, added to it the first time it is asked for.</summary>
    public static KingdomsInventoryCameraBehaviour? Ensure()
    {
        if (CameraControllerComponent.Instance is not { } controller)
            return null;
        if (controller.GetBehavior<KingdomsInventoryCameraBehaviour>(CameraBehaviorID.KingdomsInventory) is { } existing)
            return existing;
        if (controller.ControllerObject is not { } owner)
            return null;
        var made = owner.AddComponent<KingdomsInventoryCameraBehaviour>();
        controller.AddBehavior(made);
        return made;
    }

    /// <summary>
    /// The pose over the fortress at <paramref name="fortress"/> that frames <paramref name="hexes"/> (world positions):
    /// height = diagonal of the hexes' box / (2 − f) / tan(fov / 2) clamped to the zoom limits, with f the panel's
    /// share of the canvas height; the camera stands back by half f of the box's depth and looks straight down.
    /// </summary>
    public static CameraTransform Frame(Vector3 fortress, IEnumerable<Vector3> hexes, float canvasHeight, float offsetFactor,
        float fieldOfView, float minZoom, float maxZoom)
    {
        float minX = fortress.X, maxX = fortress.X, minZ = fortress.Z, maxZ = fortress.Z;
        foreach (var p in hexes)
        {
            if (p.X < minX)
                minX = p.X;
            else if (p.X > maxX)
                maxX = p.X;
            if (p.Z < minZ)
                minZ = p.Z;
            else if (p.Z > maxZ)
                maxZ = p.Z;
        }

        var f = canvasHeight > 0f ? offsetFactor / canvasHeight : 0f;
        var diagonal = Vector3.Distance(new Vector3(maxX, fortress.Y, maxZ), new Vector3(minX, fortress.Y, minZ));
        var height = Math.Clamp(diagonal / (2f - f) / MathF.Tan(fieldOfView * MathF.PI / 360f), minZoom, maxZoom);
        return new CameraTransform
        {
            position = fortress + new Vector3(0f, height, -0.5f * f * (maxZ - minZ)),
            rotation = Quaternion.Euler(new Vector3(90f, 0f, 0f)),
            fieldOfView = fieldOfView,
            FocalDistance = height,
        };
    }

    public void Activate(ICameraBehavior? previous)
    {
        var profile = LocalPlayer.Instance?.Profile;
        var info = profile?.KingdomMap?.FortressInfo;
        if (info == null)
        {
            CameraTransform = new CameraTransform { position = FocalPoint + new Vector3(0f, maxZoom, 0f), rotation = Quaternion.Euler(new Vector3(90f, 0f, 0f)), fieldOfView = fieldOfView, FocalDistance = maxZoom };
            return;
        }

        var fortress = KingdomMapHelper.GetHexWorldPos(new Int2(info.X, info.Y));
        var hexes = new List<Vector3>();
        if (profile!.PlayerId is { } id && KingdomMapGameObjectLifetime.Instance?.Map?.Boundaries is { } boundaries
            && boundaries.GetPlayerHexes(id, out var owned) && owned != null)
        {
            foreach (var hex in owned)
                hexes.Add(KingdomMapHelper.GetHexWorldPos(hex));
        }

        var canvasHeight = 0f;
        if (ZorvClient.UI.GameMenu.Instance is { } menu && menu.TryGetCanvas(ZorvClient.UI.GameMenuCanvasID.Default, out var canvas)
            && canvas?.GameObject.GetComponent<RectTransform>() is { } rect)
            canvasHeight = rect.Rect.Height;
        FocalPoint = fortress;
        CameraTransform = Frame(fortress, hexes, canvasHeight, offsetFactor, fieldOfView, minZoom, maxZoom);
    }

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
