using BrenkCommon.Core;
using Orvandel.Engine;

namespace Orvandel.Bench.Engine;

/// <summary>
/// Raises the game loop's update and late update from the engine's own update and late update with the frame's
/// time, as the game's start-up component does, so everything that follows the game loop (the battle renderer, the
/// effects that end after their time, the cameras) runs in the benchmark's frames as it does in the game's.
/// </summary>
public sealed class GameLoopFrame : Component
{
    protected override void OnUpdate() => Main.Update(Time.DeltaTime);

    protected override void OnLateUpdate() => Main.LateUpdate(Time.DeltaTime);

    /// <summary>Puts the game loop's frame on an object of the engine's active scene.</summary>
    public static GameLoopFrame AddTo(GameEngine engine) =>
        new GameObject("game loop", engine.ActiveScene).AddComponent<GameLoopFrame>()!;
}
