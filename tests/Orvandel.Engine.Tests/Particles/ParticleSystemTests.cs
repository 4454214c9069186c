/*
 * Drives particle systems, line and beam renderers and floating text through a test engine and
 * compares the results with values worked out by hand. The tests move time themselves in fixed
 * steps, so a count follows from rate times elapsed time and not from the speed of the machine.
 * The particle tests mostly build their systems through NewSystem, which finishes the settings
 * before the object becomes active. The line, beam and text tests each create an engine of their
 * own and dispose it when the method ends.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no particles or objects
    /// carry over from one case to the next.
    /// </summary>
    readonly GameEngine engine = GameEngine.CreateForTests();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The object is inactive while the component is added and set up, so a burst at time 0 or a
    /// changed duration is in place before the first active frame. Speed 0 keeps particles where
    /// they were emitted, and a lifetime of 10 seconds outlasts these short runs, so the live count
    /// equals the emitted count. The setup runs after these defaults and may override them.
    /// </summary>
    ParticleSystem NewSystem(Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        system.StartSpeed = 0f;
        system.StartLifetime = 10f;
        setup?.Invoke(system);
        go.SetActive(true);
        return system;
    }

    /// <summary>
    /// The last row adds both sources: 20 a second for 0.5 s gives 10, plus a burst of 3, makes 13.
    /// In the 2.5 s looping row the cycles start at 0, 1 and 2 s, so the burst of 5 fires three
    /// times. The cap of 100 lies above every expected count and plays no part.
    /// </summary>
    [Theory]
    [InlineData(10f, 0, 0.9f, true, 9)] // rate only: 10 a second
    [InlineData(0f, 5, 0.9f, true, 5)] // one burst at the start of the cycle
    [InlineData(0f, 5, 2.5f, true, 15)] // a looping burst fires once a cycle
    [InlineData(0f, 5, 2.5f, false, 5)] // a one-cycle system fires it once
    [InlineData(20f, 3, 0.5f, true, 13)]
    public void Rate_and_bursts_emit_their_counts(float rate, int burst, float seconds, bool loop, int expected)
    {
        var system = NewSystem(s =>
        {
            s.RateOverTime = rate;
            s.Bursts = burst > 0 ? [new ParticleBurst(0f, burst)] : [];
            s.Loop = loop;
            s.Duration = 1f;
            s.MaxParticles = 100;
        });

        // Rounding comes before the cast because a float quotient such as 0.9f / 0.05f may land
        // just under 18, and a bare cast would then lose a step.
        for (var i = 0; i < (int)MathF.Round(seconds / 0.05f); i++)
            engine.Advance(0.05);

        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void A_one_cycle_system_stops_emitting_and_lives_while_its_particles_do()
    {
        var system = NewSystem(s =>
        {
            s.Loop = false;
            s.Duration = 0.5f;
            s.RateOverTime = 0f;
            s.Bursts = [new ParticleBurst(0.2f, 4)];
            s.StartLifetime = 1f;
        });

        // At 0.1 s the burst set for 0.2 s is not yet due. Five more steps reach 0.6 s, past the
        // 0.5 s cycle, so playing has ended while the four particles, with 1 s to live, keep the
        // system alive.
        engine.Advance(0.1);
        Assert.Equal(0, system.ParticleCount);
        for (var i = 0; i < 5; i++)
            engine.Advance(0.1);
        Assert.Equal(4, system.ParticleCount);
        Assert.False(system.IsPlaying);
        Assert.True(system.IsAlive);

        // Eight more steps reach 1.4 s, beyond the end of particles born around 0.2 s with a
        // lifetime of 1 s.
        for (var i = 0; i < 8; i++)
            engine.Advance(0.1);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive);
    }

    [Fact]
    public void Max_particles_caps_emission_and_stop_clear_and_play_do_what_they_say()
    {
        var system = NewSystem(s =>
        {
            s.RateOverTime = 1000f;
            s.MaxParticles = 12;
        });
        // A rate of 1000 asks for 100 particles in this step, so the 12 can come only from the
        // cap.
        engine.Advance(0.1);
        Assert.Equal(12, system.ParticleCount);

        system.Stop();
        Assert.False(system.IsEmitting);
        Assert.Equal(12, system.ParticleCount);
        system.Clear();
        Assert.Equal(0, system.ParticleCount);
        // Stepping after the clear shows that emission is still stopped; a system that was merely
        // emptied would fill up again here.
        engine.Advance(0.1);
        Assert.Equal(0, system.ParticleCount);

        system.Play();
        engine.Advance(0.1);
        Assert.Equal(12, system.ParticleCount);
        system.Stop(clear: true);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive);
    }

    /// <summary>
    /// The particle is emitted at the origin with speed 0, then the object moves to x = 5. A
    /// particle simulated in world space keeps x = 0, while one in the object's own space is
    /// carried along to 5.
    /// </summary>
    [Theory]
    [InlineData(Space.World, 0f)]
    [InlineData(Space.Self, 5f)]
    public void World_particles_stay_behind_when_the_object_moves(Space space, float expectedX)
    {
        var system = NewSystem(s =>
        {
            s.SimulationSpace = space;
            s.Shape = ParticleShape.Point;
            s.RateOverTime = 0f;
            s.Bursts = [new ParticleBurst(0f, 1)];
        });
        engine.Advance(0.05);
        system.Transform.Position = new Vector3(5f, 0f, 0f);
        engine.Advance(0.05);

        Assert.Equal(expectedX, system.WorldPositionOf(system.Particles[0]).X, 4);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_colour_and_size_follow_their_life()
    {
        var system = NewSystem(s =>
        {
            s.Shape = ParticleShape.Point;
            s.RateOverTime = 0f;
            s.Bursts = [new ParticleBurst(0f, 1)];
            s.GravityModifier = 1f;
            s.StartLifetime = 1f;
            s.StartSize = 2f;
            // Both start colours are equal, so the expected colour does not depend on how the
            // system chooses between them.
            s.StartColor = new Color(1f, 0.5f, 0f);
            s.StartColorB = new Color(1f, 0.5f, 0f);
            s.ColorOverLifetime = ColorGradient.Between(Color.White, Color.Clear);
            s.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        });

        // Emitted in the first frame, it ages from the second on.
        for (var i = 0; i < 11; i++)
            engine.Advance(0.05);

        // Ten ageing frames of 0.05 s make 0.5 s, half of the lifetime. Size is 2 × 0.5 = 1, alpha
        // 1 × 0.5 and green 0.5 × 0.5 = 0.25. The motion bounds are loose on purpose of tolerance:
        // they hold for a fall from rest without fixing the exact integration steps.
        var p = system.Particles[0];
        Assert.True(system.WorldVelocityOf(p).Y < -4f);
        Assert.True(system.WorldPositionOf(p).Y < -1f);
        Assert.Equal(0.5f, p.NormalizedAge, 2);
        Assert.Equal(1f, system.SizeOf(p), 2);
        var colour = system.ColorOf(p);
        Assert.Equal(0.5f, colour.A, 2);
        Assert.Equal(0.25f, colour.G, 2);
    }

    /// <summary>
    /// Each run has its own engine and sets no seed, so the equality rests on what a new engine and
    /// system start with. The positions are copied into an array before the engine is disposed on
    /// return.
    /// </summary>
    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        static Vector3[] Run()
        {
            using var e = GameEngine.CreateForTests();
            var go = new GameObject("fx");
            var s = go.AddComponent<ParticleSystem>();
            s.Shape = ParticleShape.Sphere;
            s.Radius = 1f;
            s.StartSpeed = new MinMax(1f, 3f);
            s.RateOverTime = 50f;
            for (var i = 0; i < 6; i++)
                e.Advance(0.05);
            return s.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        var first = Run();
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
        // Without this check, a shape that put every particle at one point would pass the
        // comparison too.
        Assert.True(first.Distinct().Count() > 1);
    }

    [Fact]
    public void A_copy_starts_empty_and_plays_on_its_own()
    {
        var system = NewSystem(s => s.RateOverTime = 20f);
        engine.Advance(0.1);
        Assert.True(system.ParticleCount > 0);

        // The source already holds particles at this point, so a count of 0 shows that the copy
        // takes over the settings but not the live particles.
        var copy = GameObject.Instantiate(system.GameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, copy.ParticleCount);
        Assert.True(copy.IsPlaying);
        engine.Advance(0.1);
        Assert.True(copy.ParticleCount > 0);
    }

    [Fact]
    public void Simulating_by_hand_replaces_the_frame_advance_and_reaches_child_systems()
    {
        var parent = NewSystem(s => s.RateOverTime = 10f);
        var childObject = new GameObject("child");
        childObject.Transform.SetParent(parent.Transform);
        var child = childObject.AddComponent<ParticleSystem>();
        child.RateOverTime = 10f;
        child.StartLifetime = 10f;

        // At time scale 0 the engine's frames should add no particle time, leaving Simulate as the
        // sole source. Ten calls of 0.05 s at 10 a second give 5; the child reaches the same count
        // although Simulate is called on the parent alone.
        engine.Time.TimeScale = 0f;
        for (var i = 0; i < 10; i++)
        {
            engine.FakeClock!.Advance(0.05);
            engine.Step();
            parent.Simulate(0.05f);
        }

        Assert.Equal(5, parent.ParticleCount);
        Assert.Equal(5, child.ParticleCount);
        engine.Time.TimeScale = 1f;
    }

    [Fact]
    public void A_steady_system_allocates_nothing_per_frame()
    {
        NewSystem(s =>
        {
            s.RateOverTime = 200f;
            s.StartLifetime = 0.5f;
            s.MaxParticles = 500;
            s.ColorOverLifetime = ColorGradient.Between(Color.White, Color.Clear);
            s.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            s.GravityModifier = 0.5f;
        });
        // The warm-up lasts 1.5 s, three particle lifetimes, so births and deaths balance before
        // measuring. At 200 a second and 0.5 s of life about 100 particles are alive, well below
        // the cap of 500.
        for (var i = 0; i < 30; i++)
            engine.Advance(0.05);

        // A system that allocates per frame allocates in every window; a one-off allocation of the runtime's
        // (a method tiered up mid-window) shows in one window only, so the quietest of three is the measure.
        var quietest = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 30; i++)
                engine.Advance(0.05);
            quietest = System.Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
    }
}

public sealed class LineAndBeamTests
{
    [Fact]
    public void Width_and_colour_along_the_line_use_the_curve_and_gradient_when_set()
    {
        using var engine = GameEngine.CreateForTests();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.StartWidth = 1f;
        line.EndWidth = 0f;
        // Halfway between the widths 1 and 0 lies 0.5.
        Assert.Equal(0.5f, line.WidthAt(0.5f), 4);
        Assert.Equal(Color.Lerp(Color.White, Color.White, 0.3f), line.ColorAt(0.3f));

        line.WidthCurve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        line.ColorGradient = ColorGradient.Between(Color.Red, Color.Blue);
        // The curve runs from 0 to 2 and gives 1 at the middle, so a width of 0.5 means that it
        // scales the width between start and end instead of replacing it.
        Assert.Equal(0.5f, line.WidthAt(0.5f), 4);
        // A position before the start of the line gives the width at the start, where the curve is
        // 0.
        Assert.Equal(0f, line.WidthAt(-3f), 4);
        Assert.Equal(new Color(0.5f, 0f, 0.5f), line.ColorAt(0.5f));
    }

    [Fact]
    public void A_beam_spans_its_two_ends_each_frame_and_hides_without_one()
    {
        using var engine = GameEngine.CreateForTests();
        var from = new GameObject("from").Transform;
        var to = new GameObject("to").Transform;
        to.Position = new Vector3(0f, 0f, 4f);
        var go = new GameObject("beam");
        var line = go.AddComponent<LineRenderer>();
        var beam = go.AddComponent<BeamRenderer>();
        beam.Source = from;
        beam.Target = to;
        beam.Segments = 4;
        beam.TargetOffset = new Vector3(0f, 1f, 0f);

        engine.Advance(0.05);
        // Four segments need five points, with index 4 at the target. The offset is added to that
        // end: (0, 0, 4) plus (0, 1, 0).
        Assert.Equal(5, line.PositionCount);
        Assert.Equal(new Vector3(0f, 1f, 4f), line.GetPosition(4));

        to.Position = new Vector3(2f, 0f, 0f);
        engine.Advance(0.05);
        Assert.Equal(new Vector3(2f, 1f, 0f), line.GetPosition(4));
        // Point 2 is the midpoint between the source at the origin and the offset target at (2, 1,
        // 0).
        Assert.Equal(new Vector3(1f, 0.5f, 0f), line.GetPosition(2));

        // DestroyNow takes effect at once, so the very next frame must cope with a missing target
        // and drop all points.
        to.GameObject.DestroyNow();
        engine.Advance(0.05);
        Assert.Equal(0, line.PositionCount);
    }

    [Fact]
    public void Floating_text_rises_fades_and_goes_at_the_end()
    {
        using var engine = GameEngine.CreateForTests();
        var go = new GameObject("number");
        go.SetActive(false);
        var text = go.AddComponent<TextRenderer>();
        text.Text = "-12";
        text.OutlineColor = Color.Black;
        var motion = go.AddComponent<FloatingTextMotion>();
        motion.Lifetime = 1f;
        motion.RiseSpeed = new Vector3(0f, 1f, 0f);
        motion.AlphaOverLife = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        motion.ScaleOverLife = AnimationCurve.Linear(0f, 1f, 1f, 2f);
        motion.DestroyAtEnd = false;
        go.SetActive(true);

        // Ten frames make 0.5 s, counted from the first frame: a rise of 0.5, alpha 0.5 for text
        // and outline, and a scale halfway from 1 to 2.
        for (var i = 0; i < 10; i++)
            engine.Advance(0.05);
        Assert.Equal(0.5f, go.Transform.Position.Y, 3);
        Assert.Equal(0.5f, text.Color.A, 2);
        Assert.Equal(0.5f, text.OutlineColor.A, 2);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 2);

        // Eleven more frames reach 1.05 s, one step past the lifetime, so rounding in the summed
        // time cannot leave it just short. With DestroyAtEnd off the object is deactivated, which
        // keeps it readable here.
        for (var i = 0; i < 11; i++)
            engine.Advance(0.05);
        Assert.False(go.ActiveSelf);
    }
}
