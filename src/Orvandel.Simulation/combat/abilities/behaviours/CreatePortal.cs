/*
 * From the trigger tick on, DoAction first queues the destination, once, and then on every tick
 * walks the battle's combatants to teleport or hit them. Both steps share the caster's
 * TargetPosition: OpenDestination moves it to a navigable node and SendThrough reads it as the
 * exit, so opening has to come first. The caster's AbilityTrackingData carries the ids already
 * sent from one tick to the next.
 */
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>
/// Opens a destination portal (an ownerless copy of the caster's stationary row, with the spawn time limit as its
/// lifetime) at the caster's target point and sends there every valid combatant that steps exactly onto the caster;
/// others in the caster's area are hit. Each combatant goes through, and is spared the hit, once.
/// </summary>
public sealed class CreatePortal : CombatAbilityBehaviorBase
{
    public override AbilityBehaviorID Id => AbilityBehaviorID.CreatePortal;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        // The destination is created from the same row with owner 0, so this test keeps it from
        // opening a portal of its own.
        if (combatant.OwnerId == 0)
            return true;

        int trigger = combatant.AbilityTriggerTime;
        if (tickCount == trigger)
            OpenDestination(combatant, tuningData);
        if (tickCount >= trigger)
            SendThrough(combatant, tuningData);
        return true;
    }

    static void OpenDestination(Combatant caster, AbilityTuningData tuning)
    {
        var sim = SimBase.Current;
        if (sim?.CombatantFactory == null)
            return;
        caster.TargetPosition = AStarInterface.GetClosestNavigableNodePosition(caster.TargetPosition);
        // The id is drawn before the creation is queued, because the time limit below has to name
        // the new combatant by it.
        int id = sim.CombatantFactory.NewId();
        sim.AddToPendingCreation(new CombatantInfo
        {
            Type = CombatantType.Stationary,
            Id = id,
            Level = tuning.Level,
            OwnerId = 0,
            TeamId = caster.TeamId,
            DataSetIndex = caster.DataSetIndex,
            Position = caster.TargetPosition,
            TargetPosition = caster.TargetPosition,
        }, false);
        CombatResolution.AddTimeLimitStatusEffect(caster, id, tuning.SpawnTimeLimit);
    }

    static void SendThrough(Combatant caster, AbilityTuningData tuning)
    {
        var list = SimBase.Current?.State?.Combatants;
        if (list == null || !AbilityQueries.GetAbilityTargets(tuning, out bool enemies, out bool allies))
            return;
        var tracked = caster.AbilityTrackingData;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!AbilityQueries.IsAbilityCandidate(caster.TeamId, c, enemies, allies) || !tuning.IsValidTarget(caster, c) || tracked.Contains(c.Id))
                continue;
            // A combatant exactly on the caster is not hit even when its teleport fails; it stays
            // untracked then and is tried again next tick.
            if (c.Position == caster.Position)
            {
                // The teleport takes an offset, not a point: from x 300 to a free node at x 900 it
                // is given 600.
                var destination = AbilityQueries.ClosestFreeNode(caster.TargetPosition, c.IsFlying);
                if (Teleport.TeleportCombatant(c, destination - c.Position))
                {
                    tracked.Add(c.Id);
                    int rally = c.CombatStats.IndexOfID(StatusBehaviorID.Rally);
                    if (rally >= 0)
                        CombatEvents.RemoveStatusEffect(c, rally);
                }
            }
            else if (CombatantAI.InAoERange(caster.Position, c, tuning, false))
            {
                // Hits are not tracked, so a combatant that stays in range is resolved again on
                // each tick until it goes through.
                CombatResolution.ResolveCombatHit(caster, c, tuning);
            }
        }
    }

    public override Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation, AbilityTuningData tuningData) =>
        GetAbilityLocationInRoom(combatant, abilityLocation, tuningData);

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
    }
}
