using ZorvCore.FortressMap;

namespace Orvandel.Fuzz.Targets;

/// <summary>Fortress grid buffers: opened and checked, then every cell, step and portal read as the grid does.</summary>
public sealed class GridBufferTarget : FuzzTarget
{
    public override string Name => "grid-buffers";

    public override IReadOnlyList<byte[]> Samples() => FuzzSamples.Files("resources/Grids", "*.bytes");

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
