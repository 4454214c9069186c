using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// A damage link to the creator: the holder takes <c>UserData</c> percent less damage and passes that share of each
/// hit to the creator, at once (<c>UserData2</c> not 0: through the creator's own stats and reactions) or as a
/// transfer projectile. Unlimited when its initial duration is below 0; it cannot be dispelled.
/// </summary>
public sealed class DamageTransfer : BaseStatusBehavior
{
    /// <summary>How deep transfers passed on at once may chain (a link onto a linked combatant) before the rest is dropped.</summary>
    public const int MaxChainDepth = 8;

    int transferProjectileIndex = -1;
    int transferAbilityIndex = -1;
    int depth;

    public override StatusBehaviorID Id => StatusBehaviorID.DamageTransfer;

    public override bool CanDispell => false;

    public override bool HasUnlimitedDuration(StatusEffect effect) => effect.InitialDuration < 0;

    public override void Init(int rowIndex)
    {
        base.Init(rowIndex);
        depth = 0;
        transferProjectileIndex = ProjectileSimDataFacade.Instance.IndexFromID(Constants.TransferProjectileID);
        transferAbilityIndex = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(Constants.TransferAbilityID);
    }

    public override void Attach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.DamageReduction, effect.UserData);

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.DamageReduction, -effect.UserData);

    public override void DamageRecieved(StatusEffect effect, Combatant receiver, Combatant? sender, DamageInfo info)
    {
        var target = StatusBehaviorSupport.Find(effect.CreatorId);
        if (target == null || target == receiver || !target.IsActive)
            return;
        long scaled = (long)effect.UserData * info.Damage;
        if (scaled <= 99)
            return;
        int transferred = (int)Math.Min(scaled / 100, int.MaxValue / 100);

        if (effect.UserData2 == 0)
        {
            StatusBehaviorSupport.SendPoweredProjectile(receiver, target, transferProjectileIndex, transferAbilityIndex, transferred * 100);
            return;
        }

        // Two combatants linked to each other would pass a hit back and forth for ever.
        if (depth >= MaxChainDepth)
            return;
        depth++;
        try
        {
            CombatResolution.ResolveCombat(receiver, target, new DamageInfo { Damage = transferred, AbilityId = info.AbilityId, AbilityType = info.AbilityType });
        }
        finally
        {
            depth--;
        }
    }
}
