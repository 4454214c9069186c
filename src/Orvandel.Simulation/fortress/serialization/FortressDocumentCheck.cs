using System.Text.RegularExpressions;
using XnaGeometry;

namespace ZorvCore;

/// <summary>
/// The checks a fortress document must pass against the content before anything of it is built: names that are
/// safe to look assets up by, known room and item types, and rooms and items inside the grid without two rooms
/// (or two items of one kind) sharing a cell.
/// </summary>
public static partial class FortressDocumentCheck
{
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex AssetNamePattern();

    [GeneratedRegex("^[A-Za-z0-9_ ./-]{1,256}$")]
    private static partial Regex ScenePathPattern();

    /// <summary>Whether a grid or bundle name is safe for an asset look-up.</summary>
    public static bool IsSafeAssetName(string name) => AssetNamePattern().IsMatch(name);

    /// <summary>Whether a scene path stays inside the content: plain characters, relative, no "..".</summary>
    public static bool IsSafeScenePath(string path) =>
        ScenePathPattern().IsMatch(path) && !path.StartsWith('/') && !path.Split('/').Contains("..");

    /// <summary>Checks the names of the document; null when they are acceptable, else the reason.</summary>
    public static string? CheckNames(string scenePath, string sceneBundle, string gridName)
    {
        if (!IsSafeAssetName(gridName))
            return $"the grid name \"{Shorten(gridName)}\" is not an asset name";
        if (!IsSafeAssetName(sceneBundle))
            return $"the background bundle \"{Shorten(sceneBundle)}\" is not an asset name";
        if (!IsSafeScenePath(scenePath))
            return $"the background scene path \"{Shorten(scenePath)}\" is not a content path";
        return null;
    }

    /// <summary>
    /// Checks the rooms (as they will be built, alternates drawn and stairs left out) and the items against a grid of
    /// <paramref name="gridSize"/> columns by rows; null when they are acceptable, else the reason.
    /// </summary>
    /// <remarks>
    /// Items stored in world coordinates are converted onto the grid when they are placed, so only their type is
    /// checked here. Rooms in columns the player has not unlocked pass: they are dropped when built.
    /// </remarks>
    public static string? CheckContent(IReadOnlyList<RoomEntry> rooms, IReadOnlyList<RoomEntry>? alternateRooms, IReadOnlyList<ItemEntry> items, Int2 gridSize)
    {
        var rules = RoomRules.Data;
        if (alternateRooms != null)
        {
            foreach (var alternate in alternateRooms)
            {
                if (!rules.ContainsKeyId(alternate.TypeHashId))
                    return $"alternate room type {alternate.TypeHashId} is not in the rooms table";
            }
        }

        var covered = new CoveringRoom?[Math.Max(0, gridSize.x), Math.Max(0, gridSize.y)];
        for (int i = 0; i < rooms.Count; i++)
        {
            var entry = rooms[i];
            int index = rules.GetTableIndex(entry.TypeHashId);
            if (index < 0)
                return $"room type {entry.TypeHashId} at ({entry.X}, {entry.Y}) is not in the rooms table";

            var size = rules.GetDimensions(index);
            if (!Inside(entry.X, entry.Y, size.x, size.y, gridSize))
                return $"room type {entry.TypeHashId} at ({entry.X}, {entry.Y}), {size.x} × {size.y} cells, does not lie on the {gridSize.x} × {gridSize.y} grid";

            var owner = new CoveringRoom(i, entry);
            for (int x = entry.X; x < entry.X + size.x; x++)
            {
                for (int y = entry.Y; y < entry.Y + size.y; y++)
                {
                    if (covered[x, y] is { } other)
                        return $"room type {entry.TypeHashId} at ({entry.X}, {entry.Y}) overlaps room type {other.Entry.TypeHashId} at ({other.Entry.X}, {other.Entry.Y})";
                    covered[x, y] = owner;
                }
            }
        }

        var taken = new HashSet<(int, Int2)>();
        foreach (var item in items)
        {
            switch ((BuildItemType)item.BuildItemType)
            {
                case BuildItemType.Hatch:
                    if (!rules.ContainsKeyId(item.TypeHashId))
                        return $"hatch type {item.TypeHashId} is not in the rooms table";
                    break;
                case BuildItemType.Spell:
                    if (BuildItemRules.SpellIndexFromId(item.TypeHashId) < 0)
                        return $"spell {item.TypeHashId} is not in the spells table";
                    break;
                default:
                    return $"item {item.TypeHashId} has build item kind {item.BuildItemType}; only hatches (2) and spells (3) are stored";
            }

            if (item.HasZ)
                continue;

            if (!Inside(item.X, item.Y, 1, 1, gridSize))
                return $"item {item.TypeHashId} at ({item.X}, {item.Y}) does not lie on the {gridSize.x} × {gridSize.y} grid";
            if (!taken.Add((item.BuildItemType, new Int2(item.X, item.Y))))
                return $"two items of kind {item.BuildItemType} stand at ({item.X}, {item.Y})";
        }

        return null;
    }

    static bool Inside(int x, int y, int width, int height, Int2 gridSize) =>
        x >= 0 && y >= 0 && width >= 0 && height >= 0 && (long)x + width <= gridSize.x && (long)y + height <= gridSize.y;

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    sealed record CoveringRoom(int Index, RoomEntry Entry);
}
