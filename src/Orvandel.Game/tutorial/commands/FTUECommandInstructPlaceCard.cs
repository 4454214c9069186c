using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// Walks the player through one edit in build mode: a card dragged from the deck and its item dropped on a cell, into a
/// room or anywhere valid, or a placed item removed. The overlay dims the screen around the current source (the deck's
/// card, then the item being placed) and the hand shows the drag; every other button is off, the camera is held (but
/// for the anywhere mode) and the placement rules accept only the taught cell or room. It lowers the menu's input block
/// while it runs and raises it again when done; a card or goal that is missing logs and completes.
/// </summary>
public sealed class FTUECommandInstructPlaceCard : FTUECommandBase
{
    public enum TargetingMode
    {
        GridPosition = 0,
        Room = 1,
        Anywhere = 2,
        Deck = 3,
    }

    readonly EventHandler onRoom, onHatch, onSpell, onDrag, onTrashed;
    int targetId;
    IBuildItem? sourceBuildItem;
    IRoom? goalRoom;
    Vector3 worldEnd;
    bool running;

    public FTUECommandInstructPlaceCard()
    {
        onRoom = (sender, _) =>
        {
            if (sender is RoomInstantiationEvent e)
                OnInstantiation(e.Room, e.EventType == RoomInstantiationEvent.Type.Create);
        };
        onHatch = (sender, _) =>
        {
            if (sender is HatchInstantiationEvent e)
                OnInstantiation(e.Hatch, (int)e.EventType == 0);
        };
        onSpell = (sender, _) =>
        {
            if (sender is SpellInstantiationEvent e)
                OnInstantiation(e.Spell, (int)e.EventType == 0);
        };
        onDrag = (sender, _) =>
        {
            if (sender is BuildModeDragEditingEvent e)
                OnDragEditing(e.BuildItem, e.Dragging);
        };
        onTrashed = (sender, _) =>
        {
            if (sender is BuildModeTrashedRoom e && Mode == (int)TargetingMode.Deck && e.CardId == CardId)
                Finish();
        };
    }

    public int Mode { get; set; }

    public int CardId { get; set; }

    public FTUEInt2 GridPos { get; set; } = new();

    public int GoalData { get; set; }

    public FTUEInt2 SourceGridPos { get; set; } = new() { x = -1, y = -1 };

    public float AnimationTime { get; set; }

    public float PointerRotationStart { get; set; }

    public float PointerRotationEnd { get; set; }

    public float SourceAreaExponent { get; set; }

    public float SourceAreaFalloff { get; set; }

    public float CrossfadeValue { get; set; }

    public float CrossfadeTime { get; set; }

    public bool ShowDottedArea { get; set; }

    /// <summary>The rules of a card: the type id of the item it makes and its kind; none for a card the rules lack.</summary>
    public static readonly Hook<Func<int, (int TargetId, CardType Type)?>> Cards = new(static cardId =>
    {
        var cards = CardSimDataFacade.Instance;
        var row = cards.GetIndex(cardId);
        return row < 0 ? null : (cards.GetTargetID(row), cards.GetCardType(row));
    });

    /// <summary>The remove button of the fortress editor; none outside build mode.</summary>
    public static readonly Hook<Func<FluidButton?>> RemoveButtonOf = new(RemoveButton);

    /// <summary>The build-mode deck on the screen; none outside build mode.</summary>
    public static readonly Hook<Func<BuildModeDeck?>> Deck = new(static () =>
    {
        foreach (var layout in GameMenu.Instance?.ActiveLayouts ?? [])
        {
            if (layout is EditFortressScreen edit)
                return edit.Deck;
        }

        return null;
    });

    /// <summary>The item the instruction follows now; none while the card is still in the deck.</summary>
    public IBuildItem? FollowedItem => sourceBuildItem;

    /// <summary>The goal's world point.</summary>
    public Vector3 WorldEnd => worldEnd;

    /// <summary>Whether the menu's input block is lowered by this command now.</summary>
    public bool HoldsInputRelease => running;

    /// <summary>The goal cell the placement rules accept: the goal room's cell in the room mode.</summary>
    public Int2 GoalCell => goalRoom?.GridPos ?? new Int2(GridPos.x, GridPos.y);

    protected override void OnRun()
    {
        sourceBuildItem = null;
        goalRoom = null;
        if (Cards.Value(CardId) is not { } card)
        {
            Log.Error($"tutorial place card: no card {CardId} in the rules; the step goes on without it");
            Finish();
            return;
        }

        targetId = card.TargetId;
        if (SourceGridPos.x != -1 || SourceGridPos.y != -1)
        {
            var at = new Int2(SourceGridPos.x, SourceGridPos.y);
            sourceBuildItem = card.Type switch
            {
                CardType.Spell => SpellPlacementRegister.Instance?.Enumerator.FirstOrDefault(s => s.GridPos == at),
                CardType.Room => RoomPlacementRegister.Instance?.Enumerator.FirstOrDefault(r => r.GridPos == at),
                _ => null,
            };
            if (sourceBuildItem == null)
            {
                Log.Error($"tutorial place card: no placed item of card {CardId} on ({at.x}, {at.y}); the step goes on without it");
                Finish();
                return;
            }
        }

        if (Mode == (int)TargetingMode.Room)
        {
            goalRoom = RoomPlacementRegister.Instance?.Find(GoalData);
            if (goalRoom == null)
            {
                Log.Error($"tutorial place card: no placed room of type {GoalData}; the step goes on without it");
                Finish();
                return;
            }
        }

        worldEnd = (TargetingMode)Mode switch
        {
            TargetingMode.GridPosition => GridSpaceConvertor.ToWorldSpacePosition(new Int2(GridPos.x, GridPos.y), (uint)GoalData),
            // The file's cell is, in this mode, the pointer's offset from the goal room's corner in node steps.
            TargetingMode.Room => GridSpaceConvertor.ToWorldSpacePosition(goalRoom!.GridPos, 0u)
                + new Vector3(GridPos.x, GridPos.y, 0f) * FTUECommandInstructPlayCard.WorldStep,
            _ => Vector3.Zero,
        };

        if (TutorialScreens.OpenOverlay() is { } overlay)
        {
            overlay.BlockRaycastInFocusRect = false;
            overlay.SetDottedFrame(TutorialDottedFrameState.Hidden);
            overlay.SetCutOutShapes(SourceAreaExponent, SourceAreaFalloff, 0f, 0f);
            overlay.CrossfadeAlpha(CrossfadeValue, CrossfadeTime);
        }

        var events = EventManager.Instance;
        events.AddListener<RoomInstantiationEvent>(onRoom);
        events.AddListener<HatchInstantiationEvent>(onHatch);
        events.AddListener<SpellInstantiationEvent>(onSpell);
        events.AddListener<BuildModeDragEditingEvent>(onDrag);
        events.AddListener<BuildModeTrashedRoom>(onTrashed);
        EachFrame((_, _) => UpdateOverlay());
        var holdCamera = Mode != (int)TargetingMode.Anywhere;
        CameraEventForceInputDisabled.SendMessage(holdCamera, holdCamera);
        BlockInputCountDec.SendMessage();
        running = true;
        FluidButton.MakeButtonsClickable(false, Mode == (int)TargetingMode.Deck ? RemoveButtonOf.Value() : null);
        FluidToggle.MakeTogglesClickable(false, null);
        switch ((TargetingMode)Mode)
        {
            case TargetingMode.GridPosition:
                RoomPlacementOperations.TargetCell = ZorvCore.FortressMap.Grid.Instance?.CellVerified(GridPos.x, GridPos.y);
                SpellBuildItem.StaticFTUERoom = null;
                break;
            case TargetingMode.Room:
                RoomPlacementOperations.TargetCell = ZorvCore.FortressMap.Grid.Instance?.CellVerified(goalRoom!.GridPos);
                SpellBuildItem.StaticFTUERoom = goalRoom;
                break;
            case TargetingMode.Anywhere:
                RoomPlacementOperations.TargetCell = null;
                SpellBuildItem.StaticFTUERoom = null;
                break;
        }

        UpdateOverlay();
    }

    static FluidButton? RemoveButton()
    {
        foreach (var layout in GameMenu.Instance?.ActiveLayouts ?? [])
        {
            if (layout is not EditFortressScreen edit)
                continue;
            foreach (var button in edit.GameObject.GetComponentsInChildren<FluidButton>(includeInactive: true))
            {
                if (button.GameObject.Name is "RemoveFortressButton" or "Delete")
                    return button;
            }
        }

        return null;
    }

    void OnInstantiation(IBuildItem? item, bool created)
    {
        if (item == null || AppState.Instance?.OnQuitting == true || AppResetStateController.IsDeinit)
            return;
        if (created)
        {
            if (sourceBuildItem == null && item.TypeId == targetId)
                sourceBuildItem = item;
        }
        else if (ReferenceEquals(item, sourceBuildItem))
        {
            sourceBuildItem = null;
        }

        TutorialScreens.Overlay?.CrossfadeAlpha(sourceBuildItem != null ? CrossfadeValue : 0f, CrossfadeTime);
    }

    /// <summary>A drag of the followed item began or ended; a valid drop on the goal (anywhere, in that mode) completes.</summary>
    public void OnDragEditing(IBuildItem? item, bool dragging)
    {
        if (item == null || !ReferenceEquals(item, sourceBuildItem) || dragging || item.InvalidPlacement)
            return;
        if (Mode == (int)TargetingMode.Anywhere || (Mode != (int)TargetingMode.Deck && item.GridPos == GoalCell))
            Finish();
    }

    /// <summary>
    /// The fortress's selected item, read at each frame: selecting the deck mode's item moves the source to the
    /// remove button, and a followed item that is not selected asks for a tap on it.
    /// </summary>
    static IBuildItem? Selected => RoomSelectionComponent.Instance?.Selected;

    /// <summary>
    /// The source's screen rectangle: the deck's card while no item is followed, the remove button while the deck
    /// mode's item is selected, else the followed item.
    /// </summary>
    Rect? SourceRect()
    {
        if (sourceBuildItem == null)
        {
            var widget = Deck.Value()?.FindListItemWith(CardId)?.Widget;
            return widget?.GameObject.GetComponent<RectTransform>()?.ScreenRect;
        }

        if (Mode == (int)TargetingMode.Deck && ReferenceEquals(Selected, sourceBuildItem)
            && RemoveButtonOf.Value()?.GameObject.GetComponent<RectTransform>() is { } remove)
            return remove.ScreenRect;

        var p = GridSpaceConvertor.ToWorldSpacePosition(sourceBuildItem);
        var s = GridSpaceConvertor.ToWorldSpaceScale(sourceBuildItem);
        if (FTUECommandInstructPlayCard.Project.Value(new Vector3(p.X, p.Y, 0f)) is not { } p0 ||
            FTUECommandInstructPlayCard.Project.Value(new Vector3(p.X + s.X, p.Y + s.Y, 0f)) is not { } p1)
            return null;
        return new Rect(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Abs(p1.X - p0.X), MathF.Abs(p1.Y - p0.Y));
    }

    void UpdateOverlay()
    {
        // While the card is still in the deck the strip is kept scrolled to it, so the pointer starts on a card shown.
        if (sourceBuildItem == null && Deck.Value() is { Scroll: { } strip } deck
            && deck.FindListItemWith(CardId)?.Widget?.GameObject.GetComponent<RectTransform>() is { } card)
            TutorialScrolling.EnsureInView(strip, card);
        if (TutorialScreens.Overlay is not { } overlay || SourceRect() is not { } r)
            return;
        // Once the anywhere mode's item exists the whole screen takes touches; otherwise only the cut-out does.
        overlay.CatchesTouches = sourceBuildItem == null || Mode != (int)TargetingMode.Anywhere;
        overlay.SetFocusRect(r);
        overlay.SetTargetRect(r);
        var centre = r.Center;
        if (sourceBuildItem != null && !ReferenceEquals(Selected, sourceBuildItem))
        {
            // A followed item that is not selected: the pointer bounces at its left edge, asking for a tap on it.
            overlay.SetPointerState(TutorialPointerState.Bounce);
            overlay.PositionPointer(new Vector2(r.X, centre.Y), 90f);
            overlay.SetDottedFrame(ShowDottedArea ? TutorialDottedFrameState.Idle : TutorialDottedFrameState.Hidden);
            return;
        }

        if (Mode == (int)TargetingMode.Deck)
        {
            overlay.SetDottedFrame(TutorialDottedFrameState.Hidden);
            overlay.SetPointerState(TutorialPointerState.Bounce);
            overlay.PositionPointer(new Vector2(r.X + r.Width, centre.Y), -90f);
            return;
        }

        if (Mode == (int)TargetingMode.Anywhere)
        {
            overlay.SetDottedFrame(TutorialDottedFrameState.Hidden);
            if (sourceBuildItem != null)
            {
                overlay.SetPointerState(TutorialPointerState.Hidden);
                return;
            }

            var scale = GameEngine.Current is { } engine ? engine.Device.ScreenHeight / GameMenu.ReferenceResolution.Y : 1f;
            ConfigurePath(overlay, false, centre, centre + new Vector2(GridPos.x, GridPos.y) * scale);
            return;
        }

        overlay.SetDottedFrame(ShowDottedArea ? TutorialDottedFrameState.Bounce : TutorialDottedFrameState.Hidden);
        if (FTUECommandInstructPlayCard.Project.Value(worldEnd) is { } end)
            ConfigurePath(overlay, true, centre, end);
    }

    void ConfigurePath(TutorialOverlayWidget overlay, bool parabolic, Vector2 from, Vector2 to)
    {
        var restart = overlay.PathStart != from || overlay.PathEnd != to || overlay.PointerState != TutorialPointerState.ShownHand;
        if (parabolic)
            overlay.ConfigureParabolicAnimation(from, to);
        else
            overlay.ConfigureLinearAnimation(from, to);
        if (restart && overlay.PointerState != TutorialPointerState.ShownHand)
        {
            overlay.StartAnimation(AnimationTime);
            overlay.SetPointerState(TutorialPointerState.ShownHand);
        }
    }

    protected override void OnCleanUp()
    {
        // NOTE: a command that never got going (its card or goal missing) leaves an overlay an earlier highlight kept open.
        if (running)
        {
            running = false;
            if (TutorialScreens.Overlay is { } overlay)
            {
                overlay.BlockRaycastInFocusRect = false;
                overlay.CatchesTouches = true;
            }
            TutorialScreens.CloseOverlay();
            // NOTE: while the game shuts down the menu's canvases are going; there is no block to give back to.
            if (AppState.Instance?.OnQuitting != true && !AppResetStateController.IsDeinit)
                BlockInputCountInc.SendMessage();
            FluidButton.MakeButtonsClickable(true, null);
            FluidToggle.MakeTogglesClickable(true, null);
            CameraEventForceInputDisabled.SendMessage(false, false);
            RoomPlacementOperations.TargetCell = null;
            SpellBuildItem.StaticFTUERoom = null;
            if (EventManager.Instance is { } events)
            {
                events.RemoveListener<RoomInstantiationEvent>(onRoom);
                events.RemoveListener<HatchInstantiationEvent>(onHatch);
                events.RemoveListener<SpellInstantiationEvent>(onSpell);
                events.RemoveListener<BuildModeDragEditingEvent>(onDrag);
                events.RemoveListener<BuildModeTrashedRoom>(onTrashed);
            }
        }

        sourceBuildItem = null;
        goalRoom = null;
    }
}

/// <summary>A whole-number 2D vector of a document: members "x" and "y".</summary>
public sealed class FTUEInt2
{
    public int x { get; set; }

    public int y { get; set; }
}
