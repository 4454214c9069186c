/*
 * Tests the path from JSON grid source to binary asset: Parse turns text into a source or collects
 * errors, the writer turns a source into bytes, and the asset reader opens them again. One valid
 * sample is followed through all three stages, and a table of broken sources checks that each is
 * refused with a telling message. Text rows run from top to bottom while cell indices run from the
 * bottom up, so the last text row is row 0 in both data and messages.
 */
using Google.FlatBuffers;
using ZorvCore.FlatBuffersAutoGen;
using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;

namespace Orvandel.Game.Tests.Fortress;

public class FortressGridSourceTests
{
    /// <summary>
    /// A 3 × 3 grid that adds the symbol "o" to the built-in legend. The first step leaves out
    /// requiredPlayerLevel and the second step's portal leaves out enabled, so the round trip also
    /// covers those defaults.
    /// </summary>
    const string valid = """
        // comments and trailing commas are fine
        {
          "legend": { "o": ["Stairwell", "NoRoomPlacement"] },
          "rows": [
            "x.o",
            "P.o",
            "==#",
          ],
          "unlockLevels": [
            { "aboveGroundColumns": [1, 2], "belowGroundColumns": [-1, -1], "portals": [ { "x": 0, "y": 1, "enabled": true } ] },
            { "requiredPlayerLevel": 4, "aboveGroundColumns": [0, 2], "belowGroundColumns": [0, 1], "portals": [ { "x": 2, "y": 0 } ] },
          ],
        }
        """;

    [Fact]
    public void SourceRoundTripsThroughTheBuffer()
    {
        var errors = new List<string>();
        var source = FortressGridSource.Parse(valid, errors);
        Assert.Empty(errors);
        Assert.NotNull(source);

        var data = FortressGridAsset.Open(FortressGridBufferWriter.Write(source), out var error);
        // Passes on the reader's own error if the buffer is refused, and must come before Value,
        // which throws when there is no data.
        Assert.True(data.HasValue, error);
        var grid = data.Value;

        Assert.Equal(3, grid.ColumnsLength);
        Assert.Equal(3, grid.GetColumns(0)!.Value.CellFlagsLength);
        // Column 0 bottom-up: crust, portal, edge.
        var column0 = grid.GetColumns(0)!.Value;
        Assert.Equal((byte)(Masks.Underground | Masks.Crust | Masks.NoRoomPlacement), column0.GetCellFlags(0));
        Assert.Equal((byte)(Masks.Portal | Masks.NoRoomPlacement), column0.GetCellFlags(1));
        Assert.Equal((byte)Masks.NoRoomPlacement, column0.GetCellFlags(2));
        // Column 2, row 2 is the "o" at the end of the top text row, so its flags come from the
        // sample's own legend.
        Assert.Equal((byte)(Masks.Stairwell | Masks.NoRoomPlacement), grid.GetColumns(2)!.Value.GetCellFlags(2));

        Assert.Equal(2, grid.UnlockLevelsLength);
        var first = grid.GetUnlockLevels(0)!.Value;
        var second = grid.GetUnlockLevels(1)!.Value;
        // The omitted player level reads back as 0.
        Assert.Equal((0, 1, 2), (first.RequiredPlayerLevel, first.AboveGroundColumns!.Value.X, first.AboveGroundColumns!.Value.Y));
        Assert.Equal((-1, -1), (first.BelowGroundColumns!.Value.X, first.BelowGroundColumns!.Value.Y));
        Assert.True(first.GetPortals(0)!.Value.Enabled);
        Assert.Equal(4, second.RequiredPlayerLevel);
        // The portal that does not mention enabled comes back disabled.
        Assert.False(second.GetPortals(0)!.Value.Enabled);
        Assert.Equal((2, 0), (second.GetPortals(0)!.Value.Position!.Value.X, second.GetPortals(0)!.Value.Position!.Value.Y));
    }

    [Fact]
    public void GridWithoutStepsWritesNoStepVector()
    {
        var source = FortressGridSource.Parse("""{ "rows": ["..", "=="] }""", []);
        var bytes = FortressGridBufferWriter.Write(source!);
        var grid = FortressGridData.GetRootAsFortressGridData(new ByteBuffer(bytes));
        Assert.Equal(0, grid.UnlockLevelsLength);
        // An empty vector would also have length 0; the null shows that no vector was written.
        Assert.Null(grid.GetUnlockLevels(0));
    }

    /// <summary>
    /// Pairs a broken source with part of the message it must cause. In the uneven grid the short
    /// second line is row 0, counted from the bottom. "5" is listed as a property because .NET enum
    /// parsing accepts numeric strings, so a plain enum parse would let it through. [-1, -1] means
    /// no columns and is allowed below ground only, and a two-column grid ends at column 1, so [0,
    /// 2] is out of range.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ not json", "not valid JSON" },
        { "[]", "top level must be an object" },
        { """{ "rows": [] }""", "\"rows\" must be a non-empty array" },
        { """{ "rows": ["...", ".."] }""", "row 0 (line 2 from the top) has 2 cells" },
        { """{ "rows": [".?."] }""", "row 0 column 1: '?' is not in the legend" },
        { """{ "rows": [3] }""", "is not a string" },
        { """{ "legend": { "ab": [] }, "rows": ["."] }""", "must be a single character" },
        { """{ "legend": { "r": ["Room"] }, "rows": ["r"] }""", "only the game sets" },
        { """{ "legend": { "r": ["Hollow"] }, "rows": ["r"] }""", "unknown property \"Hollow\"" },
        { """{ "legend": { "r": ["5"] }, "rows": ["r"] }""", "unknown property \"5\"" },
        { """{ "rows": [".."], "unlockLevels": [ { "belowGroundColumns": [-1, -1] } ] }""", "\"aboveGroundColumns\" must be [first, last]" },
        { """{ "rows": [".."], "unlockLevels": [ { "aboveGroundColumns": [-1, -1], "belowGroundColumns": [-1, -1] } ] }""", "may not be empty" },
        { """{ "rows": [".."], "unlockLevels": [ { "aboveGroundColumns": [0, 2], "belowGroundColumns": [-1, -1] } ] }""", "[0, 2] is not a range inside columns 0..1" },
        { """{ "rows": [".."], "unlockLevels": [ { "aboveGroundColumns": [1, 0], "belowGroundColumns": [-1, -1] } ] }""", "[1, 0] is not a range" },
        { """{ "rows": [".."], "unlockLevels": [ { "aboveGroundColumns": [0, 1], "belowGroundColumns": [-1, 1] } ] }""", "nor [-1, -1]" },
        { """{ "rows": [".."], "unlockLevels": [ { "aboveGroundColumns": [0, 1], "belowGroundColumns": [-1, -1], "portals": [ { "x": 2, "y": 0 } ] } ] }""", "lies outside the 2 x 1 grid" },
        { """{ "rows": [".."], "unlockLevels": [ { "aboveGroundColumns": [0, 1], "belowGroundColumns": [-1, -1], "portals": [ { "y": 0 } ] } ] }""", "\"x\" is missing" },
        { """{ "rows": [".."], "unlockLevels": [ { "aboveGroundColumns": [0, 1], "belowGroundColumns": [-1, -1], "portals": [ { "x": 0, "y": 0, "enabled": 1 } ] } ] }""", "must be true or false" },
        { """{ "rows": [".."], "unlockLevels": [ { "requiredPlayerLevel": 1.5, "aboveGroundColumns": [0, 1], "belowGroundColumns": [-1, -1] } ] }""", "must be a whole number" },
        { """{ "rows": [".."], "unlockLevels": [ { "requiredPlayerLevel": 5, "aboveGroundColumns": [0, 1], "belowGroundColumns": [-1, -1] }, { "requiredPlayerLevel": 3, "aboveGroundColumns": [0, 1], "belowGroundColumns": [-1, -1] } ] }""", "steps must rise" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenSourcesAreRefusedWithAReason(string json, string reason)
    {
        var errors = new List<string>();
        Assert.Null(FortressGridSource.Parse(json, errors));
        // Looks for the fragment in any of the errors, so a source may cause further messages and
        // the wording around the fragment may change.
        Assert.Contains(errors, e => e.Contains(reason));
    }

    [Fact]
    public void EveryMistakeOfAFileIsReported()
    {
        // Both "a" and "b" are missing from the legend and stand in the same row, so two errors
        // show that parsing goes on after the first bad cell.
        var errors = new List<string>();
        FortressGridSource.Parse("""{ "rows": ["a.b", "..."] }""", errors);
        Assert.Equal(2, errors.Count);
    }
}
