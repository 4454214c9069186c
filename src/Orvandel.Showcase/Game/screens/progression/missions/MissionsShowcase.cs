using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI.Missions;

/// <summary>
/// The missions screen's and the challenge's scenes of the window smoke run. With "--missions-showcase screen" the
/// home screen's missions button is pressed (the missions state is asked for directly below level 2, where the button
/// only hints); once the screen has settled, "--missions-probes FILE" gets where the screenshot must show the timer,
/// the three daily entries with their bars and the missions-plus entries. With "challenge-info" or "challenge-portals"
/// the home screen's challenge button is pressed when it can start the day's challenge (otherwise, below the unlock
/// level or with none on offer, the defence of the first challenge that is not the day's starts directly, without
/// service terms); on the portal selection screen "challenge-info" probes the information panel (title, waves, gold,
/// next) and "challenge-portals" presses next and probes each portal button's face by its state (open or closed),
/// the chosen one's mark, start and back.
/// </summary>
public sealed class MissionsShowcase : Component
{
    public const string Option = "--missions-showcase";
    public const string ProbesOption = "--missions-probes";
    const int SettleFrames = 75;

    static MissionsShowcase? live;
    int step, settle;
    string scene = "screen";

    static MissionsShowcase() => ProcessState.Register(static () => live = null);

    /// <summary>Starts the showcase (once, on an object of its own) when the argument names the screen.</summary>
    public static void AttachTo(GameObject home)
    {
        if (live is { IsDestroyed: false } || !LaunchArguments.TryGetOption(Option, out var scene)
            || scene is not ("screen" or "challenge-info" or "challenge-portals"))
            return;
        live = new GameObject("MissionsShowcase").AddComponent<MissionsShowcase>()!;
        live.scene = scene;
    }

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
        if (scene != "screen")
        {
            ChallengeUpdate();
            return;
        }

        switch (step)
        {
            case 0 when Top is YourFortressScreen { IsInShownState: true } home:
                step = 1;
                if (home.MissionsButton?.GameObject.GetComponent<MissionsHUDWidget>() is { Unlocked: true } button)
                    button.OnButtonClicked();
                else
                    GameModeStateMachineContainer.SetNextState(typeof(ZorvCore.GameModes.GameModeMissionsState));
                break;
            case 1 when Top is DailyMissionScreen { IsInShownState: true } && ++settle >= SettleFrames:
                step = 2;
                Write(Probes((DailyMissionScreen)Top!), "the missions screen");
                break;
        }
    }

    void ChallengeUpdate()
    {
        switch (step)
        {
            case 0 when Top is YourFortressScreen { IsInShownState: true } home:
                step = 1;
                StartChallenge(home);
                break;
            case 1 when Top is ChallengePortalSelectionScreen { IsInShownState: true } portals && portals.PortalsShown.Count > 0 && ++settle >= SettleFrames:
                if (scene == "challenge-info")
                {
                    step = 3;
                    Write(InfoProbes(portals), "the challenge's information panel");
                    break;
                }

                step = 2;
                settle = 0;
                portals.NextButton?.OnClick.Invoke();
                break;
            case 2 when Top is ChallengePortalSelectionScreen portals && ++settle >= SettleFrames / 3:
                step = 3;
                Write(PortalProbes(portals), "the challenge's portal buttons");
                break;
        }
    }

    /// <summary>Presses the challenge button when it starts the day's challenge, else starts a defence of another challenge.</summary>
    static void StartChallenge(YourFortressScreen home)
    {
        var profile = LocalPlayer.Instance?.Profile;
        var rules = BrenkCommon.Client.RulesDataSets.ChallengeDataFacade.Instance;
        if (home.ChallengeWidget is { } widget && profile != null && profile.Level >= Challenges.ChallengeWidget.UnlockLevel
            && profile.ActiveChallenge != 0 && rules.GetCurrentChallengeIndex(profile) >= 0)
        {
            Log.Info("missions showcase: the challenge button starts the day's challenge");
            widget.OnButtonClicked();
            return;
        }

        var today = profile == null ? -1 : rules.GetCurrentChallengeIndex(profile);
        var row = Enumerable.Range(0, rules.Count).FirstOrDefault(i => i != today, -1);
        if (row < 0)
        {
            Log.Error("missions showcase: the rules hold no challenge to defend");
            return;
        }

        Log.Info($"missions showcase: the day's challenge cannot start here; the defence of challenge {rules.GetId(row)} starts directly");
        CombatEntryEventStartDefensiveBattle.SendMessage(row, -1);
    }

    static List<(string, int, int, int, int, Color, int, int, bool)> InfoProbes(ChallengePortalSelectionScreen screen)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        var panel = Color.TryParseHtml("#1B2233", out var p) ? p : Color.White;
        var wave = Color.TryParseHtml("#2B3550", out var w) ? w : Color.White;
        var next = Color.TryParseHtml("#2E9E5B", out var n) ? n : Color.White;
        var gold = Color.TryParseHtml("#F2D16B", out var g) ? g : Color.White;
        var title = Color.TryParseHtml("#F2B705", out var t) ? t : Color.White;
        var info = screen.GameObject.FindDescendant("InfoPanel");
        AddProbe(list, "info panel", info, 0.02f, panel, 40, 0.3f);
        AddProbe(list, "title", info?.FindDescendant("Title"), 0.1f, title, 70, 0.01f);
        AddProbe(list, "wave 1", info?.FindDescendant("Wave1"), 0.05f, wave, 40, 0.3f);
        AddProbe(list, "reward", info?.FindDescendant("Reward"), 0.05f, gold, 70, 0.01f);
        AddProbe(list, "next", screen.NextButton?.GameObject, 0.1f, next, 50, 0.3f);
        return list;
    }

    static List<(string, int, int, int, int, Color, int, int, bool)> PortalProbes(ChallengePortalSelectionScreen screen)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        var on = Color.TryParseHtml("#F2B705", out var o) ? o : Color.White;
        var start = Color.TryParseHtml("#F28C1A", out var s) ? s : Color.White;
        var back = Color.TryParseHtml("#3E5C9A", out var b) ? b : Color.White;
        var shown = screen.PortalsShown;
        for (var i = 0; i < shown.Count; i++)
        {
            var (_, open, chosen) = shown[i];
            var button = screen.PortalButton(i)?.GameObject;
            AddProbe(list, $"portal {i + 1} {(open ? "open" : "closed")}", button, 0.15f,
                open ? ChallengePortalSelectionScreen.OpenColor : ChallengePortalSelectionScreen.ClosedColor, 40, 0.3f);
            if (chosen)
                AddProbe(list, $"portal {i + 1} chosen", button?.FindDescendant("On"), 0.1f, on, 50, 0.5f);
        }

        AddProbe(list, "start", screen.StartButton?.GameObject, 0.1f, start, 50, 0.3f);
        AddProbe(list, "back", screen.BackButton?.GameObject, 0.1f, back, 50, 0.3f);
        return list;
    }

    static List<(string, int, int, int, int, Color, int, int, bool)> Probes(DailyMissionScreen screen)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        var entry = Color.TryParseHtml("#2B3550", out var e) ? e : Color.White;
        var bar = Color.TryParseHtml("#11151F", out var b) ? b : Color.White;
        AddProbe(list, "title", screen.GameObject.FindDescendant("Title"), 0.2f, Color.White, 70, 0.02f);
        AddProbe(list, "timer", screen.GameObject.FindDescendant("TimeRemaining"), 0.1f, screen.TimerColor, 80, 0.01f);
        for (var i = 0; i < screen.DailyEntries.Count; i++)
        {
            var root = screen.DailyEntries[i].Root;
            AddProbe(list, $"entry {i}", root, 0.02f, entry, 40, 0.3f);
            AddProbe(list, $"entry {i} bar", root?.FindDescendant("ProgressBar"), 0.1f, bar, 50, 0.1f);
        }

        for (var i = 0; i < Math.Min(3, screen.PlusEntries.Count); i++)
            AddProbe(list, $"plus {i}", screen.PlusEntries[i].Root, 0.02f, entry, 40, 0.2f);
        return list;
    }

    // The rectangle of a laid-out node shrunk by the inset on each side, in screen pixels with the origin top left.
    static void AddProbe(List<(string, int, int, int, int, Color, int, int, bool)> list, string name, GameObject? node, float inset, Color color, int tolerance, float share) =>
        ZorvClient.ScreenProbeFile.AddNode(list, name, node, inset, color, tolerance, share);

    static void Write(List<(string, int, int, int, int, Color, int, int, bool)> probes, string what)
    {
        if (!LaunchArguments.TryGetOption(ProbesOption, out var path) || path.Length == 0)
            return;
        if (ScreenProbeFile.Write(path, probes) is { } problem)
            Log.Error($"missions showcase: the probes cannot be written to {path} ({problem})");
        else
            Log.Info($"missions showcase: {probes.Count} probe(s) written for {what}");
    }
}
