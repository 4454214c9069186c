using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;
using States = ZorvCore.GameModes;
using Vector2 = Orvandel.Engine.Vector2;
using Vector3 = Orvandel.Engine.Vector3;

namespace ZorvClient;

/// <summary>
/// Moves the held item (the selection) over the fortress grid in build mode: lifts it, lets its model follow the
/// pointer, and whenever the pointer's centre cell changes moves the item in the fortress model to the nearest
/// valid cell (or marks it invalid), lets unsupported rooms fall and refreshes stairs and navigation; drops it on
/// release, undoes a move and deletes the held item. Spells ride with the room they stand in; hatches and spells a
/// change left invalid must be placed again before anything else. All placement rules are the fortress model's.
/// </summary>
public sealed class BuildItemPlacerComponent : IGameComponent
{
    /// <summary>
    /// While dragged an item's model is drawn on the fortress plane (world depth 0), where its outline (the selection
    /// frame, laid over the item's world rectangle at depth 0) is: under the perspective camera any other depth would
    /// draw it away from its outline.
    /// </summary>
    public const float DragDepth = 0f;

    const float node_world_size = 4f;

    static readonly RoomPlacingEvent placerEvent = new();
    static readonly Int2 invalidGridPos = new(-1, -1);

    static BuildItemPlacerComponent() => ProcessState.Register(() => instance = null);

    static BuildItemPlacerComponent? instance;

    readonly BuildModeDragEditing buildModeDragEditing = new();
    readonly BuildModeRoomMotion roomMotion = new();
    readonly BuildModePressHold pressHold = new();
    readonly BuildModeAutoPanGate autoPan = new();
    readonly Action<IBuildItem> onRoomSelected;
    readonly Action onRoomDeSelected;
    readonly Action<Vector3> onBuildItemBeginDrag;
    readonly Action<TouchFinger> onFingerDown;
    readonly Action<TouchFinger> onFingerDrag;
    readonly Action<TouchFinger> onFingerUp;
    readonly EventHandler onGameModeEntered;
    Vector3 selectBuildItemOffset;
    RoomPlacementPreviewParams validationParameters;
    StairPlacementOperations? stairPlacement;
    bool isDragging;
    bool forceUpdateStairs;
    bool resolvingInvalidPlacement;
    bool deletingBuildItem;
    bool adjustingBuildItemPosition;
    bool releasingHeld;
    Int2 heldInitialGridPos = invalidGridPos;
    Int2 heldCurrentCenteredGridPos;
    IBuildItem? pressedItem;
    Vector3 pressedWorld;

    public BuildItemPlacerComponent()
    {
        onRoomSelected = _ => UpdateGridSpaceAlignedItemPosition();
        onRoomDeSelected = OnRoomDeSelected;
        onBuildItemBeginDrag = hit => BeginDrag(hit, true);
        onFingerDown = OnFingerDown;
        onFingerDrag = OnFingerDrag;
        onFingerUp = OnFingerUp;
        onGameModeEntered = (sender, _) => OnGameModeEntered(sender as GameModeStateEnteredEvent);
    }

    public static BuildItemPlacerComponent? Instance => instance;

    /// <summary>The held item: the selection, or none.</summary>
    public static IBuildItem? Held => RoomSelectionComponent.Instance?.Selected;

    public Vector3 BuildItemBottomLeftWorldPos { get; set; }

    public Vector3 BuildItemCenterWorldPos => BuildItemBottomLeftWorldPos + BuildItemWorldSize * 0.5f;

    /// <summary>The held item's world size: its navigation-node size × 4, depth 0.</summary>
    public static Vector3 BuildItemWorldSize => Held is { } held
        ? new Vector3(held.NavNodeGridSize.x, held.NavNodeGridSize.y, 0f) * node_world_size
        : Vector3.Zero;

    public bool IsDragging => isDragging;

    public bool IsHeldItemBeingPlacedForFirstTime { get; set; }

    public bool DraggedFromDeck => heldInitialGridPos == invalidGridPos;

    /// <summary>The held item's origin cell when it was picked up; (-1, -1) for an item from the deck.</summary>
    public Int2 HeldInitialGridPos => heldInitialGridPos;

    public bool ResolvingInvalidPlacement
    {
        get => resolvingInvalidPlacement;
        set
        {
            if (resolvingInvalidPlacement == value)
                return;
            resolvingInvalidPlacement = value;
            BuildModeResolvingInvalidPlacement.SendMessage(value);
        }
    }

    public bool CanUndoPlacement =>
        !resolvingInvalidPlacement && !deletingBuildItem && Held is { IsPlacing: true } && heldInitialGridPos != invalidGridPos &&
        (RoomPlacementOperations.TargetCell == null || RoomPlacementOperations.TargetCell.Pos == heldInitialGridPos);

    public void Create()
    {
        stairPlacement = new StairPlacementOperations();
        stairPlacement.Init(true);
        validationParameters = default;
        buildModeDragEditing.Init();
        roomMotion.Init();
        RoomSelected.AddListener(onRoomSelected);
        RoomDeSelected.AddListener(onRoomDeSelected);
        BuildItemBeginDrag.AddListener(onBuildItemBeginDrag);
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>(onGameModeEntered);
        LeanTouchService.OnFingerDown += onFingerDown;
        LeanTouchService.OnFingerSet += onFingerDrag;
        LeanTouchService.OnFingerUp += onFingerUp;
        RoomSelectionComponent.BuildModeOn = InBuildModeNow;
        RoomSelectionComponent.CanUndoPlacement = CanUndoHeld;
        instance = this;
        if (Held != null)
            UpdateGridSpaceAlignedItemPosition();
        AddChildrenToAllRooms();
    }

    public void Destroy()
    {
        pressHold.Cancel();
        pressedItem = null;
        RoomSelectionComponent.Instance?.RequestNewSelection(null, false);
        if (instance == this)
            instance = null;
        LeanTouchService.OnFingerDown -= onFingerDown;
        LeanTouchService.OnFingerSet -= onFingerDrag;
        LeanTouchService.OnFingerUp -= onFingerUp;
        EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(onGameModeEntered);
        BuildItemBeginDrag.RemoveListener(onBuildItemBeginDrag);
        RoomDeSelected.RemoveListener(onRoomDeSelected);
        RoomSelected.RemoveListener(onRoomSelected);
        RoomSelectionComponent.BuildModeOn = static () => false;
        RoomSelectionComponent.CanUndoPlacement = static _ => false;
        roomMotion.Deinit();
        buildModeDragEditing.DeInit();
        stairPlacement?.Deinit();
        stairPlacement = null;
    }

    static bool InBuildModeNow() => instance != null;

    static bool CanUndoHeld(IBuildItem item) => instance is { } placer && ReferenceEquals(item, Held) && placer.CanUndoPlacement;

    /// <summary>The fortress is about to change (true) or has changed (false): path previews stop, the fortress simulation pauses or rebuilds.</summary>
    public static void NotifyFortressStateChanging(bool start)
    {
        if (start)
            KillPathPreview.SendMessage();
        FortressStateChanging.SendMessage(start);
    }

    /// <summary>Starts placing a new item from the deck with the pointer at its centre.</summary>
    public void BeginPlacementFromDeck(IBuildItem? placingBuildItem, Vector2 screenPosition)
    {
        if (placingBuildItem == null)
        {
            Log.Warning("build mode: the deck gave no item to place");
            return;
        }

        placingBuildItem.InvalidPlacement = true;
        IsHeldItemBeingPlacedForFirstTime = true;
        RoomSelectionComponent.Instance?.RequestNewSelection(placingBuildItem, false);
        ScreenInputTransform.TryGetTouchWorldPosition(screenPosition, out var hit);
        BuildItemBottomLeftWorldPos = hit - BuildItemWorldSize * 0.5f;
        BeginDrag(hit, true);
        heldInitialGridPos = invalidGridPos;
        BuildItemRenderWorldPosition.SendMessage(placingBuildItem, BuildItemBottomLeftWorldPos + BuildItemWorldSize * 0.5f, false);
    }

    /// <summary>
    /// Lifts the held item at <paramref name="hitpoint"/>. With <paramref name="verifyHitPointInBounds"/> the point
    /// must lie on the item, else nothing happens.
    /// </summary>
    public void BeginDrag(Vector3 hitpoint, bool verifyHitPointInBounds)
    {
        if (Held is not { } held)
            return;
        if (verifyHitPointInBounds)
        {
            var centre = BuildItemCenterWorldPos;
            var half = BuildItemWorldSize * 0.5f;
            if (MathF.Abs(hitpoint.X - centre.X) > half.X || MathF.Abs(hitpoint.Y - centre.Y) > half.Y)
                return;
        }

        var wasPlacing = held.IsPlacing;
        var isSpell = held.BuildItemType == BuildItemType.Spell;
        if (!isSpell && !resolvingInvalidPlacement && !wasPlacing)
            NotifyFortressStateChanging(true);
        if (isSpell)
            DetachSpells(held);

        selectBuildItemOffset = new Vector3(hitpoint.X - BuildItemBottomLeftWorldPos.X, hitpoint.Y - BuildItemBottomLeftWorldPos.Y, 0f);
        if (!wasPlacing)
        {
            held.IsPlacing = true;
            heldInitialGridPos = held.GridPos;
            heldCurrentCenteredGridPos = held.GridPos + new Int2(held.GridSize.x / 2, held.GridSize.y / 2);
            validationParameters.Set(held);
            validationParameters.BuildItemToIgnore = held;
        }

        isDragging = true;
        SendPlacing(RoomPlacingEvent.State.Begin, !verifyHitPointInBounds, held);
        buildModeDragEditing.SendDragEditingEvent(true, false, held, default);
        autoPan.Begin(LeanTouchService.PointerPosition);
        UpdateAndOffsetRenderer(CalcHeldCenterWorldPosFrom(hitpoint));
    }

    /// <summary>The pointer moved to <paramref name="touch"/> (a world point on the fortress plane) while dragging.</summary>
    public void DragTo(Vector3 touch)
    {
        if (!isDragging)
            return;
        BuildItemBottomLeftWorldPos = touch - selectBuildItemOffset;
        UpdatePosition(CalcHeldCenterWorldPosFrom(touch));
    }

    /// <summary>
    /// Moves the held item so that its centre is nearest <paramref name="draggedCenterPosition"/>, where the rules
    /// allow; a cell already asked for does nothing unless <paramref name="force"/>.
    /// </summary>
    public void OnDrag(Int2 draggedCenterPosition, bool force)
    {
        if (Held is not { } held)
            return;
        if (!force && draggedCenterPosition == heldCurrentCenteredGridPos)
            return;

        var changed = false;
        var previousDrop = false;
        while (true)
        {
            var valid = held.HasValidLocationAtNewPosition(ref validationParameters, out var origin, draggedCenterPosition);
            var wasInvalid = held.InvalidPlacement;
            held.InvalidPlacement = !valid;
            held.SetGridPosition(origin.x, origin.y, false, true);
            changed = changed || valid || !wasInvalid;
            var dropped = RoomPlacementOperations.DropUnsupported(!held.InvalidPlacement);
            if (!dropped || previousDrop)
                break;
            previousDrop = true;
        }

        if (changed)
            UpdateStairsAndNav(held, false);
        if (held.BuildItemType != BuildItemType.Spell)
            buildModeDragEditing.SendRoomDragEditingSelectedGridPosChangedEvent(held.GridPos);
        heldCurrentCenteredGridPos = draggedCenterPosition;
    }

    /// <summary>Drops the held item: into the grid when it stands validly, else it stays held and marked invalid.</summary>
    public void EndDrag()
    {
        isDragging = false;
        if (Held is not { } held)
            return;
        var skin = held.ModifiesSkinning;
        var invalid = held.InvalidPlacement;
        var stairResult = false;
        if (!invalid)
        {
            ResolvingInvalidPlacement = false;
            IsHeldItemBeingPlacedForFirstTime = false;
            BuildItemRenderSetGridPosition.SendMessage(held);
            UpdateGridSpaceAlignedItemPosition();
            held.IsPlacing = false;
            SendPlacing(RoomPlacingEvent.State.End, false, held);
            var forced = forceUpdateStairs;
            stairResult = UpdateStairsAndNav(held, forceUpdateStairs);
            UpdateAttachedSpells(held);
            skin = skin || forced;
        }

        buildModeDragEditing.SendDragEditingEvent(false, !invalid, held, default);
        if (skin)
            EventManager.Instance.SendEvent(new RoomOnEndPlacementEvent(held));
        if (stairResult)
        {
            ResolveInvalidHatchPlacement();
            return;
        }

        if (!invalid)
        {
            ResolveInvalidSpellPlacement();
            if (held.BuildItemType != BuildItemType.Spell)
                NotifyFortressStateChanging(false);
        }
        else if (!adjustingBuildItemPosition)
            AdjustBuildItemPositionToStayInCamera();
    }

    /// <summary>Takes back the held item's move: a new deck item is deleted, a moved item goes back to its cell.</summary>
    public void UnDoPlacement()
    {
        if (heldInitialGridPos == invalidGridPos)
        {
            DeleteSelectedBuildItem();
            return;
        }

        OnDrag(heldInitialGridPos, false);
        EndDrag();
    }

    /// <summary>
    /// Moves the held item by <paramref name="cells"/> whole cells (a drag arrow's press): lifted, moved as a drag
    /// to that cell would move it, and dropped there. Where the rules refuse it, it stays held and marked invalid,
    /// as after such a drag, and its move can be taken back. True when the held item moved.
    /// </summary>
    public bool MoveHeldBy(Int2 cells)
    {
        if (isDragging || Held is not { } held || held.GridSize.x <= 0)
            return false;
        var before = held.GridPos;
        if (!held.IsPlacing)
            UpdateGridSpaceAlignedItemPosition();
        BeginDrag(BuildItemCenterWorldPos, false);
        var centre = held.GridPos + new Int2(held.GridSize.x / 2, held.GridSize.y / 2) + cells;
        OnDrag(centre, true);
        UpdateGridSpaceAlignedItemPosition();
        UpdateAndOffsetRenderer(BuildItemCenterWorldPos);
        EndDrag();
        return held.GridPos != before;
    }

    /// <summary>Deletes the held item; spells it carried are set loose and the first one left invalid must be placed again.</summary>
    public void DeleteSelectedBuildItem()
    {
        if (Held is not { } item)
            return;
        var isSpell = item.BuildItemType == BuildItemType.Spell;
        if (!isSpell && !resolvingInvalidPlacement)
            NotifyFortressStateChanging(true);
        IsHeldItemBeingPlacedForFirstTime = false;
        deletingBuildItem = true;
        ResolvingInvalidPlacement = false;
        DetachSpells(item);
        EventManager.Instance.SendEvent(new BuildModeTrashedRoom(BrenkCommon.Client.RulesDataSets.CardUtilities.GetCardId(item)));
        item.InvalidPlacement = false;
        item.Deinit();
        RoomPlacementOperations.DropUnsupported(true);
        var stairResult = UpdateStairsAndNav(item, forceUpdateStairs);
        isDragging = false;
        RoomSelectionComponent.Instance?.RequestNewSelection(null, true);
        EventManager.Instance.SendEvent(new RoomOnEndPlacementEvent(null));
        deletingBuildItem = false;
        if (stairResult)
        {
            ResolveInvalidHatchPlacement();
            return;
        }

        ResolveInvalidSpellPlacement();
        if (!isSpell)
            NotifyFortressStateChanging(false);
    }

    /// <summary>Stairs and navigation follow an item that changes stairs (or any item when forced); true when stairs stay under a hatch for now.</summary>
    public bool UpdateStairsAndNav(IBuildItem buildItem, bool force)
    {
        if (!force && !buildItem.ModifiesStairs)
            return false;
        var result = stairPlacement?.UpdateStairPlacements() ?? false;
        NavCreationOperations.UpdateNavPlacement();
        forceUpdateStairs = false;
        return result;
    }

    public void ResolveInvalidHatchPlacement()
    {
        var hatches = HatchPlacementRegister.Instance;
        foreach (var room in RoomPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (!room.TemporarilySupportingHatch || hatches?.FindWithGridPos(room.GridPos) is not { } hatch)
                continue;
            ResolveInvalidPlacement(hatch);
            return;
        }
    }

    public void ResolveInvalidSpellPlacement()
    {
        foreach (var spell in (SpellPlacementRegister.Instance?.Enumerator ?? []).ToArray())
        {
            if (spell.Parent != null)
                continue;
            spell.Revalidate();
            if (!spell.InvalidPlacement)
                continue;
            SetBuildModePalette.SendMessage(CardType.Spell);
            ResolveInvalidPlacement(spell);
            return;
        }
    }

    public void ResolveInvalidPlacement(IBuildItem buildItem)
    {
        ResolvingInvalidPlacement = true;
        RoomSelectionComponent.Instance?.RequestNewSelection(buildItem, false);
        BeginDrag(Vector3.Zero, false);
        if (buildItem.BuildItemType == BuildItemType.Hatch)
        {
            OnDrag(GridSpaceConvertor.GridPosFromWorldSpace(BuildItemCenterWorldPos), true);
            EndDrag();
            forceUpdateStairs = true;
            return;
        }

        EndDrag();
    }

    /// <summary>An item dropped invalid with its centre off the screen moves half a cell toward the screen, once.</summary>
    public void AdjustBuildItemPositionToStayInCamera()
    {
        if (Camera.Main is not { } camera || Held is not { } held)
            return;
        var viewport = camera.WorldToViewportPoint(BuildItemCenterWorldPos);
        var scaler = held.GridCellToNavNodeScaler;
        var shiftX = viewport.X <= 0f ? scaler.x * node_world_size * 0.5f : viewport.X >= 1f ? -scaler.x * node_world_size * 0.5f : 0f;
        var shiftY = viewport.Y <= 0f ? scaler.y * node_world_size * 0.5f : viewport.Y >= 1f ? -scaler.y * node_world_size * 0.5f : 0f;
        if (shiftX == 0f && shiftY == 0f)
            return;
        adjustingBuildItemPosition = true;
        BeginDrag(Vector3.Zero, false);
        var centre = BuildItemCenterWorldPos;
        BuildItemBottomLeftWorldPos = new Vector3(BuildItemBottomLeftWorldPos.X + shiftX, BuildItemBottomLeftWorldPos.Y + shiftY, 0f);
        UpdatePosition(new Vector3(centre.X + shiftX, centre.Y + shiftY, centre.Z));
        EndDrag();
        adjustingBuildItemPosition = false;
    }

    // ---- spells riding with rooms ----------------------------------------------------------------------------

    /// <summary>Every loose spell standing in a room that is not a stair room becomes that room's child.</summary>
    public static void AddChildrenToAllRooms()
    {
        var spells = SpellPlacementRegister.Instance?.Enumerator ?? [];
        foreach (var room in RoomPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (room.HasOptions(RoomOptions.StairwellPlaceable))
                continue;
            foreach (var spell in spells)
            {
                if (spell.Parent == null && room.ContainsGridPos(spell.GridPos))
                    room.AddChild(spell, spell.GridPos - room.GridPos);
            }
        }
    }

    public static void DetachSpells(IBuildItem buildItem)
    {
        if (buildItem is ISpell spell)
            spell.Parent?.RemoveChild(spell);
        else if (buildItem is IRoom room)
            room.RemoveAllChildren();
    }

    public static void UpdateAttachedSpells(IBuildItem buildItem)
    {
        if (buildItem is ISpell spell)
            UpdateSpellParent(spell);
        else if (buildItem is IRoom room)
            AttachSpellsToRoom(room);
    }

    public static void AttachSpellsToRoom(IRoom room)
    {
        foreach (var spell in SpellPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (ReferenceEquals(spell.Parent, room) || !room.ContainsGridPos(spell.GridPos))
                continue;
            spell.Revalidate();
            if (!spell.InvalidPlacement)
                room.AddChild(spell, spell.GridPos - room.GridPos);
        }
    }

    public static void UpdateSpellParent(ISpell spell)
    {
        spell.Parent?.RemoveChild(spell);
        if (Grid.Instance?.CellVerified(spell.GridPos) is not { } cell || cell.HasProperty(Masks.Stairwell))
            return;
        if (cell.Room is { } room)
            room.AddChild(spell, spell.GridPos - room.GridPos);
    }

    // ---- positions -------------------------------------------------------------------------------------------

    /// <summary>The held item's bottom-left world corner follows its grid position.</summary>
    public void UpdateGridSpaceAlignedItemPosition()
    {
        if (Held is { } held)
            BuildItemBottomLeftWorldPos = GridSpaceConvertor.ToWorldSpacePosition(held);
    }

    public Vector3 CalcHeldCenterWorldPosFrom(Vector3 touch) => touch - selectBuildItemOffset + BuildItemWorldSize * 0.5f;

    /// <summary>Draws the held model centred at <paramref name="centre"/> and moves the item in the model when the centre cell changed.</summary>
    public void UpdatePosition(Vector3 centre)
    {
        UpdateAndOffsetRenderer(centre);
        OnDrag(GridSpaceConvertor.GridPosFromWorldSpace(centre), false);
    }

    public static void UpdateAndOffsetRenderer(Vector3 centre)
    {
        if (Held is { } held)
            BuildItemRenderWorldPosition.SendMessage(held, new Vector3(centre.X, centre.Y, DragDepth), false);
    }

    // ---- handlers --------------------------------------------------------------------------------------------

    void OnRoomDeSelected()
    {
        if (!releasingHeld && CanUndoPlacement)
            UnDoPlacement();
    }

    /// <summary>
    /// Lets go of the held item where it is, without taking its move back: for a fortress about to be rebuilt,
    /// whose items are all thrown away.
    /// </summary>
    public void ReleaseHeldWithoutUndo()
    {
        isDragging = false;
        releasingHeld = true;
        try
        {
            RoomSelectionComponent.Instance?.RequestNewSelection(null, true);
        }
        finally
        {
            releasingHeld = false;
        }

        ResolvingInvalidPlacement = false;
        IsHeldItemBeingPlacedForFirstTime = false;
        heldInitialGridPos = invalidGridPos;
    }

    void OnGameModeEntered(GameModeStateEnteredEvent? entered)
    {
        if (entered?.StateType == typeof(States.GameModeBuildState) && RoomSelectionComponent.Instance is { Selected: not null } selection)
            BeginDrag(selection.HitPoint, true);
    }

    /// <summary>The timing of the press going on over a build item.</summary>
    public BuildModePressHold PressHold => pressHold;

    /// <summary>
    /// A press on the fortress (not over the interface) over an item starts its press timing: the held item lifts on
    /// the next frame, another room, hatch or spell of that cell once held still (a quick release only selects it).
    /// An item left invalid by a change, or a new one not yet placed, is picked up at once wherever the press is.
    /// </summary>
    void OnFingerDown(TouchFinger finger)
    {
        if (finger.Index != 0 || finger.StartedOverGui || isDragging)
            return;
        if (!ScreenInputTransform.TryGetTouchWorldPosition(finger.ScreenPosition, out var world))
            return;
        if (Held is { IsPlacing: true } && (resolvingInvalidPlacement || !CanUndoPlacement))
        {
            BeginDrag(world, true);
            return;
        }

        var picked = ItemAt(world);
        if (picked == null)
        {
            // A press on empty ground (or on an item the palette shown does not touch) lets go of the selection;
            // presses on the interface never get here, so its buttons keep it.
            RoomSelectionComponent.Instance?.RequestNewSelection(null, false);
            return;
        }

        pressedItem = picked;
        pressedWorld = world;
        pressHold.Press(finger.ScreenPosition, ReferenceEquals(picked, Held));
    }

    /// <summary>Makes the pressed item the selection and lifts it at the point pressed.</summary>
    void LiftPressed()
    {
        var picked = pressedItem;
        pressedItem = null;
        if (picked == null)
            return;
        if (!ReferenceEquals(picked, Held))
        {
            RoomSelectionComponent.Instance?.RequestNewSelection(picked, false);
            if (!ReferenceEquals(picked, Held))
                return;
            UpdateGridSpaceAlignedItemPosition();
        }

        if (RoomSelectionComponent.Instance is { } selection)
            selection.HitPoint = pressedWorld;
        BeginDrag(pressedWorld, true);
    }

    /// <summary>
    /// The build item drawn at a world point that the palette shown lets a press take (its overlay says so, see
    /// <see cref="UI.RoomOverlayPool.CanTouch"/>): a spell or hatch of the cell first, then its room.
    /// </summary>
    public static IBuildItem? ItemAt(Vector3 world)
    {
        var cellPos = GridSpaceConvertor.GridPosFromWorldSpace(world);
        if (Grid.Instance?.CellVerified(cellPos) is not { } cell)
            return null;
        foreach (var spell in SpellPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (spell.GridPos == cellPos && UI.RoomOverlayPool.CanTouch(spell))
                return spell;
        }

        if (HatchPlacementRegister.Instance?.FindWithGridPos(cellPos) is { } hatch && UI.RoomOverlayPool.CanTouch(hatch))
            return hatch;
        var room = cell.Room;
        return room != null && room.HasOptions(RoomOptions.Selectable) && UI.RoomOverlayPool.CanTouch(room) ? room : null;
    }

    void OnFingerDrag(TouchFinger finger)
    {
        if (finger.Index != 0)
            return;
        if (!isDragging)
        {
            if (pressedItem == null)
                return;
            pressHold.Move(finger.ScreenPosition);
            if (pressHold.Tick(Time.UnscaledDeltaTime) == BuildModePressOutcome.Lift)
                LiftPressed();
            else if (!pressHold.HoldPending)
                pressedItem = null;
            if (!isDragging)
                return;
        }

        autoPan.Step(finger.ScreenPosition);
        if (ScreenInputTransform.TryGetTouchWorldPosition(finger.ScreenPosition, out var touch))
            DragTo(touch);
    }

    void OnFingerUp(TouchFinger finger)
    {
        if (finger.Index != 0)
            return;
        if (!isDragging)
        {
            var tapped = pressedItem;
            pressedItem = null;
            if (pressHold.Release() == BuildModePressOutcome.Tap && tapped != null && !ReferenceEquals(tapped, Held))
                RoomSelectionComponent.Instance?.RequestNewSelection(tapped, false);
            return;
        }

        pressHold.Cancel();
        pressedItem = null;
        // The drop point is where the pointer is let go of, even when no move was reported at that point.
        if (ScreenInputTransform.TryGetTouchWorldPosition(finger.ScreenPosition, out var touch))
            DragTo(touch);
        EndDrag();
    }

    void SendPlacing(RoomPlacingEvent.State state, bool forced, IBuildItem item)
    {
        placerEvent.ForcedPlacement = forced;
        placerEvent.Placing = state;
        placerEvent.BuildItem = item;
        EventManager.Instance.SendEvent(placerEvent);
        placerEvent.BuildItem = null;
    }
}

/// <summary>Whether build mode is on, and the model root of a build item's drawing.</summary>
public static class BuildItemUtilities
{
    public static bool InBuildMode => BuildItemPlacerComponent.Instance != null;

    public static Transform? GetRootModelTransform(IBuildItem? buildItem) => buildItem switch
    {
        IHatch hatch => HatchesRenderer.Instance?.GetHatchRenderObjectFor(hatch)?.RootTransform,
        IRoom room => RoomsRenderer.Instance?.GetRoomRenderObjectFor(room)?.Transform,
        _ => null,
    };
}

/// <summary>Fills and sends the drag events of build mode, one reused event object per kind.</summary>
public sealed class BuildModeDragEditing
{
    BuildModeDragEditingEvent? editingEvent;
    BuildModeDragUpdateEvent? onUpdateEvent;
    RoomDragEditingSelectedGridPosChangedEvent? dragEditingSelectedGridPosChangedEvent;

    public void Init()
    {
        editingEvent = new BuildModeDragEditingEvent();
        onUpdateEvent = new BuildModeDragUpdateEvent();
        dragEditingSelectedGridPosChangedEvent = new RoomDragEditingSelectedGridPosChangedEvent(new Int2(0, 0));
    }

    public void DeInit()
    {
        editingEvent = null;
        onUpdateEvent = null;
        dragEditingSelectedGridPosChangedEvent = null;
    }

    public void SendDragEditingEvent(bool draggingState, bool validPreviewPlacementPosition, IBuildItem buildItem, Point screenPoint)
    {
        if (editingEvent == null)
            return;
        editingEvent.Dragging = draggingState;
        editingEvent.ValidPreviewPlacementPosition = validPreviewPlacementPosition;
        editingEvent.BuildItem = buildItem;
        editingEvent.ScreenPoint = screenPoint;
        editingEvent.Category = buildItem.BuildItemType == BuildItemType.Spell ? CardType.Spell : CardType.Room;
        EventManager.Instance.SendEvent(editingEvent);
        editingEvent.BuildItem = null;
    }

    public void SendDragUpdateEvent(int cardId, CardType cardType, bool validPlacementPosition, bool validPlacementPositionChanged, Point screenPoint)
    {
        if (onUpdateEvent == null)
            return;
        onUpdateEvent.CardId = cardId;
        onUpdateEvent.Category = cardType;
        onUpdateEvent.ValidPlacementPosition = validPlacementPosition;
        onUpdateEvent.ValidPlacementPositionChanged = validPlacementPositionChanged;
        onUpdateEvent.ScreenPoint = screenPoint;
        EventManager.Instance.SendEvent(onUpdateEvent);
    }

    public void SendRoomDragEditingSelectedGridPosChangedEvent(Int2 selectedGridPos)
    {
        if (dragEditingSelectedGridPosChangedEvent == null)
            return;
        dragEditingSelectedGridPosChangedEvent.SelectedGridPos = selectedGridPos;
        EventManager.Instance.SendEvent(dragEditingSelectedGridPosChangedEvent);
    }
}
