using BrenkCommon.Client;
using BrenkCommon.Core;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The "--battle-road-probes FILE" start, with "--battle-road-screen hub|editor|planning|results": from the fortress
/// view the walk goes along the road into battle to the screen named: the battle hub (its log answered), the
/// raid-party editor over it, attack planning with its start button, or the results of an attack left to run to its
/// end, and writes where a screenshot must show the screen's panels, buttons and texts. Screen-transition overlays
/// are answered at once in this run.
/// </summary>
public sealed class BattleRoadShowcase : ScreenShowcase
{
    public const string ProbesOption = "--battle-road-probes";
    public const string ScreenOption = "--battle-road-screen";

    /// <summary>Per screen, the parts (by object name) whose first opaque image the screenshot must show.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> ScreenParts = new Dictionary<string, string[]>
    {
        ["hub"] = ["FindOpponent", "EditParty", "Back", "LeaguePanel", "BattleLog"],
        ["editor"] = ["DoneButton", "Back", "Party1", "Summary"],
        ["planning"] = ["StartButton", "SurrenderButton", "EditPartyButton"],
        ["results"] = [],
    };

    /// <summary>Per screen, the texts (by object name) the screenshot must show.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> ScreenTexts = new Dictionary<string, string[]>
    {
        ["hub"] = ["Title", "PartyTitle", "League", "Medals", "LogTitle"],
        ["editor"] = ["Title", "AverageCost", "SpellsHeader", "Glyph", "Name"],
        ["planning"] = ["DefenderName", "AttackerName", "Timer", "GoldCount"],
        ["results"] = [],
    };

    bool asked, editorAsked, loadAsked, fightAsked;

    protected override string LogName => "battle road";

    protected override IReadOnlyDictionary<string, string[]> Parts => ScreenParts;

    protected override IReadOnlyDictionary<string, string[]> Texts => ScreenTexts;

    /// <summary>Starts the road when the arguments ask for it; call once the game's entry is installed.</summary>
    public static BattleRoadShowcase? Install(GameEngine engine, IReadOnlyList<string> arguments) =>
        Install<BattleRoadShowcase>(engine, arguments, ProbesOption, ScreenOption, "hub");

    protected override void Advance()
    {
        var state = CurrentState;
        if (state == typeof(States.GameModeYourFortressState) && !asked && CombatEntryExitComponent.Instance is { } entry)
        {
            asked = true;
            TransitionOverlayStandIn.Install();
            if (Screen is "hub" or "editor")
                GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBattleSetupState));
            else
                entry.StartAttackBattle();
        }
        else if (Screen == "editor" && !editorAsked && Top is BattleHUBScreen { IsInShownState: true } hub)
        {
            editorAsked = true;
            hub.OpenEditor();
        }
        else if (Screen == "results" && state == typeof(States.GameModeAttackPlanningState) && !loadAsked && GameModeCombatBaseState.Instance?.GameMode != null)
        {
            loadAsked = true;
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeLoadCombatAssetsState));
        }
        else if (Screen == "results" && state == typeof(States.GameModeMulliganState) && !fightAsked)
        {
            fightAsked = true;
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeAttackState));
        }
    }

    protected override bool Reached() => Screen switch
    {
        "hub" => Top is BattleHUBScreen { IsInShownState: true } hub && hub.LogStatusShown != (StringTableComponent.Instance?.Localize(BattleHUBScreen.LogLoadingKey) ?? BattleHUBScreen.LogLoadingKey),
        "editor" => Top is BattleScreen { IsInShownState: true },
        "planning" => Top is AttackPlanningScreen { IsInShownState: true, StartButton.GameObject.ActiveInHierarchy: true },
        "results" => Top is CombatResultsScreen { IsInShownState: true },
        _ => false,
    };

    protected override void AddMoreProbes(List<(string, int, int, int, int, Color, int, int, bool)> list, GameObject root, GameEngine engine)
    {
        if (Screen != "results")
            return;
        // The results' own parts: every shown button and the first texts with something to say.
        int height = engine.Device.ScreenHeight;
        foreach (var button in root.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy).Take(3))
            ScreenshotProbes.AddImage(list, height, "results " + button.GameObject.Name, button.GameObject);
        foreach (var text in root.GetComponentsInChildren<UiText>().Where(t => t.IsVisible && !string.IsNullOrWhiteSpace(t.Text) && t.ScreenRect.Width >= 20f).Take(4))
            ScreenshotProbes.AddText(list, height, "results " + text.GameObject.Name, text.GameObject);
    }
}
