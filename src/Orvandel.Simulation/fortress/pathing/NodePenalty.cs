using Orvandel.Pathfinding;

namespace ZorvCore;

/// <summary>
/// The meaning of a navigation node's flag byte: bit 0 an obstacle for everyone, bit 1 an obstacle for attackers,
/// bits 2-3 the ground characters on the node (0-3), bits 4-5 the flying characters, bit 6 a generic extra cost
/// (stair ends) and bit 7 the obstacle override (hatch passages, where obstacle marks cost little). The byte is
/// read and written only through these accessors; each writer replaces only its own bits.
/// </summary>
public static class NodePenalty
{
    public const byte FullObstacleBit = 0x01;
    public const byte AttackerObstacleBit = 0x02;
    public const byte GroundMask = 0x0C;
    public const byte FlyingMask = 0x30;
    public const byte GenericBit = 0x40;
    public const byte OverrideBit = 0x80;

    const int groundShift = 2;
    const int flyingShift = 4;

    /// <summary>The most characters of one kind a node can count.</summary>
    public const int MaxCount = 3;

    public static uint FullObstaclePenalty(byte flags) => ObstaclePenalty(flags, FullObstacleBit);

    public static uint AttackerObstaclePenalty(byte flags) => ObstaclePenalty(flags, AttackerObstacleBit);

    public static uint GroundPenalty(byte flags) => (uint)GroundCount(flags) * AStarInterface.OccupationPenaltyMultiplier;

    public static uint FlyingPenalty(byte flags) => (uint)FlyingCount(flags) * AStarInterface.OccupationPenaltyMultiplier;

    public static uint GenericPenalty(byte flags) => (flags & GenericBit) != 0 ? AStarInterface.GenericPenaltyMultiplier : 0;

    public static int GroundCount(byte flags) => (flags & GroundMask) >> groundShift;

    public static int FlyingCount(byte flags) => (flags & FlyingMask) >> flyingShift;

    public static bool HasOverride(byte flags) => (flags & OverrideBit) != 0;

    // 1000 when the bit is set, 32 when the override is set too.
    static uint ObstaclePenalty(byte flags, byte bit)
    {
        if ((flags & bit) == 0)
            return 0;
        return HasOverride(flags) ? AStarInterface.OccupationPenaltyMultiplier : AStarInterface.ObstaclePenaltyMultiplier;
    }

    public static uint FullObstaclePenalty(this GraphNode node) => FullObstaclePenalty(node.Flags);

    public static uint AttackerObstaclePenalty(this GraphNode node) => AttackerObstaclePenalty(node.Flags);

    public static uint GroundPenalty(this GraphNode node) => GroundPenalty(node.Flags);

    public static uint FlyingPenalty(this GraphNode node) => FlyingPenalty(node.Flags);

    public static uint GenericPenalty(this GraphNode node) => GenericPenalty(node.Flags);

    /// <summary>Sets bit 0 from 0 or 1.</summary>
    public static void SetFullObstacle(this GraphNode node, int bit) => SetBit(node, FullObstacleBit, bit != 0);

    /// <summary>Sets bit 1 from 0 or 1.</summary>
    public static void SetAttackerObstacle(this GraphNode node, int bit) => SetBit(node, AttackerObstacleBit, bit != 0);

    public static void SetObstacleOverride(this GraphNode node, bool on) => SetBit(node, OverrideBit, on);

    /// <summary>Sets bit 6 from 0 or 1 (values above 1 count as 1, below 0 as 0).</summary>
    public static void SetGeneric(this GraphNode node, int value) => SetBit(node, GenericBit, value > 0);

    public static int GetGeneric(this GraphNode node) => (node.Flags & GenericBit) != 0 ? 1 : 0;

    /// <summary>Sets the ground count, held to 0-3.</summary>
    public static void SetGroundCount(this GraphNode node, int count) => SetField(node, GroundMask, groundShift, count);

    /// <summary>Sets the flying count, held to 0-3.</summary>
    public static void SetFlyingCount(this GraphNode node, int count) => SetField(node, FlyingMask, flyingShift, count);

    public static int GroundCount(this GraphNode node) => GroundCount(node.Flags);

    public static int FlyingCount(this GraphNode node) => FlyingCount(node.Flags);

    /// <summary>The count behind a count penalty, moved by one: penalty / 32 + 1 or − 1.</summary>
    public static int UnpackedIncrementedPenalty(uint penalty, bool increment) =>
        (int)(penalty / AStarInterface.OccupationPenaltyMultiplier) + (increment ? 1 : -1);

    static void SetBit(GraphNode node, byte bit, bool on) =>
        node.Flags = on ? (byte)(node.Flags | bit) : (byte)(node.Flags & ~bit);

    // NOTE: a count only ever moves by one per character, so more than three characters on a node (or a release
    // without a matching mark) is held at the field's ends rather than spilling into the neighbouring bits.
    static void SetField(GraphNode node, byte mask, int shift, int value)
    {
        int clamped = Math.Clamp(value, 0, MaxCount);
        node.Flags = (byte)((node.Flags & ~mask) | (clamped << shift));
    }
}
