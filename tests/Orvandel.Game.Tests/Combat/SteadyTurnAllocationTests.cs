using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>
/// The standard battle's turns with every attacker on the field allocate nothing once a battle before it on the same
/// thread has left its path-finding memory (remembered searches, the flat copy's arrays, the path objects) to it; and
/// the digest a tick records, made without the state's text, is the SHA-1 of that text.
/// </summary>
public sealed class SteadyTurnAllocationTests
{
    const int steady_from = 60;
    const int steady_turns = 100;

    [Fact]
    public void Steady_turns_of_a_battle_after_another_allocate_nothing()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var setup = BattleFixture.Standard(seed: 7, turns: 0);
        long allocated = BattleInstance.Isolated(() =>
        {
            Fight(setup, 600, measureFrom: -1);
            return Fight(setup, steady_from + steady_turns, measureFrom: steady_from);
        });

        Assert.Equal(0, allocated);
    }

    // Steps a new battle for `turns` turns and returns what the turns from `measureFrom` on allocated.
    static long Fight(HeadlessBattleSetup setup, int turns, int measureFrom)
    {
        FortressJSONSerialization.Reset();
        using var battle = HeadlessBattle.Create(setup);
        Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
        long before = 0;
        for (int i = 0; i < turns; i++)
        {
            if (i == measureFrom)
                before = GC.GetAllocatedBytesForCurrentThread();
            // NOTE: the message is made only on failure, so the measured turns make no string.
            if (!battle.Step())
                Assert.Fail($"the battle ended at turn {battle.Sim.Turn}");
        }

        return measureFrom < 0 ? 0 : GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_ticks_digest_is_the_sha1_of_the_state_text()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var setup = BattleFixture.Standard(seed: 7, turns: 0);
        BattleInstance.Isolated(() =>
        {
            FortressJSONSerialization.Reset();
            using var battle = HeadlessBattle.Create(setup);
            Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
            for (int i = 0; i < 40 && battle.Step(); i++)
            {
                var state = battle.Sim.CombatState!;
                Assert.Equal(CombatSim.Digest(state.ToString()), battle.Sim.ComputeDigest());
            }

            return 0;
        });
    }
}
