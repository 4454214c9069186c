using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation;

[Collection(ProcessStateCollection.Name)]
public sealed class VFXManagerTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly VFXManager manager = new();
    readonly GameObject template;

    public VFXManagerTests()
    {
        manager.Create();
        template = Template("spark", 2f);
        template.Transform.Position = new Vector3(3f, 4f, 5f);
    }

    public void Dispose()
    {
        manager.Destroy();
        ProcessState.Reset();
        scope.Dispose();
    }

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

    static void LateUpdate(float dt) => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.LateFrameUpdate, dt);

    [Fact]
    public void Create_makes_the_container_and_the_pool_and_destroy_undoes_it()
    {
        Assert.Same(manager, VFXManager.Instance);
        Assert.Equal(VFXManager.ContainerName, manager.Container!.Name);
        Assert.Equal(384, manager.FreeHandles);

        var container = manager.Container;
        manager.CreateOneShotEffect(template, null);
        manager.Destroy();
        Assert.Null(VFXManager.Instance);
        Assert.Equal(0, manager.FreeHandles);
        Assert.Empty(manager.ActiveOneShotEffects);
        scope.Engine.Advance(0.01);
        Assert.True(container.IsDestroyed);
        LateUpdate(1f); // unsubscribed: nothing to count down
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
        Assert.Equal(new Vector3(13f, 4f, 5f), placed.EffectObject.Transform.Position);
        Assert.Same(manager.Container!.Transform, loose.EffectObject!.Transform.Parent);
        Assert.Equal(new Vector3(3f, 4f, 5f), loose.EffectObject.Transform.Position);
        Assert.Equal((1, VFXOptions.None, false, 2f), (placed.ReferenceCount, placed.Options, placed.OneShot, placed.LifeTime));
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
        var children = manager.Container!.Transform.ChildCount;

        Assert.Null(manager.CreateEffect(template, null));
        Assert.Null(manager.CreateOneShotEffect(template, null));
        Assert.Equal(children, manager.Container.Transform.ChildCount);
        Assert.Empty(manager.ActiveOneShotEffects);

        manager.DestroyEffect(handles[7]);
        Assert.NotNull(manager.CreateEffect(template, null));
    }

    [Fact]
    public void A_one_shot_lives_its_longest_system_and_stays_while_paused()
    {
        var vfx = manager.CreateOneShotEffect(Template("burst", 0.5f, 2f, 1f), null)!;
        Assert.Equal(2f, vfx.LifeTime);
        var effect = vfx.EffectObject!;

        LateUpdate(0f);
        LateUpdate(1f);
        LateUpdate(0.75f);
        Assert.Contains(vfx, manager.ActiveOneShotEffects);
        LateUpdate(0.25f); // exactly 2 s: no longer above 0
        Assert.DoesNotContain(vfx, manager.ActiveOneShotEffects);
        Assert.Null(vfx.EffectObject);
        Assert.Equal(384, manager.FreeHandles);
        scope.Engine.Advance(0.01);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void A_one_shot_without_particle_systems_goes_in_the_first_late_update()
    {
        var vfx = manager.CreateOneShotEffect(new GameObject("empty"), null)!;
        Assert.Equal(0f, vfx.LifeTime);
        LateUpdate(0f);
        Assert.Empty(manager.ActiveOneShotEffects);
    }

    [Fact]
    public void A_tracking_one_shot_follows_its_parent_s_position_but_not_its_rotation()
    {
        var parent = new GameObject("runner");
        var vfx = manager.CreateOneShotEffect(template, null)!;
        vfx.Parent = parent;
        vfx.Options = VFXOptions.Track;
        var rotation = vfx.EffectObject!.Transform.Rotation;

        parent.Transform.SetPositionAndRotation(new Vector3(-2f, 1f, 7f), Quaternion.Euler(0f, 90f, 0f));
        LateUpdate(0.1f);
        Assert.Equal(new Vector3(-2f, 1f, 7f), vfx.EffectObject.Transform.Position);
        Assert.Equal(rotation, vfx.EffectObject.Transform.Rotation);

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
        Assert.Equal(384, manager.FreeHandles);

        // A one-shot destroyed as a lasting effect leaves the one-shot list too, so the countdown cannot free it again.
        var shot = manager.CreateOneShotEffect(template, null)!;
        manager.DestroyEffect(shot);
        Assert.Empty(manager.ActiveOneShotEffects);
        LateUpdate(5f);
        Assert.Equal(384, manager.FreeHandles);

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
        LateUpdate(0.1f);
        Assert.Empty(manager.ActiveOneShotEffects);
        Assert.Equal(384, manager.FreeHandles);
    }

    [Fact]
    public void A_missing_template_answers_none()
    {
        Assert.Null(manager.CreateEffect(null, null));
        Assert.Null(manager.CreateOneShotEffect(null, new GameObject("p")));
        Assert.Equal(384, manager.FreeHandles);
    }
}
