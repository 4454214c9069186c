using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using BrenkCommon.Client;

namespace ZorvClient;

/// <summary>
/// One tap collider at each portal, disabled ones included, under the object "portalsColliders": switched on and off
/// as a whole or one by one. Follows the fortress through the portal instantiation events.
/// </summary>
public sealed class PortalsColliders : PortalObjectSet<PortalsColliders, PortalColliderObject>
{
    public const string RootName = "portalsColliders";

    /// <summary>The physics layer of the portals' tap colliders.</summary>
    public const int SelectionLayer = 10;

    public PortalsColliders()
        : base(RootName)
    {
    }

    public static PortalsColliders? Instance => LiveInstance<PortalsColliders>.Current;

    /// <summary>The collider objects in creation order; an index here is the one <see cref="SetPortalCollisionObjectActivation"/> takes.</summary>
    public IReadOnlyList<PortalColliderObject> ColliderObjects => Objects;

    public void Deactivate()
    {
        if (!Activated)
            return;
        Activated = false;
        SetAll(false);
    }

    /// <summary>Switches one collider; an index outside the colliders is ignored.</summary>
    public void SetPortalCollisionObjectActivation(int portalIndex, bool state)
    {
        if (portalIndex < 0 || portalIndex >= Objects.Count)
            return;
        Objects[portalIndex].SetActive(state);
    }

    public PortalColliderObject? GetPortalColliderObjectFor(IPortal portal) => ObjectFor(portal);

    /// <summary>The collider object whose selection collider is <paramref name="collisionObject"/>.</summary>
    public PortalColliderObject? GetPortalColliderObjectFor(GameObject collisionObject)
    {
        foreach (var o in ColliderObjects)
        {
            if (ReferenceEquals(o.SelectionCollider, collisionObject))
                return o;
        }

        return null;
    }
}

/// <summary>The tap collider of one portal: a flat box one room cell in size standing on the portal's spawn point.</summary>
public sealed class PortalColliderObject : IPortalObject
{
    GameObject? rootObject;
    GameObject? selectionCollider;

    public IPortal? Portal { get; private set; }

    public GameObject? SelectionCollider => selectionCollider;

    public BoxCollider? Box => selectionCollider?.GetComponent<BoxCollider>();

    public void Init(IPortal portal, GameObject parent)
    {
        Portal = portal;
        rootObject = new GameObject("portalColliderRoot", parent.Scene);
        rootObject.SetParent(parent, keepWorldPlacement: false);
        rootObject.Transform.LocalPosition = Vector3.Zero;
        selectionCollider = new GameObject("selectionCollider", parent.Scene) { Layer = PortalsColliders.SelectionLayer };
        selectionCollider.SetParent(rootObject, keepWorldPlacement: false);
        selectionCollider.Transform.LocalPosition = Vector3.Zero;
        selectionCollider.Transform.LocalScale = Vector3.One;
        var box = selectionCollider.AddComponent<BoxCollider>();
        var s = ZorvCore.FortressMap.GridSpaceConvertor.RoomCellToNavNodeScaler;
        var size = new Vector3(s.x * 4f, s.y * 4f, 0f);
        var spawn = ZorvCore.FortressMap.GridSpaceConvertor.ToSpawnPosition(portal);
        box.Size = size;
        box.Center = new Vector3(spawn.x, spawn.y + size.Y / 2f, spawn.z);
        selectionCollider.SetActive(true);
    }

    /// <summary>Switches the collider (nothing while the application quits).</summary>
    public void SetActive(bool state)
    {
        if (AppState.Instance.OnQuitting)
            return;
        selectionCollider?.SetActive(state);
    }

    public void Destroy()
    {
        selectionCollider?.Destroy();
        rootObject?.Destroy();
        selectionCollider = rootObject = null;
    }
}
