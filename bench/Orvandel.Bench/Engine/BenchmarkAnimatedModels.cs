using BenchmarkDotNet.Attributes;
using Orvandel.ContentTools;
using Orvandel.Engine;

namespace Orvandel.Bench.Engine;

/// <summary>
/// A battle's worth of animated models, headless: 60 characters built from the shipped descriptions, all walking
/// (every part moved each frame), one engine frame and the render list per operation. Goal: well under 1 ms and no
/// bytes allocated per frame in steady state, leaving the frame budget to the presentation and the drawing.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkAnimatedModels : EngineFrameBenchmark
{

    [Params(60)]
    public int Models { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var built = Built(ModelBuildCommand.Build(GameData("models"), out var errors), errors);
        var assets = built.Where(b => b.Key.StartsWith("characters_", StringComparison.Ordinal))
            .Select(b => ModelAsset.Parse(b.Value, b.Key, out _)!).ToList();

        StartEngine(-200f);
        for (var i = 0; i < Models; i++)
        {
            var go = assets[i % assets.Count].Instantiate(engine.ActiveScene);
            go.Transform.Position = new Vector3(i % 10 * 16f, i / 10 * 16f, 0f);
            go.GetComponent<ModelInstance>()!.SetTeamColor(i % 2 == 0 ? Color.Yellow : Color.Cyan);
            go.GetComponent<Animator>()?.SetBool("Move", true);
        }

        for (var i = 0; i < 10; i++)
            Frame();
    }

    [Benchmark]
    public int Frame()
    {
        StepFrame();
        return RenderedItems();
    }
}
