using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>
/// Rallies combatants around its caster (a <see cref="RallyStatus"/> effect each, at most the target limit) and, as
/// each arrives within the radius in spawn tuning 1, teleports it to the enemy nearest the caster. The tracking set
/// holds the ids rallied and not yet sent, and the negated ids of those sent; both count towards the limit.
/// </summary>
public sealed class RallyAndTeleport : CombatAbilityBehaviorBase
{
    public const StatusBehaviorID RallyStatus = StatusBehaviorID.TeleportRally;

    /// <summary>One outcome of a check: the id leaves the tracking set, and comes back negated when it was sent.</summary>
    public struct RalliedInfo
    {
        public int ID;
        public bool AddNegative;
    }

    [ThreadStatic]
    static List<RalliedInfo>? scratchOfThread;

    // One per thread: battles on other threads use their own.
    static List<RalliedInfo> scratch => scratchOfThread ??= new(16);
    static readonly DoActionOnTarget rallyTest = PassesRallyTest;
    static readonly DoActionOnTarget rally = Rally;

    public override AbilityBehaviorID Id => AbilityBehaviorID.RallyAndTeleport;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        var tracked = combatant.AbilityTrackingData;
        if (tickCount == 0)
            tracked.Clear();

        if (tickCount >= combatant.AbilityTriggerTime)
        {
            var point = ClosestEnemy(combatant)?.Position ?? combatant.Position;
            if (point == combatant.Position)
                return false;

            if (CheckRallied(combatant, tuningData, point))
            {
                tracked.Clear();
                return false;
            }

            if (tracked.Count < tuningData.TargetLimit)
                CombatantAI.GetAoETargets(combatant, combatant.Position, tuningData, rallyTest, rally);
        }

        if (tickCount >= combatant.AbilityDuration - 1)
            EndRallies(combatant);
        return true;
    }

    static Combatant? ClosestEnemy(Combatant caster) => AbilityQueries.ClosestEnemy(caster);

    static bool PassesRallyTest(Combatant caster, Combatant target, AbilityTuningData tuning) =>
        caster.AbilityTrackingData.Count < tuning.TargetLimit
        && tuning.IsValidStatusTarget(caster, target)
        && target.TargetType != TargetType.Engaged
        && !target.CombatStats.HasStatus(RallyStatus);

    static bool Rally(Combatant caster, Combatant target, AbilityTuningData tuning)
    {
        if (!tuning.IsValidStatusTarget(caster, target) || !CombatResolution.ResolveStatusEffect(caster, target, tuning))
            return false;
        caster.AbilityTrackingData.Add(target.Id);
        return true;
    }

    /// <summary>
    /// Sends every rallied combatant within the radius to the point and forgets those gone; true (complete) when
    /// nobody is still on the way and the limit is reached.
    /// </summary>
    static bool CheckRallied(Combatant caster, AbilityTuningData tuning, Int3 point)
    {
        var tracked = caster.AbilityTrackingData;
        int radius = tuning.SpawnTuning1;
        bool onTheWay = false, sent = false;
        scratch.Clear();
        for (int slot = 0; slot < tracked.SlotCount; slot++)
        {
            if (!tracked.TryGetSlot(slot, out int id) || id <= 0)
                continue;
            var c = CombatUtilities.GetCombatantFromId(id);
            if (c == null || !c.IsActive)
            {
                scratch.Add(new RalliedInfo { ID = id, AddNegative = false });
            }
            else if (AStarInterface.SquareDistance(c.Position, caster.Position) <= radius * radius)
            {
                Send(c, point);
                scratch.Add(new RalliedInfo { ID = id, AddNegative = true });
                sent = true;
            }
            else
            {
                onTheWay = true;
            }
        }

        for (int i = 0; i < scratch.Count; i++)
        {
            tracked.Remove(scratch[i].ID);
            if (scratch[i].AddNegative)
                tracked.Add(-scratch[i].ID);
        }

        scratch.Clear();
        if (sent)
            CombatEventsNonDamageHit.SendMessage(caster, AbilityQueries.CurrentRow(caster, tuning), false);
        return !onTheWay && tracked.Count >= tuning.TargetLimit;
    }

    /// <summary>The free node nearest the point; a teleport rally on the combatant has two ticks left afterwards.</summary>
    static void Send(Combatant c, Int3 point)
    {
        var destination = AbilityQueries.ClosestFreeNode(point, c.IsFlying);
        Teleport.TeleportCombatant(c, destination - c.Position);
        var effect = c.CombatStats.EffectFromID(RallyStatus);
        if (effect != null)
            effect.RemainingDuration = 2;
    }

    static void EndRallies(Combatant caster)
    {
        var tracked = caster.AbilityTrackingData;
        for (int slot = 0; slot < tracked.SlotCount; slot++)
        {
            if (!tracked.TryGetSlot(slot, out int id) || id <= 0)
                continue;
            var c = CombatUtilities.GetCombatantFromId(id);
            if (c != null && c.IsActive)
                CombatEvents.RemoveStatusEffect(c, RallyStatus);
        }
    }

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
        if (caster == null)
            AbilityQueries.GetAoETargetsForAttackers(abilityLocation, tuningData, listFill);
        else
            CombatantAI.GetAoETargets(caster, abilityLocation, tuningData, listFill);
    }
}
