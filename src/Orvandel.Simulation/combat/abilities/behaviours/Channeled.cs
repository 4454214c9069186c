using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>How a channel picks its target (the row's direction byte).</summary>
public enum ChanneledDirection
{
    Closest = 0,
    Horizontal = 1,
}

/// <summary>
/// Holds a beam on one target for the length of the use, its power ramping up; the channel breaks when the target is
/// no longer a valid damage target in reach and in sight, and at once when an enemy target turns stealthed.
/// </summary>
public sealed class Channeled : CombatAbilityBehaviorBase
{
    static readonly DoActionOnTarget direction = ValidDirection;

    public override AbilityBehaviorID Id => AbilityBehaviorID.Channeled;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (tickCount == 0 && !combatant.IsBasic(combatant.CurrentAbility))
            ChooseTarget(combatant, tuningData);

        int trigger = combatant.AbilityTriggerTime;
        if (tickCount >= trigger)
        {
            if (tickCount == trigger)
            {
                CombatResolution.ApplySelfDamage(combatant, tuningData);
                if (combatant.TargetCombatant == null)
                    ChooseTarget(combatant, tuningData);
            }

            var target = combatant.TargetCombatant;
            if (target == null || !Holds(combatant, target, tuningData))
                return false;
            CombatResolution.ResolveChanneledHit(combatant, target, tuningData, tickCount - trigger);
        }

        return tickCount < combatant.AbilityDuration - 1;
    }

    static void ChooseTarget(Combatant caster, AbilityTuningData tuning)
    {
        var closest = CombatantAI.GetClosestCombatant(caster, caster.Position, tuning, direction);
        if (closest != null)
            caster.SetTarget(closest, false, false);
        else
            caster.ResetTarget(true);
    }

    /// <summary>
    /// Whether the beam holds: a valid damage target of the caster's team within hit range (leeway 1), and in sight
    /// unless the ability ignores it; an enemy with any stealth breaks it.
    /// </summary>
    public static bool Holds(Combatant caster, Combatant target, AbilityTuningData tuning)
    {
        if (!tuning.IsValidDamageTarget(caster.TeamId, target) || !CombatResolution.InHitRange(caster, target, tuning, 1))
            return false;
        if (target.TeamId != caster.TeamId && target.CombatStats.Status.StatusAmount(BodyStatus.Stealth) >= 1)
            return false;
        return tuning.HasOption(AbilityOptions.IgnoreLoS) || CombatantAI.InLineOfSight(caster, target);
    }

    static bool ValidDirection(Combatant caster, Combatant target, AbilityTuningData tuning)
    {
        if (tuning.BehaviorDirection != (int)ChanneledDirection.Horizontal)
            return true;
        int side = Math.Sign(target.Position.x - caster.Position.x);
        return side == 0 || side == Math.Sign(caster.AbilityLocation.x - caster.Position.x);
    }

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
        if (caster == null)
            return;
        var old = caster.AbilityLocation;
        caster.AbilityLocation = abilityLocation;
        var closest = CombatantAI.GetClosestCombatant(caster, caster.Position, tuningData, direction);
        caster.AbilityLocation = old;
        if (closest != null)
            listFill(caster, closest, tuningData);
    }
}
