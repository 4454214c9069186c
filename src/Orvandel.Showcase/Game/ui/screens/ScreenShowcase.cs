using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// A window smoke run's walk to one screen: the game starts up as usual, the walk's <see cref="Advance"/> steps lead
/// from the fortress view to the screen named by its option, and once <see cref="Reached"/> has held for
/// <see cref="SettleFrames"/> frames the walk writes where a screenshot must show the screen's parts and texts, then
/// quits two frames later, so the window's last frame is the one the probes describe. A screen not reached within
/// <see cref="FrameLimit"/> frames is logged and the game quits. With <see cref="HoldOption"/> the walk stays on the
/// screen once its probes are written and the run goes on to its frame limit, so "--frame-stats" measures the screen.
/// </summary>
public abstract class ScreenShowcase : Component
{
    public const int SettleFrames = 30;
    public const int FrameLimit = 30000;

    /// <summary>Stay on the screen reached instead of quitting (a run measuring its frames ends at "--frames").</summary>
    public const string HoldOption = "--hold-screen";

    string probesPath = string.Empty;
    bool hold;
    int frames, shownAt = -1, quitAt = -1;

    /// <summary>The screen the walk goes to, one of <see cref="Parts"/>' keys.</summary>
    protected string Screen { get; private set; } = string.Empty;

    /// <summary>The walk's name at the head of its log lines ("campaign: ...").</summary>
    protected abstract string LogName { get; }

    /// <summary>Per screen, the parts (by object name, "/" for a part inside another) whose first opaque image the screenshot must show.</summary>
    protected abstract IReadOnlyDictionary<string, string[]> Parts { get; }

    /// <summary>Per screen, the texts (by object name, "/" for a part inside another) the screenshot must show.</summary>
    protected abstract IReadOnlyDictionary<string, string[]> Texts { get; }

    /// <summary>One frame's step along the road to the screen (asks the next state, opens the next layout).</summary>
    protected abstract void Advance();

    /// <summary>Whether the screen shows as the probes describe it.</summary>
    protected abstract bool Reached();

    /// <summary>Called once, on the frame the screen is first reached.</summary>
    protected virtual void OnReached()
    {
    }

    /// <summary>Probes of the screen beyond its named parts and texts.</summary>
    protected virtual void AddMoreProbes(List<(string, int, int, int, int, Color, int, int, bool)> list, GameObject root, GameEngine engine)
    {
    }

    /// <summary>
    /// The walk <typeparamref name="T"/> when <paramref name="arguments"/> carry <paramref name="probesOption"/> (the
    /// probes file), to the screen after <paramref name="screenOption"/> (<paramref name="defaultScreen"/> when absent
    /// or unknown); null without the probes option.
    /// </summary>
    protected static T? Install<T>(GameEngine engine, IReadOnlyList<string> arguments, string probesOption, string screenOption, string defaultScreen)
        where T : ScreenShowcase, new()
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!LaunchArguments.TryGetOption(arguments, probesOption, out var path))
            return null;
        var showcase = new GameObject(typeof(T).Name, engine.ActiveScene).AddComponent<T>();
        var name = LaunchArguments.TryGetOption(arguments, screenOption, out var asked) ? asked : defaultScreen;
        if (!showcase.Parts.ContainsKey(name))
        {
            Log.Error($"{showcase.LogName}: no screen \"{name}\"; one of {string.Join(", ", showcase.Parts.Keys)}");
            name = defaultScreen;
        }

        showcase.probesPath = path;
        showcase.Screen = name;
        showcase.hold = arguments.Contains(HoldOption);
        return showcase;
    }

    /// <summary>The game-mode state the game is in now.</summary>
    protected static Type? CurrentState => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    /// <summary>The top layout of the menu's screen stack.</summary>
    protected static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
        if (quitAt < 0 && ++frames > FrameLimit)
        {
            Log.Error($"{LogName}: the {Screen} screen was not reached after {FrameLimit} frames (in {CurrentState?.Name})");
            Quit();
            return;
        }

        if (quitAt >= 0)
        {
            if (!hold && Time.FrameCount >= quitAt)
                Quit();
            return;
        }

        Advance();
        if (shownAt < 0 && Reached())
        {
            shownAt = Time.FrameCount;
            Log.Info($"{LogName}: the {Screen} screen shows");
            OnReached();
        }
    }

    protected override void OnLateUpdate()
    {
        if (shownAt < 0 || quitAt >= 0 || Time.FrameCount - shownAt < SettleFrames || Top is not { } layout)
            return;
        var probes = Probes(layout.GameObject);
        if (ScreenProbeFile.Write(probesPath, probes) is { } problem)
            Log.Error($"{LogName}: the probes cannot be written to {probesPath} ({problem})");
        else
            Log.Info($"{LogName}: {probes.Count} probe(s) of the {Screen} screen written");
        // The screenshot is of the last frame: two more frames of the same still screen.
        quitAt = Time.FrameCount + 2;
    }

    void Quit()
    {
        Enabled = false;
        GameEngine.Current?.Quit();
    }

    /// <summary>The part at <paramref name="path"/> under <paramref name="root"/>: names split by "/", each found below the one before.</summary>
    protected static GameObject? Find(GameObject root, string path)
    {
        GameObject? node = root;
        foreach (var name in path.Split('/'))
            node = node?.FindDescendant(name);
        return node;
    }

    /// <summary>Where this frame's screenshot must show the screen's parts and texts (top-left origin, as the check reads them).</summary>
    public List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes(GameObject root)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (GameEngine.Current is not { } engine)
            return list;
        int height = engine.Device.ScreenHeight;
        foreach (var name in Parts[Screen])
            ScreenshotProbes.AddImage(list, height, name, Find(root, name));
        foreach (var name in Texts[Screen])
            ScreenshotProbes.AddText(list, height, name, Find(root, name));
        AddMoreProbes(list, root, engine);
        return list;
    }
}
