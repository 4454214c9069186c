using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>
/// Hands its caster, at the trigger tick, one ability drawn from the group whose id is this ability's id, at the same
/// level; it follows this use (or replaces a basic one at once). Each use draws exactly one number from the battle's
/// generator, a group of one included, so a replay draws the same sequence.
/// </summary>
public sealed class RandomAbility : CombatAbilityBehaviorBase
{
    public override AbilityBehaviorID Id => AbilityBehaviorID.RandomAbility;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (tickCount == combatant.AbilityTriggerTime)
            HandOver(combatant, tuningData);
        return true;
    }

    static void HandOver(Combatant caster, AbilityTuningData tuning)
    {
        var abilities = AbilitySimDataFacade.Instance;
        int abilityId = abilities.GetAbilityID(AbilityQueries.CurrentRow(caster, tuning));
        var groups = AbilityGroupSimDataFacade.Instance;
        int group = groups.GetIndexFromId(abilityId);
        var members = group >= 0 ? groups.GetAbilities(group) : [];
        if (members.Length == 0)
        {
            Orvandel.Engine.Log.Warning($"Random ability {abilityId} has no group of abilities; it does nothing.");
            return;
        }

        var sim = SimBase.Current as CombatSim;
        int pick = sim?.Random?.Next(members.Length) ?? 0;
        var chosen = sim?.AbilityManager?.AbilityForId(members[pick], tuning.Level);
        if (chosen == null)
            return;
        caster.SetAbility(CombatAbilityManager.AbilityKey(chosen.AbilityDataSetElementIndex, tuning.Level), caster.TargetPosition);
    }

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
    }
}
