using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// Moves the room models of the local fortress in build mode: a dragged room's model follows the pointer, a dropped
/// one flies onto its grid position (placement tween), and a room the fortress moved by itself (a fall or a lift)
/// slides there (drop tween, or the placement tween while that one still flies). One pair of tweens per room,
/// made the first time the room moves. Lives with the placer.
/// </summary>
public sealed class BuildModeRoomMotion
{
    readonly Dictionary<IRoom, (BuildModeTweenPlacement Placement, BuildModeTweenDrop Drop)> tweens = new(ReferenceEqualityComparer.Instance);
    readonly Action<IBuildItem, Vector3, bool> onWorldPosition;
    readonly Action<IBuildItem> onSetGridPosition;
    readonly EventHandler onPositionChanged;
    readonly EventHandler onInstantiation;

    public BuildModeRoomMotion()
    {
        onWorldPosition = OnWorldPosition;
        onSetGridPosition = OnSetGridPosition;
        onPositionChanged = (sender, _) => OnPositionChanged(sender as RoomPositionChangedEvent);
        onInstantiation = (sender, _) => OnInstantiation(sender as RoomInstantiationEvent);
    }

    public void Init()
    {
        BuildItemRenderWorldPosition.AddListener(onWorldPosition);
        BuildItemRenderSetGridPosition.AddListener(onSetGridPosition);
        EventManager.Instance.AddListener<RoomPositionChangedEvent>(onPositionChanged);
        EventManager.Instance.AddListener<RoomInstantiationEvent>(onInstantiation);
    }

    public void Deinit()
    {
        BuildItemRenderWorldPosition.RemoveListener(onWorldPosition);
        BuildItemRenderSetGridPosition.RemoveListener(onSetGridPosition);
        EventManager.Instance.RemoveListener<RoomPositionChangedEvent>(onPositionChanged);
        EventManager.Instance.RemoveListener<RoomInstantiationEvent>(onInstantiation);
        foreach (var (placement, drop) in tweens.Values)
        {
            placement.Deinit();
            drop.Deinit();
        }

        tweens.Clear();
        // Models left part-way (a tween cut short, a drag at depth) go to their grid places.
        foreach (var render in RoomsRenderer.Instance?.RoomRenderObjects ?? [])
        {
            if (render.Room is { } room && !render.IsDestroyed)
                render.Transform.LocalPosition = Corner(room);
        }
    }

    static Vector3 Corner(IRoom room)
    {
        var corner = GridSpaceConvertor.ToWorldSpacePosition(room);
        return new Vector3(corner.X, corner.Y, 0f);
    }

    (BuildModeTweenPlacement Placement, BuildModeTweenDrop Drop)? TweensOf(IRoom room, out Transform? root)
    {
        root = RoomsRenderer.Instance?.GetRoomRenderObjectFor(room)?.Transform;
        if (root == null)
            return null;
        if (!tweens.TryGetValue(room, out var pair))
        {
            pair = (new BuildModeTweenPlacement(), new BuildModeTweenDrop());
            pair.Placement.Init(root, room);
            pair.Drop.Init(root, room);
            tweens[room] = pair;
        }

        return pair;
    }

    void OnWorldPosition(IBuildItem item, Vector3 centre, bool interpolateTo)
    {
        if (item is not IRoom room || TweensOf(room, out var root) is not { } pair || root == null)
            return;
        var size = GridSpaceConvertor.ToWorldSpaceScale(room);
        var corner = new Vector3(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, centre.Z);
        if (interpolateTo)
            pair.Placement.UpdatePosition(corner);
        else
        {
            pair.Placement.Deinit();
            pair.Drop.Deinit();
            root.LocalPosition = corner;
        }
    }

    void OnSetGridPosition(IBuildItem item)
    {
        if (item is IRoom room && TweensOf(room, out _) is { } pair)
            pair.Placement.UpdatePosition(Corner(room));
    }

    void OnPositionChanged(RoomPositionChangedEvent? e)
    {
        if (e?.Room is not { } room || e.SkipRenderUpdate || !e.Interpolate || room.IsPlacing)
            return;
        if (TweensOf(room, out var root) is not { } pair || root == null)
            return;
        if (pair.Placement.IsAnimating)
        {
            pair.Placement.UpdatePosition(Corner(room));
            return;
        }

        // The renderer may already have put the model at its new place: the slide starts from the old one.
        var previous = ZorvCore.FortressMap.GridSpaceConvertor.ToNavNodeSpace(new XnaGeometry.Int2(e.PreviousPosX, e.PreviousPosY));
        if (pair.Drop.IsAnimating == false)
            root.LocalPosition = new Vector3(previous.x * 4f, previous.y * 4f, 0f);
        pair.Drop.UpdatePosition(Corner(room));
    }

    void OnInstantiation(RoomInstantiationEvent? e)
    {
        if (e is { EventType: RoomInstantiationEvent.Type.Destroy, Room: { } room } && tweens.Remove(room, out var pair))
        {
            pair.Placement.Deinit();
            pair.Drop.Deinit();
        }
    }
}
