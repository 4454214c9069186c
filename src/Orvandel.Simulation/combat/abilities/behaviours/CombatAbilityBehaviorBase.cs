using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore.Abilities;

/// <summary>
/// What most ability behaviours share: a minimum duration of one tick, the base tick that lets spells and projectiles
/// leave after their last tick, and the two rules that turn a requested point into the point where the ability acts.
/// </summary>
public abstract class CombatAbilityBehaviorBase : ICombatAbilityBehavior
{
    public abstract AbilityBehaviorID Id { get; }

    public virtual int MinimumDuration => 1;

    /// <summary>
    /// The base tick: a spell whose use ends with this tick, or a projectile at the end of its life, is deactivated.
    /// Always true.
    /// </summary>
    public virtual bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if ((combatant.Type == CombatantType.Spell && tuningData.Duration == tickCount + 1)
            || (combatant.Type == CombatantType.Projectile && tickCount >= tuningData.ProjectileTiming - 1))
            combatant.SetActive(false);
        return true;
    }

    public abstract void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill);

    public virtual Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation, AbilityTuningData tuningData) =>
        GetAbilityLocationOnNavRectangular(combatant, abilityLocation, tuningData);

    public virtual void OnInterrupt(Combatant combatant)
    {
    }

    /// <summary>The requested point held to the ability's range around the combatant (x, and y unless restricted to the same level).</summary>
    static Int3 ClampToRange(Combatant combatant, Int3 requested, AbilityTuningData tuning)
    {
        var p = combatant.Position;
        int r = tuning.Range * AStarInterface.NodeDistance;
        int x = Math.Clamp((int)requested.x, p.x - r, p.x + r);
        int y = tuning.HasOption(AbilityOptions.RestrictToSameLevel) ? p.y : Math.Clamp((int)requested.y, p.y - r, p.y + r);
        return new Int3(x, y, requested.z);
    }

    /// <summary>The closest navigable node to the requested point held to the ability's range.</summary>
    public static Int3 GetAbilityLocationOnNavRectangular(Combatant combatant, Int3 requested, AbilityTuningData tuning) =>
        AStarInterface.GetClosestNavigableNodePosition(ClampToRange(combatant, requested, tuning));

    /// <summary>
    /// As <see cref="GetAbilityLocationOnNavRectangular"/>, but a point inside a room drops to the floor of the room's
    /// storey under it (a point in a cell without a room to that cell's floor).
    /// </summary>
    public static Int3 GetAbilityLocationInRoom(Combatant combatant, Int3 requested, AbilityTuningData tuning)
    {
        var point = ClampToRange(combatant, requested, tuning);
        int x = point.x, y = point.y;
        var grid = Grid.Instance;
        var cellPos = GridSpaceConvertor.FromWorldSpace(point);
        var cell = grid?.CellVerified(cellPos);
        if (cell != null)
        {
            var room = cell.Room;
            if (room != null)
            {
                int navRow = GridSpaceConvertor.ToNavNodeSpace(room.GridPos).y;
                y = room.GridPos.y == cellPos.y
                    ? navRow * AStarInterface.NodeDistance
                    : (navRow + GridSpaceConvertor.RoomCellToNavNodeScaler.y) * AStarInterface.NodeDistance;
            }
            else
            {
                y = GridSpaceConvertor.ToNavNodeSpace(cellPos).y * AStarInterface.NodeDistance;
            }
        }

        return AStarInterface.GetClosestNavigableNodePosition(new Int3(x, y, point.z));
    }
}

/// <summary>A debug ability: never ready, does nothing.</summary>
public sealed class DebugDoNothing : ICombatAbilityBehavior
{
    public AbilityBehaviorID Id => AbilityBehaviorID.DebugDoNothing;

    public int MinimumDuration => 1;

    public bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount) => true;

    public void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
    }

    public Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation, AbilityTuningData tuningData) => combatant.Position;

    public void OnInterrupt(Combatant combatant)
    {
    }
}
