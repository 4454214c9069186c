using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social.Seasons;

/// <summary>
/// The season scenes of the window smoke run. With "--season-showcase optin" the opt-in screen opens over the home
/// screen and, once its probes are written, the player's "seasons" feature is switched on (so a later run of the same
/// player can join the season by fighting). With "bracket" the seasons screen opens on its bracket board; once the
/// rows and the reward column stand, "--season-probes FILE" gets where the screenshot must show the rows, the reward
/// column, the season's name and its timer. With "levelup" the level-up widget plays over the home screen for the
/// player's level and the next one, and the probes say where its headline, its rows and its button stand.
/// </summary>
public sealed class SeasonSmoke : Component
{
    public const string Option = "--season-showcase";
    public const string ProbesOption = "--season-probes";
    const int SettleFrames = 45;

    static SeasonSmoke? live;
    string mode = string.Empty;
    int step, settle;

    static SeasonSmoke() => ProcessState.Register(static () => live = null);

    /// <summary>Starts the showcase (once, on an object of its own) when the argument names a scene.</summary>
    public static void AttachTo(GameObject home)
    {
        if (live is { IsDestroyed: false } || !LaunchArguments.TryGetOption(Option, out var scene) || scene.Length == 0)
            return;
        live = new GameObject("SeasonSmoke").AddComponent<SeasonSmoke>()!;
        live.mode = scene;
    }

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
        switch (step)
        {
            case 0 when Top is YourFortressScreen { IsInShownState: true }:
                step = 1;
                if (mode == "optin" && GameMenu.Instance is { } menu)
                {
                    menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(menu.GetLayout<SeasonsOptInScreen>(), true, true);
                }
                else if (mode == "levelup" && GameMenu.Instance is { } shown)
                {
                    var widget = shown.GetLayout<LevelUpWidget>();
                    int level = Math.Max(1, LocalPlayer.Instance?.Profile?.Level ?? 1);
                    widget.Play(level, level + 1);
                    shown.GetStack(GameMenuLayoutCollectionID.Dialog).PushLayout(widget, true, true);
                }
                else
                    SeasonsScreen.Open();
                break;
            case 1 when mode == "optin" && Top is SeasonsOptInScreen { IsInShownState: true } optIn && ++settle >= SettleFrames:
                step = 2;
                Write(OptInProbes(optIn));
                SeasonsOptInScreen.ChangeFeature(Features.Seasons, true, reply =>
                    Log.Info(reply == null || reply.BaseResponse.HasErrors ? "season showcase: the seasons feature was not switched on" : "season showcase: the seasons feature is on"));
                break;
            case 1 when mode == "levelup" && GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout is LevelUpWidget { IsInShownState: true } levelUp && ++settle >= SettleFrames:
                step = 2;
                Write(LevelUpProbes(levelUp));
                break;
            case 1 when mode == "bracket" && Top is SeasonsScreen { IsInShownState: true, Waiting: false } seasons && seasons.Rows.Count > 0 && ++settle >= SettleFrames:
                step = 2;
                Write(BoardProbes(seasons));
                break;
        }
    }

    static List<(string, int, int, int, int, Color, int, int, bool)> OptInProbes(SeasonsOptInScreen screen)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        SocialSmoke.Add(list, "title", screen.GameObject.FindDescendant("OptInTitle"), 0.1f, Color.White, 70, 0.01f);
        SocialSmoke.Add(list, "enter button", screen.EnterButton?.GameObject, 0.1f, LeagueArt.FromHex("F28C1A"), 40, 0.3f);
        return list;
    }

    static List<(string, int, int, int, int, Color, int, int, bool)> LevelUpProbes(LevelUpWidget widget)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        SocialSmoke.Add(list, "headline", widget.GameObject.FindDescendant("Headline"), 0.1f, LeagueArt.FromHex("F2B705"), 60, 0.01f);
        for (int i = 0; i < LevelUpWidget.RowCount; i++)
        {
            if (widget.RowShown(i))
                SocialSmoke.Add(list, $"row {i}", widget.GameObject.FindDescendant(new[] { "StatMight", "StatFortress", "StatGold", "StatCrystals" }[i]), 0.2f, LeagueArt.FromHex("2B3550"), 40, 0.2f);
        }

        SocialSmoke.Add(list, "continue button", widget.ContinueButton?.GameObject, 0.1f, LeagueArt.FromHex("F28C1A"), 40, 0.3f);
        return list;
    }

    /// <summary>Where the seasons screen must show its rows, its reward column, the season's name and the timer.</summary>
    public static List<(string, int, int, int, int, Color, int, int, bool)> BoardProbes(SeasonsScreen screen)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (screen.Rows.FirstOrDefault(r => !r.IsPlayer) is { } row)
            SocialSmoke.Add(list, "rows", row.Container, 0.1f, SeasonsScreen.RowColor, 40, 0.3f);
        if (screen.RewardItems.FirstOrDefault(i => i.Shown && !i.IsPlayerEntry) is { } item)
            SocialSmoke.Add(list, "reward column", item.Root, 0.25f, item.BackgroundColor, 40, 0.3f);
        SocialSmoke.Add(list, "season name", screen.GameObject.FindDescendant("SeasonName"), 0.1f, Color.White, 70, 0.01f);
        SocialSmoke.Add(list, "timer", screen.GameObject.FindDescendant("TimeLeft"), 0.1f, Color.White, 70, 0.01f);
        return list;
    }

    void Write(List<(string, int, int, int, int, Color, int, int, bool)> probes)
    {
        if (!LaunchArguments.TryGetOption(ProbesOption, out var path) || path.Length == 0)
            return;
        if (ScreenProbeFile.Write(path, probes) is { } problem)
            Log.Error($"season showcase: the probes cannot be written to {path} ({problem})");
        else
            Log.Info($"season showcase: {probes.Count} probe(s) written for the {mode} scene");
    }
}
