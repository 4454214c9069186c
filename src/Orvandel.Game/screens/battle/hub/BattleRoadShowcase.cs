using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The "--battle-road-probes FILE" start, with "--battle-road-screen hub|editor|planning|results": the game starts
/// up as usual and from the fortress view goes along the road into battle to the screen named: the battle hub (its
/// log answered), the raid-party editor over it, attack planning with its start button, or the results of an attack
/// left to run to its end. Once the screen has shown for <see cref="SettleFrames"/> frames it writes where a
/// screenshot must show the screen's panels, buttons and texts, and quits a few frames later, so the window's last
/// frame is the one the probes describe. Screen-transition overlays are answered at once in this run.
/// </summary>
public sealed class BattleRoadShowcase : Component
{
    public const string ProbesOption = "--battle-road-probes";
    public const string ScreenOption = "--battle-road-screen";
    public const int SettleFrames = 30;
    public const int FrameLimit = 30000;

    /// <summary>Per screen, the parts (by object name) whose first opaque image the screenshot must show.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Parts = new Dictionary<string, string[]>
    {
        ["hub"] = ["FindOpponent", "EditParty", "Back", "LeaguePanel", "BattleLog"],
        ["editor"] = ["DoneButton", "Back", "Party1", "Summary"],
        ["planning"] = ["StartButton", "SurrenderButton", "EditPartyButton"],
        ["results"] = [],
    };

    /// <summary>Per screen, the texts (by object name) the screenshot must show.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Texts = new Dictionary<string, string[]>
    {
        ["hub"] = ["Title", "PartyTitle", "League", "Medals", "LogTitle"],
        ["editor"] = ["Title", "AverageCost", "SpellsHeader", "Glyph", "Name"],
        ["planning"] = ["DefenderName", "AttackerName", "Timer", "GoldCount"],
        ["results"] = [],
    };

    string probesPath = string.Empty, screen = "hub";
    int frames, shownAt = -1, quitAt = -1;
    bool asked, editorAsked, loadAsked, fightAsked;

    /// <summary>The value after <paramref name="option"/> in <paramref name="arguments"/>, or null.</summary>
    static string? ValueOf(IReadOnlyList<string> arguments, string option) =>
        LaunchArguments.TryGetOption(arguments, option, out var value) ? value : null;

    /// <summary>Starts the road when the arguments ask for it; call once the game's entry is installed.</summary>
    public static BattleRoadShowcase? Install(GameEngine engine, IReadOnlyList<string> arguments)
    {
        if (ValueOf(arguments, ProbesOption) is not { } path)
            return null;
        var name = ValueOf(arguments, ScreenOption) ?? "hub";
        if (!Parts.ContainsKey(name))
        {
            Log.Error($"battle road: no screen \"{name}\"; one of {string.Join(", ", Parts.Keys)}");
            name = "hub";
        }

        var showcase = new GameObject(nameof(BattleRoadShowcase), engine.ActiveScene).AddComponent<BattleRoadShowcase>()!;
        showcase.probesPath = path;
        showcase.screen = name;
        return showcase;
    }

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
        if (++frames > FrameLimit)
        {
            Log.Error($"battle road: the {screen} screen was not reached after {FrameLimit} frames (in {Current?.Name})");
            Quit();
            return;
        }

        if (quitAt >= 0)
        {
            if (Time.FrameCount >= quitAt)
                Quit();
            return;
        }

        var state = Current;
        if (state == typeof(States.GameModeYourFortressState) && !asked && CombatEntryExitComponent.Instance is { } entry)
        {
            asked = true;
            TransitionOverlayStandIn.Install();
            if (screen is "hub" or "editor")
                GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBattleSetupState));
            else
                entry.StartAttackBattle();
        }
        else if (screen == "editor" && !editorAsked && Top is BattleHUBScreen { IsInShownState: true } hub)
        {
            editorAsked = true;
            hub.OpenEditor();
        }
        else if (screen == "results" && state == typeof(States.GameModeAttackPlanningState) && !loadAsked && GameModeCombatBaseState.Instance?.GameMode != null)
        {
            loadAsked = true;
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeLoadCombatAssetsState));
        }
        else if (screen == "results" && state == typeof(States.GameModeMulliganState) && !fightAsked)
        {
            fightAsked = true;
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeAttackState));
        }

        if (shownAt < 0 && Reached())
        {
            shownAt = Time.FrameCount;
            Log.Info($"battle road: the {screen} screen shows");
        }
    }

    bool Reached() => screen switch
    {
        "hub" => Top is BattleHUBScreen { IsInShownState: true } hub && hub.LogStatusShown != SurrenderWidget.Localize(BattleHUBScreen.LogLoadingKey),
        "editor" => Top is BattleScreen { IsInShownState: true },
        "planning" => Top is AttackPlanningScreen { IsInShownState: true, StartButton.GameObject.ActiveInHierarchy: true },
        "results" => Top is CombatResultsScreen { IsInShownState: true },
        _ => false,
    };

    protected override void OnLateUpdate()
    {
        if (shownAt < 0 || quitAt >= 0 || Time.FrameCount - shownAt < SettleFrames || Top is not { } layout)
            return;
        var probes = Probes(layout.GameObject);
        if (ScreenProbeFile.Write(probesPath, probes) is { } problem)
            Log.Error($"battle road: the probes cannot be written to {probesPath} ({problem})");
        else
            Log.Info($"battle road: {probes.Count} probe(s) of the {screen} screen written");
        // The screenshot is of the last frame: two more frames of the same still screen.
        quitAt = Time.FrameCount + 2;
    }

    void Quit()
    {
        Enabled = false;
        GameEngine.Current?.Quit();
    }

    /// <summary>Where this frame's screenshot must show the screen's parts and texts (top-left origin, as the check reads them).</summary>
    public List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes(GameObject root)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (GameEngine.Current is not { } engine)
            return list;
        int height = engine.Device.ScreenHeight;
        foreach (var name in Parts[screen])
            AddImage(name, root.FindDescendant(name));
        foreach (var name in Texts[screen])
            AddText(name, root.FindDescendant(name));
        if (screen == "results")
        {
            // The results' own parts: every shown button and the first texts with something to say.
            foreach (var button in root.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy).Take(3))
                AddImage("results " + button.GameObject.Name, button.GameObject);
            foreach (var text in root.GetComponentsInChildren<UiText>().Where(t => t.IsVisible && !string.IsNullOrWhiteSpace(t.Text) && t.ScreenRect.Width >= 20f).Take(4))
                AddText("results " + text.GameObject.Name, text.GameObject);
        }

        return list;

        void AddImage(string name, GameObject? part) => ScreenshotProbes.AddImage(list, height, name, part);

        void AddText(string name, GameObject? part) => ScreenshotProbes.AddText(list, height, name, part);
    }
}
