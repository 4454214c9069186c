namespace Orvandel.Engine;

/// <summary>Where the engine is within a frame; <see cref="Idle"/> between frames.</summary>
public enum FramePhase
{
    Idle,
    Input,
    Start,
    Update,
    Routines,
    LateUpdate,
    EndOfFrame,
    Gizmos,
    Gui,
}
