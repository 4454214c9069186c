using BrenkCommon.Core;
using ZorvCore;
using Vector3 = Orvandel.Engine.Vector3;

namespace ZorvClient;

/// <summary>
/// Presses on the fortress outside build mode, while the player's fortress screen or the attack-planning screen is
/// shown: a tap on a room or hatch (one its overlay lets a press take, <see cref="UI.RoomOverlayPool.CanTouch"/>) makes
/// it the selection, a press on empty ground lets go of the selection, and a press held still for
/// <see cref="BuildModePressHold.TouchHoldPendingTime"/> seconds selects the item at the point pressed and, where the
/// screen asks for it, sends <see cref="RoomSelectionEventTouchHold"/> (the player's fortress state then enters build
/// mode, where the placer lifts the selection at that point). Build mode's own placer takes the presses while it lives.
/// </summary>
public sealed class FortressPicker
{
    readonly bool sendTouchHold;
    readonly BuildModePressHold pressHold = new();
    readonly Action<TouchFinger> onDown;
    readonly Action<TouchFinger> onSet;
    readonly Action<TouchFinger> onUp;
    IBuildItem? pressed;
    Vector3 pressedWorld;
    bool listening;

    /// <param name="sendTouchHold">A held press also sends the touch-hold event (the player's own fortress).</param>
    public FortressPicker(bool sendTouchHold)
    {
        this.sendTouchHold = sendTouchHold;
        onDown = OnFingerDown;
        onSet = OnFingerSet;
        onUp = OnFingerUp;
    }

    public void Start()
    {
        if (listening)
            return;
        listening = true;
        LeanTouchService.OnFingerDown += onDown;
        LeanTouchService.OnFingerSet += onSet;
        LeanTouchService.OnFingerUp += onUp;
    }

    public void Stop()
    {
        if (!listening)
            return;
        listening = false;
        LeanTouchService.OnFingerDown -= onDown;
        LeanTouchService.OnFingerSet -= onSet;
        LeanTouchService.OnFingerUp -= onUp;
        pressHold.Cancel();
        pressed = null;
    }

    static bool PlacerTakesPresses => BuildItemPlacerComponent.Instance != null;

    void OnFingerDown(TouchFinger finger)
    {
        if (finger.Index != 0 || finger.StartedOverGui || PlacerTakesPresses)
            return;
        if (!ScreenInputTransform.TryGetTouchWorldPosition(finger.ScreenPosition, out var world))
            return;
        pressed = BuildItemPlacerComponent.ItemAt(world);
        pressedWorld = world;
        if (pressed == null)
        {
            RoomSelectionComponent.Instance?.RequestNewSelection(null, false);
            return;
        }

        pressHold.Press(finger.ScreenPosition, itemIsSelected: false);
    }

    // Each frame the press is held: a move gives up the hold (the view is dragged), a press held still selects.
    void OnFingerSet(TouchFinger finger)
    {
        if (finger.Index != 0 || pressed == null)
            return;
        pressHold.Move(finger.ScreenPosition);
        if (pressHold.Tick(Orvandel.Engine.Time.UnscaledDeltaTime) != BuildModePressOutcome.Lift)
            return;
        var held = pressed;
        pressed = null;
        if (RoomSelectionComponent.Instance is { } selection)
        {
            selection.HitPoint = pressedWorld;
            selection.RequestNewSelection(held, false);
        }

        if (sendTouchHold)
            EventManager.Instance.SendEvent(new RoomSelectionEventTouchHold(held as IRoom));
    }

    void OnFingerUp(TouchFinger finger)
    {
        if (finger.Index != 0)
            return;
        var tapped = pressed;
        pressed = null;
        if (pressHold.Release() == BuildModePressOutcome.Tap && tapped != null)
            RoomSelectionComponent.Instance?.RequestNewSelection(tapped, false);
    }
}
