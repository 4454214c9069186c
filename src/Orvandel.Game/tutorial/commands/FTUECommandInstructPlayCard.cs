using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvClient.UI.BattleHand;
using ZorvCore;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// Teaches playing one card of the battle hand: the overlay dims the screen around the card and the hand pointer
/// repeats the drag from it to the target (a world point, or a screen offset from the card); a release outside the
/// casting area around a world target is made to fail. It lowers the menu's input block while it runs and raises it
/// again when done, and, waiting for the card, holds the battle still while the card can be played. A world target is
/// framed: the camera glides to show the casting area (and the pointer's end) in the middle of the screen and stays
/// there, player camera input locked, until the instruction ends; then it glides back to the camera it left (the
/// battle's follow camera), as long as the battle is still on. It completes once the card is cast, or once the target
/// leaves the battle when told to wait for that.
/// </summary>
public sealed class FTUECommandInstructPlayCard : FTUECommandBase
{
    public enum TargetingMode
    {
        Room = 0,
        Character = 1,
        CardOffset = 2,
    }

    public enum WaitingMode
    {
        CardPlayed = 0,
        TargetDestroyed = 1,
    }

    /// <summary>One world unit step of the offsets in the document.</summary>
    public const float WorldStep = 4f;

    /// <summary>How much of the battlefield the framed view shows: this many times the casting area's width and height.</summary>
    public const float FramedAreaScale = 3f;

    /// <summary>The least width and height (world units) the framed view shows, for a small or missing casting area.</summary>
    public static readonly Vector2 MinFramedSize = new(160f, 60f);

    /// <summary>Seconds of the camera's glide to the framed view.</summary>
    public const float FramingSeconds = 0.8f;

    /// <summary>The field of view of the framed view when the camera's own is unusable (degrees).</summary>
    const float default_field_of_view = 30f;

    readonly Action<PlayerHandCard, Vector2> onDragUpdate;
    readonly Action<PlayerHandCard, Vector2> onDragEnd;
    readonly Action<PlayerHandCard, Vector2, bool> onDragOver;
    readonly Action<PlayerHandCard, bool> onCastingEnd;
    readonly Action<Combatant> onRemoved;
    readonly Func<Vector2, bool> shouldFail;
    PlayerHand? hand;
    PlayerHandCard? card;
    Combatant? target;
    Vector3 worldEnd;
    bool hasWorldEnd;
    bool blockLowered;
    bool holding;
    string? cameraBefore;

    public FTUECommandInstructPlayCard()
    {
        onDragUpdate = (_, _) => TutorialScreens.Overlay?.SetIsFailing(hand?.ForceCastingFailure == true);
        onDragEnd = (_, _) =>
        {
            TutorialScreens.Overlay?.SetIsFailing(false);
            TutorialScreens.Overlay?.SetOpacity(Opacity);
        };
        onDragOver = OnDragOverStateChanged;
        onCastingEnd = (_, wasCast) =>
        {
            if (wasCast && Wait == (int)WaitingMode.CardPlayed)
                Finish();
        };
        onRemoved = removed =>
        {
            if (Wait == (int)WaitingMode.TargetDestroyed && target != null && ReferenceEquals(removed, target))
                Finish();
        };
        shouldFail = ShouldCastingFail;
    }

    public int Mode { get; set; }

    public int Wait { get; set; }

    public int HandIndex { get; set; }

    public int Id { get; set; }

    public FTUEVector3 TargetOffset { get; set; } = new();

    public FTUEVector2 CastingAreaOffset { get; set; } = new();

    public FTUEVector2 CastingAreaHalfExtents { get; set; } = new();

    public float SourceAreaExponent { get; set; }

    public float SourceAreaFalloff { get; set; }

    public float CastingAreaExponent { get; set; }

    public float CastingAreaFalloff { get; set; }

    public float AnimationTime { get; set; }

    public float PointerRotationStart { get; set; }

    public float PointerRotationEnd { get; set; }

    public float CrossfadeValue { get; set; }

    public float CrossfadeTime { get; set; }

    public bool ShowDottedArea { get; set; }

    /// <summary>The overlay's opacity while the instruction shows; a document that gives none gets a readable dimming.</summary>
    float Opacity => CrossfadeValue > 0f ? CrossfadeValue : 0.6f;

    /// <summary>The battle's hand on the screen; none outside an attack.</summary>
    public static readonly Hook<Func<PlayerHand?>> Hand = new(static () => HandAttachComponent.Instance?.Deck?.PlayerHand);

    /// <summary>
    /// The world point of a room or character target (its combatant, if any); none when the battle has no such target.
    /// A room target is the first placed room of type <c>id</c>: its base point is its cell's minimum corner on the
    /// fortress wall, its combatant the room's heart (none for a room without one).
    /// </summary>
    public static readonly Hook<Func<TargetingMode, int, (Vector3 Point, Combatant? Combatant)?>> WorldTarget = new(static (mode, id) =>
    {
        if (mode == TargetingMode.Room)
        {
            if (RoomPlacementRegister.Instance?.Find(id) is not { } room)
                return null;
            var corner = GridSpaceConvertor.ToWorldSpacePosition(room.GridPos, RoomBasePoint);
            return (new Vector3(corner.X, corner.Y, 0f), CombatLevelSetup.GetHeart(room));
        }

        if (mode != TargetingMode.Character)
            return null;
        var combatant = CombatUtilities.GetFirstCombatantForIndex(id, CombatantType.Character);
        return combatant == null ? null : (new Vector3(combatant.Position.x, combatant.Position.y, combatant.Position.z), combatant);
    });

    /// <summary>The cell point a room target is measured from: left and bottom, the cell's minimum corner.</summary>
    public const uint RoomBasePoint = 5;

    /// <summary>A world point on the screen, through the main camera; none without one.</summary>
    public static readonly Hook<Func<Vector3, Vector2?>> Project = new(static point =>
    {
        if (Camera.Main is not { } camera)
            return null;
        var p = camera.WorldToScreenPoint(point);
        return new Vector2(p.X, p.Y);
    });

    protected override void OnRun()
    {
        var overlay = TutorialScreens.OpenOverlay();
        overlay?.SetDottedFrame(TutorialDottedFrameState.Hidden);
        hand = Hand.Value();
        if (hand == null || hand.GameObject.IsDestroyed || !hand.IsPushed)
        {
            // The battle ended (or its hand went) before the document's later cards: a player who won early has
            // nothing left to be taught, which is no fault.
            Log.Warning($"tutorial play card: no battle hand for slot {HandIndex} (the battle is over); the step goes on");
            Finish();
            return;
        }

        card = HandIndex >= 0 && HandIndex < hand.Slots.Count ? hand.Slots[HandIndex] : null;
        if (card == null || !card.HasCardData)
        {
            Log.Error($"tutorial play card: no card in hand slot {HandIndex}; the step goes on without it");
            Finish();
            return;
        }

        target = null;
        hasWorldEnd = false;
        if (Mode != (int)TargetingMode.CardOffset)
        {
            if (WorldTarget.Value((TargetingMode)Mode, Id) is { } found)
            {
                target = found.Combatant;
                worldEnd = found.Point + new Vector3(TargetOffset.x, TargetOffset.y, TargetOffset.z) * WorldStep;
                hasWorldEnd = true;
                hand.SetForceCastingFailureCheck(shouldFail);
            }
            else
            {
                Log.Warning($"tutorial play card: no {(TargetingMode)Mode} target {Id} in the battle; the card may be played anywhere");
                hand.SetForceCastingFailureCheck(null);
            }
        }
        else
        {
            hand.SetForceCastingFailureCheck(null);
        }

        overlay?.SetCutOutShapes(SourceAreaExponent, SourceAreaFalloff, CastingAreaExponent, CastingAreaFalloff);
        overlay?.StartAnimation(AnimationTime);
        overlay?.SetOpacity(Opacity);
        card.DragUpdate += onDragUpdate;
        card.DragEnd += onDragEnd;
        card.DragOverStateChanged += onDragOver;
        card.CastingEnd += onCastingEnd;
        CombatEventsCombatantRemoved.AddListener(onRemoved);
        EachFrame((_, _) => UpdateOverlay());
        CameraEventForceInputDisabled.SendMessage(true, true);
        FrameTarget();
        BlockInputCountDec.SendMessage();
        blockLowered = true;
        UpdateOverlay();
    }

    /// <summary>
    /// The world rectangle the camera frames for a world target: the casting area and the pointer's end, grown by
    /// <see cref="FramedAreaScale"/> about their middle and to at least <see cref="MinFramedSize"/>; none without a world end.
    /// </summary>
    public Rect? FramedArea()
    {
        if (!hasWorldEnd)
            return null;
        var end = new Vector2(worldEnd.X, worldEnd.Y);
        var centre = end + new Vector2(CastingAreaOffset.x, CastingAreaOffset.y) * WorldStep;
        var half = new Vector2(MathF.Abs(CastingAreaHalfExtents.x), MathF.Abs(CastingAreaHalfExtents.y)) * WorldStep;
        var min = Vector2.Min(centre - half, end);
        var max = Vector2.Max(centre + half, end);
        var size = Vector2.Max((max - min) * FramedAreaScale, MinFramedSize);
        return new Rect((min + max) * 0.5f - size * 0.5f, size);
    }

    /// <summary>
    /// Glides the camera to the framed area and parks it there (a still pose, which nothing but the tutorial moves),
    /// remembering the camera it left; the camera in place stays when there is no world target or no camera.
    /// </summary>
    void FrameTarget()
    {
        cameraBefore = null;
        if (FramedArea() is not { } area || CameraControllerComponent.Instance is not { } controller)
            return;
        var behaviour = controller.ActiveCameraBehavior;
        var fov = behaviour.CameraTransform.fieldOfView is > 1f and < 179f and var f ? f : default_field_of_view;
        var pose = CameraUtilities.FramingPose(area, fov, controller.WorldCamera.Aspect);
        var before = behaviour.Id;
        CameraEventStartTransition.SendMessage(CameraTransitionID.Default, pose, FramingSeconds, null);
        if (!ReferenceEquals(controller.ActiveCameraBehavior, behaviour))
            cameraBefore = before;
    }

    /// <summary>
    /// Glides back to the camera the framing left, unless the battle is over (the next screen places its own camera)
    /// or something else took the camera meanwhile.
    /// </summary>
    void ReleaseCamera()
    {
        var back = cameraBefore;
        cameraBefore = null;
        if (back == null || hand == null || hand.GameObject.IsDestroyed || !hand.IsPushed)
            return;
        if (CameraControllerComponent.Instance?.ActiveCameraBehavior.Id != CameraTransitionID.Default)
            return;
        CameraEventEnableCamera.SendMessage(back, true, true);
    }

    void UpdateOverlay()
    {
        if (hand == null || hand.GameObject.IsDestroyed || !hand.IsPushed || card == null || card.GameObject.IsDestroyed)
        {
            // The battle ended (or its hand went) before the card was played: nothing is left to teach.
            if (IsRunning && blockLowered)
            {
                Log.Warning("tutorial play card: the battle's hand is gone; the step goes on");
                Finish();
            }

            return;
        }

        if (TutorialScreens.Overlay is not { } overlay)
            return;
        // The pointer shows once the card can be played (its points paid, its hero in the battle); from then on the
        // battle waits for the player's card, so a player who takes their time still has something to be taught.
        var castable = card.CanCast();
        overlay.SetPointerState(castable ? TutorialPointerState.ShownHand : TutorialPointerState.Hidden);
        // A card played earlier and not yet taken by the battle still has its points to pay: the battle runs on
        // until it has, or the held card would find its points gone.
        Hold(castable && Wait == (int)WaitingMode.CardPlayed && CombatSimDriver.Current?.ExternalActions?.HasPending != true);
        var r = card.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        overlay.SetFocusRect(r);
        var from = r.Center;
        if (hasWorldEnd && Project.Value(worldEnd) is { } end)
        {
            overlay.ConfigureParabolicAnimation(from, end);
            if (CastingArea() is { } area)
                overlay.SetTargetRect(area);
            return;
        }

        var scale = Engine().Device.ScreenHeight / GameMenu.ReferenceResolution.Y;
        overlay.ConfigureLinearAnimation(from, from + new Vector2(TargetOffset.x, TargetOffset.y) * scale);
        overlay.HideTargetRect();
    }

    static GameEngine Engine() => GameEngine.Current!;

    /// <summary>Holds the battle's simulation still (or lets it run again); a card played meanwhile is taken when it runs.</summary>
    void Hold(bool hold)
    {
        if (hold == holding)
            return;
        holding = hold;
        FTUECommandSetPaused.SetSimPaused.Value(hold);
    }

    /// <summary>The casting area on the screen: the world rectangle around the end point, projected.</summary>
    public Rect? CastingArea()
    {
        if (!hasWorldEnd)
            return null;
        var c = worldEnd + new Vector3(CastingAreaOffset.x * WorldStep, CastingAreaOffset.y * WorldStep, 0f);
        var h = new Vector3(CastingAreaHalfExtents.x * WorldStep, CastingAreaHalfExtents.y * WorldStep, 0f);
        if (Project.Value(c - h) is not { } p0 || Project.Value(c + h) is not { } p1)
            return null;
        return new Rect(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y);
    }

    /// <summary>
    /// Whether a release at <paramref name="point"/> falls outside the superellipse inscribed in <paramref name="area"/>
    /// with that exponent (2: the ellipse; larger ones approach the rectangle). An empty area fails every point.
    /// </summary>
    public static bool FailsCastingArea(Rect area, float exponent, Vector2 point)
    {
        var halfX = MathF.Abs(area.Width) * 0.5f;
        var halfY = MathF.Abs(area.Height) * 0.5f;
        if (!(halfX > 0f) || !(halfY > 0f))
            return true;
        var centre = new Vector2(area.X + area.Width * 0.5f, area.Y + area.Height * 0.5f);
        var e = exponent > 0f ? exponent : 2f;
        var dx = MathF.Abs((point.X - centre.X) / halfX);
        var dy = MathF.Abs((point.Y - centre.Y) / halfY);
        return MathF.Pow(dx, e) + MathF.Pow(dy, e) > 1f;
    }

    bool ShouldCastingFail(Vector2 point) => CastingArea() is { } area && FailsCastingArea(area, CastingAreaExponent, point);

    void OnDragOverStateChanged(PlayerHandCard _, Vector2 __, bool isOverCard)
    {
        if (TutorialScreens.Overlay is not { } overlay)
            return;
        if (Mode == (int)TargetingMode.CardOffset || !hasWorldEnd)
        {
            overlay.SetIsFailing(false);
            overlay.SetOpacity(isOverCard ? Opacity : 0f);
            overlay.SetDottedFrame(TutorialDottedFrameState.Hidden);
            return;
        }

        if (isOverCard)
            overlay.SetIsFailing(false);
        overlay.SetDottedFrame(!ShowDottedArea ? TutorialDottedFrameState.Hidden
            : isOverCard ? TutorialDottedFrameState.Idle : TutorialDottedFrameState.Bounce);
    }

    protected override void OnCleanUp()
    {
        Hold(false);
        TutorialScreens.Overlay?.SetIsFailing(false);
        TutorialScreens.CloseOverlay();
        // NOTE: once the engine is gone (the game shutting down) there is no menu to give the block back to.
        if (blockLowered && GameEngine.Current != null)
        {
            ReleaseCamera();
            blockLowered = false;
            BlockInputCountInc.SendMessage();
            CameraEventForceInputDisabled.SendMessage(false, false);
        }

        if (card != null)
        {
            card.DragUpdate -= onDragUpdate;
            card.DragEnd -= onDragEnd;
            card.DragOverStateChanged -= onDragOver;
            card.CastingEnd -= onCastingEnd;
            if (hand != null && !hand.GameObject.IsDestroyed)
            {
                hand.SetForceCastingFailureCheck(null);
                hand.CancelIfCasting(card.Card);
            }
        }

        CombatEventsCombatantRemoved.RemoveListener(onRemoved);
        hand = null;
        card = null;
        target = null;
    }
}

/// <summary>A 2D vector of a document: float members "x" and "y".</summary>
public sealed class FTUEVector2
{
    public float x { get; set; }

    public float y { get; set; }
}

/// <summary>A 3D vector of a document: float members "x", "y" and "z".</summary>
public sealed class FTUEVector3
{
    public float x { get; set; }

    public float y { get; set; }

    public float z { get; set; }
}
