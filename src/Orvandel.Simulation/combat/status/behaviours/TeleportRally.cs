using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// A rally that can be switched off and on; its state is <c>RemainingDuration</c>: inactive (0), active (1) or to be
/// deactivated on the next turn (2). An inactive one stays attached until a refresh brings a new state. While active
/// the holder is rallied and a step faster; <c>UserData2</c> remembers that the speed step was given, so that it is
/// taken back exactly once however the states follow one another.
/// </summary>
public sealed class TeleportRally : BaseStatusBehavior
{
    public const int InactiveDuration = 0;
    public const int ActiveDuration = 1;
    public const int ToDeactiveate = 2;

    public override StatusBehaviorID Id => StatusBehaviorID.TeleportRally;

    public override bool HasUnlimitedDuration(StatusEffect effect) => true;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        effect.UserData2 = 0;
        if (!Rally.SetRallyTarget(combatant, effect, allowObstacle: false, interrupt: true))
            return;
        Activate(effect, combatant);
        effect.RemainingDuration = ActiveDuration;
    }

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        if (effect.RemainingDuration == InactiveDuration || !combatant.CombatStats.CanAct)
            return;

        if (!Rally.SetRallyTarget(combatant, effect, allowObstacle: true, interrupt: false)
            && StatusBehaviorSupport.Find(effect.CreatorId) is not { IsActive: true })
        {
            Deactivate(effect, combatant);
            return;
        }

        if (effect.RemainingDuration == ToDeactiveate)
            Deactivate(effect, combatant);
        else
            Activate(effect, combatant);
    }

    /// <summary>Leaves nothing behind when the effect is taken off while active.</summary>
    public override void Detach(StatusEffect effect, Combatant combatant)
    {
        if (effect.UserData2 == 0)
            return;
        effect.UserData2 = 0;
        StatusBehaviorSupport.Remove(combatant, BehaviorStatus.Rallied);
        StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, -1);
    }

    static void Activate(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Apply(combatant, BehaviorStatus.Rallied);
        if (effect.UserData2 != 0)
            return;
        effect.UserData2 = 1;
        StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, 1);
    }

    void Deactivate(StatusEffect effect, Combatant combatant)
    {
        effect.RemainingDuration = InactiveDuration;
        StatusBehaviorSupport.Remove(combatant, BehaviorStatus.Rallied);
        if (effect.UserData2 != 0)
        {
            effect.UserData2 = 0;
            StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, -1);
        }

        combatant.ResetTarget(false);
        CombatEventsNonDamageHit.SendMessage(combatant, effect.AbilityIndex, true);
        CombatEventsStatusEffectRemoved.SendMessage(combatant, (int)Id, effect.AbilityIndex);
    }
}
