using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>Where the waits that watch the fortress and the battle look things up; tests install their own.</summary>
public static class FTUEWaitHooks
{
    /// <summary>
    /// The world box (min, max) of the first placed room of a room type: its corner and its span in world units;
    /// none when the fortress holds no such room.
    /// </summary>
    public static readonly Hook<Func<int, (Vector3 Min, Vector3 Max)?>> RoomBox = new(static typeId =>
    {
        if (RoomPlacementRegister.Instance?.Find(typeId) is not { } room)
            return null;
        var min = GridSpaceConvertor.ToWorldSpacePosition(room);
        return (min, min + GridSpaceConvertor.ToWorldSpaceScale(room));
    });

    /// <summary>The heart of the first placed room of a room type in the running battle; none without one.</summary>
    public static readonly Hook<Func<int, Combatant?>> RoomHeart = new(static typeId =>
        RoomPlacementRegister.Instance?.Find(typeId) is { } room ? CombatLevelSetup.GetHeart(room) : null);
}

/// <summary>Plays a named animation clip in the scene and waits until a clip of exactly that name reports its end.</summary>
public sealed class FTUECommandWaitForAnimation : FTUECommandBase
{
    readonly Action<string> onFinished;

    public FTUECommandWaitForAnimation() => onFinished = OnClipFinished;

    public string? AnimationClipName { get; set; }

    protected override void OnRun()
    {
        if (string.IsNullOrEmpty(AnimationClipName))
        {
            Log.Warning("tutorial wait for animation: no clip name, nothing to wait for");
            Finish();
            return;
        }

        // NOTE: listening first, so a clip that ends within the play request is still seen.
        AnimationClipFinishedPlaying.AddListener(onFinished);
        PlayAnimationClipEvent.SendMessage(AnimationClipName);
    }

    protected override void OnCleanUp() => AnimationClipFinishedPlaying.RemoveListener(onFinished);

    void OnClipFinished(string clip)
    {
        if (string.Equals(clip, AnimationClipName, StringComparison.Ordinal))
            Finish();
    }
}

/// <summary>
/// Waits until an attacker's move ends inside the box of the first room of a type: x and y within [min, max), the
/// height not looked at; walking, teleports and forced moves all count.
/// </summary>
public sealed class FTUECommandWaitForAttackerInRoom : FTUECommandBase
{
    readonly Action<Combatant, XnaGeometry.Int3, bool, bool> onMoved;
    Vector3 roomWorldMin;
    Vector3 roomWorldMax;

    public FTUECommandWaitForAttackerInRoom() => onMoved = OnMoved;

    public int RoomId { get; set; }

    protected override void OnRun()
    {
        if (FTUEWaitHooks.RoomBox.Value(RoomId) is not { } box)
        {
            Log.Warning($"tutorial wait for attacker in room: the fortress has no room of type {RoomId}");
            Finish();
            return;
        }

        (roomWorldMin, roomWorldMax) = box;
        CombatEventsCombatantMoved.AddListener(onMoved);
    }

    protected override void OnCleanUp() => CombatEventsCombatantMoved.RemoveListener(onMoved);

    void OnMoved(Combatant combatant, XnaGeometry.Int3 position, bool teleported, bool forced)
    {
        if (combatant.TeamId != Constants.AttackerTeamID)
            return;
        float x = position.x, y = position.y;
        if (roomWorldMin.X <= x && x < roomWorldMax.X && roomWorldMin.Y <= y && y < roomWorldMax.Y)
            Finish();
    }
}

/// <summary>Plays the fortress unlock animation of a level and waits for the next report that an unlock animation ended.</summary>
public sealed class FTUECommandWaitForFortressUnlockAnimation : FTUECommandBase
{
    readonly Action onFinished;

    public FTUECommandWaitForFortressUnlockAnimation() => onFinished = Finish;

    public int UnlockLevel { get; set; }

    protected override void OnRun()
    {
        // NOTE: a level without an unlock model reports its end within the play request; listening first catches it.
        FortressUnlockAnimationFinished.AddListener(onFinished);
        PlayFortressUnlockAnimation.SendMessage(UnlockLevel);
    }

    protected override void OnCleanUp() => FortressUnlockAnimationFinished.RemoveListener(onFinished);
}

/// <summary>
/// Waits until a named interface element of the shown layouts is active in the hierarchy (or not, as asked). An
/// element that no shown layout holds when the wait begins is logged and the wait ends at once.
/// </summary>
public sealed class FTUECommandWaitForLayoutElementActive : FTUECommandBase
{
    static readonly List<RectTransform> elements = [];
    GameObject? target;

    public bool Active { get; set; }

    public string? ElementName { get; set; }

    /// <summary>The full type name of the layout that holds the element; empty: any shown layout.</summary>
    public string? LayoutName { get; set; }

    protected override void OnRun()
    {
        target = null;
        RefreshTarget();
        if (target == null)
        {
            Log.Warning($"tutorial wait for element: no shown layout{(string.IsNullOrEmpty(LayoutName) ? "" : " " + LayoutName)} holds \"{ElementName}\"");
            Finish();
            return;
        }

        if (target.ActiveInHierarchy == Active)
        {
            Finish();
            return;
        }

        EachFrame((_, _) =>
        {
            if (target == null || target.IsDestroyed)
            {
                target = null;
                RefreshTarget();
                if (target == null)
                    return;
            }

            if (target.ActiveInHierarchy == Active)
                Finish();
        });
    }

    protected override void OnCleanUp() => target = null;

    /// <summary>Every match among the shown layouts becomes the target, so the last one wins; no match keeps the old one.</summary>
    void RefreshTarget()
    {
        if (string.IsNullOrEmpty(ElementName))
            return;
        var anyLayout = string.IsNullOrEmpty(LayoutName);
        var cloneName = anyLayout ? "" : UiUtility.CloneName(LayoutName!);
        var layouts = FTUECommandWaitForLayout.ActiveLayouts.Value();
        for (var i = 0; i < layouts.Count; i++)
        {
            var layout = layouts[i];
            if (layout?.GameObject is not { IsDestroyed: false } root)
                continue;
            if (!anyLayout && layout.GetType().FullName != LayoutName && root.Name != cloneName)
                continue;
            elements.Clear();
            root.GetComponentsInChildren(elements, includeInactive: true);
            for (var e = 0; e < elements.Count; e++)
            {
                if (elements[e].GameObject.Name == ElementName)
                    target = elements[e].GameObject;
            }
        }

        elements.Clear();
    }
}

/// <summary>Waits for the next change of any raid party.</summary>
public sealed class FTUECommandWaitForRaidPartyUpdated : FTUECommandBase
{
    readonly EventHandler onUpdated;

    public FTUECommandWaitForRaidPartyUpdated() => onUpdated = (_, _) => Finish();

    protected override void OnRun() => EventManager.Instance.AddListener<RaidPartyUpdatedEvent>(onUpdated);

    protected override void OnCleanUp() => EventManager.Instance?.RemoveListener<RaidPartyUpdatedEvent>(onUpdated);
}

/// <summary>
/// Waits until the heart of a room of a type is removed from the battle; a room without a heart, or with one already
/// out of the battle, ends the wait at once.
/// </summary>
public sealed class FTUECommandWaitForRoomHeartDestroyed : FTUECommandBase
{
    readonly Action<Combatant> onRemoved;

    public FTUECommandWaitForRoomHeartDestroyed() => onRemoved = OnRemoved;

    public int RoomId { get; set; }

    protected override void OnRun()
    {
        CombatEventsCombatantRemoved.AddListener(onRemoved);
        var heart = FTUEWaitHooks.RoomHeart.Value(RoomId);
        if (heart == null)
        {
            Log.Info($"tutorial wait for room heart: no heart of a room of type {RoomId} in the battle");
            Finish();
        }
        else if (!heart.IsActive)
        {
            Finish();
        }
    }

    protected override void OnCleanUp() => CombatEventsCombatantRemoved.RemoveListener(onRemoved);

    void OnRemoved(Combatant combatant)
    {
        if (combatant.IsRoomHeart && combatant.OwningBuildItem?.TypeId == RoomId)
            Finish();
    }
}
