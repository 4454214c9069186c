using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel;

/// <summary>
/// "--replay FILE": a recorded battle watched in the window instead of the game, under the replay's controls; its
/// result's Exit ends the run. A file or battle that is refused fails the start with its reason, which ends the run
/// with exit code 1.
/// </summary>
public sealed class ReplayEntry(string path, IReadOnlyList<string> arguments) : IGameEntry
{
    public string Name => "replay " + path;

    public void Start(GameEngine engine)
    {
        if (ZorvClient.BattleReplayViewer.Start(engine, path, arguments, out var problem) == null)
            throw new InvalidOperationException($"the replay {path} cannot be played: {problem}");
    }
}
