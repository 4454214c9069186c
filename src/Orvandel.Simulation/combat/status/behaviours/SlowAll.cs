/*
 * Lowers the holder's movement and attack speed amounts on attach and gives both back on detach.
 * The attack speed share comes from UserData at both moments, so it must not change in between.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>One speed step slower and <c>UserData</c> percent slower attacks; running cooldowns grow by as much when it lands.</summary>
public sealed class SlowAll : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.SlowAll;

    public override bool IsDebuff(int statusTeam, Combatant target) => true;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, -1);
        StatusBehaviorSupport.Add(combatant, BodyStatus.AttackSpeed, -effect.UserData);
        // Cooldowns already running are adjusted once, here; Detach restores the two speed amounts
        // only.
        AttackSpeedAndPower.AdjustCooldowns(combatant, -effect.UserData);
    }

    public override void Detach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, 1);
        StatusBehaviorSupport.Add(combatant, BodyStatus.AttackSpeed, effect.UserData);
    }

    public override void Refresh(StatusEffect current, Combatant combatant, StatusEffectData newData)
    {
        base.Refresh(current, combatant, newData);
        // Announces the holder's current cooldown again, without adjusting it a second time.
        CombatEventsCooldownChanged.SendMessage(combatant, combatant.GetCurrentAbilityCooldown());
    }
}
