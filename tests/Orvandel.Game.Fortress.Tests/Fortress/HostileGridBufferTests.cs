/*
 * Gives damaged, oversized and limit-sized buffers to FortressGridAsset.Open and checks that it
 * either returns data that can be read through or returns null with a reason. Good makes a small
 * valid buffer, WithInt and random byte writes damage copies of it, and ReadAll walks whatever is
 * accepted, so an exception there fails the test. Written makes large grids through
 * FortressGridBufferWriter to probe the size limits. The last test takes a damaged buffer through
 * the manager and Grid.Deserialize to show that the loaded grid survives.
 */
using System.Buffers.Binary;
using Google.FlatBuffers;
using FortressGridManager = ZorvCore.FortressGridManager;
using ZorvCore.FlatBuffersAutoGen;
using ZorvCore.FortressMap;

namespace Orvandel.Game.Tests.Fortress;

/// <summary>
/// Grid buffers arrive in downloaded bundles: a buffer the verifier and the checks let through must be safe to read
/// in full, and anything else is refused with a reason, never an exception.
/// </summary>
[Collection(FortressCollection.Name)]
public sealed class HostileGridBufferTests
{
    /// <summary>
    /// A valid grid of 3 columns with 4 cells each and one step that opens columns 0 to 2, keeps
    /// the underground closed and has a portal at (1, 2). It has rows, a range pair and a portal,
    /// so damage can strike each kind of table. Inner objects are written before the tables that
    /// refer to them, as FlatBuffers requires.
    /// </summary>
    static byte[] Good()
    {
        var b = new FlatBufferBuilder(256);
        var columns = new Offset<FortressGridRow>[3];
        for (var i = 0; i < columns.Length; i++)
            columns[i] = FortressGridRow.CreateFortressGridRow(b, FortressGridRow.CreateCellFlagsVector(b, [0, 1, 2, 3]));
        var portals = FortressGridUnlockData.CreatePortalsVector(b, [Portal.CreatePortal(b, Int2.CreateInt2(b, 1, 2), true)]);
        var step = FortressGridUnlockData.CreateFortressGridUnlockData(b, 3, Int2.CreateInt2(b, 0, 2), Int2.CreateInt2(b, -1, -1), portals);
        var root = FortressGridData.CreateFortressGridData(b, FortressGridData.CreateColumnsVector(b, columns),
            FortressGridData.CreateUnlockLevelsVector(b, [step]));
        FortressGridData.FinishFortressGridDataBuffer(b, root);
        return b.SizedByteArray();
    }

    /// <summary>Reads everything the grid reads from an accepted buffer.</summary>
    static long ReadAll(FortressGridData data)
    {
        // The sum only gives the reads a result; callers ignore it. What counts is that no read
        // throws.
        long sum = 0;
        for (var i = 0; i < data.ColumnsLength; i++)
        {
            var column = data.GetColumns(i)!.Value;
            for (var j = 0; j < column.CellFlagsLength; j++)
                sum += column.GetCellFlags(j);
        }

        for (var s = 0; s < data.UnlockLevelsLength; s++)
        {
            var step = data.GetUnlockLevels(s)!.Value;
            // Value throws when a range is missing, so a buffer accepted without one of its ranges
            // fails here; the same holds for a portal without a position.
            sum += step.RequiredPlayerLevel + step.AboveGroundColumns!.Value.X + step.BelowGroundColumns!.Value.Y;
            for (var p = 0; p < step.PortalsLength; p++)
                sum += step.GetPortals(p)!.Value.Position!.Value.X + (step.GetPortals(p)!.Value.Enabled ? 1 : 0);
        }

        return sum;
    }

    /// <summary>
    /// Works on a clone, because the cases share one good buffer and must not see each other's
    /// damage. The value is written in little-endian order, as FlatBuffers stores its numbers.
    /// </summary>
    static byte[] WithInt(byte[] bytes, int at, int value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    // The hostile buffers by label, each made when its case runs: finding the cases reads only the labels, so the
    // buffers (one of them large) are neither made nor copied into the cases' descriptions then.
    static List<(string Label, Func<byte[]> Make)> HostileCases()
    {
        var good = Good();
        var cases = new List<(string Label, Func<byte[]> Make)>
        {
            ("one byte", () => [1]),
            ("three bytes", () => [1, 2, 3]),
            ("root offset past the end", () => WithInt(good, 0, good.Length + 100)),
            ("negative root offset", () => WithInt(good, 0, -8)),
            ("huge root offset", () => WithInt(good, 0, int.MaxValue)),
            ("all ones", () => Enumerable.Repeat((byte)0xFF, good.Length).ToArray()),
            ("cut in half", () => good[..(good.Length / 2)]),
            // A fuzz reproducer: past 32 KB the runtime's verifier let damaged tables through and reading them threw.
            ("30,000 columns, a column offset past the end", () => WithInt(Written(30_000, 4), 16, 0x00092788)),
        };

        // Every aligned 32-bit word set to a length or offset of about 2 GB, and to -1, in turn.
        for (var at = 4; at + 4 <= good.Length; at += 4)
        {
            // The loop has a single variable that its lambdas would share. Without this copy, each
            // case would run with the final position, where no whole word is left to write.
            var word = at;
            // The value int.MaxValue - 3 is 2147483644, a multiple of 4, so it stays aligned as an
            // offset. The loop starts at 4 because the root offset at 0 has its own cases above.
            cases.Add(($"word {word} = 2 GB", () => WithInt(good, word, int.MaxValue - 3)));
            cases.Add(($"word {word} = -1", () => WithInt(good, word, -1)));
        }

        return cases;
    }

    public static TheoryData<string> Hostile()
    {
        var data = new TheoryData<string>();
        foreach (var (label, _) in HostileCases())
            data.Add(label);
        return data;
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_buffers_are_refused_or_safe_to_read_in_full(string label)
    {
        // Finds the case again by its label, so labels must be unique or Single throws.
        var bytes = HostileCases().Single(c => c.Label == label).Make();
        // Read after the buffer is made, so that only the allocations of Open count. A damaged
        // length of about 2 GB must not lead to a matching allocation; the bound is 1 MB.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var data = FortressGridAsset.Open(bytes, out var error);

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024, label);
        if (data is { } accepted)
            ReadAll(accepted);
        else
            Assert.NotEqual("", error);
    }

    [Fact]
    public void Random_damage_to_a_good_buffer_never_throws()
    {
        var good = Good();
        // Shows that the undamaged buffer opens, since otherwise the loop could pass by having
        // every buffer refused.
        Assert.NotNull(FortressGridAsset.Open(good, out _));
        // The fixed seed repeats the same sequence of damage, so a failure can be reproduced.
        var random = new Random(1227);
        for (var i = 0; i < 3000; i++)
        {
            var bytes = (byte[])good.Clone();
            // Overwrites one to three bytes. A byte may be hit twice or receive the value it had,
            // so some buffers remain valid and take the reading branch.
            for (var f = random.Next(1, 4); f > 0; f--)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);

            if (FortressGridAsset.Open(bytes, out var error) is { } accepted)
                ReadAll(accepted);
            else
                Assert.NotEqual("", error);
        }
    }

    /// <summary>
    /// Writes a grid whose cells are all 0, with the given number of steps, each opening all
    /// columns above ground and none below. The content is plain, so a refusal points to the size.
    /// </summary>
    static byte[] Written(int columns, int rows, int steps = 0)
    {
        var cells = new byte[columns, rows];
        var unlock = Enumerable.Range(0, steps)
            .Select(i => new FortressGridSource.UnlockStep(i, new XnaGeometry.Int2(0, columns - 1), new XnaGeometry.Int2(-1, -1), []))
            .ToList();
        return FortressGridBufferWriter.Write(new FortressGridSource(cells, unlock));
    }

    /// <summary>
    /// Three cases go one past a single limit and keep the other sizes small, so each reaches its
    /// own check. The test of the largest allowed grid covers the other side of those limits.
    /// </summary>
    public static TheoryData<string, int, int, int, string> Oversized => new()
    {
        // what, columns, rows, unlock steps, reason
        { "30,000 columns", 30_000, 4, 0, "more than any fortress grid" },
        { "one column too many", FortressGridBufferCheck.MaxColumns + 1, 4, 0, "columns, more than" },
        { "one row too many", 4, FortressGridBufferCheck.MaxRows + 1, 0, "cells, more than" },
        { "one unlock step too many", 4, 4, FortressGridBufferCheck.MaxUnlockSteps + 1, "unlock steps, more than" },
        { "more bytes than any grid", 2_000, 200, 0, "more than any fortress grid" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void Grids_no_fortress_can_have_are_refused_by_size_before_anything_reads_them(string what, int columns, int rows, int steps, string reason)
    {
        var bytes = Written(columns, rows, steps);
        var console = Console.Out;
        var printed = new StringWriter();
        // Console output is captured for the whole process while Open runs, hence the restore in
        // the finally block.
        Console.SetOut(printed);
        try
        {
            Assert.Null(FortressGridAsset.Open(bytes, out var error));
            Assert.Contains(reason, error, StringComparison.Ordinal);
        }
        finally
        {
            Console.SetOut(console);
        }

        // A refusal made by catching and printing an exception would still return null with a
        // reason; this catches that case, as the size check must refuse before any read can throw.
        Assert.DoesNotContain("Exception", printed.ToString(), StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void The_largest_grid_the_limits_allow_opens()
    {
        // All three limits are reached at once, so they must also fit together within any bound on
        // the size of the whole buffer.
        var bytes = Written(FortressGridBufferCheck.MaxColumns, FortressGridBufferCheck.MaxRows, FortressGridBufferCheck.MaxUnlockSteps);

        var data = FortressGridAsset.Open(bytes, out var error);

        Assert.True(data != null, error);
        Assert.Equal(FortressGridBufferCheck.MaxColumns, data!.Value.ColumnsLength);
    }

    [Fact]
    public void A_hostile_grid_from_a_bundle_leaves_the_loaded_grid_as_it_was()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.LoadProgressionGrid(10);
        // Overwrites the root offset, so no table can be found. The good buffer is 3 by 4, so a
        // size of 7 by 6 afterwards can only be that of the grid loaded before.
        FortressGridManager.Instance!.AddFortressGrid("hostile", WithInt(Good(), 0, int.MaxValue));

        Assert.False(grid.Deserialize("broken", "hostile", 1));

        Assert.Contains(fortress.Errors, e => e.Contains("\"hostile\"") && e.Contains("not a fortress grid buffer"));
        Assert.Equal("testGrid", grid.GridName);
        Assert.Equal((7, 6), (grid.Width, grid.Height));
    }
}
