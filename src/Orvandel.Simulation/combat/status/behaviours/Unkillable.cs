/*
 * Raises the holder's Unkillable amount by 1 on attach and lowers it by 1 on detach, so every
 * attach needs its one matching detach.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>Damage leaves the holder at least 1 health while it lasts.</summary>
public sealed class Unkillable : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.Unkillable;

    public override void Attach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.Unkillable, 1);

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.Unkillable, -1);
}
