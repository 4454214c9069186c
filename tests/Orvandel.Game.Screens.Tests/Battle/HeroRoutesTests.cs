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
