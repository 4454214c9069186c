namespace BrenkCommon.Core;

/// <summary>Switches one game-loop event on, off or over as a whole.</summary>
internal sealed class GameLoopEventInvokerController : GameEvent
{
    public enum EAction
    {
        Enable = 0,
        Disable = 1,
        Toggle = 2,
    }

    public GameLoopEventInvokerController(UpdateEvent eventType, EAction action)
    {
        EventType = eventType;
        Action = action;
    }

    public UpdateEvent EventType { get; set; }

    public EAction Action { get; set; }
}

/// <summary>Asks whether one game-loop event is switched on; the answer goes to <see cref="IsEnabled"/>.</summary>
internal sealed class GameLoopEventCheckerController : GameEvent
{
    public GameLoopEventCheckerController(UpdateEvent eventType, Action<bool> isEnabled)
    {
        EventType = eventType;
        IsEnabled = isEnabled;
    }

    public UpdateEvent EventType { get; set; }

    public Action<bool> IsEnabled { get; set; }
}

/// <summary>Carries debug-drawing flags; no code sends or handles it.</summary>
public sealed class DrawGizmosFlagsEvent : GameEvent
{
    public DrawGizmosFlagsEvent(uint flags) => Flags = flags;

    public uint Flags { get; set; }
}
