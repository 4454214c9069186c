using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using BrenkCommon.Client;

namespace ZorvClient;

/// <summary>
/// One effect at each enabled portal of the fortress, under the object "portalsRenderer": shows all, none, or only
/// the selected portal. Follows the fortress through the portal instantiation events; disabled portals get none.
/// </summary>
public sealed class PortalsRenderer : PortalObjectSet<PortalsRenderer, PortalRenderObject>
{
    public const string RootName = "portalsRenderer";

    public PortalsRenderer()
        : base(RootName)
    {
    }

    public static PortalsRenderer? Instance => LiveInstance<PortalsRenderer>.Current;

    public IReadOnlyList<PortalRenderObject> RenderObjects => Objects;

    /// <summary>Only enabled portals have an effect.</summary>
    protected override bool Includes(IPortal portal) => portal.Enabled;

    /// <summary>Hides every portal effect, if activated.</summary>
    public void Deactivate() => Deactivate(false);

    /// <summary>If activated: hides all, or with <paramref name="leaveSelectedOn"/> shows only the selected portal.</summary>
    public void Deactivate(bool leaveSelectedOn)
    {
        if (!Activated)
            return;
        Activated = false;
        var selected = leaveSelectedOn ? PortalPlacementRegister.Instance?.SelectedPortal : null;
        foreach (var o in RenderObjects)
            o.SetActive(selected != null && ReferenceEquals(o.Portal, selected));
    }

    /// <summary>Shows exactly the effect of <paramref name="portal"/>; leaves <see cref="PortalObjectSet{TSet, TObject}.Activated"/> as it is.</summary>
    public void SetPortalOn(IPortal? portal)
    {
        foreach (var o in RenderObjects)
            o.SetActive(portal != null && ReferenceEquals(o.Portal, portal));
    }

    /// <summary>As <see cref="SetPortalOn(IPortal?)"/> for the portal at that register index.</summary>
    public void SetPortalOn(int index) => SetPortalOn(PortalPlacementRegister.Instance?.PortalByIndex(index));

    public PortalRenderObject? GetPortalRenderObjectFor(IPortal portal) => ObjectFor(portal);
}

/// <summary>The effect of one portal: "portalRoot" under the renderer's root, the effect "PortalRenderObject" at the portal's spawn point.</summary>
public sealed class PortalRenderObject : IPortalObject
{
    /// <summary>The name of the effect's template in the loaded bundles.</summary>
    public const string PortalPrefab = "PREFAB_VFX_Cast_Portal_Spawner";

    /// <summary>The glow of the attackers' portals.</summary>
    public static readonly Color Glow = new(0xF2 / 255f, 0xB7 / 255f, 0x05 / 255f, 1f);

    /// <summary>How high the code-made arch stands over the spawn point, in world units.</summary>
    public const float ArchHeight = 28f;

    GameObject? rootObject;
    GameObject? portalObject;

    public IPortal? Portal { get; private set; }

    public GameObject? RootObject => rootObject;

    public GameObject? PortalObject => portalObject;

    public void Init(IPortal portal, GameObject parent)
    {
        Portal = portal;
        rootObject = new GameObject("portalRoot", parent.Scene);
        rootObject.SetParent(parent, keepWorldPlacement: false);
        rootObject.Transform.LocalPosition = Vector3.Zero;
        var spawn = ZorvCore.FortressMap.GridSpaceConvertor.ToSpawnPosition(portal);
        portalObject = BundleAssetRegister.Instance?[PortalPrefab] is GameObject template
            ? GameObject.Instantiate(template)
            : MakeEffect(parent.Scene);
        portalObject.Transform.Position = new Vector3(spawn.x, spawn.y, spawn.z);
        portalObject.Name = "PortalRenderObject";
        portalObject.SetParent(rootObject, keepWorldPlacement: true);
        portalObject.SetActive(true);
    }

    /// <summary>Shows or hides the effect (nothing while the application quits).</summary>
    public void SetActive(bool state)
    {
        if (AppState.Instance.OnQuitting)
            return;
        portalObject?.SetActive(state);
        rootObject?.SetActive(state);
    }

    public void Destroy()
    {
        portalObject?.Destroy();
        rootObject?.Destroy();
        portalObject = rootObject = null;
    }

    /// <summary>
    /// The effect made in code when no template is loaded: a glowing arch standing on the spawn point, the size of a
    /// doorway, with an inner ring, facing the camera.
    /// </summary>
    static GameObject MakeEffect(Scene scene)
    {
        var effect = new GameObject("PortalRenderObject", scene);
        Ring(effect, "arch", 9f, ArchHeight / 2f, 1.2f, Glow);
        Ring(effect, "inner", 6f, ArchHeight / 2f - 4f, 0.6f, new Color(Glow.R, Glow.G * 0.8f, Glow.B + 0.3f, 1f));
        return effect;
    }

    static void Ring(GameObject effect, string name, float halfWidth, float halfHeight, float width, Color color)
    {
        var ring = new GameObject(name, effect.Scene);
        ring.SetParent(effect, keepWorldPlacement: false);
        var line = ring.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Loop = true;
        line.Width = width;
        line.StartColor = line.EndColor = color;
        const int points = 24;
        Span<Vector3> outline = stackalloc Vector3[points];
        for (var i = 0; i < points; i++)
        {
            var angle = i * (2f * MathF.PI / points);
            // Standing on the spawn point: the oval's bottom touches it; a little in front of the rooms.
            outline[i] = new Vector3(MathF.Cos(angle) * halfWidth, halfHeight + MathF.Sin(angle) * halfHeight, -3f);
        }

        line.SetPositions(outline);
    }
}
