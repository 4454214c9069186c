using BrenkCommon.Client;
using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel;

/// <summary>Puts the game into the engine: its launch arguments, its entry component and the game-mode label.</summary>
public sealed class GameFlowEntry : IGameEntry
{
    readonly bool echoStateToConsole;
    readonly IReadOnlyList<string> arguments;
    Bootstrap? bootstrap;

    /// <param name="echoStateToConsole">Also print each game-mode label change (headless runs have no screen).</param>
    /// <param name="arguments">The game's own launch arguments, handed to it through the entry.</param>
    public GameFlowEntry(bool echoStateToConsole, IReadOnlyList<string> arguments)
    {
        this.echoStateToConsole = echoStateToConsole;
        this.arguments = arguments;
    }

    public string Name => typeof(Bootstrap).FullName!;

    /// <summary>True when the game failed to start (the entry component then quits the application).</summary>
    public bool StartFailed => bootstrap?.StartResult is { } result && result != 0;

    public void Start(GameEngine engine)
    {
        if (ZorvClient.FortressPreview.Requested(arguments))
            ZorvClient.FortressPreview.Install(arguments);
        var (entry, label) = GameEntry.Install(engine, arguments);
        bootstrap = entry;
        if (!echoStateToConsole)
            return;

        label.Changed += Console.WriteLine;
        if (engine.ActiveScene.Find(GameEntry.ProgressLineObjectName)?.GetComponent<StartupProgressLine>() is { } progress)
            progress.Changed += line => { if (line.Length > 0) Console.WriteLine(line); };
    }
}
