using XnaGeometry;
using Log = Orvandel.Engine.Log;

namespace Orvandel.Pathfinding;

public enum PathState
{
    /// <summary>Made or taken from the pool; not yet handed to a system.</summary>
    Created = 0,
    Queued = 1,

    /// <summary>The search has ended and the callback has been (or is being) called.</summary>
    Returned = 2,

    /// <summary>Back in its pool: every claim was released. Reading it now is a fault of the holder.</summary>
    Pooled = 3,
}

/// <summary>
/// A request for the cheapest way from <see cref="StartPoint"/> to <see cref="EndPoint"/>, and its answer: the
/// nodes (<see cref="path"/>) and their positions (<see cref="vectorPath"/>), or <see cref="error"/>. Holders keep a
/// path alive with <see cref="Claim"/> and give it up with <see cref="Release"/>; an unclaimed path goes back to
/// its pool after its callback.
/// </summary>
public class GraphPath
{
    // The holders in the order they claimed; a path has one or two (the system while it is queued, then its
    // requester), held in fields of the path itself so that claiming and releasing touch no other object. A third
    // and later holders go to an array, each in a struct of its own, so that storing one needs no check of the
    // array's element type.
    struct Holder
    {
        public object? Owner;
    }

    object? firstHolder;
    object? secondHolder;
    Holder[]? laterHolders;
    int claimCount;

    // Restored at every reuse, so a pooled request makes no new constraint.
    readonly NNConstraint ownConstraint = NNConstraint.Default;
    uint[]? tagPenalties;

    /// <summary>The room a new path's lists have: most paths of a fortress or a battle fit in it.</summary>
    public const int InitialCapacity = 64;

    /// <summary>The nodes from the start node to the end node.</summary>
    public List<GraphNode> path = new(InitialCapacity);

    /// <summary>The position of each node of <see cref="path"/>.</summary>
    public List<Vector3> vectorPath = new(InitialCapacity);

    /// <summary>True when no path was found (see <see cref="ErrorLog"/>).</summary>
    public bool error;

    public Action<GraphPath>? Callback { get; set; }

    public Int3 StartPoint { get; set; }

    public Int3 EndPoint { get; set; }

    public GraphNode? StartNode { get; internal set; }

    public GraphNode? EndNode { get; internal set; }

    /// <summary>Which nodes may stand for the start and end points.</summary>
    public NNConstraint NNConstraint { get; set; }

    /// <summary>
    /// Looks for the end node only in the start node's connected area, so a request towards an unreachable point
    /// is answered with a path to the closest point that can be reached.
    /// </summary>
    public bool ConstrainEndToStartArea { get; set; } = true;

    /// <summary>Bit per tag; nodes with a cleared tag bit are never entered.</summary>
    public int EnabledTags { get; set; } = -1;

    public string ErrorLog { get; private set; } = "";

    public PathState State { get; internal set; }

    /// <summary>Nodes expanded by the search.</summary>
    public int SearchedNodes { get; internal set; }

    /// <summary>Sum of the straight distances between consecutive nodes, in world units.</summary>
    public float TotalLength { get; internal set; }

    /// <summary>Total search cost of the path found (distance plus penalties).</summary>
    public uint TotalCost { get; internal set; }

    /// <summary>Counts up each time the path object is reused from its pool.</summary>
    public uint Generation { get; private set; }

    public int ClaimCount => claimCount;

    internal PathPool? Pool { get; set; }

    /// <summary>Extra cost for each of the 32 tags; null for none.</summary>
    public void SetTagPenalties(uint[]? penalties)
    {
        if (penalties != null && penalties.Length != 32)
            throw new ArgumentException("tag penalties need 32 entries", nameof(penalties));
        tagPenalties = penalties;
    }

    /// <summary>Whether the search may step onto the node at all.</summary>
    public virtual bool CanTraverse(GraphNode node) => node.Walkable && ((EnabledTags >> (int)node.Tag) & 1) != 0;

    /// <summary>The extra cost of stepping onto the node, on top of the distance walked.</summary>
    public virtual uint GetTraversalCost(GraphNode node) => tagPenalties == null ? 0 : tagPenalties[node.Tag];

    /// <summary>
    /// Tells whether <see cref="CanTraverse"/> depends on nothing but the nodes' walkability and tag, and
    /// <see cref="GetTraversalCost"/> on nothing but the node's flag byte (<see cref="FlagCost"/>), with this
    /// request's settings folded into <paramref name="key"/>. Only then may the system price nodes by a table and
    /// answer the request with an earlier search's result. False unless a derived request says otherwise.
    /// </summary>
    internal virtual bool TryGetCostKey(out ulong key)
    {
        key = 0;
        return false;
    }

    /// <summary>For a request with a cost key: <see cref="GetTraversalCost"/> of a node with these flags.</summary>
    internal virtual uint FlagCost(byte flags) => 0;

    internal bool HasTagPenalties => tagPenalties != null;

    /// <summary>Keeps the path out of the pool until <paramref name="owner"/> releases it.</summary>
    public void Claim(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (State == PathState.Pooled)
        {
            Log.Error("A path that is back in its pool cannot be claimed.");
            return;
        }

        for (int i = 0; i < claimCount; i++)
        {
            if (ReferenceEquals(HolderAt(i), owner))
            {
                Log.Error($"A path was claimed twice by the same owner ({owner}).");
                return;
            }
        }

        SetHolder(claimCount++, owner);
    }

    /// <summary>
    /// Gives up <paramref name="owner"/>'s claim; the last release returns the path to its pool. Releasing without a
    /// claim is reported unless <paramref name="silent"/>.
    /// </summary>
    public void Release(object owner, bool silent = false)
    {
        for (int i = 0; i < claimCount; i++)
        {
            if (!ReferenceEquals(HolderAt(i), owner))
                continue;

            // The later holders move up one place (a path has one or two).
            claimCount--;
            for (int j = i; j < claimCount; j++)
                SetHolder(j, HolderAt(j + 1));
            SetHolder(claimCount, null);
            if (claimCount == 0 && State == PathState.Returned)
                Recycle();
            return;
        }

        if (!silent)
            Log.Error($"A path was released by {owner}, which holds no claim on it.");
    }

    object? HolderAt(int i) => i == 0 ? firstHolder : i == 1 ? secondHolder : laterHolders![i - 2].Owner;

    void SetHolder(int i, object? owner)
    {
        if (i == 0)
        {
            firstHolder = owner;
        }
        else if (i == 1)
        {
            secondHolder = owner;
        }
        else
        {
            if (laterHolders == null || i - 2 >= laterHolders.Length)
            {
                // Only a place is cleared past the count, and that place exists.
                if (owner == null)
                    return;
                Array.Resize(ref laterHolders, Math.Max(2, 2 * (i - 1)));
            }

            laterHolders[i - 2].Owner = owner;
        }
    }

    internal void Fail(string message)
    {
        error = true;
        ErrorLog = message;
    }

    internal void Recycle()
    {
        var pool = Pool;
        Reset();
        State = PathState.Pooled;
        pool?.Return(this);
    }

    /// <summary>Puts every field back to a fresh request's value.</summary>
    internal void Reset()
    {
        firstHolder = null;
        secondHolder = null;
        if (claimCount > 2)
            Array.Clear(laterHolders!, 0, claimCount - 2);
        claimCount = 0;
        path.Clear();
        vectorPath.Clear();
        error = false;
        ErrorLog = "";
        Callback = null;
        StartPoint = Int3.zero;
        EndPoint = Int3.zero;
        StartNode = null;
        EndNode = null;
        ResetConstraint(ownConstraint);
        NNConstraint = ownConstraint;
        ConstrainEndToStartArea = true;
        EnabledTags = -1;
        tagPenalties = null;
        SearchedNodes = 0;
        TotalLength = 0;
        TotalCost = 0;
        State = PathState.Created;
        Generation++;
        OnReset();
    }

    public GraphPath() => NNConstraint = ownConstraint;

    static void ResetConstraint(NNConstraint constraint)
    {
        constraint.ConstrainWalkability = true;
        constraint.Walkable = true;
        constraint.ConstrainTags = true;
        constraint.Tags = -1;
        constraint.ClearFlagConstraint();
    }

    /// <summary>Clears the fields a derived request adds.</summary>
    protected virtual void OnReset()
    {
    }

    public override string ToString() =>
        error ? $"path {StartPoint} → {EndPoint}: error ({ErrorLog})" : $"path {StartPoint} → {EndPoint}: {path.Count} nodes, length {TotalLength}";
}
