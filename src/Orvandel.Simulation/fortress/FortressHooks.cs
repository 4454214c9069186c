using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// What the fortress model asks of the game flow above it. Each hook starts with a stand-alone default; the flow
/// installs its own at start-up (<c>Main.Init</c> through <c>FlowInstall.LowerLayerHooks</c>).
/// </summary>
/// <remarks>Main thread only. <see cref="ProcessState.Reset"/> puts every default back.</remarks>
public static class FortressHooks
{
    /// <summary>
    /// Destroys the player-fortress container when it exists and creates it again, which empties the fortress: the
    /// fortress components live in that container. Without the flow there is no container and nothing to do.
    /// </summary>
    public static readonly Hook<Action> RecreateFortressContainer = new(() => { });

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(FortressHooks));
}
