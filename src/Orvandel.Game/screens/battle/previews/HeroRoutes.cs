using Orvandel.Engine;
using Orvandel.Pathfinding;
using ZorvCore;
using Int3 = XnaGeometry.Int3;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// The routes an aimed hero card's heroes would walk to the aim point, asked of the detached path search (which
/// reads the battle's graphs and changes nothing in them). A new batch is asked when the aim point moved or when
/// heroes showed after none were there; heroes closer together than the route spacing share one route.
/// </summary>
public sealed class HeroRoutes
{
    readonly DetachedPathSearch search;
    readonly List<List<Vector3>> routes = [];
    // Every route list made so far, kept for the next batches: a batch fills them again instead of making new ones.
    readonly List<List<Vector3>> spareRoutes = [];
    readonly List<XnaGeometry.Vector3> points = [];
    readonly List<Vector2> heroPoints = [];
    readonly List<int> chosen = [];
    readonly FortressPath request = new() { obstaclePenaltyType = ObstaclePenaltyType.AttackerOnly };
    Int3? lastCast;

    public HeroRoutes(PathfindingSystem system) => search = new DetachedPathSearch(system);

    public RouteRequestBatches Batches { get; } = new();

    /// <summary>
    /// The routes of the newest batch, each from a hero's position to the node nearest the aim point, in world
    /// units. The lists are reused by the next batch: read them before the next <see cref="Update"/>.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<Vector3>> Routes => routes;

    /// <summary>Asks new routes when they are due; true when <see cref="Routes"/> changed. Once its lists have grown, it allocates nothing.</summary>
    public bool Update(Int3 cast, IReadOnlyList<Int3> heroes)
    {
        if (lastCast != cast)
        {
            lastCast = cast;
            Batches.Invalidate();
        }

        heroPoints.Clear();
        for (int i = 0; i < heroes.Count; i++)
            heroPoints.Add(new Vector2(heroes[i].x, heroes[i].y));
        RoutePreviewRules.HeroRoutes(heroPoints, chosen);
        int batch = Batches.TryStart(chosen.Count);
        if (batch < 0)
            return false;

        routes.Clear();
        for (int c = 0; c < chosen.Count; c++)
        {
            request.StartPoint = heroes[chosen[c]];
            request.EndPoint = cast;
            var answer = search.Find(request, null, points);
            if (!Batches.Accept(batch) || !answer.Found)
                continue;
            if (routes.Count == spareRoutes.Count)
                spareRoutes.Add(new List<Vector3>(points.Count));
            var route = spareRoutes[routes.Count];
            route.Clear();
            for (int i = 0; i < points.Count; i++)
                route.Add(new Vector3((float)points[i].X, (float)points[i].Y, (float)points[i].Z));
            routes.Add(route);
        }

        return true;
    }
}

/// <summary>
/// The hero routes drawn in the battle's world: a small tinted dot on every node of every route, in front of the
/// rooms like the reach pieces. Only presentation.
/// </summary>
public sealed class WorldRoutePreview : Component
{
    public const string ObjectName = "WorldRoutePreview";

    /// <summary>A dot's size in world units (a node is 4 wide).</summary>
    public const float DotSize = RouteDots.DotSize;

    readonly RouteDots dots = new();
    HeroRoutes? routes;
    Func<IReadOnlyList<Int3>>? heroes;

    public HeroRoutes? Routes => routes;

    public IReadOnlyList<SpriteRenderer> Dots => dots.Renderers;

    public static WorldRoutePreview Create(Scene scene, PathfindingSystem system, Func<IReadOnlyList<Int3>> heroes)
    {
        var root = new GameObject(ObjectName, scene);
        var preview = root.AddComponent<WorldRoutePreview>()!;
        preview.routes = new HeroRoutes(system);
        preview.heroes = heroes;
        return preview;
    }

    public Color Tint
    {
        get => dots.Tint;
        set => dots.Tint = value;
    }

    /// <summary>Routes the heroes to the world point <paramref name="cast"/> and lays the dots when the routes changed.</summary>
    public void Place(Vector3 cast)
    {
        if (routes == null || heroes == null)
            return;
        if (!routes.Update(HandCardRules.TargetPoint(cast), heroes()))
            return;

        dots.Begin();
        var all = routes.Routes;
        for (int r = 0; r < all.Count; r++)
            dots.Add(GameObject, all[r]);
        dots.HideRest();
    }
}
