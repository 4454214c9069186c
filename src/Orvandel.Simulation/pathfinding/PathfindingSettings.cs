namespace Orvandel.Pathfinding;

/// <summary>How many threads the caller would like for path searches. Searches always run on the calling thread.</summary>
public enum ThreadCount
{
    AutomaticLowLoad = -1,
    AutomaticHighLoad = -2,
    None = 0,
    One = 1,
    Two = 2,
    Four = 4,
    Eight = 8,
}

/// <summary>Which path results are written to the log.</summary>
public enum PathLog
{
    None = 0,
    Normal = 1,
    Heavy = 2,
    InGame = 3,
    OnlyErrors = 4,
}

public enum Heuristic
{
    None = 0,
    Manhattan = 1,
    Euclidean = 2,
}

/// <summary>The knobs of a <see cref="PathfindingSystem"/>.</summary>
public sealed class PathfindingSettings
{
    /// <summary>
    /// How much search work one frame answers is counted in node expansions, not measured on a clock, so the frame
    /// in which an answer arrives depends only on the requests. One millisecond of <see cref="MaxFrameTime"/> buys
    /// this many expansions.
    /// </summary>
    public const int NodeExpansionsPerMillisecond = 20_000;

    /// <summary>Kept for the caller; searches run on the main thread from <see cref="PathfindingSystem.Update"/>.</summary>
    public ThreadCount ThreadCount { get; set; } = ThreadCount.None;

    /// <summary>GraphPath work per frame, in milliseconds (see <see cref="NodeExpansionsPerMillisecond"/>).</summary>
    public float MaxFrameTime { get; set; } = 10;

    public PathLog LogPathResults { get; set; } = PathLog.Normal;

    public Heuristic Heuristic { get; set; } = Heuristic.Euclidean;

    public float HeuristicScale { get; set; } = 1;

    /// <summary>Nearest-node searches look at every graph (no per-graph shortcut).</summary>
    public bool FullGetNearestSearch { get; set; } = true;

    /// <summary>
    /// With graph priority on, a nearest-node search returns the best node of the first graph, in graph order,
    /// that has a suitable node closer than <see cref="PrioritizeGraphsLimit"/> world units to the point.
    /// </summary>
    public bool PrioritizeGraphs
    {
        get => prioritizeGraphs;
        set
        {
            prioritizeGraphs = value;
            NoteLimit();
        }
    }

    public float PrioritizeGraphsLimit
    {
        get => prioritizeGraphsLimit;
        set
        {
            prioritizeGraphsLimit = value;
            NoteLimit();
        }
    }

    bool prioritizeGraphs = true;
    float prioritizeGraphsLimit = 4;

    /// <summary>
    /// The square of <see cref="PrioritizeGraphsLimit"/> rounded up with graph priority on, else 0: a node of a graph
    /// wins at once when its squared distance is below it. Kept by the setters, as every nearest-node search reads it.
    /// </summary>
    internal long PriorityLimitSquared { get; private set; } = 16;

    void NoteLimit()
    {
        double limit = prioritizeGraphsLimit;
        PriorityLimitSquared = prioritizeGraphs ? (long)Math.Ceiling(limit * limit) : 0;
    }

    /// <summary>
    /// Every request answered from memory is also searched afresh, and a difference is counted
    /// (<see cref="PathfindingSystem.RememberedAnswerMismatches"/>); the answer given is the remembered one. For tests:
    /// it costs a search per reused answer.
    /// </summary>
    public bool CheckRememberedAnswers { get; set; }

    internal int ExpansionBudget => MaxFrameTime <= 0 ? 1 : (int)Math.Min(int.MaxValue, MaxFrameTime * NodeExpansionsPerMillisecond);
}
