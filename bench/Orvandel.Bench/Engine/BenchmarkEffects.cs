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
public class BenchmarkEffects
{
    const double frame_seconds = 1.0 / 30.0;

    GameEngine engine = null!;
    FakeClock clock = null!;
    readonly List<ParticleSystem> oneShots = new();

    [GlobalSetup]
    public void Setup()
    {
        var built = EffectBuildCommand.Build(Path.Combine(BenchContent.Repository(), "gamedata", "effects"), out var errors)
            ?? throw new InvalidOperationException(string.Join("\n", errors.Select(e => e.Message)));
        _ = typeof(ZorvClient.VFXManager).Assembly;

        clock = new FakeClock();
        engine = BenchContent.StartEngine(clock, -60f);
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

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public int Frame()
    {
        clock.Advance(frame_seconds);
        engine.Step();
        for (var i = 0; i < oneShots.Count; i++)
        {
            if (!oneShots[i].IsAlive)
                oneShots[i].Play();
        }

        return engine.BuildRenderList().CameraPasses[0].Items.Count;
    }
}
