using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI.Missions;

/// <summary>
/// The missions screen's scene of the window smoke run: with "--missions-showcase screen" the home screen's missions
/// button is pressed (the missions state is asked for directly below level 2, where the button only hints). Once the
/// screen has settled, "--missions-probes FILE" gets where the screenshot must show the timer, the three daily
/// entries with their bars and the missions-plus entries.
/// </summary>
public sealed class MissionsShowcase : Component
{
    public const string Option = "--missions-showcase";
    public const string ProbesOption = "--missions-probes";
    const int SettleFrames = 75;

    static MissionsShowcase? live;
    int step, settle;

    static MissionsShowcase() => ProcessState.Register(static () => live = null);

    /// <summary>Starts the showcase (once, on an object of its own) when the argument names the screen.</summary>
    public static void AttachTo(GameObject home)
    {
        if (live is { IsDestroyed: false } || !LaunchArguments.TryGetOption(Option, out var scene) || scene != "screen")
            return;
        live = new GameObject("MissionsShowcase").AddComponent<MissionsShowcase>()!;
    }

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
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
                Write(Probes((DailyMissionScreen)Top!));
                break;
        }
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
    static void AddProbe(List<(string, int, int, int, int, Color, int, int, bool)> list, string name, GameObject? node, float inset, Color color, int tolerance, float share)
    {
        if (node?.GetComponent<RectTransform>() is not { } rect || !node.ActiveInHierarchy)
            return;
        var r = rect.ScreenRect;
        var w = (int)(r.Width * (1f - 2f * inset));
        var h = (int)(r.Height * (1f - 2f * inset));
        if (w <= 0 || h <= 0)
            return;
        var x = (int)(r.XMin + r.Width * inset);
        var y = Device.ScreenHeight - (int)(r.YMax - r.Height * inset);
        list.Add((name, x, y, w, h, color, tolerance, Math.Max(1, (int)(w * h * share)), false));
    }

    static void Write(List<(string, int, int, int, int, Color, int, int, bool)> probes)
    {
        if (!LaunchArguments.TryGetOption(ProbesOption, out var path) || path.Length == 0)
            return;
        if (ScreenProbeFile.Write(path, probes) is { } problem)
            Log.Error($"missions showcase: the probes cannot be written to {path} ({problem})");
        else
            Log.Info($"missions showcase: {probes.Count} probe(s) written for the missions screen");
    }
}
