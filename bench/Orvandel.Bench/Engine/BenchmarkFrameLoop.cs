using BenchmarkDotNet.Attributes;
using Orvandel.Engine;

namespace Orvandel.Bench.Engine;

/// <summary>
/// One engine frame over many objects with one updating component each. Goal on a desktop machine: under 1 ms at 100,000 objects
/// and 0 bytes allocated per frame in steady state.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkFrameLoop
{
    const double frame_seconds = 1.0 / 60.0;

    GameEngine engine = null!;
    FakeClock clock = null!;

    [Params(10_000, 100_000)]
    public int Objects { get; set; }

    [GlobalSetup(Target = nameof(UpdateCounters))]
    public void SetupCounters() => Setup<Counter>();

    [GlobalSetup(Target = nameof(UpdateMovers))]
    public void SetupMovers() => Setup<Mover>();

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>Each component adds the frame time to a field: the cost of the loop itself.</summary>
    [Benchmark]
    public void UpdateCounters()
    {
        clock.Advance(frame_seconds);
        engine.Step();
    }

    /// <summary>Each component also moves its transform: the loop plus the cheapest real work.</summary>
    [Benchmark]
    public void UpdateMovers()
    {
        clock.Advance(frame_seconds);
        engine.Step();
    }

    void Setup<T>()
        where T : Component, new()
    {
        clock = new FakeClock();
        engine = new GameEngine(clock, new EngineOptions { Preferences = new MemoryPreferenceStore() });
        engine.Start();
        for (var i = 0; i < Objects; i++)
            new GameObject("object " + i).AddComponent<T>();

        // The first frames run the start callbacks and grow the lists; measure the frames after.
        for (var i = 0; i < 3; i++)
            UpdateCounters();
    }

    sealed class Counter : Component
    {
        float elapsed;

        protected override void OnUpdate() => elapsed += Time.DeltaTime;
    }

    sealed class Mover : Component
    {
        protected override void OnUpdate()
        {
            var t = Transform;
            t.LocalPosition = t.LocalPosition + new Vector3(Time.DeltaTime, 0f, 0f);
        }
    }
}
