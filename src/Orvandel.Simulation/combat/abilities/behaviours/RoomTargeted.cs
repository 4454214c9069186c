using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore.Abilities;

/// <summary>Which storeys a room-targeted ability reaches from its caster's (the row's direction byte).</summary>
public enum RoomTargetDirection
{
    Radial = 0,
    Up = 1,
    Down = 2,
}

/// <summary>
/// Acts storey by storey along the caster's vertical line, in grid rows from the caster's room cell: all storeys at
/// the trigger tick (projectile timing below 1), or one storey further every projectile-timing ticks. Crust rows are
/// stepped over; a row without a navigation node under the caster stops that way.
/// </summary>
public sealed class RoomTargeted : CombatAbilityBehaviorBase
{
    public enum GridActionResult
    {
        Success = 0,

        /// <summary>The row is crust: skip it.</summary>
        Crust = 1,

        /// <summary>The row is an upper row of a room.</summary>
        Continue = 2,

        /// <summary>No cell, or no navigation node exactly at the tested point.</summary>
        NoNav = 3,
    }

    static readonly DoActionOnTarget hit = CombatResolution.ResolveCombatHit;

    public override AbilityBehaviorID Id => AbilityBehaviorID.RoomTargeted;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (tickCount == 0)
            combatant.AbilityTrackingData.Clear();

        if (tuningData.ProjectileTiming < 1)
        {
            if (tickCount == combatant.AbilityTriggerTime)
                Immediate(combatant, tuningData);
        }
        else if (!Periodic(combatant, tuningData, tickCount))
        {
            return false;
        }

        return base.DoAction(combatant, tuningData, tickCount);
    }

    /// <summary>The caster's room cell: a stationary's own record, else the cell it stands in.</summary>
    public static Int2 RoomCell(Combatant caster) =>
        caster.Type == CombatantType.Stationary ? caster.RoomGridPosition : AbilityQueries.CellOf(caster.Position);

    /// <summary>Tests the grid point: its result, and the point to act at (the row's floor under the caster on success).</summary>
    public static GridActionResult TestGridPoint(Combatant caster, int x, int row, out Int3 point)
    {
        point = caster.Position;
        var cellPos = new Int2(x, row);
        var cell = Grid.Instance?.CellVerified(cellPos);
        if (cell == null)
            return GridActionResult.NoNav;
        if (cell.HasProperty(GridCell.PropertiesMasks.Crust))
            return GridActionResult.Crust;
        if (cell.Room != null && cell.Room.GridPos.y != row)
            return GridActionResult.Continue;

        point = new Int3(point.x, GridSpaceConvertor.ToNavNodeSpace(cellPos).y * AStarInterface.NodeDistance, point.z);
        var node = AStarInterface.GetClosestNavigableNode(point);
        return node != null && node.Position == point ? GridActionResult.Success : GridActionResult.NoNav;
    }

    static void ActAtPoint(Combatant caster, AbilityTuningData tuning, Int3 point)
    {
        if (tuning.AoERange > 0)
            CombatantAI.GetAoETargets(caster, point, tuning, hit);
        CombatResolution.ResolveSpawning(caster, tuning, point, null);
    }

    static GridActionResult ActAt(Combatant caster, AbilityTuningData tuning, int x, int row)
    {
        var result = TestGridPoint(caster, x, row, out var point);
        if (result == GridActionResult.Success)
            ActAtPoint(caster, tuning, point);
        return result;
    }

    static void Immediate(Combatant caster, AbilityTuningData tuning)
    {
        CombatResolution.ResolveSpecialCombat(caster, tuning);
        var cell = RoomCell(caster);
        ActAt(caster, tuning, cell.x, cell.y);

        var direction = (RoomTargetDirection)tuning.BehaviorDirection;
        int goUp = direction == RoomTargetDirection.Down ? 0 : 1;
        int goDown = direction == RoomTargetDirection.Up ? 0 : -1;
        int shiftUp = 0, shiftDown = 0;
        for (int range = 0; range <= tuning.Range; range++)
        {
            Step(caster, tuning, cell, ref goUp, ref shiftUp, range);
            Step(caster, tuning, cell, ref goDown, ref shiftDown, range);
        }
    }

    // One direction of the immediate mode at one range: a row without navigation ends the direction, a crust row
    // shifts it by one and acts at once one row up.
    static void Step(Combatant caster, AbilityTuningData tuning, Int2 cell, ref int go, ref int shift, int range)
    {
        if (go == 0)
            return;
        int row = cell.y + go * (range + shift);
        var result = ActAt(caster, tuning, cell.x, row);
        if (result == GridActionResult.NoNav)
        {
            go = 0;
        }
        else if (result == GridActionResult.Crust)
        {
            shift++;
            ActAt(caster, tuning, cell.x, row + 1);
        }
    }

    static bool Periodic(Combatant caster, AbilityTuningData tuning, int tick)
    {
        int trigger = caster.AbilityTriggerTime;
        if (tick < trigger)
            return true;
        if (tick == trigger)
        {
            CombatResolution.ResolveSpecialCombat(caster, tuning);
            ActAtPoint(caster, tuning, caster.Position);
        }

        int elapsed = tick - trigger;
        int interval = tuning.ProjectileTiming;
        int depth = elapsed / interval;
        if (depth > tuning.Range)
            return false;
        if (depth == 0 || elapsed % interval != 0)
            return true;

        var direction = (RoomTargetDirection)tuning.BehaviorDirection;
        bool up = direction != RoomTargetDirection.Down && ActAtDepth(caster, tuning, depth, 1);
        bool down = direction != RoomTargetDirection.Up && ActAtDepth(caster, tuning, depth, -1);
        return up || down;
    }

    /// <summary>
    /// Walks d rows outwards that are not crust and acts at the last one; false (no progress) when the walk runs below
    /// row 0. A last row without navigation counts as progress without acting.
    /// </summary>
    static bool ActAtDepth(Combatant caster, AbilityTuningData tuning, int depth, int direction)
    {
        var cell = RoomCell(caster);
        if (depth == 0)
        {
            ActAtPoint(caster, tuning, caster.Position);
            return true;
        }

        int skipped = 0;
        var result = GridActionResult.NoNav;
        var point = caster.Position;
        for (int step = 1; step <= depth;)
        {
            int row = cell.y + direction * (step + skipped);
            if (row < 0)
                return false;
            result = TestGridPoint(caster, cell.x, row, out point);
            if (result == GridActionResult.Crust)
            {
                skipped++;
                continue;
            }

            step++;
        }

        if (result != GridActionResult.NoNav)
            ActAtPoint(caster, tuning, point);
        return true;
    }

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
        if (caster == null)
            return;
        var p = caster.Position;
        int half = GridSpaceConvertor.RoomCellToNavNodeScaler.x / 2 * AStarInterface.NodeDistance;
        int reach = GridSpaceConvertor.RoomCellToNavNodeScaler.y * tuningData.Range * AStarInterface.NodeDistance;
        var direction = (RoomTargetDirection)tuningData.BehaviorDirection;
        var y = new Int2(direction == RoomTargetDirection.Up ? p.y : p.y - reach, direction == RoomTargetDirection.Down ? p.y : p.y + reach);
        CombatantAI.GetNonCentralizedAoETargets(caster, new Int2(p.x - half, p.x + half), y, tuningData, listFill);
    }
}
