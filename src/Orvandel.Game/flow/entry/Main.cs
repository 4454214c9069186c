using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient;
using ZorvCore;
using ZorvCore.GameModes;

namespace BrenkCommon.Core;

/// <summary>
/// The one place that knows in which order the framework singletons and the top-level components come up and go
/// down. Everything else runs off the game-loop events raised here once per frame.
/// </summary>
public static class Main
{
    /// <summary>The client's state-change handler, found by name so that the core does not depend on the client.</summary>
    public const string StateChangeHandlerClassName = "ZorvClient.GameModes.GameModeStateChangeHandler";

    /// <summary>
    /// Brings the game up: the hooks the flow gives the layers below, framework singletons, the configuration set, the global components, the state-change
    /// handler, then the game-mode state machine, which enters the boot state before this returns.
    /// </summary>
    /// <returns>0 on success; -1 when the build's defines disagree (nothing after that check has run).</returns>
    public static int Init()
    {
        using var measured = StartupPhases.Measure("game components made");
        FlowInstall.LowerLayerHooks();
        AppState.Instance.AppStartTime = GameClock.UtcNow;
        AppResetStateController.Block();
        JsonUtilities.Init();
        FlowHooks.InitLogMessageHandler.Value();
        EventManager.Instance.Init();
        EventManager.Instance.AddListener<AppReset>(AppResetStateController.Handler);
        GameComponentFactory.Instance.Init();

        if (FlowHooks.ValidateGlobalDefines.Value() == -1)
        {
            Log.Error("Main.Init: the build's global defines are inconsistent; start-up stops");
            return -1;
        }

        var registry = ZorvRulesDataKeysRegistry.Instance;
        registry.Init();
        MapConfigurationSet(registry);

        GameLoopEventInvoker.Instance.RegisterEventHandlers();

        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<GlobalStateContainer>();

        // The handler must listen before the machine enters its first state, so that the boot state gets its
        // client component from that very first entry.
        var handler = ComponentTypes.Resolve(StateChangeHandlerClassName);
        if (handler != null)
            factory.CreateComponent(handler);

        factory.CreateComponent<GameModeStateMachineContainer>();
        return 0;
    }

    /// <summary>Tears down what <see cref="Init"/> built; only an application reset calls it.</summary>
    public static void Deinit()
    {
        AppState.OnlineServerConnected = false;
        CameraEventDisableCamera.SendMessage();
        EventManager.Instance.SendEvent(new UnloadAllScenesAsyncEvent());

        // Leaving for the exit state first means the state the stopping machine leaves is always the exit state,
        // whose category no container reacts to.
        GameModeStateMachineContainer.Instance?.StateMachine?.SetNextState(typeof(GameModeExitState));

        var factory = GameComponentFactory.Instance;
        factory.DestroyComponent<GameModeStateMachineContainer>();

        var handler = ComponentTypes.Resolve(StateChangeHandlerClassName);
        if (handler != null)
            factory.DestroyComponent(handler);

        factory.DestroyComponent<GlobalStateContainer>();
        factory.DeInit();
        GameLoopEventInvoker.Instance.UnregisterEventHandlers();
        ZorvRulesDataKeysRegistry.Instance.DeInit();
        EventManager.Instance.RemoveListener<AppReset>(AppResetStateController.Handler);
        EventManager.Instance.Deinit();
        JsonUtilities.DeInit();
    }

    /// <summary>Raises the frame-update event with the frame's scaled duration in seconds, despite the name.</summary>
    public static void Update(float deltaTimeMS) => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, deltaTimeMS);

    /// <summary>Raises the late frame-update event with the frame's scaled duration in seconds.</summary>
    public static void LateUpdate(float deltaTime) => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.LateFrameUpdate, deltaTime);

    /// <summary>Raises the immediate-mode interface event (with a duration of 0), once a frame in the engine's pass.</summary>
    public static void ImmediateGui() => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.ImmediateGui, 0f);

    /// <summary>Raises the debug-drawing event (with a duration of 0).</summary>
    public static void DrawGizmos() => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.DebugDraw, 0f);

    static void MapConfigurationSet(ZorvRulesDataKeysRegistry registry)
    {
        // The configuration set holds built-in values and settings of this machine; its document is never read, so
        // it is mapped from no text at once instead of waiting for the content.
        var key = registry.GetKey<ConfigIniDataFacade>();
        if (key == null)
        {
            Log.Error("Main.Init: the rules-data registry has no configuration set");
            return;
        }

        Loader.Instance.MapToFacade(key, null);
    }
}
