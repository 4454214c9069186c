namespace ZorvCore.Backend.Model;

/// <summary>
/// Where a fortress may be moved to, as far as the terrain decides, one rule for the game and the service: a hex of
/// biome <see cref="MovableBiome"/> that is land, with its six neighbours on the grid of <see cref="KingdomHexGrid"/>
/// land too (a neighbour off the map counts as water). The game's hex pie menu offers the move only there, and the
/// service's location check and the move itself refuse every other hex, so the two never disagree on the terrain;
/// what stands on the hexes (buildings, outposts, other fortresses' spacing) only the service knows.
/// </summary>
public static class KingdomFortressSite
{
    /// <summary>The only biome a fortress may be moved onto.</summary>
    public const int MovableBiome = 1;

    // The neighbour offsets (column, row) by direction 0..5, for even and for odd columns (odd columns sit half a hex
    // toward the smaller rows).
    static readonly (int X, int Y)[][] directions =
    [
        [(0, 1), (-1, 1), (-1, 0), (0, -1), (1, 0), (1, 1)],
        [(0, 1), (-1, 0), (-1, -1), (0, -1), (1, -1), (1, 0)],
    ];

    /// <summary>The offset to the neighbour in <paramref name="direction"/> (0..5) of a hex of <paramref name="column"/>.</summary>
    public static (int X, int Y) NeighbourOffset(int column, int direction) => directions[column & 1][direction];

    /// <summary>Whether the hex and its six neighbours are all land (<paramref name="isWater"/> false for each).</summary>
    public static bool LandAround(int x, int y, Func<int, int, bool> isWater)
    {
        ArgumentNullException.ThrowIfNull(isWater);
        if (isWater(x, y))
            return false;
        for (var direction = 0; direction < 6; direction++)
        {
            var (dx, dy) = NeighbourOffset(x, direction);
            if (isWater(x + dx, y + dy))
                return false;
        }

        return true;
    }

    /// <summary>Whether the terrain lets a fortress move onto a hex of <paramref name="biome"/> whose surroundings are <paramref name="landAround"/>.</summary>
    public static bool TerrainAllows(int biome, bool landAround) => biome == MovableBiome && landAround;
}
