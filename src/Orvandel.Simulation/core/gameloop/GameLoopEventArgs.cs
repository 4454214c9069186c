namespace BrenkCommon.Core;

/// <summary>
/// Arguments of a game-loop event. One object is reused for every raise: read it during the call and keep no
/// reference to it.
/// </summary>
public sealed class GameLoopEventArgs : EventArgs
{
    internal float deltaTimeMS;

    /// <summary>The engine's scaled frame time in <b>seconds</b> (0.033 at 30 frames per second), despite the name.</summary>
    public float DeltaTimeMS => deltaTimeMS;

    /// <summary>Debug-drawing flag bits (<see cref="GameLoopEventInvoker.DrawGizmoFlags"/>; 0 unless the developer tools set them).</summary>
    public uint DrawGizmoFlags;
}
