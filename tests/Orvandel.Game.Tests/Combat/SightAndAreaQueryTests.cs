using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

[Collection(FortressCollection.Name)]
public class LineOfSightTests
{
    static readonly Int3 Viewer = new(40, 8, 4);

    [Fact]
    public void AlongAFloorTheFirstObstacleDecides()
    {
        using var bare = new BareSim();
        var viewer = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Viewer, owner: 5);
        var far = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), new Int3(80, 8, 4), team: 1);
        Assert.True(CombatantAI.InLineOfSight(viewer, far));

        // A wall one node wide between them takes sight even of a target standing further on.
        var wall = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3007), new Int3(60, 8, 4), team: 1);
        Assert.True(wall.IsObstacle);
        Assert.False(CombatantAI.InLineOfSight(viewer, far));
        Assert.False(CombatantAI.InLineOfSight(far, viewer)); // the walk goes from the left either way
        Assert.False(CombatantAI.InLineOfSight(Viewer, far.Position, null, far)); // with no viewer every obstacle blocks

        // The obstacle that is the target gives sight; a target in front of it is seen.
        Assert.True(CombatantAI.InLineOfSight(Viewer, wall.Position, viewer, wall));
        var near = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), new Int3(56, 8, 4), team: 1);
        Assert.True(CombatantAI.InLineOfSight(viewer, near));

        // From the back row the front node at the deep end is tested first: the wall covers depth 8 at x 60.
        Assert.False(CombatantAI.InLineOfSight(new Int3(60, 8, 12), new Int3(60, 8, 0), null, null));
    }
}

[Collection(FortressCollection.Name)]
public class AreaQueryTests
{
    static readonly Int3 Here = new(40, 8, 4);

    [Theory]
    [InlineData(0, new[] { 3, 1, 2 })] // no limit: every one in list order
    [InlineData(2, new[] { 1, 2, 3 })] // nearest first; the nearest's action fails, so the third is reached too
    [InlineData(1, new[] { 1, 2 })]
    public void ALimitedAreaTakesTheNearestUntilTheLimitOfActionsTookEffect(int limit, int[] order)
    {
        using var bare = new BareSim();
        // Targeted, the limit in the top byte; enemy ground characters; an area 10 nodes across, 2 up; sight ignored.
        AbilitySimDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            $$"""{"abilityid":78,"behaviors":{{((uint)limit << 24) | 50u}},"damageValidation":9,"ranges":{{(10 << 8) | 2}},"options":1}"""));
        try
        {
            var manager = bare.Sim.AbilityManager!;
            int index = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(78);
            manager.CreateAbility(index, 1);
            var tuning = manager.GetAbility(index, 1)!.TuningData;
            var caster = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
            var byNodes = new Dictionary<int, int>();
            foreach (int nodes in new[] { 3, 1, 2 })
                byNodes[bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), new Int3(Here.x + 4 * nodes, 8, 4), team: 1).Id] = nodes;

            var reached = new List<int>();
            int took = CombatantAI.GetAoETargets(caster, Here, tuning, (_, target, _) =>
            {
                reached.Add(byNodes[target.Id]);
                return byNodes[target.Id] != 1;
            });

            Assert.Equal(order, reached);
            Assert.Equal(order.Count(n => n != 1), took);
        }
        finally
        {
            BattleFixture.LoadRules();
        }
    }
}
