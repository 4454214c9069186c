using ZorvCore.FortressMap;

namespace Orvandel.Fuzz.Targets;

/// <summary>Fortress grid buffers: opened and checked, then every cell, step and portal read as the grid does.</summary>
public sealed class GridBufferTarget : FuzzTarget
{
    public override string Name => "grid-buffers";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        .. FuzzSamples.Files("resources/Grids", "*.bytes"),
        Wide(300),
        Wide(30_000),
    ];

    // A grid our own writer makes, wider than any fortress: it must be refused by its size, quickly and quietly.
    static byte[] Wide(int columns)
    {
        var cells = new byte[columns, 4];
        for (var x = 0; x < columns; x++)
            cells[x, 0] = (byte)(GridCell.PropertiesMasks.Underground | GridCell.PropertiesMasks.Crust | GridCell.PropertiesMasks.NoRoomPlacement);
        return FortressGridBufferWriter.Write(new FortressGridSource(cells, []));
    }

    public override void Run(byte[] input)
    {
        if (FortressGridAsset.Open(input, out _) is not { } data)
            return;

        for (var i = 0; i < data.ColumnsLength; i++)
        {
            var column = data.GetColumns(i)!.Value;
            for (var j = 0; j < column.CellFlagsLength; j++)
                _ = column.GetCellFlags(j);
        }

        for (var s = 0; s < data.UnlockLevelsLength; s++)
        {
            var step = data.GetUnlockLevels(s)!.Value;
            _ = step.RequiredPlayerLevel;
            _ = step.AboveGroundColumns!.Value.X + step.BelowGroundColumns!.Value.Y;
            for (var p = 0; p < step.PortalsLength; p++)
            {
                var portal = step.GetPortals(p)!.Value;
                _ = portal.Position!.Value.X + portal.Position!.Value.Y;
                _ = portal.Enabled;
            }
        }
    }
}
