using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore.Abilities;

/// <summary>
/// The queries the ability behaviours share beyond the area queries of <see cref="CombatantAI"/>: the candidates of an
/// ability, the enemies of a caster, the room a point lies in, the free node a moved combatant lands on, and the
/// card previews that have no caster yet. Every walk goes over the state's lists in order.
/// </summary>
public static class AbilityQueries
{
    const TargetValidations EnemyMask = TargetValidations.EnemyCharacter | TargetValidations.EnemyObject;

    const TargetValidations AllyMask = TargetValidations.AllyCharacter | TargetValidations.AllyObject | TargetValidations.Self | TargetValidations.Creator;

    static IReadOnlyList<Combatant>? Combatants => SimBase.Current?.State?.Combatants;

    /// <summary>
    /// Which teams an ability may act on from a caster's team: enemies when it may damage enemy characters or objects,
    /// allies when it may damage allies, itself or its creator; a status-spawning ability counts both sides when it may
    /// damage enemies or give them its status, else allies only when it may give them its status. False for neither.
    /// </summary>
    public static bool GetAbilityTargets(AbilityTuningData tuning, out bool enemies, out bool allies)
    {
        enemies = tuning.CanDamage(EnemyMask);
        allies = tuning.CanDamage(AllyMask);
        if (tuning.SpawningType == AbilitySpawnType.StatusEffect)
        {
            if (enemies || tuning.CanApplyStatus(EnemyMask))
            {
                enemies = true;
                allies = true;
            }
            else
            {
                enemies = false;
                allies = tuning.CanApplyStatus(AllyMask);
            }
        }

        return enemies || allies;
    }

    /// <summary>Whether a combatant of the team is a candidate of the ability cast from the caster's team.</summary>
    public static bool IsAbilityCandidate(int casterTeamId, Combatant c, bool enemies, bool allies) =>
        c.TeamId == casterTeamId ? allies : enemies;

    /// <summary>The other team's targetable combatants (team 0 attacks, every other team defends).</summary>
    public static IReadOnlyList<Combatant>? EnemyCandidates(Combatant caster)
    {
        var state = SimBase.Current?.State;
        if (state == null)
            return null;
        return caster.TeamId == Constants.AttackerTeamID ? state.DefenderTargetable : state.AttackerTargetable;
    }

    /// <summary>The active enemy candidate nearest to the caster (squared node distance; the first on ties), or null.</summary>
    public static Combatant? ClosestEnemy(Combatant caster)
    {
        var list = EnemyCandidates(caster);
        if (list == null)
            return null;
        Combatant? best = null;
        int bestDistance = int.MaxValue;
        var from = caster.Position;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActive || c.TeamId == caster.TeamId)
                continue;
            int d = AStarInterface.SquareDistance(c.Position, from);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>
    /// The closest node to the point that no character of the combatant's kind stands on and no obstacle marks (a
    /// flying node for a flyer, a ground node otherwise); the point itself without navigation.
    /// </summary>
    public static Int3 ClosestFreeNode(Int3 point, bool flying) =>
        flying ? AStarInterface.GetClosestFlyingUnoccipiedNode(point) : AStarInterface.GetClosestGroundUnoccipiedNode(point);

    /// <summary>The grid cell of a world point (node coordinates first, then grid space).</summary>
    public static Int2 CellOf(Int3 point) => GridSpaceConvertor.FromWorldSpace(point);

    /// <summary>The room whose cell holds the world point, or null.</summary>
    public static IRoom? RoomAt(Int3 point) => Grid.Instance?.CellVerified(CellOf(point))?.Room;

    /// <summary>True when the caster stands in a room and the point lies in the same room.</summary>
    public static bool InCasterRoom(Combatant caster, Int3 point)
    {
        var room = RoomAt(caster.Position);
        return room != null && ReferenceEquals(room, RoomAt(point));
    }

    /// <summary>
    /// The card preview of an area ability without a caster: the unsorted area query around the centre for team 0,
    /// counting the actions that took effect and stopping at a target limit of 1 or more.
    /// </summary>
    public static int GetAoETargetsForAttackers(Int3 centre, AbilityTuningData tuning, DoActionOnTarget action)
    {
        var list = Combatants;
        if (list == null)
            return 0;
        int limit = tuning.TargetLimit, n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActive || !c.IsTargetable || !tuning.IsValidTarget(Constants.AttackerTeamID, c))
                continue;
            if (!CombatantAI.InAoERange(centre, c, tuning, false))
                continue;
            if (!tuning.HasOption(AbilityOptions.IgnoreLoS) && !CombatantAI.InLineOfSight(centre, c.Position, null, c))
                continue;
            if (action(c, c, tuning) && ++n == limit)
                break;
        }

        return n;
    }

    /// <summary>Previews: each valid, targetable combatant whose position lies in the box, passing the optional filter.</summary>
    public static void ListInBox(Combatant caster, Int2 xRange, Int2 yRange, AbilityTuningData tuning, bool skipObstacles, DoActionOnTarget listFill)
    {
        var list = Combatants;
        if (list == null)
            return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActive || !c.IsTargetable || !tuning.IsValidTarget(caster, c) || (skipObstacles && c.IsObstacle))
                continue;
            var p = c.Position;
            if (p.x < xRange.x || p.x > xRange.y || p.y < yRange.x || p.y > yRange.y)
                continue;
            listFill(caster, c, tuning);
        }
    }

    /// <summary>An interval from two ends in any order.</summary>
    public static Int2 Span(int a, int b) => a <= b ? new Int2(a, b) : new Int2(b, a);

    /// <summary>The row index of the caster's current ability, else of the tuning.</summary>
    public static int CurrentRow(Combatant caster, AbilityTuningData tuning) =>
        caster.CurrentAbility?.AbilityDataSetElementIndex ?? tuning.DataSetIndex;
}
