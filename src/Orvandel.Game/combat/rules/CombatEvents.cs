using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using XnaGeometry;

namespace ZorvCore;

public sealed class CombatEventsCombatantCreated : StaticBaseEvent<CombatEventsCombatantCreated, Combatant>
{
}

public sealed class CombatEventsCombatantRemoved : StaticBaseEvent<CombatEventsCombatantRemoved, Combatant>
{
}

/// <summary>A creation was queued: owner id, spawn (data-set) index, type, id, whether it came from a random pick.</summary>
public sealed class CombatEventsCombatantSpawnPending : StaticBaseEvent<CombatEventsCombatantSpawnPending, int, int, CombatantType, int, bool>
{
}

/// <summary>Combatant, new position, teleported, forced.</summary>
public sealed class CombatEventsCombatantMoved : StaticBaseEvent<CombatEventsCombatantMoved, Combatant, Int3, bool, bool>
{
}

public sealed class CombatEventsCombatantMovementBlocked : StaticBaseEvent<CombatEventsCombatantMovementBlocked, Combatant>
{
}

/// <summary>Combatant, target id, ability row, duration.</summary>
public sealed class CombatEventsCombatantStartAbility : StaticBaseEvent<CombatEventsCombatantStartAbility, Combatant, int, int, int>
{
}

/// <summary>Combatant, target id, ability row, duration.</summary>
public sealed class CombatEventsCombatantTriggerTimeHit : StaticBaseEvent<CombatEventsCombatantTriggerTimeHit, Combatant, int, int, int>
{
}

/// <summary>Combatant, cooldown ticks, trigger ticks.</summary>
public sealed class CombatEventsCooldownTriggered : StaticBaseEvent<CombatEventsCooldownTriggered, Combatant, int, int>
{
}

/// <summary>Combatant, whether the use completed (false: interrupted or ended early).</summary>
public sealed class CombatEventsAbilityInterupted : StaticBaseEvent<CombatEventsAbilityInterupted, Combatant, bool>
{
}

/// <summary>The turn that has just ended.</summary>
public sealed class CombatEventsTurnUpdated : StaticBaseEvent<CombatEventsTurnUpdated, int>
{
}

/// <summary>The battle is over, with its outcome.</summary>
public sealed class CombatEventsGameFinished : StaticBaseEvent<CombatEventsGameFinished, CombatOutcome>
{
}

/// <summary>Combatant, behaviour index, ability index of the removed effect.</summary>
public sealed class CombatEventsStatusEffectRemoved : StaticBaseEvent<CombatEventsStatusEffectRemoved, Combatant, int, int>
{
}

/// <summary>Combatant, behaviour index, ability index of the applied effect.</summary>
public sealed class CombatEventsStatusEffectApplied : StaticBaseEvent<CombatEventsStatusEffectApplied, Combatant, int, int>
{
}

/// <summary>Team id, combatant id, whether it becomes (true) or stops being (false) a priority target.</summary>
public sealed class CombatEventSetPriorityTarget : StaticBaseEvent<CombatEventSetPriorityTarget, int, int, bool>
{
}

/// <summary>Current and maximum action points.</summary>
public sealed class CombatEventsActionPointCountChanged : StaticBaseEvent<CombatEventsActionPointCountChanged, int, int>
{
}

/// <summary>How a battle ended.</summary>
public enum CombatOutcome
{
    None = 0,
    AttackerVictory = 1,
    DefenderVictory = 2,
    TurnLimit = 3,
}

/// <summary>
/// The operations that change the battle world and announce it. The running simulation is
/// <see cref="SimBase.Current"/>; without one every operation does nothing.
/// </summary>
public static class CombatEvents
{
    /// <summary>Makes the combatant from its record, adds it to the state and announces it; null when its pool is empty.</summary>
    public static Combatant? CreateCombatant(CombatantInfo info)
    {
        var sim = SimBase.Current;
        if (sim?.CombatantFactory == null || sim.State == null)
            return null;

        var combatant = sim.CombatantFactory.CreateCombatant(info);
        if (combatant == null)
            return null;

        sim.State.Add(combatant);
        CombatEventsCombatantCreated.SendMessage(combatant);
        return combatant;
    }

    /// <summary>Announces the removal, de-initialises the combatant, takes it out of the state and back to its pool.</summary>
    public static void Remove(Combatant combatant)
    {
        var sim = SimBase.Current;
        CombatEventsCombatantRemoved.SendMessage(combatant);
        combatant.Deinit();
        sim?.State?.Remove(combatant);
        sim?.CombatantFactory?.Release(combatant);
    }

    /// <summary>Moves the combatant by the delta, carrying its node occupation along.</summary>
    public static void Move(Combatant combatant, Int3 deltaMovement, bool teleport, bool forceMovement = false)
    {
        bool occupies = combatant.OccupiesNavigationNode;
        if (occupies)
            AStarInterface.SetCharacterPenalty(combatant.Position, false, combatant.IsFlying);
        combatant.Position = combatant.Position + deltaMovement;
        if (occupies)
            AStarInterface.SetCharacterPenalty(combatant.Position, true, combatant.IsFlying);
        CombatEventsCombatantMoved.SendMessage(combatant, combatant.Position, teleport, forceMovement);
    }

    public static void MovementBlocked(Combatant combatant) => CombatEventsCombatantMovementBlocked.SendMessage(combatant);

    public static void StartAbility(Combatant combatant, int targetId, int abilityIndex, int duration) =>
        CombatEventsCombatantStartAbility.SendMessage(combatant, targetId, abilityIndex, duration);

    public static void AbilityTriggerTime(Combatant combatant, int targetId, int abilityIndex, int duration) =>
        CombatEventsCombatantTriggerTimeHit.SendMessage(combatant, targetId, abilityIndex, duration);

    public static void CooldownTriggered(Combatant combatant, int cooldownTicks, int triggerTicks) =>
        CombatEventsCooldownTriggered.SendMessage(combatant, cooldownTicks, triggerTicks);

    public static void BroadcastTurnUpdatedEvent(int turn) => CombatEventsTurnUpdated.SendMessage(turn);

    public static void BroadcastGameFinishedEvent(CombatOutcome outcome) => CombatEventsGameFinished.SendMessage(outcome);

    /// <summary>Attaches a status effect of the given kind, created by <paramref name="creatorId"/>; null when none is free.</summary>
    public static StatusEffect? CreateStatusEffect(Combatant combatant, StatusBehaviorID id, int creatorId, int duration = 0, int abilityIndex = -1)
    {
        var manager = SimBase.Current?.StatusEffectManager;
        var data = manager?.TakeData();
        if (manager == null || data == null)
            return null;

        data.BehaviorID = id;
        data.CreatorId = creatorId;
        data.Duration = duration;
        data.AbilityIndex = abilityIndex;
        var effect = manager.AttachStatusEffect(combatant, data);
        manager.ReleaseData(data);
        if (effect != null)
            CombatEventsStatusEffectApplied.SendMessage(combatant, (int)id, abilityIndex);
        return effect;
    }

    /// <summary>Removes the first effect of that kind, if any.</summary>
    public static void RemoveStatusEffect(Combatant combatant, StatusBehaviorID id)
    {
        int index = combatant.CombatStats.IndexOfID(id);
        if (index >= 0)
            RemoveStatusEffect(combatant, index);
    }

    /// <summary>Detaches the effect in the slot, announces it, lets its behaviour leave and returns it to the pool.</summary>
    public static void RemoveStatusEffect(Combatant combatant, int slot)
    {
        var stats = combatant.CombatStats;
        if ((uint)slot >= (uint)stats.NumberOfStatusEffects)
            return;

        var effect = stats.EffectFromIndex(slot);
        stats.DetatchAbilityEffect(slot);
        CombatEventsStatusEffectRemoved.SendMessage(combatant, (int)effect.BehaviorID, effect.AbilityIndex);
        effect.Detach(combatant);
        var manager = SimBase.Current?.StatusEffectManager;
        if (manager != null)
            manager.ReleaseEffect(effect);
        else
            effect.Clear();
    }

    /// <summary>Adds the delta to the action points and announces the new count.</summary>
    public static void ModifyActionPoints(int deltaAP)
    {
        var sim = SimBase.Current as CombatSim;
        var state = sim?.CombatState;
        if (state == null)
            return;
        state.ModifyActionPoints(deltaAP);
        CombatEventsActionPointCountChanged.SendMessage(state.ActionPoints, sim!.ActionPointManager?.Limit ?? 0);
    }
}
