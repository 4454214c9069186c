using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace BrenkCommon.Client;

/// <summary>
/// A sequence of taps that opens a developer tool: each tap is a number (fingers on a touch screen, a digit pressed
/// with the modifier on the desktop). A tap that does not continue the sequence starts it over from nothing, so
/// {2, 3} fires on "2, 3" and "3, 2, 3" but not on "2, 2, 3".
/// </summary>
public sealed class ActivationTapSequence
{
    readonly int[] taps;
    int matched;

    public ActivationTapSequence(params int[] taps)
    {
        ArgumentNullException.ThrowIfNull(taps);
        ArgumentOutOfRangeException.ThrowIfZero(taps.Length);
        this.taps = (int[])taps.Clone();
    }

    /// <summary>One tap; true when it completes the sequence (which then starts over).</summary>
    public bool Tap(int count)
    {
        if (taps[matched] != count)
        {
            matched = 0;
            return false;
        }

        if (++matched < taps.Length)
            return false;
        matched = 0;
        return true;
    }

    /// <summary>One tap of <paramref name="count"/> fingers; runs <paramref name="activation"/> when it completes the sequence.</summary>
    public void OnMultiTap(int count, Action activation)
    {
        if (Tap(count))
            activation();
    }
}

/// <summary>
/// Matches taps (a number each: fingers on a touch screen, a digit with the modifier on the desktop) against the
/// registered sequences and runs the callback of each sequence tapped in full. Nothing registers a sequence but the
/// developer tools of a developer run, so taps do nothing otherwise. A callback may register or remove sequences: the
/// walk goes over the sequences as they were when the tap came.
/// </summary>
public sealed class CheatActivationComponent : IGameComponent
{
    sealed record Cheat(ActivationTapSequence ActivationTapSequence, Action Callback);

    readonly Dictionary<string, Cheat> cheats = new(StringComparer.Ordinal);
    readonly List<Cheat> walking = [];

    public static CheatActivationComponent? Instance => LiveInstance<CheatActivationComponent>.Current;

    public int Count => cheats.Count;

    public void Create() => LiveInstance<CheatActivationComponent>.Publish(this);

    public void Destroy()
    {
        LiveInstance<CheatActivationComponent>.Withdraw(this);
        cheats.Clear();
    }

    /// <summary>Keeps <paramref name="callback"/> under <paramref name="key"/> for the taps given, replacing (and restarting) any cheat of that key.</summary>
    public void Register(string key, int[] sequence, Action callback) =>
        cheats[key] = new Cheat(new ActivationTapSequence(sequence), callback);

    public void Unregister(string key) => cheats.Remove(key);

    public void DebugRegister(string key, int[] sequence, Action callback) => Register(key, sequence, callback);

    public void DebugUnregister(string key) => Unregister(key);

    /// <summary>One tap of <paramref name="fingers"/>: every cheat hears it, in the order they were registered.</summary>
    public void OnMultiTap(int fingers)
    {
        if (cheats.Count == 0)
            return;
        walking.Clear();
        walking.AddRange(cheats.Values);
        foreach (var cheat in walking)
            cheat.ActivationTapSequence.OnMultiTap(fingers, cheat.Callback);
        walking.Clear();
    }
}

/// <summary>
/// The developer tools of a run with the game option <see cref="Option"/> (off by default): F9 raises a test error
/// (an exception with its stack trace, so the crash capture reports it), F10 opens the support inbox, F11 switches
/// the fortress grid's cubes (<see cref="FortressMapRenderer"/>) on and off, and the
/// modifier (Ctrl) with the digits 2 then 3 opens or closes the developer menu: drawn on the immediate-mode pass, a
/// pick list of the replay files in the user-data folder "replays" (one per attack of a developer run,
/// <see cref="DeveloperReplays"/>; the one picked is watched in the running game), a pick list of the shipped
/// tutorials (the one picked is reset on this device, <see cref="DeveloperTutorials"/>) and a test error button. The
/// service trusts none of it: these tools only act on this client.
/// </summary>
public sealed class DeveloperTools : Component
{
    public const string Option = "--developer";
    public const string TestErrorMessage = "developer test error";

    /// <summary>The key of the developer menu's sequence (2 then 3) among the cheats.</summary>
    public const string MenuCheat = "developerMenu";

    static readonly int[] MenuTaps = [2, 3];
    CheatActivationComponent? ownCheats;
    CheatActivationComponent? menuRegisteredWith;
    readonly FileMenuComponent replays = new() { DisplayName = "Replays" };
    readonly GenericItemMenuComponent tutorials = new() { DisplayName = "Tutorials" };
    readonly Action<ZorvClient.BattleComplete.EventParams> onBattleComplete;
    Action? drawMenu;

    public DeveloperTools() => onBattleComplete = OnBattleComplete;

    /// <summary>Whether the developer menu shows (the pick list of replay files and the test error button).</summary>
    public bool MenuOpen => drawMenu != null;

    /// <summary>The menu's replay list: the files of the user-data folder "replays".</summary>
    public FileMenuComponent Replays => replays;

    /// <summary>The menu's tutorial list: the shipped tutorials, named by bundle id, picked by completion key.</summary>
    public GenericItemMenuComponent Tutorials => tutorials;

    /// <summary>Whether the menu shows the tutorial list rather than the replay list.</summary>
    public bool ShowingTutorials { get; set; }

    /// <summary>The replay file picked last, as a full path; empty before one.</summary>
    public string PickedReplay { get; private set; } = string.Empty;

    public int TestErrors { get; private set; }

    public static bool Requested(IReadOnlyList<string> arguments) => arguments.Contains(Option, StringComparer.Ordinal);

    public static DeveloperTools? Install(GameEngine engine, IReadOnlyList<string> arguments)
    {
        if (!Requested(arguments))
            return null;
        Log.Info("developer tools: on (F9 test error, F10 support, F11 grid cubes, Ctrl+2 then Ctrl+3 the menu)");
        var tools = new GameObject(nameof(DeveloperTools), engine.ActiveScene).AddComponent<DeveloperTools>()!;
        ZorvClient.BattleComplete.AddListener(tools.onBattleComplete);
        return tools;
    }

    static string ReplayFolder => Path.Combine(Application.PersistentDataPath, "replays");

    /// <summary>Opens the developer menu (drawn on the immediate-mode pass) or closes it.</summary>
    public void ToggleMenu()
    {
        var gui = GameObject.Scene.Engine.Gui;
        if (drawMenu != null)
        {
            gui.Pass -= drawMenu;
            drawMenu = null;
            replays.Destroy();
            tutorials.Destroy();
            return;
        }

        replays.Create();
        tutorials.Create();
        DeveloperTutorials.Fill(tutorials);
        try
        {
            if (Directory.Exists(ReplayFolder))
            {
                foreach (var file in Directory.GetFiles(ReplayFolder).Order(StringComparer.Ordinal))
                    replays.AddFilename(Path.GetFileNameWithoutExtension(file), Path.GetFileName(file));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"developer menu: the replays in {ReplayFolder} cannot be listed ({e.Message})");
        }

        drawMenu = DrawMenu;
        gui.Pass += drawMenu;
        Log.Info($"developer menu: {replays.FilenameCount} replay(s) in {ReplayFolder}; {tutorials.ItemCount} tutorial(s) to reset; F9 test error; F10 support; F11 grid cubes");
    }

    void DrawMenu()
    {
        var gui = GameObject.Scene.Engine.Gui;
        // Both lists take the same place on screen; a button switches between them.
        if (ShowingTutorials)
            tutorials.OnUpdateGUI(gui);
        else
            replays.OnUpdateGUI(gui);
        var height = Math.Max(1, GameObject.Scene.Engine.Device.ScreenHeight);
        var width = Math.Max(1, GameObject.Scene.Engine.Device.ScreenWidth);
        gui.ContentColor = Color.White;
        if (gui.Button(new Rect(width / 25f * 5f, height * 0.85f, width / 25f * 6f, height / 12f), "Test error", new GuiStyle(height / 16)))
            RaiseTestError();
        if (gui.Button(new Rect(width / 25f * 12f, height * 0.85f, width / 25f * 6f, height / 12f), ShowingTutorials ? "Replays" : "Tutorials", new GuiStyle(height / 16)))
            ShowingTutorials = !ShowingTutorials;
        if (tutorials.SelectedId.Length != 0)
        {
            var key = tutorials.SelectedId;
            tutorials.ClearSelectedItem();
            DeveloperTutorials.Reset(key);
        }
        if (replays.SelectedFilename.Length == 0)
            return;
        PickedReplay = Path.Combine(ReplayFolder, replays.SelectedFilename);
        replays.ClearSelectedFileName();
        Log.Info($"developer menu: replay {PickedReplay} picked");
        if (PlayReplay(PickedReplay))
            ToggleMenu();
    }

    /// <summary>Watches the picked replay in the running game; the default is <see cref="DeveloperReplays.Play"/>.</summary>
    public Func<string, bool> PlayReplay { get; set; } = DeveloperReplays.Play;

    /// <summary>Every attack this run reports leaves a replay file naming its battle, for the menu's list.</summary>
    void OnBattleComplete(ZorvClient.BattleComplete.EventParams p)
    {
        var id = p.CombatResults?.BattleId;
        if (DeveloperReplays.Write(ReplayFolder, id, out var problem) is { } path)
            Log.Info($"developer tools: the replay of battle {id} is listed as {path}");
        else
            Log.Warning($"developer tools: no replay file for battle {id} ({problem})");
    }

    /// <summary>
    /// Switches the fortress grid's cubes on or off: the engine's gizmo pass and the debug-draw switch
    /// <see cref="Constants.DrawGizmos.CombatDebugDraw"/> together. Whether they are on now.
    /// </summary>
    public static bool ToggleGridGizmos(GameEngine engine)
    {
        var invoker = GameLoopEventInvoker.Instance;
        var on = (invoker.DrawGizmoFlags & (uint)Constants.DrawGizmos.CombatDebugDraw) == 0;
        invoker.DrawGizmoFlags = on ? invoker.DrawGizmoFlags | (uint)Constants.DrawGizmos.CombatDebugDraw : invoker.DrawGizmoFlags & ~(uint)Constants.DrawGizmos.CombatDebugDraw;
        engine.GizmosEnabled = on;
        Log.Info(on ? "developer tools: the fortress grid's cubes on" : "developer tools: the fortress grid's cubes off");
        return on;
    }

    /// <summary>Raises the test error: thrown and caught here, then logged as an exception with its stack trace.</summary>
    public void RaiseTestError()
    {
        TestErrors++;
        try
        {
            throw new InvalidOperationException(TestErrorMessage);
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }
    }

    protected override void OnDestroyed()
    {
        ZorvClient.BattleComplete.RemoveListener(onBattleComplete);
        menuRegisteredWith?.Unregister(MenuCheat);
        menuRegisteredWith = null;
        if (drawMenu != null && GameObject.Scene?.Engine is { } engine)
            engine.Gui.Pass -= drawMenu;
        drawMenu = null;
        base.OnDestroyed();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.F9))
            RaiseTestError();
        if (Input.GetKeyDown(Key.F10))
            ZorvClient.CustomerSupportService.Instance?.ShowSupport();
        if (Input.GetKeyDown(Key.F11))
            ToggleGridGizmos(GameObject.Scene.Engine);
        if (!(Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl)))
            return;
        for (int digit = 1; digit <= 9; digit++)
        {
            if (Input.GetKeyDown(Key.Digit0 + digit))
                Cheats().OnMultiTap(digit);
        }
    }

    // The game's cheat matcher (a new one after each application reset) with the menu's sequence on it; a matcher of
    // the tools' own where the game has none.
    CheatActivationComponent Cheats()
    {
        var cheats = CheatActivationComponent.Instance ?? (ownCheats ??= new CheatActivationComponent());
        if (!ReferenceEquals(cheats, menuRegisteredWith))
        {
            cheats.Register(MenuCheat, MenuTaps, ToggleMenu);
            menuRegisteredWith = cheats;
        }

        return cheats;
    }
}
