/*
 * Lowers two of the holder's body amounts and its scale on attach, and reverses all three on
 * detach. Detach reads UserData and UserData2 again, so both must still hold the values that
 * Attach applied.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>Smaller and weaker: <c>UserData</c> percent less damage dealt and <c>UserData2</c> percent more damage taken, also for the holder's projectiles.</summary>
public sealed class Shrink : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.Shrink;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Add(combatant, BodyStatus.AttackPower, -effect.UserData);
        // More damage taken is expressed as negative reduction: UserData2 of 20 adds -20 here and
        // +20 on detach.
        StatusBehaviorSupport.Add(combatant, BodyStatus.DamageReduction, -effect.UserData2);
        CombatEventsAlterScale.SendMessage(combatant, -1, false);
    }

    public override void Detach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Add(combatant, BodyStatus.AttackPower, effect.UserData);
        StatusBehaviorSupport.Add(combatant, BodyStatus.DamageReduction, effect.UserData2);
        CombatEventsAlterScale.SendMessage(combatant, 1, false);
    }

    /// <summary>
    /// Basic or not, the projectile gets a queued copy, and the holder's own effect is not spent.
    /// </summary>
    public override void ProjectileScheduledForCreation(StatusEffect effect, Combatant combatant, int projectileId, bool isBasic) =>
        StatusBehaviorSupport.PassToProjectile(effect, projectileId);
}
