using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// Where simulation code reaches the current simulation and the path-finding manager without holding references
/// of its own. At most one driver runs at a time, so these name the current game mode's.
/// </summary>
public static class Accessors
{
    static Accessors() => ProcessState.Register(() => Sim = CombatSim = null);

    /// <summary>The combat simulation of the running battle; absent outside battles.</summary>
    public static ITurnSimulation? CombatSim { get; set; }

    /// <summary>The simulation the running driver advances (combat or fortress environment).</summary>
    public static ITurnSimulation? Sim { get; set; }

    /// <summary>The path-finding manager of the player's fortress while it lives.</summary>
    public static AStarManager? AStarManager => global::ZorvCore.AStarManager.Instance;
}
