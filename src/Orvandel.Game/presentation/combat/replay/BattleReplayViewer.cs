using System.Text.Json;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// Watching a replay file in the window: the rules are loaded from the data folder, the battle is re-run turn by
/// turn (<see cref="BattlePlaybackHooks"/>) and shown over the fortress view's rooms with the world camera framed on
/// the fortress. Drives the game loop's update and late update from the engine's frames.
/// </summary>
public sealed class BattleReplayViewer : Component
{
    public const string ObjectName = "Battle Replay";

    /// <summary>The game argument naming a file to write, each frame, where the screenshot must show each character.</summary>
    public const string ProbesOption = "--battle-probes";

    /// <summary>The game argument that quits once the battle is over and the end has played.</summary>
    public const string QuitWhenDoneOption = "--quit-when-done";

    ReplayBattleMode? mode;
    string? probesPath;
    bool quitWhenDone;

    public ReplayBattleMode? Mode => mode;

    /// <summary>Sets the viewer up in <paramref name="engine"/>; null (with the reason logged) when the file or its battle is refused.</summary>
    public static BattleReplayViewer? Start(GameEngine engine, string path, IReadOnlyList<string> arguments)
    {
        EventManager.Instance.Init();
        var previous = Loader.Instance.Source;
        Loader.Instance.Source = new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot);
        Loader.Instance.LoadFromBundle(ZorvRulesDataKeysRegistry.BuildKeys());
        Loader.Instance.Source = previous;
        if (Loader.Instance.FailedKeys.Count > 0)
        {
            Log.Error("replay: the rules did not load: " + string.Join(", ", Loader.Instance.FailedKeys));
            return null;
        }

        var run = ReplayRun.ReadFile(path, out var problem);
        if (run == null)
        {
            Log.Error($"replay: {path} is refused: {problem}");
            return null;
        }

        var factory = GameComponentFactory.Instance;
        if (CameraControllerComponent.Instance == null)
            factory.CreateComponent<CameraControllerComponent>();
        var viewer = new GameObject(ObjectName, engine.ActiveScene).AddComponent<BattleReplayViewer>()!;
        var mode = new ReplayBattleMode(BattlePlaybackHooks.Create.Value(run));
        mode.Init(new SimConfig(new CombatConfig { RunReplay = true }));
        if (!mode.Started)
        {
            mode.Deinit();
            viewer.GameObject.DestroyNow();
            return null;
        }

        viewer.mode = mode;
        var view = FortressViewComponent.Instance ?? factory.CreateComponent<FortressViewComponent>();
        view.Show();
        FrameBattle(view);
        for (int i = 0; i < arguments.Count; i++)
        {
            if (arguments[i] == ProbesOption && i + 1 < arguments.Count)
                viewer.probesPath = arguments[i + 1];
            else if (arguments[i] == QuitWhenDoneOption)
                viewer.quitWhenDone = true;
        }

        Log.Info($"replay: {path}, {run.Deck.Sum(d => d.Count)} attackers, turn limit {run.TurnLimit}");
        return viewer;
    }

    /// <summary>The fortress view frames its rooms; a battle also needs the portals the attackers come through.</summary>
    static void FrameBattle(FortressViewComponent view)
    {
        if (CameraControllerComponent.Instance is not { } controller || controller.ActiveCameraBehavior is not PanZoomCameraBehavior camera
            || PortalPlacementRegister.Instance is not { } portals)
            return;
        var framed = view.FramedBounds;
        var min = framed.Min;
        var max = framed.Max;
        foreach (var portal in portals.Enumerator)
        {
            if (portal == null)
                continue;
            var p = ZorvCore.FortressMap.GridSpaceConvertor.ToSpawnPosition(portal);
            min = Vector3.Min(min, new Vector3(p.x - 24f, p.y - 8f, 0f));
            max = Vector3.Max(max, new Vector3(p.x + 24f, p.y + 24f, 0f));
        }

        var rect = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        camera.Frame(new Vector3(rect.Center.X, rect.Center.Y, 0f), camera.CalculateZoomInterpolant(rect, rect.Center, controller.WorldCamera.Aspect));
        controller.UpdateCamera(0f);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, dt);
        mode?.Frame(dt);
        if (quitWhenDone && mode is { Done: true })
            GameEngine.Current?.Quit();
    }

    protected override void OnLateUpdate()
    {
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.LateFrameUpdate, Time.DeltaTime);
        if (probesPath != null)
            WriteProbes(probesPath);
    }

    protected override void OnDestroyed()
    {
        mode?.Deinit();
        mode = null;
    }

    /// <summary>
    /// Where a screenshot of this frame must show characters: over every character whose health bar shows, the
    /// bar's fill colour (drawn flat, so the colour is exact), as screen rectangles with the origin top left.
    /// </summary>
    public List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes()
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (CameraControllerComponent.Instance?.WorldCamera is not { } camera || mode?.CombatRenderer is not { } renderer)
            return list;
        int height = camera.PixelHeight;
        foreach (var c in renderer.Characters)
        {
            if (c.RenderObject.HealthBar is not { Showing: true } bar)
                continue;
            var p = camera.WorldToScreenPoint(bar.GameObject.Transform.Position);
            if (p.Z <= 0f)
                continue;
            int x = FloatMath.RoundToInt(p.X);
            int y = height - FloatMath.RoundToInt(p.Y);
            if (x < 8 || y < 8 || x > camera.PixelWidth - 8 || y > height - 8)
                continue;
            list.Add(($"character {c.RenderObject.Id}", x - 6, y - 4, 12, 8, bar.FillColor, 40, 3, false));
        }

        if (CombatEffects.Current.Value is CombatVFXEffects effects)
            list.AddRange(effects.Probes(camera));
        return list;
    }

    void WriteProbes(string path)
    {
        if (ScreenProbeFile.Write(path, Probes()) is { } problem)
        {
            Log.Error($"replay: the probes cannot be written to {path} ({problem})");
            probesPath = null;
        }
    }
}
