using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// What the fortress-view simulation asks of the game flow above it: whether the player is looking at their own
/// fortress (visitors walk out through the portals only there) and whether the fortress is being edited (patrolling
/// defenders stand still then). The flow's driver installs the answers while it lives; without them the simulation
/// behaves as outside the fortress view and outside build mode.
/// </summary>
/// <remarks>Main thread only. <see cref="Reset"/> puts the default back (tests call it).</remarks>
public static class FortressEnvHooks
{
    static FortressEnvHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>True while the game-mode machine is in the player's own fortress view.</summary>
    public static Func<bool> InOwnFortressView { get; set; } = null!;

    /// <summary>True while the game-mode machine is in build mode or entering it.</summary>
    public static Func<bool> InBuildMode { get; set; } = null!;

    public static void Reset()
    {
        InOwnFortressView = () => false;
        InBuildMode = () => false;
    }
}
