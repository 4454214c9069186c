using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Orvandel.ContentTools;
using Orvandel.Engine;

namespace Orvandel.Bench.Engine;

/// <summary>
/// A busy battle's effects, headless: every shipped effect placed once (about a hundred, several hundred live
/// particles), one-shots played again as they end, one engine frame and the render list per operation. Goal: well
/// under 1 ms and no bytes allocated per frame in steady state.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkEffects : EngineFrameBenchmark
{
    readonly List<ParticleSystem> oneShots = new();

    [GlobalSetup]
    public void Setup()
    {
        var built = Built(EffectBuildCommand.Build(GameData("effects"), out var errors), errors);
        _ = typeof(ZorvClient.VFXManager).Assembly;

        StartEngine(-60f);
        var i = 0;
        foreach (var (name, text) in built)
        {
            using var document = JsonDocument.Parse(text);
            var go = ObjectDescription.Build(document.RootElement, engine.ActiveScene, null, name)!;
            go.Transform.Position = new Vector3(i % 12 * 3f, i / 12 * 3f, 0f);
            oneShots.AddRange(go.GetComponentsInChildren<ParticleSystem>().Where(s => !s.Loop));
            i++;
        }

        for (var f = 0; f < 60; f++)
            Frame();
    }

    [Benchmark]
    public int Frame()
    {
        StepFrame();
        for (var i = 0; i < oneShots.Count; i++)
        {
            if (!oneShots[i].IsAlive)
                oneShots[i].Play();
        }

        return RenderedItems();
    }
}
