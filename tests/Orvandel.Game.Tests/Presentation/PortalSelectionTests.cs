/*
 * Drives portal selection from a scripted mouse click to the register and checks what the effects
 * and colliders show. PortalRig builds the engine, fortress, camera and components; its Click aims
 * at a portal's collider and advances frames, the selector changes SelectedPortal in the register,
 * and PortalSelectedEvent fills Announced. HandPortal adds further portals by sending creation and
 * destruction events. The event manager and the register are process-wide, so a rig is disposed at
 * the end of its test and the tests share one collection.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;
using Vector2 = Orvandel.Engine.Vector2;
using Vector3 = Orvandel.Engine.Vector3;

namespace Orvandel.Game.Tests.Presentation;

/// <summary>
/// A small fortress with two ground portals under a main camera, the portal effects, colliders and the selector
/// running, and a scripted mouse: a click is the first finger going down through the touch service.
/// </summary>
sealed class PortalRig : IDisposable
{
    public static readonly string[] Rows =
    [
        "x..s..x",
        "x..s..x",
        "P..s..P",
        "===#===",
        "XuuSuuX",
        "===#===",
    ];

    readonly EngineScope scope;
    readonly FortressFixture fortress;
    readonly TouchInputService touch = new();
    readonly ScriptedInput input = new();

    public PortalRig()
    {
        // The order matters: a clean process state first, then the engine scope the components run
        // in, then the event manager, and only after it the fortress with its portals.
        ProcessState.Reset();
        var device = new DeviceInfo();
        device.SetScreenSize(1280, 720);
        scope = new EngineScope(new EngineOptions { Device = device, Input = input });
        EventManager.Instance.Init();
        fortress = new FortressFixture();
        fortress.Load(Rows).GenerateTerrainNavigationAndCreatePortals();
        var cameraObject = new GameObject("camera") { Tag = Camera.MAIN_CAMERA_TAG };
        Camera = cameraObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Camera.FarClip = 5000f;
        cameraObject.Transform.Position = new Vector3(100f, 40f, -400f);
        touch.Create();
        var factory = GameComponentFactory.Instance;
        // The fortress's portals exist before these components do, so the components have to take
        // up portals already made; later ones reach them by event.
        Renderer = factory.CreateComponent<PortalsRenderer>();
        Colliders = factory.CreateComponent<PortalsColliders>();
        Selector = factory.CreateComponent<PortalSelectorComponent>();
        // Null is recorded too, so a cleared selection shows as an entry of its own.
        PortalSelectedEvent.AddListener(p => Announced.Add(p));
    }

    public Camera Camera { get; }

    public PortalsRenderer Renderer { get; }

    public PortalsColliders Colliders { get; }

    public PortalSelectorComponent Selector { get; }

    public FortressFixture Fortress => fortress;

    public PortalPlacementRegister Register => PortalPlacementRegister.Instance!;

    public List<IPortal?> Announced { get; } = [];

    public IPortal Portal(int index) => Register.PortalByIndex(index)!;

    /// <summary>Where the middle of a portal's collider is on the screen.</summary>
    public Vector2 ScreenPointOf(IPortal portal)
    {
        // The box centre is in the collider's own space, so it goes to world space and then to
        // screen coordinates. A portal without a collider cannot be aimed at.
        var box = Colliders.GetPortalColliderObjectFor(portal)!.Box!;
        var p = Camera.WorldToScreenPoint(box.Transform.TransformPoint(box.Center));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A click of the mouse at a screen point, and the frames it takes to reach the hooks.</summary>
    public void Click(Vector2 at)
    {
        // With the frame count at 10, the press falls on frame 11 and the release on 13; four
        // frames lead to 14, so both have been handled on return.
        var now = Time.FrameCount;
        input.PressAt(now + 1, at).ReleaseAt(now + 3, at);
        scope.Engine.Advance(1.0 / 60.0, 4);
    }

    public void Click(IPortal portal) => Click(ScreenPointOf(portal));

    public void Dispose()
    {
        // Teardown runs against the order of creation, so the components go while the fortress and
        // engine they use still exist.
        var factory = GameComponentFactory.Instance;
        factory.DestroyComponent<PortalSelectorComponent>();
        factory.DestroyComponent<PortalsColliders>();
        factory.DestroyComponent<PortalsRenderer>();
        touch.Destroy();
        fortress.Dispose();
        scope.Dispose();
        ProcessState.Reset();
    }
}

/// <summary>A portal made by hand, for the kinds the grid legend does not make.</summary>
sealed class HandPortal(Int2 gridPos, bool enabled) : IPortal
{
    /// <summary>
    /// One event object serves every send, so a handler has to read Portal during the send; it is
    /// null again afterwards.
    /// </summary>
    static readonly PortalInstantiationEvent instantiation = new();

    public Int2 GridPos { get; } = gridPos;

    public bool Enabled { get; } = enabled;

    public void Deinit() => Send(PortalInstantiationEvent.Type.Destroy);

    public HandPortal Announce()
    {
        Send(PortalInstantiationEvent.Type.Create);
        return this;
    }

    void Send(PortalInstantiationEvent.Type type)
    {
        instantiation.Portal = this;
        instantiation.EventType = type;
        EventManager.Instance.SendEvent(instantiation);
        instantiation.Portal = null;
    }
}

[Collection(ProcessStateCollection.Name)]
public class PortalSelectionTests
{
    [Fact]
    public void Each_portal_has_an_effect_and_a_collider_standing_on_its_spawn_point()
    {
        using var rig = new PortalRig();
        Assert.Equal(2, rig.Register.Count);
        Assert.Equal(2, rig.Renderer.RenderObjects.Count);
        Assert.Equal(2, rig.Colliders.ColliderObjects.Count);
        for (var i = 0; i < 2; i++)
        {
            var portal = rig.Portal(i);
            var spawn = ZorvCore.FortressMap.GridSpaceConvertor.ToSpawnPosition(portal);
            var effect = rig.Renderer.GetPortalRenderObjectFor(portal)!;
            Assert.Equal("PortalRenderObject", effect.PortalObject!.Name);
            Assert.Equal(new Vector3(spawn.x, spawn.y, spawn.z), effect.PortalObject.Transform.Position);
            Assert.True(effect.PortalObject.ActiveInHierarchy);

            var collider = rig.Colliders.GetPortalColliderObjectFor(portal)!;
            Assert.Equal(PortalsColliders.SelectionLayer, collider.SelectionCollider!.Layer);
            // The lookup must also work backwards, from the game object that carries the collider
            // to the same entry.
            Assert.Same(collider, rig.Colliders.GetPortalColliderObjectFor(collider.SelectionCollider));
            Assert.Equal(new Vector3(32f, 20f, 0f), collider.Box!.Size);
            // The box is 20 high, so a centre 10 above the spawn point sets its lower face at
            // spawn height.
            Assert.Equal(new Vector3(spawn.x, spawn.y + 10f, spawn.z), collider.Box.Center);
        }
    }

    [Fact]
    public void A_click_on_a_portal_selects_it_and_a_second_click_outside_battle_clears_it()
    {
        using var rig = new PortalRig();
        var left = rig.Portal(0);
        var right = rig.Portal(1);

        rig.Click(left);
        Assert.Same(left, rig.Register.SelectedPortal);
        rig.Click(right);
        Assert.Same(right, rig.Register.SelectedPortal);
        rig.Click(right);
        Assert.Null(rig.Register.SelectedPortal);
        Assert.Equal([left, right, null], rig.Announced);

        // A click that misses every collider changes nothing.
        rig.Click(new Vector2(5f, 710f));
        Assert.Equal(3, rig.Announced.Count);
    }

    [Fact]
    public void In_battle_a_click_on_the_selected_portal_selects_it_again()
    {
        using var rig = new PortalRig();
        var left = rig.Portal(0);
        // The existence of this state is what counts as being in battle here: a second click then
        // announces the portal again instead of clearing it.
        GameModeCombatBaseState.CreateFresh<GameModeCombatBaseState>();
        rig.Register.SelectedPortal = null;
        // Setting the selection may itself be announced, so the list is emptied afterwards to hold
        // the clicks alone.
        rig.Announced.Clear();
        try
        {
            rig.Click(left);
            rig.Click(left);
            Assert.Same(left, rig.Register.SelectedPortal);
            Assert.Equal([left, left], rig.Announced);
        }
        finally
        {
            // The state is removed even when an assertion fails, and before the rig, declared
            // earlier, is disposed.
            GameComponentFactory.Instance.DestroyComponent<GameModeCombatBaseState>();
        }
    }

    [Fact]
    public void A_disabled_portal_has_a_collider_but_no_effect_and_ignores_clicks()
    {
        using var rig = new PortalRig();
        var disabled = new HandPortal(new Int2(3, 3), enabled: false).Announce();
        Assert.Null(rig.Renderer.GetPortalRenderObjectFor(disabled));
        Assert.NotNull(rig.Colliders.GetPortalColliderObjectFor(disabled));

        // The collider lets this click land on the portal, so the refusal comes from Enabled and
        // not from a miss.
        rig.Click(disabled);
        Assert.Null(rig.Register.SelectedPortal);
        Assert.Empty(rig.Announced);

        disabled.Deinit();
        Assert.Null(rig.Colliders.GetPortalColliderObjectFor(disabled));
        Assert.Equal(2, rig.Colliders.ColliderObjects.Count);
    }

    [Fact]
    public void An_underground_portal_is_chosen_only_once_the_fortress_has_underground_rooms()
    {
        using var rig = new PortalRig();
        // Finds the first cell of row 1 marked underground. A missing cell gives null, which does
        // not equal true and is passed over; First throws if no cell qualifies.
        var cell = Enumerable.Range(0, rig.Fortress.Grid.Width)
            .Select(x => new Int2(x, 1))
            .First(p => rig.Fortress.Grid.CellVerified(p)?.HasProperty(ZorvCore.FortressMap.GridCell.PropertiesMasks.Underground) == true);
        var underground = new HandPortal(cell, enabled: true).Announce();
        // An underground portal does not count as a room: the grid reports underground rooms only
        // after one is placed, and the same click then selects.
        Assert.False(rig.Fortress.Grid.HasUndergroundRooms);

        rig.Click(underground);
        Assert.Null(rig.Register.SelectedPortal);

        rig.Fortress.PlaceRoom(TestRoomRules.Hall, 1, 1);
        Assert.True(rig.Fortress.Grid.HasUndergroundRooms);
        rig.Click(underground);
        Assert.Same(underground, rig.Register.SelectedPortal);
        underground.Deinit();
    }

    [Fact]
    public void Switched_off_colliders_and_fingers_over_the_interface_or_second_fingers_never_select()
    {
        using var rig = new PortalRig();
        var left = rig.Portal(0);
        var at = rig.ScreenPointOf(left);

        // These go to the selector directly, because the rig's mouse acts as the first finger.
        // Here finger 1 touches outside the interface, then finger 0 over it.
        rig.Selector.OnFingerDown(new TouchFinger(1, at, false));
        rig.Selector.OnFingerDown(new TouchFinger(0, at, true));
        Assert.Empty(rig.Announced);

        // With two colliders the valid indices are 0 and 1, so -1 and 2 lie just outside and must
        // be ignored without throwing.
        rig.Colliders.SetPortalCollisionObjectActivation(-1, false);
        rig.Colliders.SetPortalCollisionObjectActivation(2, false);
        Assert.All(rig.Colliders.ColliderObjects, c => Assert.True(c.SelectionCollider!.ActiveSelf));

        rig.Colliders.SetPortalCollisionObjectActivation(0, false);
        rig.Click(left);
        Assert.Empty(rig.Announced);

        // Activation switches only on a change of the flag: the one switched off stays off.
        rig.Colliders.Activate();
        rig.Click(left);
        Assert.Empty(rig.Announced);
        // Deactivating first makes the flag change, so the following Activate reaches the collider
        // that was switched off singly.
        rig.Colliders.Deactivate();
        rig.Colliders.Activate();
        rig.Click(left);
        Assert.Equal([left], rig.Announced);
    }

    [Fact]
    public void The_renderer_shows_all_none_or_only_the_selected_portal()
    {
        using var rig = new PortalRig();
        var left = rig.Portal(0);
        var right = rig.Portal(1);
        bool Shown(IPortal p) => rig.Renderer.GetPortalRenderObjectFor(p)!.PortalObject!.ActiveInHierarchy;

        rig.Register.SelectedPortal = right;
        rig.Renderer.Deactivate(leaveSelectedOn: true);
        Assert.False(Shown(left));
        Assert.True(Shown(right));

        rig.Renderer.Activate();
        Assert.True(Shown(left) && Shown(right));
        // Without leaveSelectedOn the selected portal is hidden along with the other.
        rig.Renderer.Deactivate();
        Assert.False(Shown(left) || Shown(right));

        // A single portal can be shown while the renderer counts as deactivated; Activated stays
        // false.
        rig.Renderer.SetPortalOn(0);
        Assert.True(Shown(left));
        Assert.False(Shown(right));
        Assert.False(rig.Renderer.Activated);
    }
}
