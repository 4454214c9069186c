using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation;

/// <summary>
/// The campaign map's camera on a hand-driven frame counter and a fixed camera time step of 0.1 s: where it opens,
/// its drag held inside the map's bounds, the flick and its glide.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CampaignMapCameraTests : IDisposable
{
    readonly EngineScope scope;
    readonly CampaignMapCameraBehavior behaviour;
    int frame = 100;
    bool dragging;

    // The map at (5, 3), its focal point allowed from (0, 0) to (20, 10).
    static readonly CampaignMapFrame Map = new(new Vector3(5f, 3f, 0f), 35f, 40f, Rect.MinMaxRect(0f, 0f, 20f, 10f));

    public CampaignMapCameraTests()
    {
        ProcessState.Reset();
        scope = new EngineScope(new EngineOptions());
        behaviour = new GameObject("controller").AddComponent<CampaignMapCameraBehavior>()!;
        behaviour.FrameCount = () => frame;
        behaviour.DeltaTime = () => 0.1f;
        behaviour.IsDragging = () => dragging;
        behaviour.Activate(null);
    }

    public void Dispose()
    {
        scope.Dispose();
        ProcessState.Reset();
    }

    static CampaignCameraLevel Level(float x, float y, bool vault = false, bool locked = false) => new(new Vector2(x, y), vault, locked);

    public static TheoryData<CampaignCameraLevel[], float, float> OpeningCases => new()
    {
        // levels → the first focal point
        { [Level(2, 2), Level(6, 4), Level(9, 8, locked: true)], 6f, 4f }, // the furthest open level
        { [Level(2, 2), Level(6, 1, vault: true), Level(9, 8, vault: true, locked: true)], 6f, 1f }, // the lowest vaults, locked or not
        { [Level(2, 2), Level(30, 14)], 20f, 10f }, // clamped into the bounds
        { [Level(9, 8, locked: true)], 5f, 3f }, // nothing open: the map's own position
        { [], 5f, 3f },
    };

    [Theory]
    [MemberData(nameof(OpeningCases))]
    public void TheMapOpensOnTheLowestVaultElseTheFurthestOpenLevel(CampaignCameraLevel[] levels, float x, float y)
    {
        behaviour.SetData(Map, levels);

        Assert.Equal(new Vector3(x, y, 0f), behaviour.FocalPoint);
        Assert.Equal(new Vector3(x, y, -40f), behaviour.CameraTransform.position);
        Assert.Equal(35f, behaviour.CameraTransform.fieldOfView);
        Assert.Equal(Vector2.Zero, behaviour.Velocity);
    }

    [Fact]
    public void ADragMovesTheFocalPointOnlyInsideTheBounds()
    {
        behaviour.SetData(Map, []);

        behaviour.Drag(new Vector2(4f, -1f));
        Assert.Equal(new Vector3(9f, 2f, 0f), behaviour.FocalPoint);

        behaviour.Drag(new Vector2(100f, -100f));
        Assert.Equal(new Vector3(20f, 0f, 0f), behaviour.FocalPoint);
    }

    [Fact]
    public void AFlickAfterASteadyDragGlidesOnSlowingDownInsideTheBounds()
    {
        behaviour.SetData(Map, []);
        dragging = true;
        behaviour.OnDragStart();
        for (var i = 0; i < 3; i++, frame++)
            behaviour.Drag(new Vector2(0.5f, 0f)); // 5 units a second
        frame--;
        behaviour.OnDragStop();
        dragging = false;
        Assert.Equal(new Vector2(5f, 0f), behaviour.Velocity);

        var before = behaviour.FocalPoint.X;
        behaviour.UpdateCamera();
        var speed = 5f * MathF.Pow(0.135f, 0.1f);
        Assert.Equal(speed, behaviour.Velocity.X, 4);
        Assert.Equal(before + speed * 0.1f, behaviour.FocalPoint.X, 4);
        for (var i = 0; i < 200; i++)
            behaviour.UpdateCamera();
        Assert.InRange(behaviour.FocalPoint.X, before, 20f);
        Assert.True(behaviour.Velocity.LengthSquared < behaviour.velocityThresholdSqr, "the glide never ends");
    }

    [Theory]
    // frames between the last drag step and the release, drag steps in a row → whether the release glides
    [InlineData(0, 3, true)]
    [InlineData(1, 3, true)]
    [InlineData(2, 3, false)] // the finger rested before it let go
    [InlineData(0, 1, false)] // a single step is a tap's wobble, not a flick
    public void OnlyAReleaseRightAfterASteadyDragFlicks(int pause, int steps, bool glides)
    {
        behaviour.SetData(Map, []);
        behaviour.OnDragStart();
        for (var i = 0; i < steps; i++, frame++)
            behaviour.Drag(new Vector2(0.5f, 0f));
        frame += pause - 1;
        behaviour.OnDragStop();

        Assert.Equal(glides, behaviour.Velocity != Vector2.Zero);
    }
}
