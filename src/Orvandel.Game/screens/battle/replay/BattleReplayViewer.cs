using System.Text.Json;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// Watching a replay file in the window: the rules are loaded from the data folder, the battle is re-run turn by
/// turn (<see cref="BattlePlaybackHooks"/>) and shown over the fortress view's rooms with the world camera framed on
/// the fortress, under the replay's controls (<see cref="ReplayViewerHud"/>): the time left, pause, speed and exit,
/// and once the battle's end has played its result with an exit. Drives the game loop's update and late update from
/// the engine's frames, the viewer's frame time scaled by the chosen speed.
/// </summary>
public sealed class BattleReplayViewer : Component
{
    public const string ObjectName = "Battle Replay";

    /// <summary>The game argument that quits once the battle is over and the end has played.</summary>
    public const string QuitWhenDoneOption = "--quit-when-done";

    ReplayBattleMode? mode;
    ReplayViewerHud? hud;
    bool quitWhenDone;

    public ReplayBattleMode? Mode => mode;

    /// <summary>The replay's controls and its result at the end.</summary>
    public ReplayViewerHud? Hud => hud;

    /// <summary>Sets the viewer up in <paramref name="engine"/>; null (with the reason logged) when the file or its battle is refused.</summary>
    public static BattleReplayViewer? Start(GameEngine engine, string path, IReadOnlyList<string> arguments) => Start(engine, path, arguments, out _);

    /// <summary>As <see cref="Start(GameEngine, string, IReadOnlyList{string})"/>, with the reason a refused replay gives.</summary>
    public static BattleReplayViewer? Start(GameEngine engine, string path, IReadOnlyList<string> arguments, out string problem)
    {
        EventManager.Instance.Init();
        var previous = Loader.Instance.Source;
        Loader.Instance.Source = new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot);
        Loader.Instance.LoadFromBundle(ZorvRulesDataKeysRegistry.BuildKeys());
        Loader.Instance.Source = previous;
        if (Loader.Instance.FailedKeys.Count > 0)
        {
            problem = "the game's rules did not load: " + string.Join(", ", Loader.Instance.FailedKeys);
            Log.Error("replay: " + problem);
            return null;
        }

        var run = ReplayRun.ReadFile(path, out problem);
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
            problem = mode.Problem;
            mode.Deinit();
            viewer.GameObject.DestroyNow();
            return null;
        }

        viewer.mode = mode;
        // The controls speak the player's language: the built-in table of the chosen language.
        if (StringTableComponent.Instance == null)
            factory.CreateComponent<StringTableComponent>().PopulateFromAppBundleAsset();
        viewer.hud = ReplayViewerHud.Create(engine.ActiveScene, run.TurnLimit, Exit);
        var view = FortressViewComponent.Instance ?? factory.CreateComponent<FortressViewComponent>();
        view.Show();
        FrameBattle(view);
        for (int i = 0; i < arguments.Count; i++)
        {
            if (arguments[i] == QuitWhenDoneOption)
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

    /// <summary>Ends the run: the replay was watched instead of the game.</summary>
    static void Exit() => GameEngine.Current?.Quit();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime * (hud?.TimeScale ?? 1f);
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, dt);
        mode?.Frame(dt);
        var sim = mode?.Playback.Sim;
        hud?.Update(sim?.Turn ?? 0);
        if (mode is not { Done: true })
            return;
        if (quitWhenDone)
            Exit();
        else if (hud is { EndShown: false } && ReplayResult.Of(true, sim?.VictoryConditions) is { } result)
            hud.ShowEnd(result);
    }

    protected override void OnLateUpdate()
    {
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.LateFrameUpdate, Time.DeltaTime);
        BrenkCommon.Client.UI.ScreenEvents.RaiseUpdated(this);
    }

    protected override void OnDestroyed()
    {
        mode?.Deinit();
        mode = null;
        hud?.Destroy();
        hud = null;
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
            // A character under the controls is hidden by them.
            if (x < 8 || y < 8 || x > camera.PixelWidth - 8 || y > height - 8 || hud?.Covers(new Vector2(p.X, p.Y)) == true)
                continue;
            list.Add(($"character {c.RenderObject.Id}", x - 6, y - 4, 12, 8, bar.FillColor, 40, 3, false));
        }

        if (CombatEffects.Current.Value is CombatVFXEffects effects)
        {
            // The effects' probes are top-left rectangles; one whose middle the controls cover is hidden by them.
            foreach (var probe in effects.Probes(camera))
            {
                if (hud?.Covers(new Vector2(probe.X + probe.Width / 2f, height - (probe.Y + probe.Height / 2f))) != true)
                    list.Add(probe);
            }
        }

        return list;
    }
}
