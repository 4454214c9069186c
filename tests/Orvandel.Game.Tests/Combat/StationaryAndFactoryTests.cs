/*
 * Pins the node geometry of stationary combatants and the way CombatantFactory hands out pooled
 * combatants and ids. Pure shape cases build a StationaryCombatant by hand in Shaped and read it
 * back through Nodes or GetClosestPoint. Cases that need data rows, the obstacle cache or the
 * pools open a BareSim, whose using ends it before xUnit calls Dispose on the OwnWorld. Positions
 * are in world units, with neighbouring footprint nodes 4 apart.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

public sealed class StationaryAndFactoryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so no two cases share this world.
    /// </summary>
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0, 4, 40)]
    [InlineData(100, 12, 44)]
    [InlineData(42, -8, 42)]
    public void AFootprintWithAZeroExtentStillHasAClosestPoint(int x, int z, int expectedX)
    {
        // The trapdoor row is 2 × 0: its far depth corner lies before its near one.
        using var bare = new BareSim();
        var trapdoor = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3012), new Int3(40, 8, 4), team: 1);

        var p = trapdoor.GetClosestPoint(new Int3(x, 8, z));

        Assert.Equal(expectedX, p.x);
        // Depth runs from 4 back to 0 here, so any z between the two corners is accepted; only x
        // has one right answer.
        Assert.InRange(p.z, 0, 4);
    }

    /// <summary>
    /// The string keeps the order in which GetFootprint fills the list, so the expected values pin
    /// the order as well as the set. Height is left out.
    /// </summary>
    static string Nodes(StationaryCombatant s)
    {
        var nodes = new List<Int3>();
        s.GetFootprint(nodes);
        return string.Join(" ", nodes.Select(p => $"{p.x},{p.z}"));
    }

    /// <summary>
    /// Gives a stationary its shape without a factory or data row. The extents w and d count nodes,
    /// not units.
    /// </summary>
    static StationaryCombatant Shaped(Int3 at, int w, int d, ObstacleType type = ObstacleType.None)
    {
        var s = new StationaryCombatant();
        s.AllocateMemory(CombatantType.Stationary);
        s.Position = at;
        s.SetObstacleType(type);
        s.SetFootprint([w, d]);
        return s;
    }

    /// <summary>
    /// An odd extent is centred on the position and an even one reaches further to the positive
    /// side: width 3 at x 40 gives 36 to 44, width 2 gives 40 and 44.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "36,4 36,8 40,4 40,8 44,4 44,8")]
    [InlineData(1, 1, "40,4")]
    [InlineData(2, 3, "40,0 40,4 40,8 44,0 44,4 44,8")]
    [InlineData(0, 0, "")]
    public void AFootprintCoversItsBoxOfNodes(int w, int d, string nodes)
    {
        var s = Shaped(new Int3(40, 8, 4), w, d);

        Assert.Equal(nodes, Nodes(s));
        Assert.Equal(w != 0 || d != 0, s.OccupiesNavigationNode);
    }

    /// <summary>
    /// The obstacle type overrides the 1 × 1 extent: four nodes in each of two rows, plus one more
    /// at both ends of the z 8 row only.
    /// </summary>
    [Fact]
    public void AHatchCoversTheStairwellOpening()
    {
        var hatch = Shaped(new Int3(40, 8, 4), 1, 1, ObstacleType.FriendlyVertical);

        Assert.Equal("32,8 52,8 36,4 36,8 40,4 40,8 44,4 44,8 48,4 48,8", Nodes(hatch));
    }

    /// <summary>
    /// The end nodes at x 32 and 52 are reached only from beyond them at depth 8. Otherwise x is
    /// clamped to 36..48 and z becomes 4, so (34, 8) gives (36, 4). The height is the hatch's own
    /// 8, not the 20 asked with.
    /// </summary>
    [Theory]
    [InlineData(60, 8, 52, 8)]
    [InlineData(60, 4, 48, 4)]
    [InlineData(60, 0, 48, 4)]
    [InlineData(42, 8, 42, 4)]
    [InlineData(30, 8, 32, 8)]
    [InlineData(30, 4, 36, 4)]
    [InlineData(34, 8, 36, 4)]
    public void TheClosestPointOfAHatchDependsOnTheSideAndDepth(int px, int pz, int x, int z)
    {
        var hatch = Shaped(new Int3(40, 8, 4), 1, 1, ObstacleType.Vertical);

        Assert.Equal(new Int3(x, 8, z), hatch.GetClosestPoint(new Int3(px, 20, pz)));
    }

    [Theory]
    [InlineData(10, 0, 36, 4)]
    [InlineData(100, 30, 44, 8)]
    [InlineData(41, 6, 41, 6)]
    public void TheClosestPointOfABoxClampsIntoTheFootprint(int px, int pz, int x, int z)
    {
        var box = Shaped(new Int3(40, 8, 4), 3, 2);

        Assert.Equal(new Int3(x, 8, z), box.GetClosestPoint(new Int3(px, 30, pz)));
    }

    [Fact]
    public void MovingAStationaryKeepsOneCacheEntryPerFootprintNodeAndReleasingKeepsOthersEntries()
    {
        using var bare = new BareSim();
        var cache = bare.Sim.ObstacleCache!;
        var a = (StationaryCombatant)bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3002), new Int3(40, 8, 4), team: 1);
        Assert.Equal(4, cache.StationaryCombatantMap!.Count);

        // Assigning Position must move the cache entries too: the four old nodes are given up and
        // the nodes at x 80 and 84 are taken.
        a.Position = new Int3(80, 8, 4);
        Assert.Equal(4, cache.StationaryCombatantMap!.Count);
        Assert.Same(a, cache.GetStationaryCombatant(new Int3(84, 8, 8)));
        Assert.Null(cache.GetStationaryCombatant(new Int3(40, 8, 4)));

        // Overlapping the first: the first holder keeps the shared nodes; releasing the second leaves them to it.
        var b = (StationaryCombatant)bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3002), new Int3(84, 8, 4), team: 1);
        CombatEvents.Remove(b);
        Assert.Same(a, cache.GetStationaryCombatant(new Int3(84, 8, 4)));
        Assert.Equal(4, cache.StationaryCombatantMap!.Count);
    }

    /// <summary>
    /// The listener is added only after the pool is full, so announced counts just the refused
    /// creation and the one after the removal. A refusal returns null and raises no event.
    /// </summary>
    [Fact]
    public void The51stCharacterIsRefusedAndARemovalFreesASlot()
    {
        using var bare = new BareSim();
        var row = BareSim.CharacterRow(2002);
        var made = new List<Combatant>();
        for (int i = 0; i < CombatantFactory.CharacterPoolSize; i++)
            made.Add(bare.Spawn(CombatantType.Character, row, new Int3(4 * i, 8, 0), owner: 1));
        int announced = 0;
        void OnCreated(Combatant c) => announced++;
        CombatEventsCombatantCreated.AddListener(OnCreated);
        try
        {
            var refused = CombatEvents.CreateCombatant(new CombatantInfo { Type = CombatantType.Character, Id = 999, DataSetIndex = row });
            Assert.Null(refused);
            Assert.Equal(0, announced);

            CombatEvents.Remove(made[0]);
            Assert.NotNull(CombatEvents.CreateCombatant(new CombatantInfo { Type = CombatantType.Character, Id = 1000, DataSetIndex = row }));
            Assert.Equal(1, announced);
        }
        finally
        {
            // The event is static and outlives the sim, so a listener left behind would keep
            // counting in later tests.
            CombatEventsCombatantCreated.RemoveListener(OnCreated);
        }
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 0)]
    [InlineData(2, 100000)]
    public void UnusableRecordsAreRefusedWithoutTouchingAPool(int type, int row)
    {
        using var bare = new BareSim();
        var factory = bare.Sim.CombatantFactory!;
        int free = factory.FreeCount(CombatantType.Character);

        Assert.Null(factory.CreateCombatant(new CombatantInfo { Type = (CombatantType)type, DataSetIndex = row, Id = 1 }));
        Assert.Equal(free, factory.FreeCount(CombatantType.Character));
    }

    [Fact]
    public void IdsRestartAfterAResetFromWhereSetUpLeftThem()
    {
        using var bare = new BareSim();
        var factory = bare.Sim.CombatantFactory!;
        factory.NewId();
        factory.NewId();
        // This message marks the point Reset returns to. Ids taken before it stay used up: if
        // set-up ended at n, the next id is n + 1 both now and after the reset.
        SimInitializationComplete.SendMessage();
        int first = factory.NewId();
        factory.NewId();

        bare.Sim.Reset();

        Assert.Equal(first, factory.NewId());
    }

    [Theory]
    [InlineData(CombatantType.Projectile, false)]
    [InlineData(CombatantType.Spell, false)]
    [InlineData(CombatantType.Stationary, true)]
    [InlineData(CombatantType.Character, true)]
    public void OnlyStationariesAndCharactersHaveCooldownLists(CombatantType type, bool hasList)
    {
        var pool = CombatantFactory.CreateCombatantPool<Combatant>(1, type);

        // Code that reads Cooldowns has to expect null for projectiles and spells.
        Assert.Equal(hasList, pool.GetObject()!.Cooldowns != null);
    }
}
