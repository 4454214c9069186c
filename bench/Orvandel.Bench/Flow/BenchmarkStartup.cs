using BenchmarkDotNet.Attributes;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Bench.Flow;

/// <summary>
/// Start-up, headless and warm: from putting the entry component into a fresh engine to the first frame in the
/// fortress view, over the built bundles, with the player's fortress from the default fortress document. Device
/// authentication passes at once (the service's round trip is not part of this figure). Goal: under 1 s.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class BenchmarkStartup
{
    const double frame = 1.0 / 30;
    GameEngine? engine;
    string? fortress;

    [GlobalSetup]
    public void Setup() => fortress = DefaultFortress.LoadText();

    [IterationSetup]
    public void StartEngine()
    {
        engine = GameEngine.CreateForTests(new EngineOptions { Resources = new DirectoryResourceSource(BuiltInResources.DefaultRoot) });
        StartupHooks.InstallDeviceAuthentication(
            () => LocalPlayer.Instance!.Profile = new PlayerProfile { Level = 1, Fortress = new Fortress { RawData = fortress } },
            () => LocalPlayer.Instance?.Profile != null,
            () => null);
    }

    [Benchmark]
    public int StartUpToTheFortressView()
    {
        GameEntry.Install(engine!);
        var frames = 0;
        while (GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is not ZorvCore.GameModes.GameModeYourFortressState)
        {
            if (++frames > 100_000)
                throw new InvalidOperationException($"start-up stopped in {GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.Name}");
            engine!.Advance(frame);
        }

        // NOTE: a start-up that skipped the fortress would look fast; the figure counts only one that built it.
        if (RoomPlacementRegister.Instance is not { } rooms || rooms.Enumerator.Count == 0)
            throw new InvalidOperationException("the fortress view was reached without the player's fortress");
        return frames;
    }

    [IterationCleanup]
    public void StopEngine()
    {
        engine?.Dispose();
        engine = null;
        GameComponentFactory.Instance.DeInit();
        GameLoopEventInvoker.Instance.UnregisterEventHandlers();
        FlowHooks.Reset();
        StartupHooks.Reset();
        AppState.Instance.OnQuitting = false;
    }
}
