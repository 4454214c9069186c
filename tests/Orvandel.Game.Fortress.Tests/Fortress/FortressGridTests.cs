/*
 * Checks how a fortress grid is built from its asset, how unlock steps limit the usable columns,
 * and how terrain rows and portals follow from both. A test that needs a grid makes a
 * FortressFixture, loads an asset by name, lets Deserialize build the cells and then compares the
 * state of Grid with values worked out by hand. Text grids list their top row first, so the last
 * string is row 0; an upper-case P or Q is an enabled portal, a lower-case one a disabled portal.
 * Grid, its hooks, the asset cache and the portal register are reached through statics, so the
 * fixture has to exist before a message is sent.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;
using Google.FlatBuffers;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FlatBuffersAutoGen;
using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Fortress;

/// <summary>
/// Tests of one xUnit collection run one after another, which these need because they share the
/// static Grid.Instance, its hooks and the message listeners.
/// </summary>
[Collection(FortressCollection.Name)]
public class FortressGridTests
{
    static Int2 P(int x, int y) => new(x, y);

    /// <summary>
    /// Each entry holds name, width, height, highest underground row, number of unlock steps and
    /// the stairwell columns. The twinStairGrid entry covers a grid with no steps and two
    /// stairwells.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int[]> BuiltInGrids => new()
    {
        { "defaultGrid", 13, 10, 3, 3, [6] },
        { "twinStairGrid", 17, 12, 4, 0, [5, 11] },
        { "outpostGrid", 9, 7, 2, 2, [7] },
    };

    [Theory]
    [MemberData(nameof(BuiltInGrids))]
    public void BuiltInGridsLoadFromTheBuildOutput(string name, int width, int height, int topUnderground, int steps, int[] stairwellColumns)
    {
        using var fortress = new FortressFixture(useBuiltInGrids: true);
        var builtIn = new DirectoryResourceSource(BuiltInResources.DefaultRoot);
        // Sends asset reads to the built-in folder in the build output, so this must be set before
        // the load message below asks for the grid.
        FortressGridManager.GridAssetSource = n => builtIn.LoadBytes(FortressGridManager.BuiltInGridFolder + "/" + n);

        // The message puts the asset in the manager's cache under its name; Deserialize then
        // builds from that cached copy, so the order matters.
        LoadFortressGrid.SendMessage(name);
        Assert.True(fortress.Grid.Deserialize("built-in", name, 1), string.Join("; ", fortress.Errors));

        var grid = fortress.Grid;
        Assert.Equal((width, height), (grid.Width, grid.Height));
        Assert.Equal(topUnderground, grid.HighestUndergroundRow);
        Assert.Equal(steps, grid.NumFortressUnlockLevels);
        // A stairwell column is 5 navigation nodes wide and a room column 8, so filtering on 5
        // finds the stairwells through the widths that navigation uses.
        var narrow = Enumerable.Range(0, width).Where(x => GridSpaceConvertor.GridSizeWidthInNavUnits(x) == 5);
        Assert.Equal(stairwellColumns, narrow);

        // The ground surface and the underground floor are crust rows; rooms stand on them.
        Assert.True(grid.Cell(0, topUnderground).HasProperty(Masks.Crust | Masks.NoRoomPlacement));
        Assert.True(grid.Cell(0, 0).HasProperty(Masks.Crust));
        Assert.NotEmpty(grid.Portals);
        Assert.Empty(fortress.Errors);
    }

    /// <summary>
    /// Column 2 has no underground cell and column 1 reaches up to row 1, so the answer is 1,
    /// although column 0 further left reaches row 2. Taking the maximum over the columns would give
    /// 2.
    /// </summary>
    [Fact]
    public void TopUndergroundRowComesFromTheRightMostColumnThatHasOne()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.Load(["..x", "u.x", "uux", "==x"]);
        Assert.Equal(1, grid.HighestUndergroundRow);
    }

    [Fact]
    public void GridWithoutUndergroundAnnouncesNoTerrainAndKeepsItsPortals()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.Load(["...", "P..", "xxx"]);
        // With no underground cell the row is -1, and terrain generation must then announce
        // nothing while still registering the portal.
        Assert.Equal(-1, grid.HighestUndergroundRow);

        grid.GenerateTerrainNavigationAndCreatePortals();

        Assert.Empty(fortress.TerrainRows);
        Assert.Equal([P(0, 1)], grid.Portals.Select(p => p.Position));
        Assert.Equal(1, PortalPlacementRegister.Instance!.Count);
    }

    [Fact]
    public void PortalsFromCellsAreSortedTopDownThenLeftToRight()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.Load(["x...x", "P...p", "=====", "Q...Q", "====="]);

        // Row 3 comes before row 1, and column 0 before column 4 within a row. The disabled portal
        // at (4, 3) stays in the list with its flag off.
        Assert.Equal([(P(0, 3), true), (P(4, 3), false), (P(0, 1), true), (P(4, 1), true)],
            grid.Portals.Select(p => (p.Position, p.Enabled)));
    }

    [Fact]
    public void GridWithoutStepsOpensTheUndergroundOnlyForAnEnabledUndergroundPortal()
    {
        using var fortress = new FortressFixture();
        // The two grids carry different names because a second build under the same name keeps the
        // existing cells, and the closed layout would then not be read.
        var open = fortress.Load(["x..x", "P..x", "====", "Q..x", "===="], name: "open");
        Assert.Equal((P(0, 3), P(0, 3)), (open.AboveGroundValidColumnRange, open.BelowGroundValidColumnRange));

        var closed = fortress.Load(["x..x", "P..x", "====", "q..x", "===="], name: "closed");
        // The pair (-1, -1) marks the underground as closed. The only difference from the open
        // grid is the lower-case q, a disabled portal, which does not open it.
        Assert.Equal((P(0, 3), P(-1, -1)), (closed.AboveGroundValidColumnRange, closed.BelowGroundValidColumnRange));

        // Without steps validity is the plain grid bounds, underground included.
        Assert.True(closed.IsValidCellIndexAtCurrentProgression(1, 1));
        Assert.False(closed.IsValidCellIndexAtCurrentProgression(4, 1));

        fortress.Grid.GenerateTerrainNavigationAndCreatePortals();
        // A terrain row is recorded as first column, last column, row: here columns 0 to 3 of row
        // 2, the surface crust. The closed underground adds no second entry.
        Assert.Equal([(0, 3, 2)], fortress.TerrainRows);
    }

    /// <summary>
    /// Levels on both sides of each threshold are tried: 4 still gives step 0 and 5 gives step 1, 9
    /// stays there and 10 gives step 2. A level beyond the last threshold, such as 99, keeps the
    /// last step.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2, 6, -1, -1)]
    [InlineData(2, 0, 2, 6, -1, -1)]
    [InlineData(4, 0, 2, 6, -1, -1)]
    [InlineData(5, 1, 1, 6, -1, -1)]
    [InlineData(9, 1, 1, 6, -1, -1)]
    [InlineData(10, 2, 0, 6, 1, 5)]
    [InlineData(99, 2, 0, 6, 1, 5)]
    public void PlayerLevelPicksTheLastStepItReaches(int level, int step, int aboveFirst, int aboveLast, int belowFirst, int belowLast)
    {
        using var fortress = new FortressFixture();
        var grid = fortress.LoadProgressionGrid(level);

        Assert.Equal(3, grid.NumFortressUnlockLevels);
        Assert.Equal(step, grid.FortressUnlockLevel);
        Assert.Equal(P(aboveFirst, aboveLast), grid.AboveGroundValidColumnRange);
        Assert.Equal(P(belowFirst, belowLast), grid.BelowGroundValidColumnRange);
    }

    [Fact]
    public void PortalsOfAStepKeepTheirOrder()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.LoadProgressionGrid(10);
        // Unlike portals read from cells, these are not sorted: (6, 3) stays ahead of (0, 3),
        // which sorting from left to right would swap.
        Assert.Equal([(P(6, 3), true), (P(0, 3), true), (P(0, 1), true)], grid.Portals.Select(p => (p.Position, p.Enabled)));
    }

    /// <summary>
    /// At level 1 columns 2 to 6 are open above ground and none below, so (1, 3) and (2, 1) fail.
    /// At level 10 the ranges are 0 to 6 above and 1 to 5 below, so column 0 is valid in row 3 but
    /// not in row 1. Rows 6 and -1 lie just outside the six rows.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, true)]
    [InlineData(1, 1, 3, false)]
    [InlineData(1, 6, 5, true)]
    [InlineData(1, 2, 6, false)]
    [InlineData(1, 2, 1, false)]
    [InlineData(1, 3, 0, false)]
    [InlineData(10, 0, 3, true)]
    [InlineData(10, 1, 1, true)]
    [InlineData(10, 0, 1, false)]
    [InlineData(10, 6, 0, false)]
    [InlineData(10, 5, 0, true)]
    [InlineData(10, 3, -1, false)]
    public void CellValidityFollowsTheUnlockedColumns(int level, int x, int y, bool valid)
    {
        using var fortress = new FortressFixture();
        var grid = fortress.LoadProgressionGrid(level);

        // The index test, the cell lookup and a 1 by 1 bounds check have to agree, so a change to
        // one of them must be carried into the others.
        Assert.Equal(valid, grid.IsValidCellIndexAtCurrentProgression(x, y));
        Assert.Equal(valid, grid.CellVerifiedAtCurrentProgression(x, y) != null);
        Assert.Equal(valid, Grid.BoundsCheck(x, y, 1, 1));
    }

    [Fact]
    public void BoundsCheckCoversTheWholeRectangle()
    {
        using var fortress = new FortressFixture();
        fortress.LoadProgressionGrid(1);

        // The second argument is a size, not a far corner: 5 by 3 cells from (2, 3) cover columns
        // 2 to 6 and rows 3 to 5, which just fits. A height of 4 would reach row 6 and fails.
        Assert.True(Grid.BoundsCheck(P(2, 3), P(5, 3)));
        Assert.False(Grid.BoundsCheck(P(2, 3), P(5, 4)));
        Assert.False(Grid.BoundsCheck(P(1, 3), P(2, 1)));
        // A rectangle of zero height holds no cell that could fail, so it passes even at a
        // position far off the grid.
        Assert.True(Grid.BoundsCheck(-50, -50, 3, 0));
    }

    [Fact]
    public void RectangleWalkGoesRowByRowAndStopsAtTheFirstFailure()
    {
        var visited = new List<(int, int)>();
        // This callback returns nothing, so the walk visits the whole rectangle: the arguments are
        // the start column and row, then width and height.
        Grid.CellRectIterator(1, 2, 2, 2, (x, y) => visited.Add((x, y)));
        Assert.Equal([(1, 2), (2, 2), (1, 3), (2, 3)], visited);

        visited.Clear();
        // With a callback that returns a bool, the first false ends the walk and becomes its
        // result. Cell (2, 2) is still visited, but row 3 is never reached.
        Assert.False(Grid.CellRectIterator(1, 2, 2, 2, (x, y) => { visited.Add((x, y)); return x != 2; }));
        Assert.Equal([(1, 2), (2, 2)], visited);
    }

    [Fact]
    public void SurfaceRowWidensToAPortalLeftOfTheUnlockedColumns()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.LoadProgressionGrid(1);

        grid.GenerateTerrainNavigationAndCreatePortals();

        // The disabled portal in column 0 stands on the first row above ground and widens the surface row.
        Assert.Equal([(0, 6, 2)], fortress.TerrainRows);
        Assert.Equal(2, PortalPlacementRegister.Instance!.Count);
    }

    /// <summary>
    /// The level 10 step lists three portals, one of them underground at (0, 1). It survives only
    /// if a room stands underground or the query forces the underground open; otherwise two portals
    /// remain.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2)]
    [InlineData(true, false, 3)]
    [InlineData(false, true, 3)]
    public void UndergroundRowAndPortalsNeedAnUndergroundRoomOrTheForcedUnderground(bool force, bool undergroundRoom, int portals)
    {
        using var fortress = new FortressFixture();
        var grid = fortress.LoadProgressionGrid(10);
        Grid.ForceUndergroundQuery = () => force;
        if (undergroundRoom)
            fortress.PlaceRoom(TestRoomRules.Hall, 1, 1);

        grid.GenerateTerrainNavigationAndCreatePortals();

        // The surface row comes first, then the underground floor with its own unlocked columns: 1
        // to 5 of row 0.
        var expectedRows = force || undergroundRoom ? new[] { (0, 6, 2), (1, 5, 0) } : new[] { (0, 6, 2) };
        Assert.Equal(expectedRows, fortress.TerrainRows);
        Assert.Equal(portals, grid.Portals.Count);
        Assert.Equal(portals, PortalPlacementRegister.Instance!.Count);
        // Rebuilding the portals leaves none selected, which the index -1 stands for.
        Assert.Equal(-1, PortalPlacementRegister.Instance.SelectedPortalIndex);
    }

    [Fact]
    public void SecondBuildWithTheSameGridKeepsCellsAndOnlyReappliesProgression()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.LoadProgressionGrid(1);
        var room = fortress.PlaceRoom(TestRoomRules.Hall, 4, 3);
        var cell = grid.Cell(4, 3);

        // The grid name matches the loaded one, so the cell objects and the room on them survive;
        // only the title and the step chosen by level 10 are taken anew.
        Assert.True(grid.Deserialize("again", "testGrid", 10));

        Assert.Same(cell, grid.Cell(4, 3));
        // The hall was placed at column 4 and is also found at column 5, so the rebuild kept each
        // covered cell's link to its room.
        Assert.Same(room, grid.Cell(5, 3).Room);
        Assert.Equal("again", grid.Title);
        Assert.Equal(2, grid.FortressUnlockLevel);
        Assert.Equal(P(1, 5), grid.BelowGroundValidColumnRange);
    }

    [Fact]
    public void UndergroundPortalsRemovedWithoutStepsDoNotComeBack()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.Load(["x..x", "P..x", "====", "Q..x", "===="]);
        grid.GenerateTerrainNavigationAndCreatePortals();
        Assert.Equal([P(0, 3)], grid.Portals.Select(p => p.Position));

        // Generating terrain dropped the portal at (0, 1), as no room stands underground. Portals
        // of a grid without steps come from its cells, and a repeat build under the same name does
        // not collect them again.
        Assert.True(grid.Deserialize("again", "testGrid", 1));
        Assert.Equal([P(0, 3)], grid.Portals.Select(p => p.Position));
    }

    [Fact]
    public void RunTimeProgressionChangeSwapsRangesAndRebuildsTerrain()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.LoadProgressionGrid(1);
        var changes = new List<string>();
        void OnChanging(bool starting) => changes.Add(starting ? "begin" : "end");
        void OnLevel(int level) => changes.Add($"level {level}");
        // This hook records when the old terrain is removed, which has to happen between the begin
        // and end notices of the state change.
        Grid.RemoveAllTerrainGraphs = () => changes.Add("remove terrain");
        FortressStateChanging.AddListener(OnChanging);
        UpdateFortressProgressionPlayerLevel.AddListener(OnLevel);
        try
        {
            UpdateFortressProgression.SendMessage(2);
        }
        finally
        {
            // Listeners and the hook are static and would outlive this fixture, so they are taken
            // off even when the message throws.
            FortressStateChanging.RemoveListener(OnChanging);
            UpdateFortressProgressionPlayerLevel.RemoveListener(OnLevel);
            Grid.RemoveAllTerrainGraphs = null;
        }

        // The message carries a step index, while the notice sent last carries the player level
        // that step requires: step 2 reports level 10.
        Assert.Equal(["begin", "remove terrain", "end", "level 10"], changes);
        Assert.Equal((P(0, 6), P(1, 5)), (grid.AboveGroundValidColumnRange, grid.BelowGroundValidColumnRange));
        // A run-time change replaces the column ranges but leaves FortressUnlockLevel at the step
        // chosen by the build.
        Assert.Equal(0, grid.FortressUnlockLevel);
        Assert.Equal([(0, 6, 2)], fortress.TerrainRows);
    }

    /// <summary>
    /// The progression grid has steps 0 to 2, so -1 and 3 are the nearest indices outside them. The
    /// refusal must leave the ranges of step 0 in place.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void ProgressionChangeToAMissingStepIsRefused(int step)
    {
        using var fortress = new FortressFixture();
        var grid = fortress.LoadProgressionGrid(1);

        UpdateFortressProgression.SendMessage(step);

        Assert.Equal(P(2, 6), grid.AboveGroundValidColumnRange);
        Assert.Contains(fortress.Errors, e => e.Contains($"unlock step {step}"));
    }

    /// <summary>
    /// Builds an asset buffer from raw parts, so that a test can write content which breaks the
    /// grid's rules. The callback writes the columns and steps first and only their offsets are
    /// collected, because FlatBuffers cannot start one table or vector inside another.
    /// </summary>
    static byte[] Buffer(Action<FlatBufferBuilder, List<Offset<FortressGridRow>>, List<Offset<FortressGridUnlockData>>> build)
    {
        var b = new FlatBufferBuilder(256);
        var columns = new List<Offset<FortressGridRow>>();
        var steps = new List<Offset<FortressGridUnlockData>>();
        build(b, columns, steps);
        var root = FortressGridData.CreateFortressGridData(b, FortressGridData.CreateColumnsVector(b, columns.ToArray()),
            steps.Count == 0 ? default : FortressGridData.CreateUnlockLevelsVector(b, steps.ToArray()));
        FortressGridData.FinishFortressGridDataBuffer(b, root);
        return b.SizedByteArray();
    }

    static Offset<FortressGridRow> Column(FlatBufferBuilder b, params byte[] cells) =>
        FortressGridRow.CreateFortressGridRow(b, FortressGridRow.CreateCellFlagsVector(b, cells));

    /// <summary>
    /// Writes one unlock step. A null range becomes a default offset, which leaves the field out of
    /// the buffer altogether; that differs from (-1, -1), a range that is present and says closed.
    /// </summary>
    static Offset<FortressGridUnlockData> Step(FlatBufferBuilder b, (int, int)? above, (int, int)? below, params (int X, int Y)[] portals)
    {
        var portalOffsets = portals.Select(p => ZorvCore.FlatBuffersAutoGen.Portal.CreatePortal(b, ZorvCore.FlatBuffersAutoGen.Int2.CreateInt2(b, p.X, p.Y), true)).ToArray();
        var vector = FortressGridUnlockData.CreatePortalsVector(b, portalOffsets);
        var a = above is { } ar ? ZorvCore.FlatBuffersAutoGen.Int2.CreateInt2(b, ar.Item1, ar.Item2) : default;
        var u = below is { } br ? ZorvCore.FlatBuffersAutoGen.Int2.CreateInt2(b, br.Item1, br.Item2) : default;
        return FortressGridUnlockData.CreateFortressGridUnlockData(b, 0, a, u, vector);
    }

    /// <summary>
    /// Each entry breaks one rule and names a part of the error it must cause. With a single column
    /// of two cells the valid columns are 0..0 and the rows 0 and 1, so a last column of 1 or a
    /// portal in row 2 is just outside. A range of (-1, 0) is refused because only both ends at -1
    /// mean closed.
    /// </summary>
    public static TheoryData<string, byte[]?, string> MalformedAssets => new()
    {
        { "missing", null, "not loaded" },
        { "garbage", [9, 9, 9, 9, 9, 9, 9], "not a fortress grid buffer" },
        { "uneven columns", Buffer((b, c, s) => { c.Add(Column(b, 0, 0, 0)); c.Add(Column(b, 0, 0)); }), "column 1 has 2 cells" },
        { "step without ranges", Buffer((b, c, s) => { c.Add(Column(b, 0, 0)); s.Add(Step(b, (0, 0), null)); }), "lacks a column range" },
        { "range past the edge", Buffer((b, c, s) => { c.Add(Column(b, 0, 0)); s.Add(Step(b, (0, 1), (-1, -1))); }), "outside 0..0" },
        { "range half empty", Buffer((b, c, s) => { c.Add(Column(b, 0, 0)); s.Add(Step(b, (0, 0), (-1, 0))); }), "underground columns (-1, 0)" },
        { "portal off the grid", Buffer((b, c, s) => { c.Add(Column(b, 0, 0)); s.Add(Step(b, (0, 0), (-1, -1), (0, 2))); }), "outside the grid" },
    };

    [Theory]
    [MemberData(nameof(MalformedAssets))]
    public void MalformedAssetsAreRefusedAndLeaveTheGridAsItWas(string why, byte[]? bytes, string reason)
    {
        using var fortress = new FortressFixture();
        var grid = fortress.LoadProgressionGrid(10);
        // The entry without bytes is never added, so its name is unknown to the cache when the
        // build asks for it.
        if (bytes != null)
            FortressGridManager.Instance!.AddFortressGrid(why, bytes);

        Assert.False(grid.Deserialize("broken", why, 1));

        Assert.Contains(fortress.Errors, e => e.Contains(reason));
        Assert.Equal("testGrid", grid.GridName);
        Assert.Equal((7, 6), (grid.Width, grid.Height));
        // The refused build asked for level 1, which would pick step 0; finding step 2 shows that
        // no progression was applied before the refusal.
        Assert.Equal(2, grid.FortressUnlockLevel);
    }

    [Fact]
    public void RunTimeRoomBitsInTheAssetAreIgnored()
    {
        using var fortress = new FortressFixture();
        // Bits 64 and 128 belong to rooms placed at run time. The first cell is stored as 66 and
        // must load as 2, and the second loses its 128; otherwise the asset could claim rooms that
        // do not exist.
        fortress.AddAsset("claims", Buffer((b, c, s) => { c.Add(Column(b, 2 | 64, 128)); c.Add(Column(b, 0, 0)); }));
        LoadFortressGrid.SendMessage("claims");

        Assert.True(fortress.Grid.Deserialize("t", "claims", 1));

        Assert.Equal(2u, fortress.Grid.Cell(0, 0).PropertiesMask);
        Assert.False(fortress.Grid.Cell(0, 1).HasPropertyRoom);
        Assert.Contains(fortress.Logged, e => e.Type == LogType.Warning && e.Message.Contains("run-time room bits"));
    }

    [Fact]
    public void UnknownGridNameCachesNothing()
    {
        using var fortress = new FortressFixture();
        LoadFortressGrid.SendMessage("nowhere");
        Assert.False(FortressGridManager.Instance!.IsFortressGridLoaded("nowhere"));
        Assert.Contains(fortress.Errors, e => e.Contains("\"nowhere\""));
    }

    [Fact]
    public void PortalOrderIsTopRowFirstThenLeftToRight()
    {
        var portals = new List<PortalData> { new(P(3, 1), true), new(P(0, 4), true), new(P(2, 4), false), new(P(1, 1), true) };
        // The higher row goes first and the lower column breaks a tie. The disabled portal at (2,
        // 4) keeps its place between enabled ones, so the flag plays no part in the order.
        portals.Sort(Grid.SortPortals);
        Assert.Equal([P(0, 4), P(2, 4), P(1, 1), P(3, 1)], portals.Select(p => p.Position));
    }

    [Fact]
    public void DestroyedGridIsGoneAndANewOneRebuildsItsCells()
    {
        using var fortress = new FortressFixture();
        var first = fortress.LoadProgressionGrid(1);
        var oldCell = first.Cell(0, 0);

        GameComponentFactory.Instance.DestroyComponent<Grid>();
        Assert.Null(Grid.Instance);
        GameComponentFactory.Instance.CreateComponent<Grid>();

        Assert.True(Grid.Instance!.Deserialize("t", "testGrid", 1));
        // A build under the same name normally keeps its cells, but the new component has none to
        // keep and must make its own.
        Assert.NotSame(oldCell, Grid.Instance.Cell(0, 0));
    }

    [Fact]
    public void GridAssetsComeFromTheContentBundlesBeforeTheBuiltInOnes()
    {
        using var fortress = new FortressFixture(useBuiltInGrids: true);
        var factory = GameComponentFactory.Instance;
        var hadRegister = BundleAssetRegister.Instance;
        // The register may already exist in this process, so one is created only if missing, and
        // only that one is destroyed at the end.
        var register = hadRegister ?? factory.CreateComponent<BundleAssetRegister>();
        try
        {
            register["bundledGrid"] = new TextAsset("bundledGrid", TestGrids.Bytes(["..", ".."]));
            register["notBytes"] = new object();

            Assert.Equal(2, TestGrids.Width(FortressGridManager.LoadGridAsset("bundledGrid")));
            // An entry that is not a raw-bytes asset yields null and a logged error, whereas the
            // last name is in neither the bundles nor the built-in folder.
            Assert.Null(FortressGridManager.LoadGridAsset("notBytes"));
            Assert.Contains(fortress.Errors, e => e.Contains("not a raw-bytes asset"));
            Assert.Null(FortressGridManager.LoadGridAsset("noSuchGrid"));
        }
        finally
        {
            // Clears both entries, since a register that was there before the test lives on and
            // would serve them to later loads.
            register["bundledGrid"] = null;
            register["notBytes"] = null;
            if (hadRegister == null)
                factory.DestroyComponent<BundleAssetRegister>();
        }
    }
}
