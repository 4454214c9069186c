using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>
/// Hits around its caster at the trigger tick and pulls each character it hit onto the free node nearest the caster,
/// when that node is nearer than the character already stands.
/// </summary>
public sealed class Whirlwind : CombatAbilityBehaviorBase
{
    static readonly DoActionOnTarget hitAndPull = HitAndPull;

    public override AbilityBehaviorID Id => AbilityBehaviorID.Whirlwind;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (tickCount == combatant.AbilityTriggerTime)
            CombatantAI.GetAoETargets(combatant, combatant.Position, tuningData, hitAndPull);
        return true;
    }

    static bool HitAndPull(Combatant caster, Combatant target, AbilityTuningData tuning)
    {
        if (!CombatResolution.ResolveCombatHit(caster, target, tuning))
            return false;
        if (target.Type == CombatantType.Character && target.IsActive)
        {
            var centre = caster.Position;
            var node = AbilityQueries.ClosestFreeNode(centre, target.IsFlying);
            if (AStarInterface.SquareDistance(centre, node) < AStarInterface.SquareDistance(centre, target.Position))
                CombatEvents.Move(target, node - target.Position, false, true);
        }

        return true;
    }

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill) =>
        AreaAroundCaster(caster, abilityLocation, tuningData, null, listFill);

    /// <summary>
    /// The preview of an ability that acts around its caster: without a caster the attackers' area around the point;
    /// with one, its area with its ability location moved to the point for the query.
    /// </summary>
    public static void AreaAroundCaster(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuning, DoActionOnTarget? validation, DoActionOnTarget listFill)
    {
        if (caster == null)
        {
            AbilityQueries.GetAoETargetsForAttackers(abilityLocation, tuning, listFill);
            return;
        }

        var old = caster.AbilityLocation;
        caster.AbilityLocation = abilityLocation;
        CombatantAI.GetAoETargets(caster, caster.Position, tuning, validation, listFill);
        caster.AbilityLocation = old;
    }
}
