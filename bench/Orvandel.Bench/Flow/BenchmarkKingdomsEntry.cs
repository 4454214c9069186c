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
/// Entering the kingdom map, headless and warm, against the embedded service in a folder of its own: from pressing the
/// home screen's kingdoms button (the player at the unlock level, its fortress on the map after the first entry) to
/// the frame the map screen lifts the clouds, frames stepped as fast as they run. Between entries the game goes back
/// to the fortress view (not measured). Goal: under 1.5 s.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class BenchmarkKingdomsEntry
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
        userData = Directory.CreateTempSubdirectory("orvandel-bench-kingdoms-");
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
    }

    [IterationSetup]
    public void BackAtTheFortress()
    {
        if (Current != typeof(States.GameModeYourFortressState))
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeYourFortressState));
        StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true }, "the fortress view");
        engine.Advance(frame);
        LocalPlayer.Instance!.Profile!.Level = BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.Instance.GetIntValue(
            BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.LevelToEnterKingdomMap);
    }

    [Benchmark]
    public int KingdomsButtonToCloudsLifted()
    {
        var widget = Top!.GameObject.FindDescendant(KingdomsHUDWidget.TemplateName)?.GetComponent<KingdomsHUDWidget>()
            ?? throw new InvalidOperationException("the home screen has no kingdoms button");
        widget.Press();
        if (widget.LastEntry != KingdomsEntry.Enter)
            throw new InvalidOperationException($"the kingdoms button did {widget.LastEntry}");
        var frames = StepUntil(() => Top is KingdomMapScreen { CloudsLifted: true }, "the clouds lifted over the map");
        // NOTE: clouds lifted over a map that failed to load would look fast; the figure counts only a map that shows.
        if (KingdomMapGameObjectLifetime.Instance?.Map is not { Shown: true })
            throw new InvalidOperationException($"the clouds lifted without the map shown ({KingdomMapGameObjectLifetime.Instance?.Map?.Handler.FailureMessage})");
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
