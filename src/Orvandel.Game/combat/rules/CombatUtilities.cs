using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore;

/// <summary>Look-ups over the running battle's combatants and the occupancy rules of a step.</summary>
public static class CombatUtilities
{
    static IReadOnlyList<Combatant> Combatants => SimBase.Current?.State?.Combatants ?? [];

    public static Combatant? GetCombatantFromId(int id)
    {
        if (id == 0)
            return null;
        var list = Combatants;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id)
                return list[i];
        }

        return null;
    }

    /// <summary>A stationary combatant registered at the node, else a node-occupying combatant of that kind standing exactly there.</summary>
    public static Combatant? GetCombatantFromPosition(Int3 position, bool flying)
    {
        var stationary = SimBase.Current?.ObstacleCache?.GetStationaryCombatant(position);
        if (stationary != null)
            return stationary;

        var list = Combatants;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.OccupiesNavigationNode && c.IsFlying == flying && c.Position == position)
                return c;
        }

        return null;
    }

    public static bool IsOccupiedLocation(Int3 position)
    {
        var list = Combatants;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Position == position)
                return true;
        }

        return false;
    }

    public static bool CanOccupyLocation(Combatant combatant, Int3 position) => CanOccupyLocation(combatant, position, out _);

    /// <summary>
    /// Whether the combatant may step onto the node: anything standing there that is not an obstacle blocks (and is
    /// returned); an obstacle decides by its own rule; a defender changing height is stopped by an obstacle it cannot
    /// pass one depth row behind.
    /// </summary>
    public static bool CanOccupyLocation(Combatant combatant, Int3 position, out Combatant? blocking)
    {
        blocking = null;
        var found = GetCombatantFromPosition(position, combatant.IsFlying);
        if (found != null && found != combatant)
        {
            if (!found.IsObstacle)
            {
                blocking = found;
                return false;
            }

            return found is StationaryCombatant obstacle && obstacle.CanOccupyNode(combatant, position);
        }

        if (combatant.TeamId == Constants.DefenderTeamID && position.y != combatant.Position.y)
        {
            var behind = SimBase.Current?.ObstacleCache?.GetStationaryCombatant(new Int3(position.x, position.y, position.z - AStarInterface.NodeDistance));
            if (behind is { IsObstacle: true } && !behind.CanPass(combatant))
                return false;
        }

        return true;
    }
}

/// <summary>
/// The targeting questions the combatants ask. This is the simple rule set the battle runs with until the full
/// targeting AI lands: attackers go for the nearest objective of the other team, nobody picks enemies by awareness,
/// every target is in sight.
/// </summary>
public static class CombatantAI
{
    /// <summary>Keeps the current target; the full AI chooses enemies here.</summary>
    public static bool UpdateTarget(Combatant combatant, TargetingBehaviors targeting) => combatant.TargetCombatant != null;

    /// <summary>No adoption of hero allies' targets yet.</summary>
    public static void UpdateTargetFromHeroAllies(CombatCharacter character)
    {
    }

    /// <summary>
    /// The active objective of another team nearest to the combatant (squared node distance to its closest point;
    /// the first in list order on ties); null when none is left.
    /// </summary>
    public static Combatant? GetObjectiveTarget(Combatant combatant)
    {
        var state = SimBase.Current?.State;
        if (state == null)
            return null;

        var list = combatant.TeamId == Constants.AttackerTeamID ? state.DefenderTargetable : state.AttackerTargetable;
        Combatant? best = null;
        int bestDistance = int.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActive || !c.IsObjective || c.Dead || c.TeamId == combatant.TeamId)
                continue;
            int d = AStarInterface.SquareDistance(c.GetClosestPoint(combatant.Position), combatant.Position);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>Valid when the target is another team's active, targetable combatant.</summary>
    public static bool IsValidTarget(Combatant combatant, Combatant target) =>
        target.IsActive && target.IsTargetable && target.TeamId != combatant.TeamId && !target.Dead;

    /// <summary>
    /// The target's closest point lies between the ability's minimum range and its range, counted as horizontal plus
    /// vertical node distance.
    /// </summary>
    public static bool InAbilityRange(Combatant combatant, Combatant target, AbilityTuningData tuning)
    {
        var p = target.GetClosestPoint(combatant.Position);
        int d = Math.Abs(p.x - combatant.Position.x) / AStarInterface.NodeDistance + Math.Abs(p.y - combatant.Position.y) / AStarInterface.NodeDistance;
        return d >= tuning.MinRange && d <= tuning.Range;
    }

    public static bool InLineOfSight(Combatant combatant, Combatant target) => true;
}
