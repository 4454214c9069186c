using BenchmarkDotNet.Attributes;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Bench.Ui;

/// <summary>
/// The home screen headless in the game menu over the built templates on a 1280 by 720 screen, for a profile with a
/// new player's speed-up countdown and an unlocking raid vault. <see cref="HomeFrameAtRest"/> is one engine frame and its render list
/// while the screen shows and no whole second passes: goal 0 bytes (the countdowns write their texts only when
/// their second changes). Figures (short run, shared machine): 2.8 us and 0 B. (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*HomeScreenBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
public class HomeScreenBenchmarks : MenuFrameBenchmark
{

    [GlobalSetup]
    public void Setup()
    {
        StartInterface(1280, 720);
        // The clock stands still: nothing on the screen changes from frame to frame.
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        GameClock.Time.Value = new StillClock(now);
        var ts = (long)(now - DateTime.UnixEpoch).TotalMilliseconds;
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<LocalPlayer>().Profile = new PlayerProfile
        {
            Level = 3,
            VaultSlotCount = 4,
            CreatedTs = ts,
            Vaults = [new Vault { Type = (int)VaultType.Raid, Slot = 1, State = (int)VaultState.Unlocking, ExpirationTimestamp = ts + 600_000 }],
        };
        CreateMenu();
        Screens.PushLayout(menu.GetLayout<YourFortressScreen>(), true, true);
        WarmFrames(10);
    }

    sealed class StillClock(DateTime now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(now);
    }

    [Benchmark]
    public int HomeFrameAtRest()
    {
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }
}
