/*
 * Serialises a parsed grid source into a finished FlatBuffers byte array. Write stores the cell
 * columns first, then the unlock steps through WriteStep, and last the root table that refers to
 * both. The order runs from the innermost data outwards, because a table can only refer to offsets
 * that are already finished. One builder is shared by all of this, and the offsets mean nothing
 * outside it.
 */
using Google.FlatBuffers;
using ZorvCore.FlatBuffersAutoGen;
using BufferPortal = ZorvCore.FlatBuffersAutoGen.Portal;

namespace ZorvCore.FortressMap;

/// <summary>Writes a grid source as the grid buffer the game reads: columns left to right, cells bottom row first.</summary>
public static class FortressGridBufferWriter
{
    /// <summary>
    /// Does no checking of its own: ranges and portal positions are written as they stand in the
    /// source.
    /// </summary>
    public static byte[] Write(FortressGridSource source)
    {
        var builder = new FlatBufferBuilder(1024);

        var columns = new Offset<FortressGridRow>[source.Width];
        // One scratch array serves all columns, because the block copy below moves its bytes into
        // the builder before the next column overwrites them.
        var column = new byte[source.Height];
        for (int i = 0; i < source.Width; i++)
        {
            for (int j = 0; j < source.Height; j++)
                column[j] = source[i, j];

            var flags = FortressGridRow.CreateCellFlagsVectorBlock(builder, column);
            columns[i] = FortressGridRow.CreateFortressGridRow(builder, flags);
        }

        var columnsVector = FortressGridData.CreateColumnsVector(builder, columns);

        // With no steps this stays at offset 0, so the field is omitted and UnlockLevelsLength
        // reads 0.
        var unlockLevelsVector = default(VectorOffset);
        if (source.UnlockLevels.Count > 0)
        {
            var steps = new Offset<FortressGridUnlockData>[source.UnlockLevels.Count];
            for (int s = 0; s < steps.Length; s++)
                steps[s] = WriteStep(builder, source.UnlockLevels[s]);
            unlockLevelsVector = FortressGridData.CreateUnlockLevelsVector(builder, steps);
        }

        var root = FortressGridData.CreateFortressGridData(builder, columnsVector, unlockLevelsVector);
        FortressGridData.FinishFortressGridDataBuffer(builder, root);
        // Copies just the used part of the builder's buffer; 1024 is only its starting size and it
        // grows as needed.
        return builder.SizedByteArray();
    }

    static Offset<FortressGridUnlockData> WriteStep(FlatBufferBuilder builder, FortressGridSource.UnlockStep step)
    {
        var portals = new Offset<BufferPortal>[step.Portals.Count];
        for (int p = 0; p < portals.Length; p++)
        {
            var data = step.Portals[p];
            // Position must be complete before CreatePortal opens its own table.
            var position = ZorvCore.FlatBuffersAutoGen.Int2.CreateInt2(builder, data.Position.x, data.Position.y);
            portals[p] = BufferPortal.CreatePortal(builder, position, data.Enabled);
        }

        var portalsVector = FortressGridUnlockData.CreatePortalsVector(builder, portals);
        // Both ranges get a table even when a step has the empty range (-1, -1), so readers
        // receive those numbers rather than null.
        var above = ZorvCore.FlatBuffersAutoGen.Int2.CreateInt2(builder, step.AboveGroundColumns.x, step.AboveGroundColumns.y);
        var below = ZorvCore.FlatBuffersAutoGen.Int2.CreateInt2(builder, step.BelowGroundColumns.x, step.BelowGroundColumns.y);
        return FortressGridUnlockData.CreateFortressGridUnlockData(builder, step.RequiredPlayerLevel, above, below, portalsVector);
    }
}
