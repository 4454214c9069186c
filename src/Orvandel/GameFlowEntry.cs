using BrenkCommon.Client;
using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel;

/// <summary>Puts the game into the engine: its launch arguments, its entry component and the game-mode label.</summary>
public sealed class GameFlowEntry : IGameEntry
{
    readonly bool echoStateToConsole;
    readonly IReadOnlyList<string> arguments;
    readonly string? quitInState;
    readonly bool drawBattles;
    readonly int steadyFrames;
    readonly bool headless;
    Bootstrap? bootstrap;

    /// <param name="echoStateToConsole">Also print each game-mode label change (headless runs have no screen).</param>
    /// <param name="arguments">The game's own launch arguments, handed to it through the entry.</param>
    /// <param name="quitInState">The game-mode state to quit in (<see cref="StateWatch"/>); none to run on.</param>
    /// <param name="drawBattles">Battles are drawn (a window); without it they run on the flow's headless mode.</param>
    /// <param name="steadyFrames">Frames over which to count the bytes allocated once in that state (none: 0).</param>
    /// <param name="headless">No window shows the frames (a steady count then settles faster than real time).</param>
    public GameFlowEntry(bool echoStateToConsole, IReadOnlyList<string> arguments, string? quitInState = null, bool drawBattles = false, int steadyFrames = 0, bool headless = false)
    {
        this.headless = headless;
        this.steadyFrames = steadyFrames;
        this.drawBattles = drawBattles;
        this.echoStateToConsole = echoStateToConsole;
        this.arguments = arguments;
        this.quitInState = quitInState;
    }

    public string Name => typeof(Bootstrap).FullName!;

    /// <summary>True when the game failed to start (the entry component then quits the application).</summary>
    public bool StartFailed => bootstrap?.StartResult is { } result && result != 0;

    /// <summary>
    /// Called once the game is in the engine and its own launch options are installed, before the run's watches: a
    /// launcher that runs the game with more on top (the showcase executable) adds its parts here.
    /// </summary>
    public Action<GameEngine, IReadOnlyList<string>>? Installed { get; init; }

    /// <summary>The watch of "--quit-in-state"; none without that option.</summary>
    public StateWatch? Watch { get; private set; }

    public void Start(GameEngine engine)
    {
        // The fortress view's census of hooks reads the game's types; they are read meanwhile on a worker thread.
        BrenkCommon.Core.HookCensus.Prepare();
        // The interface atlas the game menu loads in the first frame is read and decoded meanwhile too.
        ZorvClient.UI.GameMenu.PrefetchInterfaceContent(engine);
        if (ZorvClient.FortressPreview.Requested(arguments))
            ZorvClient.FortressPreview.Install(arguments);
        if (drawBattles)
        {
            ZorvClient.PresentationInstall.Install();
            ZorvClient.UI.ReplayEndDialog.Install();
        }
        ZorvClient.ServicesInstall.Install(Application.PersistentDataPath, drawBattles ? DesktopNotifications.Find() : null, drawBattles ? DesktopNotifications.FindClickable() : null);
        StartupPhases.Mark("services installed");
        var (entry, label) = GameEntry.Install(engine, arguments);
        StartupPhases.Mark("game entry installed");
        BrenkCommon.Client.DeveloperTools.Install(engine, arguments);
        BrenkCommon.Client.FirstTimeUserExperience.TutorialLaunchOption.Install(arguments);
        Installed?.Invoke(engine, arguments);
        bootstrap = entry;
        if (ZorvClient.Kingdoms.KingdomLaunchOption.Requested(arguments))
            ZorvClient.Kingdoms.KingdomLaunchOption.Install(engine);
        if (quitInState != null)
        {
            Watch = new GameObject(nameof(StateWatch), engine.ActiveScene).AddComponent<StateWatch>();
            Watch.Watch(quitInState, steadyFrames, headless ? StateWatch.HeadlessSettleTimeScale : 1f);
            Watch.Report += Console.WriteLine;
        }
        else if (StartupPhases.Enabled)
        {
            // Marks the game modes start-up passes through; the phases are printed when the run ends.
            new GameObject(nameof(StateWatch), engine.ActiveScene).AddComponent<StateWatch>();
        }

        if (!echoStateToConsole)
            return;

        label.Changed += Console.WriteLine;
        if (engine.ActiveScene.Find(GameEntry.ProgressLineObjectName)?.GetComponent<StartupProgressLine>() is { } progress)
            progress.Changed += line => { if (line.Length > 0) Console.WriteLine(line); };
    }
}
