using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>Holds the holder in place: it neither acts nor moves; an ability it can let go of is stopped.</summary>
public class Stun : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.Stun;

    public override bool IsBehavioral => true;

    public override bool IsDebuff(int statusTeam, Combatant target) => true;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Apply(combatant, BehaviorStatus.Stunned);
        if (combatant.InteruptAbility())
        {
            combatant.ResetTarget(true);
            combatant.Reset();
        }
    }

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Remove(combatant, BehaviorStatus.Stunned);
}
