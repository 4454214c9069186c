/*
 * Raises the holder's MovementSpeed status by a fixed 1 on attach and lowers it by 1 on detach,
 * without reading the effect's UserData values.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>One speed step faster while it lasts.</summary>
public sealed class Haste : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.Haste;

    public override void Attach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, 1);

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, -1);
}
