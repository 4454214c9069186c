using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.UI;
using ZorvClient;
using ZorvClient.Kingdoms;
using ZorvClient.UI;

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
    EmbeddedGame game = null!;

    static FluidLayout? Top => EmbeddedGame.Top;

    [GlobalSetup]
    public void Setup()
    {
        game = new EmbeddedGame("orvandel-bench-inventory-");
        game.Step();
        EmbeddedGame.AtTheKingdomUnlockLevel();
        EmbeddedGame.KingdomsButton.Press();
        game.StepUntil(() => Top is KingdomMapScreen { CloudsLifted: true } && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true }, "the kingdom map");
    }

    [IterationSetup]
    public void BackOnTheMap()
    {
        if (Top is KingdomMapInventoryScreen inventory)
            inventory.PopThisLayout();
        game.StepUntil(() => Top is KingdomMapScreen { IsInShownState: true } && CameraControllerComponent.Instance?.IsTransitionRunning == false, "the map screen");
        game.Step();
    }

    [Benchmark]
    public int InventoryButtonToShown()
    {
        var screen = (KingdomMapScreen)Top!;
        screen.OnShowInventoryClicked();
        var frames = game.StepUntil(() => Top is KingdomMapInventoryScreen { IsInShownState: true }, "the inventory shown");
        if (KingdomMapGameObjectLifetime.Instance?.Map is not { CardPlacementActive: true })
            throw new InvalidOperationException("the inventory showed without the map in placement mode");
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
