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

[Collection(FortressCollection.Name)]
public class HeadlessBattleRefusalTests
{
    public static TheoryData<string, string> Refusals => new()
    {
        { "deck", "character 424242" },
        { "fortress", "the fortress document was refused" },
        { "heart", "stationary combatant 777" },
        { "no rooms fit", "does not fit" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void BadDataRefusesTheBattleNamingWhatIsWrong(string fault, string named)
    {
        BattleFixture.LoadRules();
        var setup = BattleFixture.Standard(turns: 10);
        switch (fault)
        {
            case "deck":
                setup.Deck = [new HeadlessDeckEntry(2001, 1, 2), new HeadlessDeckEntry(424242, 1, 1)];
                break;
            case "fortress":
                setup.FortressJson = "{\"Rooms\": 5}";
                break;
            case "heart":
                setup.RoomHeartId = 777;
                break;
            case "no rooms fit":
                setup.RoomHeartId = 3001;
                break;
        }

        // A heart 40 nodes wide fits no room floor; the shipped row is put back afterwards.
        var footprint = BrenkCommon.Client.RulesDataSets.StationaryCombatantSimDataFacade.Instance.GetFootprint(BareSim.StationaryRow(3001));
        int width = footprint[0];
        if (fault == "no rooms fit")
            footprint[0] = 40;
        HeadlessBattleResult result;
        try
        {
            result = HeadlessBattle.Run(setup);
        }
        finally
        {
            footprint[0] = width;
        }

        Assert.False(result.Started);
        Assert.Contains(result.Errors, e => e.Contains(named, StringComparison.Ordinal));
        Assert.Null(SimBase.Current);
    }
}
