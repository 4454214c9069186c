/*
 * Checks how the game-loop events interleave with the engine's own component callbacks within one
 * frame. GameEntry is installed into a sandboxed engine, a witness component and two invoker
 * handlers write to one trace, and a single advance fills it. The order of that trace is the
 * result.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Flow;

namespace Orvandel.Game.Tests.Core;

/// <summary>Records when an engine component's own frame callbacks run.</summary>
public sealed class FrameWitness : Component
{
    public List<string>? Trace;

    protected override void OnUpdate() => Trace?.Add("engine update");

    protected override void OnLateUpdate() => Trace?.Add("engine late update");
}

/// <summary>The game-loop events as the running game raises them from the engine's frame.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameLoopFromEngineFrameTests : IDisposable
{
    readonly FlowSandbox sandbox = new();

    public GameLoopFromEngineFrameTests() => FlowSandbox.StubEverythingMissing();

    public void Dispose() => sandbox.Dispose();

    [Fact]
    public void EachFrameRaisesTheUpdateBeforeAndTheLateUpdateAfterTheEnginesUpdatesWithTheScaledTime()
    {
        var engine = sandbox.Engine;
        GameEntry.Install(engine);
        var witness = new GameObject("witness", engine.ActiveScene).AddComponent<FrameWitness>();
        engine.Advance(0.1, 1); // start-up: Main.Init runs in the entry component's first frame

        var trace = new List<string>();
        // Connected only after the start-up frame, so the trace holds just the one measured frame.
        witness.Trace = trace;
        GameLoopEventInvoker.Instance.OnUpdateEvent += (_, e) => trace.Add(FormattableString.Invariant($"frame update {e.DeltaTimeMS:0.000}"));
        GameLoopEventInvoker.Instance.OnLateUpdateEvent += (_, e) => trace.Add(FormattableString.Invariant($"late frame update {e.DeltaTimeMS:0.000}"));
        // Half speed turns the 0.1 step into 0.050, which shows that the handlers receive scaled
        // time.
        Time.TimeScale = 0.5f;

        engine.Advance(0.1, 1);

        Assert.Equal(["frame update 0.050", "engine update", "late frame update 0.050", "engine late update"], trace);
    }
}
