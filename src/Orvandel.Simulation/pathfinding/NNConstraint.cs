namespace Orvandel.Pathfinding;

/// <summary>
/// Which nodes a nearest-node search may return. The base rules: walkable (unless switched off), tag enabled, and,
/// when a flag constraint is set, (flag byte AND <see cref="FlagMask"/>) equal to <see cref="FlagValue"/>.
/// </summary>
public class NNConstraint
{
    public bool ConstrainWalkability
    {
        get => constrainWalkability;
        set => constrainWalkability = value;
    }

    /// <summary>The walkable state required when <see cref="ConstrainWalkability"/> is set.</summary>
    public bool Walkable
    {
        get => walkable;
        set => walkable = value;
    }

    public bool ConstrainTags
    {
        get => constrainTags;
        set => constrainTags = value;
    }

    /// <summary>Bit per tag; a node whose tag bit is clear is refused.</summary>
    public int Tags
    {
        get => tags;
        set => tags = value;
    }

    public bool ConstrainFlags
    {
        get => constrainFlags;
        set => constrainFlags = value;
    }

    public byte FlagMask
    {
        get => flagMask;
        set => flagMask = value;
    }

    public byte FlagValue
    {
        get => flagValue;
        set => flagValue = value;
    }

    // Fields rather than automatic properties: Suitable runs for every node a nearest-node search weighs.
    bool constrainWalkability = true;
    bool walkable = true;
    bool constrainTags = true;
    int tags = -1;
    bool constrainFlags;
    byte flagMask;
    byte flagValue;

    /// <summary>Any walkable node with an enabled tag; a new instance each time.</summary>
    public static NNConstraint Default => new();

    /// <summary>Every node, walkable or not.</summary>
    public static NNConstraint None => new() { ConstrainWalkability = false, ConstrainTags = false };

    /// <summary>Requires (flags AND mask) == value; a mask of 0 removes the flag constraint.</summary>
    public void SetFlagConstraint(byte mask, byte value)
    {
        ConstrainFlags = mask != 0;
        FlagMask = mask;
        FlagValue = value;
    }

    public void ClearFlagConstraint() => SetFlagConstraint(0, 0);

    public virtual bool Suitable(GraphNode node)
    {
        if (constrainWalkability && node.Walkable != walkable)
            return false;
        if (constrainTags && ((tags >> (int)node.Tag) & 1) == 0)
            return false;
        if (constrainFlags && (node.Flags & flagMask) != flagValue)
            return false;
        return true;
    }
}

/// <summary>Another constraint narrowed to one connected area (used for the end node of a path).</summary>
internal sealed class AreaNNConstraint : NNConstraint
{
    /// <summary>The constraint put back after a search, shared so that no search makes a new one.</summary>
    internal static readonly NNConstraint Unset = Default;

    public NNConstraint Inner
    {
        get => inner;
        set => inner = value;
    }

    public uint Area
    {
        get => area;
        set => area = value;
    }

    NNConstraint inner = Unset;
    uint area;

    public override bool Suitable(GraphNode node) => node.Area == area && inner.Suitable(node);
}

/// <summary>The answer of a nearest-node search.</summary>
public readonly struct NearestNodeInfo
{
    public NearestNodeInfo(GraphNode? node, long distanceSquared)
    {
        Node = node;
        DistanceSquared = distanceSquared;
    }

    public GraphNode? Node { get; }

    /// <summary>Squared world distance from the query point; long.MaxValue when nothing was found.</summary>
    public long DistanceSquared { get; }

    /// <summary>The node's position (0, 0, 0 without a node).</summary>
    public XnaGeometry.Int3 Position => Node?.Position ?? XnaGeometry.Int3.zero;
}
