namespace Orvandel.Pathfinding;

/// <summary>
/// Which nodes a nearest-node search may return. The base rules: walkable (unless switched off), tag enabled, and,
/// when a flag constraint is set, (flag byte AND <see cref="FlagMask"/>) equal to <see cref="FlagValue"/>.
/// </summary>
public class NNConstraint
{
    public bool ConstrainWalkability { get; set; } = true;

    /// <summary>The walkable state required when <see cref="ConstrainWalkability"/> is set.</summary>
    public bool Walkable { get; set; } = true;

    public bool ConstrainTags { get; set; } = true;

    /// <summary>Bit per tag; a node whose tag bit is clear is refused.</summary>
    public int Tags { get; set; } = -1;

    public bool ConstrainFlags { get; set; }

    public byte FlagMask { get; set; }

    public byte FlagValue { get; set; }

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
        if (ConstrainWalkability && node.Walkable != Walkable)
            return false;
        if (ConstrainTags && ((Tags >> (int)node.Tag) & 1) == 0)
            return false;
        if (ConstrainFlags && (node.Flags & FlagMask) != FlagValue)
            return false;
        return true;
    }
}

/// <summary>Another constraint narrowed to one connected area (used for the end node of a path).</summary>
internal sealed class AreaNNConstraint : NNConstraint
{
    /// <summary>The constraint put back after a search, shared so that no search makes a new one.</summary>
    internal static readonly NNConstraint Unset = Default;

    public NNConstraint Inner { get; set; } = Unset;

    public uint Area { get; set; }

    public override bool Suitable(GraphNode node) => node.Area == Area && Inner.Suitable(node);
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
