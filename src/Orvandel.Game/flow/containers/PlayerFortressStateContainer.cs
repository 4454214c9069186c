using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// The player's fortress: path-finding, the placement registers, the grid and their renderers. Created by the
/// loading state and by the kingdoms container when the kingdom map is left, destroyed by the exit state and when
/// the kingdom map is entered. Not in the global list.
/// </summary>
public sealed class PlayerFortressStateContainer : StateContainer<PlayerFortressStateContainer>
{
    public PlayerFortressStateContainer() => Populate(
    [
        new("ZorvCore.AStarManager", true),
        new("ZorvCore.RoomPlacementRegister", true),
        new("ZorvCore.HatchPlacementRegister", true),
        new("ZorvCore.SpellPlacementRegister", true),
        new("ZorvCore.PortalPlacementRegister", true),
        new("ZorvClient.RoomsRenderer", true),
        new("ZorvClient.HatchesRenderer", true),
        new("ZorvClient.SpellsRenderer", true),
        new("ZorvClient.PortalsRenderer", true),
        new("ZorvClient.PortalsColliders", true),
        new("ZorvCore.FortressMap.Grid", true),
        new("ZorvClient.FortressMapRenderer", true),
        new("ZorvClient.FortressSkinningComponent", true),
        new("ZorvClient.PortalSelectorComponent", true),
    ]);

    protected override void OnCreate() => CreateTypes();

    protected override void OnDestroy() => DestroyTypes();
}
