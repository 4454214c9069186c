using Orvandel.Game.Tests.Fortress;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

[Collection(FortressCollection.Name)]
public class HeadlessBattleTests
{
    [Fact]
    public void AStandardBattleRunsToItsTurnLimitWithAttackersAtTheObjectives()
    {
        BattleFixture.LoadRules();
        var result = HeadlessBattle.Run(BattleFixture.Standard(turns: 200));

        Assert.True(result.Started, string.Join("; ", result.Errors));
        Assert.Empty(result.Errors);
        Assert.Equal(200, result.Turns);
        Assert.Equal(CombatOutcome.TurnLimit, result.Outcome);
        Assert.True(result.AttackersAtObjective > 0, result.FinalState);
    }
}
