using Orvandel.Pathfinding;
using XnaGeometry;

namespace ZorvCore;

/// <summary>
/// A nearest-node constraint that also requires the node to lie within a squared node distance of a reference
/// point (<see cref="AStarInterface.SquareDistance"/>).
/// </summary>
public sealed class DistanceNNConstraint : NNConstraint
{
    public Int3 referencePoint;

    /// <summary>In squared node units.</summary>
    public int squareDistance;

    /// <summary>
    /// Reference point and range, with the obstacle bits required clear and, on request, the ground or flying count
    /// required to be 0. With neither kind the flag rule is removed, so nothing of an earlier use carries over.
    /// </summary>
    public void Set(Int3 point, int sqrDist, bool unoccupiedGround, bool unoccupiedFlying)
    {
        referencePoint = point;
        squareDistance = sqrDist;
        if (!unoccupiedGround && !unoccupiedFlying)
        {
            ClearFlagConstraint();
            return;
        }

        byte mask = AStarInterface.NonObstacleMask;
        if (unoccupiedGround)
            mask |= NodePenalty.GroundMask;
        if (unoccupiedFlying)
            mask |= NodePenalty.FlyingMask;
        SetFlagConstraint(mask, 0);
    }

    /// <summary>Reference point and range, with the bits of <paramref name="unOccupiedMask"/> required clear (0: no flag rule).</summary>
    public void Set(Int3 point, int sqrDist, byte unOccupiedMask)
    {
        referencePoint = point;
        squareDistance = sqrDist;
        SetFlagConstraint(unOccupiedMask, 0);
    }

    public override bool Suitable(GraphNode node) =>
        base.Suitable(node) && AStarInterface.SquareDistance(node.Position, referencePoint) <= squareDistance;
}
