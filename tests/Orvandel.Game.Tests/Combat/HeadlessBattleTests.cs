/*
 * Fights headless battles from fixture setups, checking that a valid one reaches a decided outcome
 * and repeats exactly, and that bad data is refused with an error naming it. The first class
 * compares two runs made through BattleInstance on a copy of the rules. The second holds an
 * OwnWorld for each case, loads the rules, damages one input and calls HeadlessBattle directly.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

// Its battles are fought in worlds of their own, so the class runs beside the others.
[StartEarly]
public class HeadlessBattleTests
{
    [Fact]
    public void AStandardBattleRunsToItsEndWithAbilitiesFiringAndTheSameDigestsTwice()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var (first, second) = BattleFixture.SideBySide(
            () => BattleInstance.Run(BattleFixture.Standard(turns: 300)),
            () => BattleInstance.Run(BattleFixture.Standard(turns: 300)));

        Assert.True(first.Started, string.Join("; ", first.Errors));
        Assert.Empty(first.Errors);
        Assert.NotEqual(CombatOutcome.InProgress, first.Outcome);
        // Two battles in which little happened could also have equal digests, so these floors give
        // the comparison below its weight.
        Assert.True(first.AbilitiesStarted > 100, $"{first.AbilitiesStarted} ability uses");
        Assert.True(first.HealthChanges > 100, $"{first.HealthChanges} health changes");
        Assert.True(first.Removed > 0, "nobody fell");
        Assert.Equal(first.DigestLines(), second.DigestLines());
        Assert.Equal(first.FinalState, second.FinalState);
    }
}

public sealed class HeadlessBattleRefusalTests : IDisposable
{
    readonly OwnWorld world = new(ownRules: true);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The first value selects the damage done in the test body, and the second must appear in at
    /// least one error.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "deck", "character 424242" },
        { "fortress", "the fortress document was refused" },
        { "no objective", "stationary combatant 777" },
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
                // This is well-formed JSON, so the refusal must come from its content, not from
                // broken syntax.
                setup.FortressJson = "{\"Rooms\": 5}";
                break;
        }

        // Only the throne rooms' hearts are objectives: a throne room row naming an unknown heart leaves none.
        var rooms = RoomRulesDataFacade.Instance.RowsForCheck;
        // The rows' arrays are edited in place, so each is kept with its old first id: 3001
        // becomes 777, then 3001 again.
        var saved = new List<(int[] Ids, int Id)>();
        if (fault == "no objective")
        {
            foreach (var row in rooms)
            {
                if (row.stationaryCombatantIds is { Length: > 0 } ids && ids[0] == 3001)
                {
                    saved.Add((ids, ids[0]));
                    ids[0] = 777;
                }
            }
        }

        HeadlessBattleResult result;
        try
        {
            result = HeadlessBattle.Run(setup);
        }
        finally
        {
            // Restoring in the finally block keeps 777 out of later reads of these rows even if
            // the run throws.
            foreach (var (ids, id) in saved)
                ids[0] = id;
        }

        Assert.False(result.Started);
        Assert.Contains(result.Errors, e => e.Contains(named, StringComparison.Ordinal));
        // A refused battle must not leave a current simulation behind.
        Assert.Null(SimBase.Current);
    }
}
