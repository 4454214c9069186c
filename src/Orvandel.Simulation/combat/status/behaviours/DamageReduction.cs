/*
 * Adds UserData to the holder's DamageReduction status on attach and subtracts the same field on
 * detach, so the two cancel only if UserData is unchanged in between.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary><c>UserData</c> percent off the damage the holder takes.</summary>
public sealed class DamageReduction : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.DamageReduction;

    public override void Attach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.DamageReduction, effect.UserData);

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.DamageReduction, -effect.UserData);
}
