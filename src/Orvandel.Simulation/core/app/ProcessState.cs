using BrenkCommon.Client;
using Orvandel.Engine;
using ZorvClient;

namespace BrenkCommon.Core;

/// <summary>
/// The one reset point of the process-wide state: <see cref="Reset"/> puts the process back as it was before the
/// game started, so a test begins from a clean state whatever ran before it. It destroys every component the
/// factory holds (their live instances clear with them), drops every event listener, static chains included, and
/// every registered component class, puts
/// back the core's own statics and the build's <see cref="Versioning"/>, <see cref="GameClock"/> and the engine's facades, and runs every reset that the
/// layers above registered.
/// </summary>
/// <remarks>
/// The core cannot name the layers above it, so their state registers its own reset here: each
/// <see cref="Hook{T}"/> when it is made, each other static holder from its static constructor
/// (<c>static Foo() => ProcessState.Register(() => ...)</c>): state that has never been touched has not been
/// changed either. A test sets every settable static of the game and checks that this reset puts it back. Rules-data facades keep the sets they loaded: they are read once per process, as in the game.
/// Main thread only; tests call it from the process-state collection.
/// </remarks>
public static class ProcessState
{
    static readonly List<Action> registered = [];

    /// <summary>Adds a reset of state kept by a layer above the core; <see cref="Reset"/> runs them in registration order.</summary>
    /// <remarks>
    /// Safe from any thread: types whose static constructors register are first touched by whichever thread uses
    /// them first (tests that run in parallel), even though the state they reset is the main thread's.
    /// </remarks>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (registered)
            registered.Add(reset);
    }

    public static void Reset()
    {
        GameComponentFactory.Instance.DeInit();
        GameLoopEventInvoker.Instance.UnregisterEventHandlers();
        EventManager.Instance.Deinit();
        StaticEventRegistry.ClearAll();
        ComponentTypes.Reset();

        AppResetStateController.ResetForTests();
        var app = AppState.Instance;
        app.InstallLaunch = false;
        app.OnQuitting = false;
        AppState.OnlineServerConnected = false;
        AppState.TextSpriteAtlasSDRescalerCompleted = false;
        LaunchArguments.Reset();
        Versioning.Instance.Reset();
        TimeManagerComponent.Clock = new EngineTimeSource();

        Action[] resets;
        lock (registered)
            resets = registered.ToArray();
        foreach (var reset in resets)
            reset();

        EngineFacades.Reset();
    }
}
