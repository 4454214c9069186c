using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// How the executable puts the game into an engine: one object carrying the entry component, the game-mode
/// label and the start-up progress line. Everything else is started by the entry component.
/// </summary>
public static class GameEntry
{
    public const string BootstrapObjectName = "Bootstrap";
    public const string LabelObjectName = "GameModeStateLabel";
    public const string ProgressLineObjectName = "StartupProgressLine";

    /// <summary>
    /// Hands the game its launch arguments and adds the entry component and the label to <paramref name="engine"/>'s
    /// active scene; the game starts with the next frame.
    /// </summary>
    /// <param name="arguments">The game's own arguments (the host's options taken out); none when absent.</param>
    public static (Bootstrap Bootstrap, GameModeStateLabel Label) Install(GameEngine engine, IReadOnlyList<string>? arguments = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        LaunchArguments.Set(arguments ?? []);
        var scene = engine.ActiveScene;
        var bootstrap = new GameObject(BootstrapObjectName, scene).AddComponent<Bootstrap>();
        var label = new GameObject(LabelObjectName, scene).AddComponent<GameModeStateLabel>();
        new GameObject(ProgressLineObjectName, scene).AddComponent<StartupProgressLine>();
        return (bootstrap, label);
    }
}
