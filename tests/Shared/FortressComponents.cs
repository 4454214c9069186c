using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Tests.Shared;

/// <summary>
/// The fortress model's components outside the running game: the grid cache, optionally the path-finding manager,
/// the four placement registers and the grid, made in the order the fortress container makes them and torn down in
/// reverse. Shared by the fortress tests and the path-finding benchmark.
/// </summary>
static class FortressComponents
{
    public static void Create(bool withPathfinding = false)
    {
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<FortressGridManager>();
        if (withPathfinding)
            factory.CreateComponent<AStarManager>();
        factory.CreateComponent<RoomPlacementRegister>();
        factory.CreateComponent<HatchPlacementRegister>();
        factory.CreateComponent<SpellPlacementRegister>();
        factory.CreateComponent<PortalPlacementRegister>();
        factory.CreateComponent<Grid>();
    }

    public static void Destroy(bool withPathfinding = false)
    {
        var factory = GameComponentFactory.Instance;
        factory.DestroyComponent<Grid>();
        factory.DestroyComponent<PortalPlacementRegister>();
        factory.DestroyComponent<SpellPlacementRegister>();
        factory.DestroyComponent<HatchPlacementRegister>();
        factory.DestroyComponent<RoomPlacementRegister>();
        if (withPathfinding)
            factory.DestroyComponent<AStarManager>();
        factory.DestroyComponent<FortressGridManager>();
    }
}
