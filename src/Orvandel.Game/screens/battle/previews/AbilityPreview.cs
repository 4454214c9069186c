using Orvandel.Engine;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// What a card being aimed will reach, drawn under the pointer while it is over the battlefield: a disc as wide as
/// the ability's reach (its area, or twice its range) with a dot at the aim point, tinted red when the play would be
/// refused (too few points, a hero who cannot act, a play the tutorial forbids). The reach's own shapes are drawn in
/// the world at the aim point too (<see cref="WorldAbilityPreview"/>), in the same tint.
/// </summary>
public sealed class AbilityPreview : Component
{
    public const string ObjectName = "AbilityPreview";
    public const string DiscName = "Reach";

    /// <summary>The reach disc's smallest size on screen, so a melee card still shows where it lands.</summary>
    public const float MinimumDiscSize = 48f;

    static readonly Color okTint = new(0.45f, 0.85f, 1f, 0.55f);
    static readonly Color failTint = new(1f, 0.3f, 0.25f, 0.55f);

    RectTransform? rect;
    UiImage? disc;
    WorldAbilityPreview? world;
    WorldRoutePreview? routes;
    WorldDamagingRoutePreview? damagingRoute;
    Func<Vector3, Vector3?>? caster;
    bool castingWillFail;

    public int CardId { get; set; }

    public AbilityReach Reach { get; set; }

    /// <summary>The pointer's screen position the preview follows.</summary>
    public Vector2 ScreenPos { get; private set; }

    public bool CastingWillFail
    {
        get => castingWillFail;
        set
        {
            castingWillFail = value;
            if (disc != null)
                disc.Color = value ? failTint : okTint;
            if (world != null)
                world.Tint = value ? failTint : okTint;
            if (routes != null)
                routes.Tint = value ? failTint : okTint;
            if (damagingRoute != null)
                damagingRoute.Tint = value ? failTint : okTint;
        }
    }

    public Color Tint => disc?.Color ?? okTint;

    /// <summary>Whether the card is a hero's ability, whose reach sits on the hero rather than under the pointer.</summary>
    public bool CardIsHeros { get; set; }

    /// <summary>Whether the world shapes sit on the hero now, leaving the pointer its aim marker only.</summary>
    public bool SitsOnCaster { get; private set; }

    /// <summary>The disc's size on screen now, in canvas units.</summary>
    public float DiscSize => rect?.SizeDelta.X ?? 0f;

    /// <summary>The same reach drawn in the battle's world at the aim point.</summary>
    public WorldAbilityPreview? World => world;

    /// <summary>The aimed hero card's routes to the aim point, drawn in the world; none for other cards.</summary>
    public WorldRoutePreview? Routes => routes;

    /// <summary>Draws the routes of <paramref name="heroes"/> to the aim point from the battle's graphs.</summary>
    public void ShowRoutes(Orvandel.Pathfinding.PathfindingSystem system, Func<IReadOnlyList<XnaGeometry.Int3>> heroes)
    {
        if (routes is { IsDestroyed: false })
            routes.GameObject.Destroy();
        routes = WorldRoutePreview.Create(GameObject.Scene, system, heroes);
        routes.Tint = Tint;
    }

    /// <summary>A moving, damaging ability's route toward the pointer, drawn in the world; none for other cards.</summary>
    public WorldDamagingRoutePreview? DamagingRoute => damagingRoute;

    /// <summary>
    /// Draws the route the card's ability takes toward the pointer as <paramref name="aim"/> tells it, from the
    /// battle's graphs, and highlights the combatants <paramref name="targets"/> finds along it.
    /// </summary>
    public void ShowDamagingRoute(Orvandel.Pathfinding.PathfindingSystem system, Func<XnaGeometry.Int3, DamagingRouteAim?> aim, RouteTargetSearch? targets = null)
    {
        if (damagingRoute is { IsDestroyed: false })
            damagingRoute.GameObject.Destroy();
        damagingRoute = WorldDamagingRoutePreview.Create(GameObject.Scene, system, aim, targets);
        damagingRoute.Tint = Tint;
    }

    /// <summary>The disc's size in world units: the area when the ability has one, else twice its range.</summary>
    public float WorldDiameter => Reach.RawAoeRange > 0 ? Reach.AoeRange : 2f * Reach.Range;

    /// <summary>
    /// Makes a preview under <paramref name="parent"/> (the combat deck), hidden until placed. The world shapes are
    /// those of <paramref name="template"/>, none without one; <paramref name="caster"/> tells, from the pointer's
    /// world point, where the shapes sit: on a hero for its ability, on the landing spot for a spell (none: at the
    /// pointer).
    /// </summary>
    public static AbilityPreview Create(GameObject parent, int cardId, AbilityReach reach, PreviewTemplate? template = null, Func<Vector3, Vector3?>? caster = null)
    {
        var root = UiFactory.Create(ObjectName, parent);
        // First under its parent, so the hand and the aimed card draw over the disc.
        root.Transform.SetAsFirstSibling();
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.Zero;
        root.Pivot = new Vector2(0.5f, 0.5f);
        root.SizeDelta = new Vector2(MinimumDiscSize, MinimumDiscSize);
        var discRect = UiFactory.Create(DiscName, root.GameObject);
        discRect.Stretch();
        var image = discRect.GameObject.AddComponent<UiImage>()!;
        image.SpriteName = "ui/circle";
        image.RaycastTarget = false;
        var dot = UiFactory.Create("AimPoint", root.GameObject);
        dot.AnchorMin = dot.AnchorMax = dot.Pivot = new Vector2(0.5f, 0.5f);
        dot.SizeDelta = new Vector2(10f, 10f);
        var dotImage = dot.GameObject.AddComponent<UiImage>()!;
        dotImage.SpriteName = "ui/circle";
        dotImage.RaycastTarget = false;
        var preview = root.GameObject.AddComponent<AbilityPreview>()!;
        preview.rect = root;
        preview.disc = image;
        preview.CardId = cardId;
        preview.Reach = reach;
        preview.caster = caster;
        if (template != null)
            preview.world = WorldAbilityPreview.Create(root.GameObject.Scene, reach, template);
        preview.CastingWillFail = false;
        return preview;
    }

    /// <summary>Moves the preview to the pointer and sizes its disc by the reach as the main camera shows it there.</summary>
    public void SetScreenPos(Vector2 position)
    {
        ScreenPos = position;
        if (rect == null)
            return;
        // Anchored at the parent's lower left, which need not be the screen's (the hand's anchor is a band of it).
        var parent = rect.ParentRect;
        var origin = parent?.ScreenRect ?? default;
        var scale = parent?.UnitScale ?? Vector2.One;
        float sx = scale.X > 0f ? scale.X : 1f, sy = scale.Y > 0f ? scale.Y : 1f;
        rect.AnchoredPosition = new Vector2((position.X - origin.XMin) / sx, (position.Y - origin.YMin) / sy);
        float size = MathF.Max(MinimumDiscSize, ScreenDiameter(position) / sx);
        rect.SizeDelta = new Vector2(size, size);
    }

    protected override void OnDestroyed()
    {
        if (world is { IsDestroyed: false })
            world.GameObject.Destroy();
        world = null;
        if (routes is { IsDestroyed: false })
            routes.GameObject.Destroy();
        routes = null;
        if (damagingRoute is { IsDestroyed: false })
            damagingRoute.GameObject.Destroy();
        damagingRoute = null;
    }

    /// <summary>How many screen pixels the reach spans around the aim point; 0 when the camera shows no world point there.</summary>
    float ScreenDiameter(Vector2 position)
    {
        var camera = Camera.Main;
        if (camera == null || !ScreenInputTransform.TryGetTouchWorldPosition(position, out var world))
            return 0f;
        var sitsOn = caster?.Invoke(world);
        this.world?.Place(world, sitsOn);
        routes?.Place(world);
        damagingRoute?.Place(world);
        // A hero's reach is drawn around the hero: the pointer keeps only the small aim marker.
        SitsOnCaster = sitsOn != null && this.world != null && CardIsHeros;
        if (SitsOnCaster)
            return 0f;
        var edge = camera.WorldToScreenPoint(new Vector3(world.X + WorldDiameter, world.Y, world.Z));
        var centre = camera.WorldToScreenPoint(world);
        return MathF.Abs(edge.X - centre.X);
    }
}
