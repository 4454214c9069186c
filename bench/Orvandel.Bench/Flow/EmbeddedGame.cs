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
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace Orvandel.Bench.Flow;

/// <summary>
/// The whole game, headless, against the embedded service in a temporary folder of its own: the process state reset,
/// the engine made for tests over the built-in resources, preferences in the folder's file, modal alerts and the
/// backend's transport on the embedded service, the game installed and stepped to the fortress view. Disposing stops
/// the backend host and the engine, resets the process state and deletes the folder.
/// </summary>
sealed class EmbeddedGame : IDisposable
{
    const double frame = 1.0 / 30;
    readonly DirectoryInfo userData;
    readonly EmbeddedService embedded;

    /// <summary>Starts the game in a fresh folder named from <paramref name="folderPrefix"/> and steps it to the fortress view.</summary>
    public EmbeddedGame(string folderPrefix)
    {
        ProcessState.Reset();
        userData = Directory.CreateTempSubdirectory(folderPrefix);
        BundleCache.Root = Path.Combine(userData.FullName, "bundle-cache");
        StartupHooks.Reset();
        OnDemandLoadHooks.Reset();
        embedded = new EmbeddedService(Path.Combine(userData.FullName, "service"));
        Engine = GameEngine.CreateForTests(new EngineOptions
        {
            Resources = new DirectoryResourceSource(BuiltInResources.DefaultRoot),
            Application = new ApplicationState { Platform = RuntimePlatform.LinuxDesktop, PersistentDataPath = userData.FullName },
        });
        Preferences.Store = new FilePreferenceStore(Path.Combine(userData.FullName, FilePreferenceStore.DEFAULT_FILE_NAME));
        EventManager.Instance.Init();
        NativeAlert.Presenter = new ModalAlertPresenter();
        BackendManager.Mode = BackendMode.GAMESPARKS;
        ServiceTransportHooks.CreateTransport.Value = embedded.CreateTransport;
        GameEntry.Install(Engine, []);
        StepUntil(() => AtTheFortress, "the fortress view");
    }

    public GameEngine Engine { get; }

    public static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    public static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    /// <summary>Whether the game is in the fortress view with the home screen shown.</summary>
    public static bool AtTheFortress => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true };

    /// <summary>The home screen's kingdoms button.</summary>
    public static KingdomsHUDWidget KingdomsButton =>
        Top!.GameObject.FindDescendant(KingdomsHUDWidget.TemplateName)?.GetComponent<KingdomsHUDWidget>()
        ?? throw new InvalidOperationException("the home screen has no kingdoms button");

    /// <summary>Raises the local player to the level at which the kingdom map opens.</summary>
    public static void AtTheKingdomUnlockLevel() =>
        LocalPlayer.Instance!.Profile!.Level = BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.Instance.GetIntValue(
            BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.LevelToEnterKingdomMap);

    /// <summary>Steps frames of a thirtieth of a second until <paramref name="done"/> holds; how many were stepped.</summary>
    public int StepUntil(Func<bool> done, string what)
    {
        var frames = 0;
        while (!done())
        {
            if (++frames > 20_000)
                throw new InvalidOperationException($"did not reach {what}; in {Current?.Name}, screen {Top?.GameObject.Name}");
            Engine.Advance(frame);
        }

        return frames;
    }

    /// <summary>Steps one frame.</summary>
    public void Step() => Engine.Advance(frame);

    public void Dispose()
    {
        GameSparksServiceObject.Instance.DestroyServiceObject();
        Engine.Dispose();
        StartupHooks.Reset();
        OnDemandLoadHooks.Reset();
        BundleCache.ResetRoot();
        ProcessState.Reset();
        AppState.Instance.OnQuitting = false;
        embedded.Dispose();
        userData.Delete(recursive: true);
    }
}
