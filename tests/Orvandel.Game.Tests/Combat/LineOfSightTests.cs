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
