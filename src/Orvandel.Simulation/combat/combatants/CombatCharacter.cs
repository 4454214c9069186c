/*
 * Moves one combatant along a path, spending a per-turn budget of node steps. Each tick
 * RequestPathfinding refreshes the target and, when a new path is wanted, releases the old one and
 * asks AStarInterface for another; OnPathComplete takes the answer. DoMovementPhase then steps
 * through UpdateMovement, and its first pass in a turn must have initialIteration true, because
 * only that pass refills the budget. A step that fails records what stood in the way and sets
 * requestPathfinding, so the next RequestPathfinding call reacts to it. Under passingThrough the
 * walker may enter crowded nodes, and its target stays frozen until it stands clear.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Pathfinding;
using XnaGeometry;

namespace ZorvCore;

/// <summary>
/// The walking combatant, every troop and hero: a path towards its navigation target, node-by-node movement within a
/// per-turn budget, blocking by other characters, obstacles and hatches, passing through crowded nodes, following a
/// leading hero and the out-of-combat haste.
/// </summary>
public sealed class CombatCharacter : Combatant, INavigationAgent
{
    /// <summary>The depth rows of a room (world units); re-sorted in place by the pass-through search.</summary>
    // The depth rows in the order the last search left them; each world (each battle) keeps its own.
    static readonly BrenkCommon.Core.WorldSlot<short[]> depthRows = new(() => [0, 4, 8, 12]);

    /// <summary>The calling thread's world's depth rows (made there on first use).</summary>
    internal static short[] DepthRowsOfWorld => depthRows.Value!;

    // The rows of the character's simulation's world, kept by the simulation once looked up.
    short[] DepthRows()
    {
        // The simulation keeps the same array instance as the world slot, so the order left by one
        // search is what the next one starts from, whichever way the rows are fetched. Without a
        // simulation only the slot is used.
        var sim = Sim;
        if (sim == null)
            return depthRows.Value!;
        return sim.DepthRows ??= depthRows.Value!;
    }

    /// <summary>
    /// Turns to wait after a step that changes height. The count drops at the start of each turn's
    /// first pass, before stepping: 4 set on turn T is 3, 2, 1 on the next three turns and reaches
    /// 0 on T+4, when a step is possible again.
    /// </summary>
    public const int VerticalMovementWait = 4;
    /// <summary>
    /// Compared for equality with the count of failed steps, so the notice stops once a longer
    /// block has pushed the count past 4.
    /// </summary>
    public const int MovementBlockedNotice = 4;
    public const int OutOfCombatHasteTurns = 16;

    /// <summary>The x beyond which no navigation target is proposed (the width of the battle world).</summary>
    public const int WorldMaxX = 400;

    /// <summary>
    /// Remembers that a new path is wanted until RequestPathfinding next runs, which either sends
    /// the request or drops it.
    /// </summary>
    bool requestPathfinding;
    Int3 navigationTargetPosition;
    FortressPath? path;
    /// <summary>
    /// Index in the path of the node last stepped onto; the next step goes to this index plus one.
    /// It has meaning only for the current path, so each new request puts it back to 0.
    /// </summary>
    int pathProgressionIndex;
    /// <summary>
    /// Carried from turn to turn and passed by reference to the speed calculation, which turns the
    /// speed gear into whole steps.
    /// </summary>
    int speedCounter;
    int movesRemainingThisTurn;
    int outOfCombatCounter;
    /// <summary>
    /// Id of the combatant that stopped the last step, 0 for none. Despite the name it can be a
    /// stationary one. Meeting the same id again is what allows passing through.
    /// </summary>
    int blockingCharacter;
    int verticalMovementCounter;
    int blockedMovementCounter;
    bool passingThrough;
    /// <summary>
    /// Set on entering a crowded node; the next step onto a free node then ends the pass-through.
    /// </summary>
    bool clearPassingThroughOnMove;

    // A request is out and its answer has not come back yet.
    bool pathRequestOutstanding;

    /// <summary>This character's place in its simulation's set of path answers waited for (valid only while it is there).</summary>
    internal int PendingRequestSlot { get; set; } = -1;

    /// <summary>
    /// The three delegates are built once in the constructor, so path requests and leader searches,
    /// which happen often, create no new ones.
    /// </summary>
    readonly Action<GraphPath> onPathComplete;
    readonly Action<Combatant> onCombatantRemoved;
    readonly Func<Combatant, bool, bool> validLeadingHero;
    /// <summary>
    /// One buffer refilled at each read of BlockingHatchFootprint, so a caller must not hold on to
    /// the list across reads.
    /// </summary>
    readonly List<Int3> blockingHatchFootprint = new(16);

    public CombatCharacter()
    {
        onPathComplete = OnPathComplete;
        onCombatantRemoved = CombatantRemoved;
        validLeadingHero = ValidLeadingHero;
    }

    public int BlockingHatch { get; set; }

    public bool AllowPathDuringAbility { get; set; }

    public bool HasMovesRemainingThisTurn => movesRemainingThisTurn > 0;

    public int BlockingCharacter => blockingCharacter;

    public int CurrentPathIndex
    {
        get => pathProgressionIndex;
        set => pathProgressionIndex = value;
    }

    public FortressPath? Path
    {
        get => path;
        set
        {
            path = value;
            // Counted up even when the same object is assigned again, so the cached scan in
            // NodesHoldingStationaries is redone for a path whose nodes may have been replaced.
            pathVersion++;
        }
    }

    public bool PassingThrough
    {
        get => passingThrough;
        set => passingThrough = value;
    }

    public Int3 NavigationTargetPosition => navigationTargetPosition;

    public bool RequestPathfindingPending => requestPathfinding;

    public bool PathRequestOutstanding => pathRequestOutstanding;

    public int SpeedCounter => speedCounter;

    public int MovesRemainingThisTurn => movesRemainingThisTurn;

    public int OutOfCombatCounter => outOfCombatCounter;

    public int VerticalMovementCounter => verticalMovementCounter;

    public int BlockedMovementCounter => blockedMovementCounter;

    public bool CheckForObstacleTargetType => target.Type is TargetType.Objective or TargetType.Enemy or TargetType.Rally or TargetType.Assist;

    // ---- INavigationAgent ----

    FortressPath? INavigationAgent.NavigationPath
    {
        get => path;
        set
        {
            path = value;
            pathVersion++;
        }
    }

    IReadOnlyList<Int3>? INavigationAgent.BlockingHatchFootprint
    {
        get
        {
            // Id 0 means no hatch. An id that no longer leads to a stationary combatant also gives
            // null, so a removed hatch leaves no stale footprint.
            if (BlockingHatch == 0 || CombatUtilities.GetCombatantFromId(BlockingHatch) is not StationaryCombatant hatch)
                return null;
            hatch.GetFootprint(blockingHatchFootprint);
            return blockingHatchFootprint;
        }
    }

    // ---- overrides ----

    public override bool CanAct
    {
        get
        {
            // While squeezing through others only a basic ability may be used; anything else waits
            // until the character stands clear.
            if (passingThrough && ability.Current != null && !IsBasic(ability.Current))
                return false;
            // The wait after a change of height also holds back acting, except for an ability
            // already under way.
            if (verticalMovementCounter != 0 && !IsExecutingAbility)
                return false;
            return base.CanAct;
        }
    }

    public override bool CanActivateAbility =>
        !NoBehaviorOnFirstTurn && combatStats.CanAct
        && !(IsExecutingAbility && ability.Current != null && ability.Current.HasOption(AbilityOptions.CannotChain))
        && ability.Triggered == null;

    public override void Init(ICombatantSimDataProvider dataProvider, CombatantInfo info)
    {
        // The path is only forgotten here; giving it back to the path-finding side is done in
        // Deinit.
        path = null;
        pathVersion++;
        pathRequestOutstanding = false;
        requestPathfinding = false;
        pathProgressionIndex = 0;
        blockingCharacter = 0;
        BlockingHatch = 0;
        AllowPathDuringAbility = false;
        passingThrough = false;
        clearPassingThroughOnMove = false;
        base.Init(dataProvider, info);
        speedCounter = 0;
        movesRemainingThisTurn = 0;
        outOfCombatCounter = 0;
        verticalMovementCounter = 0;
        blockedMovementCounter = 0;
        // Read after base.Init, once the combatant's info has been applied. Only heroes listen, so
        // a troop keeps its path when an obstacle is removed.
        if (IsHero)
            CombatEventsCombatantRemoved.AddListener(onCombatantRemoved);
    }

    public override void Deinit()
    {
        // A hero that lost its flag after spawning never subscribed; removing an absent handler does nothing.
        CombatEventsCombatantRemoved.RemoveListener(onCombatantRemoved);
        passingThrough = false;
        clearPassingThroughOnMove = false;
        base.Deinit();
        ReleasePath();
        pathRequestOutstanding = false;
    }

    public override void Reset()
    {
        // The navigation target is left alone: the character drops its path and asks for a fresh
        // one to the same place. Callers wanting another destination set it afterwards.
        ActionDelay = 0;
        ReleasePath();
        requestPathfinding = true;
        blockedMovementCounter = 0;
    }

    public override void ResetTarget(bool interupt)
    {
        // The target is cleared first, so that the navigation target is copied from the position
        // that clearing leaves behind.
        SetTarget(null, interupt, false);
        Reset();
        navigationTargetPosition = target.Position;
    }

    public override void SetTarget(Int3 newTargetPosition)
    {
        base.SetTarget(newTargetPosition);
        navigationTargetPosition = newTargetPosition;
    }

    public override bool IsBasic(int abilityDataSetIndex) => !AbilitySimDataFacade.Instance.GetCharacterAssignment(abilityDataSetIndex);

    /// <summary>
    /// Also accepts a hero worth following, since PathObjectiveSeekingHero stores a leader as the
    /// target while keeping the type Objective.
    /// </summary>
    public override bool ValidObjectiveTarget(Combatant other) => base.ValidObjectiveTarget(other) || ValidLeadingHero(other, false);

    public override int ProcessDamageAmount(Combatant? source, int amount, int abilityId, int abilityType)
    {
        int result = base.ProcessDamageAmount(source, amount, abilityId, abilityType);
        // Only damage left over after the base processing restarts the haste count; a hit reduced
        // to 0 does not.
        if (result > 0)
            outOfCombatCounter = 0;
        return result;
    }

    public override bool UpdateTarget()
    {
        // SetPassThroughDesination has put a temporary position into the target. Retargeting now
        // would overwrite it and send the character back into the crowd.
        if (passingThrough)
            return target.Updated;

        // Saved before the base update, which may move the navigation target, so the comparison
        // below is with where the character was heading.
        var rememberedNavigation = navigationTargetPosition;
        bool changed = base.UpdateTarget();

        if (target.Type == TargetType.Objective)
        {
            bool seeking = PathObjectiveSeekingHero();
            // A change found by the base update always counts. With no such change, following a
            // leader counts only if the target position differs from the remembered one; otherwise
            // each tick spent behind a standing leader would ask for a new path.
            if (changed || !seeking)
                changed = changed || seeking;
            else
                changed = target.Position != rememberedNavigation;
        }

        if (!IsExecutingAbility && !combatStats.SkipTargeting && ability.Current == ability.PrimaryBasic && IsHero && !PriorityTargeting
            && target.Type != TargetType.Engaged && teamId == Constants.AttackerTeamID)
            CombatantAI.UpdateTargetFromHeroAllies(this, primaryTargeting, ability.PrimaryBasic?.TuningData);

        // Combined with "or", so a request already raised by a blocked step or by Reset survives a
        // tick in which the target did not change.
        requestPathfinding |= changed;
        if (changed)
            navigationTargetPosition = target.Position;
        return changed;
    }

    public bool PathObjectiveSeekingHero()
    {
        var leader = target.Combatant;
        // A leader already followed that has moved since is simply targeted again at its new
        // position, without a new search. The type is put back to Objective so that the walk is
        // still treated as one towards the objective.
        if (target.Type == TargetType.Objective && leader != null && ValidLeadingHero(leader, false) && leader.Position != target.Position)
        {
            SetTarget(leader, false, true);
            target.Type = TargetType.Objective;
            return true;
        }

        if (!IsHero || teamId != Constants.AttackerTeamID)
            return false;
        var leading = Sim?.TargetingManager?.GetLeadingCombatant(this, validLeadingHero);
        // A leader counts only while it is heading for an objective itself; one busy with an enemy
        // is not followed.
        if (leading == null || leading.TargetType != TargetType.Objective)
            return false;
        SetTarget(leading, false, true);
        target.Type = TargetType.Objective;
        return true;
    }

    public bool ValidLeadingHero(Combatant? leader, bool losCheck)
    {
        if (leader == null || !leader.IsActive || leader == this || !leader.IsHero || !IsHero)
            return false;
        int d = AStarInterface.SquareDistance(leader.Position, position);
        // The bounds apply to the square distance, and 5 and 256 themselves are accepted. A hero
        // nearer than that has caught up and has no need to follow; one farther away is too
        // distant to lead.
        if (d < 5 || d > 256)
            return false;
        // The extra check asks only for equal height; obstacles between the two are not looked at.
        return !losCheck || leader.Position.y == position.y;
    }

    // ---- path requests ----

    /// <summary>Called once per tick before the combatant turns; true when a path request is now outstanding.</summary>
    public bool RequestPathfinding()
    {
        // Must come first: it can raise requestPathfinding and change the target that the
        // readiness test below uses.
        UpdateTarget();

        var current = ability.Current;
        // A character that can use its ability now, or is in the middle of one that forbids
        // walking, gives up its path and any wish for a new one.
        if ((!IsExecutingAbility && current != null && current.IsReady(this, true)) || (IsExecutingAbility && !AllowPathDuringAbility))
        {
            requestPathfinding = false;
            ReleasePath();
        }

        if (!SkipRepath && requestPathfinding)
            return RequestPathToTarget();

        // With SkipRepath set the wish is dropped, not postponed; DoMovementPhase clears that flag
        // later, after standing still for a turn.
        requestPathfinding = false;
        return false;
    }

    public bool RequestPathToTarget()
    {
        ReleasePath();
        requestPathfinding = false;
        pathProgressionIndex = 0;
        if (navigationTargetPosition == position)
            return false;

        // Set before the call because the answer can arrive inside it. Set afterwards, it would
        // overwrite the cleared flag and the character would appear to wait for an answer already
        // received.
        pathRequestOutstanding = true;
        AStarInterface.RequestPath(this, navigationTargetPosition, onPathComplete, PenaltyTypeForRequest());
        // An answer that came back at once (no path-finding manager) leaves nothing outstanding.
        return pathRequestOutstanding;
    }

    public ObstaclePenaltyType PenaltyTypeForRequest()
    {
        if (teamId != Constants.AttackerTeamID)
            return target.Type == TargetType.Patrol ? ObstaclePenaltyType.NoneWithCharacters : ObstaclePenaltyType.AttackerAndDefender;

        // An attacker bound for an objective first plans as if no characters were there. Once
        // something has blocked it, blockingCharacter is not 0 and the choice falls to the table
        // below, for instance AttackerOnly when it is neither rallied nor taunted.
        if (target.Combatant is { IsObjective: true } && blockingCharacter == 0)
            return ObstaclePenaltyType.AttackerNoCharacters;

        // The order of the Taunted arms matters, as the first match wins: priority targeting
        // overrides a blocker, and a blocker overrides the plain case.
        return BehaviorStatus switch
        {
            BehaviorStatus.Rallied => ObstaclePenaltyType.None,
            BehaviorStatus.Taunted when PriorityTargeting => ObstaclePenaltyType.None,
            BehaviorStatus.Taunted when blockingCharacter != 0 => ObstaclePenaltyType.NoneWithCharacters,
            BehaviorStatus.Taunted => ObstaclePenaltyType.None,
            _ => ObstaclePenaltyType.AttackerOnly,
        };
    }

    public void OnPathComplete(GraphPath answered)
    {
        pathRequestOutstanding = false;
        if (!IsActive)
        {
            // Removed while its request was out: the answer is not kept, but the turn must not wait for it.
            Sim?.NavigationPathReturned(this);
            return;
        }

        // No step is taken while the path is null, so the progression index is still the 0 set at
        // the request when the new path starts.
        AStarInterface.ProcessReturnedPath(this, answered);
    }

    void ReleasePath()
    {
        if (path != null)
            AStarInterface.ReleasePath(this);
    }

    // ---- turn phases ----

    public override void DoAbilityPhase()
    {
        base.DoAbilityPhase();
        // Tested after the base phase because that phase may just have started an ability.
        if (IsExecutingAbility && !AllowPathDuringAbility)
            ReleasePath();
    }

    /// <summary>One movement pass; true when the character moved and may move again in this turn.</summary>
    public bool DoMovementPhase(bool initialIteration, bool forceMovement)
    {
        // Counted before the CanMove test, so the wait also runs down while the character is
        // unable to move.
        if (initialIteration)
            verticalMovementCounter = Math.Max(0, verticalMovementCounter - 1);

        // SkipRepath costs one turn of standing still. When two characters block each other, one
        // sits out this way and forgets its blocker, which gives the other a chance to go round.
        if (!combatStats.CanMove || SkipRepath)
        {
            blockingCharacter = 0;
            SkipRepath = false;
            return false;
        }

        if (initialIteration)
        {
            UpdateOutOfCombatCounter();
            CheckForObstacles();
        }

        // Forced movement skips the checks for first turn, death, ability in progress and ability
        // readiness, but not the CanMove test above.
        if (forceMovement)
        {
            if (UpdateMovement(initialIteration))
                return true;
        }
        else if ((initialIteration || movesRemainingThisTurn > 0) && !NoBehaviorOnFirstTurn && !Dead && !IsExecutingAbility)
        {
            var current = ability.Current;
            // A ready ability ends the walk, except during a pass-through, when the character must
            // first get out of the crowd.
            if (!passingThrough && current != null && current.IsReady(this, true))
            {
                ReleasePath();
            }
            else if (UpdateMovement(initialIteration))
            {
                return true;
            }
        }

        NoBehaviorOnFirstTurn = false;
        // Getting here ends the turn's movement, so the unused steps are discarded and
        // HasMovesRemainingThisTurn turns false.
        movesRemainingThisTurn = 0;
        return false;
    }

    /// <summary>One step along the path.</summary>
    public bool UpdateMovement(bool initialIteration)
    {
        int actionDelay = 0;
        if (initialIteration)
        {
            // A rallied character whose path can be joined to that of its team-mate takes over the
            // team-mate's destination and stops targeting the team-mate itself.
            if (BehaviorStatus == BehaviorStatus.Rallied && target.Combatant is CombatCharacter leader && leader.teamId == teamId
                && path != null && leader.path != null && AStarInterface.CombinePaths(path, leader.path))
            {
                TargetCombatant = null;
                target.Position = leader.target.Position;
                navigationTargetPosition = leader.target.Position;
            }

            movesRemainingThisTurn = CombatSpeed.CalculateSimSpeed((SpeedGear)combatStats.SpeedGear, ref speedCounter, out actionDelay);
        }

        if (path == null || movesRemainingThisTurn <= 0)
        {
            // The pass-through path is finished. If this node is acceptable the state ends;
            // otherwise another free node is looked for, up to 30 steps around the current
            // position.
            if (passingThrough && path == null)
            {
                if (CanOccupyWithPassThrough(position))
                {
                    passingThrough = false;
                    clearPassingThroughOnMove = false;
                }
                else if (FindValidPassThroughTarget(position, 30))
                {
                    requestPathfinding = true;
                }
            }

            return false;
        }

        // On the last node there is no next one, for example index 4 of 5 nodes. Control then
        // drops to the end of the method, which asks for a new path and counts the turn as
        // blocked.
        if (pathProgressionIndex + 1 < path.path.Count)
        {
            var n = path.path[pathProgressionIndex + 1].Position;
            bool free = CombatUtilities.CanOccupyLocation(this, n, out var blocker);
            // Evaluated only if the node is not free, and not a pure test:
            // CanOccupyWithPassThrough can switch passingThrough off.
            bool allowed = free || (passingThrough && CanOccupyWithPassThrough(n));
            if (allowed && verticalMovementCounter == 0)
            {
                blockedMovementCounter = 0;
                pathProgressionIndex++;
                // Passing nodes A free, B crowded and C free at one height: A changes nothing, B
                // arms the flag, C ends the pass-through. Stepping onto a free node at another
                // height ends it at once.
                if (!free)
                {
                    clearPassingThroughOnMove = true;
                }
                else if (clearPassingThroughOnMove || n.y != position.y)
                {
                    passingThrough = false;
                    clearPassingThroughOnMove = false;
                }

                blockingCharacter = 0;
                BlockingHatch = 0;
                // Taken before the Move event, while position is still the node being left.
                bool heightChanged = n.y != position.y;
                CombatEvents.Move(this, n - position, false, IsExecutingAbility);
                if (heightChanged)
                    verticalMovementCounter = VerticalMovementWait;
                // Only the first pass of a turn computes a delay, so a step on a later pass sets
                // it to 0.
                ActionDelay = actionDelay;
                if (target.Type == TargetType.Engaged)
                    target.Type = TargetType.Enemy;
                movesRemainingThisTurn--;
                return movesRemainingThisTurn > 0;
            }

            // Either no combatant can be named as the cause or the height wait is still running. A
            // hatch on the node is remembered so that path-finding can read its footprint.
            if (blocker == null || verticalMovementCounter != 0)
            {
                if (Sim?.ObstacleCache?.GetStationaryCombatant(n) is { IsHatch: true } hatch)
                    BlockingHatch = hatch.Id;
                blockingCharacter = 0;
            }
            else if (blocker == target.Combatant)
            {
                NavigateToNearestNodeInRange(n);
            }
            else
            {
                // Passing through needs the same blocker twice in a row, no obstacle on the path
                // and a place to come out. Walks to an objective are excluded, unless a stationary
                // of the own team is in the way.
                if ((target.Type != TargetType.Objective || (blocker is StationaryCombatant && blocker.TeamId == teamId))
                    && blocker.Id == blockingCharacter && !BlockingObstacleInPath()
                    && FindValidPassThroughTarget(target.Position, CurrentAbilityRange))
                {
                    passingThrough = true;
                }
                else
                {
                    blockingCharacter = blocker.Id;
                    // Both characters name each other as blocker, so this one sits out the next
                    // turn.
                    if (blocker is CombatCharacter other && other.blockingCharacter == id)
                        SkipRepath = true;
                    UpdateNavigationTargetPosition(n);
                }
            }
        }

        ActionDelay = 0;
        // A rallied character with nodes left keeps its path and tries the same step again;
        // everyone else plans anew.
        if (!(BehaviorStatus == BehaviorStatus.Rallied && path != null && pathProgressionIndex + 1 < path.path.Count))
            requestPathfinding = true;
        blockedMovementCounter++;
        return false;
    }

    /// <summary>
    /// Without a current ability the range is 0, which makes NavigateToNearestNodeInRange do
    /// nothing and the pass-through search find no node.
    /// </summary>
    int CurrentAbilityRange => ability.Current?.TuningData.Range ?? 0;

    public void DoRenderingNotificationPhase()
    {
        if (blockedMovementCounter == MovementBlockedNotice)
            CombatEvents.MovementBlocked(this);
    }

    public void SetNodeOccupation(bool occupies)
    {
        // The penalty must be changed once per transition, or repeated calls would add it up. It
        // is applied at the current position, so a node has to be given up before the character
        // leaves it.
        if (occupies == OccupiesNavigationNode)
            return;
        OccupiesNavigationNode = occupies;
        AStarInterface.SetCharacterPenalty(position, occupies, IsFlying);
    }

    // ---- passing through ----

    public bool CanOccupyWithPassThrough(Int3 at)
    {
        var node = AStarInterface.GetClosestNavigableNode(at);
        // The nearest node must lie exactly at the point, with no stationary on it and, for
        // attackers, no attacker obstacle. Failing here also ends the pass-through, whereas a
        // penalty that is too high, below, only refuses the node.
        if (node == null || node.Position != at || Sim?.ObstacleCache?.GetStationaryCombatant(at) != null
            || (teamId == Constants.AttackerTeamID && (node.Flags & NodePenalty.AttackerObstacleBit) != 0))
        {
            passingThrough = false;
            clearPassingThroughOnMove = false;
            return false;
        }

        uint penalty = IsFlying ? node.FlyingPenalty() : node.GroundPenalty();
        return penalty < 33;
    }

    public bool FindValidPassThroughTarget(Int3 around, int range)
    {
        // The search begins on the walker's own side. With the walker at x 40 and the centre at x
        // 60, d is -4: x 56, 52 and so on are tried first, then 64, 68 and onwards.
        var d = new Int3(position.x < around.x ? -4 : 4, 0, 0);
        var rows = DepthRows();
        SortDepthRows(rows, around.z);
        // Nothing in the walks changes the obstacle cache, the path-finding object or whether this combatant flies.
        var cache = Sim?.ObstacleCache;
        var system = AStarInterface.ActivePathfinder;
        bool flying = IsFlying;
        for (int i = 0; i < 4; i++)
        {
            var start = i == 0 ? around + d : new Int3(around.x, around.y, rows[i]);
            // Changing depth uses up range, one step per 4 units: range 5 from depth 8 to row 0
            // leaves 3 steps.
            int r = range - Math.Abs(around.z - start.z) / 4;
            if (WalkForPassThroughTarget(cache, system, flying, start, d, r, out var found)
                || WalkForPassThroughTarget(cache, system, flying, around - d, new Int3(-d.x, 0, 0), r, out found))
            {
                SetPassThroughDesination(found);
                return true;
            }
        }

        // A rally may pass through even when no free node was found; its target and path then stay
        // as they were.
        return target.Type == TargetType.Rally;
    }

    // Stable insertion sort of the shared rows by distance from the depth.
    static void SortDepthRows(short[] zPositions, int depth)
    {
        // Ties keep their earlier order, so the result depends on previous searches. For depth 8,
        // fresh rows 0, 4, 8, 12 become 8, 4, 12, 0, but rows last sorted for depth 12 (12, 8, 4,
        // 0) become 8, 12, 4, 0. Starting from a fresh copy would change which node is chosen.
        for (int i = 1; i < zPositions.Length; i++)
        {
            short v = zPositions[i];
            int key = Math.Abs(v - depth);
            int j = i - 1;
            while (j >= 0 && Math.Abs(zPositions[j] - depth) > key)
            {
                zPositions[j + 1] = zPositions[j];
                j--;
            }

            zPositions[j + 1] = v;
        }
    }

    public bool FindValidPassThroughTargetInDirection(Int3 start, Int3 direction, int range, out Int3 final) =>
        WalkForPassThroughTarget(Sim?.ObstacleCache, AStarInterface.ActivePathfinder, IsFlying, start, direction, range, out final);

    // The walk of FindValidPassThroughTargetInDirection with the obstacle cache, the path-finding object and the
    // combatant's kind read by the caller.
    static bool WalkForPassThroughTarget(ObstacleCache<StationaryCombatant>? cache, PathfindingSystem? system, bool flying, Int3 start, Int3 direction, int range, out Int3 final)
    {
        final = start;
        for (int i = 0; i < range; i++)
        {
            // Step 0 is the start itself, so range 1 tests just that point and a range of 0 or
            // less tests nothing.
            var p = new Int3(start.x + direction.x * i, start.y + direction.y * i, start.z + direction.z * i);
            if (cache?.GetStationaryCombatant(p) != null)
                return false;
            var node = AStarInterface.GetClosestNavigableNode(system, p);
            if (node == null || node.Position != p)
                return false;
            // Crowded nodes are walked over until one without any penalty turns up, while a
            // stationary or a gap in the grid ends the walk. This is stricter than
            // CanOccupyWithPassThrough, since the character is meant to stay here.
            if ((flying ? node.FlyingPenalty() : node.GroundPenalty()) == 0)
            {
                final = p;
                return true;
            }
        }

        return false;
    }

    public void SetPassThroughDesination(Int3 destination)
    {
        // Setting a bare position replaces the target, so its combatant, id and type are saved and
        // put back. The character still aims at the same opponent while its position entry points
        // to the way out.
        var keptCombatant = target.Combatant;
        var keptId = target.Id;
        var keptType = target.Type;
        Reset();
        SetTarget(destination);
        target.Combatant = keptCombatant;
        target.Id = keptId;
        target.Type = keptType;
        navigationTargetPosition = destination;
    }

    public void NavigateToNearestNodeInRange(Int3 n)
    {
        int range = CurrentAbilityRange;
        if (range < 1)
            return;
        int step = AStarInterface.NodeDistance;
        // Rings of growing distance around the node, so the first hit is a nearest one. With a
        // node distance of 4, ring 2 around x 40, depth 8 tries x 32, x 48, depth 0, then x 36 and
        // 44 at depth 4. If nothing fits, the navigation target stays unchanged.
        for (int r = 1; r <= range; r++)
        {
            if (n.x - step * r >= 0 && TryNavigateTo(new Int3(n.x - step * r, n.y, n.z)))
                return;
            if (n.x + step * r <= WorldMaxX && TryNavigateTo(new Int3(n.x + step * r, n.y, n.z)))
                return;
            if (n.z - step * r >= 0 && TryNavigateTo(new Int3(n.x, n.y, n.z - step * r)))
                return;
            if (r > 1 && DiagonalNodeInRange(n, r))
                return;
        }
    }

    bool TryNavigateTo(Int3 candidate)
    {
        if (!CombatUtilities.CanOccupyLocation(this, candidate))
            return false;
        // Only the goal changes here; the path to it is requested because UpdateMovement then sets
        // requestPathfinding.
        navigationTargetPosition = candidate;
        return true;
    }

    public bool DiagonalNodeInRange(Int3 n, int r)
    {
        int step = AStarInterface.NodeDistance;
        // The i steps in depth and r - i steps in x add up to r, which keeps each candidate on the
        // same ring.
        for (int i = 1; i <= r - 1; i++)
        {
            int z = n.z - step * i;
            if (z < 0)
                continue;
            int left = n.x - step * (r - i);
            if (left >= 0 && TryNavigateTo(new Int3(left, n.y, z)))
                return true;
            int right = n.x + step * (r - i);
            if (right <= WorldMaxX && TryNavigateTo(new Int3(right, n.y, z)))
                return true;
        }

        return false;
    }

    public void UpdateNavigationTargetPosition(Int3 blocked)
    {
        // Applies only when the blocked node is lower than the character. If a stationary one node
        // nearer the front does not let it use that node, the character heads for a free place
        // behind the hatch.
        if (blocked.y >= position.y)
            return;
        var front = Sim?.ObstacleCache?.GetStationaryCombatant(new Int3(blocked.x, blocked.y, blocked.z - AStarInterface.NodeDistance));
        if (front != null && !front.CanOccupyNode(this, blocked))
            navigationTargetPosition = front.FindUnoccupiedLocationBehindHatch();
    }

    // ---- obstacles ----

    public void CheckForObstacles()
    {
        if (teamId != Constants.AttackerTeamID || path == null || !CheckForObstacleTargetType)
            return;

        // An obstacle directly in front is taken before any found further along the path.
        var front = Sim?.ObstacleCache?.GetStationaryCombatant(new Int3(position.x, position.y, position.z - AStarInterface.NodeDistance));
        if (front is { IsObstacle: true })
        {
            SetTarget(front, false, false);
            return;
        }

        if (BlockingObstacleInPath(out var blocker))
            SetTarget(blocker, false, false);
    }

    public bool BlockingObstacleInPath() => BlockingObstacleInPath(out _);

    /// <summary>
    /// For attackers, true comes with the obstacle in blocker. For other teams the answer rests on
    /// node flags alone and blocker stays null even when the result is true.
    /// </summary>
    public bool BlockingObstacleInPath(out Combatant? blocker)
    {
        blocker = null;
        if (path == null)
            return false;

        var nodes = path.path;
        var cache = Sim?.ObstacleCache;
        if (teamId != Constants.AttackerTeamID)
        {
            for (int i = pathProgressionIndex + 1; i < nodes.Count - 1; i++)
            {
                if ((nodes[i].Flags & NodePenalty.FullObstacleBit) != 0)
                    return true;
            }

            return false;
        }

        // An attacker asks this every turn of its walk; the path's nodes where a stationary stands are found once per
        // path and obstacle-cache version, and only those are looked at (the others hold nothing and are passed over).
        if (cache == null)
            return false;
        var held = NodesHoldingStationaries(nodes, cache);
        for (int k = 0; k < held.Count; k++)
        {
            int i = held[k];
            // The list covers the whole path, so nodes already walked, and the one stood on, are
            // skipped here instead of rescanning after each step.
            if (i <= pathProgressionIndex)
                continue;
            var obstacle = cache.GetStationaryCombatant(PathLookup(nodes, i));
            if (obstacle == null || !obstacle.IsObstacle)
                continue;
            // The target is reached before any other obstacle, so whatever stands beyond it does
            // not matter.
            if (obstacle == target.Combatant)
                return false;
            // A rallying attacker ignores a hatch its path merely crosses; the hatch blocks only
            // if the path changes height within the next 6 nodes.
            if (target.Type == TargetType.Rally && obstacle.IsHatch && !HeightChangesWithin(nodes, i, 6))
                continue;
            blocker = obstacle;
            return true;
        }

        return false;
    }

    // Where a path's node i is looked up in the obstacle cache: after a change of height, at most depth 8.
    static Int3 PathLookup(List<GraphNode> nodes, int i)
    {
        // A node at depth 12 reached by a change of height is looked up at depth 8, while one at
        // depth 4 stays at 4. Node 0 has no predecessor and is used as it is.
        var p = nodes[i].Position;
        bool heightChange = i > 0 && nodes[i - 1].Position.y != p.y;
        return heightChange ? new Int3(p.x, p.y, Math.Min((int)p.z, 8)) : p;
    }

    // The indices 1 .. count - 2 of the path's nodes whose look-up finds a stationary, in order, for the path as it
    // is now. Kept while the path (assigned afresh or grown at its end), the cache and the cache's version are the
    // same: a claimed path's nodes change only by appending.
    readonly List<int> nodesHoldingStationaries = new(16);
    FortressPath? scannedPath;
    /// <summary>
    /// Starts at -1, which no path version equals at first, so the first call has to scan.
    /// </summary>
    int pathVersion, scannedPathVersion = -1, scannedNodeCount, scannedCacheVersion;
    ObstacleCache<StationaryCombatant>? scannedCache;

    List<int> NodesHoldingStationaries(List<GraphNode> nodes, ObstacleCache<StationaryCombatant> cache)
    {
        // The version catches a path assigned again, the count one that has grown, and the cache
        // version stationaries that came or went. Replacing a node in place would go unnoticed.
        if (ReferenceEquals(scannedPath, path) && scannedPathVersion == pathVersion && scannedNodeCount == nodes.Count
            && ReferenceEquals(scannedCache, cache) && scannedCacheVersion == cache.Version)
            return nodesHoldingStationaries;

        nodesHoldingStationaries.Clear();
        // The walk keeps the previous node's position: each node's look-up is PathLookup(nodes, i).
        var walked = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nodes);
        // With fewer than three nodes there is nothing between the first and the last. A path of 5
        // nodes has indices 1 to 3 examined.
        if (walked.Length > 2)
        {
            var previous = walked[0].Position;
            for (int i = 1; i < walked.Length - 1; i++)
            {
                var p = walked[i].Position;
                var at = previous.y != p.y ? new Int3(p.x, p.y, Math.Min((int)p.z, 8)) : p;
                previous = p;
                if (cache.GetStationaryCombatant(at) != null)
                    nodesHoldingStationaries.Add(i);
            }
        }

        scannedPath = path;
        scannedPathVersion = pathVersion;
        scannedNodeCount = nodes.Count;
        scannedCache = cache;
        scannedCacheVersion = cache.Version;
        return nodesHoldingStationaries;
    }

    static bool HeightChangesWithin(List<GraphNode> nodes, int from, int count)
    {
        // Compares neighbouring nodes: from 10 with count 6 covers the pairs 10-11 to 15-16, or
        // fewer if the path ends sooner.
        for (int k = from + 1; k < nodes.Count && k <= from + count; k++)
        {
            if (nodes[k].Position.y != nodes[k - 1].Position.y)
                return true;
        }

        return false;
    }

    public void UpdateOutOfCombatCounter()
    {
        if (teamId != Constants.AttackerTeamID || EngagedTargetCount > 0 || target.Type == TargetType.Engaged)
        {
            outOfCombatCounter = 0;
            return;
        }

        outOfCombatCounter++;
        // Equality grants the haste once per quiet stretch; being engaged or taking damage sets
        // the count to 0, and 16 more counted turns are then needed.
        if (outOfCombatCounter == OutOfCombatHasteTurns)
            CombatEvents.CreateStatusEffect(this, StatusBehaviorID.HasteOutOfCombat, id);
    }

    void CombatantRemoved(Combatant removed)
    {
        // A removed obstacle may open a better way, so the hero drops its path and plans again to
        // the same goal.
        if (removed.IsObstacle)
            Reset();
    }
}
