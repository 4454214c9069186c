using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>A build item became the selection.</summary>
public sealed class RoomSelected : StaticBaseEvent<RoomSelected, IBuildItem>
{
}

/// <summary>The selection was cleared or is being replaced (the old item is still <see cref="RoomSelectionComponent.Selected"/>).</summary>
public sealed class RoomDeSelected : StaticBaseEvent<RoomDeSelected>
{
}

/// <summary>A touch on a build item: the item, the world point touched, the finger's screen position (z 0).</summary>
public sealed class RoomSelectionEventTouch(IBuildItem buildItem, Vector3 hit, Vector3 fingerScreenPosition) : GameEvent
{
    public IBuildItem BuildItem { get; } = buildItem;

    public Vector3 Hit { get; } = hit;

    public Vector3 FingerScreenPosition { get; } = fingerScreenPosition;
}

/// <summary>
/// The one selected build item of the fortress outside battles. Every change is announced: <see cref="RoomDeSelected"/>
/// for the old item (while it is still readable), then <see cref="RoomSelected"/> for the new one.
/// </summary>
public sealed class RoomSelectionComponent : IGameComponent
{
    static RoomSelectionComponent() => ProcessState.Register(() =>
    {
        BuildModeOn = NoBuildMode;
        CanUndoPlacement = NoUndo;
    });

    public static RoomSelectionComponent? Instance => LiveInstance<RoomSelectionComponent>.Current;

    /// <summary>Whether build mode is on and whether its placer can still undo a placement (installed by build mode).</summary>
    public static Func<bool> BuildModeOn { get; set; } = NoBuildMode;

    public static Func<IBuildItem, bool> CanUndoPlacement { get; set; } = NoUndo;

    static bool NoBuildMode() => false;

    static bool NoUndo(IBuildItem item) => false;

    public IBuildItem? Selected { get; set; }

    /// <summary>The world point where the last selecting hold touched the item.</summary>
    public Vector3 HitPoint { get; set; }

    public void Create()
    {
        Selected = null;
        LiveInstance<RoomSelectionComponent>.Publish(this);
    }

    public void Destroy()
    {
        if (!AppState.Instance.OnQuitting)
            RoomDeSelected.SendMessage();
        LiveInstance<RoomSelectionComponent>.Withdraw(this);
        Selected = null;
    }

    /// <summary>
    /// Makes <paramref name="pickedBuildItem"/> (or nothing) the selection. An item in the middle of a placement that
    /// cannot be undone keeps the selection unless <paramref name="forceNewSelection"/>.
    /// </summary>
    public void RequestNewSelection(IBuildItem? pickedBuildItem, bool forceNewSelection)
    {
        if (ReferenceEquals(pickedBuildItem, Selected))
            return;
        if (Selected != null && !forceNewSelection && Selected.IsPlacing && (!BuildModeOn() || !CanUndoPlacement(Selected)))
            return;
        if (Selected != null)
        {
            RoomDeSelected.SendMessage();
            Selected = null;
        }

        Selected = pickedBuildItem;
        if (pickedBuildItem != null)
            RoomSelected.SendMessage(pickedBuildItem);
    }
}
