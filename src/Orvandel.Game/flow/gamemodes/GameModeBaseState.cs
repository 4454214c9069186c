using FSMHelper;

namespace BrenkCommon.Core;

/// <summary>
/// Base of the core game-mode state classes. A machine-wide request for a state class is taken up by the active
/// game mode, which asks its parent to replace it by that class; a class the root did not declare is refused there.
/// </summary>
public abstract class GameModeBaseState : BaseFSMState
{
    public override void SetNextState(Type stateClass) => DoTransition(stateClass);
}
