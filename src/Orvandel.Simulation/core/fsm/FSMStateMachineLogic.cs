using System.Text;
using BrenkCommon.Core;
using ZorvCore;

namespace FSMHelper;

/// <summary>
/// One node of the active state tree: the live instance of one state class and its active child nodes. A node
/// lives from its entry to its exit; nothing is reused.
/// </summary>
public sealed class FSMStateMachineLogic
{
    BaseFSMState? m_State;
    FSMStateMachine? m_OwnerSM;
    FSMStateMachineLogic? m_Parent;
    readonly List<FSMStateMachineLogic> m_ChildSMs = [];
    readonly Type? m_StateClass;
    FSMStateType m_StateType;
    readonly List<Type> m_ChildrenTypes;

    // A transition asked for while this node is still entering (from inside its state's Enter), carried out once
    // the entry has been announced. Done at once, the node would be left before its own entry event and then go on
    // to enter children under a parent that no longer holds it.
    bool entering;
    (Type NextClass, object[]? Arguments)? deferredTransition;

    /// <summary>The root's constructor.</summary>
    public FSMStateMachineLogic(FSMStateType stateType, List<Type> childrenTypes, FSMStateMachine ownerSM, FSMStateMachineLogic? parent)
    {
        m_StateType = stateType;
        m_ChildrenTypes = childrenTypes;
        m_OwnerSM = ownerSM;
        m_Parent = parent;
    }

    /// <summary>A child's constructor.</summary>
    public FSMStateMachineLogic(Type stateClass, FSMStateMachine ownerSM, FSMStateMachineLogic parent)
    {
        m_StateClass = stateClass;
        m_StateType = FSMStateType.Type_OR;
        m_ChildrenTypes = [];
        m_OwnerSM = ownerSM;
        m_Parent = parent;
    }

    public BaseFSMState? State => m_State;

    public FSMStateMachineLogic? Parent => m_Parent;

    public IReadOnlyList<FSMStateMachineLogic> ChildSMs => m_ChildSMs;

    public Type? StateClass => m_StateClass;

    public FSMStateType StateType => m_StateType;

    public IReadOnlyList<Type> ChildrenTypes => m_ChildrenTypes;

    /// <summary>
    /// Makes the state instance (passing <paramref name="arguments"/> to its constructor), lets it declare its
    /// children, enters it and announces the entry; then enters the first declared child (OR) or all of them (AND).
    /// </summary>
    /// <exception cref="InvalidCastException">The class does not make a <see cref="BaseFSMState"/>; the node stays without a state.</exception>
    public void Enter(object[]? arguments)
    {
        var owner = m_OwnerSM;
        if (m_StateClass != null)
        {
            var state = (BaseFSMState)(Activator.CreateInstance(m_StateClass, arguments)
                ?? throw new InvalidCastException($"{m_StateClass.FullName} made no state"));
            m_State = state;
            state._InternalSetOwnerLogic(this);
            state.SetupDefinition(ref m_StateType, m_ChildrenTypes);

            entering = true;
            try
            {
                state.Enter();
            }
            finally
            {
                entering = false;
            }

            EventManager.Instance.SendEvent(new FSMOnStateChangingEvent(m_StateClass, null, GetStateName(), StateChangeType.PostEntered));

            if (deferredTransition is { } deferred)
            {
                deferredTransition = null;
                m_Parent?.RequestChildTransition(this, deferred.NextClass, deferred.Arguments);
                return;
            }
        }

        for (var i = 0; i < m_ChildrenTypes.Count; i++)
        {
            if (m_OwnerSM == null)
                return;

            var child = new FSMStateMachineLogic(m_ChildrenTypes[i], owner!, this);
            m_ChildSMs.Add(child);
            child.Enter(null);

            if (m_StateType == FSMStateType.Type_OR)
                break;
        }
    }

    /// <summary>Leaves the children first to last, announces the exit, calls the state's Exit and clears the node.</summary>
    public void Exit(Type? nextStateClass)
    {
        foreach (var child in m_ChildSMs.ToArray())
            child.Exit(nextStateClass);

        if (m_State != null)
        {
            EventManager.Instance.SendEvent(new FSMOnStateChangingEvent(m_StateClass, nextStateClass, GetStateName(), StateChangeType.PreExited));
            m_State.Exit();
        }

        m_State = null;
        m_OwnerSM = null;
        m_Parent = null;
        m_ChildSMs.Clear();
    }

    /// <summary>
    /// Replaces <paramref name="child"/> by a new node of <paramref name="nextStateClass"/> at the same index.
    /// Refused (false) under an AND node, for a node that is not a child, or for a class this node did not declare.
    /// The class of the active state is allowed: it is left and entered anew.
    /// </summary>
    public bool RequestChildTransition(FSMStateMachineLogic child, Type nextStateClass, object[]? arguments)
    {
        if (m_StateType == FSMStateType.Type_AND)
            return false;

        var index = m_ChildSMs.FindIndex(c => ReferenceEquals(c, child));
        if (index < 0)
            return false;

        if (!m_ChildrenTypes.Exists(t => t == nextStateClass))
            return false;

        if (child.entering)
        {
            child.deferredTransition = (nextStateClass, arguments);
            return true;
        }

        child.Exit(nextStateClass);
        var replacement = new FSMStateMachineLogic(nextStateClass, m_OwnerSM!, this);
        m_ChildSMs[index] = replacement;
        replacement.Enter(arguments);
        return true;
    }

    public bool DoTransition(Type nextStateClass, object[]? arguments) =>
        m_Parent != null && m_Parent.RequestChildTransition(this, nextStateClass, arguments);

    public void BroadcastMessage(string message) => m_OwnerSM?.StateMachineLogic?.ReceiveMessage(message);

    public BaseFSMState? GetParentState() => m_Parent?.m_State;

    public FSMStateMachine? GetStateMachine() => m_OwnerSM;

    public string GetStateName() => m_State?.Name ?? string.Empty;

    // Tree walks serve the children, by index, before the node's own state. A transition during the walk replaces
    // the node at the index being walked, so the newly entered node is not walked again in that pass.

    public void Update(float deltaTime)
    {
        for (var i = 0; i < m_ChildSMs.Count; i++)
            m_ChildSMs[i].Update(deltaTime);
        m_State?.Update(deltaTime);
    }

    public void OnImmediateGui()
    {
        for (var i = 0; i < m_ChildSMs.Count; i++)
            m_ChildSMs[i].OnImmediateGui();
        m_State?.OnImmediateGui();
    }

    public void OnDebugDraw()
    {
        for (var i = 0; i < m_ChildSMs.Count; i++)
            m_ChildSMs[i].OnDebugDraw();
        m_State?.OnDebugDraw();
    }

    public void ReceiveMessage(object[] message)
    {
        for (var i = 0; i < m_ChildSMs.Count; i++)
            m_ChildSMs[i].ReceiveMessage(message);
        m_State?.ReceiveMessage(message);
    }

    public void ReceiveMessage(string message)
    {
        for (var i = 0; i < m_ChildSMs.Count; i++)
            m_ChildSMs[i].ReceiveMessage(message);
        m_State?.ReceiveMessage(message);
    }

    public void SetNextState(Type stateClass)
    {
        for (var i = 0; i < m_ChildSMs.Count; i++)
            m_ChildSMs[i].SetNextState(stateClass);
        m_State?.SetNextState(stateClass);
    }

    public bool IsInState(Type? stateClass)
    {
        if (m_StateClass == stateClass)
            return true;

        foreach (var child in m_ChildSMs)
        {
            if (child.IsInState(stateClass))
                return true;
        }

        return false;
    }

    public void GetActiveStateTreeText(StringBuilder text, int level)
    {
        if (m_State != null)
            text.Append(' ', 4 * level).Append(m_State).Append('\n');

        foreach (var child in m_ChildSMs)
            child.GetActiveStateTreeText(text, level + 1);
    }
}
