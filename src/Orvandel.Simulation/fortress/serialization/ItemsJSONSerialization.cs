using System.Text.Json;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>The "Items" array of the fortress document: hatches, then spells.</summary>
public static class ItemsJSONSerialization
{
    /// <summary>Writes "Items": every hatch, then every spell, in register order, without invalidly placed ones.</summary>
    public static void Serialize(Utf8JsonWriter writer)
    {
        writer.WritePropertyName("Items");
        writer.WriteStartArray();
        if (HatchPlacementRegister.Instance is { } hatches)
        {
            foreach (var hatch in hatches.Enumerator)
                Write(writer, hatch);
        }

        if (SpellPlacementRegister.Instance is { } spells)
        {
            foreach (var spell in spells.Enumerator)
                Write(writer, spell);
        }

        writer.WriteEndArray();
    }

    static void Write(Utf8JsonWriter writer, IBuildItem item)
    {
        if (item.InvalidPlacement)
            return;

        writer.WriteStartObject();
        writer.WriteNumber("typeHashId", item.TypeId);
        writer.WriteNumber("buildItemType", (int)item.BuildItemType);
        writer.WriteNumber("x", item.GridPos.x);
        writer.WriteNumber("y", item.GridPos.y);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Creates and places each item, in array order, at its card level. An entry in world coordinates ("z") is
    /// converted to its cell; a spell in world coordinates cannot be and is left out, the rest still load. Two
    /// items of one kind on one cell keep the first.
    /// </summary>
    public static void Deserialize(IReadOnlyList<ItemEntry> items, PlayerProfile? playerProfile)
    {
        var taken = new HashSet<(BuildItemType, Int2)>();
        foreach (var entry in items)
        {
            var kind = (BuildItemType)entry.BuildItemType;
            var gridPos = new Int2(entry.X, entry.Y);
            if (!FixupGridCoordinates(ref gridPos, entry, kind))
            {
                Log.Warning($"Fortress load: spell {entry.TypeHashId} is stored in world coordinates and cannot be placed; it is left out.");
                continue;
            }

            if (!taken.Add((kind, gridPos)))
            {
                Log.Error($"Fortress load: a second {kind} at {gridPos} is left out.");
                continue;
            }

            var item = BuildItemFactory.CreateBuildItem(kind, entry.TypeHashId, playerProfile?.RoomLevel(entry.TypeHashId) ?? 1);
            if (item == null)
            {
                Log.Error($"Fortress load: build item kind {entry.BuildItemType} is unknown; item {entry.TypeHashId} is left out.");
                continue;
            }

            item.SetGridPosition(gridPos, false);
        }
    }

    /// <summary>
    /// An entry without "z" keeps its cell. One with "z" holds world coordinates: a spell cannot be converted
    /// (false); anything else gets the cell containing node (x / 4, y / 4), divisions truncated toward zero.
    /// </summary>
    public static bool FixupGridCoordinates(ref Int2 gridPos, ItemEntry entry, BuildItemType buildItemType)
    {
        if (!entry.HasZ)
            return true;
        if (buildItemType == BuildItemType.Spell)
            return false;

        gridPos = GridSpaceConvertor.FromNavNodeSpace(new Int2(entry.X / AStarInterface.NodeDistance, entry.Y / AStarInterface.NodeDistance));
        return true;
    }
}
