namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The wall and roof shapes the fortress shows at each player level ("fortressRenderingProgressionData"), one row
/// per player level in ascending order from level 1. A shape level is the index of a visual variant of the piece.
/// </summary>
public sealed class FortressRenderingProgressionDataFacade : RulesDataFacade<FortressRenderingProgressionDataFacade, FortressRenderingProgressionDataFacade.MappedRows>
{
    public override bool Sim => false;

    public sealed class MappedRows
    {
        public int level;
        public int fortressBottomWallShapes;
        public int fortressMiddleWallShapes;
        public int fortressTopWallShapes;
        public int fortressStaircaseShapes;
        public int fortressWallRoofs;

        // Kept with the row; nothing reads them yet.
        public int hillsideTrees;
        public int hillsideVillageBuildings;
        public int workers;
    }

    /// <summary>The first row of that level; -1 when none.</summary>
    public int GetIndex(int level) => IndexOf(level, static (r, v) => r.level == v);

    public int GetLevel(int index) => Row(index).level;

    /// <summary>
    /// The shape level of a piece kind at a player level: bottom wall 0, middle wall 1, top wall 2, staircase 3,
    /// wall roof 4; any other kind answers 0. The row is taken by position (level 1 is the first row), so a player
    /// level outside the rows raises for the five kinds.
    /// </summary>
    public int GetFortressShapeLevel(int playerLevel, int fortressShapeType)
    {
        if (fortressShapeType is < 0 or > 4)
            return 0;

        var row = Row(playerLevel - 1);
        return fortressShapeType switch
        {
            0 => row.fortressBottomWallShapes,
            1 => row.fortressMiddleWallShapes,
            2 => row.fortressTopWallShapes,
            3 => row.fortressStaircaseShapes,
            _ => row.fortressWallRoofs,
        };
    }
}
