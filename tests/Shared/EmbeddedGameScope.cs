using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Service;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Tests.Shared;

/// <summary>The clock a game and its embedded service share: the machine's, moved on by <see cref="Shift"/>.</summary>
sealed class ShiftedClock : TimeProvider, IServiceClock
{
    public TimeSpan Shift { get; set; }

    public DateTime UtcNow => DateTime.UtcNow + Shift;

    public override DateTimeOffset GetUtcNow() => new(UtcNow);
}

/// <summary>
/// The whole game's ground, headless, against the embedded service in a fresh temporary folder: the process state
/// reset, the engine made for tests over the built-in resources, preferences in the folder's file, modal alerts and
/// the backend's transport on the embedded service, and, given a clock, the service and the game on it. The game
/// itself is installed by the owner. Disposing stops the backend host and the engine, resets the process state, puts
/// back the preference store, resources and alert presenter it found and deletes the folder. Shared by the kingdom
/// walks and the flow benchmarks.
/// </summary>
sealed class EmbeddedGameScope : IDisposable
{
    readonly DirectoryInfo userData;
    readonly IPreferenceStore previousPreferences = Preferences.Store;
    readonly IResourceSource previousResources = BuiltInResources.Source;
    readonly INativeAlert presenter = NativeAlert.Presenter;

    /// <summary>Starts the service and the engine in a fresh folder named from <paramref name="folderPrefix"/>.</summary>
    public EmbeddedGameScope(string folderPrefix, IInputSource? input = null, ShiftedClock? clock = null)
    {
        userData = Directory.CreateTempSubdirectory(folderPrefix);
        ProcessState.Reset();
        BundleCache.Root = Path.Combine(userData.FullName, "bundle-cache");
        StartupHooks.Reset();
        OnDemandLoadHooks.Reset();
        Embedded = new EmbeddedService(Path.Combine(userData.FullName, "service"), clock);
        if (clock != null)
            GameClock.Time.Value = clock;
        Engine = GameEngine.CreateForTests(new EngineOptions
        {
            Resources = new DirectoryResourceSource(BuiltInResources.DefaultRoot),
            Input = input,
            Application = new ApplicationState { Platform = RuntimePlatform.LinuxDesktop, PersistentDataPath = userData.FullName },
        });
        Preferences.Store = new FilePreferenceStore(Path.Combine(userData.FullName, FilePreferenceStore.DEFAULT_FILE_NAME));
        EventManager.Instance.Init();
        NativeAlert.Presenter = new ModalAlertPresenter();
        BackendManager.Mode = BackendMode.ONLINE;
        ServiceTransportHooks.CreateTransport.Value = Embedded.CreateTransport;
    }

    public EmbeddedService Embedded { get; }

    public GameEngine Engine { get; }

    public static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    public static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    public void Dispose()
    {
        // The backend host outlives the engine; shut it so the next game's client does not reach this service.
        OnlineServiceObject.Instance.DestroyServiceObject();
        Engine.Dispose();
        StartupHooks.Reset();
        OnDemandLoadHooks.Reset();
        BundleCache.ResetRoot();
        ProcessState.Reset();
        NativeAlert.Presenter = presenter;
        Preferences.Store = previousPreferences;
        BuiltInResources.Source = previousResources;
        AppState.Instance.OnQuitting = false;
        Embedded.Dispose();
        userData.Delete(recursive: true);
    }
}
