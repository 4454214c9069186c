using Orvandel.Engine;
using Orvandel.Pathfinding;
using ZorvCore;
using Int3 = XnaGeometry.Int3;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// What the battle tells the route preview of a moving, damaging ability: where its caster stands, where the
/// ability would end for the pointer's point, and how far it travels (the node budget and the nodes it covers in a
/// tick, which sets what a change of floor costs).
/// </summary>
public readonly record struct DamagingRouteAim(Int3 Start, Int3 Target, int Budget, float Speed);

/// <summary>
/// The route a moving, damaging ability of one caster takes toward the pointer, cut to how far the ability travels.
/// The path is asked of the detached search (which reads the battle's graphs and changes nothing in them) again only
/// when the pointer's point or the caster's position changed; a search that fails leaves the route empty until one
/// of them changes again.
/// </summary>
public sealed class DamagingRoute
{
    readonly DetachedPathSearch search;
    readonly FortressPath request = new() { obstaclePenaltyType = ObstaclePenaltyType.None };
    readonly List<GraphNode> nodes = [];
    readonly List<XnaGeometry.Vector3> points = [];
    readonly List<int> floors = [];
    readonly List<Vector3> drawn = [];
    readonly List<Int3> drawnNodes = [];
    Int3? lastCast, lastStart;

    public DamagingRoute(PathfindingSystem system) => search = new DetachedPathSearch(system);

    /// <summary>The drawn part of the route in world units, from the caster on; empty when no path was found.</summary>
    public IReadOnlyList<Vector3> Drawn => drawn;

    /// <summary>The graph positions of the drawn nodes, one for each point of <see cref="Drawn"/>.</summary>
    public IReadOnlyList<Int3> DrawnNodes => drawnNodes;

    /// <summary>The caster left the field: the next <see cref="Update"/> asks again, wherever it stands then.</summary>
    public void Forget()
    {
        lastCast = null;
        lastStart = null;
        drawn.Clear();
        drawnNodes.Clear();
    }

    /// <summary>How many paths were asked for.</summary>
    public int Searches { get; private set; }

    /// <summary>
    /// Asks for the route again when the pointer's point <paramref name="cast"/> or the caster moved; true when
    /// <see cref="Drawn"/> changed. Once its lists have grown, it allocates nothing.
    /// </summary>
    public bool Update(Int3 cast, in DamagingRouteAim aim)
    {
        if (lastCast == cast && lastStart == aim.Start)
            return false;
        lastCast = cast;
        lastStart = aim.Start;
        drawn.Clear();
        drawnNodes.Clear();
        Searches++;
        request.StartPoint = aim.Start;
        request.EndPoint = aim.Target;
        if (!search.Find(request, nodes, points).Found)
            return true;

        floors.Clear();
        for (int i = 0; i < nodes.Count; i++)
            floors.Add(nodes[i].Position.y);
        int kept = RoutePreviewRules.DrawnNodes(floors, aim.Budget, aim.Speed);
        for (int i = 0; i < kept; i++)
        {
            drawn.Add(new Vector3((float)points[i].X, (float)points[i].Y, (float)points[i].Z));
            drawnNodes.Add(nodes[i].Position);
        }
        return true;
    }
}

/// <summary>
/// Finds the combatants a damaging ability would hit along the stretches of its route, adding each rendered one
/// with its bonus flag to the list.
/// </summary>
public delegate void RouteTargetSearch(IReadOnlyList<(Int3 From, Int3 To)> runs, List<(IPreviewTarget Target, bool Bonus)> found);

/// <summary>
/// A damaging ability's route drawn in the battle's world: a tinted dot on every node of the part the ability
/// covers, in front of the rooms like the reach pieces, and the combatants along that part highlighted. The
/// targets are searched every frame (they move while the route stays); those that left the route lose their
/// highlight, and none is left highlighted when the preview goes or draws no route.
/// </summary>
public sealed class WorldDamagingRoutePreview : Component
{
    public const string ObjectName = "WorldDamagingRoutePreview";

    static readonly Action<IPreviewTarget> unhighlight = static t => t.Unhighlight();
    static readonly Action<IPreviewTarget, bool> highlight = static (t, bonus) => t.Highlight(bonus);

    readonly RouteDots dots = new();
    readonly PreviewTargetTracker<IPreviewTarget> targets = new();
    readonly List<(Int3 From, Int3 To)> runs = [];
    readonly List<(IPreviewTarget Target, bool Bonus)> found = [];
    DamagingRoute? route;
    Func<Int3, DamagingRouteAim?>? aim;
    RouteTargetSearch? search;
    Vector3? lastTouch;
    bool placedThisFrame;

    public DamagingRoute? Route => route;

    /// <summary>The combatants highlighted now.</summary>
    public IReadOnlyList<IPreviewTarget> Targets => targets.Current;

    public IReadOnlyList<SpriteRenderer> Dots => dots.Renderers;

    public Color Tint
    {
        get => dots.Tint;
        set => dots.Tint = value;
    }

    /// <summary>
    /// A preview whose route runs as <paramref name="aim"/> tells for the pointer's point (none while the caster is
    /// not on the field: nothing is drawn then); <paramref name="targets"/> finds the combatants along the drawn
    /// route (none: nothing is highlighted).
    /// </summary>
    public static WorldDamagingRoutePreview Create(Scene scene, PathfindingSystem system, Func<Int3, DamagingRouteAim?> aim, RouteTargetSearch? targets = null)
    {
        var root = new GameObject(ObjectName, scene);
        var preview = root.AddComponent<WorldDamagingRoutePreview>()!;
        preview.route = new DamagingRoute(system);
        preview.aim = aim;
        preview.search = targets;
        return preview;
    }

    /// <summary>
    /// Routes the caster toward the pointer's world point <paramref name="touch"/> and lays the dots when the route
    /// changed. Each later frame does so again for the same point, so a caster that moves under a still pointer is
    /// routed anew and combatants walking onto the route are highlighted.
    /// </summary>
    public void Place(Vector3 touch)
    {
        lastTouch = touch;
        placedThisFrame = true;
        Follow(touch);
    }

    protected override void OnLateUpdate()
    {
        if (!placedThisFrame && lastTouch is { } touch)
            Follow(touch);
        placedThisFrame = false;
    }

    void Follow(Vector3 touch)
    {
        if (route == null || aim == null)
            return;
        var cast = HandCardRules.TargetPoint(touch);
        if (aim(cast) is not { } wanted)
        {
            route.Forget();
            dots.Lay(GameObject, route.Drawn);
        }
        else if (route.Update(cast, wanted))
        {
            dots.Lay(GameObject, route.Drawn);
        }

        HighlightTargets();
    }

    void HighlightTargets()
    {
        found.Clear();
        if (search != null && route != null)
        {
            RoutePreviewRules.TargetRuns(route.DrawnNodes, route.DrawnNodes.Count, runs);
            if (runs.Count > 0)
                search(runs, found);
        }

        targets.Apply(found, unhighlight, highlight);
    }

    protected override void OnDestroyed() => targets.Clear(unhighlight);
}

/// <summary>The dots a route preview lays on route nodes, reused from one route to the next.</summary>
sealed class RouteDots
{
    /// <summary>A dot's size in world units (a node is 4 wide).</summary>
    public const float DotSize = 2.5f;

    readonly List<SpriteRenderer> renderers = [];
    Color tint = Color.White;
    int used;

    public IReadOnlyList<SpriteRenderer> Renderers => renderers;

    public Color Tint
    {
        get => tint;
        set
        {
            tint = value;
            foreach (var dot in renderers)
                dot.Color = value;
        }
    }

    /// <summary>Lays one dot on each point of <paramref name="route"/> under <paramref name="parent"/> and hides the rest.</summary>
    public void Lay(GameObject parent, IReadOnlyList<Vector3> route)
    {
        Begin();
        Add(parent, route);
        HideRest();
    }

    /// <summary>Adds dots for one more route after those laid since <see cref="Begin"/>.</summary>
    public void Add(GameObject parent, IReadOnlyList<Vector3> route)
    {
        for (int i = 0; i < route.Count; i++)
        {
            var point = route[i];
            if (used == renderers.Count)
                renderers.Add(MakeDot(parent, used));
            var dot = renderers[used++];
            dot.GameObject.SetActive(true);
            dot.Transform.Position = new Vector3(point.X, point.Y, WorldAbilityPreview.Depth);
            dot.Size = new Vector2(DotSize, DotSize);
        }
    }

    /// <summary>Starts laying a new set of routes.</summary>
    public void Begin() => used = 0;

    /// <summary>Hides the dots the routes laid since <see cref="Begin"/> did not use.</summary>
    public void HideRest()
    {
        for (int i = used; i < renderers.Count; i++)
            renderers[i].GameObject.SetActive(false);
    }

    SpriteRenderer MakeDot(GameObject parent, int index)
    {
        var go = new GameObject($"RouteDot{index}", parent.Scene);
        go.SetParent(parent);
        var renderer = go.AddComponent<SpriteRenderer>()!;
        renderer.Color = tint;
        renderer.SortingOrder = 90;
        renderer.TextureName = WorldAbilityPreview.DiscTexture()?.Name;
        return renderer;
    }
}
