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

namespace Orvandel.Kingdom.Tests;

/// <summary>The clock the service and the game share: the machine's, moved on by the walk when it has to.</summary>
sealed class WalkClock : TimeProvider, IServiceClock
{
    public TimeSpan Shift { get; set; }

    public DateTime UtcNow => DateTime.UtcNow + Shift;

    public override DateTimeOffset GetUtcNow() => new(UtcNow);
}

/// <summary>
/// The whole game of a walk, headless, against the embedded service in a fresh temporary folder, with the pointer
/// through a scripted input: the process state reset, the engine made for tests over the built-in resources,
/// preferences in the folder's file, modal alerts and the backend's transport on the embedded service, and, given a
/// clock, the service and the game on it. Disposing stops the backend host and the engine, resets the process state,
/// puts back the preference store, resources and alert presenter it found and deletes the folder. A walk owns one and
/// installs the game itself.
/// </summary>
sealed class KingdomWalk : IDisposable
{
    public const double Frame = 1.0 / 30;
    readonly DirectoryInfo userData;
    readonly IPreferenceStore previousPreferences = Preferences.Store;
    readonly IResourceSource previousResources = BuiltInResources.Source;
    readonly INativeAlert presenter = NativeAlert.Presenter;

    /// <summary>Starts the service and the engine in a fresh folder named from <paramref name="folderPrefix"/>.</summary>
    public KingdomWalk(string folderPrefix, WalkClock? clock = null)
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
            Input = Input,
            Application = new ApplicationState { Platform = RuntimePlatform.LinuxDesktop, PersistentDataPath = userData.FullName },
        });
        Preferences.Store = new FilePreferenceStore(Path.Combine(userData.FullName, FilePreferenceStore.DEFAULT_FILE_NAME));
        EventManager.Instance.Init();
        NativeAlert.Presenter = new ModalAlertPresenter();
        BackendManager.Mode = BackendMode.GAMESPARKS;
        ServiceTransportHooks.CreateTransport.Value = Embedded.CreateTransport;
    }

    public ScriptedInput Input { get; } = new();

    public EmbeddedService Embedded { get; }

    public GameEngine Engine { get; }

    public static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    public static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    public void StepUntil(Func<bool> done, string what) => StepUntil(done, () => what);

    /// <summary>Steps frames until <paramref name="done"/> holds; fails with where the game stands after 30 real seconds.</summary>
    public void StepUntil(Func<bool> done, Func<string> what)
    {
        var started = DateTime.UtcNow;
        while (!done())
        {
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(30), $"did not reach {what()}; in {Current?.Name}, screen {Top?.GameObject.Name}, communicator {BackendManager.Instance?.Communicator?.GetType().Name}, on-demand {OnDemandAssetLoadOp.Instance?.GetType().Name}, status {StartupStatus.Message}, auth error {StartupHooks.DeviceAuthenticationError.Value()}");
            Engine.Advance(Frame);
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames.</summary>
    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
            Engine.Advance(Frame);
    }

    public void Dispose()
    {
        // The backend host outlives the engine; shut it so the next walk's client does not reach this service.
        GameSparksServiceObject.Instance.DestroyServiceObject();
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
