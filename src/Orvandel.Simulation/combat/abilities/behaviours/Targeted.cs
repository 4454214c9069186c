using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>
/// Hits one target, or an area at a chosen point, at the trigger tick; then the ability's self and creator effects
/// and its spawns at that point. A projectile whose own ability is a targeted hit first arrives at its target point.
/// </summary>
public sealed class Targeted : CombatAbilityBehaviorBase
{
    static readonly DoActionOnTarget hit = CombatResolution.ResolveCombatHit;

    public override AbilityBehaviorID Id => AbilityBehaviorID.Targeted;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (combatant.Type == CombatantType.Projectile && tickCount == 0)
            Projectile.Arrive(combatant);

        if (tickCount == combatant.AbilityTriggerTime)
        {
            var location = GetAbilityLocation(combatant, combatant.AbilityLocation, tuningData);
            if (tuningData.AoERange != 0)
            {
                CombatantAI.GetAoETargets(combatant, location, tuningData, hit);
            }
            else
            {
                var target = combatant.TargetCombatant;
                if (CombatResolution.InHitRange(combatant, target, tuningData, 1))
                    CombatResolution.ResolveCombatHit(combatant, target, tuningData);
            }

            CombatResolution.ResolveSpecialCombat(combatant, tuningData);
            CombatResolution.ResolveSpawningAtTarget(combatant, tuningData, combatant.Position, location, 0);
        }

        return base.DoAction(combatant, tuningData, tickCount);
    }

    public override Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation, AbilityTuningData tuningData) =>
        GetAbilityLocationInRoom(combatant, abilityLocation, tuningData);

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
        if (caster == null)
            return;
        if (tuningData.AoERange != 0)
            CombatantAI.GetAoETargets(caster, GetAbilityLocation(caster, abilityLocation, tuningData), tuningData, listFill);
        else if (caster.TargetCombatant is { } target)
            listFill(caster, target, tuningData);
    }
}
