using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// Build mode's screen: the rooms and spells palettes (spells from the "spellsUnlockLevel" unlock level on), the deck
/// of the chosen palette along the bottom, save, cancel, undo and delete over the fortress, and a line saying why a
/// save did not go through. Save and cancel end the edit session; undo and delete act on the held item. While an
/// item is dragged every cell it could be dropped on is marked; a pressed deck card marks its placed copies. The
/// back key does nothing while an item is dragged, undoes a move or deletes a new item that was never placed, leaves
/// build mode when nothing was edited, and with edits asks whether to leave and throw them away.
/// </summary>
public sealed class EditFortressScreen : GameScreen
{
    public const string TemplateName = "EditFortressScreen";
    public const string PendingEditsKey = "$BUILD_MODE_PENDING_EDITS";
    public const string ExitTitleKey = "$DLG_EXIT_BUILD_MODE_TITLE";
    public const string ExitMessageKey = "$DLG_EXIT_BUILD_MODE_MSG";
    public const string ExitButtonKey = "$BTN_EXIT";
    public const string CancelButtonKey = "$BTN_CANCEL";

    readonly BuildModeDeck deck = new();
    readonly ValidPlacementsPool markers = new();
    readonly RoomOverlayPool overlays = new();
    readonly FortressProgressionUI lockedAreas = new();
    GameObject? lockedAreasRoot;
    readonly List<(GameObject Row, UiText? Title, UiText? Value)> statRows = [];
    readonly List<(string Title, string Value)> stats = [];
    RoomSelectedWidget? selectionFrame;
    int overlaidItems = -1;
    bool spellsOpen;
    Button? rooms;
    Button? spells;
    GameObject? deckRoot;
    GameObject? overlayRoot;
    bool showingValidPlacementPositions;
    bool draggingCard;
    MultiOptionDialog? exitDialog;
    readonly Action onRooms;
    readonly Action onSpells;
    readonly Action<bool> onDraggingCard;
    readonly Action<Card, bool> onPreview;
    readonly Action<CardType> onPalette;
    readonly EventHandler onGridPosChanged;
    readonly EventHandler onEndPlacement;

    Button? save;
    Button? followCam;
    readonly Action onFollowCam;
    Button? cancel;
    Button? undo;
    Button? delete;
    UiText? pointsText;
    ValidSpellPlacement? spellCellMarker;
    int pointsLeftShown = int.MinValue;
    GameObject? fortressPointsIcon, mightPointsIcon;
    UiText? message;
    GameObject? infoPanel;
    RectTransform? topBar;
    UiText? infoName;
    UiText? infoLevel;
    UiText? infoText;
    Card? previewCard;
    RemoveFortressButton? removeButton;
    object? described;
    readonly Action onSave;
    readonly Action onCancel;
    readonly Action onUndo;
    readonly Action onDelete;
    readonly Action<string> onRefused;
    readonly Action<bool> onResolving;
    readonly EventHandler onDragEditing;

    public EditFortressScreen()
    {
        onSave = Save;
        onFollowCam = FollowHeldItem;
        onCancel = Cancel;
        onUndo = Undo;
        onDelete = Delete;
        onRefused = ShowMessage;
        onResolving = resolving =>
        {
            followCam?.GameObject.SetActive(resolving);
            RefreshButtons();
        };
        onDragEditing = (sender, _) => OnBuildModePlacementDragEditing(sender as BuildModeDragEditingEvent);
        onRooms = () => SelectPalette(CardType.Room);
        onSpells = () => SelectPalette(CardType.Spell);
        onDraggingCard = begin =>
        {
            draggingCard = begin;
            EnableButtons(!begin);
        };
        onPreview = OnBuildModeCardPreviewToggled;
        onPalette = SelectPalette;
        onGridPosChanged = (_, _) =>
        {
            if (!showingValidPlacementPositions)
                return;
            markers.Depopulate();
            markers.Populate(overlayRoot);
        };
        onEndPlacement = (sender, _) =>
        {
            if (sender is RoomOnEndPlacementEvent { BuildItem: null })
                deck.Refresh(null);
        };
    }

    /// <summary>The spells palette is chosen (else the rooms palette).</summary>
    public bool IsShowingSpells { get; set; }

    public BuildModeDeck Deck => deck;

    public ValidPlacementsPool Markers => markers;

    /// <summary>The overlays over the placed items while the screen is shown.</summary>
    public RoomOverlayPool Overlays => overlays;

    /// <summary>The markers of the grid's locked areas, each with the player level that unlocks it.</summary>
    public FortressProgressionUI LockedAreas => lockedAreas;

    /// <summary>The frame over the selected item.</summary>
    public RoomSelectedWidget? SelectionFrame => selectionFrame;

    /// <summary>The frame over the cell a spell being placed will land in.</summary>
    public ValidSpellPlacement? SpellCellMarker => spellCellMarker;

    /// <summary>The battle stats the panel shows, as title and value.</summary>
    public IReadOnlyList<(string Title, string Value)> InfoStats => stats;

    public Button? RoomsButton => rooms;

    public Button? SpellsButton => spells;

    /// <summary>The exit dialog while it is open.</summary>
    public MultiOptionDialog? ExitDialog => exitDialog;

    /// <summary>Whether the player's level reaches the spells unlock level (a missing key is level -1: unlocked).</summary>
    public static bool SpellsUnlocked(int playerLevel) =>
        playerLevel >= UnlocksTuningFacade.Instance.GetIntValue(Constants.SpellsUnlockLevel);

    public Button? SaveButton => save;

    public Button? CancelButton => cancel;

    public Button? UndoButton => undo;

    public Button? DeleteButton => delete;

    /// <summary>The delete button's label of the points removing the selected item gives back.</summary>
    public RemoveFortressButton? RemoveButton => removeButton;

    /// <summary>Whether the panel describing the selected item or the pressed deck card is shown.</summary>
    public bool InfoShown => infoPanel is { ActiveSelf: true };

    /// <summary>The panel's name, level and description lines.</summary>
    public (string Name, string Level, string Description) Info => (infoName?.Text ?? "", infoLevel?.Text ?? "", infoText?.Text ?? "");

    /// <summary>The counter of the points still free for the palette shown.</summary>
    public string PointsShown => pointsText?.Text ?? "";

    /// <summary>The line that says why a save did not go through (empty otherwise).</summary>
    public string Message => message?.Text ?? "";

    /// <summary>Save or cancel may end the session now: the placer exists and no item must be placed again first.</summary>
    public static bool CanExit => BuildItemPlacerComponent.Instance is { ResolvingInvalidPlacement: false };

    protected override void GatherViews()
    {
        var layout = new EditFortressScreenLayout(GameObject);
        save = layout.Save;
        cancel = layout.Cancel;
        undo = layout.Undo;
        delete = layout.Delete;
        removeButton = new RemoveFortressButton(layout.Cost);
        pointsText = layout.PointsText;
        fortressPointsIcon = layout.FortressPointsIcon?.GameObject;
        mightPointsIcon = layout.MightPointsIcon?.GameObject;
        message = layout.Message;
        infoPanel = layout.SelectedRoomInfo?.GameObject;
        infoName = layout.InfoName;
        infoLevel = layout.InfoLevel;
        infoText = layout.InfoText;
        followCam = layout.FollowCam;
        // The panel only tells (but for its follow-camera button); presses on it reach the fortress under it.
        foreach (var element in infoPanel?.GetComponentsInChildren<UiElement>(includeInactive: true) ?? [])
        {
            if (followCam == null || !IsUnder(element.GameObject, followCam.GameObject))
                element.RaycastTarget = false;
        }
        // The panel's stat rows in order, up to the first the layout lacks.
        (GameObject? Row, UiText? Title, UiText? Value)[] stats =
        [
            (layout.Stat0, layout.Stat0Title, layout.Stat0Value),
            (layout.Stat1, layout.Stat1Title, layout.Stat1Value),
            (layout.Stat2, layout.Stat2Title, layout.Stat2Value),
            (layout.Stat3, layout.Stat3Title, layout.Stat3Value),
        ];
        foreach (var (statRow, statTitle, statValue) in stats)
        {
            if (statRow == null)
                break;
            statRows.Add((statRow, statTitle, statValue));
        }

        if (layout.SelectionFrame is { } frame)
            selectionFrame = frame.GetComponent<RoomSelectedWidget>() ?? frame.AddComponent<RoomSelectedWidget>();
        if (layout.ValidSpellPlacement is { } spellCell)
            spellCellMarker = spellCell.GetComponent<ValidSpellPlacement>() ?? spellCell.AddComponent<ValidSpellPlacement>();
        rooms = layout.Rooms;
        spells = layout.Spells;
        deckRoot = layout.DeckRoot;
        overlayRoot = layout.OverlayRoot;
        lockedAreasRoot = layout.LockedAreasRoot;
        // The locked areas lie over the world as the camera shows it, across the whole window past the safe area.
        if (lockedAreasRoot?.GetComponent<RectTransform>() is { } lockedRect)
            GameMenu.SafeAreaInverse(lockedRect);
        topBar = layout.TopBar?.GetComponent<RectTransform>();
    }

    static bool IsUnder(GameObject? node, GameObject ancestor)
    {
        for (; node != null; node = node.Parent)
        {
            if (ReferenceEquals(node, ancestor))
                return true;
        }

        return false;
    }

    /// <summary>The follow-camera button: shown while an item a change left invalid must be placed again.</summary>
    public Button? FollowCamButton => followCam;

    /// <summary>
    /// Moves the camera over the held item's middle in a second (keeping its distance), then hands it back to the
    /// build-mode camera: the player finds the spell that must be placed again.
    /// </summary>
    public static void FollowHeldItem()
    {
        if (BuildItemPlacerComponent.Instance is not { } placer || BuildItemPlacerComponent.Held == null)
            return;
        var target = CameraTransform.Temp;
        var centre = placer.BuildItemCenterWorldPos;
        var z = CameraControllerComponent.Instance?.WorldCamera?.Transform.Position.Z ?? 0f;
        target.position = new Orvandel.Engine.Vector3(centre.X, centre.Y, z);
        CameraEventStartTransition.SendMessage(null!, target, 1f, ConfigureCameraTransition);
    }

    static void ConfigureCameraTransition(ICameraTransition? transition) =>
        CameraEventEnableCamera.SendMessage(CameraBehaviorID.BuildMode, true, true);

    protected override void InitViews()
    {
        foreach (var text in GameObject.GetComponentsInChildren<UiText>(includeInactive: true))
        {
            if (text.Text.StartsWith('$') && StringTableComponent.Instance is { } strings)
                text.Text = strings.Localize(text.Text);
        }

        save?.OnClick.AddListener(onSave);
        cancel?.OnClick.AddListener(onCancel);
        undo?.OnClick.AddListener(onUndo);
        delete?.OnClick.AddListener(onDelete);
        followCam?.OnClick.AddListener(onFollowCam);
        rooms?.OnClick.AddListener(onRooms);
        spells?.OnClick.AddListener(onSpells);
        if (deckRoot != null)
            deck.Build(deckRoot);
        // The locked areas' labels stay between the top bar and the deck strip, where nothing covers them.
        var topBar = this.topBar;
        lockedAreas.KeepInside = () => KeptForLabels(lockedAreasRoot?.GetComponent<RectTransform>()?.ScreenRect ?? default, topBar?.ScreenRect, deck.Strip?.ScreenRect);
    }

    /// <summary>The part of <paramref name="screen"/> below the top bar and above the deck strip, where either is shown.</summary>
    public static Rect KeptForLabels(Rect screen, Rect? topBar, Rect? strip)
    {
        var top = topBar is { Height: > 0f } bar ? MathF.Min(screen.YMax, bar.YMin) : screen.YMax;
        var bottom = strip is { Height: > 0f } deckRect ? MathF.Max(screen.YMin, deckRect.YMax) : screen.YMin;
        return Rect.MinMaxRect(screen.XMin, bottom, screen.XMax, MathF.Max(bottom, top));
    }

    protected override void DeinitViews()
    {
        save?.OnClick.RemoveListener(onSave);
        cancel?.OnClick.RemoveListener(onCancel);
        undo?.OnClick.RemoveListener(onUndo);
        delete?.OnClick.RemoveListener(onDelete);
        followCam?.OnClick.RemoveListener(onFollowCam);
        rooms?.OnClick.RemoveListener(onRooms);
        spells?.OnClick.RemoveListener(onSpells);
    }

    protected override void OnShowBegin()
    {
        pointsLeftShown = int.MinValue;
        ShowMessage("");
        followCam?.GameObject.SetActive(BuildItemPlacerComponent.Instance is { ResolvingInvalidPlacement: true });
        BuildModeSaveRefused.AddListener(onRefused);
        BuildModeResolvingInvalidPlacement.AddListener(onResolving);
        EventManager.Instance.AddListener<BuildModeDragEditingEvent>(onDragEditing);
        EventManager.Instance.AddListener<RoomDragEditingSelectedGridPosChangedEvent>(onGridPosChanged);
        EventManager.Instance.AddListener<RoomOnEndPlacementEvent>(onEndPlacement);
        DraggingCardFromDeck.AddListener(onDraggingCard);
        BuildModeCardPreviewToggled.AddListener(onPreview);
        SetBuildModePalette.AddListener(onPalette);
        // The player's level does not change during an edit; the buttons read this every frame.
        spellsOpen = SpellsUnlocked(LocalPlayer.Instance?.Profile?.Level ?? 0);
        if (!spellsOpen)
            IsShowingSpells = false;
        deck.Init(IsShowingSpells ? CardType.Spell : CardType.Room);
        if (overlayRoot != null)
            overlays.Populate(overlayRoot, Palette);
        overlaidItems = PlacedItems();
        if (lockedAreasRoot != null)
            lockedAreas.Show(lockedAreasRoot);
        RefreshButtons();
    }

    CardType Palette => IsShowingSpells ? CardType.Spell : CardType.Room;

    static int PlacedItems() =>
        (RoomPlacementRegister.Instance?.Enumerator.Count ?? 0) + (HatchPlacementRegister.Instance?.Enumerator.Count ?? 0) +
        (SpellPlacementRegister.Instance?.Enumerator.Count ?? 0);

    protected override void OnShowEnd() => EditFortressScreenShown.SendMessage(true);

    // The buttons follow the selection and the placer every frame (a press on the fortress selects without an event
    // here); a deck card drag keeps them off.
    protected override void OnUpdate()
    {
        if (IsInShownState && !draggingCard)
            RefreshButtons();
        if (!IsInShownState)
            return;
        RefreshInfo();
        // An item placed from the deck or deleted gets or gives up its overlay.
        var placed = PlacedItems();
        if (placed != overlaidItems)
        {
            overlaidItems = placed;
            overlays.Sync(Palette);
        }
    }

    // The panel describes the pressed deck card while one is pressed, else the selected item; it is filled again only
    // when what it describes changes.
    void RefreshInfo()
    {
        var held = BuildItemPlacerComponent.Held;
        object? subject = previewCard ?? (object?)held;
        if (ReferenceEquals(subject, described))
            return;
        described = subject;
        var card = previewCard ?? SelectedRoomInfo.GetCard(held);
        infoPanel?.SetActive(card != null);
        if (previewCard == null && card != null && removeButton != null)
        {
            // Removing the item gives back what its last placed copy cost.
            var back = CardUtilities.GetDynamicBuildModeCost(card, Math.Max(0, CardUtilities.Count(card) - 1));
            if (IsShowingSpells)
                removeButton.SpellCost = back;
            else
                removeButton.RoomCost = back;
        }

        if (card == null)
        {
            stats.Clear();
            return;
        }

        SelectedRoomInfo.Stats(card, statRows.Count, stats);
        for (var i = 0; i < statRows.Count; i++)
        {
            var (row, title, value) = statRows[i];
            row.SetActive(i < stats.Count);
            if (i >= stats.Count)
                continue;
            if (title != null)
                title.Text = stats[i].Title;
            if (value != null)
                value.Text = stats[i].Value;
        }

        var (name, level, description) = SelectedRoomInfo.Describe(card);
        if (infoName != null)
            infoName.Text = name;
        if (infoLevel != null)
            infoLevel.Text = level;
        if (infoText != null)
            infoText.Text = description;
    }

    protected override void OnHideBegin()
    {
        BuildModeSaveRefused.RemoveListener(onRefused);
        BuildModeResolvingInvalidPlacement.RemoveListener(onResolving);
        EventManager.Instance.RemoveListener<BuildModeDragEditingEvent>(onDragEditing);
        EventManager.Instance.RemoveListener<RoomDragEditingSelectedGridPosChangedEvent>(onGridPosChanged);
        EventManager.Instance.RemoveListener<RoomOnEndPlacementEvent>(onEndPlacement);
        DraggingCardFromDeck.RemoveListener(onDraggingCard);
        BuildModeCardPreviewToggled.RemoveListener(onPreview);
        SetBuildModePalette.RemoveListener(onPalette);
        EditFortressScreenShown.SendMessage(false);
        deck.Deinit();
        overlays.Depopulate();
        lockedAreas.Hide();
        HideMarkers();
        CloseExitDialog();
    }

    /// <summary>Chooses the rooms or spells palette: the markers go, the deck shows that palette. Spells stay locked below their unlock level.</summary>
    public void SelectPalette(CardType palette)
    {
        if (palette == CardType.Spell && !SpellsUnlocked(LocalPlayer.Instance?.Profile?.Level ?? 0))
            return;
        if (palette is not (CardType.Room or CardType.Spell))
            return;
        HideMarkers();
        HideInfo();
        IsShowingSpells = palette == CardType.Spell;
        if (palette == CardType.Spell)
            deck.OnSelectSpells();
        else
            deck.OnSelectRooms();
        RefreshButtons();
    }

    // The panel hides, even with an item selected, until the selection changes.
    void HideInfo()
    {
        described = BuildItemPlacerComponent.Held;
        infoPanel?.SetActive(false);
        stats.Clear();
    }

    void HideMarkers()
    {
        markers.Depopulate();
        showingValidPlacementPositions = false;
    }

    void OnBuildModePlacementDragEditing(BuildModeDragEditingEvent? e)
    {
        if (e == null)
            return;
        if (e.Dragging && !showingValidPlacementPositions)
        {
            markers.Populate(overlayRoot);
            showingValidPlacementPositions = true;
        }
        else if (!e.Dragging && e.ValidPreviewPlacementPosition)
        {
            HideMarkers();
        }

        if (e.Dragging)
            EditFortressScreenShown.SendMessage(false);
        else if (e.ValidPreviewPlacementPosition)
        {
            EditFortressScreenShown.SendMessage(true);
            deck.Refresh(e.BuildItem);
        }

        RefreshButtons();
    }

    void OnBuildModeCardPreviewToggled(Card card, bool on)
    {
        previewCard = on ? card : null;
        if (!on)
            HideInfo();
        if (showingValidPlacementPositions)
            return;
        markers.Depopulate();
        if (on)
            markers.PopulateMatchingBuildItems(overlayRoot, card);
    }

    void EnableButtons(bool enable)
    {
        if (!enable)
        {
            foreach (var button in new[] { save, cancel, undo, delete, rooms, spells })
            {
                if (button != null)
                    button.Interactable = false;
            }

            return;
        }

        RefreshButtons();
    }

    public void Save()
    {
        if (!IsInShownState || !CanExit)
            return;
        ShowMessage("");
        IsShowingSpells = false;
        BuildModeSerialization.Instance?.SaveAndQuit();
    }

    public void Cancel()
    {
        if (!IsInShownState || !CanExit)
            return;
        IsShowingSpells = false;
        if (BuildModeSerialization.Instance is { } session)
            session.RevertAndQuit();
        else
            BuildModeSerialization.QuitToYourFortress();
    }

    public void Undo()
    {
        if (BuildItemPlacerComponent.Instance is not { IsDragging: false } placer)
            return;
        if (placer.CanUndoPlacement || (placer.DraggedFromDeck && BuildItemPlacerComponent.Held is { IsPlacing: true }))
            placer.UnDoPlacement();
        RefreshButtons();
    }

    public void Delete()
    {
        if (BuildItemPlacerComponent.Instance is not { IsDragging: false } placer || BuildItemPlacerComponent.Held == null)
            return;
        placer.DeleteSelectedBuildItem();
        RefreshButtons();
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        var placer = BuildItemPlacerComponent.Instance;
        if (placer == null)
        {
            BuildModeSerialization.QuitToYourFortress();
            return true;
        }

        if (placer.IsDragging)
            return true;
        if (BuildItemPlacerComponent.Held is { IsPlacing: true, InvalidPlacement: true } && placer.DraggedFromDeck)
        {
            placer.DeleteSelectedBuildItem();
            return true;
        }

        if (placer.CanUndoPlacement)
        {
            placer.UnDoPlacement();
            return true;
        }

        if (!CanExit)
            return true;
        if (BuildModeSerialization.Instance is { HasPendingFortressEdits: true })
        {
            if (!ShowExitDialog())
                ShowMessage(PendingEditsKey);
            return true;
        }

        BuildModeSerialization.QuitToYourFortress();
        return true;
    }

    /// <summary>Asks whether to leave and throw the edits away: "Leave" reverts and leaves, "Cancel" stays.</summary>
    bool ShowExitDialog()
    {
        if (exitDialog != null)
            return true;
        if (GameMenu.Instance is not { } menu)
            return false;
        if (menu.TryGetFreeDialogue<MultiOptionDialog>(static d => !d.IsActive) is not { } dialog)
        {
            Log.Warning($"build mode: no exit dialog (no interface template \"{nameof(MultiOptionDialog)}\")");
            return false;
        }

        exitDialog = dialog;
        dialog.SetData(ExitTitleKey, ExitMessageKey, ExitButtonKey, () =>
        {
            CloseExitDialog();
            Cancel();
        }, CancelButtonKey, CloseExitDialog, CloseExitDialog);
        menu.GetStack(GameMenuLayoutCollectionID.Dialog).PushLayout(dialog, true, false);
        return true;
    }

    void CloseExitDialog()
    {
        if (exitDialog == null)
            return;
        exitDialog = null;
        GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).PopLayout(false, true);
    }

    void ShowMessage(string keyOrText)
    {
        if (message == null)
            return;
        message.Text = keyOrText.StartsWith('$') && StringTableComponent.Instance is { } strings ? strings.Localize(keyOrText) : keyOrText;
    }

    /// <summary>
    /// Whether the delete button takes <paramref name="item"/>: a spell, an item being placed for the first time from
    /// the deck, or a room or hatch whose room type may be removed (a fixed room such as the throne room may not).
    /// </summary>
    public static bool CanDelete(IBuildItem? item, bool newFromDeck)
    {
        if (item == null)
            return false;
        if (item is ISpell || (newFromDeck && item.IsPlacing))
            return true;
        var rules = RoomRulesDataFacade.Instance;
        var row = item is IRoom ? rules.GetTableIndex(item.TypeId) : -1;
        return item is IHatch || (row >= 0 && rules.IsRemovable(row));
    }

    /// <summary>The counter: fortress points left with the rooms palette, might points left with the spells palette.</summary>
    void RefreshPoints()
    {
        // A deck card being dragged in counts once it is let go of.
        if (BuildItemPlacerComponent.Instance is { DraggedFromDeck: true } && BuildItemPlacerComponent.Held is { IsPlacing: true })
            return;
        fortressPointsIcon?.SetActive(!IsShowingSpells);
        mightPointsIcon?.SetActive(IsShowingSpells);
        var left = PlayerGamePointsCounter.PointsLeft(Palette);
        if (pointsText != null && left != pointsLeftShown)
        {
            pointsLeftShown = left;
            pointsText.Text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    void RefreshButtons()
    {
        RefreshPoints();
        var placer = BuildItemPlacerComponent.Instance;
        var exit = CanExit;
        if (save != null)
            save.Interactable = exit;
        if (cancel != null)
            cancel.Interactable = exit;
        if (undo != null)
            undo.Interactable = placer is { CanUndoPlacement: true } || (placer is { DraggedFromDeck: true } && BuildItemPlacerComponent.Held is { IsPlacing: true });
        if (delete != null)
            delete.Interactable = CanDelete(BuildItemPlacerComponent.Held, placer is { DraggedFromDeck: true });
        if (rooms != null)
            rooms.Interactable = IsShowingSpells;
        if (spells != null)
            spells.Interactable = !IsShowingSpells && spellsOpen;
    }
}
