using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>When a state change is announced: after a state was entered, or before it is left.</summary>
public enum StateChangeType
{
    PostEntered = 0,
    PreExited = 1,
}

/// <summary>Sent through the event manager on every entry and exit of a state of a hierarchical state machine.</summary>
public sealed class FSMOnStateChangingEvent : GameEvent
{
    public FSMOnStateChangingEvent()
    {
    }

    public FSMOnStateChangingEvent(Type? stateType, Type? nextStateType, string currentStateName, StateChangeType stateChangingType)
    {
        StateType = stateType;
        NextStateType = nextStateType;
        CurrentStateName = currentStateName;
        StateChangingType = stateChangingType;
    }

    /// <summary>The class of the state entered or left.</summary>
    public Type? StateType { get; set; }

    /// <summary>On exit, the class that replaces it; absent on entry and when the machine stops.</summary>
    public Type? NextStateType { get; set; }

    /// <summary>The state's display name (empty when the state has none).</summary>
    public string CurrentStateName { get; set; } = string.Empty;

    public StateChangeType StateChangingType { get; set; }
}
