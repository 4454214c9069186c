using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// The holder's next basic attacks (<c>RemainingDuration</c> of them) deal <c>UserData</c> percent of their damage;
/// a basic projectile carries a charge with it.
/// </summary>
public sealed class NextBasicAttackPowerIncrease : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.NextBasicAttackPowerIncrease;

    public override bool HasUnlimitedDuration(StatusEffect effect) => true;

    public override void Attach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.BasicAttackPower, effect.UserData);

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.BasicAttackPower, -effect.UserData);

    /// <summary>Uses one charge; the last one ends the effect.</summary>
    public static void SpendCharge(StatusEffect effect)
    {
        effect.RemainingDuration--;
        if (effect.RemainingDuration < 1)
            effect.RemainingDuration = -1;
    }

    public override void ProjectileScheduledForCreation(StatusEffect effect, Combatant combatant, int projectileId, bool isBasic)
    {
        if (!isBasic)
            return;
        StatusBehaviorSupport.PassToProjectile(effect, projectileId);
        SpendCharge(effect);
    }

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        if (combatant.UsedBasicThisTurn)
            SpendCharge(effect);
    }
}
