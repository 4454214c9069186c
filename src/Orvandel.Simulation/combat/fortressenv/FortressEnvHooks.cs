using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// What the fortress-view simulation asks of the game flow above it: whether the player is looking at their own
/// fortress (visitors walk out through the portals only there) and whether the fortress is being edited (patrolling
/// defenders stand still then). The flow's driver installs the answers while it lives; without them the simulation
/// behaves as outside the fortress view and outside build mode.
/// </summary>
/// <remarks>
/// One pair per world: a simulation of a world of its own (a battle fought beside the game, a test's) answers false
/// to both whatever the game's flow installed. <see cref="Reset"/> puts the calling world's defaults back (tests call it).
/// </remarks>
public static class FortressEnvHooks
{
    static readonly Func<bool> no = () => false;
    static readonly WorldSlot<Func<bool>> inOwnFortressView = new();
    static readonly WorldSlot<Func<bool>> inBuildMode = new();

    static FortressEnvHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>True while the game-mode machine is in the player's own fortress view.</summary>
    public static Func<bool> InOwnFortressView
    {
        get => inOwnFortressView.Value ?? no;
        set => inOwnFortressView.Value = value;
    }

    /// <summary>True while the game-mode machine is in build mode or entering it.</summary>
    public static Func<bool> InBuildMode
    {
        get => inBuildMode.Value ?? no;
        set => inBuildMode.Value = value;
    }

    public static void Reset()
    {
        InOwnFortressView = no;
        InBuildMode = no;
    }
}
