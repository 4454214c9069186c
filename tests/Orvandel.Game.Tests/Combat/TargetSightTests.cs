using Orvandel.Game.Tests.Replay;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>
/// Target choice works out the viewer's end of its lines of sight once and refuses a line out of a room with a closed
/// roof to another row of cells at once (<see cref="CombatantAI.InLineOfSight(Combatant, Combatant, ref CombatantAI.ViewerSight)"/>).
/// Its answer must be the full sight test's for every viewer and every other combatant at every turn of every
/// recorded battle, with one kept viewer's end serving all of that viewer's questions as it does in a choice.
/// </summary>
/// <remarks>Each battle runs in a world of its own on the shipped rules' copy, so these run beside the others.</remarks>
public sealed class TargetSightTests
{
    static string? FirstDisagreement()
    {
        var sim = SimBase.Current!;
        var list = sim.State!.Combatants;
        foreach (var viewer in list)
        {
            if (!viewer.IsActive)
                continue;
            var sight = default(CombatantAI.ViewerSight);
            foreach (var target in list)
            {
                if (ReferenceEquals(target, viewer) || !target.IsActive)
                    continue;
                bool expected = CombatantAI.InLineOfSight(viewer, target);
                bool found = CombatantAI.InLineOfSight(viewer, target, ref sight);
                if (expected != found)
                    return $"turn {sim.Turn}, {viewer.Id} at {viewer.Position} to {target.Id} at {target.Position}: {found} instead of {expected}";
            }
        }

        return null;
    }

    public static TheoryData<string> GoldenFiles() => GoldenReplayBattle.Files();

    [Theory]
    [MemberData(nameof(GoldenFiles))]
    public void Every_turn_of_a_recorded_battle_sees_as_the_full_sight_test_does(string file)
    {
        var outcome = GoldenReplayBattle.Fight(file, (battle, replay) =>
        {
            string? disagreement = FirstDisagreement();
            while (disagreement == null && battle.Sim.Turn <= replay.Plan.Turns + 1 && battle.Step())
                disagreement = FirstDisagreement();
            battle.Finish();
            return (disagreement, CombatReplaySerialization.FirstDivergentTick);
        });

        Assert.Null(outcome.disagreement);
        Assert.Equal(0, outcome.FirstDivergentTick);
    }
}
