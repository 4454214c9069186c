using Orvandel.Pathfinding;

namespace Orvandel.Game.Tests.Pathfinding;

/// <summary>
/// A search's log handed to a remembered entry without a copy: a new search's arrays trade places with the entry's,
/// and a search taken up goes on in the arrays of the log it took up. Whatever the way, the entry ends with the whole
/// search, the running log keeps room for a search over the whole copy, and a log written over holds no search.
/// </summary>
public class SearchLogTests
{
    const int nodes = 8;

    // A log of a search over the copy: expansions 0..expansions-1 of nodes 1, 2, ..., each read by the expansion
    // before it, with costs and decreases numbered from first.
    static SearchLog Logged(int expansions, int decreases, int first, int room = nodes)
    {
        var log = new SearchLog();
        log.Begin(room, structure: 7);
        for (int i = 0; i < expansions; i++)
        {
            log.Expansions[i] = i;
            log.Reads[i] = new SearchLog.Read(i + 1, (uint)(first + i), i, (byte)(first + i));
        }

        for (int i = 0; i < decreases; i++)
            log.Decreases[i] = new SearchLog.Decrease { Node = i + 1, G = (uint)(first + 100 + i), At = i };
        log.End(expansions, expansions, decreases);
        return log;
    }

    static void AssertHolds(SearchLog log, int[] expansions, (int Node, uint G, int At, byte Flags)[] reads, (int Node, uint G, int At)[] decreases)
    {
        Assert.Equal(7, log.Structure);
        Assert.Equal(expansions, log.Expansions[..log.ExpansionCount]);
        Assert.Equal(reads, log.Reads[..log.ReadCount].Select(r => (r.Node, r.G, r.At, r.Flags)).ToArray());
        Assert.Equal(decreases, log.Decreases[..log.DecreaseCount].Select(d => (d.Node, d.G, d.At)).ToArray());
    }

    [Theory]
    [InlineData(nodes, true)]
    [InlineData(nodes / 2, false)]
    public void ANewSearchsLogTradesArraysWithItsEntryWhenTheyAreAsLongAndIsCopiedOtherwise(int entryRoom, bool traded)
    {
        var running = Logged(expansions: 3, decreases: 2, first: 10);
        var entry = new SearchLog();
        entry.Reserve(entryRoom);
        var runningReads = running.Reads;

        running.MoveTo(entry);

        AssertHolds(entry, [0, 1, 2], [(1, 10, 0, 10), (2, 11, 1, 11), (3, 12, 2, 12)], [(1, 110, 0), (2, 111, 1)]);
        Assert.Equal(traded, ReferenceEquals(runningReads, entry.Reads));
        running.Begin(nodes, structure: 7);
        Assert.True(running.Expansions.Length >= nodes && running.Reads.Length >= nodes && running.Decreases.Length >= nodes * LinkDirections.Count);
    }

    [Fact]
    public void ASearchTakenUpEndsInTheArraysOfTheLogItTookUpWithTheSharedDecreases()
    {
        // The old search made 4 expansions and 3 decreases; the new one shares 2 expansions, 2 reads and 1 decrease.
        var entry = Logged(expansions: 4, decreases: 3, first: 10);
        var running = new SearchLog();
        running.Begin(nodes, structure: 7);
        Assert.True(running.Borrow(entry));
        Assert.Equal(-1, entry.Structure);

        running.Expansions[2] = 5;
        running.Reads[2] = new SearchLog.Read(6, 40, 2, 1);
        running.Decreases[1] = new SearchLog.Decrease { Node = 6, G = 41, At = 2 };
        running.End(3, 3, 2);
        running.Settle(entry, decreases: 1);

        AssertHolds(entry, [0, 1, 5], [(1, 10, 0, 10), (2, 11, 1, 11), (6, 40, 2, 1)], [(1, 110, 0), (6, 41, 2)]);
        Assert.False(running.Borrowing);
        Assert.NotSame(entry.Reads, running.Reads);
    }

    [Fact]
    public void ASearchTakenUpKeptUnderAnotherEntryGivesThatEntryAllOfItAndTheLogItTookUpNone()
    {
        var lender = Logged(expansions: 4, decreases: 3, first: 10);
        var other = Logged(expansions: 1, decreases: 0, first: 50);
        var running = new SearchLog();
        running.Begin(nodes, structure: 7);
        Assert.True(running.Borrow(lender));
        running.Expansions[2] = 5;
        running.Reads[2] = new SearchLog.Read(6, 40, 2, 1);
        running.Decreases[1] = new SearchLog.Decrease { Node = 6, G = 41, At = 2 };
        running.End(3, 3, 2);

        running.Settle(other, decreases: 1);

        AssertHolds(other, [0, 1, 5], [(1, 10, 0, 10), (2, 11, 1, 11), (6, 40, 2, 1)], [(1, 110, 0), (6, 41, 2)]);
        Assert.Equal((-1L, 0), (lender.Structure, lender.ExpansionCount));
        Assert.False(running.Borrowing);
    }

    [Theory]
    [InlineData("the next search begins")]
    [InlineData("the running log's room is handed on")]
    [InlineData("the running log takes room handed on")]
    public void ASearchTakenUpAndNotKeptLeavesTheLogItTookUpHoldingNoSearchAndTakesItsOwnArraysBack(string way)
    {
        var lender = Logged(expansions: 4, decreases: 3, first: 10);
        var running = new SearchLog();
        running.Begin(nodes, structure: 7);
        var own = running.Reads;
        var spare = new SearchLog();
        spare.Begin(nodes, structure: 7);
        var spareReads = spare.Reads;
        Assert.True(running.Borrow(lender), way);

        switch (way)
        {
            case "the next search begins":
                running.Begin(nodes, structure: 8);
                break;
            case "the running log's room is handed on":
                spare.SwapRoom(running);
                break;
            default:
                running.SwapRoom(spare);
                break;
        }

        Assert.False(running.Borrowing, way);
        Assert.Equal((-1L, 0), (lender.Structure, lender.ExpansionCount));
        // Neither log holds the lender's arrays: the running log's own went back to it, or on to the spare.
        var held = new[] { running.Reads, spare.Reads };
        Assert.DoesNotContain(held, reads => ReferenceEquals(reads, lender.Reads));
        Assert.Contains(held, reads => ReferenceEquals(reads, own));
        Assert.Contains(held, reads => ReferenceEquals(reads, spareReads));
    }

    [Fact]
    public void ALogIsNotBorrowedWhenItsArraysAreShorterThanTheRunningLogsOrItIsTheRunningLog()
    {
        var running = new SearchLog();
        running.Begin(nodes, structure: 7);
        var shorter = Logged(expansions: 2, decreases: 0, first: 10, room: nodes / 2);

        Assert.False(running.Borrow(shorter));
        Assert.False(running.Borrow(running));
        Assert.Equal(7, shorter.Structure);
        Assert.False(running.Borrowing);
    }
}
