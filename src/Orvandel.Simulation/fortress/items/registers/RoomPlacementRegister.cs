using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>Every room of the fortress, stair rooms included, in creation order.</summary>
public sealed class RoomPlacementRegister : BuildItemRegister<RoomPlacementRegister, IRoom>
{
    /// <summary>Modulus of the room checksum: 65535, not 65536.</summary>
    public const uint ChecksumModulus = 0xFFFF;

    Func<IEnumerable<int>>? placedRoomTypeIds;

    // The bundle lists of the on-demand loads name the bundles of the placed rooms; they see them through their hook.
    // Those loads are the game's, of the process's world: the register of a world of its own (a battle fought beside
    // the game) leaves the hook alone.
    protected override void Subscribe()
    {
        EventManager.Instance.AddListener<RoomInstantiationEvent>(OnRoomInstantiation);
        if (World.InOwnWorld)
            return;
        placedRoomTypeIds = () => Enumerator.Select(room => room.TypeId);
        OnDemandLoadHooks.PlacedRoomTypeIds.Value = placedRoomTypeIds;
    }

    protected override void Unsubscribe()
    {
        EventManager.Instance.RemoveListener<RoomInstantiationEvent>(OnRoomInstantiation);
        if (placedRoomTypeIds != null && OnDemandLoadHooks.PlacedRoomTypeIds.Value == placedRoomTypeIds)
            OnDemandLoadHooks.PlacedRoomTypeIds.Value = () => [];
        placedRoomTypeIds = null;
    }

    void OnRoomInstantiation(object? sender, EventArgs e)
    {
        if (sender is not RoomInstantiationEvent { Room: { } room } evt)
            return;

        if (evt.EventType == RoomInstantiationEvent.Type.Create)
            Added(room);
        else if (evt.EventType == RoomInstantiationEvent.Type.Destroy)
            Removed(room);
    }

    /// <summary>
    /// Works out every room's patrol bounds again, in register order. To be called after every completed
    /// path-finding scan, so that the bounds follow the current graphs.
    /// </summary>
    public void OnAstarComplete()
    {
        foreach (var room in Enumerator)
            room.InitPatrolData();
    }

    /// <summary>
    /// Folds every room into the checksum, in creation order: v = x + y + |type id| in 32 bits, then
    /// (v sign-extended + checksum) as an unsigned 64-bit number, modulo 65535.
    /// </summary>
    public uint Checksum(uint checksum)
    {
        foreach (var room in Enumerator)
            checksum = Fold(checksum, room.GridPos.x, room.GridPos.y, room.TypeId);
        return checksum;
    }

    /// <summary>One step of <see cref="Checksum"/>.</summary>
    public static uint Fold(uint checksum, int x, int y, int typeId)
    {
        unchecked
        {
            // NOTE: |int.MinValue| does not exist in 32 bits and stays negative, as a two's-complement negation gives.
            int magnitude = typeId < 0 ? -typeId : typeId;
            int v = x + y + magnitude;

            // A negative running sum wraps to 2^64 + sum; since 2^64 ≡ 1 (mod 65535) that is (sum + 1) mod 65535.
            ulong sum = (ulong)((long)v + (long)checksum);
            return (uint)(sum % ChecksumModulus);
        }
    }
}
