using System.Text.Json;
using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>The "Rooms" array of the fortress document: written from the room register, read back into rooms.</summary>
public static class RoomsJSONSerialization
{
    /// <summary>
    /// Writes "Rooms": the register's rooms in order, without stairs and stair caps (they are generated on load),
    /// rooms being dragged and rooms placed where they may not stand.
    /// </summary>
    public static void Serialize(Utf8JsonWriter writer)
    {
        writer.WritePropertyName("Rooms");
        writer.WriteStartArray();
        var register = RoomPlacementRegister.Instance;
        if (register != null)
        {
            foreach (var room in register.Enumerator)
            {
                if (IsStairType(room.TypeId) || room.IsPlacing || room.InvalidPlacement)
                    continue;

                writer.WriteStartObject();
                writer.WriteNumber("typeHashId", room.TypeId);
                writer.WriteNumber("x", room.GridPos.x);
                writer.WriteNumber("y", room.GridPos.y);
                writer.WriteEndObject();
            }
        }

        writer.WriteEndArray();
    }

    public static bool IsStairType(int typeId) =>
        typeId == StairPlacementOperations.StairsRoomTypeHashId || typeId == StairPlacementOperations.StairCapRoomTypeHashId;

    /// <summary>
    /// The rooms to build, in array order, stairs left out. Where <paramref name="alternateRooms"/> lists types for a
    /// room's position, a generator seeded with <paramref name="seed"/> draws k from 0 to the list's length (both
    /// included): k below the length replaces the stored type by the k-th alternate, k equal to it keeps the stored
    /// type. Only positions with alternates draw.
    /// </summary>
    public static List<RoomEntry> ResolveRooms(IReadOnlyList<RoomEntry> rooms, IReadOnlyList<RoomEntry>? alternateRooms, int seed)
    {
        var random = new SeededRandom(seed);

        // Looked up by position only, never enumerated.
        var alternates = new Dictionary<Int2, List<int>>();
        if (alternateRooms != null)
        {
            foreach (var entry in alternateRooms)
            {
                var position = new Int2(entry.X, entry.Y);
                if (!alternates.TryGetValue(position, out var list))
                    alternates[position] = list = [];
                list.Add(entry.TypeHashId);
            }
        }

        var resolved = new List<RoomEntry>(rooms.Count);
        foreach (var entry in rooms)
        {
            if (IsStairType(entry.TypeHashId))
                continue;

            int id = entry.TypeHashId;
            if (alternates.Count > 0 && alternates.TryGetValue(new Int2(entry.X, entry.Y), out var list))
            {
                int k = random.Next(0, list.Count + 1);
                if (k != list.Count)
                    id = list[k];
            }

            resolved.Add(entry with { TypeHashId = id });
        }

        return resolved;
    }

    /// <summary>
    /// The seed the alternates of a fortress's rooms are drawn with: the current battle's, so both sides of a battle
    /// build the same fortress (the combat category container's <c>RandomSeed</c> is this value).
    /// </summary>
    public static int AlternatesSeed { get; set; }

    static RoomsJSONSerialization() => ProcessState.Register(() => AlternatesSeed = 0);

    /// <summary>Builds the rooms of the document (see <see cref="ResolveRooms"/>), then the stairs they need.</summary>
    public static void Deserialize(IReadOnlyList<RoomEntry> rooms, IReadOnlyList<RoomEntry>? alternateRooms, PlayerProfile? playerProfile) =>
        Place(ResolveRooms(rooms, alternateRooms, AlternatesSeed), playerProfile);

    /// <summary>
    /// Creates each room whose rectangle lies in the area unlocked at the current progression (others are dropped
    /// without a message), at its card level; then generates the stairs.
    /// </summary>
    public static void Place(IReadOnlyList<RoomEntry> rooms, PlayerProfile? playerProfile)
    {
        foreach (var entry in rooms)
        {
            int index = RoomRules.Data.GetTableIndex(entry.TypeHashId);
            if (index < 0)
            {
                Log.Error($"Fortress load: room type {entry.TypeHashId} is not in the rooms table; the room is left out.");
                continue;
            }

            var size = RoomRules.Data.GetDimensions(index);
            if (!Grid.BoundsCheck(entry.X, entry.Y, size.x, size.y))
                continue;

            var room = Room.CreateRoom(entry.TypeHashId);
            room.SetGridPosition(entry.X, entry.Y, false, true);
            room.Level = playerProfile?.RoomLevel(entry.TypeHashId) ?? 1;
        }

        StairPlacementOperations.GenerateStairsOutsideOfBuildMode();
    }
}
