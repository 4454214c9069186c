using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// Poisoned weapons: while it lasts, every basic attack the holder lands on another team poisons the target with
/// <c>UserData</c> a tick, for <c>UserData2</c> turns, ticking every <c>UserData3</c> turns. Basic projectiles the
/// holder launches carry the buff themselves.
/// </summary>
public sealed class AddPoisonToBasic : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.AddPoisonToBasic;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        var data = SimBase.Current?.StatusEffectManager?.TakeData();
        if (data == null)
            return;
        data.BehaviorID = StatusBehaviorID.DamageOverTime;
        data.CreatorId = combatant.Type == CombatantType.Projectile ? combatant.OwnerId : combatant.Id;
        data.CreatorTeamId = combatant.TeamId;
        data.SetDuration(effect.UserData2);
        data.UserData = effect.UserData;
        data.UserData2 = effect.UserData;
        data.UserData3 = effect.UserData3;
        data.AbilityIndex = effect.AbilityIndex;
        combatant.CombatStats.SetBasicAddedEffect(data);
    }

    public override void Detach(StatusEffect effect, Combatant combatant) => combatant.CombatStats.ClearBasicAddedEffect();

    public override void ProjectileScheduledForCreation(StatusEffect effect, Combatant combatant, int projectileId, bool isBasic)
    {
        if (isBasic)
            StatusBehaviorSupport.PassToProjectile(effect, projectileId);
    }
}
