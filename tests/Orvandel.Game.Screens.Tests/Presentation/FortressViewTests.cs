/*
 * Starts the fortress through the full start-up chain and checks the view built at the end of it:
 * one drawn room per placed room, corners that land inside the window, tints, storage fill and
 * clean-up on leaving. The constructor just fixes the window at 1280 by 720; each test calls Start
 * itself and gets the FortressViewComponent back. Nothing is faked below the view, so a failure
 * here can also come from an earlier stage of the start-up.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Flow;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;

namespace Orvandel.Game.Tests.Presentation;

/// <summary>The fortress view reached the way the game reaches it: the start-up chain with the preview's offline sign-in.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FortressViewTests : IDisposable
{
    readonly StartupSandbox startup = new();

    public FortressViewTests() => startup.Engine.Device.SetScreenSize(1280, 720);

    public void Dispose() => startup.Dispose();

    FortressViewComponent Start() => startup.StartFortressPreview();

    [Fact]
    public void A_new_players_fortress_is_drawn_with_its_room_models_and_fits_the_window()
    {
        var view = Start();
        var camera = CameraControllerComponent.Instance!.WorldCamera;

        Assert.Equal(RoomPlacementRegister.Instance!.Enumerator.Count, view.Rooms.Count);
        Assert.Contains(view.Rooms, r => r.ModelName == "room_wr_barracks");
        Assert.All(view.Rooms, r => Assert.True(r.HasModel, r.ModelName));
        Assert.IsType<PanZoomCameraBehavior>(CameraControllerComponent.Instance.ActiveCameraBehavior);

        foreach (var room in view.Rooms)
        {
            var corner = GridSpaceConvertor.ToWorldSpacePosition(room.Room!);
            var size = GridSpaceConvertor.ToWorldSpaceScale(room.Room!);
            // Two opposite corners of the room's footprint are projected through the world camera.
            // The camera's pose is the one the start-up left, so this checks the initial framing
            // and not a later zoom.
            foreach (var p in new[] { new Vector3(corner.X, corner.Y, 0f), new Vector3(corner.X + size.X, corner.Y + size.Y, 0f) })
            {
                var screen = camera.WorldToScreenPoint(p);
                Assert.InRange(screen.X, 0f, 1280f);
                Assert.InRange(screen.Y, 0f, 720f);
            }
        }

        // The probes of the smoke check: one per room, inside the window, and a band of sky.
        var probes = view.Probes();
        Assert.Equal(view.Rooms.Count + 1, probes.Count);
        Assert.All(probes, p => Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.Width <= 1280 && p.Y + p.Height <= 720, p.Name));
    }

    [Fact]
    public void Selected_and_invalid_looks_tint_a_room_and_go_back_exactly()
    {
        var room = Start().Rooms[0];
        // Inactive renderers are included, since a hidden part left with the wrong tint would show
        // up later when it is switched on.
        var renderers = room.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        var colours = renderers.Select(r => r.Color).ToArray();

        room.Selected = true;
        var selected = renderers.Select(r => r.Color).ToArray();
        room.Invalid = true;
        var invalid = renderers.Select(r => r.Color).ToArray();
        Assert.NotEqual(colours, selected);
        Assert.NotEqual(selected, invalid);

        // Invalid covers the selected look, and taking it away must bring that look back, not the
        // plain colours. The comparisons are exact, so a tint undone by arithmetic would fail on
        // rounding; the colours have to come back from kept values.
        room.Invalid = false;
        Assert.Equal(selected, renderers.Select(r => r.Color));
        room.Selected = false;
        Assert.Equal(colours, renderers.Select(r => r.Color));
    }

    /// <summary>
    /// Values above 1 are cut to 1, but a negative fraction and NaN both come out as -1 and not as
    /// 0, so an unusable input stays distinct from an empty storage.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(float.NaN, -1f)]
    public void A_storage_fill_is_kept_within_empty_and_full(float fraction, float shown)
    {
        var room = Start().Rooms[0];
        room.SetStorageFill(fraction, new Vector3(64f, 20f, 12f));
        Assert.Equal(shown, room.StorageFill);
    }

    [Fact]
    public void Leaving_the_fortress_view_clears_it()
    {
        var view = Start();
        // Proves that the root was there to begin with; without it the checks after the exit event
        // could pass on a view that was never shown.
        Assert.NotNull(startup.Engine.ActiveScene.Find(FortressViewComponent.RootName));

        EventManager.Instance.SendEvent(new GameModeStateExitedEvent(null, CameraEventHandlerComponent.FortressStateName, null));

        Assert.False(view.IsShown);
        Assert.Empty(view.Rooms);
    }
}
