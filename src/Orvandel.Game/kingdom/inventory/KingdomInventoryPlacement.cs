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
/// refreshes the hex; every placement since the inventory opened is kept until save, and undo removes them again
/// through the service, newest first. Lives on the kingdom map's object (<see cref="Ensure"/>).
/// </summary>
public sealed class KingdomInventoryPlacement : Component
{
    readonly Action<int> setCard;
    readonly Action cancel, undo, save;
    readonly Action<KingdomCardPlacementMode> accept;
    readonly Action<bool> inventoryMode;
    readonly List<(int CardId, Int2 Hex)> placedSinceOpen = [];
    Int2 lastHex = new(int.MinValue, int.MinValue);
    bool listening;

    public KingdomInventoryPlacement()
    {
        setCard = SetCard;
        cancel = Cancel;
        undo = Undo;
        save = Save;
        accept = Accept;
        inventoryMode = on =>
        {
            if (!on)
                Cancel();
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

    protected override void OnCreated() => Listen(true);

    protected override void OnDestroyed() => Listen(false);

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
            KingdomMapUndoCardPlacement.AddListener(undo);
            KingdomMapSaveCardPlacement.AddListener(save);
            KingdomMapInventoryMode.AddListener(inventoryMode);
        }
        else
        {
            SetKingdomCard.RemoveListener(setCard);
            KingdomMapCancelCardPlacement.RemoveListener(cancel);
            KingdomMapAcceptCardPlacement.RemoveListener(accept);
            KingdomMapUndoCardPlacement.RemoveListener(undo);
            KingdomMapSaveCardPlacement.RemoveListener(save);
            KingdomMapInventoryMode.RemoveListener(inventoryMode);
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

    bool IsValid(Int2 hex)
    {
        var profile = Profile();
        var info = profile?.KingdomMap?.FortressInfo;
        var map = Map();
        return info != null && map != null && IsValidHex(map.Handler.GetHexData(hex), new Int2(info.X, info.Y), profile!.PlayerId);
    }

    void SetCard(int cardId)
    {
        PendingCardId = cardId;
        PendingHex = null;
        Dragging = true;
        lastHex = new Int2(int.MinValue, int.MinValue);
        LastError = null;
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
        if (FollowsInput)
            Follow(Input.PointerPosition, Input.GetButton(PointerButton.Primary));
    }

    void Accept(KingdomCardPlacementMode mode)
    {
        if (mode != KingdomCardPlacementMode.Add || PendingCardId is not { } cardId || PendingHex is not { } hex || InFlight)
            return;
        if (!IsValid(hex) || Communicator() is not { } communicator)
            return;
        InFlight = true;
        communicator.PlaceKingdomCard(cardId, hex.x, hex.y, reply =>
        {
            InFlight = false;
            RequestMapData.SendMessage(hex.x, hex.y, hex.x, hex.y);
            if (reply.BaseResponse.HasErrors)
            {
                LastError = reply.BaseResponse.ErrorContainer.ToString();
                Log.Warning($"kingdom inventory: placing card {cardId} at ({hex.x}, {hex.y}) was refused: {LastError}");
                KingdomMapInventoryValidPlacement.SendMessage(false);
                return;
            }

            placedSinceOpen.Add((cardId, hex));
            Clear();
        });
    }

    void Cancel()
    {
        if (!HasCard)
            return;
        Clear();
    }

    void Clear()
    {
        PendingCardId = null;
        PendingHex = null;
        Dragging = false;
        KingdomMapInventoryActivePlacement.SendMessage(false);
        KingdomMapInventoryEnableHighlight.SendMessage(false);
        ToggleRootContainerEvent.SendMessage(false);
    }

    /// <summary>Removes every card placed since the inventory opened, newest first, each through the service.</summary>
    void Undo()
    {
        Cancel();
        if (Communicator() is not { } communicator)
            return;
        for (var i = placedSinceOpen.Count - 1; i >= 0; i--)
        {
            var hex = placedSinceOpen[i].Hex;
            communicator.RemoveKingdomCard(hex.x, hex.y, reply =>
            {
                if (reply.BaseResponse.HasErrors)
                    Log.Warning($"kingdom inventory: removing the card at ({hex.x}, {hex.y}) was refused: {reply.BaseResponse.ErrorContainer}");
                RequestMapData.SendMessage(hex.x, hex.y, hex.x, hex.y);
            });
        }

        placedSinceOpen.Clear();
    }

    void Save()
    {
        Cancel();
        placedSinceOpen.Clear();
    }
}
