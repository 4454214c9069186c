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

    public IReadOnlyDictionary<Int3, TCombatant>? StationaryCombatantMap => stationaryCombatantMap;

    public void Init() => stationaryCombatantMap = new Dictionary<Int3, TCombatant>();

    public void Deinit() => stationaryCombatantMap = null;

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

        return true;
    }

    public void Remove(Int3 position) => stationaryCombatantMap?.Remove(position);

    /// <summary>The combatant on the position, or null when it is free.</summary>
    public TCombatant? GetStationaryCombatant(Int3 position) =>
        stationaryCombatantMap != null && stationaryCombatantMap.TryGetValue(position, out var combatant) ? combatant : null;
}
