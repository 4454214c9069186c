using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Pathfinding;
using XnaGeometry;
using Vector3 = XnaGeometry.Vector3;

namespace ZorvCore;

/// <summary>
/// The game's queries and marks on the navigation graphs: nearest nodes under the occupation rules, path requests
/// with obstacle penalties, the character path records and the node flag byte. Positions are world units; nodes lie
/// 4 apart. All on the main thread.
/// </summary>
public static class AStarInterface
{
    public const short NodeDistance = 4;
    public const uint ObstaclePenaltyMultiplier = 1000;
    public const uint OccupationPenaltyMultiplier = 32;
    public const uint GenericPenaltyMultiplier = 8;

    /// <summary>The two obstacle bits of the flag byte.</summary>
    public const byte NonObstacleMask = 3;

    static readonly NNConstraint defaultConstraint = NNConstraint.Default;
    static readonly NNConstraint unoccupiedConstraint = Masked(0xFF);
    static readonly NNConstraint groundUnoccupiedConstraint = Masked(0x0F);
    static readonly NNConstraint flyingUnoccupiedConstraint = Masked(0x33);
    // One per thread: fortresses loaded on other threads fill their own.
    [ThreadStatic]
    static DistanceNNConstraint? linearDistanceConstraintOfThread;

    static DistanceNNConstraint linearDistanceConstraint => linearDistanceConstraintOfThread ??= new();

    /// <summary>
    /// Told when a character's path request has been answered (also for failed requests); set by the running
    /// simulation while it exists.
    /// </summary>
    public static Action<INavigationAgent>? NavigationPathReturned
    {
        get => navigationPathReturned.Value;
        set => navigationPathReturned.Value = value;
    }

    // One per world: each battle's simulation hears its own answers.
    static readonly WorldSlot<Action<INavigationAgent>> navigationPathReturned = new();

    /// <summary>The path-finding object of the live path-finding manager, or null.</summary>
    public static PathfindingSystem? ActivePathfinder => AStarManager.Instance?.AStarPath;

    static NNConstraint Masked(byte mask)
    {
        var constraint = NNConstraint.Default;
        constraint.SetFlagConstraint(mask, 0);
        return constraint;
    }

    static bool TearingDown => AppState.TearingDown;

    /// <summary>Squared distance in node units: each axis difference divided by 4 (truncating toward zero) first.</summary>
    public static int SquareDistance(Int3 a, Int3 b)
    {
        int dx = (a.x - b.x) / NodeDistance;
        int dy = (a.y - b.y) / NodeDistance;
        int dz = (a.z - b.z) / NodeDistance;
        return dx * dx + dy * dy + dz * dz;
    }

    public static GraphNode? GetClosestNavigableNode(Int3 position) => Nearest(position, defaultConstraint);

    /// <summary>
    /// <see cref="GetClosestNavigableNode(Int3)"/> asked of a path-finding object read once by the caller (see
    /// <see cref="ActivePathfinder"/>), for loops that ask many nodes in a row.
    /// </summary>
    public static GraphNode? GetClosestNavigableNode(PathfindingSystem? system, Int3 position) => system?.GetNearest(position, defaultConstraint).Node;

    /// <summary>The nearest walkable node's position; the query position itself when there is no node.</summary>
    public static Int3 GetClosestNavigableNodePosition(Int3 position) => Nearest(position, defaultConstraint)?.Position ?? position;

    /// <summary>Nearest node whose flag byte is 0; the query position when none qualifies.</summary>
    public static Int3 GetClosestUnoccipiedNode(Int3 position) => Nearest(position, unoccupiedConstraint)?.Position ?? position;

    /// <summary>Nearest node without obstacle marks or ground characters; the query position when none qualifies.</summary>
    public static Int3 GetClosestGroundUnoccipiedNode(Int3 position) => Nearest(position, groundUnoccupiedConstraint)?.Position ?? position;

    /// <summary>Nearest node without obstacle marks or flying characters; the query position when none qualifies.</summary>
    public static Int3 GetClosestFlyingUnoccipiedNode(Int3 position) => Nearest(position, flyingUnoccupiedConstraint)?.Position ?? position;

    /// <summary>
    /// The node nearest to <paramref name="targetPoint"/> without obstacle marks and within
    /// <paramref name="sqrRange"/> (squared node units) of <paramref name="from"/>; false and (0, 0, 0) when none.
    /// </summary>
    public static bool GetClosestNonObstacleNodeWithin(Int3 targetPoint, Int3 from, int sqrRange, out Int3 result)
    {
        linearDistanceConstraint.Set(from, sqrRange, NonObstacleMask);
        return Found(Nearest(targetPoint, linearDistanceConstraint), out result);
    }

    /// <summary>As <see cref="GetClosestNonObstacleNodeWithin"/>, with the own kind's character count also 0.</summary>
    public static bool GetClosestUnoccupiedNodeWithin(Int3 targetPoint, Int3 from, int sqrRange, bool flying, out Int3 result)
    {
        linearDistanceConstraint.Set(from, sqrRange, !flying, flying);
        return Found(Nearest(targetPoint, linearDistanceConstraint), out result);
    }

    static bool Found(GraphNode? node, out Int3 result)
    {
        result = node?.Position ?? Int3.zero;
        return node != null;
    }

    static GraphNode? Nearest(Int3 position, NNConstraint constraint) => ActivePathfinder?.GetNearest(position, constraint).Node;

    /// <summary>Both points lie exactly on walkable nodes of one connected area.</summary>
    public static bool PathIsPossible(Int3 from, Int3 to)
    {
        var system = ActivePathfinder;
        if (system == null)
            return false;

        var a = system.GetNearest(from, defaultConstraint).Node;
        var b = system.GetNearest(to, defaultConstraint).Node;
        return a != null && b != null && a.Position == from && b.Position == to && system.IsPathPossible(a, b);
    }

    /// <summary>
    /// Asks for a path; <paramref name="callback"/> runs on the main thread when the search ends. Without a
    /// path-finding object the path fails at once and the callback runs before this returns.
    /// </summary>
    public static FortressPath RequestPath(Int3 start, Int3 target, Action<GraphPath>? callback, bool flying, ObstaclePenaltyType obstaclePenaltyType)
    {
        var system = ActivePathfinder;
        var path = system?.Pool.Get<FortressPath>() ?? new FortressPath();
        path.StartPoint = start;
        path.EndPoint = target;
        path.Callback = callback;
        path.flying = flying;
        path.obstaclePenaltyType = obstaclePenaltyType;

        if (system == null)
        {
            Log.Error($"A path from {start} to {target} was requested without a path-finding manager.");
            path.error = true;
            path.State = PathState.Returned;
            try
            {
                callback?.Invoke(path);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            return path;
        }

        system.StartPath(path);
        return path;
    }

    /// <summary>
    /// A path from the character's position, of its kind; a blocking hatch that still stands makes its footprint
    /// cost the full obstacle whatever the penalty type.
    /// </summary>
    public static FortressPath RequestPath(INavigationAgent character, Int3 target, Action<GraphPath>? callback, ObstaclePenaltyType obstaclePenaltyType)
    {
        var system = ActivePathfinder;
        if (system == null)
            return RequestPath(character.Position, target, callback, character.IsFlying, obstaclePenaltyType);

        // NOTE: the footprint goes in before the request is queued; the search reads it when it runs.
        var path = system.Pool.Get<FortressPath>();
        path.StartPoint = character.Position;
        path.EndPoint = target;
        path.Callback = callback;
        path.flying = character.IsFlying;
        path.obstaclePenaltyType = obstaclePenaltyType;
        if (character.BlockingHatchFootprint is { } footprint)
        {
            // By index: an enumerator taken through the list's interface would be a new object each time.
            for (int i = 0; i < footprint.Count; i++)
                path.positionsToUseFullObstacle.Add(footprint[i]);
        }

        system.StartPath(path);
        return path;
    }

    /// <summary>Gives up the character's claim on its path and forgets the path.</summary>
    public static void ReleasePath(INavigationAgent character)
    {
        var path = character.NavigationPath;
        character.NavigationPath = null;
        path?.Release(character, true);
    }

    /// <summary>
    /// Takes an answered path for the character: the old path is released, a path without error is kept and
    /// claimed; then the simulation hears of the answer (failed ones too), unless the application is going down.
    /// </summary>
    public static void ProcessReturnedPath(INavigationAgent character, GraphPath path)
    {
        ReleasePath(character);
        if (!path.error && path is FortressPath fortressPath)
        {
            character.NavigationPath = fortressPath;
            fortressPath.Claim(character);
        }

        if (NavigationPathReturned is { } returned && !TearingDown)
            returned(character);
    }

    /// <summary>
    /// Appends <paramref name="source"/> to <paramref name="target"/> when it starts where the target ends (its first
    /// node then appears once) or on a neighbouring node (squared node distance 1). False otherwise, target unchanged.
    /// </summary>
    public static bool CombinePaths(GraphPath? target, GraphPath? source)
    {
        if (target == null || source == null || target.path.Count == 0 || source.path.Count == 0)
            return false;

        var last = target.path[^1];
        var first = source.path[0];
        int from;
        if (last == first)
            from = 1;
        else if (SquareDistance(last.Position, first.Position) == 1)
            from = 0;
        else
            return false;

        int added = source.path.Count - from;
        target.path.Capacity = Math.Max(target.path.Capacity, target.path.Count + added);
        target.vectorPath.Capacity = Math.Max(target.vectorPath.Capacity, target.vectorPath.Count + added);
        for (int i = from; i < source.path.Count; i++)
        {
            target.path.Add(source.path[i]);
            target.vectorPath.Add(i < source.vectorPath.Count ? source.vectorPath[i] : ToVector(source.path[i].Position));
        }

        return true;
    }

    static Vector3 ToVector(Int3 p) => new(p.x, p.y, p.z);

    /// <summary>
    /// Marks or clears an obstacle on the node exactly at <paramref name="position"/>: the full obstacle for
    /// <see cref="ObstaclePenaltyType.AttackerAndDefender"/>, the attacker obstacle for
    /// <see cref="ObstaclePenaltyType.AttackerOnly"/> (both also set the override), one character of each kind for
    /// <see cref="ObstaclePenaltyType.None"/>. Ignored during shutdown, without a path-finding object and between nodes.
    /// </summary>
    public static void SetObstaclePenalty(Int3 position, bool occupied, ObstaclePenaltyType type, bool setHatchOverride)
    {
        if (TearingDown || ActivePathfinder is not { } system)
            return;

        var node = GetClosestNavigableNode(system, position);
        if (node == null || node.Position != position)
            return;

        switch (type)
        {
            case ObstaclePenaltyType.AttackerAndDefender:
                node.SetFullObstacle(occupied ? 1 : 0);
                node.SetObstacleOverride(setHatchOverride);
                break;
            case ObstaclePenaltyType.AttackerOnly:
                node.SetAttackerObstacle(occupied ? 1 : 0);
                node.SetObstacleOverride(setHatchOverride);
                break;
            case ObstaclePenaltyType.None:
                SetNonObstaclePenalty(position, occupied, true, true);
                break;
        }
    }

    /// <summary>Adds (or takes away) one character of each chosen kind on the nearest node.</summary>
    public static void SetNonObstaclePenalty(Int3 position, bool occupied, bool flying, bool ground)
    {
        if ((!flying && !ground) || ActivePathfinder is not { } system)
            return;

        var node = GetClosestNavigableNode(system, position);
        if (node == null)
            return;

        if (flying)
            node.SetFlyingCount(NodePenalty.UnpackedIncrementedPenalty(node.FlyingPenalty(), occupied));
        if (ground)
            node.SetGroundCount(NodePenalty.UnpackedIncrementedPenalty(node.GroundPenalty(), occupied));
    }

    /// <summary>A character of its kind arrives at (or leaves) the nearest node.</summary>
    public static void SetCharacterPenalty(Int3 position, bool occupied, bool flying)
    {
        if (TearingDown)
            return;
        SetNonObstaclePenalty(position, occupied, flying, !flying);
    }

    /// <summary>
    /// The path-finding object that character marks go to: <see cref="ActivePathfinder"/>, or null during shutdown
    /// (when <see cref="SetCharacterPenalty(Int3, bool, bool)"/> marks nothing). Read once by a caller that marks
    /// several nodes in a row, such as a step that leaves one node and enters the next.
    /// </summary>
    public static PathfindingSystem? CharacterMarks => TearingDown ? null : ActivePathfinder;

    /// <summary>
    /// <see cref="SetCharacterPenalty(Int3, bool, bool)"/> on a path-finding object read once by the caller
    /// (<see cref="CharacterMarks"/>); nothing without one.
    /// </summary>
    public static void SetCharacterPenalty(PathfindingSystem? system, Int3 position, bool occupied, bool flying)
    {
        var node = GetClosestNavigableNode(system, position);
        if (node == null)
            return;

        if (flying)
            node.SetFlyingCount(NodePenalty.UnpackedIncrementedPenalty(node.FlyingPenalty(), occupied));
        else
            node.SetGroundCount(NodePenalty.UnpackedIncrementedPenalty(node.GroundPenalty(), occupied));
    }

    /// <summary>Adds (or takes away) <paramref name="penalty"/> on the nearest node's generic mark (0 or 1).</summary>
    public static void SetGenericPenalty(Int3 position, bool occupied, uint penalty)
    {
        if (penalty == 0 || ActivePathfinder is not { } system)
            return;

        var node = GetClosestNavigableNode(system, position);
        if (node == null)
            return;

        long value = node.GetGeneric() + (occupied ? (long)penalty : -(long)penalty);
        node.SetGeneric((int)Math.Clamp(value, 0, 1));
    }
}
