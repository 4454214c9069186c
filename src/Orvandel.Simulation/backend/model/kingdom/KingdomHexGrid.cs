using Int3 = XnaGeometry.Int3;

namespace ZorvCore.Backend.Model;

/// <summary>
/// The kingdom map's hex addressing, one for the game and the service: a hex is (column, row), and every odd
/// column (column &amp; 1 = 1, negative odd columns included) sits half a hex toward the smaller rows, so the hex
/// (c, r) of an odd column touches rows r - 1 and r of the columns beside it, and the hex of an even column rows r
/// and r + 1. The game draws the map this way (odd columns raised); the service's spacings, boundaries and travel
/// times measure it the same way, so what the player is shown is what the service charges.
/// </summary>
public static class KingdomHexGrid
{
    /// <summary>
    /// The axial coordinates (q, r) of hex (<paramref name="column"/>, <paramref name="row"/>): q is the column and
    /// r the row less the odd columns' shift. (column + (column &amp; 1)) is even, so halving it is exact for
    /// negative columns too.
    /// </summary>
    public static (long Q, long R) Axial(int column, int row) => (column, row - ((long)column + (column & 1)) / 2);

    /// <summary>The cube coordinates (q, -r - q, r) of a hex, each kept to its low 16 bits as <see cref="Int3"/> keeps them.</summary>
    public static Int3 CubeCoord(int column, int row)
    {
        var (q, r) = Axial(column, row);
        return new Int3(unchecked((int)q), unchecked((int)(-r - q)), unchecked((int)r));
    }

    /// <summary>
    /// Hex steps between two hexes: the length of the shortest walk from hex to neighbouring hex (neighbours are 1
    /// apart). Computed in 64 bits, so no pair of 32-bit coordinates overflows; a distance beyond
    /// <see cref="int.MaxValue"/> is reported as that.
    /// </summary>
    public static int Distance(int x1, int y1, int x2, int y2)
    {
        var (q1, r1) = Axial(x1, y1);
        var (q2, r2) = Axial(x2, y2);
        long dq = q1 - q2, dr = r1 - r2;
        var steps = (Math.Abs(dq) + Math.Abs(dr) + Math.Abs(dq + dr)) / 2;
        return (int)Math.Min(steps, int.MaxValue);
    }
}
