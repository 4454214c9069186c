using Google.FlatBuffers;
using ZorvCore.FlatBuffersAutoGen;

namespace ZorvCore.FortressMap;

/// <summary>
/// Opens the bytes of a grid asset and checks what the grid relies on before anything reads it: the buffer's
/// size and structure (<see cref="FortressGridBufferCheck"/>), equal column heights, column ranges inside the grid and portals on cells. A rejected asset leaves
/// the grid as it was, instead of failing later on an out-of-range cell.
/// </summary>
public static class FortressGridAsset
{
    /// <summary>The root of the asset, or null with the reason in <paramref name="error"/>.</summary>
    public static FortressGridData? Open(byte[]? bytes, out string error)
    {
        if (bytes == null || bytes.Length == 0)
        {
            error = "the asset is empty";
            return null;
        }

        // NOTE: sizes and structure are checked by our own check, never by the FlatBuffers runtime's verifier,
        // which prints a trace per table to the console and costs what the buffer claims (FortressGridBufferCheck).
        if (FortressGridBufferCheck.Problem(bytes) is { } problem)
        {
            error = $"the asset is not a fortress grid buffer ({problem})";
            return null;
        }

        var buffer = new ByteBuffer(bytes);
        var data = FortressGridData.GetRootAsFortressGridData(buffer);
        error = Check(data);
        return error.Length == 0 ? data : null;
    }

    static string Check(FortressGridData data)
    {
        int width = data.ColumnsLength;
        int height = width == 0 ? 0 : data.GetColumns(0)!.Value.CellFlagsLength;

        for (int i = 1; i < width; i++)
        {
            int length = data.GetColumns(i)!.Value.CellFlagsLength;
            if (length != height)
                return $"column {i} has {length} cells where column 0 has {height}";
        }

        for (int s = 0; s < data.UnlockLevelsLength; s++)
        {
            var step = data.GetUnlockLevels(s)!.Value;
            if (step.AboveGroundColumns is not { } above || step.BelowGroundColumns is not { } below)
                return $"unlock step {s} lacks a column range";

            if (!IsColumnRange(above.X, above.Y, width) || above.X < 0)
                return $"unlock step {s} has above-ground columns ({above.X}, {above.Y}) outside 0..{width - 1}";

            if (!IsColumnRange(below.X, below.Y, width))
                return $"unlock step {s} has underground columns ({below.X}, {below.Y}) outside 0..{width - 1}";

            for (int p = 0; p < step.PortalsLength; p++)
            {
                var portal = step.GetPortals(p)!.Value;
                if (portal.Position is not { } position)
                    return $"portal {p} of unlock step {s} has no position";
                if (position.X < 0 || position.X >= width || position.Y < 0 || position.Y >= height)
                    return $"portal {p} of unlock step {s} at ({position.X}, {position.Y}) is outside the grid";
            }
        }

        return string.Empty;
    }

    // Either no column at all (-1, -1) or an inclusive range inside the grid.
    static bool IsColumnRange(int first, int last, int width) =>
        (first == -1 && last == -1) || (first >= 0 && first <= last && last < width);
}
