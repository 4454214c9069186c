namespace ZorvCore;

/// <summary>The option bits of a room type (the rooms table's options column).</summary>
[Flags]
public enum RoomOptions
{
    None = 0,

    /// <summary>A platform: rooms may stand on it.</summary>
    SupportsRooms = 1,

    /// <summary>Stands in stairwell cells: the generated stair rooms and the room types used as hatches.</summary>
    StairwellPlaceable = 2,

    /// <summary>The player may move it; the lift raises it and the drop lowers it.</summary>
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
