/*
 * Takes one step from the holder's MovementSpeed amount on attach and returns it on detach; it
 * counts as a debuff whatever the team or target.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>One speed step slower while it lasts.</summary>
public sealed class Slow : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.Slow;

    public override bool IsDebuff(int statusTeam, Combatant target) => true;

    public override void Attach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, -1);

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, 1);
}
