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
    readonly List<XnaGeometry.Vector3> points = [];
    readonly List<Vector2> heroPoints = [];
    Int3? lastCast;

    public HeroRoutes(PathfindingSystem system) => search = new DetachedPathSearch(system);

    public RouteRequestBatches Batches { get; } = new();

    /// <summary>The routes of the newest batch, each from a hero's position to the node nearest the aim point, in world units.</summary>
    public IReadOnlyList<IReadOnlyList<Vector3>> Routes => routes;

    /// <summary>Asks new routes when they are due; true when <see cref="Routes"/> changed.</summary>
    public bool Update(Int3 cast, IReadOnlyList<Int3> heroes)
    {
        if (lastCast != cast)
        {
            lastCast = cast;
            Batches.Invalidate();
        }

        heroPoints.Clear();
        foreach (var hero in heroes)
            heroPoints.Add(new Vector2(hero.x, hero.y));
        var chosen = RoutePreviewRules.HeroRoutes(heroPoints);
        int batch = Batches.TryStart(chosen.Count);
        if (batch < 0)
            return false;

        routes.Clear();
        foreach (int index in chosen)
        {
            var request = new FortressPath { StartPoint = heroes[index], EndPoint = cast, obstaclePenaltyType = ObstaclePenaltyType.AttackerOnly };
            var answer = search.Find(request, null, points);
            if (!Batches.Accept(batch) || !answer.Found)
                continue;
            var route = new List<Vector3>(points.Count);
            foreach (var p in points)
                route.Add(new Vector3((float)p.X, (float)p.Y, (float)p.Z));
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
    public const float DotSize = 2.5f;

    readonly List<SpriteRenderer> dots = [];
    HeroRoutes? routes;
    Func<IReadOnlyList<Int3>>? heroes;
    Color tint = Color.White;

    public HeroRoutes? Routes => routes;

    public IReadOnlyList<SpriteRenderer> Dots => dots;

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
        get => tint;
        set
        {
            tint = value;
            foreach (var dot in dots)
                dot.Color = value;
        }
    }

    /// <summary>Routes the heroes to the world point <paramref name="cast"/> and lays the dots when the routes changed.</summary>
    public void Place(Vector3 cast)
    {
        if (routes == null || heroes == null)
            return;
        if (!routes.Update(HandCardRules.TargetPoint(cast), heroes()))
            return;

        int used = 0;
        foreach (var route in routes.Routes)
        {
            foreach (var point in route)
            {
                if (used == dots.Count)
                    dots.Add(MakeDot(used));
                var dot = dots[used++];
                dot.GameObject.SetActive(true);
                dot.Transform.Position = new Vector3(point.X, point.Y, WorldAbilityPreview.Depth);
                dot.Size = new Vector2(DotSize, DotSize);
            }
        }

        for (int i = used; i < dots.Count; i++)
            dots[i].GameObject.SetActive(false);
    }

    SpriteRenderer MakeDot(int index)
    {
        var go = new GameObject($"RouteDot{index}", GameObject.Scene);
        go.SetParent(GameObject);
        var renderer = go.AddComponent<SpriteRenderer>()!;
        renderer.Color = tint;
        renderer.SortingOrder = 90;
        renderer.TextureName = WorldAbilityPreview.DiscTexture()?.Name;
        return renderer;
    }
}
