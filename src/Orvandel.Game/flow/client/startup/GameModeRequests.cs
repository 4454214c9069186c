using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.GameModes;

/// <summary>How a client component moves the game on: a transition of the running game-mode machine, run at once.</summary>
static class GameModeRequests
{
    /// <summary>Asks the running machine for <paramref name="stateClass"/>; without a machine the request is logged and dropped.</summary>
    public static void Request(Type stateClass)
    {
        var machine = GameModeStateMachineContainer.Instance?.StateMachine;
        if (machine == null)
        {
            Log.Error($"{stateClass.Name} requested with no running game-mode state machine; the request is dropped");
            return;
        }

        machine.SetNextState(stateClass);
    }

    /// <summary>True while the running machine is in <paramref name="stateClass"/>.</summary>
    public static bool IsIn(Type stateClass) =>
        GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType() == stateClass;
}
