using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>
/// A spell that pulls the combatants around it to its own point: each one it hits jumps to the free node nearest the
/// spell and gets the status effect; then the spell is gone.
/// </summary>
public sealed class SpellTeleport : CombatAbilityBehaviorBase
{
    static readonly DoActionOnTarget pull = Pull;

    public override AbilityBehaviorID Id => AbilityBehaviorID.SpellTeleport;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (tickCount != combatant.AbilityTriggerTime)
            return true;
        CombatantAI.GetAoETargets(combatant, combatant.Position, tuningData, pull);
        combatant.SetActive(false);
        return true;
    }

    static bool Pull(Combatant spell, Combatant target, AbilityTuningData tuning)
    {
        if (!CombatResolution.ResolveCombatHit(spell, target, tuning))
            return false;
        var destination = AbilityQueries.ClosestFreeNode(spell.Position, target.IsFlying);
        Teleport.TeleportCombatant(target, destination - target.Position);
        CombatResolution.ResolveStatusEffect(spell, target, tuning);
        CombatEventsNonDamageHit.SendMessage(target, AbilityQueries.CurrentRow(spell, tuning), false);
        return true;
    }

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
        if (caster == null)
            AbilityQueries.GetAoETargetsForAttackers(abilityLocation, tuningData, listFill);
        else
            CombatantAI.GetAoETargets(caster, caster.Position, tuningData, listFill);
    }
}
