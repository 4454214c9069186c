/*
 * Runs small effect components in a real engine instance and checks what they do to transforms,
 * renderers, particles and animators. Time moves only when Frames advances the engine, so an
 * expected angle, particle count or texture offset is a number of frames times the frame length
 * times a rate. xUnit builds the class anew for each test, which gives each one a fresh
 * EngineScope, and Dispose resets the process state and closes that scope. Messages go through
 * static types, so the class belongs to a collection whose tests do not run in parallel with each
 * other.
 */
using BrenkCommon.Client.Vfx;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation;

[Collection(ProcessStateCollection.Name)]
public sealed class EffectScriptTests : IDisposable
{
    readonly EngineScope scope = new();

    GameEngine Engine => scope.Engine;

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    void Frames(int count, double dt = 0.1)
    {
        for (var i = 0; i < count; i++)
            Engine.Advance(dt);
    }

    /// <summary>
    /// Adds the component to an inactive object and switches the object on after setup has run, so
    /// the fields already hold the test's values at the moment of activation. Setting them after a
    /// plain AddComponent on an active object could be too late for code that reads them on
    /// enabling.
    /// </summary>
    static T Inactive<T>(string name, Action<T> setup)
        where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup(c);
        go.SetActive(true);
        return c;
    }

    [Theory]
    [InlineData(false, false, true, 0f, 0f, 30f)] // only z at a fixed 30 degrees a second
    [InlineData(true, false, false, 30f, 0f, 0f)]
    public void RotateSystems_turns_about_the_chosen_axes(bool x, bool y, bool z, float ex, float ey, float ez)
    {
        // Equal min and max leave a random pick one possible result, 30, so the speed can be
        // asserted exactly.
        var rotate = Inactive<RotateSystems>("spin", r => (r.min, r.max, r.x, r.y, r.z) = (30f, 30f, x, y, z));
        Frames(1);
        var before = rotate.Transform.Rotation;
        // Ten frames of 0.1 s make one second, so 30 degrees a second gives the 30 degrees in the
        // data. The starting rotation is taken after the first frame and divided out, which keeps
        // that frame out of the sum.
        Frames(10);

        Assert.Equal(30f, rotate.amount);
        Assert.Same(rotate.Transform, rotate.xForm);
        var turned = Quaternion.Inverse(before) * rotate.Transform.Rotation;
        var expected = Quaternion.Euler(ex, ey, ez);
        Assert.True(Quaternion.Angle(turned, expected) < 0.01f, $"turned {Quaternion.Angle(turned, expected)} degrees off");
    }

    /// <summary>
    /// Setup leaves x, y and z alone, so the defaults must have all three axes on. At 10 degrees a
    /// second a 0.1 s frame turns 1 degree about each axis. The product is built in x, y, z order
    /// because quaternion multiplication does not commute.
    /// </summary>
    [Fact]
    public void RotateSystems_with_every_axis_turns_x_then_y_then_z_each_frame()
    {
        var rotate = Inactive<RotateSystems>("spin", r => (r.min, r.max) = (10f, 10f));
        Frames(1);
        rotate.Transform.Rotation = Quaternion.Identity;
        Frames(1);

        var one = Quaternion.AngleAxis(1f, Vector3.Right) * Quaternion.AngleAxis(1f, Vector3.Up) * Quaternion.AngleAxis(1f, Vector3.Forward);
        Assert.True(Quaternion.Angle(one, rotate.Transform.Rotation) < 0.001f);
    }

    [Fact]
    public void RandomVFXEnable_switches_on_about_one_in_max_exclusive_and_always_for_0_or_1()
    {
        var on = 0;
        for (var i = 0; i < 400; i++)
        {
            var target = new GameObject("glint");
            target.SetActive(false);
            Inactive<RandomVFXEnable>("chance", r => (r.maxExclusive, r.vfxObject) = (4, target));
            Frames(1, 0.01);
            if (target.ActiveSelf)
                on++;
        }

        // With maxExclusive 4 the chance is one in four, so 100 of 400 are expected. The standard
        // deviation is about 8.7, which puts the limits some 3.5 deviations away: a correct
        // component fails very rarely, while a chance of one in three (133) or one in five (80) is
        // not reliably told apart.
        Assert.InRange(on, 70, 130);

        foreach (var max in new[] { 0, 1 })
        {
            var always = new GameObject("always");
            always.SetActive(false);
            Inactive<RandomVFXEnable>("sure", r => (r.maxExclusive, r.vfxObject) = (max, always));
            Frames(1, 0.01);
            Assert.True(always.ActiveSelf);
        }
    }

    [Fact]
    public void WaterFlow_offset_comes_from_game_time_since_start_and_the_second_layer_goes_to_the_material()
    {
        var go = new GameObject("water");
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.SharedMaterial = new Material("Water");
        var flow = go.AddComponent<WaterFlow>();
        var flow2 = go.AddComponent<WaterFlow2>();
        Frames(1, 0.1);
        // The clock for the offset starts at the first frame, not before it: 100 frames of 0.1 s
        // are 10 s and give 1 and -1, a rate of 0.1 a second. Counting the earlier frame as well
        // would give 1.01 and fail at three decimals.
        Frames(100, 0.1);

        Assert.Equal(1f, mesh.TextureOffset.X, 3);
        Assert.Equal(-1f, mesh.TextureOffset.Y, 3);
        var second = mesh.Material.GetColor(WaterFlow2.SecondOffsetProperty);
        Assert.Equal((1f, -1f), (MathF.Round(second.R, 3), MathF.Round(second.G, 3)));
        Assert.Same(mesh, flow.waterRenderer);

        // Without a renderer or material they do nothing.
        var bare = new GameObject("dry");
        bare.AddComponent<WaterFlow>();
        var box = bare.AddComponent<BoxRenderer>();
        bare.AddComponent<WaterFlow2>();
        Frames(2);
        Assert.False(box.HasMaterialInstance);
        _ = flow2;
    }

    /// <summary>
    /// At 10 particles a second a 0.1 s frame emits one, and the lifetime of 100 s lets none
    /// expire, so ParticleCount works as a frame counter. The inner system is a child without its
    /// own PlayParticlesWhilePaused, which shows that the component on the parent covers it too.
    /// </summary>
    [Fact]
    public void While_paused_particles_kept_by_PlayParticlesWhilePaused_move_and_RotateThisVFX_stands_still()
    {
        var go = new GameObject("menu sparkle");
        var system = go.AddComponent<ParticleSystem>();
        system.RateOverTime = 10f;
        system.StartLifetime = 100f;
        var child = new GameObject("inner");
        child.Transform.SetParent(go.Transform);
        var inner = child.AddComponent<ParticleSystem>();
        inner.RateOverTime = 10f;
        inner.StartLifetime = 100f;
        go.AddComponent<PlayParticlesWhilePaused>();
        var spinner = go.AddComponent<RotateThisVFX>();
        var unpaused = new GameObject("world").AddComponent<ParticleSystem>();
        unpaused.RateOverTime = 10f;
        unpaused.StartLifetime = 100f;
        Frames(1);
        var rotation = spinner.Transform.Rotation;
        var (first, firstInner, firstUnpaused) = (system.ParticleCount, inner.ParticleCount, unpaused.ParticleCount);

        // A time scale of 0 stops game time while Engine.Advance still runs frames. The system
        // without the component keeps its count, which proves that the pause is real.
        Engine.Time.TimeScale = 0f;
        Frames(10);
        Assert.Equal(first + 10, system.ParticleCount);
        Assert.Equal(firstInner + 10, inner.ParticleCount);
        Assert.Equal(firstUnpaused, unpaused.ParticleCount);
        Assert.Equal(rotation, spinner.Transform.Rotation);

        // Running, they advance once a frame, not twice.
        Engine.Time.TimeScale = 1f;
        Frames(10);
        Assert.Equal(first + 20, system.ParticleCount);
        Assert.True(Quaternion.Angle(rotation, spinner.Transform.Rotation) > 80f);
    }

    [Fact]
    public void PlayAnimationClip_plays_one_clip_at_a_time_and_names_it_when_finished()
    {
        var controller = new AnimatorController("lever");
        var layer = new AnimatorLayer("Base Layer");
        layer.States.Add(new AnimatorState("Idle", new AnimationClip("idle", 1f, loop: true)));
        layer.States.Add(new AnimatorState("Open", new AnimationClip("open", 0.5f)));
        layer.States.Add(new AnimatorState("Close", new AnimationClip("close", 0.5f)));
        controller.Layers.Add(layer);
        var go = new GameObject("gate");
        go.AddComponent<Animator>().Controller = controller;
        var player = go.AddComponent<PlayAnimationClip>();
        var finished = new List<string>();
        AnimationClipFinishedPlaying.AddListener(finished.Add);
        Frames(1);

        // An unknown clip name must leave the player idle. Otherwise the later "Open" would be
        // refused as "Close" is here, since a request made during a clip is dropped and not
        // queued.
        PlayAnimationClipEvent.SendMessage("Missing");
        Assert.Null(player.playingClip);
        PlayAnimationClipEvent.SendMessage("Open");
        PlayAnimationClipEvent.SendMessage("Close");
        Assert.Equal("Open", player.playingClip);
        // The clip lasts 0.5 s: three frames reach 0.3 s and must report nothing, four more reach
        // 0.7 s and must report "Open" exactly once.
        Frames(3);
        Assert.Empty(finished);
        Frames(4);
        Assert.Equal(["Open"], finished);
        Assert.Null(player.playingClip);

        go.SetActive(false);
        PlayAnimationClipEvent.SendMessage("Close");
        Assert.Null(player.playingClip);
    }

    /// <summary>
    /// TargetPoint may stay null, which gives the beam a target that exists but has no point to aim
    /// at.
    /// </summary>
    sealed class Target : IVFXTarget
    {
        public Transform? TargetPoint { get; init; }
    }

    [Fact]
    public void BeamVFX_spans_source_to_the_target_point_and_hides_when_it_cannot_resolve_the_target()
    {
        var go = new GameObject("beam");
        go.AddComponent<LineRenderer>();
        var beam = go.AddComponent<BeamVFX>();
        var point = new GameObject("chest").Transform;
        point.Position = new Vector3(1f, 2f, 3f);

        beam.SetSource(new Vector3(0f, 5f, 0f));
        beam.SetTarget(new Target { TargetPoint = point });
        Assert.Equal(new Vector3(0f, 5f, 0f), beam.lineRenderer!.GetPosition(0));
        Assert.Equal(new Vector3(1f, 2f, 3f), beam.lineRenderer.GetPosition(1));

        beam.SetTarget(new Target());
        Assert.False(go.ActiveSelf);
        // The object is switched on again so that the null target has to hide it by itself;
        // without this the last assertion would pass on the earlier result.
        go.SetActive(true);
        beam.SetTarget(null);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void PointAtVFX_faces_its_target_and_keeps_still_without_one()
    {
        var pointer = new GameObject("arrowhead").AddComponent<PointAtVFX>();
        var target = new GameObject("mark").Transform;
        target.Position = new Vector3(5f, 0f, 0f);
        pointer.target = target;
        Frames(1);
        Assert.True(Vector3.Approximately(Vector3.Right, pointer.Transform.Forward, 1e-4f));

        // Without a target the last direction must stay, so the second check expects the same
        // forward vector and not a reset one.
        pointer.target = null;
        Frames(1);
        Assert.True(Vector3.Approximately(Vector3.Right, pointer.Transform.Forward, 1e-4f));
    }
}
