using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// Walks a defender back and forth inside its room between the room's patrol points. <c>UserData</c> is the
/// awareness the patrol adds, <c>UserData2</c> the patrol lane (0 to 3), <c>UserData3</c> the leg it walks
/// (<see cref="State"/>). Every patrol starts to the left; a defender that starts fighting drops its leg and starts a
/// new one to the left once it is free again, and a blocked one turns round at once; defenders stand still while the
/// fortress is edited.
/// </summary>
public sealed class GuardPatrol : BaseStatusBehavior
{
    public enum State
    {
        Disabled = -1,
        None = 0,
        Left = 1,
        Right = 2,
    }

    public override StatusBehaviorID Id => StatusBehaviorID.GuardPatrol;

    /// <summary>It runs until it ends itself.</summary>
    public override bool HasUnlimitedDuration(StatusEffect effect) => true;

    public override bool IsBehavioral => false;

    public override bool CanDispell => false;

    readonly Action<Combatant> onMovementBlocked;

    public GuardPatrol() => onMovementBlocked = MovementBlocked;

    public override void Init(int rowIndex)
    {
        base.Init(rowIndex);
        CombatEventsCombatantMovementBlocked.AddListener(onMovementBlocked);
    }

    public override void Deinit() => CombatEventsCombatantMovementBlocked.RemoveListener(onMovementBlocked);

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        combatant.CombatStats.Status.ApplyBody(BodyStatus.AwarenessOverride, effect.UserData);
        effect.UserData3 = (int)State.None;
        SwitchDirection(effect, combatant);
    }

    public override void Detach(StatusEffect effect, Combatant combatant) =>
        combatant.CombatStats.Status.ApplyBody(BodyStatus.AwarenessOverride, -effect.UserData);

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        if (combatant.CombatStats.Status.BehaviorStatus != BehaviorStatus.Normal)
            return;

        if (FortressEnvHooks.InBuildMode())
        {
            combatant.ResetTarget(false);
            return;
        }

        if (combatant is not CombatCharacter || combatant.OwningBuildItem is not IRoom)
        {
            effect.Expired = true;
            return;
        }

        if (combatant.TargetType is not (TargetType.None or TargetType.Patrol))
        {
            effect.UserData3 = (int)State.None;
            return;
        }

        var leg = (State)effect.UserData3;
        var position = combatant.Position;
        var target = combatant.TargetPosition;
        if (leg == State.None
            || position == target
            || (leg == State.Right && position.x >= target.x)
            || (leg == State.Left && position.x <= target.x))
            SwitchDirection(effect, combatant);
    }

    /// <summary>A blocked patroller of this simulation turns round at once.</summary>
    void MovementBlocked(Combatant combatant)
    {
        var effect = combatant.CombatStats.EffectFromID(StatusBehaviorID.GuardPatrol);
        if (effect != null && ReferenceEquals(effect.Behavior, this))
            SwitchDirection(effect, combatant);
    }

    // Starts the next leg: to the left unless the last one went left, aiming at the room's patrol point of the lane.
    static void SwitchDirection(StatusEffect effect, Combatant combatant)
    {
        if (combatant.OwningBuildItem is not IRoom room)
        {
            effect.Expired = true;
            return;
        }

        combatant.Reset();
        bool left = effect.UserData3 != (int)State.Left;
        var point = room.GetPatrolPoint(effect.UserData2, left);
        effect.UserData3 = (int)(left ? State.Left : State.Right);
        combatant.SetTarget(point);
        combatant.TargetType = TargetType.Patrol;
    }
}
