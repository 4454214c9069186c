namespace BrenkCommon.Core;

/// <summary>The game-loop events. Only <see cref="FrameUpdate"/>, <see cref="LateFrameUpdate"/> and <see cref="DebugDraw"/> are raised.</summary>
public enum UpdateEvent
{
    /// <summary>Once per rendered frame, before the engine's late pass.</summary>
    FrameUpdate = 0,

    /// <summary>Fixed-rate physics step; has no handler chain, raising it does nothing.</summary>
    FixedStep = 1,

    /// <summary>Once per rendered frame, after every frame update of the engine.</summary>
    LateFrameUpdate = 2,

    /// <summary>The engine's immediate-mode interface pass (never raised in this system).</summary>
    ImmediateGui = 3,

    /// <summary>The engine's debug-drawing pass.</summary>
    DebugDraw = 4,

    /// <summary>Number of events; not an event.</summary>
    Count = 5,
}
