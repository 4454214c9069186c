using Orvandel.Pathfinding;
using XnaGeometry;

namespace Orvandel.Game.Tests.Pathfinding;

/// <summary>
/// The flat search orders its open list by short keys while costs, estimates and push counts are small, and by wide
/// keys once one is not; either way it must find the general search's path, cost and expansion count.
/// </summary>
public class FlatSearchKeyTests
{
    // Priced by a table of cost by flag byte. With a cost key the system runs the flat search; without one the
    // general search, which calls GetTraversalCost for every node.
    sealed class TablePath : GraphPath
    {
        public uint[] Table = new uint[256];
        public bool Keyed = true;

        internal override bool TryGetCostKey(out ulong key)
        {
            key = (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Table);
            return Keyed;
        }

        internal override uint FlagCost(byte flags) => Table[flags];

        public override uint GetTraversalCost(GraphNode node) => Table[node.Flags];
    }

    static (string Path, uint Cost, int Expanded, bool Error) Answer(PathfindingSystem system, Int3 from, Int3 to, uint[] table, bool keyed, int enabledTags = -1)
    {
        var request = system.Pool.Get<TablePath>();
        request.Table = table;
        request.Keyed = keyed;
        request.EnabledTags = enabledTags;
        TestGraphs.Solve(system, from, to, request);
        return (TestGraphs.Positions(request), request.TotalCost, request.SearchedNodes, request.error);
    }

    public static TheoryData<string, uint, int> Cases => new()
    {
        // Small costs, floors 20 apart: short keys all the way.
        { "small costs", 40, 20 },
        // A dear node costs exactly what 24 bits cannot hold: a short key would wrap it to almost nothing, so it
        // would be expanded before every cheap node; the keys widen in the middle of the search instead.
        { "costs past 24 bits", 1 << 24, 20 },
        // A second floor so far above that the first estimate needs more than 20 bits: wide keys from the start.
        { "estimates past 20 bits", 40, 2_000_000 },
        { "both", 1 << 24, 2_000_000 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFlatSearchFindsTheGeneralSearchsAnswerWhateverTheKeySize(string why, uint dearCost, int upperHeight)
    {
        var system = TestGraphs.NewSystem();
        var ground = TestGraphs.Floor(system, 0, 0, 12);
        var upper = TestGraphs.Floor(system, 0, upperHeight, 12);
        system.Scan();
        foreach (int x in new[] { 0, 11 })
        {
            var bottom = ground.GetNode(x, 3)!;
            var top = upper.GetNode(x, 3)!;
            bottom.SetLink(LinkDirection.Up, top);
            top.SetLink(LinkDirection.Down, bottom);
        }

        // A wall of dear nodes across the ground floor with one cheaper gap, and scattered small costs that make ties.
        var table = new uint[256];
        table[1] = dearCost;
        table[2] = 3;
        table[3] = dearCost / 2 + 1;
        for (int z = 0; z < 4; z++)
            ground.GetNode(5, z)!.Flags = z == 2 ? (byte)3 : (byte)1;
        ground.GetNode(6, 2)!.Flags = 1;
        foreach (var (x, z) in new[] { (2, 1), (3, 3), (8, 0), (9, 2) })
            ground.GetNode(x, z)!.Flags = 2;
        upper.GetNode(4, 1)!.Flags = 2;

        var ends = new[] { new Int3(44, 0, 0), new Int3(44, upperHeight, 12), new Int3(20, upperHeight, 4), new Int3(28, 0, 8) };
        foreach (var end in ends)
        {
            var flat = Answer(system, new Int3(0, 0, 4), end, table, keyed: true);
            var general = Answer(system, new Int3(0, 0, 4), end, table, keyed: false);
            Assert.False(flat.Error, $"{why}: {end}");
            Assert.Equal(general, flat);
        }
    }

    // Random floors with holes, tags, flag costs and links between floors, searched from random starts to random
    // ends under random enabled tags: the flat search must give the general search's path, cost and expansion
    // count every time.
    [Theory]
    [InlineData(1, 4u)]
    [InlineData(2, 40u)]
    [InlineData(3, 1500u)]
    public void TheFlatSearchFindsTheGeneralSearchsAnswerOnRandomGraphs(int seed, uint dearest)
    {
        var random = new Random(seed);
        var system = TestGraphs.NewSystem();
        var floors = new[] { TestGraphs.Floor(system, 0, 0, 14, depth: 6), TestGraphs.Floor(system, 8, 20, 10, depth: 6), TestGraphs.Floor(system, 0, 44, 14, depth: 5) };
        system.Scan();
        var nodes = floors.SelectMany(f => f.Nodes).ToArray();
        foreach (var node in nodes)
        {
            node.Walkable = random.Next(8) != 0;
            node.Tag = (uint)random.Next(3);
            node.Flags = (byte)random.Next(6);
        }

        for (int i = 0; i < 12; i++)
        {
            var below = floors[random.Next(2)];
            var above = floors[Array.IndexOf(floors, below) + 1];
            var bottom = below.Nodes[random.Next(below.Nodes.Count)];
            var top = above.Nodes[random.Next(above.Nodes.Count)];
            bottom.SetLink(LinkDirection.Up, top);
            top.SetLink(LinkDirection.Down, bottom);
        }

        var table = new uint[256];
        for (int i = 0; i < table.Length; i++)
            table[i] = (uint)random.Next((int)dearest + 1);
        var walkable = nodes.Where(n => n.Walkable).ToArray();
        for (int i = 0; i < 120; i++)
        {
            var from = walkable[random.Next(walkable.Length)].Position;
            var to = walkable[random.Next(walkable.Length)].Position;
            int tags = random.Next(3) == 0 ? ~(1 << random.Next(3)) : -1;
            var flat = Answer(system, from, to, table, keyed: true, tags);
            var general = Answer(system, from, to, table, keyed: false, tags);
            Assert.True(general == flat, $"{from} → {to}, tags {tags}: flat {flat}, general {general}");
        }
    }
}
