/*
 * Covers services that sit between game code and the engine's scene objects: deferred destruction,
 * show-by-name broadcasts, purging of static handlers, the build manifest display and conversions
 * between grid and world space. EngineScope gives each test its engine and is disposed after it.
 * Several cases depend on when things happen, so they step the engine or raise frame events by
 * hand instead of waiting.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using Int2 = XnaGeometry.Int2;
using Int3 = XnaGeometry.Int3;

namespace Orvandel.Game.Tests.Core;

sealed class SceneProbe : StaticBaseEvent<SceneProbe>
{
}

/// <summary>An engine component that listens to a static event and never removes its handler.</summary>
public sealed class ForgetfulBehaviour : Component
{
    /// <summary>
    /// Kept on the instance, so the count can still be read after the component is destroyed.
    /// </summary>
    public int Heard;

    protected override void OnCreated() => SceneProbe.AddListener(Hear);

    void Hear() => Heard++;
}

[Collection(ProcessStateCollection.Name)]
public sealed class SceneObjectServicesTests : IDisposable
{
    readonly EngineScope scope = new();

    GameEngine Engine => scope.Engine;

    public void Dispose() => scope.Dispose();

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameWhilePlayingAndActsAtOnceOtherwise()
    {
        // The two objects differ in their scene: one in the active scene, which is playing, is
        // destroyed when the frame ends, while one in the template scene goes at once. A null
        // object is accepted and ignored.
        var live = new GameObject("live", Engine.ActiveScene);
        var template = Engine.TemplateScene.CreateObject("template");

        GameObjectWrapper.Destroy(live);
        GameObjectWrapper.Destroy(template);
        GameObjectWrapper.Destroy((GameObject?)null);

        Assert.False(live.IsDestroyed);
        Assert.True(template.IsDestroyed);
        Engine.Step();
        Assert.True(live.IsDestroyed);
    }

    /// <summary>
    /// Names match exactly and by case, so "Banner" matches nothing. A name without a match hides
    /// all three objects.
    /// </summary>
    [Theory]
    [InlineData("banner", new[] { true, false, false })]
    [InlineData("flag", new[] { false, true, false })]
    [InlineData("Banner", new[] { false, false, false })]
    [InlineData("nobody", new[] { false, false, false })]
    public void ABroadcastShowsTheNamedObjectAndHidesTheOthers(string shown, bool[] expected)
    {
        var objects = new[] { "banner", "flag", "sign" }.Select(name =>
        {
            var o = new GameObject(name, Engine.ActiveScene);
            o.AddComponent<ShowGameObject>();
            return o;
        }).ToArray();

        ShowGameObjectEvent.SendMessage(shown);

        Assert.Equal(expected, objects.Select(o => o.ActiveSelf));
        foreach (var o in objects)
            o.DestroyNow();
    }

    [Fact]
    public void StaticHandlersOfDestroyedSceneComponentsArePurged()
    {
        var holder = new GameObject("holder", Engine.ActiveScene);
        var behaviour = holder.AddComponent<ForgetfulBehaviour>();
        SceneProbe.SendMessage();

        holder.DestroyNow();
        // Destroying the holder does not take the handler out of the static event; the purge does.
        // The second message is therefore not counted and Heard stays at 1.
        StaticEventRegistry.PurgeOrphans();
        SceneProbe.SendMessage();

        Assert.Equal(1, behaviour.Heard);
    }

    [Fact]
    public void TheManifestComponentShowsTheTimeStampWithoutAManifestAndHidesAfterThreeSeconds()
    {
        // Empties the update chain so that the raises below reach no leftover handlers. It has to
        // come before Create, or it would also drop what the component subscribes.
        GameLoopEventInvoker.Instance.UnregisterEventHandlers();
        var component = new BuildManifest();
        component.Create();
        try
        {
            Assert.Contains("not produced by the build service", component.DisplayText);
            Assert.StartsWith("APP VERSION: ", component.DisplayText);

            // Two steps of 1.5 add up to exactly 3 seconds, which still shows the text; the extra
            // 0.01 passes the limit and hides it.
            GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 1.5f);
            GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 1.5f);
            Assert.False(component.IsHidden);
            GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 0.01f);
            Assert.True(component.IsHidden);
        }
        finally
        {
            component.Destroy();
        }
    }

    [Fact]
    public void TheManifestComponentShowsABrokenManifestsError()
    {
        // The malformed text must be in place before Create, which is when the manifest is read.
        scope.Resources.Add(BuildManifest.ResourcePath, "{ broken");
        var component = new BuildManifest();
        component.Create();
        component.Destroy();

        Assert.NotEmpty(component.DisplayText);
        Assert.DoesNotContain("APP VERSION", component.DisplayText);
    }

    /// <summary>
    /// A node spans 4 world units and positions round down, not towards zero: -0.1 / 4 falls in
    /// node -1, and -4.01 / 4 in node -2. The height of 7 has no part in the result.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 3.9f, -1, 0)]
    [InlineData(4f, 8f, 1, 2)]
    [InlineData(-4f, -4.01f, -1, -2)]
    [InlineData(0f, 0f, 0, 0)]
    public void WorldPositionsFloorToNavigationNodes(float x, float y, int navX, int navY) =>
        Assert.Equal(new Int2(navX, navY), GridSpaceConvertor.NavPosFromWorldSpace(new Vector3(x, y, 7f)));

    [Fact]
    public void HatchAndOffGridScales()
    {
        Assert.Equal(new Vector3(20, 20, 4), GridSpaceConvertor.WorldSpaceScaleForHatch());
        Assert.Equal(new Vector3(32, 20, 12), GridSpaceConvertor.ToWorldSpaceScale(new Int2(999, 999)));
    }

    [Fact]
    public void Int3ConvertsToAndFromEngineVectors()
    {
        Assert.Equal(new Int3(0, 2, 0), (Int3)new Vector3(0.5f, 1.5f, -0.5f));
        // Widening 16-bit components to floats is exact, so this direction needs no rounding.
        Assert.Equal(new Vector3(-3, 4, 32767), (Vector3)new Int3(-3, 4, 32767));
    }
}
