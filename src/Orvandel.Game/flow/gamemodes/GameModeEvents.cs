using BrenkCommon.Core;

namespace ZorvCore;

// The four game-mode events the state-change handler makes of the machine's own entry and exit events. The
// "component" events bracket the state's client component: created is sent before it exists, destroyed after it
// is gone; the category containers react to those.

/// <summary>What every game-mode event tells: the state it is about and, on the way out, the state that follows.</summary>
public abstract class GameModeStateEvent : GameEvent
{
    protected GameModeStateEvent(Type? stateType, string stateName, Type? nextStateType)
    {
        StateType = stateType;
        StateName = stateName;
        NextStateType = nextStateType;
    }

    public Type? StateType { get; set; }

    public string StateName { get; set; }

    /// <summary>The state that comes next when leaving; absent when the machine stops, and on entry.</summary>
    public Type? NextStateType { get; set; }
}

/// <summary>A game-mode state was entered; its client component does not exist yet.</summary>
public sealed class OnGameModeStateComponentCreated(Type? stateType, string stateName)
    : GameModeStateEvent(stateType, stateName, null);

/// <summary>A game-mode state was entered and its client component exists.</summary>
public sealed class GameModeStateEnteredEvent(Type? stateType, string stateName)
    : GameModeStateEvent(stateType, stateName, null);

/// <summary>A game-mode state is being left and its client component is gone.</summary>
public sealed class OnGameModeStateComponentDestroyed(Type? stateType, string stateName, Type? nextStateType)
    : GameModeStateEvent(stateType, stateName, nextStateType);

/// <summary>A game-mode state is being left; its own exit runs next.</summary>
public sealed class GameModeStateExitedEvent(Type? stateType, string stateName, Type? nextStateType)
    : GameModeStateEvent(stateType, stateName, nextStateType);
