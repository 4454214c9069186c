namespace FSMHelper;

/// <summary>
/// Base of every state class. The machine makes a fresh instance each time the state is entered and drops it when
/// the state is left. A composite state declares its kind and child classes in <see cref="SetupDefinition"/>.
/// </summary>
public class BaseFSMState : FSMStateInterface
{
    FSMStateMachineLogic? m_OwnerLogic;

    /// <summary>
    /// Declares the composite kind and the child state classes; an OR node starts in the first one. Empty in the
    /// base: a plain state has no children.
    /// </summary>
    public virtual void SetupDefinition(ref FSMStateType stateType, List<Type> children)
    {
    }

    public virtual void Enter()
    {
    }

    public virtual void Update(float deltaTime)
    {
    }

    public virtual void OnImmediateGui()
    {
    }

    public virtual void OnDebugDraw()
    {
    }

    public virtual void Exit()
    {
    }

    /// <summary>Display name; empty in the base.</summary>
    public virtual string Name => string.Empty;

    public virtual void ReceiveMessage(object[] message)
    {
    }

    public virtual void ReceiveMessage(string message)
    {
    }

    /// <summary>A machine-wide request to move to <paramref name="stateClass"/>; ignored unless overridden.</summary>
    public virtual void SetNextState(Type stateClass)
    {
    }

    public void _InternalSetOwnerLogic(FSMStateMachineLogic ownerLogic) => m_OwnerLogic = ownerLogic;

    /// <summary>
    /// Asks the parent to replace this state by a sibling of class <paramref name="stateClass"/>. False from a root
    /// state, under an AND parent, or for a class the parent did not declare.
    /// </summary>
    public bool DoTransition(Type stateClass) => m_OwnerLogic?.DoTransition(stateClass, null) ?? false;

    /// <summary>Delivers <paramref name="message"/> to every active state of the machine, innermost first.</summary>
    public void BroadcastMessage(string message) => m_OwnerLogic?.BroadcastMessage(message);

    public BaseFSMState? GetParentState() => m_OwnerLogic?.GetParentState();

    public FSMStateMachine? GetStateMachine() => m_OwnerLogic?.GetStateMachine();
}
