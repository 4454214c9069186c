using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary><c>UserData</c> percent faster attacks (running cooldowns shortened when it lands) and <c>UserData2</c> percent more damage, also for every projectile the holder launches.</summary>
public sealed class AttackSpeedAndPower : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.AttackSpeedAndPower;

    /// <summary>Running cooldowns shortened by the percentage (held to -75..75; a negative one lengthens them), then announced.</summary>
    public static void AdjustCooldowns(Combatant combatant, int percent)
    {
        combatant.ApplyCurrentCooldownAdjustment(Math.Clamp(percent, -75, 75));
        CombatEventsCooldownChanged.SendMessage(combatant, combatant.GetCurrentAbilityCooldown());
    }

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Add(combatant, BodyStatus.AttackSpeed, effect.UserData);
        AdjustCooldowns(combatant, effect.UserData);
        StatusBehaviorSupport.Add(combatant, BodyStatus.AttackPower, effect.UserData2);
        CombatEventsAlterScale.SendMessage(combatant, 1, true);
    }

    public override void Detach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Add(combatant, BodyStatus.AttackSpeed, -effect.UserData);
        StatusBehaviorSupport.Add(combatant, BodyStatus.AttackPower, -effect.UserData2);
    }

    public override void ProjectileScheduledForCreation(StatusEffect effect, Combatant combatant, int projectileId, bool isBasic) =>
        StatusBehaviorSupport.PassToProjectile(effect, projectileId);

    public override void Refresh(StatusEffect current, Combatant combatant, StatusEffectData newData)
    {
        base.Refresh(current, combatant, newData);
        CombatEventsCooldownChanged.SendMessage(combatant, combatant.GetCurrentAbilityCooldown());
    }
}
