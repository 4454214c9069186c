using System.Diagnostics;
using BenchmarkDotNet.Attributes;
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
/// Opening the kingdom inventory, headless and warm, against the embedded service in a folder of its own: the player
/// on the kingdom map, from pressing the map screen's inventory button to the frame the inventory has shown (its
/// points and card row filled, the map in placement mode), frames stepped as fast as they run. Between openings the
/// inventory is closed again (not measured). Goal: under 100 ms.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class BenchmarkKingdomInventoryOpen
{
    const double frame = 1.0 / 30;
    DirectoryInfo userData = null!;
    EmbeddedService embedded = null!;
    GameEngine engine = null!;

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    int StepUntil(Func<bool> done, string what)
    {
        var frames = 0;
        while (!done())
        {
            if (++frames > 20_000)
                throw new InvalidOperationException($"did not reach {what}; in {Current?.Name}, screen {Top?.GameObject.Name}");
            engine.Advance(frame);
        }

        return frames;
    }

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        userData = Directory.CreateTempSubdirectory("orvandel-bench-inventory-");
        BundleCache.Root = Path.Combine(userData.FullName, "bundle-cache");
        StartupHooks.Reset();
        OnDemandLoadHooks.Reset();
        embedded = new EmbeddedService(Path.Combine(userData.FullName, "service"));
        engine = GameEngine.CreateForTests(new EngineOptions
        {
            Resources = new DirectoryResourceSource(BuiltInResources.DefaultRoot),
            Application = new ApplicationState { Platform = RuntimePlatform.LinuxDesktop, PersistentDataPath = userData.FullName },
        });
        Preferences.Store = new FilePreferenceStore(Path.Combine(userData.FullName, FilePreferenceStore.DEFAULT_FILE_NAME));
        EventManager.Instance.Init();
        NativeAlert.Presenter = new ModalAlertPresenter();
        BackendManager.Mode = BackendMode.GAMESPARKS;
        ServiceTransportHooks.CreateTransport.Value = embedded.CreateTransport;
        GameEntry.Install(engine, []);
        StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true }, "the fortress view");
        engine.Advance(frame);
        LocalPlayer.Instance!.Profile!.Level = BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.Instance.GetIntValue(
            BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.LevelToEnterKingdomMap);
        var widget = Top!.GameObject.FindDescendant(KingdomsHUDWidget.TemplateName)?.GetComponent<KingdomsHUDWidget>()
            ?? throw new InvalidOperationException("the home screen has no kingdoms button");
        widget.Press();
        StepUntil(() => Top is KingdomMapScreen { CloudsLifted: true } && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true }, "the kingdom map");
    }

    [IterationSetup]
    public void BackOnTheMap()
    {
        if (Top is KingdomMapInventoryScreen inventory)
            inventory.PopThisLayout();
        StepUntil(() => Top is KingdomMapScreen { IsInShownState: true } && CameraControllerComponent.Instance?.IsTransitionRunning == false, "the map screen");
        engine.Advance(frame);
    }

    [Benchmark]
    public int InventoryButtonToShown()
    {
        var screen = (KingdomMapScreen)Top!;
        screen.OnShowInventoryClicked();
        var frames = StepUntil(() => Top is KingdomMapInventoryScreen { IsInShownState: true }, "the inventory shown");
        if (KingdomMapGameObjectLifetime.Instance?.Map is not { CardPlacementActive: true })
            throw new InvalidOperationException("the inventory showed without the map in placement mode");
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSparksServiceObject.Instance.DestroyServiceObject();
        engine.Dispose();
        StartupHooks.Reset();
        OnDemandLoadHooks.Reset();
        BundleCache.ResetRoot();
        ProcessState.Reset();
        AppState.Instance.OnQuitting = false;
        embedded.Dispose();
        userData.Delete(recursive: true);
    }
}
