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

    /// <summary>Debug-drawing flag bits; nothing sets them, so they stay 0.</summary>
    public uint DrawGizmoFlags;
}
