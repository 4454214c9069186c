using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>
/// Moves its caster at the trigger tick to the free node nearest the chosen point within its range (squared node
/// distance at most range²), else to the free node nearest the point wherever that is; then its status effect on
/// itself.
/// </summary>
public sealed class Teleport : CombatAbilityBehaviorBase
{
    public override AbilityBehaviorID Id => AbilityBehaviorID.Teleport;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (tickCount != combatant.AbilityTriggerTime)
            return true;

        var destination = Destination(combatant, GetAbilityLocation(combatant, combatant.AbilityLocation, tuningData), tuningData.Range);
        TeleportCombatant(combatant, destination - combatant.Position);
        CombatResolution.ResolveStatusEffect(combatant, combatant, tuningData);
        combatant.ResetTarget(true);
        return true;
    }

    /// <summary>The free node nearest the point within range of the combatant, else the free node nearest the point.</summary>
    public static Int3 Destination(Combatant combatant, Int3 point, int range)
    {
        if (AStarInterface.GetClosestUnoccupiedNodeWithin(point, combatant.Position, range * range, combatant.IsFlying, out var within))
            return within;
        return AbilityQueries.ClosestFreeNode(point, combatant.IsFlying);
    }

    /// <summary>
    /// Jumps a combatant by the delta, ending its ability use and dropping its target and path. Nothing happens (false)
    /// when its ability refuses the interruption.
    /// </summary>
    public static bool TeleportCombatant(Combatant combatant, Int3 delta)
    {
        if (!combatant.InteruptAbility())
            return false;
        CombatEvents.Move(combatant, delta, true, true);
        combatant.ResetTarget(true);
        combatant.Reset();
        return true;
    }

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
        if (caster != null)
            listFill(caster, caster, tuningData);
    }
}
