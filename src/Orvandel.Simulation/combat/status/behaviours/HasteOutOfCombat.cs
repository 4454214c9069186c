/*
 * Grants one movement speed step with no time limit and ends itself by marking the effect expired,
 * either when Update finds the holder engaged or when a hit is reported. The step is given back in
 * Detach.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>One speed step faster for an attacker long out of combat, until it engages or is hit.</summary>
public sealed class HasteOutOfCombat : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.HasteOutOfCombat;

    public override bool CanDispell => false;

    public override bool HasUnlimitedDuration(StatusEffect effect) => true;

    public override void Attach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, 1);

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, -1);

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        if (combatant.TargetType == TargetType.Engaged)
            effect.Expired = true;
    }

    /// <summary>
    /// The amount is not checked, so a reported hit of 0 damage ends it too.
    /// </summary>
    public override void DamageRecieved(StatusEffect effect, Combatant receiver, Combatant? sender, DamageInfo info) => effect.Expired = true;
}
