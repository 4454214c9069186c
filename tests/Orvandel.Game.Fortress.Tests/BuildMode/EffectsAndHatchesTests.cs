/*
 * Checks the visual side of build mode: the backdrop, the fall and debris effects, and the render
 * objects of hatches. Each test creates the component it needs through the shared component
 * factory and then drives it with events or by moving build items. The component has to exist
 * before the event is sent, since it reacts as a listener. Dispose removes whichever components
 * were created, because the factory outlives the test.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvClient;
using ZorvCore;
using ZorvCore.Backend.Model;
using F = Orvandel.Game.Tests.BuildMode.BuildModeFixture;

namespace Orvandel.Game.Tests.BuildMode;

[Collection(FortressCollection.Name)]
public sealed class EffectsAndHatchesTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly F f = new();

    public void Dispose()
    {
        var factory = GameComponentFactory.Instance;
        // No single test creates all three components, so each is destroyed only if present, and
        // before the fixture and engine scope beneath them go.
        foreach (var type in new[] { typeof(BuildModeVFXManager), typeof(BuildModeBackground), typeof(HatchesRenderer) })
        {
            if (factory.HasComponent(type))
                factory.DestroyComponent(type);
        }

        // The build-state override is static and would otherwise carry over into later tests.
        HatchRenderObject.InBuildState.Reset();
        f.Dispose();
        scope.Dispose();
    }

    /// <summary>
    /// Levels 0 and 1 share the first model and 2 to 5 have their own. Anything else, above 5 or
    /// negative, gets the fifth, so -1 does not fall back to the first.
    /// </summary>
    [Theory]
    [InlineData(0, "WL_Grid_01")]
    [InlineData(1, "WL_Grid_01")]
    [InlineData(2, "WL_Grid_02")]
    [InlineData(3, "WL_Grid_03")]
    [InlineData(4, "WL_Grid_04")]
    [InlineData(5, "WL_Grid_05")]
    [InlineData(7, "WL_Grid_05")]
    [InlineData(-1, "WL_Grid_05")]
    public void TheBackdropsGridModelFollowsTheFortressUnlockLevel(int unlockLevel, string model)
    {
        f.Fortress.Grid.FortressUnlockLevel = unlockLevel;
        Assert.Equal(model, BuildModeBackground.ModelName);
    }

    [Fact]
    public void TheBackdropShowsTheGridAndFollowsTheSpellsPalette()
    {
        var background = GameComponentFactory.Instance.CreateComponent<BuildModeBackground>();
        Assert.NotNull(background.BackgroundParent!.FindDescendant("WL_Grid_01"));

        EventManager.Instance.SendEvent(new BuildModeDeckCategorySelected(CardType.Spell));
        Assert.True(background.ShowingSpells);
        EventManager.Instance.SendEvent(new BuildModeDeckCategorySelected(CardType.Room));
        Assert.False(background.ShowingSpells);
    }

    [Fact]
    public void ElevenRoomsFallingAtOnceShowTenFallEffectsAndARoomFallingAgainReusesItsOwn()
    {
        var vfx = GameComponentFactory.Instance.CreateComponent<BuildModeVFXManager>();
        var root = new GameObject("root").Transform;
        var rooms = Enumerable.Range(0, 11).Select(_ => Room.CreateRoom(F.Hall)).ToList();

        // Eleven rooms meet a limit of ten. The effects go to the first ten in order, so the room
        // at index 10 is left without one.
        foreach (var room in rooms)
            BuildModeItemRendererFinishedDropping.SendMessage(room, root, false);
        Assert.Equal(BuildModeVFXManager.MaxDropVFX, vfx.DroppedVFX.Count);
        Assert.False(vfx.DroppedVFX.ContainsKey(rooms[10]));

        // Effects are keyed by room, so a second fall finds the existing entry and works even with
        // the limit already reached.
        var first = vfx.DroppedVFX[rooms[0]];
        BuildModeItemRendererFinishedDropping.SendMessage(rooms[0], root, true);
        Assert.Same(first, vfx.DroppedVFX[rooms[0]]);
        // The effect is raised above the root by 4 units for each row of the room's navigation
        // grid.
        Assert.Equal(root.Position.Y + rooms[0].NavNodeGridSize.y * 4f, first.Transform.Position.Y);
        Assert.Equal(BuildModeVFXManager.ZPosition, first.Transform.Position.Z);
    }

    [Fact]
    public void DebrisFollowsADraggedRoomOrHatchButNotASpell()
    {
        var vfx = GameComponentFactory.Instance.CreateComponent<BuildModeVFXManager>();
        // Makes hatch rendering believe build mode is on without a full edit session.
        HatchRenderObject.InBuildState.Value = () => true;
        GameComponentFactory.Instance.CreateComponent<HatchesRenderer>();
        var hatch = Hatch.CreateHatch(F.Trap);
        var spell = SpellBuildItem.CreateSpell(F.Ward);

        Send(true, spell);
        // A spell drag is sent first, while the debris is still hidden, so a wrong reaction would
        // show at once.
        Assert.False(vfx.MovementDebris!.ActiveSelf);

        Send(true, hatch);
        Assert.True(vfx.MovementDebris.ActiveSelf);
        Assert.Same(HatchesRenderer.Instance!.GetHatchRenderObjectFor(hatch)!.RootTransform, vfx.MovementDebris.Transform.Parent);
        Assert.Equal(new Orvandel.Engine.Vector3(0f, -10f, BuildModeVFXManager.ZPosition), vfx.MovementDebris.Transform.LocalPosition);

        Send(false, hatch);
        Assert.False(vfx.MovementDebris.ActiveSelf);
        // When the drag ends, the debris returns to the manager's own container, so it does not
        // stay attached to the hatch's transform.
        Assert.Same(vfx.Container!.Transform, vfx.MovementDebris.Transform.Parent);
    }

    static void Send(bool dragging, IBuildItem item) =>
        EventManager.Instance.SendEvent(new BuildModeDragEditingEvent { Dragging = dragging, BuildItem = item, ValidPreviewPlacementPosition = true });

    [Fact]
    public void AHatchRootStandsAtItsCellCentreAndIgnoresASkippedMove()
    {
        var renderer = GameComponentFactory.Instance.CreateComponent<HatchesRenderer>();
        f.Room(F.Hall, 2, 3);
        f.Room(F.Hall, 2, 4);
        StairPlacementOperations.GenerateStairsOutsideOfBuildMode();
        var hatch = Hatch.CreateHatch(F.Trap);
        hatch.SetGridPosition(new Int2(4, 3), false);
        var render = renderer.GetHatchRenderObjectFor(hatch)!;
        var corner = GridSpaceConvertor.ToWorldSpacePosition(hatch);
        // The conversion yields the cell's corner; adding 10 on both axes reaches the centre.
        Assert.Equal(new Orvandel.Engine.Vector3(corner.X + 10f, corner.Y + 10f, 8f), render.RootTransform!.LocalPosition);
        Assert.Null(render.HatchObject);

        var before = render.RootTransform.LocalPosition;
        // The last argument marks the move as skipped: the hatch is given a new cell, but its root
        // must stay put.
        hatch.SetGridPosition(4, 4, false, true);
        Assert.Equal(before, render.RootTransform.LocalPosition);
        hatch.SetGridPosition(4, 3, false, false);
        // Row 99 is a position the root does not follow either; it keeps the place it had at (4,
        // 3).
        hatch.SetGridPosition(4, 99, false, false);
        Assert.Equal(before, render.RootTransform.LocalPosition);

        // Ending the hatch must also drop its render object, or the renderer would keep an entry
        // for an item that is gone.
        hatch.Deinit();
        Assert.Empty(renderer.HatchRenderObjects);
    }
}
