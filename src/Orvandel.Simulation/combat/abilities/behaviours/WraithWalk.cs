using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore.Abilities;

/// <summary>
/// Walks a hidden, shielded, untouchable character along its path faster than it walks (the row's projectile timing
/// is its nodes per tick), through other characters and over obstacles it never stops on, hitting what it passes.
/// </summary>
public sealed class WraithWalk : CombatAbilityBehaviorBase
{
    public const int Precision = 1000;

    public enum MovementResult
    {
        /// <summary>The tick's steps were taken.</summary>
        Success = 0,

        /// <summary>The next node is at another height; the walk goes on from there within the tick.</summary>
        Stair = 1,

        /// <summary>The path or the target was reached.</summary>
        End = 2,
    }

    static readonly DoActionOnTarget hit = CombatResolution.ResolveCombatHit;
    static readonly DoActionOnTarget wraithHit = WraithWalkHit;

    public override AbilityBehaviorID Id => AbilityBehaviorID.WraithWalk;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (combatant is not CombatCharacter character)
            return false;

        if (tickCount == 0)
            SetUp(character, tuningData);

        var target = character.TargetPosition;
        int p = Math.Max(1, character.AbilityTriggerTime);
        if (tickCount == p)
        {
            CombatEventStartDelay.SendMessage(character, true);
            character.SetNodeOccupation(false);
            if (tuningData.CanDamage(TargetValidations.Self))
                CombatResolution.ApplySelfDamage(character, tuningData);
        }

        if (tickCount >= p)
        {
            var position = character.Position;
            if (position == target)
            {
                CleanUp(character);
                return false;
            }

            int steps = tuningData.ProjectileTiming;
            var damagePoint = position;
            var movePoint = position;
            bool ending = tickCount >= character.AbilityDuration - 1;
            var segmentStart = position;
            var result = ProgressThroughPath(character, ref steps, ref damagePoint, ref movePoint, ending);
            while (result == MovementResult.Stair)
            {
                TargetsInPath(character, segmentStart, tuningData, damagePoint, hit);
                segmentStart = movePoint;
                damagePoint = movePoint;
                result = ProgressThroughPath(character, ref steps, ref damagePoint, ref movePoint, ending);
            }

            TargetsInPath(character, segmentStart, tuningData, damagePoint, wraithHit);
            if (movePoint != position)
                CombatEvents.Move(character, movePoint - position, false, true);
            if (result == MovementResult.End)
            {
                CleanUp(character);
                return false;
            }
        }

        if (tickCount >= character.AbilityDuration - 1)
            CleanUp(character);
        return true;
    }

    static void SetUp(CombatCharacter character, AbilityTuningData tuning)
    {
        character.AbilityTrackingData.Clear();
        character.Reset();
        character.AllowPathDuringAbility = true;
        character.SetTarget(GetAbilityLocationInRoom(character, character.AbilityLocation, tuning));
        var status = character.CombatStats.Status;
        status.ApplyBehavior(BehaviorStatus.Rallied);
        status.ApplyBody(BodyStatus.MindShield, 1);
        status.ApplyBody(BodyStatus.Shield, 1);
        status.ApplyBody(BodyStatus.Stealth, 1);
        status.ApplyBody(BodyStatus.MovementSpeed, 1);
        CombatEventsAbilityStatusChanged.SendMessage(character);
        CombatEventEnableAlternateRun.SendMessage(character, true);
        CombatEventEnableAlternateIdle.SendMessage(character, true);
    }

    static bool WraithWalkHit(Combatant caster, Combatant target, AbilityTuningData tuning)
    {
        if (!CombatResolution.ResolveCombatHit(caster, target, tuning))
            return false;
        CombatResolution.ApplyCreatorDamage(caster, tuning, caster);
        return true;
    }

    /// <summary>
    /// Takes up to <paramref name="steps"/> nodes of the path beyond the one the character stands on. Obstacles are
    /// looked at only on the last tick or when the path is shorter than the steps: a blocked node is passed over but
    /// never stood on. A node at another height ends the segment (<see cref="MovementResult.Stair"/>).
    /// </summary>
    public static MovementResult ProgressThroughPath(CombatCharacter character, ref int steps, ref Int3 damagePoint, ref Int3 movePoint, bool ending)
    {
        var nodes = character.Path?.path;
        if (nodes == null)
        {
            steps = 0;
            return MovementResult.End;
        }

        int start = character.CurrentPathIndex;
        bool checkObstacles = ending || nodes.Count < start + 1 + steps;
        var cache = SimBase.Current?.ObstacleCache;
        var target = character.TargetPosition;
        while (steps > 0)
        {
            steps--;
            int index = character.CurrentPathIndex + 1;
            if (index >= nodes.Count)
                return MovementResult.End;
            character.CurrentPathIndex = index;
            var node = nodes[index].Position;
            bool blocked = checkObstacles && cache?.GetStationaryCombatant(node) is { OccupiesNavigationNode: true };
            if (node.y != movePoint.y)
            {
                movePoint = node;
                return MovementResult.Stair;
            }

            if (!blocked)
            {
                movePoint = node;
                damagePoint = node;
            }

            if (movePoint == target)
                return MovementResult.End;
        }

        return MovementResult.Success;
    }

    /// <summary>
    /// Acts on the combatants between two points: along the floor when both are at one height, else up or down the
    /// stairwell cell under the start.
    /// </summary>
    public static void TargetsInPath(Combatant caster, Int3 start, AbilityTuningData tuning, Int3 end, DoActionOnTarget action)
    {
        Int2 xRange, yRange;
        if (start.y == end.y)
        {
            xRange = AbilityQueries.Span(start.x, end.x);
            yRange = new Int2(start.y, start.y);
        }
        else
        {
            var cell = GridSpaceConvertor.FromNavNodeSpace(new Int2(start.x / AStarInterface.NodeDistance, start.y / AStarInterface.NodeDistance));
            int left = start.x;
            if (Grid.Instance?.CellVerified(cell) != null)
                left = GridSpaceConvertor.ToNavNodeSpace(cell).x * AStarInterface.NodeDistance;
            xRange = new Int2(left, left + GridSpaceConvertor.StairwellCellToNavNodeScaler.x * AStarInterface.NodeDistance);
            yRange = AbilityQueries.Span(start.y, end.y);
        }

        CombatantAI.GetNonCentralizedAoETargets(caster, xRange, yRange, tuning, action);
    }

    static void CleanUp(CombatCharacter character)
    {
        character.Reset();
        character.AllowPathDuringAbility = false;
        var status = character.CombatStats.Status;
        status.RemoveBehavior(BehaviorStatus.Rallied);
        status.ApplyBody(BodyStatus.MindShield, -1);
        status.ApplyBody(BodyStatus.Shield, -1);
        status.ApplyBody(BodyStatus.Stealth, -1);
        status.ApplyBody(BodyStatus.MovementSpeed, -1);
        CombatEventsAbilityStatusChanged.SendMessage(character);
        if (!CombatUtilities.CanOccupyLocation(character, character.Position))
        {
            var free = AbilityQueries.ClosestFreeNode(character.Position, character.IsFlying);
            CombatEvents.Move(character, free - character.Position, true, true);
        }

        CombatEventStartDelay.SendMessage(character, false);
        CombatEventEnableAlternateRun.SendMessage(character, false);
        CombatEventEnableAlternateIdle.SendMessage(character, false);
        character.SetNodeOccupation(true);
    }

    /// <summary>A walk cut short takes its statuses back and stands the character on a free node again.</summary>
    public override void OnInterrupt(Combatant combatant)
    {
        if (combatant is CombatCharacter character)
            CleanUp(character);
    }

    public override Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation, AbilityTuningData tuningData) =>
        GetAbilityLocationInRoom(combatant, abilityLocation, tuningData);

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
    }
}
