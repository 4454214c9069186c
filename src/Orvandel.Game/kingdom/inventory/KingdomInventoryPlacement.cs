using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// Places the kingdom card the inventory lifted onto the map. While the pointer is held the card follows it hex by
/// hex, and the inventory's marker is told where the hex is on the screen, when it changes and whether the hex takes
/// the card; released, the card rests on its hex until accept or cancel. Accept places it through the service and
/// refreshes the hex; a refusal shows its error, refreshes the hex and puts the card back in the inventory. Opening the
/// inventory takes a snapshot of the cards placed: undo sends what brings the service back to it (a card swapped on a
/// hex goes back with one placement) and refreshes the hexes round the fortress, save reports the net change per card
/// (<see cref="KingdomCardsEdited"/>). A tap on one of the player's placed cards selects it for the selected-tile panel,
/// whose remove takes it off through the service. Lives on the kingdom map's object (<see cref="Ensure"/>).
/// </summary>
public sealed class KingdomInventoryPlacement : Component
{
    readonly Action<int> setCard;
    readonly Action cancel, undo, save;
    readonly Action<KingdomCardPlacementMode> accept;
    readonly Action<bool> inventoryMode;
    readonly Action<Int2, KingdomMapBuilding> buildingCreated;
    readonly List<(int CardId, Int2 Hex)> placedSinceOpen = [];
    readonly Dictionary<Int2, KingdomTileMarker> markers = [];
    GameObject? highlightTemplate;
    List<KingdomCardsPlaced?> snapshot = [];
    Int2 lastHex = new(int.MinValue, int.MinValue);
    Vector2? pressedAt;
    Int2? pressedHex;
    bool listening;

    /// <summary>How far the pointer moves from a press on a placed card before the card is lifted to move it.</summary>
    public const float MoveDragThreshold = 10f;

    public KingdomInventoryPlacement()
    {
        setCard = SetCard;
        cancel = Cancel;
        undo = Undo;
        save = Save;
        accept = Accept;
        HexData = hex => Map()?.Handler.GetHexData(hex);
        PlayerHexes = () => Map()?.Boundaries is { } boundaries && Profile()?.PlayerId is { } id && boundaries.GetPlayerHexes(id, out var hexes) ? hexes : null;
        BuildingAt = hex => Map()?.Objects?.GetBuildingAtHex(hex);
        inventoryMode = ToggleInventoryMode;
        // A building made while the inventory is open (a card placed, a refreshed hex) is marked as well.
        buildingCreated = (_, _) =>
        {
            if (Active)
                SwitchInventoryView();
        };
    }

    /// <summary>The placement on the live kingdom map, made there on first use; none without a map.</summary>
    public static KingdomInventoryPlacement? Instance =>
        KingdomMapGameObjectLifetime.Instance?.Map?.GameObject.GetComponent<KingdomInventoryPlacement>();

    public static KingdomInventoryPlacement? Ensure()
    {
        if (KingdomMapGameObjectLifetime.Instance?.Map is not { } map)
            return null;
        return map.GameObject.GetComponent<KingdomInventoryPlacement>() ?? map.GameObject.AddComponent<KingdomInventoryPlacement>();
    }

    /// <summary>The map the card is placed on; the live one unless a test sets another.</summary>
    public Func<KingdomMap?> Map { get; set; } = () => KingdomMapGameObjectLifetime.Instance?.Map;

    /// <summary>The local player's profile; the game's unless a test sets another.</summary>
    public Func<PlayerProfile?> Profile { get; set; } = () => LocalPlayer.Instance?.Profile;

    /// <summary>The service the placements go through; the backend's unless a test sets another.</summary>
    public Func<IBackendCommunicator?> Communicator { get; set; } = () => BackendManager.Instance?.Communicator;

    /// <summary>The card being placed and not yet accepted, or none.</summary>
    public int? PendingCardId { get; private set; }

    /// <summary>The hex the pending card points at, once it has pointed at one.</summary>
    public Int2? PendingHex { get; private set; }

    public bool HasCard => PendingCardId != null;

    /// <summary>Whether a dragged card follows the pointer (the smoke run points it at a hex itself).</summary>
    public bool FollowPointer { get; set; } = true;

    /// <summary>Whether the pending card still follows the pointer.</summary>
    public bool Dragging { get; private set; }

    /// <summary>Whether a placement or removal waits for its reply.</summary>
    public bool InFlight { get; private set; }

    /// <summary>The placements accepted since the inventory opened, oldest first.</summary>
    public IReadOnlyList<(int CardId, Int2 Hex)> PlacedSinceOpen => placedSinceOpen;

    /// <summary>The last refusal's message, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>The hex record of a hex; the live map's unless a test sets another.</summary>
    public Func<Int2, MapHexData?> HexData { get; set; }

    /// <summary>The local player's territory hexes, in the boundaries' order; the live map's unless a test sets others.</summary>
    public Func<IReadOnlyList<Int2>?> PlayerHexes { get; set; }

    /// <summary>The building object standing at a hex, or none; the live map's unless a test sets another.</summary>
    public Func<Int2, KingdomMapBuilding?> BuildingAt { get; set; }

    /// <summary>The hex markers made so far, by hex: one per hex ever highlighted as placeable, kept while the map lives.</summary>
    public IReadOnlyDictionary<Int2, KingdomTileMarker> Markers => markers;

    /// <summary>The hexes whose highlight shows.</summary>
    public IEnumerable<Int2> HighlightedHexes => markers.Where(m => m.Value.HighlightShown).Select(m => m.Key);

    /// <summary>The world's greyscale while the inventory is open, on the map's object.</summary>
    public PostProcess_TintedGreyscale? Greyscale => GameObject.GetComponent<PostProcess_TintedGreyscale>();

    /// <summary>The greyscale's tint: a cool grey a shade darker, so the coloured highlights stand out.</summary>
    public static readonly Color GreyscaleTint = new(0.78f, 0.8f, 0.86f);

    /// <summary>Shows a refusal's error; the game's error window unless a test sets another.</summary>
    public Action<BackendResponse.BaseResponseData> ShowError { get; set; } = DefaultShowError;

    /// <summary>Whether the inventory is open (cards are being placed).</summary>
    public bool Active { get; private set; }

    /// <summary>The placed card selected by a tap, whose hex remove acts on; none before a tap.</summary>
    public Int2? SelectedHex { get; private set; }

    /// <summary>The hex of the placed card being moved, or none when no move is under way.</summary>
    public Int2? MovingFrom { get; private set; }

    /// <summary>Whether a removal waits for its reply (a second one is ignored meanwhile).</summary>
    public bool Removing { get; private set; }

    /// <summary>The cards placed when the inventory opened, hexes relative to the fortress.</summary>
    public IReadOnlyList<KingdomCardsPlaced?> Snapshot => snapshot;

    static void DefaultShowError(BackendResponse.BaseResponseData b) =>
        b.ErrorsHandled = KingdomQueryBackend.ShowError(b.ErrorContainer.ErrorCode, new Dictionary<ErrorCode, string>());

    protected override void OnCreated()
    {
        if (GameObject.GetComponent<PostProcess_TintedGreyscale>() == null)
        {
            var effect = GameObject.AddComponent<PostProcess_TintedGreyscale>()!;
            effect.Material.Color = GreyscaleTint;
            effect.Enabled = false;
        }

        Listen(true);
    }

    protected override void OnDestroyed()
    {
        Listen(false);
        markers.Clear();
        if (WorldCamera() is { } world)
            world.CullingMask |= 1 << OwnObjectsLayer;
        markedLayers.Clear();
    }

    void Listen(bool on)
    {
        if (on == listening)
            return;
        listening = on;
        if (on)
        {
            SetKingdomCard.AddListener(setCard);
            KingdomMapCancelCardPlacement.AddListener(cancel);
            KingdomMapAcceptCardPlacement.AddListener(accept);
            RemoveKingdomCardEvent.AddListener(accept);
            KingdomMapUndoCardPlacement.AddListener(undo);
            KingdomMapSaveCardPlacement.AddListener(save);
            KingdomMapInventoryMode.AddListener(inventoryMode);
            KingdomMapBuildingInstanceCreated.AddListener(buildingCreated);
        }
        else
        {
            SetKingdomCard.RemoveListener(setCard);
            KingdomMapCancelCardPlacement.RemoveListener(cancel);
            KingdomMapAcceptCardPlacement.RemoveListener(accept);
            RemoveKingdomCardEvent.RemoveListener(accept);
            KingdomMapUndoCardPlacement.RemoveListener(undo);
            KingdomMapSaveCardPlacement.RemoveListener(save);
            KingdomMapInventoryMode.RemoveListener(inventoryMode);
            KingdomMapBuildingInstanceCreated.RemoveListener(buildingCreated);
        }
    }

    /// <summary>
    /// Whether the hex takes a kingdom card of the player: inside the player's boundary (the hex names the player among
    /// its border owners), buildable, neither the fortress hex nor next to it, and free of buildings, outposts and
    /// resources.
    /// </summary>
    public static bool IsValidHex(MapHexData? hex, Int2 fortress, string? playerId)
    {
        if (hex == null || playerId == null || !hex.Buildable || hex.Building != null || hex.Outpost != null || hex.Resource != null)
            return false;
        if (hex.BorderOwnerIds == null || !hex.BorderOwnerIds.Contains(playerId, StringComparer.Ordinal))
            return false;
        return KingdomMapHelper.DistanceBetweenHex(fortress.x, fortress.y, hex.X, hex.Y) >= 2f;
    }

    /// <summary>
    /// Whether the hex takes the pending card: <see cref="IsValidHex"/> for the player's own fortress, and next to
    /// no other fortress either (a rival's fortress beside the territory's edge leaves its neighbours free of cards).
    /// </summary>
    bool IsValid(Int2 hex)
    {
        var profile = Profile();
        var info = profile?.KingdomMap?.FortressInfo;
        return info != null && IsValidSite(HexData, hex, new Int2(info.X, info.Y), profile!.PlayerId);
    }

    /// <summary>
    /// Whether <paramref name="hex"/> takes a kingdom card of the player, as the placement checks it:
    /// <see cref="IsValidHex"/> for the player's own fortress, and next to no fortress at all. The markers, the
    /// probes and the walks ask this, so none offers a hex the placement refuses.
    /// </summary>
    public static bool IsValidSite(Func<Int2, MapHexData?> hexAt, Int2 hex, Int2 fortress, string? playerId) =>
        IsValidHex(hexAt(hex), fortress, playerId) && !AdjacentToFortress(hexAt, hex);

    IReadOnlyList<KingdomCardsPlaced?>? Placed() => Profile()?.KingdomMap?.FortressInfo?.KingdomCardsPlaced;

    /// <summary>Opening the inventory takes the snapshot undo and save work from; closing it drops a pending card.</summary>
    public void ToggleInventoryMode(bool on)
    {
        Active = on;
        if (on)
        {
            snapshot = KingdomCardPlacementPlan.Snapshot(Placed());
            placedSinceOpen.Clear();
        }
        else
        {
            Cancel();
            Deselect();
        }

        SwitchInventoryView();
    }

    /// <summary>
    /// The layer the player's own objects (and the placeable hexes' highlights) move to while the inventory is open:
    /// the world camera leaves it out, and a camera of its own draws it after the world's greyscale, so they keep
    /// their colour over the grey world, hidden where other objects stand in front of them.
    /// </summary>
    public const int OwnObjectsLayer = 11;

    readonly Dictionary<GameObject, int> markedLayers = [];
    Camera? ownObjectsCamera;

    /// <summary>The camera that draws the player's own objects in colour while the inventory is open.</summary>
    public Camera? OwnObjectsCamera => ownObjectsCamera;

    /// <summary>The objects moved to <see cref="OwnObjectsLayer"/>.</summary>
    public IReadOnlyCollection<GameObject> MarkedObjects => markedLayers.Keys;

    /// <summary>The world camera the marks and the greyscale go with; the camera controller's unless a test sets another.</summary>
    public Func<Camera?> WorldCamera { get; set; } = () => CameraControllerComponent.Instance?.WorldCamera;

    /// <summary>
    /// While the inventory is open the world turns to a tinted greyscale and the player's own objects on the
    /// territory keep their colour: per hex the player's building there, else the prop there, else the buildable
    /// hex's tile, each with its direct children, go to <see cref="OwnObjectsLayer"/>. Closing it puts them back on
    /// their layers and turns the effect off.
    /// </summary>
    void SwitchInventoryView()
    {
        if (Greyscale is not { } effect)
            return;
        effect.Enabled = Active;
        var world = WorldCamera();
        if (world != null)
            world.CullingMask = Active ? world.CullingMask & ~(1 << OwnObjectsLayer) : world.CullingMask | (1 << OwnObjectsLayer);
        OwnObjectsCameraOn(Active && world != null);
        if (!Active)
        {
            foreach (var (marked, layer) in markedLayers)
                marked.Layer = layer;
            markedLayers.Clear();
            return;
        }

        if (PlayerHexes() is not { Count: > 0 } hexes || Profile()?.PlayerId is not { } me)
            return;
        var map = Map();
        foreach (var hex in hexes)
        {
            GameObject? target = BuildingAt(hex) is { } building && building.BuildingOwnerId == me ? building.GameObject
                : map?.Objects?.GetPropAtHex(hex) ?? (HexData(hex) is { Buildable: true } ? map?.Layout?.GetHexObject(hex) : null);
            if (target == null)
                continue;
            Mark(target);
            for (var i = 0; i < target.Transform.ChildCount; i++)
                Mark(target.Transform.GetChild(i).GameObject);
        }
    }

    void Mark(GameObject target)
    {
        if (markedLayers.TryAdd(target, target.Layer))
            target.Layer = OwnObjectsLayer;
    }

    void OwnObjectsCameraOn(bool on)
    {
        if (on && ownObjectsCamera == null)
        {
            var go = new GameObject("OwnObjectsCamera", GameObject.Scene);
            go.SetParent(GameObject, false);
            ownObjectsCamera = go.AddComponent<Camera>()!;
            ownObjectsCamera.ClearMode = CameraClearMode.Nothing;
            ownObjectsCamera.CullingMask = 1 << OwnObjectsLayer;
        }

        if (ownObjectsCamera != null)
        {
            ownObjectsCamera.Enabled = on;
            FollowWorldCamera();
        }
    }

    /// <summary>The own objects' camera sees exactly what the world camera sees, drawn just after it.</summary>
    void FollowWorldCamera()
    {
        if (ownObjectsCamera is not { Enabled: true } own || WorldCamera() is not { } world)
            return;
        own.Transform.Position = world.Transform.Position;
        own.Transform.Rotation = world.Transform.Rotation;
        own.Orthographic = world.Orthographic;
        own.FieldOfView = world.FieldOfView;
        own.OrthographicSize = world.OrthographicSize;
        own.NearClip = world.NearClip;
        own.FarClip = world.FarClip;
        own.ViewportRect = world.ViewportRect;
        own.Depth = world.Depth + 1f;
    }

    protected override void OnLateUpdate() => FollowWorldCamera();

    /// <summary>
    /// Whether the hex or one of its six neighbours holds a fortress (anyone's) by the map's data; hexes without data
    /// hold none.
    /// </summary>
    public bool AdjacentToFortress(Int2 hex) => AdjacentToFortress(HexData, hex);

    static bool AdjacentToFortress(Func<Int2, MapHexData?> hexAt, Int2 hex)
    {
        if (hexAt(hex)?.Building?.Type == Building.PlayerFortressTypeKey)
            return true;
        for (var direction = 0; direction < KingdomMapHelper.NumSurroundingHexes; direction++)
        {
            var offset = KingdomMapHelper.GetOffset(hex.x, direction);
            if (hexAt(new Int2(hex.x + offset.x, hex.y + offset.y))?.Building?.Type == Building.PlayerFortressTypeKey)
                return true;
        }

        return false;
    }

    /// <summary>
    /// Highlights the territory's hexes a card may go on: a hex marked before is marked again (whatever stands on it
    /// now); any other hex gets a marker when it is not next to a fortress and no building stands on it.
    /// </summary>
    public void HighlightPlaceableTiles()
    {
        if (PlayerHexes() is not { } hexes)
            return;
        foreach (var hex in hexes)
        {
            if (markers.TryGetValue(hex, out var marker))
            {
                marker.SetCoords(hex.x, hex.y);
                continue;
            }

            if (AdjacentToFortress(hex) || BuildingAt(hex) != null)
                continue;
            highlightTemplate ??= OnOwnLayer(KingdomMapModels.TileHighlight(GameObject));
            var panel = KingdomMapModels.TileMarker(GameObject, highlightTemplate);
            panel.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1.25f);
            panel.Transform.LocalPosition = KingdomMapHelper.GetHexWorldPos(hex);
            marker = panel.GetComponent<KingdomTileMarker>()!;
            marker.SetCoords(hex.x, hex.y);
            markers[hex] = marker;
        }
    }

    /// <summary>The highlights are drawn with the player's own objects, in colour over the grey world.</summary>
    static GameObject OnOwnLayer(GameObject template)
    {
        template.Layer = OwnObjectsLayer;
        for (var i = 0; i < template.Transform.ChildCount; i++)
            template.Transform.GetChild(i).GameObject.Layer = OwnObjectsLayer;
        return template;
    }

    /// <summary>Hides every marker's highlight; the markers stay for the next highlight.</summary>
    public void HidePlaceableTiles()
    {
        foreach (var marker in markers.Values)
            marker.DisableHighlight();
    }

    /// <summary>
    /// A tap on <paramref name="hex"/> while the inventory is open: one of the player's placed cards inside the
    /// player's boundary is selected, the selected-tile panel shows it with its remove button and the marker goes to
    /// its hex. Whether a card was selected.
    /// </summary>
    public bool Select(Int2 hex)
    {
        var profile = Profile();
        var info = profile?.KingdomMap?.FortressInfo;
        if (!Active || HasCard || info == null || profile!.PlayerId is not { } me)
            return false;
        var data = HexData(hex);
        if (data?.Building == null || data.BorderOwnerIds?.Contains(me, StringComparer.Ordinal) != true)
            return false;
        var card = CardAt(hex);
        if (card == null)
            return false;
        SelectedHex = hex;
        ToggleRootContainerEvent.SendMessage(true);
        SelectedTileEvent.SendMessage(new Card { CardId = card.CardId });
        ToggleRemoveButtonEvent.SendMessage(true);
        KingdomMapInventoryEnableHighlight.SendMessage(true);
        if (Map()?.ViewCamera() is { } camera)
        {
            var p = camera.WorldToScreenPoint(KingdomMapHelper.GetHexWorldPos(hex));
            KingdomMapInventoryUpdateHex.SendMessage(new Vector2(p.X, p.Y));
        }

        return true;
    }

    /// <summary>The player's placed card on a map hex, or none.</summary>
    public KingdomCardsPlaced? CardAt(Int2 hex)
    {
        var info = Profile()?.KingdomMap?.FortressInfo;
        if (info == null)
            return null;
        foreach (var placed in info.KingdomCardsPlaced ?? [])
        {
            if (placed?.Hex is { } h && info.X + h.X == hex.x && info.Y + h.Y == hex.y)
                return placed;
        }

        return null;
    }

    /// <summary>
    /// Lifts the player's placed card on <paramref name="hex"/> to move it: its model leaves the map and it follows the
    /// pointer as a card from the inventory does; accepted on another hex it moves through the service
    /// (<c>MoveKingdomCard</c>), accepted on its own hex, discarded or undone it stands where it was. Whether it lifted.
    /// </summary>
    public bool BeginMove(Int2 hex)
    {
        if (!Active || HasCard || InFlight || Removing || CardAt(hex) is not { } card)
            return false;
        Deselect();
        PendingCardId = card.CardId;
        PendingHex = null;
        MovingFrom = hex;
        Dragging = true;
        lastHex = new Int2(int.MinValue, int.MinValue);
        LastError = null;
        if (Map() is { } map)
        {
            map.Objects?.RemoveBuildingAtHex(hex);
            map.Handler.RemoveBuilding(hex);
        }

        KingdomMapInventoryEnableHighlight.SendMessage(true);
        KingdomMapInventoryActivePlacement.SendMessage(true);
        PointAt(hex);
        return true;
    }

    /// <summary>
    /// Watches the pointer for a move: a press on the map (not the interface) over one of the player's placed cards
    /// that then travels past <see cref="MoveDragThreshold"/> pixels lifts the card.
    /// </summary>
    public void WatchForMove(Vector2 screen, bool down, bool held, bool overUi)
    {
        if (!Active || HasCard)
        {
            pressedAt = null;
            return;
        }

        if (down)
        {
            pressedAt = overUi ? null : screen;
            pressedHex = overUi ? null : GroundHex(screen);
            return;
        }

        if (!held || pressedAt is not { } from)
        {
            pressedAt = null;
            return;
        }

        if (Vector2.Distance(from, screen) > MoveDragThreshold)
        {
            pressedAt = null;
            if (pressedHex is { } hex)
                BeginMove(hex);
        }
    }

    Int2? GroundHex(Vector2 screen)
    {
        if (Map()?.ViewCamera() is not { } camera)
            return null;
        var ray = camera.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0f));
        return new Plane(Vector3.Up, 0f).Raycast(ray, out var enter) && enter >= 0f ? KingdomMapHelper.GetHexPosFromWorldPos(ray.GetPoint(enter)) : null;
    }

    void Deselect()
    {
        if (SelectedHex == null)
            return;
        SelectedHex = null;
        ToggleRootContainerEvent.SendMessage(false);
        ToggleRemoveButtonEvent.SendMessage(false);
    }

    void SetCard(int cardId)
    {
        Deselect();
        PendingCardId = cardId;
        PendingHex = null;
        Dragging = true;
        lastHex = new Int2(int.MinValue, int.MinValue);
        LastError = null;
        HighlightPlaceableTiles();
        KingdomMapInventoryEnableHighlight.SendMessage(true);
        KingdomMapInventoryActivePlacement.SendMessage(true);
    }

    /// <summary>Follows the pointer with the pending card: <paramref name="screen"/> is the pointer, <paramref name="held"/> whether it is down.</summary>
    public void Follow(Vector2 screen, bool held)
    {
        if (!HasCard)
            return;
        var camera = Map()?.ViewCamera();
        if (Dragging && FollowPointer && camera != null)
        {
            var ray = camera.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0f));
            if (new Plane(Vector3.Up, 0f).Raycast(ray, out var enter) && enter >= 0f)
                PointAt(KingdomMapHelper.GetHexPosFromWorldPos(ray.GetPoint(enter)));
        }

        if (Dragging && !held)
        {
            Dragging = false;
            KingdomMapInventoryActivePlacement.SendMessage(false);
        }

        if (PendingHex is { } hex && camera != null)
        {
            var p = camera.WorldToScreenPoint(KingdomMapHelper.GetHexWorldPos(hex));
            KingdomMapInventoryUpdateHex.SendMessage(new Vector2(p.X, p.Y));
        }
    }

    /// <summary>The pending card points at <paramref name="hex"/>: a new hex is announced with its validity.</summary>
    public void PointAt(Int2 hex)
    {
        if (!HasCard || (hex.x == lastHex.x && hex.y == lastHex.y))
            return;
        lastHex = hex;
        PendingHex = hex;
        KingdomMapInventoryNewHex.SendMessage();
        KingdomMapInventoryValidPlacement.SendMessage(IsValid(hex));
    }

    /// <summary>Whether each frame follows the engine's pointer (a benchmark drives <see cref="Follow"/> itself).</summary>
    public bool FollowsInput { get; set; } = true;

    protected override void OnUpdate()
    {
        if (!FollowsInput)
            return;
        WatchForMove(Input.PointerPosition, Input.GetButtonDown(PointerButton.Primary), Input.GetButton(PointerButton.Primary),
            Map()?.PointerOverUi() == true);
        Follow(Input.PointerPosition, Input.GetButton(PointerButton.Primary));
    }

    void Accept(KingdomCardPlacementMode mode)
    {
        HidePlaceableTiles();
        if (mode == KingdomCardPlacementMode.Remove)
        {
            RemoveSelected();
            return;
        }

        if (PendingCardId is not { } cardId || PendingHex is not { } hex || InFlight)
            return;
        if (MovingFrom is { } from && from.x == hex.x && from.y == hex.y)
        {
            // Back on its own hex: the move ends and the hex is asked for again, which brings its model back.
            Clear();
            return;
        }

        if (!IsValid(hex) || Communicator() is not { } communicator)
            return;
        if (MovingFrom is { } old)
        {
            Move(communicator, cardId, old, hex);
            return;
        }

        InFlight = true;
        AudioManager.Instance?.PlayUIAudio(UIAudioClipID.KingdomsBuildModePlaceRoom);
        communicator.PlaceKingdomCard(cardId, hex.x, hex.y, reply =>
        {
            InFlight = false;
            RequestMapData.SendMessage(hex.x, hex.y, hex.x, hex.y);
            if (reply.BaseResponse.HasErrors)
            {
                // The card goes back to the inventory and the hex shows what the service holds there.
                LastError = reply.BaseResponse.ErrorContainer.ToString();
                Log.Warning($"kingdom inventory: placing card {cardId} at ({hex.x}, {hex.y}) was refused: {LastError}");
                ShowError(reply.BaseResponse);
                Clear();
                return;
            }

            LastError = null;
            placedSinceOpen.Add((cardId, hex));
            Clear();
        });
    }

    void Move(IBackendCommunicator communicator, int cardId, Int2 from, Int2 to)
    {
        InFlight = true;
        AudioManager.Instance?.PlayUIAudio(UIAudioClipID.KingdomsBuildModeMoveRoom);
        communicator.MoveKingdomCard(cardId, from.x, from.y, to.x, to.y, reply =>
        {
            InFlight = false;
            RequestMapData.SendMessage(from.x, from.y, from.x, from.y);
            RequestMapData.SendMessage(to.x, to.y, to.x, to.y);
            MovingFrom = null;
            if (reply.BaseResponse.HasErrors)
            {
                LastError = reply.BaseResponse.ErrorContainer.ToString();
                Log.Warning($"kingdom inventory: moving card {cardId} from ({from.x}, {from.y}) to ({to.x}, {to.y}) was refused: {LastError}");
                ShowError(reply.BaseResponse);
            }
            else
            {
                LastError = null;
            }

            Clear();
        });
    }

    /// <summary>Removes the selected card through the service; nothing while a removal waits or without a card there.</summary>
    void RemoveSelected()
    {
        if (Removing || SelectedHex is not { } hex || HexData(hex)?.Building == null || Communicator() is not { } communicator)
            return;
        Removing = true;
        Deselect();
        KingdomMapInventoryEnableHighlight.SendMessage(false);
        AudioManager.Instance?.PlayUIAudio(UIAudioClipID.KingdomsBuildModeRemoveRoom);
        communicator.RemoveKingdomCard(hex.x, hex.y, reply =>
        {
            Removing = false;
            RequestMapData.SendMessage(hex.x, hex.y, hex.x, hex.y);
            if (reply.BaseResponse.HasErrors)
            {
                LastError = reply.BaseResponse.ErrorContainer.ToString();
                Log.Warning($"kingdom inventory: removing the card at ({hex.x}, {hex.y}) was refused: {LastError}");
                ShowError(reply.BaseResponse);
                return;
            }

            LastError = null;
            placedSinceOpen.RemoveAll(p => p.Hex.x == hex.x && p.Hex.y == hex.y);
        });
    }

    void Cancel()
    {
        HidePlaceableTiles();
        if (!HasCard)
            return;
        Clear();
    }

    void Clear()
    {
        if (MovingFrom is { } from)
        {
            // A move that did not go through: the hex is asked for again, which brings the card's model back.
            MovingFrom = null;
            RequestMapData.SendMessage(from.x, from.y, from.x, from.y);
        }

        PendingCardId = null;
        PendingHex = null;
        Dragging = false;
        KingdomMapInventoryActivePlacement.SendMessage(false);
        KingdomMapInventoryEnableHighlight.SendMessage(false);
        ToggleRootContainerEvent.SendMessage(false);
    }

    /// <summary>
    /// Brings the service's placed cards back to the snapshot taken when the inventory opened
    /// (<see cref="KingdomCardPlacementPlan.Undo"/>), then asks for the hexes round the fortress again.
    /// </summary>
    void Undo()
    {
        Cancel();
        Deselect();
        var info = Profile()?.KingdomMap?.FortressInfo;
        placedSinceOpen.Clear();
        if (info == null || Communicator() is not { } communicator)
            return;
        var (fx, fy) = (info.X, info.Y);
        foreach (var step in KingdomCardPlacementPlan.Undo(snapshot, Placed()))
        {
            var (x, y) = (fx + step.X, fy + step.Y);
            void Done(BackendResponse.BasicResponse reply)
            {
                if (reply.BaseResponse.HasErrors)
                {
                    LastError = reply.BaseResponse.ErrorContainer.ToString();
                    Log.Warning($"kingdom inventory: undoing at ({x}, {y}) was refused: {LastError}");
                    RequestMapData.SendMessage(x, y, x, y);
                }
            }

            if (step.Place)
                communicator.PlaceKingdomCard(step.CardId, x, y, Done);
            else
                communicator.RemoveKingdomCard(x, y, Done);
        }

        RequestMapData.SendMessage(fx - 4, fy - 4, fx + 4, fy + 4);
    }

    /// <summary>Keeps the cards as they stand and reports the net change per card copy since the inventory opened.</summary>
    void Save()
    {
        Cancel();
        Deselect();
        placedSinceOpen.Clear();
        foreach (var (cardId, removed) in KingdomCardPlacementPlan.Edits(snapshot, Placed()))
            KingdomCardsEdited.SendMessage(cardId, removed);
    }
}
