using BrenkCommon.Core;
using ZorvClient.GameModes;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient;

/// <summary>What the home screen's build button does: from the unlock level on, build mode is entered once the fortress's content is ready.</summary>
public static class BuildModeEntry
{
    /// <summary>Whether the local player may enter build mode now.</summary>
    public static bool CanEnter => GameModeYourFortressState.CanEnterBuildMode(LocalPlayer.Instance?.Profile?.Level ?? 0);

    /// <summary>
    /// Asks for build mode: through the entering state while the fortress's bundles load when the on-demand loader
    /// runs, else at once. False (and nothing asked) below the unlock level.
    /// </summary>
    public static bool RequestBuildMode()
    {
        if (!CanEnter)
            return false;
        if (OnDemandAssetLoadOp.Instance is { } onDemand)
            onDemand.TransitionFromFortressEnvToBuildMode(static () => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBuildState)));
        else
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBuildState));
        return true;
    }
}
