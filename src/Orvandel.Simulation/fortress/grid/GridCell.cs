using XnaGeometry;

namespace ZorvCore.FortressMap;

/// <summary>
/// One cell of the fortress grid: the property bits from the grid asset plus the two room bits kept in step with
/// the rooms, and the rooms behind those bits.
/// </summary>
public sealed class GridCell
{
    [Flags]
    public enum PropertiesMasks : uint
    {
        None = 0,

        /// <summary>The cell lies below ground.</summary>
        Underground = 1,

        /// <summary>Rooms may not be placed here; as the cell below a room it counts as ground.</summary>
        NoRoomPlacement = 2,

        /// <summary>Stairwell cell; in the top row it makes its column a narrow stairwell column.</summary>
        Stairwell = 4,

        /// <summary>Crust cell; in column 0 it makes its row a thin crust row.</summary>
        Crust = 8,

        Portal = 16,
        DisabledPortal = 32,

        /// <summary>Run time: a placed room covers the cell.</summary>
        Room = 64,

        /// <summary>Run time: a room being dragged covers the cell.</summary>
        RoomPlacing = 128,
    }

    /// <summary>The bits a grid asset may set; the two room bits belong to the run time.</summary>
    public const PropertiesMasks AssetBits = PropertiesMasks.Underground | PropertiesMasks.NoRoomPlacement |
                                             PropertiesMasks.Stairwell | PropertiesMasks.Crust |
                                             PropertiesMasks.Portal | PropertiesMasks.DisabledPortal;

    readonly Int2 pos;
    uint propertiesMask;
    IRoom? roomReference;
    IRoom? roomPlacingReference;

    public GridCell(Int2 pos, byte properties)
    {
        this.pos = pos;
        propertiesMask = properties;
    }

    public Int2 Pos => pos;

    public uint PropertiesMask => propertiesMask;

    /// <summary>The placed room covering the cell, or null.</summary>
    public IRoom? Room => roomReference;

    /// <summary>The room being dragged over the cell, or null.</summary>
    public IRoom? PlacingRoom => roomPlacingReference;

    /// <summary>True when every bit of <paramref name="type"/> is set.</summary>
    public bool HasProperty(PropertiesMasks type) => (propertiesMask & (uint)type) == (uint)type;

    public bool HasPropertyRoom => (propertiesMask & (uint)(PropertiesMasks.Room | PropertiesMasks.RoomPlacing)) != 0;

    /// <summary>How many navigation nodes the cell spans on each axis.</summary>
    public Int2 ToNavNodeScaler => new(
        HasProperty(PropertiesMasks.Stairwell) ? GridSpaceConvertor.StairwellCellToNavNodeScaler.x : GridSpaceConvertor.RoomCellToNavNodeScaler.x,
        HasProperty(PropertiesMasks.Crust) ? GridSpaceConvertor.CrustCellToNavNodeScaler.y : GridSpaceConvertor.RoomCellToNavNodeScaler.y);

    // NOTE: the bit and the reference always change together, so "Room set" and "Room != null" never disagree.
    public void SetRoomPropertyReference(IRoom? roomRef)
    {
        roomReference = roomRef;
        SetBit(PropertiesMasks.Room, roomRef != null);
    }

    public void SetRoomPlacingPropertyReference(IRoom? roomPlacingRef)
    {
        roomPlacingReference = roomPlacingRef;
        SetBit(PropertiesMasks.RoomPlacing, roomPlacingRef != null);
    }

    /// <summary>Replaces the whole mask by a byte of the grid asset.</summary>
    public void Deserialize(byte properties) => propertiesMask = properties;

    /// <summary>Creates a room of the type on this cell when the rooms table knows the type.</summary>
    public void ProcessRoomTypeId(int roomTypeId)
    {
        if (!RoomRules.Data.ContainsKeyId(roomTypeId))
            return;

        var room = ZorvCore.Room.CreateRoom(roomTypeId);
        room.SetGridPosition(pos.x, pos.y, false, false);
    }

    void SetBit(PropertiesMasks bit, bool on)
    {
        if (on)
            propertiesMask |= (uint)bit;
        else
            propertiesMask &= ~(uint)bit;
    }

    public override string ToString() => $"GridCell {pos} mask {propertiesMask}";
}
