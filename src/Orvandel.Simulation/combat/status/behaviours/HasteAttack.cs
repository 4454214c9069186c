/*
 * Adds UserData to the holder's AttackSpeed status and adjusts its cooldowns once on attach, then
 * subtracts the same field on detach.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary><c>UserData</c> percent faster attacks; running cooldowns are shortened by as much when it lands.</summary>
public sealed class HasteAttack : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.HasteAttack;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Add(combatant, BodyStatus.AttackSpeed, effect.UserData);
        AttackSpeedAndPower.AdjustCooldowns(combatant, effect.UserData);
    }

    /// <summary>
    /// Only the stat is taken back; cooldowns are not adjusted again here.
    /// </summary>
    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.AttackSpeed, -effect.UserData);

    public override void Refresh(StatusEffect current, Combatant combatant, StatusEffectData newData)
    {
        base.Refresh(current, combatant, newData);
        // Sent after the base refresh, so listeners get the cooldown as it stands afterwards.
        CombatEventsCooldownChanged.SendMessage(combatant, combatant.GetCurrentAbilityCooldown());
    }
}
