using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// What runs in the engine: called once, after the engine is made and before its first frame, to put the first
/// objects in place. The executable picks the game's entry or a replay, the showcase its scenes and galleries; tests
/// also use an empty scene.
/// </summary>
public interface IGameEntry
{
    /// <summary>A short name for logs.</summary>
    string Name { get; }

    void Start(GameEngine engine);
}
