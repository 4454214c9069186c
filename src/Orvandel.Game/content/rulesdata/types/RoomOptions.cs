/*
 * Each option is its own power of two, so options combine without overlap: Selectable | Removable
 * is 4 + 16 = 20.
 */
namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Option bits of a room type.</summary>
[Flags]
public enum RoomOptions
{
    None = 0,
    SupportsRooms = 1,
    StairwellPlaceable = 2,
    Selectable = 4,
    OpenRoof = 8,
    Removable = 16,
    Hidden = 32,
    Harvester = 64,
    HasMiddleNavs = 128,
    LinkCombatantsToHeart = 256,
    NonHeartAsSecondaryTarget = 512,
    HasLeader = 1024,
    NoNav = 2048,
    OpenFloor = 4096,
}
