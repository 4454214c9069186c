using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>
/// Hits around its caster at the trigger tick and spawns troops drawn from the battle's random troops (one draw of
/// the battle's generator per spawn).
/// </summary>
public sealed class RandomTroopSpawn : CombatAbilityBehaviorBase
{
    static readonly DoActionOnTarget hit = CombatResolution.ResolveCombatHit;
    static readonly StartingTargetPositionFunc inRoom = GetAbilityLocationInRoom;

    public override AbilityBehaviorID Id => AbilityBehaviorID.RandomTroopSpawn;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (tickCount == combatant.AbilityTriggerTime)
        {
            if (tuningData.AoERange > 0)
                CombatantAI.GetAoETargets(combatant, combatant.Position, tuningData, hit);
            CombatResolution.ResolveSpecialCombat(combatant, tuningData);
            CombatResolution.ResolveRandomSpawning(combatant, tuningData, combatant.Position, inRoom);
        }

        Aura.DeactivateShortLived(combatant, tickCount);
        return base.DoAction(combatant, tuningData, tickCount);
    }

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill) =>
        Whirlwind.AreaAroundCaster(caster, abilityLocation, tuningData, null, listFill);
}
