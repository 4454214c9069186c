/*
 * Drives VFXManager and its EffectPool inside an engine scope that each test builds and tears
 * down. The manager owns a fixed set of 384 handles, a container object for effects without a
 * parent, a list of running one-shots and a pool of finished copies. Two clocks matter: LateUpdate
 * raises the game loop event that counts one-shots down, while scope.Engine.Advance moves
 * particles and finishes the frame. Most tests therefore create effects, step one or both clocks,
 * and compare FreeHandles, the active list and the pool's counts. The later tests build a richer
 * template with Spray and step both clocks together through Frames and PlayOut.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation;

[Collection(ProcessStateCollection.Name)]
public sealed class VFXManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order, so the engine scope exists before the manager and
    /// before the constructor makes its first object.
    /// </summary>
    readonly EngineScope scope = new();
    readonly VFXManager manager = new();
    readonly GameObject template;

    public VFXManagerTests()
    {
        manager.Create();
        // One particle system of 2 s, so effects made from it have a LifeTime of 2. The uneven
        // position (3, 4, 5) lets a test tell local placement from world placement.
        template = Template("spark", 2f);
        template.Transform.Position = new Vector3(3f, 4f, 5f);
    }

    public void Dispose()
    {
        // Torn down in reverse of the set-up: the manager lets go of its container while the
        // engine scope is still there.
        manager.Destroy();
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// Puts one child with a particle system under the root for each duration, so a lifetime can
    /// only be found by searching below the root. Without durations the result is a bare object,
    /// which gives a lifetime of 0.
    /// </summary>
    static GameObject Template(string name, params float[] durations)
    {
        var go = new GameObject(name);
        foreach (var d in durations)
        {
            var child = new GameObject(name + " part");
            child.Transform.SetParent(go.Transform);
            child.AddComponent<ParticleSystem>().Duration = d;
        }

        return go;
    }

    /// <summary>
    /// Raises only the game loop's event. The engine does not step, so the countdown moves while
    /// particles and end-of-frame work stand still.
    /// </summary>
    static void LateUpdate(float dt) => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.LateFrameUpdate, dt);

    [Fact]
    public void Create_makes_the_container_and_the_pool_and_destroy_undoes_it()
    {
        Assert.Same(manager, VFXManager.Instance);
        Assert.Equal(VFXManager.ContainerName, manager.Container!.Name);
        Assert.Equal(384, manager.FreeHandles);

        var container = manager.Container;
        // Leaves a one-shot running, so Destroy has a list entry and a used handle to clear away.
        manager.CreateOneShotEffect(template, null);
        manager.Destroy();
        Assert.Null(VFXManager.Instance);
        Assert.Equal(0, manager.FreeHandles);
        Assert.Empty(manager.ActiveOneShotEffects);
        // The container is checked only after an engine step, because destruction takes effect
        // when the frame is finished.
        scope.Engine.Advance(0.01);
        Assert.True(container.IsDestroyed);
        LateUpdate(1f); // unsubscribed: nothing to count down
        // Shows that Create works again after Destroy, and leaves a created manager for Dispose to
        // take down.
        manager.Create();
    }

    [Fact]
    public void Effects_go_under_their_parent_in_local_placement_or_under_the_container_in_world_placement()
    {
        var parent = new GameObject("hero");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);

        var placed = manager.CreateEffect(template, parent)!;
        var loose = manager.CreateEffect(template, null)!;

        Assert.Same(parent.Transform, placed.EffectObject!.Transform.Parent);
        // The template's position is taken as local under a parent: 10 + 3 = 13 on x. Kept as a
        // world position it would have stayed at 3.
        Assert.Equal(new Vector3(13f, 4f, 5f), placed.EffectObject.Transform.Position);
        Assert.Same(manager.Container!.Transform, loose.EffectObject!.Transform.Parent);
        Assert.Equal(new Vector3(3f, 4f, 5f), loose.EffectObject.Transform.Position);
        Assert.Equal((1, VFXOptions.None, false, 2f), (placed.ReferenceCount, placed.Options, placed.OneShot, placed.LifeTime));
        // The handle's Parent is separate from the transform's parent: it stays null here although
        // the object hangs under the hero.
        Assert.Null(placed.Parent);
    }

    [Fact]
    public void The_385th_effect_is_refused_without_an_error_escaping_and_makes_no_copy()
    {
        var handles = new List<VFX>();
        for (var i = 0; i < 384; i++)
            handles.Add(manager.CreateEffect(template, null)!);
        Assert.DoesNotContain(null, handles);
        Assert.Equal(384, handles.Distinct().Count());
        // Counted once the handles have run out. A call that copied the template before looking
        // for a free handle would leave an extra child here.
        var children = manager.Container!.Transform.ChildCount;

        Assert.Null(manager.CreateEffect(template, null));
        Assert.Null(manager.CreateOneShotEffect(template, null));
        Assert.Equal(children, manager.Container.Transform.ChildCount);
        Assert.Empty(manager.ActiveOneShotEffects);

        // One handle given back is enough for the next request to succeed; which of them it is
        // does not matter.
        manager.DestroyEffect(handles[7]);
        Assert.NotNull(manager.CreateEffect(template, null));
    }

    [Fact]
    public void A_one_shot_lives_its_longest_system_and_stays_while_paused()
    {
        // The longest duration sits in the middle, so taking the first or the last system's 2 s by
        // position would fail.
        var burst = Template("burst", 0.5f, 2f, 1f);
        var vfx = manager.CreateOneShotEffect(burst, null)!;
        Assert.Equal(2f, vfx.LifeTime);
        var effect = vfx.EffectObject!;

        // A step of 0 takes nothing off. Then 2 - 1 - 0.75 leaves 0.25 s, and these values are
        // exact in binary, so the last step lands on 0 without rounding.
        LateUpdate(0f);
        LateUpdate(1f);
        LateUpdate(0.75f);
        Assert.Contains(vfx, manager.ActiveOneShotEffects);
        LateUpdate(0.25f); // exactly 2 s: no longer above 0
        Assert.DoesNotContain(vfx, manager.ActiveOneShotEffects);
        Assert.Null(vfx.EffectObject);
        Assert.Equal(384, manager.FreeHandles);
        Assert.True(effect.ActiveInHierarchy); // it lives out the frame, as a destroyed copy would
        scope.Engine.Advance(0.01);
        // The copy has gone to the pool, counted under its template: switched off after the engine
        // step, but not destroyed.
        Assert.False(effect.IsDestroyed);
        Assert.False(effect.ActiveInHierarchy);
        Assert.Equal(1, manager.Pool!.KeptOf(burst));
    }

    [Fact]
    public void A_one_shot_without_particle_systems_goes_in_the_first_late_update()
    {
        var vfx = manager.CreateOneShotEffect(new GameObject("empty"), null)!;
        Assert.Equal(0f, vfx.LifeTime);
        // The end test is "not above 0", so a lifetime of 0 ends even on a step of 0 seconds.
        LateUpdate(0f);
        Assert.Empty(manager.ActiveOneShotEffects);
    }

    [Fact]
    public void A_tracking_one_shot_follows_its_parent_s_position_but_not_its_rotation()
    {
        var parent = new GameObject("runner");
        // Created without a parent, so the object sits under the container. Following comes only
        // from the handle's Parent and Track option, set afterwards and read in the late update.
        var vfx = manager.CreateOneShotEffect(template, null)!;
        vfx.Parent = parent;
        vfx.Options = VFXOptions.Track;
        var rotation = vfx.EffectObject!.Transform.Rotation;

        parent.Transform.SetPositionAndRotation(new Vector3(-2f, 1f, 7f), Quaternion.Euler(0f, 90f, 0f));
        LateUpdate(0.1f);
        Assert.Equal(new Vector3(-2f, 1f, 7f), vfx.EffectObject.Transform.Position);
        Assert.Equal(rotation, vfx.EffectObject.Transform.Rotation);

        // With its parent gone the effect stays at the last position it followed to. Only 0.2 s of
        // its 2 s have passed, so it is still running.
        parent.DestroyNow();
        LateUpdate(0.1f);
        Assert.Equal(new Vector3(-2f, 1f, 7f), vfx.EffectObject.Transform.Position);
    }

    [Fact]
    public void Destroying_all_one_shots_empties_the_list_and_gives_every_handle_back()
    {
        for (var i = 0; i < 5; i++)
            manager.CreateOneShotEffect(template, null);
        var lasting = manager.CreateEffect(template, null);

        manager.DestroyAllOneShotEffects();

        Assert.Empty(manager.ActiveOneShotEffects);
        // Six handles were taken and five came back: 384 - 1 for the lasting effect, which the
        // call leaves alone.
        Assert.Equal(383, manager.FreeHandles);
        Assert.NotNull(lasting!.EffectObject);
    }

    [Fact]
    public void A_handle_given_back_twice_or_by_the_wrong_call_is_not_pooled_twice()
    {
        var lasting = manager.CreateEffect(template, null)!;
        manager.DestroyEffect(lasting);
        manager.DestroyEffect(lasting);
        manager.DestroyOneShotEffect(lasting);
        // Each repeated return is ignored; counting them would give 385 or 386.
        Assert.Equal(384, manager.FreeHandles);

        // A one-shot destroyed as a lasting effect leaves the one-shot list too, so the countdown cannot free it again.
        var shot = manager.CreateOneShotEffect(template, null)!;
        manager.DestroyEffect(shot);
        Assert.Empty(manager.ActiveOneShotEffects);
        // Longer than the 2 s lifetime, so an entry left in the list would run out now and return
        // its handle again.
        LateUpdate(5f);
        Assert.Equal(384, manager.FreeHandles);

        // A handle stored twice among the free ones would be handed to both of these effects.
        var a = manager.CreateEffect(template, null);
        var b = manager.CreateEffect(template, null);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_one_shot_whose_object_went_with_its_parent_frees_its_handle()
    {
        var parent = new GameObject("doomed");
        var vfx = manager.CreateOneShotEffect(template, parent)!;
        parent.DestroyNow();
        // Only 0.1 s of 2 s has passed, so the handle comes back because the object is gone, not
        // because time ran out.
        LateUpdate(0.1f);
        Assert.Empty(manager.ActiveOneShotEffects);
        Assert.Equal(384, manager.FreeHandles);
    }

    [Fact]
    public void A_missing_template_answers_none()
    {
        Assert.Null(manager.CreateEffect(null, null));
        Assert.Null(manager.CreateOneShotEffect(null, new GameObject("p")));
        // A null template is answered with null before a handle is taken, with or without a
        // parent.
        Assert.Equal(384, manager.FreeHandles);
    }

    const float Frame = 1f / 30f;

    /// <summary>
    /// A template among the engine's templates, as the built effects are: a spray of world-space sparks (a burst and a
    /// rate, random speeds and directions) on a raised node, and a turning node.
    /// </summary>
    GameObject Spray()
    {
        // The fixture's own template is live in the scene: its sparks would draw from the same generator.
        template.SetActive(false);
        // Lives in the engine's template scene, not the live one. The sparks come to about 18 (a
        // burst of 6 plus 40 per second over 0.3 s), below the limit of 32, so the cap does not
        // cut the spray short.
        var root = new GameObject("spray", scope.Engine.TemplateScene);
        var flash = new GameObject("flash", root.Scene);
        flash.Transform.SetParent(root.Transform, false);
        flash.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var sparks = flash.AddComponent<ParticleSystem>();
        sparks.Loop = false;
        sparks.Duration = 0.3f;
        sparks.RateOverTime = 40f;
        sparks.Bursts = [new ParticleBurst(0f, 6)];
        sparks.StartSpeed = new MinMax(1f, 3f);
        sparks.StartLifetime = new MinMax(0.2f, 0.5f);
        sparks.Shape = ParticleShape.Sphere;
        sparks.SimulationSpace = Space.World;
        sparks.MaxParticles = 32;
        var spin = new GameObject("spin", root.Scene);
        spin.Transform.SetParent(root.Transform, false);
        // Turning is state outside the particle system, so a replay matches a new copy only if
        // this node's rotation is put back too.
        spin.AddComponent<RotateThisVFX>().rotationSpeedY = 90f;
        return root;
    }

    /// <summary>Frames of the game: the engine's (the particles, the turning) and the game loop's late update (the countdown).</summary>
    void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The engine goes first, so a one-shot that runs out in the late update is still
            // active until the next Advance.
            scope.Engine.Advance(Frame);
            LateUpdate(Frame);
        }
    }

    /// <summary>What the effect shows after <paramref name="frames"/> frames: its sparks and its turning node's turn.</summary>
    string Shown(VFX vfx, int frames)
    {
        // Steps time before reading, so the effect must outlast the frames asked for, since an
        // ended one has no EffectObject. Four frames are about 0.13 s of the spray's 0.3 s.
        Frames(frames);
        var effect = vfx.EffectObject!;
        var sparks = effect.GetComponentInChildren<ParticleSystem>()!;
        var shown = new List<string>();
        foreach (var p in sparks.Particles)
            shown.Add($"{p.Position} {p.Velocity} {p.Lifetime} {p.Age}");
        shown.Add(effect.FindChild("spin")!.Transform.LocalRotation.ToString());
        return string.Join("; ", shown);
    }

    /// <summary>Plays a one-shot to its end and one frame more, whose end gives its copy back.</summary>
    void PlayOut()
    {
        // The bound of 60 frames, 2 s, stops a one-shot that never ends from hanging the test; a
        // spray is over after about nine.
        for (var i = 0; i < 60 && manager.ActiveOneShotEffects.Count > 0; i++)
            Frames(1);
        // The countdown ends in a late update, and it takes one more engine step for the copy to
        // be put away.
        scope.Engine.Advance(Frame);
    }

    [Fact]
    public void A_finished_one_shot_is_replayed_for_the_next_of_its_template_as_a_new_copy_plays()
    {
        var spray = Spray();
        var hero = new GameObject("hero");
        hero.Transform.Position = new Vector3(10f, 0f, 0f);

        // Seeded before the effect is created, so its first random draw is the first of the
        // sequence. The replay below reseeds at the same point, which makes the two texts
        // comparable.
        scope.Engine.Random.Seed(7);
        var first = manager.CreateOneShotEffect(spray, hero)!;
        var copy = first.EffectObject!;
        var fresh = Shown(first, 4);
        PlayOut();
        Assert.False(copy.IsDestroyed);
        Assert.False(copy.ActiveInHierarchy);
        // The copy is inactive now, so the search has to include inactive children. No spark of
        // the first play may remain.
        Assert.Equal(0, copy.GetComponentInChildren<ParticleSystem>(includeInactive: true)!.ParticleCount);
        Assert.Equal(1, manager.Pool!.KeptOf(spray));

        // The same draws give the same sparks, at the same times, from the same place.
        scope.Engine.Random.Seed(7);
        var second = manager.CreateOneShotEffect(spray, hero)!;
        Assert.Same(copy, second.EffectObject);
        Assert.Same(hero.Transform, copy.Transform.Parent);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(0.3f, second.LifeTime);
        // The replayed copy has left the pool, so the third effect, created while it is still
        // playing, cannot share it.
        Assert.Equal(0, manager.Pool.KeptOf(spray));
        Assert.Equal(fresh, Shown(second, 4));

        // Two at once: the second of them is a new copy.
        var third = manager.CreateOneShotEffect(spray, null)!;
        Assert.NotSame(copy, third.EffectObject);
        Assert.Same(manager.Container!.Transform, third.EffectObject!.Transform.Parent);
    }

    [Fact]
    public void A_pooled_effect_s_second_use_allocates_nothing()
    {
        var spray = Spray();
        var hero = new GameObject("hero");
        // The first use makes the copy and the second replays it, so lists and buffers have grown
        // before the measurement. The measured use is the second replay, hence Replayed is 2.
        manager.CreateOneShotEffect(spray, hero);
        PlayOut();
        manager.CreateOneShotEffect(spray, hero);
        PlayOut();

        // Counts this thread's allocations alone. The asserts wait until after the second reading
        // because they may allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var vfx = manager.CreateOneShotEffect(spray, hero)!;
        PlayOut();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(vfx.EffectObject);
        Assert.Equal(2, manager.Pool!.Replayed);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_warmed_template_s_first_uses_replay_kept_copies_and_allocate_nothing()
    {
        var spray = Spray();
        var hero = new GameObject("hero");
        // Warm answers how many copies it made. The number asked for is a total to reach, so a
        // second call with 2 already kept makes none.
        Assert.Equal(2, manager.Pool!.Warm(spray, 2));
        Assert.Equal(0, manager.Pool.Warm(spray, 2));
        Assert.Equal(2, manager.Pool.KeptOf(spray));
        // Another effect played out first, so the manager's own lists have their room.
        var other = Spray();
        manager.Pool.Warm(other, 2);
        manager.CreateOneShotEffect(other, hero);
        manager.CreateOneShotEffect(other, hero);
        PlayOut();

        // Both first uses at once, from the copies made before: no copy, no particle buffer made mid-play.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var first = manager.CreateOneShotEffect(spray, hero)!;
        var second = manager.CreateOneShotEffect(spray, hero)!;
        PlayOut();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Two replays of the other template and two of this one.
        Assert.Equal(4, manager.Pool.Replayed);
        Assert.Null(first.EffectObject);
        Assert.Null(second.EffectObject);
        Assert.Equal(0, allocated);

        // No more than the pool keeps; a template whose copies cannot be kept gets none.
        var bounded = new EffectPool("bounded pool", perTemplate: 1);
        // Five are asked for but the bound is 1, so one copy is made.
        Assert.Equal(1, bounded.Warm(spray, 5));
        var beamTemplate = new GameObject("beam", scope.Engine.TemplateScene);
        beamTemplate.AddComponent<LineRenderer>();
        beamTemplate.AddComponent<BeamVFX>();
        Assert.Equal(0, bounded.Warm(beamTemplate, 1));
        Assert.Equal(0, bounded.KeptOf(beamTemplate));
        bounded.Clear();
    }

    [Fact]
    public void The_pool_keeps_up_to_its_bound_and_destroys_a_copy_it_cannot_rewind()
    {
        var pool = new EffectPool("test pool", perTemplate: 2);
        var spray = Spray();
        // All three are out at once, so each is a new copy. On return the first two fill the bound
        // and the third is destroyed straight away, without an engine step.
        var copies = new[] { pool.Take(spray, null, false), pool.Take(spray, null, false), pool.Take(spray, null, false) };
        foreach (var copy in copies)
            pool.Return(spray, copy);
        Assert.Equal(2, pool.KeptOf(spray));
        Assert.Equal([false, false, true], copies.Select(c => c.IsDestroyed));

        // A copy that was given a part of its own no longer matches its template.
        var changed = pool.Take(spray, null, false);
        changed.AddComponent<MeshRenderer>();
        pool.Return(spray, changed);
        Assert.True(changed.IsDestroyed);

        // A beam is redrawn by its BeamVFX, which the pool does not rewind.
        var beamTemplate = new GameObject("beam", scope.Engine.TemplateScene);
        beamTemplate.AddComponent<LineRenderer>();
        beamTemplate.AddComponent<BeamVFX>();
        var beam = pool.Take(beamTemplate, null, false);
        pool.Return(beamTemplate, beam);
        Assert.True(beam.IsDestroyed);
        Assert.Equal(0, pool.KeptOf(beamTemplate));

        var kept = pool.Take(spray, null, false);
        // The pool hands out the copy returned last: the changed one was copies[1], which was
        // destroyed, so copies[0] is what remains.
        Assert.Same(copies[0], kept);
        pool.Return(spray, kept);
        pool.Clear();
        Assert.True(kept.IsDestroyed);
        Assert.Equal(0, pool.KeptOf(spray));
    }
}
