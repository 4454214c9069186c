using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// Thorns: the holder takes <c>UserData</c> percent less damage and sends <c>UserData</c> percent of each hit back at
/// whoever dealt it, as a reflection projectile whose hit is multiplied to the reflected amount. Spells, hits too
/// small to reflect a whole point and reflections themselves are not reflected.
/// </summary>
public sealed class DamageReflect : BaseStatusBehavior
{
    int reflectionProjectileIndex = -1;
    int reflectionAbilityIndex = -1;

    public override StatusBehaviorID Id => StatusBehaviorID.DamageReflect;

    public int ReflectionProjectileIndex => reflectionProjectileIndex;

    public override void Init(int rowIndex)
    {
        base.Init(rowIndex);
        reflectionProjectileIndex = ProjectileSimDataFacade.Instance.IndexFromID(Constants.ReflectionProjectileID);
        reflectionAbilityIndex = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(Constants.ReflectionAbilityID);
    }

    public override void Attach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.DamageReduction, effect.UserData);

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.DamageReduction, -effect.UserData);

    public override void DamageRecieved(StatusEffect effect, Combatant receiver, Combatant? sender, DamageInfo info)
    {
        long scaled = (long)effect.UserData * info.Damage;
        if (sender == null || scaled < 100 || sender.Type == CombatantType.Spell)
            return;

        if (sender.Type == CombatantType.Projectile)
        {
            if (sender.DataSetIndex == reflectionProjectileIndex)
                return;
            sender = StatusBehaviorSupport.Find(sender.OwnerId);
        }

        if (sender != null && !sender.IsTargetable)
            sender = StatusBehaviorSupport.Find(sender.OwnerId);
        if (sender == null)
            return;

        int reflected = (int)Math.Min(scaled / 100, int.MaxValue / 100);
        StatusBehaviorSupport.SendPoweredProjectile(receiver, sender, reflectionProjectileIndex, reflectionAbilityIndex, reflected * 100);
    }
}
