/*
 * Keeps the Stunned flag on the holder from Attach to Detach, interrupting its ability and
 * resetting its target on landing. A damaging hit does not clear the flag itself; it only runs the
 * duration out.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>A stun that breaks on the first damage: the holder is free again on its next turn.</summary>
public sealed class BreakableStun : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.BreakableStun;

    public override bool IsBehavioral => true;

    public override bool IsDebuff(int statusTeam, Combatant target) => true;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Apply(combatant, BehaviorStatus.Stunned);
        combatant.InteruptAbility();
        combatant.ResetTarget(true);
        combatant.Reset();
    }

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Remove(combatant, BehaviorStatus.Stunned);

    public override void DamageRecieved(StatusEffect effect, Combatant receiver, Combatant? sender, DamageInfo info)
    {
        // Hits of 0 or less leave the stun and its remaining duration untouched.
        if (info.Damage > 0)
            effect.RemainingDuration = 0;
    }
}
