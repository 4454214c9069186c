using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The "--replay-screen-probes FILE" start: the game starts up as usual, and from the fortress view it fights an
/// attack to its end (planning and the mulligan left at once, no card played) and goes home; there it clicks the
/// home screen's replays button, the first row of the list that can be played, and twice the replay's speed button
/// (x2, then x4). After <see cref="WatchedFrames"/> frames at x4 it quits, so the window's last frame is the one the
/// probes describe: the speed and pause buttons, the exit button, the speed's text, both names and the timer. Each
/// step past the attack is a click of the scripted pointer; the game's own transition overlays cover each change.
/// </summary>
public sealed class ReplayScreenShowcase : Component
{
    public const string ProbesOption = "--replay-screen-probes";

    /// <summary>Frames the replay is watched at x4 before the run quits.</summary>
    public const int WatchedFrames = 20;

    /// <summary>Frames the whole road may take before the run gives up and says where it stood.</summary>
    public const int FrameLimit = 30000;

    /// <summary>The parts of the replay's screen a screenshot must show by their colour.</summary>
    public static readonly IReadOnlyList<string> ScreenParts = ["ReplayContainer/Speed", "ReplayContainer/Pause", "ExitButton", "Attacker", "Defender"];

    /// <summary>The texts a screenshot of the replay must show: the speed, the pause button's, both names and the timer.</summary>
    public static readonly IReadOnlyList<string> ScreenTexts = ["ReplayContainer/Speed/Label", "ReplayContainer/Pause/Label", "AttackerName", "DefenderName", "Timer"];

    string probesPath = string.Empty;
    readonly ScriptedInput script = new();
    IInputSource? previousInput;
    bool attackAsked, loadAsked, fightAsked, finishAsked, replaysClicked, rowClicked;
    int speedClicks, clickDue = -1, fastSince = -1, frames;

    /// <summary>The probes file <paramref name="arguments"/> ask for, or null.</summary>
    public static string? RequestedPath(IReadOnlyList<string> arguments) =>
        LaunchArguments.TryGetOption(arguments, ProbesOption, out var path) && path.Length > 0 ? path : null;

    /// <summary>Starts the road when the arguments ask for it; call once the game's entry is installed.</summary>
    public static ReplayScreenShowcase? Install(GameEngine engine, IReadOnlyList<string> arguments)
    {
        if (RequestedPath(arguments) is not { } path)
            return null;
        var showcase = new GameObject(nameof(ReplayScreenShowcase), engine.ActiveScene).AddComponent<ReplayScreenShowcase>()!;
        showcase.probesPath = path;
        return showcase;
    }

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
        if (++frames > FrameLimit)
        {
            Log.Error($"replay screen: the replay was not watched at x4 after {FrameLimit} frames (in {Current?.Name}, screen {Top?.GameObject.Name})");
            Quit();
            return;
        }

        // A click asked for is let go before the next one is looked for.
        if (clickDue >= 0 && Time.FrameCount <= clickDue)
            return;

        var state = Current;
        if (state == typeof(States.GameModeYourFortressState) && !attackAsked && CombatEntryExitComponent.Instance is { } entry)
        {
            attackAsked = true;
            entry.StartAttackBattle();
        }
        else if (state == typeof(States.GameModeAttackPlanningState) && !loadAsked && GameModeCombatBaseState.Instance?.GameMode != null)
        {
            loadAsked = true;
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeLoadCombatAssetsState));
        }
        else if (state == typeof(States.GameModeMulliganState) && !fightAsked)
        {
            fightAsked = true;
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeAttackState));
        }
        else if (state == typeof(States.GameModeAttackResultsState) && !finishAsked
                 && GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>() is { HasReceivedRewards: true })
        {
            finishAsked = true;
            Log.Info("replay screen: the attack is over; home");
            CombatExitEventFinishBattle.SendMessage();
        }
        else if (finishAsked && !replaysClicked && state == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true } home)
        {
            replaysClicked = Click(home.ReplaysButton?.GameObject);
        }
        else if (replaysClicked && !rowClicked && Top is ReplaySelectionScreen { IsInShownState: true } list)
        {
            var row = list.Rows.FirstOrDefault(r => r.Version == ReplayVersioningState.Valid);
            rowClicked = row != null && Click(row.Root);
        }
        else if (state == typeof(States.GameModeReplayState) && Top is AttackModeScreen { IsInShownState: true } screen)
        {
            Watch(screen);
        }
    }

    void Watch(AttackModeScreen screen)
    {
        if (screen.ReplayControl is not { } control)
            return;
        if (control.TimeScale < 4f)
        {
            if (speedClicks < 4 && Click(screen.SpeedButton?.GameObject))
                speedClicks++;
            return;
        }

        if (fastSince < 0)
        {
            fastSince = Time.FrameCount;
            Log.Info($"replay screen: watching at x4 after {speedClicks} click(s) of the speed button");
            return;
        }

        if (Time.FrameCount - fastSince >= WatchedFrames)
        {
            Log.Info(FormattableString.Invariant($"replay screen: turn {CombatSimDriver.Current?.Turn} at time scale {TimeManagerComponent.Instance?.TimeScaleMultiplier:0.###}"));
            Quit();
        }
    }

    protected override void OnLateUpdate()
    {
        if (fastSince >= 0 && Time.FrameCount > fastSince + 2 && ScreenProbeFile.Write(probesPath, Probes()) is { } problem)
            Log.Error($"replay screen: the probes cannot be written to {probesPath} ({problem})");
    }

    protected override void OnDestroyed()
    {
        if (GameEngine.Current is { } engine && engine.Input.Source == script && previousInput != null)
            engine.Input.Source = previousInput;
    }

    /// <summary>A press and a release of the scripted pointer over the middle of <paramref name="target"/>, once it is laid out and nothing blocks the pointer.</summary>
    bool Click(GameObject? target)
    {
        if (GameEngine.Current is not { } engine || target is not { ActiveInHierarchy: true }
            || target.GetComponent<RectTransform>() is not { } rect || rect.ScreenRect.Width <= 0f || GameMenu.Instance?.InputBlockerCount != 0)
            return false;
        if (engine.Input.Source != script)
        {
            previousInput = engine.Input.Source;
            engine.Input.Source = script;
        }

        int at = Time.FrameCount + 1;
        script.PressAt(at, rect.ScreenRect.Center).ReleaseAt(at + 1, rect.ScreenRect.Center);
        clickDue = at + 2;
        Log.Info($"replay screen: clicking {target.Name}");
        return true;
    }

    void Quit()
    {
        Enabled = false;
        GameEngine.Current?.Quit();
    }

    static GameObject? Find(GameObject root, string path)
    {
        GameObject? at = root;
        foreach (var name in path.Split('/'))
            at = at?.FindDescendant(name);
        return at;
    }

    /// <summary>
    /// Where this frame's screenshot must show the replay's screen: over each part, the flat colour of its first
    /// opaque image, and over each text its box in the text's colour (top-left origin, as the screenshot check reads them).
    /// </summary>
    public static List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes()
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (GameEngine.Current is not { } engine || GameMenu.Instance?.TryGetLayout<AttackModeScreen>(out var screen) != true || screen == null)
            return list;
        int height = engine.Device.ScreenHeight;
        foreach (var path in ScreenParts)
            Add(path, Find(screen.GameObject, path));
        foreach (var path in ScreenTexts)
            AddText(path, Find(screen.GameObject, path));
        return list;

        void Add(string name, GameObject? part) => ScreenshotProbes.AddImage(list, height, name, part);

        void AddText(string name, GameObject? part) => ScreenshotProbes.AddText(list, height, name, part);
    }
}
