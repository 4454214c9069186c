/*
 * Adds 1 to the holder's Shield amount on attach and takes the same 1 back on detach, so the two
 * calls must stay paired.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>No damage reaches the holder while it lasts.</summary>
public sealed class Shielded : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.Shielded;

    public override void Attach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.Shield, 1);

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.Shield, -1);
}
