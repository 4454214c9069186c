using System.Text.Json;
using System.Text.RegularExpressions;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI.Check;

/// <summary>One row of the interface check's table.</summary>
public sealed record UiCheckRow(string Screen, string Size, string Language, UiFindingKind Kind, string Path, string Detail);

/// <summary>
/// The "--ui-check-run FILE" game option: a scripted player in the running game (the real menu, the service it
/// plays against) that reaches each screen from the home screen with the mouse (and each route the home screen has
/// no button for through its game-mode state, as the menu's own walk does), waits until the screen has settled,
/// judges it with <see cref="UiChecks"/> (and <see cref="UiContrast"/> on the drawn frame in a window), opens its
/// tabs and the dialogs its own work shows, leaves with Escape, and at the end writes every finding as a row of
/// <paramref name="file"/> (JSON) and quits. The mouse and keys are its own for the run: the window's are not read.
/// </summary>
public sealed partial class UiCheckWalker : Component
{
    public const string RunOption = "--ui-check-run";
    public const string ScreensOption = "--ui-check-screens";

    /// <summary>Frames a wait may take before the walk gives it up and reports the screen unreached.</summary>
    public const int WaitFrames = 900;

    /// <summary>Frames a screen must keep the same layout to count as settled (after its transitions have ended).</summary>
    public const int SettleFrames = 12;

    readonly ScriptedInput input = new();
    readonly List<UiCheckRow> rows = [];
    readonly List<(string Where, string Name)> missing = [];
    readonly HashSet<string> checkedScreens = [];
    string path = string.Empty;
    string? screensFolder;
    string language = "en-us";
    string size = string.Empty;
    IEnumerator<Wait>? script;
    Wait? waiting;
    int waited;
    bool written;

    /// <summary>A condition the script waits for, and what it is for a report when it never holds.</summary>
    sealed record Wait(Func<bool> Done, string What, int Frames = WaitFrames, bool Optional = false);

    [GeneratedRegex("no interface template \"([^\"]+)\"|no sprite \"([^\"]+)\"|no texture \"([^\"]+)\"")]
    private static partial Regex MissingName();

    public IReadOnlyList<UiCheckRow> Rows => rows;

    /// <summary>What a run writes: its findings and every screen, tab and dialog it judged.</summary>
    public sealed record Report(List<UiCheckRow> Rows, List<string> Screens);

    public static UiCheckWalker? Install(GameEngine engine, IReadOnlyList<string> arguments)
    {
        if (!LaunchArguments.TryGetOption(arguments, RunOption, out var file) || file.Length == 0)
            return null;
        var walker = new GameObject(nameof(UiCheckWalker), engine.ActiveScene).AddComponent<UiCheckWalker>()!;
        walker.path = file;
        walker.screensFolder = LaunchArguments.TryGetOption(arguments, ScreensOption, out var folder) && folder.Length > 0 ? folder : null;
        walker.language = LaunchArguments.TryGetOption(arguments, "--language", out var l) && l.Length > 0 ? l : "en-us";
        engine.Input.Source = walker.input;
        Log.MessageLogged += walker.OnLog;
        return walker;
    }

    void OnLog(LogEntry entry)
    {
        if (entry.Type == LogType.Log || MissingName().Match(entry.Message) is not { Success: true } m)
            return;
        var name = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value;
        if (!missing.Contains((CurrentScreen(), name)))
            missing.Add((CurrentScreen(), name));
    }

    protected override void OnDestroyed()
    {
        Log.MessageLogged -= OnLog;
        Write();
    }

    protected override void OnUpdate()
    {
        if (GameEngine.Current is not { } engine)
            return;
        size = $"{engine.Device.ScreenWidth}x{engine.Device.ScreenHeight}";
        script ??= Walk(engine);
        while (true)
        {
            if (waiting != null)
            {
                if (!waiting.Done())
                {
                    if (++waited < waiting.Frames)
                        return;
                    if (!waiting.Optional)
                        Add(CurrentScreen(), UiFindingKind.Unreached, waiting.What, $"not reached in {waited} frames ({Whereabouts()})");
                }

                waiting = null;
                waited = 0;
            }

            if (!script.MoveNext())
            {
                Write();
                engine.Quit();
                script = Enumerable.Empty<Wait>().GetEnumerator();
                return;
            }

            waiting = script.Current;
        }
    }

    static Type? State => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    static FluidLayout? TopDialog => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout;

    static bool AtHome => State == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true };

    static string CurrentScreen() =>
        (Top?.GetType().Name ?? "(no screen)") + (TopDialog is { } d ? " > " + d.GetType().Name : string.Empty);

    static string Whereabouts() => $"state {State?.Name}, screen {Top?.GameObject.Name}, dialog {TopDialog?.GameObject.Name}";

    /// <summary>The walk: home, each home button's screen, each other route, each with its tabs and dialogs.</summary>
    IEnumerator<Wait> Walk(GameEngine engine)
    {
        yield return new Wait(() => AtHome, "the home screen", WaitFrames * 3);
        if (!AtHome)
            yield break;
        foreach (var w in CheckScreenAndTabs(engine))
            yield return w;

        var reached = new HashSet<Type>();
        foreach (var (button, screen) in HomeButtons())
        {
            foreach (var w in GoHome(engine))
                yield return w;
            var home = Top as YourFortressScreen;
            var target = home == null ? null : button(home);
            if (target == null || !target.GameObject.ActiveInHierarchy)
            {
                Add("YourFortressScreen", UiFindingKind.Unreached, screen.Name, "the home screen shows no button for it");
                continue;
            }

            var before = Layouts();
            foreach (var w in Click(engine, target))
                yield return w;
            // A button whose screen is not open yet (locked at the player's level) shows a hint or a toast instead:
            // that is judged, and the screen is reached by its route further on.
            yield return new Wait(() => Top?.GetType() == screen && Top.IsInShownState, screen.Name, 150, Optional: true);
            if (Top?.GetType() != screen)
            {
                foreach (var w in Settle(engine))
                    yield return w;
                if (Opened(before) is { Length: > 0 } opened)
                {
                    foreach (var w in CheckHere(engine, "YourFortressScreen > " + opened))
                        yield return w;
                }

                continue;
            }

            reached.Add(screen);
            foreach (var w in CheckScreenAndTabs(engine))
                yield return w;
        }

        foreach (var (state, route) in GameMenu.ScreenRoutes)
        {
            var shown = route == typeof(LoadBattleHUBScreen) ? typeof(BattleHUBScreen) : route;
            var name = $"{shown.Name} ({state.Name})";
            if (reached.Contains(shown) && state != typeof(States.GameModeAttackState) || checkedScreens.Contains(name))
                continue;
            foreach (var w in GoHome(engine))
                yield return w;
            // NOTE: these routes open from a battle or a result, not from a button of the home screen: their state is
            // entered as the menu's walk enters it.
            GameModeStateMachineContainer.SetNextState(state);
            yield return new Wait(() => State == state && Top?.GetType() == shown && Top.IsInShownState, name);
            if (Top?.GetType() != shown)
                continue;
            foreach (var w in CheckScreenAndTabs(engine, name))
                yield return w;
        }

        foreach (var w in GoHome(engine))
            yield return w;
    }

    static IEnumerable<(Func<YourFortressScreen, Component?> Button, Type Screen)> HomeButtons() =>
    [
        (h => h.EditFortressButton, typeof(EditFortressScreen)),
        (h => h.AttackButton, typeof(BattleHUBScreen)),
        (h => h.CollectionsButton, typeof(CollectionsScreen)),
        (h => h.ReplaysButton, typeof(ReplaySelectionScreen)),
        (h => h.StoreButton, typeof(StoreScreen)),
        (h => h.GuildButton, typeof(GuildScreen)),
        (h => h.MissionsButton, typeof(DailyMissionScreen)),
    ];

    /// <summary>The screen on top, the dialog its work opened (then closed with Escape), and each of its tabs.</summary>
    IEnumerable<Wait> CheckScreenAndTabs(GameEngine engine, string? name = null)
    {
        var screen = Top;
        name ??= screen?.GetType().Name ?? "(no screen)";
        foreach (var w in Settle(engine))
            yield return w;
        if (TopDialog is { } dialog)
        {
            foreach (var w in CheckHere(engine, name + " > " + dialog.GetType().Name))
                yield return w;
            foreach (var w in Escape(engine, () => TopDialog == null))
                yield return w;
            foreach (var w in Settle(engine))
                yield return w;
        }

        foreach (var w in CheckHere(engine, name))
            yield return w;
        if (screen == null)
            yield break;
        foreach (var tab in Tabs(screen))
        {
            if (Top != screen || !tab.GameObject.ActiveInHierarchy)
                break;
            var tabName = name + " / " + tab.GameObject.Name;
            foreach (var w in Click(engine, tab))
                yield return w;
            foreach (var w in Settle(engine))
                yield return w;
            if (Top != screen)
            {
                Add(tabName, UiFindingKind.Unreached, tab.GameObject.Name, $"the tab left the screen ({Whereabouts()})");
                yield break;
            }

            foreach (var w in CheckHere(engine, tabName))
                yield return w;
        }

        foreach (var w in Dialogs(engine, screen, name))
            yield return w;
    }

    [GeneratedRegex("Back|Close|Exit|Quit|Home|Cancel|Logout|Reset|Delete|Leave", RegexOptions.IgnoreCase)]
    private static partial Regex LeavingName();

    /// <summary>Buttons of a screen tried for the dialogs and popups they open, at most.</summary>
    public const int MaxButtonsTried = 16;

    /// <summary>
    /// Each button of the screen that does not leave it (by its name: no back, close or cancel, no tab), pressed in
    /// layout order: a dialog, popup or screen it opens over this one in the same state is judged and closed with
    /// Escape; a button that leaves the screen ends the tries, the walk going on from the home screen.
    /// </summary>
    IEnumerable<Wait> Dialogs(GameEngine engine, FluidLayout screen, string name)
    {
        var state = State;
        var buttons = screen.GameObject.GetComponentsInChildren<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && b.IsInteractable() && !LeavingName().IsMatch(b.GameObject.Name) && !b.GameObject.Name.Contains("Tab", StringComparison.OrdinalIgnoreCase))
            .Take(MaxButtonsTried).ToList();
        foreach (var button in buttons)
        {
            if (Top != screen || TopDialog != null || State != state)
                yield break;
            if (!button.GameObject.ActiveInHierarchy || !button.IsInteractable() || Raycast(engine, button) != button.GameObject)
                continue;
            var before = Layouts();
            foreach (var w in Click(engine, button))
                yield return w;
            foreach (var w in Settle(engine))
                yield return w;
            if (State != state)
                yield break;
            var opened = Opened(before);
            if (opened.Length > 0)
            {
                foreach (var w in CheckHere(engine, name + " > " + opened))
                    yield return w;
                foreach (var w in Escape(engine, () => Top == screen && TopDialog == null && Opened(before).Length == 0))
                    yield return w;
                foreach (var w in Settle(engine))
                    yield return w;
            }
        }
    }

    // The press target a click at the middle of the button reaches (something over it takes the click otherwise).
    static GameObject? Raycast(GameEngine engine, Component button)
    {
        var at = button.GameObject.GetComponent<RectTransform>()?.ScreenRect.Center ?? default;
        var hit = engine.Ui.Raycast(at)?.GameObject;
        return EventSystem.HandlerOf<IPointerClickHandler>(hit);
    }

    /// <summary>The tabs of a screen: its toggles and the buttons its layout names as tabs, in layout order.</summary>
    static List<Component> Tabs(FluidLayout screen)
    {
        var tabs = new List<Component>();
        foreach (var t in screen.GameObject.GetComponentsInChildren<Selectable>())
        {
            if (t.GameObject.ActiveInHierarchy && t.IsInteractable() && (t is Toggle || t.GameObject.Name.Contains("Tab", StringComparison.OrdinalIgnoreCase)))
                tabs.Add(t);
        }

        return tabs;
    }

    /// <summary>Judges what is on screen now under <paramref name="screen"/>: the laid-out tree, then the drawn frame.</summary>
    IEnumerable<Wait> CheckHere(GameEngine engine, string screen)
    {
        if (!checkedScreens.Add(screen))
            yield break;
        var scene = UiCheckSnapshot.Take(engine, missing.Where(m => m.Where == screen).ToList());
        foreach (var f in UiChecks.All(scene))
            Add(screen, f.Kind, f.Path, f.Detail);
        var delivered = false;
        string? save = null;
        // The default window and the small one: a mend is looked at where it is laid out and where it is tightest.
        var (width, height) = (engine.Device.ScreenWidth, engine.Device.ScreenHeight);
        if (screensFolder != null && (width, height) is (1280, 720) or (1024, 600))
        {
            Directory.CreateDirectory(screensFolder);
            var size = width == 1280 ? string.Empty : $".{width}x{height}";
            save = Path.Combine(screensFolder, $"{FileName(screen)}.{language}{size}.png");
        }

        engine.Capture.Request(pixels =>
        {
            delivered = true;
            if (pixels == null)
                return;
            foreach (var f in UiContrast.Check(scene, pixels))
                Add(screen, f.Kind, f.Path, f.Detail);
        }, save);
        yield return new Wait(() => delivered, "the drawn frame of " + screen, 30, Optional: true);
    }

    static HashSet<FluidLayout> Layouts() => [.. GameMenu.Instance?.ActiveLayouts ?? []];

    // The layouts shown since <paramref name="before"/>, by class, or nothing.
    static string Opened(HashSet<FluidLayout> before) =>
        string.Join(" + ", (GameMenu.Instance?.ActiveLayouts ?? []).Where(l => !before.Contains(l) && l.IsInShownState).Select(l => l.GetType().Name).Distinct());

    static string FileName(string screen) => Regex.Replace(screen, "[^A-Za-z0-9]+", "-").Trim('-');

    /// <summary>Waits until no layout moves, nothing blocks input, and the interface keeps the same shape for <see cref="SettleFrames"/> frames.</summary>
    IEnumerable<Wait> Settle(GameEngine engine)
    {
        var last = 0L;
        var same = 0;
        yield return new Wait(() =>
        {
            var menu = GameMenu.Instance;
            if (menu == null || menu.InputBlockerCount > 0 || menu.ActiveLayouts.Any(l => l.IsTransitioning || l is LoadingScreen))
            {
                same = 0;
                return false;
            }

            var shape = Shape(engine);
            same = shape == last ? same + 1 : 0;
            last = shape;
            return same >= SettleFrames;
        }, "a settled " + CurrentScreen(), Optional: true);
    }

    // A digest of where every shown element is and what every text says: equal across frames when nothing moves.
    static long Shape(GameEngine engine)
    {
        var hash = new HashCode();
        foreach (var e in engine.Ui.OrderedElements)
        {
            if (!e.IsActiveAndEnabled || !e.IsVisible)
                continue;
            var r = e.ScreenRect;
            hash.Add((int)r.X);
            hash.Add((int)r.Y);
            hash.Add((int)r.Width);
            hash.Add((int)r.Height);
            hash.Add((int)(e.DrawColor.A * 20));
            if (e is UiText t)
                hash.Add(t.Text);
        }

        return hash.ToHashCode();
    }

    /// <summary>A press and release of the primary button over the middle of <paramref name="target"/>, as a player's click.</summary>
    IEnumerable<Wait> Click(GameEngine engine, Component target)
    {
        yield return new Wait(() => GameMenu.Instance?.InputBlockerCount == 0 && target.GameObject.ActiveInHierarchy, "a clickable " + target.GameObject.Name, Optional: true);
        var at = target.GameObject.GetComponent<RectTransform>()?.ScreenRect.Center ?? default;
        var frame = engine.Time.FrameCount;
        input.MoveAt(frame + 1, at).PressAt(frame + 2, at).ReleaseAt(frame + 3, at);
        yield return new Wait(() => engine.Time.FrameCount > frame + 4, "the click", 10, Optional: true);
    }

    /// <summary>Escape pressed every few frames (up to four times) until <paramref name="done"/>.</summary>
    IEnumerable<Wait> Escape(GameEngine engine, Func<bool> done)
    {
        for (var i = 0; i < 4 && !done(); i++)
        {
            input.TapKeyAt(engine.Time.FrameCount + 1, Key.Escape);
            yield return new Wait(done, "Escape", 45, Optional: true);
        }
    }

    /// <summary>Back to the home screen with Escape, as a player leaves a screen; by its state when Escape cannot.</summary>
    IEnumerable<Wait> GoHome(GameEngine engine)
    {
        if (AtHome && TopDialog == null)
            yield break;
        foreach (var w in Escape(engine, () => AtHome && TopDialog == null))
            yield return w;
        if (!AtHome)
        {
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeYourFortressState));
            yield return new Wait(() => AtHome, "the home screen after " + CurrentScreen());
        }

        foreach (var w in Settle(engine))
            yield return w;
    }

    void Add(string screen, UiFindingKind kind, string path, string detail) => rows.Add(new UiCheckRow(screen, size, language, kind, path, detail));

    void Write()
    {
        if (written || path.Length == 0)
            return;
        written = true;
        try
        {
            File.WriteAllText(path, JsonSerializer.Serialize(new Report(rows, [.. checkedScreens])));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ui check: cannot write {path} ({e.Message})");
        }
    }
}
