using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Replay;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>
/// Target choice works out the viewer's end of its lines of sight once and refuses a line out of a room with a closed
/// roof to another row of cells at once (<see cref="CombatantAI.InLineOfSight(Combatant, Combatant, ref CombatantAI.ViewerSight)"/>).
/// Its answer must be the full sight test's for every viewer and every other combatant at every turn of every
/// recorded battle, with one kept viewer's end serving all of that viewer's questions as it does in a choice, and
/// so must the whole validity check that refuses such a line before its other checks, and the choice itself
/// (<see cref="CombatantAI.FindBestTarget"/>) the plain comparison of every candidate's.
/// </summary>
/// <remarks>
/// Each battle runs in a world of its own on the shipped rules' copy, so these run beside the others; the corpus is
/// shared out over three classes (the longest battle alone) so that its battles also run beside one another.
/// </remarks>
public static class TargetSightTests
{
    // The choice made plainly: every candidate in the range window (pets skip it) and valid with every sight test,
    // compared with the best so far.
    static Combatant? ByComparingEveryCandidate(Combatant viewer, TargetingBehaviors targeting, AbilityTuningData tuning)
    {
        IReadOnlyList<Combatant> candidates;
        if ((targeting & TargetingBehaviors.MustBeValidForAbility) != 0)
        {
            if (!CombatantAI.GetAbilityTargets(viewer.TeamId, tuning, out candidates))
                return null;
        }
        else
        {
            candidates = CombatantAI.GetTargetingTargets(viewer, targeting);
        }

        var data = new AbilityData(targeting, tuning);
        Combatant? best = null;
        foreach (var c in candidates)
        {
            if (!viewer.IsPet && !CombatantAI.CombatantIsValidRange(viewer, c, targeting, tuning))
                continue;
            if (!CombatantAI.CombatantIsValidTarget(viewer, c, targeting, tuning, true))
                continue;
            best = viewer.IsPet || best != null ? CombatantAI.GetBestCombatantInRange(viewer, best ?? c, c, data) : c;
        }

        return best;
    }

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
                    return $"turn {sim.Turn}, {viewer.Id} at {viewer.Position} to {target.Id} at {target.Position}: sight {found} instead of {expected}";
            }

            // The whole validity check, its sight refused early, for the targetings the viewer chooses with.
            foreach (var (targeting, ability) in new[] { (viewer.PrimaryTargeting, viewer.PrimaryBasic), (viewer.SecondaryTargeting, viewer.SecondaryBasic) })
            {
                if (ability == null || targeting == TargetingBehaviors.None)
                    continue;
                var kept = default(CombatantAI.ViewerSight);
                foreach (var target in list)
                {
                    bool expected = CombatantAI.CombatantIsValidTarget(viewer, target, targeting, ability.TuningData, true);
                    bool found = CombatantAI.IsValidTargetInSight(viewer, target, targeting, ability.TuningData, ref kept);
                    if (expected != found)
                        return $"turn {sim.Turn}, {viewer.Id} ({targeting}) to {target.Id}: valid {found} instead of {expected}";
                }

                var best = CombatantAI.FindBestTarget(viewer, targeting, ability.TuningData);
                var plain = ByComparingEveryCandidate(viewer, targeting, ability.TuningData);
                if (!ReferenceEquals(best, plain))
                    return $"turn {sim.Turn}, {viewer.Id} ({targeting}): best {best?.Id.ToString() ?? "none"} instead of {plain?.Id.ToString() ?? "none"}";
            }
        }

        return null;
    }

    static void SeesAsTheFullSightTestDoes(string file)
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

    /// <summary>The corpus's longest battle, in a class of its own so that it runs beside the others.</summary>
    [StartEarly]
    public sealed class TheLongestBattle
    {
        [Theory]
        [MemberData(nameof(GoldenReplayBattle.Share), 0, 3, MemberType = typeof(GoldenReplayBattle))]
        public void Every_turn_of_a_recorded_battle_sees_as_the_full_sight_test_does(string file) => SeesAsTheFullSightTestDoes(file);
    }

    /// <summary>The rest of the corpus, in two shares that run side by side.</summary>
    [StartEarly]
    public sealed class TheOtherBattlesFirstShare
    {
        [Theory]
        [MemberData(nameof(GoldenReplayBattle.Share), 1, 3, MemberType = typeof(GoldenReplayBattle))]
        public void Every_turn_of_a_recorded_battle_sees_as_the_full_sight_test_does(string file) => SeesAsTheFullSightTestDoes(file);
    }

    /// <inheritdoc cref="TheOtherBattlesFirstShare"/>
    [StartEarly]
    public sealed class TheOtherBattlesSecondShare
    {
        [Theory]
        [MemberData(nameof(GoldenReplayBattle.Share), 2, 3, MemberType = typeof(GoldenReplayBattle))]
        public void Every_turn_of_a_recorded_battle_sees_as_the_full_sight_test_does(string file) => SeesAsTheFullSightTestDoes(file);
    }
}
