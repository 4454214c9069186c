using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The raid parties on the map: one airship widget (<see cref="RaidPartyInfo"/>) for every party seen travelling to,
/// sieging or coming back from a hex, from a pool of <see cref="NumRaidPartyBars"/> made at start that never grows. It
/// learns of parties from the hex records in view (their inbound and outbound lists, when their raid-party flag is
/// raised), from the service's raid-party push and from the widgets' own arrival reports, and releases a widget when
/// its party is home. It knows which airships head for each defender (the kingdom-card turrets aim at them) and hides
/// an arriving ship where another party of its side already holds the hex.
/// </summary>
public sealed class RaidManager : MapBaseView
{
    public const int NumRaidPartyBars = 30;

    readonly Stack<RaidPartyInfo> unusedRaidPartyInfo = new();
    readonly Dictionary<string, RaidPartyInfo> usedRaidPartyInfo = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<GameObject>> raidShips = new(StringComparer.Ordinal);
    readonly Dictionary<int, List<string>> airshipTracker = [];
    readonly Action<string> reachedDestination;
    readonly Action<KingdomRaidParty> partyUpdated;
    readonly Action<GameObject> airshipArrived;
    readonly Action<bool> inventoryMode;
    readonly Action<string> focusOnParty;
    readonly EventHandler raidSync;

    public RaidManager(MapDataHandler handler, GameObject parent, int hexBufferSize)
        : base(handler, hexBufferSize)
    {
        ArgumentNullException.ThrowIfNull(parent);
        reachedDestination = RaidReachedDestination;
        partyUpdated = SetupRaidPartyInfo;
        airshipArrived = RemoveAirship;
        inventoryMode = InventoryModeChanged;
        focusOnParty = CameraFocusOnRaidParty;
        raidSync = PlayerRaidPartyChanged;
        RaidPartyReachedDestination.AddListener(reachedDestination);
        RaidPartyUpdated.AddListener(partyUpdated);
        AirshipArrived.AddListener(airshipArrived);
        KingdomMapInventoryMode.AddListener(inventoryMode);
        FocusOnRaidParty.AddListener(focusOnParty);
        if (EventManager.Instance.IsActive)
            EventManager.Instance.AddListener<KingdomMapRaidSync>(raidSync);

        Container = new GameObject("RaidPartyContainer", parent.Scene);
        Container.SetParent(parent, false);
        for (var i = 0; i < NumRaidPartyBars; i++)
        {
            var info = RaidPartyInfo.Create(Container);
            info.Manager = this;
            unusedRaidPartyInfo.Push(info);
        }

        KingdomMapHelper.SetRaidManagerInstance(this);
    }

    /// <summary>The holder of every widget; inactive while the kingdom inventory is open.</summary>
    public GameObject Container { get; }

    /// <summary>The local player's id; the live profile's unless set.</summary>
    public Func<string?> LocalPlayerId { get; set; } = () => LocalPlayer.Instance?.Profile?.PlayerId;

    /// <summary>The local player's guild hash; the live profile's unless set.</summary>
    public Func<string?> LocalGuildHash { get; set; } = () => LocalPlayer.Instance?.Profile?.Guild?.Hash;

    /// <summary>The service's clock the ships fly by.</summary>
    public Func<DateTime> Now { get; set; } = () => BackendManager.UtcNowServerAdjusted;

    public int UsedCount => usedRaidPartyInfo.Count;

    public int FreeCount => unusedRaidPartyInfo.Count;

    /// <summary>The widgets in use; as the dictionary's own collection, so a foreach over it each frame allocates nothing.</summary>
    public Dictionary<string, RaidPartyInfo>.ValueCollection UsedWidgets => usedRaidPartyInfo.Values;

    /// <summary>The party ids seen heading for the hex.</summary>
    public IReadOnlyList<string> TrackedFor(Int2 hex) => airshipTracker.TryGetValue(KingdomMapHelper.GetGridId(hex), out var ids) ? ids : [];

    public void Destroy()
    {
        if (KingdomMapHelper.RaidManager == this)
            KingdomMapHelper.SetRaidManagerInstance(null);
        if (EventManager.Instance.IsActive)
            EventManager.Instance.RemoveListener<KingdomMapRaidSync>(raidSync);
        RaidPartyReachedDestination.RemoveListener(reachedDestination);
        RaidPartyUpdated.RemoveListener(partyUpdated);
        AirshipArrived.RemoveListener(airshipArrived);
        KingdomMapInventoryMode.RemoveListener(inventoryMode);
        FocusOnRaidParty.RemoveListener(focusOnParty);
        unusedRaidPartyInfo.Clear();
        usedRaidPartyInfo.Clear();
        raidShips.Clear();
        Container.Destroy();
    }

    /// <summary>The airships of the parties heading for the defender; none for an empty id or none known.</summary>
    public IReadOnlyList<GameObject>? GetInboundAirships(string? defenderId) =>
        string.IsNullOrEmpty(defenderId) ? null : raidShips.GetValueOrDefault(defenderId);

    public RaidPartyInfo? GetRaidParty(string? raidId) => raidId == null ? null : usedRaidPartyInfo.GetValueOrDefault(raidId);

    RaidPartyAllegience SideOf(KingdomRaidParty party)
    {
        var local = LocalPlayerId();
        if (!string.IsNullOrEmpty(local) && party.Origin?.AttackerId == local)
            return RaidPartyAllegience.LocalPlayer;
        var guild = LocalGuildHash();
        return !string.IsNullOrEmpty(guild) && party.GuildHash == guild ? RaidPartyAllegience.Guild : RaidPartyAllegience.Enemy;
    }

    /// <summary>
    /// Whether an arrived ship is hidden: never the local player's own; otherwise when another party seen heading
    /// for the same hex has a widget of the same side and is attacking or sieging there.
    /// </summary>
    public bool HideOnArrival(RaidPartyInfo widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (widget.Allegience == RaidPartyAllegience.LocalPlayer)
            return false;
        if (!airshipTracker.TryGetValue(KingdomMapHelper.GetGridId(widget.Destination), out var ids))
            return false;
        foreach (var id in ids)
        {
            if (id == widget.RaidId || !usedRaidPartyInfo.TryGetValue(id, out var other))
                continue;
            if (other.Allegience == widget.Allegience && other.RaidStatus is RaidPartyStatus.attacking or RaidPartyStatus.sieging)
                return true;
        }

        return false;
    }

    /// <summary>Creates, updates or releases the party's widget.</summary>
    public void SetupRaidPartyInfo(KingdomRaidParty party)
    {
        ArgumentNullException.ThrowIfNull(party);
        if (party.Id == null)
            return;
        if (usedRaidPartyInfo.TryGetValue(party.Id, out var widget))
        {
            if (party.Status == RaidPartyStatus.home)
                ReleaseUsedPartyInfo(widget);
            else
                widget.UpdateInfo(party);
            return;
        }

        if (party.Status == RaidPartyStatus.home)
            return;
        if (party.Destination is { } d)
        {
            var key = KingdomMapHelper.GetGridId(new Int2(d.X, d.Y));
            if (!airshipTracker.TryGetValue(key, out var ids))
                airshipTracker[key] = ids = [];
            if (!ids.Contains(party.Id))
                ids.Add(party.Id);
        }

        if (!unusedRaidPartyInfo.TryPop(out widget))
            return;
        widget.GameObject.SetActive(true);
        usedRaidPartyInfo[party.Id] = widget;
        // The ship joins its defender's list before it is placed: a party already at its target arrives at once and
        // its arrival takes the ship off the list again.
        if (!string.IsNullOrEmpty(party.Destination?.DefenderId))
        {
            var defender = party.Destination!.DefenderId!;
            if (!raidShips.TryGetValue(defender, out var ships))
                raidShips[defender] = ships = [];
            if (!ships.Contains(widget.Airship))
                ships.Add(widget.Airship);
        }

        widget.Init(party, SideOf(party));
    }

    /// <summary>
    /// Puts a widget back in the pool. Its airship also leaves the defenders' lists, so no turret keeps aiming at a
    /// ship the pool hands to another party.
    /// </summary>
    public void ReleaseUsedPartyInfo(RaidPartyInfo widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        widget.GameObject.SetActive(false);
        RemoveAirshipEverywhere(widget.Airship);
        if (widget.RaidId != null && usedRaidPartyInfo.TryGetValue(widget.RaidId, out var used) && used == widget)
            usedRaidPartyInfo.Remove(widget.RaidId);
        if (!unusedRaidPartyInfo.Contains(widget))
            unusedRaidPartyInfo.Push(widget);
    }

    /// <summary>An arrived airship leaves the first defender's list that holds it.</summary>
    public void RemoveAirship(GameObject airship)
    {
        foreach (var (_, ships) in raidShips)
        {
            if (ships.Remove(airship))
                return;
        }
    }

    void RemoveAirshipEverywhere(GameObject airship)
    {
        foreach (var (_, ships) in raidShips)
            ships.Remove(airship);
    }

    /// <summary>The per-frame step, once the data handler is ready: the hexes in view whose party lists changed.</summary>
    public void UpdateView()
    {
        if (!MapDataHandler.Initialized)
            return;
        UpdateGridSize();
        for (var x = TopLeft.x; x < BottomRight.x; x++)
        {
            for (var y = TopLeft.y; y < BottomRight.y; y++)
                UpdateRaidPartyInfo(new Int2(x, y));
        }
    }

    public void UpdateRaidPartyInfo(Int2 hex)
    {
        if (MapDataHandler.GetHexData(hex) is not { RaidPartiesChanged: true } record)
            return;
        record.RaidPartiesChanged = false;
        UpdateRaidPartiesForHex(record.InboundRaidParties);
        UpdateRaidPartiesForHex(record.OutboundRaidParties);
    }

    /// <summary>Sets up each party of the list; the local player's own are also written to the profile.</summary>
    public void UpdateRaidPartiesForHex(List<KingdomRaidParty>? parties)
    {
        if (parties == null || parties.Count == 0)
            return;
        var local = LocalPlayerId();
        foreach (var party in parties)
        {
            if (party == null)
                continue;
            SetupRaidPartyInfo(party);
            if (!string.IsNullOrEmpty(local) && party.Origin?.AttackerId == local)
                MapDataHandler.LocalProfile()?.UpdateKingdomRaidParty(party);
        }
    }

    /// <summary>A widget's party came home: its records say so, and the widget goes back to the pool.</summary>
    public void RaidReachedDestination(string raidId)
    {
        if (!usedRaidPartyInfo.TryGetValue(raidId, out var widget))
            return;
        MarkHome(MapDataHandler.GetHexData(widget.Origin)?.OutboundRaidParties, raidId);
        MarkHome(MapDataHandler.GetHexData(widget.Destination)?.InboundRaidParties, raidId);
        ReleaseUsedPartyInfo(widget);
    }

    static void MarkHome(List<KingdomRaidParty>? parties, string raidId)
    {
        var party = parties?.Find(p => p?.Id == raidId);
        if (party != null)
            party.Status = RaidPartyStatus.home;
    }

    /// <summary>No airship shows while the kingdom inventory is open; they come back unchanged when it closes.</summary>
    public void InventoryModeChanged(bool enabled) => Container.SetActive(!enabled);

    /// <summary>The raid-party push (the event comes as the sender): the party is set up and both its ends are asked for again.</summary>
    public void PlayerRaidPartyChanged(object? sender, EventArgs args)
    {
        if (sender is not KingdomMapRaidSync { RaidParty: { } party })
            return;
        SetupRaidPartyInfo(party);
        if (party.Origin is { } o)
            RequestMapData.SendMessage(o.X, o.Y, o.X, o.Y);
        if (party.Destination is { } d)
            RequestMapData.SendMessage(d.X, d.Y, d.X, d.Y);
    }

    public void CameraFocusOnRaidParty(string raidId)
    {
        if (GetRaidParty(raidId) is { } widget)
            CameraSetFocalPoint.SendMessage(widget.Airship.Transform.Position);
    }
}
