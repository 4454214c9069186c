using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>The time limit of a summoned combatant: a countdown announced when it lands, and the holder leaves when it ends.</summary>
public sealed class Temporary : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.Temporary;

    public override bool CanDispell => false;

    public override void Attach(StatusEffect effect, Combatant combatant) => CombatEventCombatantDeathCountdown.SendMessage(combatant, effect.RemainingDuration);

    public override void Detach(StatusEffect effect, Combatant combatant) => combatant.SetActive(false);
}
