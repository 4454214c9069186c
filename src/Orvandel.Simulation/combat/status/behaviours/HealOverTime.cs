using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// Healing over time: every <c>UserData3</c> turns the holder is healed by an amount that ramps from <c>UserData</c>
/// to <c>UserData2</c> over the duration, as poison ramps its damage.
/// </summary>
public sealed class HealOverTime : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.HealOverTime;

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        int elapsed = effect.Elapsed;
        if (!DamageOverTime.Ticks(elapsed, StatusBehaviorSupport.Period(effect.UserData3)))
            return;
        CombatResolution.ResolveCombat(effect, combatant, -DamageOverTime.AmountAt(effect.UserData, effect.UserData2, effect.InitialDuration, elapsed));
    }
}
