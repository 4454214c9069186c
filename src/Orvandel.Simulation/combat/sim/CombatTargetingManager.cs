using Orvandel.Pathfinding;
using XnaGeometry;
using Vector3 = XnaGeometry.Vector3;

namespace ZorvCore;

/// <summary>
/// What the attackers of one running simulation are after and whom they must attack first: the objectives (split
/// by whether they can be targeted directly), the boss, the attacking heroes in creation order, both sides'
/// priority targets, each attacker's nearest objective by path length and the preview route from a portal.
/// </summary>
/// <remarks>
/// The nearest-objective search depends on the order path answers come back in: on equal lengths the later answer
/// may win. The path-finding layer answers in request order, so a battle replays identically.
/// </remarks>
public sealed class CombatTargetingManager
{
    /// <summary>The simulation this serves (set by it as it makes it); the calling thread's running one when made alone.</summary>
    public SimBase? Owner { get; init; }

    SimBase? OwnSim => Owner ?? SimBase.Current;

    /// <summary>An attacker's nearest objective is searched again when more than this many turns have passed.</summary>
    public const int RePathTurns = 1;

    /// <summary>A preview route goes through this many objectives at most.</summary>
    public const int MaxPreviewLegs = 3;

    /// <summary>One attacker's search for its nearest objective.</summary>
    public sealed class ClosestObjective
    {
        public Combatant? combatant;
        public Combatant? Objective;
        public Combatant? CurrentObjective;
        public float Distance;
        public int Waiting;
        public int LastTurnUpdated;

        /// <summary>The answer handler of this search's path requests, made once per search object.</summary>
        internal Action<GraphPath>? OnAnswer;
    }

    /// <summary>The preview route search of one portal.</summary>
    public sealed class PortalObjective
    {
        public IPortal? Portal;
        public readonly List<Vector3> VectorPath = [];
        public List<Vector3> TempPath = [];
        public readonly List<Combatant?> Combatants = [];
        public readonly List<float> Distance = [];
        public int Waiting;
        public int Current;
        public OnClosestObjectiveSet? Callback;
    }

    readonly List<Combatant> nonTargetableObjectiveTargets = [];
    readonly List<Combatant> targetableObjectiveTargets = [];
    readonly Dictionary<int, ClosestObjective> closestObjectives = [];
    readonly Dictionary<IPortal, PortalObjective> portalClosestObjectives = [];
    readonly List<Combatant> attackingHeroes = [];
    readonly HashSet<int> attackerPriorityTargets = [];
    readonly HashSet<int> defenderPriorityTargets = [];
    readonly Action<Combatant> onCreated;
    readonly Action<Combatant> onRemoved;
    readonly Action<int, int, bool> onSetPriorityTarget;
    readonly Stack<List<Combatant>> freeTargetLists = new();
    int pendingNavigationRequests;
    bool listening;

    /// <summary>Where path requests go instead of the path-finding layer (tests answer them by hand).</summary>
    internal Action<Int3, Int3, Action<GraphPath>>? PathRequester { get; set; }

    public CombatTargetingManager()
    {
        onCreated = CombatantCreated;
        onRemoved = CombatantRemoved;
        onSetPriorityTarget = SetPriorityTarget;
    }

    public IReadOnlyList<Combatant> TargetableObjectives => targetableObjectiveTargets;

    public IReadOnlyList<Combatant> NonTargetableObjectives => nonTargetableObjectiveTargets;

    /// <summary>The targetable objectives while there is one, else the ones that cannot be targeted directly.</summary>
    public IReadOnlyList<Combatant> PreferredObjectives => targetableObjectiveTargets.Count > 0 ? targetableObjectiveTargets : nonTargetableObjectiveTargets;

    public bool ObjectiveTargetExists => PreferredObjectives.Count > 0;

    /// <summary>The boss of the battle, when one registered; spawns of the boss pass their damage on to it.</summary>
    public Combatant? Boss { get; set; }

    public IReadOnlyList<Combatant> AttackingHeroes => attackingHeroes;

    public IReadOnlyCollection<int> AttackerPriorityTargets => attackerPriorityTargets;

    public IReadOnlyCollection<int> DefenderPriorityTargets => defenderPriorityTargets;

    /// <summary>Path requests of nearest-objective searches not answered yet; falling to 0 resumes the turns.</summary>
    public int PendingNavigationRequests
    {
        get => pendingNavigationRequests;
        set
        {
            pendingNavigationRequests = value;
            if (value == 0)
                TargetingManagerPathingComplete.SendMessage();
        }
    }

    public bool HasPendingNavigationRequests => pendingNavigationRequests != 0;

    /// <summary>The simulation holds the combatant turns while this is set.</summary>
    public bool PathRequestOutstanding => HasPendingNavigationRequests;

    public void Init()
    {
        Clear();
        if (listening)
            return;
        CombatEventsCombatantCreated.AddListener(onCreated);
        CombatEventsCombatantRemoved.AddListener(onRemoved);
        CombatEventSetPriorityTarget.AddListener(onSetPriorityTarget);
        listening = true;
    }

    public void Deinit()
    {
        Clear();
        if (!listening)
            return;
        CombatEventsCombatantCreated.RemoveListener(onCreated);
        CombatEventsCombatantRemoved.RemoveListener(onRemoved);
        CombatEventSetPriorityTarget.RemoveListener(onSetPriorityTarget);
        listening = false;
    }

    void Clear()
    {
        attackingHeroes.Clear();
        attackerPriorityTargets.Clear();
        defenderPriorityTargets.Clear();
        targetableObjectiveTargets.Clear();
        nonTargetableObjectiveTargets.Clear();
        closestObjectives.Clear();
        portalClosestObjectives.Clear();
        pendingNavigationRequests = 0;
        Boss = null;
    }

    /// <summary>Forgets every nearest-objective search and preview route; the next request starts afresh.</summary>
    public void ResetClosestObjectives()
    {
        closestObjectives.Clear();
        portalClosestObjectives.Clear();
    }

    // ---- registration ----

    public void CombatantCreated(Combatant combatant)
    {
        if (combatant.IsObjective)
        {
            var list = combatant.IsTargetable ? targetableObjectiveTargets : nonTargetableObjectiveTargets;
            if (!list.Contains(combatant))
                list.Add(combatant);
            if (combatant.IsBoss)
                Boss = combatant;
        }

        if (combatant.IsHero && combatant.TeamId == Constants.AttackerTeamID && !attackingHeroes.Contains(combatant))
            attackingHeroes.Add(combatant);
    }

    public void CombatantRemoved(Combatant combatant)
    {
        closestObjectives.Remove(combatant.Id);

        // Its flags may have changed since it registered: leave every list whatever they say now.
        targetableObjectiveTargets.Remove(combatant);
        nonTargetableObjectiveTargets.Remove(combatant);
        if (ReferenceEquals(Boss, combatant))
            Boss = null;

        attackingHeroes.Remove(combatant);
    }

    // ---- objectives ----

    /// <summary>The first targetable objective exactly at the point, else the first such non-targetable one.</summary>
    public Combatant? GetObjectiveAtPosition(Int3 position)
    {
        for (int i = 0; i < targetableObjectiveTargets.Count; i++)
        {
            if (targetableObjectiveTargets[i].Position == position)
                return targetableObjectiveTargets[i];
        }

        for (int i = 0; i < nonTargetableObjectiveTargets.Count; i++)
        {
            if (nonTargetableObjectiveTargets[i].Position == position)
                return nonTargetableObjectiveTargets[i];
        }

        return null;
    }

    /// <summary>
    /// The objective an attacker should head for. With several objectives the nearest by path length is searched:
    /// the call that starts a search yields none, calls while it runs yield the first objective, and after the last
    /// answer the nearest one, until the search is repeated every second turn.
    /// </summary>
    public Combatant? GetObjective(Combatant combatant)
    {
        var preferred = PreferredObjectives;
        if (preferred.Count == 0 || combatant.TeamId == Constants.DefenderTeamID || preferred[0].TeamId == combatant.TeamId)
            return null;
        if (preferred.Count == 1)
            return preferred[0];

        int turn = OwnSim?.Turn ?? 0;
        if (!closestObjectives.TryGetValue(combatant.Id, out var closest))
        {
            closest = new ClosestObjective { combatant = combatant, LastTurnUpdated = turn };
            closestObjectives[combatant.Id] = closest;
            UpdateTarget(closest);
            return null;
        }

        if (closest.CurrentObjective != null)
        {
            if (turn - closest.LastTurnUpdated > RePathTurns)
            {
                closest.LastTurnUpdated = turn;
                UpdateTarget(closest);
                return null;
            }

            return closest.CurrentObjective;
        }

        return preferred[0];
    }

    void UpdateTarget(ClosestObjective closest)
    {
        closest.CurrentObjective = null;
        var preferred = PreferredObjectives;
        if (preferred.Count == 0 || closest.combatant == null)
            return;

        closest.Distance = float.MaxValue;
        closest.Waiting += preferred.Count;
        pendingNavigationRequests += preferred.Count;
        var from = closest.combatant.Position;

        // The list may change while answers come back synchronously; request from a copy. Copies are reused, one
        // per nesting level, since an answer may start another search before this loop ends.
        var onAnswer = closest.OnAnswer ??= path => PathRequestComplete(closest, path);
        var targets = RentTargetList();
        targets.AddRange(preferred);
        try
        {
            for (int i = 0; i < targets.Count; i++)
                RequestGroundPath(from, targets[i].Position, onAnswer);
        }
        finally
        {
            ReturnTargetList(targets);
        }
    }

    List<Combatant> RentTargetList() => freeTargetLists.Count > 0 ? freeTargetLists.Pop() : [];

    void ReturnTargetList(List<Combatant> list)
    {
        list.Clear();
        freeTargetLists.Push(list);
    }

    void PathRequestComplete(ClosestObjective closest, GraphPath path)
    {
        closest.Waiting--;
        if (!path.error && path.path.Count > 0 && path.TotalLength <= closest.Distance)
        {
            var end = path.path[^1].Position;
            bool wins = path.TotalLength < closest.Distance
                        || (closest.Objective != null && ShouldUpdateEquallyDistantObjective(closest.Objective.Position, end));
            if (wins && GetObjectiveAtPosition(end) is { } objective)
            {
                closest.Objective = objective;
                closest.Distance = path.TotalLength;
            }
        }

        if (closest.Waiting <= 0)
        {
            closest.Waiting = 0;
            closest.CurrentObjective = closest.Objective;
        }

        if (pendingNavigationRequests > 0)
            PendingNavigationRequests = pendingNavigationRequests - 1;
    }

    void RequestGroundPath(Int3 from, Int3 to, Action<GraphPath> callback)
    {
        if (PathRequester is { } requester)
            requester(from, to, callback);
        else
            AStarInterface.RequestPath(from, to, callback, false, ObstaclePenaltyType.AttackerNoCharacters);
    }

    /// <summary>Between two equally long paths the later answer wins when it ends further right or higher up.</summary>
    public static bool ShouldUpdateEquallyDistantObjective(Int3 oldPosition, Int3 newPosition) =>
        newPosition.x > oldPosition.x || newPosition.y > oldPosition.y;

    // ---- heroes ----

    /// <summary>The nearest hero created before this one for which the check holds; none when there is none.</summary>
    public Combatant? GetLeadingCombatant(Combatant combatant, Func<Combatant, bool, bool> validity)
    {
        int index = attackingHeroes.IndexOf(combatant);
        for (int i = index - 1; i >= 0; i--)
        {
            if (validity(attackingHeroes[i], true))
                return attackingHeroes[i];
        }

        return null;
    }

    // ---- priority targets ----

    public void SetPriorityTarget(int team, int id, bool add)
    {
        var set = team != Constants.AttackerTeamID ? attackerPriorityTargets : defenderPriorityTargets;
        if (add)
            set.Add(id);
        else
            set.Remove(id);
    }

    /// <summary>The enemy of the combatant with an id in the set at the smallest squared distance; the first on ties.</summary>
    public Combatant? GetClosestPriorityTarget(Combatant combatant, IReadOnlyCollection<int> ids)
    {
        if (ids.Count == 0 || OwnSim?.State is not { } state)
            return null;

        var enemies = combatant.TeamId == Constants.AttackerTeamID ? state.DefenderTargetable : state.AttackerTargetable;
        Combatant? best = null;
        int bestDistance = int.MaxValue;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.TeamId == combatant.TeamId || e.Dead || !ids.Contains(e.Id))
                continue;
            int d = AStarInterface.SquareDistance(e.Position, combatant.Position);
            if (d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>
    /// Points the combatant at the closest priority target of its side when there is one; an attacker breaking
    /// through an obstacle keeps at it. True when priority targets exist for it and it took or kept one.
    /// </summary>
    public bool GetPriorityTarget(Combatant combatant)
    {
        var set = combatant.TeamId != Constants.AttackerTeamID ? defenderPriorityTargets : attackerPriorityTargets;
        if (set.Count == 0)
            return false;

        var current = combatant.TargetCombatant;
        if (current != null && current.IsObstacle)
            return true;

        var closest = GetClosestPriorityTarget(combatant, set);

        // No priority target among its enemies: the combatant keeps whatever it was doing.
        if (closest == null)
            return false;

        if (current == null || current.Id != closest.Id)
        {
            combatant.SetTarget(closest, true, false);
            combatant.PriorityTargeting = true;
        }

        if (combatant.TargetType != TargetType.Engaged)
            combatant.TargetType = TargetType.Rally;
        return true;
    }

    // ---- preview route ----

    /// <summary>
    /// The preview route from the portal through the nearest objectives, at most three legs: the finished route, or
    /// none while it is being searched (the callback hears when it is done). These searches do not hold the turns.
    /// </summary>
    public List<Vector3>? GetBestPathFromPortal(IPortal portal, Int3 spawnPosition, OnClosestObjectiveSet? callback)
    {
        if (portalClosestObjectives.TryGetValue(portal, out var existing))
            return existing.Waiting == 0 ? existing.VectorPath : null;

        var preferred = PreferredObjectives;
        var po = new PortalObjective { Portal = portal, Callback = callback, Waiting = preferred.Count };
        for (int i = 0; i < preferred.Count; i++)
        {
            po.Combatants.Add(null);
            po.Distance.Add(float.MaxValue);
        }

        portalClosestObjectives[portal] = po;
        if (preferred.Count == 0)
        {
            callback?.Invoke(portal);
            return null;
        }

        var targets = preferred.ToArray();
        for (int i = 0; i < targets.Length; i++)
            RequestGroundPath(spawnPosition, targets[i].Position, path => PortalPathRequestComplete(po, path));
        return null;
    }

    void PortalPathRequestComplete(PortalObjective po, GraphPath path)
    {
        po.Waiting--;
        int leg = po.Current;
        if (leg < po.Distance.Count && !path.error && path.path.Count > 0 && path.TotalLength <= po.Distance[leg])
        {
            var end = path.path[^1].Position;
            var chosen = po.Combatants[leg];
            if (path.TotalLength != po.Distance[leg] || chosen == null || ShouldUpdateEquallyDistantObjective(chosen.Position, end))
            {
                po.TempPath = [.. path.vectorPath];
                po.Distance[leg] = path.TotalLength;
                po.Combatants[leg] = GetObjectiveAtPosition(end);
            }
        }

        if (po.Waiting > 0)
            return;

        po.VectorPath.AddRange(po.TempPath);
        po.Current++;
        int entries = po.Combatants.Count;
        if (po.Current >= entries || po.Current >= MaxPreviewLegs || po.TempPath.Count == 0)
        {
            po.Waiting = 0;
            if (po.Portal != null)
                po.Callback?.Invoke(po.Portal);
            return;
        }

        var start = new Int3(po.TempPath[^1]);
        var targets = new List<Combatant>();
        var preferred = PreferredObjectives;
        for (int i = 0; i < preferred.Count; i++)
        {
            if (!po.Combatants.Contains(preferred[i]))
                targets.Add(preferred[i]);
        }

        if (targets.Count == 0)
        {
            po.Waiting = 0;
            if (po.Portal != null)
                po.Callback?.Invoke(po.Portal);
            return;
        }

        po.Waiting = targets.Count;
        po.TempPath = [];
        for (int i = 0; i < targets.Count; i++)
            RequestGroundPath(start, targets[i].Position, p => PortalPathRequestComplete(po, p));
    }
}
