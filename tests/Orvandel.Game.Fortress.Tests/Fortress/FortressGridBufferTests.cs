/*
 * Tests the FlatBuffers accessors for fortress grids by building buffers in memory and reading
 * them back. Most tests go through Finish, which turns a builder into bytes, and Read, which opens
 * those bytes as a grid; TwoColumnsWithOneStep supplies the sample shared by the round-trip,
 * offset and truncation tests. The rest cover absent and default fields, sub-tables used as roots,
 * and buffers the verifier must refuse. Read does not verify, so bad bytes are only ever passed to
 * the verifier.
 */
using Google.FlatBuffers;
using ZorvCore.FlatBuffersAutoGen;

namespace Orvandel.Game.Tests.Fortress;

public class FortressGridBufferTests
{
    /// <summary>
    /// A builder fills its buffer from the end towards the front, so SizedByteArray is needed to
    /// copy out only the used part; it may be called only after the buffer is finished.
    /// </summary>
    static byte[] Finish(FlatBufferBuilder builder, Offset<FortressGridData> root)
    {
        FortressGridData.FinishFortressGridDataBuffer(builder, root);
        return builder.SizedByteArray();
    }

    static FortressGridData Read(byte[] bytes) => FortressGridData.GetRootAsFortressGridData(new ByteBuffer(bytes));

    /// <summary>
    /// Builds two columns of three cells and one step for level 7 with two portals. FlatBuffers
    /// does not allow nested construction, so children come first: cell vectors, rows, the column
    /// vector, then portals, the step and finally the root.
    /// </summary>
    static byte[] TwoColumnsWithOneStep()
    {
        var b = new FlatBufferBuilder(256);
        var col0 = FortressGridRow.CreateFortressGridRow(b, FortressGridRow.CreateCellFlagsVector(b, [1, 17, 8]));
        // 4 | 2 is stored as 6, the value the round-trip test expects in the last cell.
        var col1 = FortressGridRow.CreateFortressGridRow(b, FortressGridRow.CreateCellFlagsVector(b, [1, 0, 4 | 2]));
        var columns = FortressGridData.CreateColumnsVector(b, [col0, col1]);

        var portalA = Portal.CreatePortal(b, Int2.CreateInt2(b, 1, 2), true);
        var portalB = Portal.CreatePortal(b, Int2.CreateInt2(b, 0, 1), false);
        var step = FortressGridUnlockData.CreateFortressGridUnlockData(b, 7, Int2.CreateInt2(b, 0, 1), Int2.CreateInt2(b, -1, -1),
            FortressGridUnlockData.CreatePortalsVector(b, [portalA, portalB]));
        var steps = FortressGridData.CreateUnlockLevelsVector(b, [step]);

        return Finish(b, FortressGridData.CreateFortressGridData(b, columns, steps));
    }

    [Fact]
    public void BuiltBufferReadsBackColumnsRowsAndFlags()
    {
        var bytes = TwoColumnsWithOneStep();
        Assert.True(FortressGridData.VerifyFortressGridData(new ByteBuffer(bytes)));

        var grid = Read(bytes);
        Assert.Equal(2, grid.ColumnsLength);
        var col0 = grid.GetColumns(0)!.Value;
        var col1 = grid.GetColumns(1)!.Value;
        Assert.Equal(3, col0.CellFlagsLength);
        Assert.Equal(new byte[] { 1, 17, 8 }, new[] { col0.GetCellFlags(0), col0.GetCellFlags(1), col0.GetCellFlags(2) });
        // Reads the second column as one block, where the first was read cell by cell, so both
        // accessors are covered.
        Assert.Equal(new byte[] { 1, 0, 6 }, col1.GetCellFlagsBytes()!.Value.ToArray());

        Assert.Equal(1, grid.UnlockLevelsLength);
        var step = grid.GetUnlockLevels(0)!.Value;
        Assert.Equal(7, step.RequiredPlayerLevel);
        Assert.Equal((0, 1), (step.AboveGroundColumns!.Value.X, step.AboveGroundColumns!.Value.Y));
        Assert.Equal((-1, -1), (step.BelowGroundColumns!.Value.X, step.BelowGroundColumns!.Value.Y));
        Assert.Equal(2, step.PortalsLength);
        var a = step.GetPortals(0)!.Value;
        var c = step.GetPortals(1)!.Value;
        Assert.Equal((1, 2, true), (a.Position!.Value.X, a.Position!.Value.Y, a.Enabled));
        Assert.Equal((0, 1, false), (c.Position!.Value.X, c.Position!.Value.Y, c.Enabled));
    }

    [Fact]
    public void AbsentFieldsReadAsTheirDefaults()
    {
        var b = new FlatBufferBuilder(64);
        // Starting and ending a table without adding a field leaves its cell vector absent, which
        // is not the same as storing an empty one.
        FortressGridRow.StartFortressGridRow(b);
        var bare = FortressGridRow.EndFortressGridRow(b);
        var columns = FortressGridData.CreateColumnsVector(b, [bare]);
        // The column vector has to be complete before this call, because a vector cannot be
        // started while a table is open. Unlock steps are never added, so that field stays absent.
        FortressGridData.StartFortressGridData(b);
        FortressGridData.AddColumns(b, columns);
        var grid = Read(Finish(b, FortressGridData.EndFortressGridData(b)));

        // No unlock steps: a grid without progression.
        Assert.Equal(0, grid.UnlockLevelsLength);
        // With the vector absent, even index 0 gives null instead of reading out of bounds.
        Assert.Null(grid.GetUnlockLevels(0));

        // A column without cell flags has length 0 and reads 0 for every cell.
        var column = grid.GetColumns(0)!.Value;
        Assert.Equal(0, column.CellFlagsLength);
        Assert.Equal(0, column.GetCellFlags(0));
        Assert.Equal(0, column.GetCellFlags(5));
        Assert.Null(column.GetCellFlagsBytes());
    }

    [Fact]
    public void EmptyRootHasNoColumns()
    {
        var b = new FlatBufferBuilder(16);
        FortressGridData.StartFortressGridData(b);
        var grid = Read(Finish(b, FortressGridData.EndFortressGridData(b)));
        Assert.Equal(0, grid.ColumnsLength);
        Assert.Null(grid.GetColumns(0));
    }

    [Fact]
    public void DefaultValuesAreNotStored()
    {
        // A portal at (0, 0) that is disabled, and a step at level 0 without tables: every scalar is a default,
        // so nothing but the offsets is written and everything reads back as the default.
        var b = new FlatBufferBuilder(64);
        // Both arguments are left at their defaults, so the table exists but stores neither
        // coordinate.
        var position = Int2.CreateInt2(b);
        var portal = Portal.CreatePortal(b, position);
        var step = FortressGridUnlockData.CreateFortressGridUnlockData(b, PortalsOffset: FortressGridUnlockData.CreatePortalsVector(b, [portal]));
        var grid = Read(Finish(b, FortressGridData.CreateFortressGridData(b, UnlockLevelsOffset: FortressGridData.CreateUnlockLevelsVector(b, [step]))));

        var read = grid.GetUnlockLevels(0)!.Value;
        Assert.Equal(0, read.RequiredPlayerLevel);
        // The step was given no column ranges, so these are null, whereas the portal's position
        // below is a table that is present and reads as (0, 0).
        Assert.Null(read.AboveGroundColumns);
        Assert.Null(read.BelowGroundColumns);
        var p = read.GetPortals(0)!.Value;
        Assert.False(p.Enabled);
        Assert.Equal((0, 0), (p.Position!.Value.X, p.Position!.Value.Y));
    }

    /// <summary>
    /// Returns the finished size of a buffer holding a single Int2, so that sizes can be compared
    /// by how many fields are stored.
    /// </summary>
    static int Int2BufferSize(int x, int y)
    {
        var b = new FlatBufferBuilder(32);
        b.Finish(Int2.CreateInt2(b, x, y).Value);
        return b.SizedByteArray().Length;
    }

    [Fact]
    public void ZeroFieldsTakeNoSpace()
    {
        // (0, 0) stores no field, (0, 5) only Y and (3, 5) both, so the size must grow at each
        // step. Exact sizes are not pinned, as alignment and the vtable also count.
        Assert.True(Int2BufferSize(0, 0) < Int2BufferSize(0, 5));
        Assert.True(Int2BufferSize(0, 5) < Int2BufferSize(3, 5));
    }

    [Fact]
    public void SubTablesReadAsTheirOwnRoots()
    {
        // Finishing on a sub-table's offset makes that table the root, so its own GetRootAs method
        // can open it without a surrounding grid.
        var b = new FlatBufferBuilder(32);
        b.Finish(Int2.CreateInt2(b, 0, 9).Value);
        var pair = Int2.GetRootAsInt2(new ByteBuffer(b.SizedByteArray()));
        Assert.Equal((0, 9), (pair.X, pair.Y));

        b = new FlatBufferBuilder(32);
        Portal.StartPortal(b);
        Portal.AddEnabled(b, true);
        b.Finish(Portal.EndPortal(b).Value);
        var portal = Portal.GetRootAsPortal(new ByteBuffer(b.SizedByteArray()));
        Assert.True(portal.Enabled);
        // Only Enabled was added, so Position is null rather than a table of zeros.
        Assert.Null(portal.Position);
    }

    [Fact]
    public void RootIsReadAtTheBufferPosition()
    {
        var grid = TwoColumnsWithOneStep();
        // Puts 24 zero bytes before the grid. A multiple of 8 keeps the alignment of the data, and
        // a reader that ignored the buffer position would find zeros instead of the root offset.
        var padded = new byte[grid.Length + 24];
        grid.CopyTo(padded, 24);

        var read = FortressGridData.GetRootAsFortressGridData(new ByteBuffer(padded, 24));
        Assert.Equal(2, read.ColumnsLength);
        Assert.Equal(17, read.GetColumns(0)!.Value.GetCellFlags(1));
    }

    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "too short for a root offset", [1, 0] },
        { "root offset past the end", [200, 0, 0, 0, 0, 0, 0, 0] },
        { "garbage", [0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3, 4, 5, 6, 7, 8] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void VerifierRejectsMalformedBuffers(string why, byte[] bytes)
    {
        // The label plays no part in the check; it is the failure message that tells which buffer
        // was accepted.
        Assert.False(FortressGridData.VerifyFortressGridData(new ByteBuffer(bytes)), why);
    }

    [Fact]
    public void VerifierRejectsATruncatedGrid()
    {
        // Cuts of 4, 7, 10 and so on are taken from the end while at least one byte remains, so
        // the damage moves from the tail of the buffer to its root offset.
        var bytes = TwoColumnsWithOneStep();
        // The last few bytes may be alignment padding that nothing reads; any cut past them loses data.
        for (int cut = 4; cut < bytes.Length; cut += 3)
            Assert.False(FortressGridData.VerifyFortressGridData(new ByteBuffer(bytes[..^cut])), $"cut {cut}");
    }
}
