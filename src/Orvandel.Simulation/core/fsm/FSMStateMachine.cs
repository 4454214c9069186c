using System.Text;

namespace FSMHelper;

/// <summary>
/// A hierarchical state machine. The root is an OR or AND node over the classes declared by
/// <see cref="SetupDefinition"/>; every entry and exit is announced with a <c>FSMOnStateChangingEvent</c> through
/// the event manager. Single-threaded.
/// </summary>
public class FSMStateMachine
{
    FSMStateMachineLogic? m_Logic;

    /// <summary>The root node; absent before <see cref="StartSM"/> and after <see cref="StopSM"/>.</summary>
    public FSMStateMachineLogic? StateMachineLogic => m_Logic;

    /// <summary>Declares the root's kind and child classes. Empty in the base.</summary>
    public virtual void SetupDefinition(ref FSMStateType stateType, List<Type> children)
    {
    }

    /// <summary>Builds the root from the definition and enters it.</summary>
    public virtual void StartSM()
    {
        var stateType = FSMStateType.Type_OR;
        var children = new List<Type>();
        SetupDefinition(ref stateType, children);
        m_Logic = new FSMStateMachineLogic(stateType, children, this, null);
        m_Logic.Enter(null);
    }

    public virtual void UpdateSM(float deltaTime) => m_Logic?.Update(deltaTime);

    public virtual void OnImmediateGui() => m_Logic?.OnImmediateGui();

    public virtual void OnDebugDraw() => m_Logic?.OnDebugDraw();

    /// <summary>Leaves every active state with no next class and drops the root.</summary>
    public virtual void StopSM()
    {
        if (m_Logic == null)
            return;

        var root = m_Logic;
        root.Exit(null);
        m_Logic = null;
    }

    public void BroadcastMessage(string message) => m_Logic?.ReceiveMessage(message);

    /// <summary>Offers <paramref name="stateClass"/> to every active state (their <see cref="BaseFSMState.SetNextState"/>).</summary>
    public void SetNextState(Type stateClass) => m_Logic?.SetNextState(stateClass);

    /// <summary>True when any node of the active tree was made from <paramref name="stateClass"/>.</summary>
    /// <remarks>NOTE: the root has no class, so asking for no class answers true while the machine runs.</remarks>
    public bool IsInState(Type? stateClass) => m_Logic?.IsInState(stateClass) ?? false;

    /// <summary>The machine and its active states as indented text, for diagnostics.</summary>
    public string PrintActiveStateTree()
    {
        var text = new StringBuilder();
        text.Append(ToString()).Append('\n');
        m_Logic?.GetActiveStateTreeText(text, 0);
        return text.ToString();
    }
}
