namespace Orvandel.Engine;

/// <summary>Where the engine gets its input: asked once at the start of every frame.</summary>
public interface IInputSource
{
    /// <summary>
    /// Writes the state for frame <paramref name="frame"/> into <paramref name="snapshot"/>. The snapshot still
    /// holds last frame's state, with the wheel and typed text already cleared.
    /// </summary>
    void Fill(int frame, InputSnapshot snapshot);
}
