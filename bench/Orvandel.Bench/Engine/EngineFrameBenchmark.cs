using BenchmarkDotNet.Attributes;
using Orvandel.Engine;

namespace Orvandel.Bench.Engine;

/// <summary>
/// The frame of the headless engine benchmarks: a started engine under a fake clock with one camera, frames of a
/// thirtieth of a second, the render list built each frame, the engine disposed at the end.
/// </summary>
public abstract class EngineFrameBenchmark
{
    const double frame_seconds = 1.0 / 30.0;

    protected GameEngine engine = null!;
    protected FakeClock clock = null!;

    /// <summary>Starts the engine with its camera at <paramref name="cameraZ"/>.</summary>
    protected void StartEngine(float cameraZ)
    {
        clock = new FakeClock();
        engine = BenchContent.StartEngine(clock, cameraZ);
    }

    /// <summary>What a build command built from a gamedata folder; throws with every error when it did not build.</summary>
    protected static SortedDictionary<string, string> Built(SortedDictionary<string, string>? built, List<(string File, string Message)> errors) =>
        built ?? throw new InvalidOperationException(string.Join("\n", errors.Select(e => e.Message)));

    /// <summary>The gamedata folder <paramref name="name"/> of the repository.</summary>
    protected static string GameData(string name) => Path.Combine(BenchContent.Repository(), "gamedata", name);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>Advances the clock one frame and steps the engine.</summary>
    protected void StepFrame()
    {
        clock.Advance(frame_seconds);
        engine.Step();
    }

    /// <summary>Builds the render list; the items of its first camera pass.</summary>
    protected int RenderedItems() => engine.BuildRenderList().CameraPasses[0].Items.Count;
}
