/*
 * Measures one FrameUpdate event with a tutorial trigger listening to it. Setup builds a layout of
 * 300 named objects, pushes it on a stack that the screen hook returns, and only then starts the
 * trigger. The benchmark raises the event directly and never steps the engine, so engine frame
 * work stays out of the figure.
 */
using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.FirstTimeUserExperience;
using ZorvClient.UI;

namespace Orvandel.Bench.Tutorial;

/// <summary>
/// The layout element trigger's per-frame test on a screen of 300 elements, two of them named: one frame update with
/// the trigger attached. Goal: 0 B per frame (the elements were sorted when the screen showed).
/// </summary>
[MemoryDiagnoser]
public class BenchmarkLayoutElementTrigger
{
    sealed class BenchLayout : FluidLayout
    {
    }

    readonly FluidLayoutStack stack = new();
    GameEngine engine = null!;
    FTUETriggerWhenLayoutActiveWithElementsInState trigger = null!;
    int calls;

    [GlobalSetup]
    public void Setup()
    {
        engine = GameEngine.CreateForTests(new EngineOptions());
        EventManager.Instance.Init();
        var root = new GameObject("YourFortressScreen(Clone)");
        root.AddComponent<RectTransform>();
        var layout = root.AddComponent<BenchLayout>()!;
        for (var i = 0; i < 300; i++)
        {
            var element = new GameObject("E" + i);
            element.AddComponent<RectTransform>();
            // The first ten go under the root and must exist first, since later ones look up their
            // parent by index: E150 lands under E0, E299 under E9.
            element.SetParent(i < 10 ? root : root.Transform.GetChild(i % 10).GameObject);
        }
        // Answers with the same stack whatever collection is asked for.
        FTUEScreenHooks.Stack.Value = _ => stack;
        stack.PushLayout(layout, false, false);
        trigger = new FTUETriggerWhenLayoutActiveWithElementsInState
        {
            LayoutName = "ZorvClient.UI.YourFortressScreen",
            CollectionID = GameMenuLayoutCollectionID.Screen,
            ActiveElementNames = ["E150"],
            InactiveElementNames = ["E299"],
        };
        trigger.Configure(() => calls++);
        trigger.Init();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Runs while the process-wide state the trigger was started with still exists; the reset
        // and the engine's disposal follow.
        trigger.Deinit();
        ProcessState.Reset();
        engine.Dispose();
    }

    [Benchmark]
    public void OneFrame() => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 1f / 60);
}
