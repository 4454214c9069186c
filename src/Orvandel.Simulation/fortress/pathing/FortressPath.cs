using Orvandel.Pathfinding;
using XnaGeometry;

namespace ZorvCore;

/// <summary>
/// A path request over the fortress graphs: it pays for the node flag byte according to its
/// <see cref="obstaclePenaltyType"/> and its kind (flying or ground).
/// </summary>
public sealed class FortressPath : GraphPath
{
    /// <summary>Counts flying characters instead of ground characters.</summary>
    public bool flying;

    public ObstaclePenaltyType obstaclePenaltyType;

    /// <summary>Positions where the full-obstacle cost applies even when the penalty type ignores it.</summary>
    public readonly HashSet<Int3> positionsToUseFullObstacle = [];

    /// <summary>Tag penalty, generic cost, then the marks the penalty type pays for.</summary>
    public override uint GetTraversalCost(GraphNode node)
    {
        uint cost = base.GetTraversalCost(node) + FlagCost(node.Flags);
        if (obstaclePenaltyType is not (ObstaclePenaltyType.AttackerOnly or ObstaclePenaltyType.AttackerAndDefender or ObstaclePenaltyType.AttackerNoCharacters))
            cost += ListedFullObstacle(node);
        return cost;
    }

    /// <summary>The generic cost and the marks the penalty type pays for, from the flag byte alone.</summary>
    internal override uint FlagCost(byte flags)
    {
        uint cost = NodePenalty.GenericPenalty(flags);
        uint ownCount = flying ? NodePenalty.FlyingPenalty(flags) : NodePenalty.GroundPenalty(flags);
        return obstaclePenaltyType switch
        {
            ObstaclePenaltyType.AttackerOnly => cost + ownCount + NodePenalty.AttackerObstaclePenalty(flags) + NodePenalty.FullObstaclePenalty(flags),
            ObstaclePenaltyType.AttackerAndDefender => cost + ownCount + NodePenalty.FullObstaclePenalty(flags),
            ObstaclePenaltyType.AttackerNoCharacters => cost + NodePenalty.AttackerObstaclePenalty(flags) + NodePenalty.FullObstaclePenalty(flags),
            ObstaclePenaltyType.NoneWithCharacters => cost + ownCount,
            _ => cost,
        };
    }

    uint ListedFullObstacle(GraphNode node) =>
        positionsToUseFullObstacle.Count > 0 && positionsToUseFullObstacle.Contains(node.Position) ? NodePenalty.FullObstaclePenalty(node.Flags) : 0;

    internal override bool TryGetCostKey(out ulong key)
    {
        key = 0;
        if (HasTagPenalties || positionsToUseFullObstacle.Count > 0)
            return false;

        key = ((ulong)(uint)EnabledTags << 32) | ((ulong)(uint)obstaclePenaltyType << 1) | (flying ? 1UL : 0UL);
        return true;
    }

    protected override void OnReset()
    {
        flying = false;
        obstaclePenaltyType = ObstaclePenaltyType.None;
        positionsToUseFullObstacle.Clear();
    }
}
