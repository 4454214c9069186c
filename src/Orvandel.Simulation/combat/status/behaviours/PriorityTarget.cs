/*
 * Tells the combat events that the holder is a priority target on attach and withdraws it on
 * detach, while UserData doubles as the countdown of the opening stun. Above zero it means this
 * effect still owns a stun, which either Update or Detach must then lift.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// Marks the holder as its enemies' preferred target for as long as it lasts, stunned for the first <c>UserData</c>
/// turns. A stun taken over by another behaviour is not resumed.
/// </summary>
public sealed class PriorityTarget : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.PriorityTarget;

    public override bool IsDebuff(int statusTeam, Combatant target) => true;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        if (effect.UserData > 0)
            StatusBehaviorSupport.Apply(combatant, BehaviorStatus.Stunned);
        CombatEventSetPriorityTarget.SendMessage(combatant.TeamId, combatant.Id, true);
    }

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        if (effect.UserData < 1)
            return;
        // With UserData 2, the first stunned update leaves 1 and the second reaches 0 and lifts
        // the stun.
        if (combatant.BehaviorStatus == BehaviorStatus.Stunned)
        {
            effect.UserData--;
            if (effect.UserData < 1)
                StatusBehaviorSupport.Remove(combatant, BehaviorStatus.Stunned);
        }
        else
        {
            // Zero gives up the claim, so Detach will not remove a status that this effect no
            // longer holds.
            effect.UserData = 0;
        }
    }

    public override void Detach(StatusEffect effect, Combatant combatant)
    {
        if (effect.UserData > 0)
            StatusBehaviorSupport.Remove(combatant, BehaviorStatus.Stunned);
        CombatEventSetPriorityTarget.SendMessage(combatant.TeamId, combatant.Id, false);
    }

    public override void Refresh(StatusEffect current, Combatant combatant, StatusEffectData newData)
    {
        base.Refresh(current, combatant, newData);
        // Compares with the turns still left, so this must precede the overwrite below.
        if (current.UserData < newData.UserData)
            StatusBehaviorSupport.Apply(combatant, BehaviorStatus.Stunned);
        current.UserData = newData.UserData;
        CombatEventSetPriorityTarget.SendMessage(combatant.TeamId, combatant.Id, true);
    }
}
