using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel;

/// <summary>
/// What a launcher that runs the game with more on top (the showcase executable) adds to <see cref="Program.Run"/>;
/// the game's own executable adds nothing.
/// </summary>
public sealed class GameLaunch
{
    /// <summary>An entry to run instead of the game for these options; null (or none returned) runs the game.</summary>
    public Func<LaunchOptions, IGameEntry?>? Entry { get; init; }

    /// <summary>Called once the game is in the engine (<see cref="GameFlowEntry.Installed"/>).</summary>
    public Action<GameEngine, IReadOnlyList<string>>? GameInstalled { get; init; }
}
