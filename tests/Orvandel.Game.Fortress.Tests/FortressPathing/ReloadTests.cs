/*
 * Checks that building a fortress again does not pile up state. Both tests take counts after a
 * first load, repeat the load or the terrain build, and compare the counts afterwards. These come
 * from live registers and managers, so the SaveFixture has to exist before anything is read.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;
using ZorvCore.FortressMap;
using static Orvandel.Game.Tests.FortressPathing.NavigationFixture;
using static Orvandel.Game.Tests.FortressPathing.SaveFixture;

namespace Orvandel.Game.Tests.FortressPathing;

[Collection(FortressCollection.Name)]
public class ReloadTests
{
    [Fact]
    public void LoadingAFortressOverABuiltOneReplacesIt()
    {
        using var save = new SaveFixture();
        var document = Doc([(Hall, 1, 3), (Cell, 4, 3)], [(Fireball, 3, 1, 3)]);
        Assert.True(save.Load(document));
        var rooms = Rooms();
        var items = Items();
        int graphs = save.Nav.System.GraphCount;
        int terrain = save.Nav.Manager.TerrainGraphs.Count;
        int portals = PortalPlacementRegister.Instance!.Enumerator.Count;

        // Nothing is cleared by hand between the passes, so Load itself has to drop the previous
        // rooms, items and graphs. A leftover that is added on each pass would raise the counts
        // checked below.
        for (var i = 0; i < 3; i++)
            Assert.True(save.Load(document));

        Assert.Equal(rooms, Rooms());
        Assert.Equal(items, Items());
        Assert.Equal(terrain, save.Nav.Manager.TerrainGraphs.Count);
        Assert.Equal(graphs, save.Nav.System.GraphCount);
        Assert.Equal(portals, PortalPlacementRegister.Instance!.Enumerator.Count);
    }

    [Fact]
    public void BuildingTerrainNavigationTwiceOnOneGridKeepsOneSetOfTerrainGraphs()
    {
        using var save = new SaveFixture();
        Assert.True(save.Load(Doc([(Hall, 1, 3)])));
        int terrain = save.Nav.Manager.TerrainGraphs.Count;
        int graphs = save.Nav.System.GraphCount;

        // The grid stays loaded between these calls, so the method has to cope with terrain graphs
        // registered by an earlier build.
        Grid.Instance!.GenerateTerrainNavigationAndCreatePortals();
        Grid.Instance!.GenerateTerrainNavigationAndCreatePortals();

        Assert.Equal(terrain, save.Nav.Manager.TerrainGraphs.Count);
        Assert.Equal(graphs, save.Nav.System.GraphCount);
    }
}
