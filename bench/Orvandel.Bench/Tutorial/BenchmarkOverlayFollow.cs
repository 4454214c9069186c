using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient.UI;

namespace Orvandel.Bench.Tutorial;

/// <summary>
/// The tutorial overlay following a scrolling target, headless in the game menu over the built templates on a 1280
/// by 720 screen: each operation is one engine frame in which the target has moved a pixel, so the cut-out's bands,
/// the pointer's path and the pointer move with it (the layout runs for them). Goal: p99 under 2 ms, 0 B per frame.
/// Figures (shared machine, Release): p50 43.8 µs, p95 72.1 µs, max 76.8 µs, 0 bytes.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*BenchmarkOverlayFollow*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrame))]
public class BenchmarkOverlayFollow : MenuFrameBenchmark
{
    TutorialOverlayWidget overlay = null!;
    int step;

    [GlobalSetup]
    public void Setup()
    {
        StartInterface(1280, 720);
        CreateMenu();
        overlay = menu.OpenMiscWidget<TutorialOverlayWidget>();
        overlay.SetPointerState(TutorialPointerState.ShownHand);
        overlay.StartAnimation(1.2f);
        for (var i = 0; i < 30; i++)
            Follow();
    }

    [Benchmark]
    public float Follow()
    {
        // A card 80 by 100 pixels scrolling sideways along the bottom, back and forth over 400 pixels.
        var x = 200f + (step++ % 400);
        var target = new Rect(x, 40f, 80f, 100f);
        overlay.SetFocusRect(target);
        overlay.ConfigureLinearAnimation(target.Center, target.Center + new Vector2(0f, 280f));
        StepFrame();
        return overlay.PointerPosition.X;
    }
}
