using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// What the fortress-environment driver asks of the fortress, combat and presentation subsystems. The defaults are
/// the game's own (the fortress-environment simulation, the fortress-view settings, the path-finding flood fill),
/// except the renderer, which the presentation installs; tests put in their own.
/// </summary>
/// <remarks>Main thread only. <see cref="Reset"/> puts every default back (tests call it).</remarks>
public static class SimDriverHooks
{
    static SimDriverHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>The fortress-view configuration (no victory conditions).</summary>
    public static Func<ISimConfig> FortressViewConfig { get; set; } = null!;

    /// <summary>Makes a new fortress-environment simulation; absent while none is available.</summary>
    public static Func<ITurnSimulation?> CreateFortressEnvSim { get; set; } = null!;

    /// <summary>Makes a new renderer for a simulation; absent while none is available.</summary>
    public static Func<ISimRenderer?> CreateRenderer { get; set; } = null!;

    /// <summary>
    /// Leaving the fortress view for build mode: makes other owners' combatants inactive and brings the
    /// guard-patrol characters back to their posts.
    /// </summary>
    public static Action<ITurnSimulation> ResetFortressViewCombatants { get; set; } = null!;

    /// <summary>Leaving build mode: makes the path-finding flood fill valid again.</summary>
    public static Action EnsureValidFloodFill { get; set; } = null!;

    public static void Reset()
    {
        FortressViewConfig = SimConfig.FortressView;
        CreateFortressEnvSim = () => new FortressEnvSimDriver();
        CreateRenderer = () => null;
        ResetFortressViewCombatants = FortressEnvSimDriver.ResetFortressViewCombatants;
        EnsureValidFloodFill = () => ZorvCore.Accessors.AStarManager?.EnsureValidFloodFill();
    }
}
