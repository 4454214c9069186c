using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using ZorvClient;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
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
    EmbeddedGame game = null!;

    static FluidLayout? Top => EmbeddedGame.Top;

    [GlobalSetup]
    public void Setup() => game = new EmbeddedGame("orvandel-bench-kingdoms-");

    [IterationSetup]
    public void BackAtTheFortress()
    {
        if (EmbeddedGame.Current != typeof(States.GameModeYourFortressState))
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeYourFortressState));
        game.StepUntil(() => EmbeddedGame.AtTheFortress, "the fortress view");
        game.Step();
        EmbeddedGame.AtTheKingdomUnlockLevel();
    }

    [Benchmark]
    public int KingdomsButtonToCloudsLifted()
    {
        var widget = EmbeddedGame.KingdomsButton;
        widget.Press();
        if (widget.LastEntry != KingdomsEntry.Enter)
            throw new InvalidOperationException($"the kingdoms button did {widget.LastEntry}");
        var frames = game.StepUntil(() => Top is KingdomMapScreen { CloudsLifted: true }, "the clouds lifted over the map");
        // NOTE: clouds lifted over a map that failed to load would look fast; the figure counts only a map that shows.
        if (KingdomMapGameObjectLifetime.Instance?.Map is not { Shown: true })
            throw new InvalidOperationException($"the clouds lifted without the map shown ({KingdomMapGameObjectLifetime.Instance?.Map?.Handler.FailureMessage})");
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
