using Orvandel.Pathfinding;

namespace Orvandel.Game.Tests.Pathfinding;

/// <summary>
/// The flat search's open list must pop exactly what a sorted list of (f, h, push order) would: least f, then least
/// h, then the node pushed first, with a lowered cost keeping the node's push order. Checked against a sorted set
/// over random pushes, decreases and pops, in the f pattern of a real search and in patterns that leave its window, and
/// pop −1 once empty.
/// </summary>
public class FlatOpenListTests
{
    public enum Pattern
    {
        // f never below the last popped, a few steps above it, many ties: the buckets all the way.
        Monotone,
        // Now and then an f far above the rest: the list moves to its heap in mid-search.
        FarJumps,
        // Now and then an f below the last popped, as a wrapped cost would give.
        Falls,
        // f, h and push orders past the heap's short keys.
        WideKeys,
    }

    [Theory]
    [InlineData(Pattern.Monotone, 1)]
    [InlineData(Pattern.Monotone, 2)]
    [InlineData(Pattern.FarJumps, 3)]
    [InlineData(Pattern.Falls, 4)]
    [InlineData(Pattern.WideKeys, 5)]
    public void PopsTheLeastKeyOfASortedReference(Pattern pattern, int seed)
    {
        const int nodes = 600;
        var random = new Random(seed);
        var open = new PathfindingSystem.CompactOpenList();
        var places = new int[nodes];
        open.Forget(nodes);
        for (int run = 0; run < 20; run++)
        {
            var reference = new SortedSet<(uint F, uint H, uint Order, int Node)>();
            var waiting = new Dictionary<int, (uint F, uint H, uint Order)>();
            var done = new HashSet<int>();
            uint order = pattern == Pattern.WideKeys ? (1u << 20) - 40 : 0;
            uint lowest = pattern == Pattern.WideKeys ? (1u << 24) - 300 : (uint)random.Next(1000);
            uint NewF() => pattern switch
            {
                Pattern.FarJumps when random.Next(60) == 0 => lowest + 4000 + (uint)random.Next(400),
                Pattern.Falls when random.Next(60) == 0 => unchecked(lowest - 1 - (uint)random.Next(3)),
                _ => lowest + (uint)random.Next(12),
            };
            uint NewH() => pattern == Pattern.WideKeys ? (1u << 20) - 8 + (uint)random.Next(16) : (uint)random.Next(6);

            void Push(int node, uint f)
            {
                uint h = NewH();
                ref var state = ref open.States[node];
                state.OrderKey = ((ulong)h << 32) | order;
                open.Push(ref state, node, f);
                reference.Add((f, h, order, node));
                waiting[node] = (f, h, order);
                order++;
            }

            open.Start(lowest, places);
            Push(random.Next(nodes), lowest);
            int steps = 0;
            while (reference.Count > 0)
            {
                var least = reference.Min;
                int popped = open.Pop();
                Assert.True(least.Node == popped, $"{pattern}, run {run}, step {steps}: popped {popped}, expected {least}");
                reference.Remove(least);
                waiting.Remove(popped);
                done.Add(popped);
                lowest = least.F;
                steps++;

                int pushes = random.Next(steps < 300 ? 4 : 1);
                for (int i = 0; i < pushes; i++)
                {
                    int node = random.Next(nodes);
                    if (done.Contains(node))
                        continue;
                    if (!waiting.TryGetValue(node, out var key))
                    {
                        Push(node, NewF());
                        continue;
                    }

                    // A cheaper way: f down by at least one, not below the last popped in a search's pattern.
                    uint room = key.F - lowest;
                    if ((pattern != Pattern.Falls && room == 0) || room > 1u << 30)
                        continue;
                    uint f = key.F - 1 - (uint)random.Next((int)Math.Min(room, 5u));
                    if (pattern == Pattern.Falls && random.Next(10) == 0)
                        f = unchecked(lowest - 1);
                    open.Decreased(node, key.F, f);
                    reference.Remove((key.F, key.H, key.Order, node));
                    reference.Add((f, key.H, key.Order, node));
                    waiting[node] = (f, key.H, key.Order);
                }

                Assert.Equal(reference.Count, open.Count);
            }

            // An empty list pops no node: the search's loop ends there.
            Assert.Equal(-1, open.Pop());
        }
    }
}
