using BrenkCommon.Core;
using Orvandel.Game.Tests.Fortress;
using Orvandel.Game.Tests.Pathfinding;
using Orvandel.Pathfinding;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;
using RoomOptions = ZorvCore.RoomOptions;

namespace Orvandel.Game.Tests.FortressPathing;

/// <summary>
/// A live fortress (grid cache, registers, grid) with the path-finding manager created first, as the fortress
/// container does; torn down in reverse.
/// </summary>
public sealed class NavigationFixture : IDisposable
{
    public const int Cell = 1, Hall = 2, Tower = 3, Lofty = 4, OpenCell = 5, Stairs = 10, Cap = 11, Trap = 12, Odd = -5;

    public static TestRoomRules Rules => new(
        (Cell, "Cell", new Int2(1, 1), RoomOptions.Selectable),
        (Hall, "Hall", new Int2(2, 1), RoomOptions.Selectable),
        (Tower, "Tower", new Int2(1, 2), RoomOptions.Selectable),
        (Lofty, "Lofty", new Int2(1, 2), RoomOptions.Selectable | RoomOptions.HasMiddleNavs),
        (OpenCell, "OpenCell", new Int2(1, 1), RoomOptions.Selectable | RoomOptions.OpenRoof),
        (Stairs, RoomRules.RoomTypeStairsKeyName, new Int2(1, 1), RoomOptions.StairwellPlaceable),
        (Cap, RoomRules.RoomTypeStairCapKeyName, new Int2(1, 1), RoomOptions.StairwellPlaceable),
        (Trap, "Trap", new Int2(1, 1), RoomOptions.StairwellPlaceable | RoomOptions.NoNav),
        (Odd, "Odd", new Int2(1, 1), RoomOptions.Selectable));

    /// <summary>
    /// Stairwell in column 3 (5 nodes wide, others 8), surface crust in row 2, one underground row. Node x of the
    /// columns: 0, 8, 16, 24, 29, 37, 45 (53 in all); node y of the rows: 0, 2, 7, 9, 14, 19, 24.
    /// </summary>
    public static readonly string[] OneStairwell =
    [
        "x..s..x",
        "x..s..x",
        "x..s..x",
        "P..s..P",
        "===#===",
        "XuuSuuX",
        "===#===",
    ];

    /// <summary>Stairwells in columns 2 and 4 over one crust row.</summary>
    public static readonly string[] TwoStairwells =
    [
        "x.s.s.x",
        "x.s.s.x",
        "x.s.s.x",
        "==#=#==",
    ];

    public NavigationFixture(IRoomRulesData? rules = null, bool useBuiltInGrids = false)
    {
        GameComponentFactory.Instance.CreateComponent<AStarManager>();
        Fortress = new FortressFixture(rules ?? Rules, useBuiltInGrids);
    }

    /// <summary>
    /// The one-stairwell grid with a single cell room at (1, 4), navigation built: one floor of row 4 (y = 56) from
    /// x = 32 to 64, with its dead ends trimmed, so nodes x = 36..60.
    /// </summary>
    public static NavigationFixture OneCellFloor()
    {
        var nav = new NavigationFixture();
        nav.Load(OneStairwell);
        nav.Place(Cell, 1, 4);
        nav.BuildNavigation();
        return nav;
    }

    /// <summary>
    /// The shipped rules and a level 1 player's default fortress over the built-in grids, its navigation built and
    /// the path-finding manager ready.
    /// </summary>
    public static NavigationFixture ShippedDefaultFortress()
    {
        Combat.BattleFixture.LoadRules();
        var nav = new NavigationFixture(RoomRulesDataAdapter.Instance, useBuiltInGrids: true);
        var profile = new ZorvCore.Backend.Model.PlayerProfile { Level = 1 };
        Assert.True(DefaultFortress.EnsureFortress(profile));
        Assert.True(FortressJSONSerialization.Deserialize(null, true, profile, null, 0, null), string.Join("; ", nav.Fortress.Errors));
        StartAStarScanEvent.SendMessage();
        nav.System.Update();
        Assert.True(nav.Manager.Ready);
        return nav;
    }

    public FortressFixture Fortress { get; }

    public AStarManager Manager => AStarManager.Instance!;

    public PathfindingSystem System => Manager.AStarPath!;

    public Grid Load(string[] rows) => Fortress.Load(rows);

    public IRoom Place(int type, int x, int y) => Fortress.PlaceRoom(type, x, y);

    /// <summary>Terrain rows and portals, room and roof graphs, then a scan; queued graph updates are applied.</summary>
    public void BuildNavigation(bool generateStairs = false)
    {
        if (generateStairs)
            StairPlacementOperations.GenerateStairsOutsideOfBuildMode();
        Fortress.Grid.GenerateTerrainNavigationAndCreatePortals();
        NavCreationOperations.UpdateNavPlacement();
        Manager.Scan();
        System.Update();
    }

    public GraphNode Node(int x, int y, int z)
    {
        var node = System.GetNearest(new Int3(x, y, z), NNConstraint.None).Node;
        Assert.True(node != null && node.Position == new Int3(x, y, z), $"no node at ({x}, {y}, {z})");
        return node!;
    }

    /// <summary>Answers a request at once.</summary>
    public FortressPath Solve(Int3 from, Int3 to, bool flying = false, ObstaclePenaltyType type = ObstaclePenaltyType.None)
    {
        FortressPath? answered = null;
        var path = AStarInterface.RequestPath(from, to, p => answered = (FortressPath)p, flying, type);
        path.Claim(this);
        System.BlockUntilCalculated(path);
        Assert.Same(path, answered);
        return path;
    }

    public static string Positions(GraphPath path) => TestGraphs.Positions(path);

    public void Dispose()
    {
        Fortress.Dispose();
        GameComponentFactory.Instance.DestroyComponent<AStarManager>();
        AStarManager.StairFormingPositions = null;
        AStarInterface.NavigationPathReturned = null;
    }
}
