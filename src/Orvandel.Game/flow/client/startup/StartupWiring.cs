using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.GameModes;

/// <summary>
/// Connects the content loads to the flow at the start of each start-up: path finding scans the fortress once its
/// content is in, and the loads' own game-mode requests reach the game-mode machine.
/// </summary>
public static class StartupWiring
{
    public static void Install()
    {
        OnDemandLoadHooks.StartPathfindingScan.Value = StartAStarScanEvent.SendMessage;
        OnDemandLoadHooks.RequestGameModeState.Value = RequestByName;
    }

    static void RequestByName(string stateClassName)
    {
        var type = GameModeStateMachineContainer.Instance?.StateMachine?.Definitions
            .FirstOrDefault(state => string.Equals(state.FullName, stateClassName, StringComparison.Ordinal));
        if (type == null)
        {
            Log.Error($"StartupWiring: no game-mode state {stateClassName} in the running machine; the request is dropped");
            return;
        }

        GameModeRequests.Request(type);
    }
}
