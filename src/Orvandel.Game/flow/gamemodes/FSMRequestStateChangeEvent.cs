namespace BrenkCommon.Core;

/// <summary>
/// Asks the game-mode state machine for a state. Unlike <c>GameModeStateMachineContainer.SetNextState</c> it does
/// not check whether the machine is already there: asking for the current state enters a fresh instance of it.
/// </summary>
public sealed class FSMRequestStateChangeEvent : GameEvent
{
    public FSMRequestStateChangeEvent()
    {
    }

    public FSMRequestStateChangeEvent(Type? newStateType) => NewStateType = newStateType;

    public Type? NewStateType { get; set; }
}
