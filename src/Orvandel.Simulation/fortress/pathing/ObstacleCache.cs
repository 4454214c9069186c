using Orvandel.Engine;
using XnaGeometry;

namespace ZorvCore;

/// <summary>
/// Which stationary combatant stands on which navigation position; owned by the simulation from its set-up to its
/// teardown. A position holds at most one combatant.
/// </summary>
public sealed class ObstacleCache<TCombatant> where TCombatant : class
{
    Dictionary<Int3, TCombatant>? stationaryCombatantMap;

    // How many held positions fall in each bucket of a hash of the position: most positions asked about (the nodes
    // along a path, the cells of a sight line) are free, and a free position's empty bucket answers without the
    // dictionary.
    const int bucket_bits = 12;
    readonly int[] heldInBucket = new int[1 << bucket_bits];

    public IReadOnlyDictionary<Int3, TCombatant>? StationaryCombatantMap => stationaryCombatantMap;

    /// <summary>Counts up whenever a position is taken or freed: an answer read from the cache stays good while it is the same.</summary>
    public int Version { get; private set; }

    public void Init()
    {
        stationaryCombatantMap = new Dictionary<Int3, TCombatant>();
        Array.Clear(heldInBucket);
        Version++;
    }

    public void Deinit()
    {
        stationaryCombatantMap = null;
        Array.Clear(heldInBucket);
        Version++;
    }

    /// <summary>Registers the combatant at the position. A taken position is a caller fault: reported, first holder kept.</summary>
    public bool Add(Int3 position, TCombatant combatant)
    {
        if (stationaryCombatantMap == null)
        {
            Log.Error($"The obstacle cache is not set up; {combatant} at {position} is not registered.");
            return false;
        }

        if (!stationaryCombatantMap.TryAdd(position, combatant))
        {
            Log.Error($"Obstacle cache: {position} is already held by {stationaryCombatantMap[position]}; {combatant} is not registered there.");
            return false;
        }

        heldInBucket[ObstacleBuckets.Of(position, bucket_bits)]++;
        Version++;
        return true;
    }

    public void Remove(Int3 position)
    {
        if (stationaryCombatantMap != null && stationaryCombatantMap.Remove(position))
        {
            heldInBucket[ObstacleBuckets.Of(position, bucket_bits)]--;
            Version++;
        }
    }

    /// <summary>The combatant on the position, or null when it is free.</summary>
    /// <remarks>
    /// The bucket test inlines into the caller, so that a free position (nearly every one asked about) is answered
    /// with the position in registers; a bucket holds nothing while the cache is not set up.
    /// </remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public TCombatant? GetStationaryCombatant(Int3 position) =>
        heldInBucket[ObstacleBuckets.Of(position, bucket_bits)] != 0 ? HeldAt(position) : null;

    // The dictionary's answer for a position whose bucket holds something.
    TCombatant? HeldAt(Int3 position) =>
        stationaryCombatantMap != null && stationaryCombatantMap.TryGetValue(position, out var combatant) ? combatant : null;
}

// The position hash of the obstacle cache, outside the generic class so that it is inlined into every look-up.
static class ObstacleBuckets
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int Of(Int3 p, int bits) =>
        (int)(unchecked((uint)p.x * 0x9E3779B1u ^ (uint)p.y * 0x85EBCA77u ^ (uint)p.z * 0xC2B2AE3Du) >> (32 - bits));
}
