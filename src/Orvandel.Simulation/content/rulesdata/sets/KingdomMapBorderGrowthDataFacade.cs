using XnaGeometry;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The hexes around a kingdom fortress that its territory covers from each player level ("kingdomMapBorderGrowth"),
/// as offsets from the fortress hex. Rows of one column parity stand together, in ascending player level; the visits
/// rely on that order.
/// </summary>
public sealed class KingdomMapBorderGrowthDataFacade
    : RulesDataFacade<KingdomMapBorderGrowthDataFacade, KingdomMapBorderGrowthDataFacade.MappedRows>
{
    public override bool Sim => false;

    public sealed class MappedRows
    {
        public int columnParity;
        public int playerLevel;
        public int x;
        public int y;
    }

    /// <summary>
    /// Visits the territory rows of <paramref name="parity"/>: those of exactly <paramref name="level"/>, or with
    /// <paramref name="includePreviousLevels"/> those from the parity's first row while their level is at most
    /// <paramref name="level"/>. False when there is no starting row.
    /// </summary>
    public bool Iterate(int level, int parity, Action<MappedRows> action, bool includePreviousLevels)
    {
        ArgumentNullException.ThrowIfNull(action);

        var start = includePreviousLevels
            ? IndexOf(parity, static (r, v) => r.columnParity == v)
            : IndexOf(r => r.playerLevel == level && r.columnParity == parity);
        if (start < 0)
            return false;

        var rows = Rows;
        for (var i = start; i < rows.Length; i++)
        {
            var row = rows[i];
            var inLevel = includePreviousLevels ? row.playerLevel <= level : row.playerLevel == level;
            if (!inLevel || row.columnParity != parity)
                break;

            action(row);
        }

        return true;
    }

    /// <summary>The (x, y) offsets of the rows <see cref="Iterate"/> visits, in visit order; empty when it finds none.</summary>
    public void GetCoordinates(int playerLevel, int parity, out List<Int2> coordinates, bool includePreviousLevels)
    {
        var found = new List<Int2>();
        if (!Iterate(playerLevel, parity, r => found.Add(new Int2(r.x, r.y)), includePreviousLevels))
            found.Clear();

        coordinates = found;
    }
}
