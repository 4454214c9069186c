using Orvandel.Game.Tests.Pathfinding;
using XnaGeometry;
using ZorvClient.UI.BattleHand;
using ZorvCore;

namespace Orvandel.Game.Tests.BattleHand;

/// <summary>
/// The routes of an aimed hero card: the battle's own path to the aim point for each hero route, asked again only
/// when the aim point moved or heroes showed, and never counted by the battle's search.
/// </summary>
public class HeroRoutesTests
{
    static Orvandel.Pathfinding.PathfindingSystem Floor()
    {
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 0, 16, depth: 6);
        system.Scan();
        // A wall of obstacle marks the route must go round.
        for (int z = 0; z < 5; z++)
            TestGraphs.NodeAt(system, 32, 0, z * 4).Flags = NodePenalty.FullObstacleBit;
        return system;
    }

    [Fact]
    public void Each_hero_route_is_the_battles_own_path_to_the_aim_point()
    {
        var system = Floor();
        var routes = new HeroRoutes(system);
        var cast = new Int3(60, 0, 0);
        Int3[] heroes = [new(0, 0, 0), new(8, 0, 0), new(40, 0, 20)];
        long searches = system.SearchesRun;

        Assert.True(routes.Update(cast, heroes));

        Assert.Equal(searches, system.SearchesRun);
        // The second hero stands within the route spacing of the first and shares its route.
        Assert.Equal(2, routes.Routes.Count);
        foreach (var (route, hero) in routes.Routes.Zip(new[] { heroes[0], heroes[2] }))
        {
            var live = TestGraphs.Solve(system, hero, cast, new FortressPath { obstaclePenaltyType = ObstaclePenaltyType.AttackerOnly });
            Assert.Equal(live.vectorPath.Select(p => ((float)p.X, (float)p.Y, (float)p.Z)), route.Select(p => (p.X, p.Y, p.Z)));
        }

        // The first hero's route goes round the wall through its gap.
        Assert.Contains(routes.Routes[0], p => p.X == 32 && p.Z == 20);
    }

    [Fact]
    public void Routes_are_asked_again_only_when_the_aim_point_moves_or_heroes_show()
    {
        var routes = new HeroRoutes(Floor());
        var cast = new Int3(60, 0, 0);

        Assert.False(routes.Update(cast, []));
        Assert.True(routes.Update(cast, [new Int3(0, 0, 0)]));
        Assert.Single(routes.Routes);
        Assert.False(routes.Update(cast, [new Int3(0, 0, 0)]));
        int batch = routes.Batches.Batch;

        Assert.True(routes.Update(new Int3(56, 0, 4), [new Int3(0, 0, 0)]));
        Assert.Equal(batch + 1, routes.Batches.Batch);
        Assert.Equal(new Engine.Vector3(56, 0, 4), routes.Routes[0][^1]);
    }

    // The route lists are filled again by each batch: a shorter batch after a longer one must show only its own
    // points, and fewer heroes fewer routes.
    [Fact]
    public void A_later_batch_shows_only_its_own_paths_whole()
    {
        var system = Floor();
        var routes = new HeroRoutes(system);
        Int3[] two = [new(0, 0, 0), new(40, 0, 20)];
        Assert.True(routes.Update(new Int3(60, 0, 0), two));
        Assert.Equal(2, routes.Routes.Count);
        var first = routes.Routes[0];

        var near = new Int3(12, 0, 0);
        Assert.True(routes.Update(near, [two[0]]));

        var route = Assert.Single(routes.Routes);
        var live = TestGraphs.Solve(system, two[0], near, new FortressPath { obstaclePenaltyType = ObstaclePenaltyType.AttackerOnly });
        Assert.Equal(live.vectorPath.Select(p => ((float)p.X, (float)p.Y, (float)p.Z)), route.Select(p => (p.X, p.Y, p.Z)));
        Assert.Same(first, route);
    }
}

/// <summary>
/// A damaging ability's route: the battle's own path from the caster toward the pointer, cut to the node budget,
/// asked again when the pointer or the caster moved, and empty while no path is found.
/// </summary>
public class DamagingRouteTests
{
    static Orvandel.Pathfinding.PathfindingSystem Floor()
    {
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 0, 16, depth: 1);
        system.Scan();
        return system;
    }

    [Theory]
    // budget -> nodes drawn of the 16-node path from x 0 to 60: the nodes at index 0 up to the budget
    [InlineData(5, 6)]
    [InlineData(0, 1)]
    [InlineData(40, 16)]
    public void TheRouteIsTheBattlesPathCutAfterTheBudget(int budget, int drawn)
    {
        var system = Floor();
        var route = new DamagingRoute(system);

        Assert.True(route.Update(new Int3(60, 0, 0), new DamagingRouteAim(new Int3(0, 0, 0), new Int3(60, 0, 0), budget, 1f)));

        var live = TestGraphs.Solve(system, new Int3(0, 0, 0), new Int3(60, 0, 0));
        Assert.Equal(live.vectorPath.Take(drawn).Select(p => ((float)p.X, (float)p.Y)), route.Drawn.Select(p => (p.X, p.Y)));
    }

    [Fact]
    public void TheRouteIsAskedAgainWhenThePointerOrTheCasterMovesAndAFailedSearchLeavesItEmpty()
    {
        var system = Floor();
        var route = new DamagingRoute(system);
        var aim = new DamagingRouteAim(new Int3(0, 0, 0), new Int3(60, 0, 0), 40, 1f);
        Assert.True(route.Update(new Int3(61, 0, 0), aim));
        Assert.False(route.Update(new Int3(61, 0, 0), aim));
        Assert.Equal(1, route.Searches);

        // The caster walked on while the pointer stayed still.
        Assert.True(route.Update(new Int3(61, 0, 0), aim with { Start = new Int3(20, 0, 0) }));
        Assert.Equal((20f, 60f), (route.Drawn[0].X, route.Drawn[^1].X));

        // A wall went up and the connected areas wait to be recomputed: the search fails and nothing is drawn, nor
        // asked again until something moves.
        TestGraphs.NodeAt(system, 40, 0, 0).Walkable = false;
        var walked = aim with { Start = new Int3(24, 0, 0) };
        Assert.True(route.Update(new Int3(61, 0, 0), walked));
        Assert.Empty(route.Drawn);
        system.EnsureValidFloodFill();
        Assert.False(route.Update(new Int3(61, 0, 0), walked));
        Assert.Equal(3, route.Searches);
        Assert.True(route.Update(new Int3(36, 0, 0), walked with { Target = new Int3(36, 0, 0) }));
        Assert.Equal((24f, 36f), (route.Drawn[0].X, route.Drawn[^1].X));
    }
}
