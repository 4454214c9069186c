using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// Fetch a weapon: the holder walks to the rallier (a dropped weapon, <c>CreatorId</c>), a step faster and shielded
/// against other behaviours, and takes it (the weapon leaves) on arrival. A weapon that is gone ends it without
/// taking anything.
/// </summary>
public sealed class WeaponRally : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.WeaponRally;

    public override bool IsBehavioral => true;

    public override bool CanDispell => false;

    public override bool HasUnlimitedDuration(StatusEffect effect) => true;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Apply(combatant, BehaviorStatus.Rallied);
        StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, 1);
        StatusBehaviorSupport.Add(combatant, BodyStatus.MindShield, 1);
        if (Rally.SetRallyTarget(combatant, effect, allowObstacle: false, interrupt: true))
            combatant.InteruptAbility();
    }

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        if (!Rally.SetRallyTarget(combatant, effect, allowObstacle: false, interrupt: true))
            effect.RemainingDuration = -1;
    }

    public override void Detach(StatusEffect effect, Combatant combatant)
    {
        CombatEventEnableAlternateRun.SendMessage(combatant, false);
        CombatEventEnableAlternateIdle.SendMessage(combatant, false);
        StatusBehaviorSupport.Remove(combatant, BehaviorStatus.Rallied);
        StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, -1);
        StatusBehaviorSupport.Add(combatant, BodyStatus.MindShield, -1);
        StatusBehaviorSupport.Find(effect.CreatorId)?.SetActive(false);
        Rally.Retarget(combatant);
    }
}
