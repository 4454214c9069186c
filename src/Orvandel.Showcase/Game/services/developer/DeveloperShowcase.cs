using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.FortressMap;

namespace BrenkCommon.Client;

/// <summary>
/// The developer tools' scene of the window smoke run ("--developer" with "--developer-probes FILE"): once the home
/// screen shows, the scripted keyboard presses F11 (the fortress grid's cubes) and then the menu's chord, Ctrl with 2
/// and then 3, as a player at the keyboard would. While the menu shows, each frame writes where the screenshot must
/// show its rows (each button's left edge, clear of its text, in the button fill) and a few of the grid's room cubes
/// (their centre, tinted by the translucent red over whatever lies behind). The menu stays open until the run's
/// frames are spent, so the last frame, the one the screenshot keeps, is one the probes describe (a run that quits
/// destroys the scene before the frame's gizmo pass, and its last frame would show no cubes).
/// </summary>
public sealed class DeveloperShowcase : Component
{
    public const string ProbesOption = "--developer-probes";

    /// <summary>Frames the menu shows before the run says how many probes it writes.</summary>
    public const int ShownFrames = 20;

    /// <summary>Frames the home screen settles before the first key.</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames the whole road may take before the run gives up and says where it stood.</summary>
    public const int FrameLimit = 20000;

    /// <summary>The most room cubes probed.</summary>
    public const int MaxCubeProbes = 4;

    /// <summary>The immediate-mode pass's button fill as the host draws it (alpha 230 of 255).</summary>
    public static readonly Color ButtonFill = new(62 / 255f, 92 / 255f, 154 / 255f, 230 / 255f);

    readonly ScriptedInput script = new();
    IInputSource? previousInput;
    DeveloperTools? tools;
    string probesPath = string.Empty;
    int frames, settle, keysAt = -1, shownSince = -1;

    public static DeveloperShowcase? Install(GameEngine engine, DeveloperTools tools, IReadOnlyList<string> arguments)
    {
        if (!LaunchArguments.TryGetOption(arguments, ProbesOption, out var path) || path.Length == 0)
            return null;
        var showcase = new GameObject(nameof(DeveloperShowcase), engine.ActiveScene).AddComponent<DeveloperShowcase>()!;
        showcase.tools = tools;
        showcase.probesPath = path;
        return showcase;
    }

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
        if (++frames > FrameLimit)
        {
            Log.Error($"developer showcase: the menu did not open after {FrameLimit} frames (screen {Top?.GameObject.Name})");
            Quit();
            return;
        }

        if (tools == null || GameEngine.Current is not { } engine)
            return;
        if (keysAt < 0)
        {
            if (Top is not YourFortressScreen { IsInShownState: true } || ++settle < SettleFrames)
                return;
            previousInput = engine.Input.Source;
            engine.Input.Source = script;
            keysAt = Time.FrameCount + 1;
            script.TapKeyAt(keysAt, Key.F11)
                .KeyDownAt(keysAt + 2, Key.LeftControl)
                .TapKeyAt(keysAt + 3, Key.Digit2)
                .TapKeyAt(keysAt + 5, Key.Digit3)
                .KeyUpAt(keysAt + 7, Key.LeftControl);
            Log.Info("developer showcase: pressing F11, then Ctrl+2 and Ctrl+3");
            return;
        }

        if (shownSince < 0 && tools.MenuOpen)
        {
            shownSince = Time.FrameCount;
            Log.Info($"developer showcase: the menu shows {tools.Replays.FilenameCount} replay(s); the grid's cubes are {(engine.GizmosEnabled ? "on" : "off")}");
        }
        else if (shownSince >= 0 && Time.FrameCount - shownSince == ShownFrames)
        {
            Log.Info($"developer showcase: {Probes(engine).Count} probe(s) written");
        }
    }

    protected override void OnLateUpdate()
    {
        if (shownSince >= 0 && Time.FrameCount > shownSince + 2 && GameEngine.Current is { } engine
            && ScreenProbeFile.Write(probesPath, Probes(engine)) is { } problem)
            Log.Error($"developer showcase: the probes cannot be written to {probesPath} ({problem})");
    }

    protected override void OnDestroyed()
    {
        if (GameEngine.Current is { } engine && engine.Input.Source == script && previousInput != null)
            engine.Input.Source = previousInput;
    }

    void Quit()
    {
        Enabled = false;
        GameEngine.Current?.Quit();
    }

    /// <summary>
    /// Where this frame's screenshot must show the menu and the cubes: each button of the last immediate-mode pass by
    /// the left sixth of its face (texts are centred), and the centres of up to <see cref="MaxCubeProbes"/> room cubes
    /// that no button covers, tinted red: the cube's half-transparent red over a room's light wall leaves red strong
    /// and green and blue at most about half, which a room's own stone and wood do not show.
    /// </summary>
    public static List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes(GameEngine engine)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        var buttons = new List<Rect>();
        var fill = new Color(ButtonFill.R * ButtonFill.A + 0.25f * (1f - ButtonFill.A), ButtonFill.G * ButtonFill.A + 0.25f * (1f - ButtonFill.A),
            ButtonFill.B * ButtonFill.A + 0.25f * (1f - ButtonFill.A), 1f);
        int row = 0;
        foreach (var command in engine.Gui.Commands)
        {
            if (command.Kind != GuiCommandKind.Button || command.Style.Background != null)
                continue;
            var r = command.Rect;
            buttons.Add(r);
            int w = Math.Max(4, (int)(r.Width / 6f) - 4), h = (int)r.Height - 8;
            if (h <= 0)
                continue;
            string name = command.Text is "<" or ">" ? "page " + command.Text : command.Text == "Test error" ? "test error" : $"row {row++}";
            list.Add((name, (int)r.X + 3, (int)r.Y + 4, w, h, fill, 28, w * h * 3 / 5, false));
        }

        if (CameraControllerComponent.Instance?.WorldCamera is not { } camera || !engine.GizmosEnabled)
            return list;
        int height = camera.PixelHeight;
        var red = new Color(208 / 255f, 55 / 255f, 55 / 255f, 1f);
        var cubes = new List<(Vector3 Center, Vector3 Size)>();
        FortressMapRenderer.Draw(GameLoopEventInvoker.Instance.DrawGizmoFlags, Grid.Instance, (center, size, color) =>
        {
            if (color == FortressMapRenderer.RoomsColor)
                cubes.Add((center, size));
        });
        foreach (var (center, _) in cubes.OrderByDescending(c => c.Size.X * c.Size.Y))
        {
            if (list.Count(p => p.Item1.StartsWith("cube", StringComparison.Ordinal)) >= MaxCubeProbes)
                break;
            var p = camera.WorldToScreenPoint(center);
            if (p.Z <= 0f)
                continue;
            int x = FloatMath.RoundToInt(p.X), y = height - FloatMath.RoundToInt(p.Y);
            if (x < 8 || y < 8 || x > camera.PixelWidth - 8 || y > height - 8 || buttons.Exists(b => b.Contains(new Vector2(x, y))))
                continue;
            list.Add(($"cube {x},{y}", x - 2, y - 2, 4, 4, red, 55, 8, false));
        }

        return list;
    }
}
