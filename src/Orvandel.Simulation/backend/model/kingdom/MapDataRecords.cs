using System.Text.Json.Nodes;

namespace ZorvCore.Backend.Model;

/// <summary>The kind of an outpost on the kingdom map.</summary>
public enum OutpostEncounter
{
    camp = 0,
    crystalCave = 1,
    gateKeeper = 2,
    citadelRook = 3,
    citadelQuarry = 4,
    citadelBastion = 5,
    citadel = 6,
}

/// <summary>The whole script data of a map-area reply: the hex groups of the area.</summary>
public class MapDataRoot
{
    public List<MapData>? MapData { get; set; }
}

/// <summary>One hex group of the kingdom map.</summary>
public class MapData
{
    /// <summary>The group's column among hex groups.</summary>
    public int X { get; set; }

    /// <summary>The group's row among hex groups.</summary>
    public int Y { get; set; }

    /// <summary>The group's hexes that hold something; a hex of the group missing here is empty.</summary>
    public List<MapHexData>? Hexes { get; set; }
}

/// <summary>Marks a resource hex; it has no fields.</summary>
public class Resource
{
}

/// <summary>
/// One hex of the kingdom map. The three change flags are the kingdom map's own bookkeeping: set when a fresh copy
/// differs from the cached one (<see cref="CompareData"/>), cleared by the views once they have redrawn that part.
/// </summary>
public class MapHexData
{
    public int Id { get; set; }

    public int X { get; set; }

    public int Y { get; set; }

    public bool Buildable { get; set; }

    public Resource? Resource { get; set; }

    public Building? Building { get; set; }

    public Outpost? Outpost { get; set; }

    public List<KingdomRaidParty>? OutboundRaidParties { get; set; }

    public List<KingdomRaidParty>? InboundRaidParties { get; set; }

    public List<string>? BorderOwnerIds { get; set; }

    public long LastDefeatedTs { get; set; }

    /// <summary>Building, outpost, buildable flag or defeat time changed and are not redrawn yet.</summary>
    public bool BuildingChanged { get; set; }

    /// <summary>The inbound or outbound parties changed and are not redrawn yet.</summary>
    public bool RaidPartiesChanged { get; set; }

    /// <summary>The boundary owners changed and are not redrawn yet.</summary>
    public bool BoundariesChanged { get; set; }

    public void SetAllChanged()
    {
        BuildingChanged = true;
        RaidPartiesChanged = true;
        BoundariesChanged = true;
    }

    /// <summary>Empties the hex of what stands and travels on it; position, terrain, defeat time and flags stay.</summary>
    public void ResetAll()
    {
        Building = null;
        Outpost = null;
        OutboundRaidParties = null;
        InboundRaidParties = null;
        BorderOwnerIds = null;
    }

    /// <summary>
    /// Sets this fresh copy's change flags against <paramref name="otherData"/>, the cached copy it replaces: the
    /// cached flags carry over (a change not redrawn yet stays flagged), and each part found different is flagged.
    /// </summary>
    public void CompareData(MapHexData? otherData)
    {
        if (otherData == null)
        {
            SetAllChanged();
            return;
        }

        BuildingChanged = otherData.BuildingChanged;
        RaidPartiesChanged = otherData.RaidPartiesChanged;
        BoundariesChanged = otherData.BoundariesChanged;
        CompareBuildings(otherData);
        CompareRaidParties(otherData);
        CompareBoundaries(otherData);
    }

    void CompareBuildings(MapHexData other)
    {
        if (BuildingChanged)
            return;

        BuildingChanged = Buildable != other.Buildable
            || (Building == null) != (other.Building == null)
            || (Building != null && !Building.Compare(other.Building))
            || (Outpost == null) != (other.Outpost == null)
            || (Outpost != null && !Outpost.Compare(other.Outpost))
            || LastDefeatedTs != other.LastDefeatedTs;
    }

    void CompareRaidParties(MapHexData other)
    {
        if (RaidPartiesChanged)
            return;

        static bool Same(KingdomRaidParty? a, KingdomRaidParty? b) => a == null ? b == null : a.Compare(b);
        RaidPartiesChanged = !KingdomRaidParty.SameList(OutboundRaidParties, other.OutboundRaidParties, Same)
            || !KingdomRaidParty.SameList(InboundRaidParties, other.InboundRaidParties, Same);
    }

    void CompareBoundaries(MapHexData other)
    {
        if (BoundariesChanged)
            return;

        BoundariesChanged = !KingdomRaidParty.SameList(BorderOwnerIds, other.BorderOwnerIds, (a, b) => string.Equals(a, b, StringComparison.Ordinal));
    }
}

/// <summary>What stands on a hex: a player's fortress or a placed kingdom card.</summary>
public class Building
{
    public const string PlayerFortressTypeKey = "playerFortress";
    public const string KingdomCardTypeKey = "kingdomCard";

    /// <summary><see cref="PlayerFortressTypeKey"/> or <see cref="KingdomCardTypeKey"/>.</summary>
    public string? Type { get; set; }

    public string? OwnerId { get; set; }

    public int CardId { get; set; }

    public int Level { get; set; }

    public long ShieldedUntilTs { get; set; }

    public string? OwnerName { get; set; }

    public string? OwnerAvatar { get; set; }

    public int LeagueLevel { get; set; }

    public string? GuildHash { get; set; }

    /// <summary>The owner's guild banner, as the backend sends it.</summary>
    public JsonObject? GuildBanner { get; set; }

    public double? FortressHealth { get; set; }

    /// <summary>
    /// Whether <paramref name="otherBuilding"/> looks the same on the map: type, owner, card, level, shield, owner's
    /// name, avatar, league and guild (texts by content, case counting). Banner and health are not compared.
    /// </summary>
    public bool Compare(Building? otherBuilding) =>
        otherBuilding != null
        && string.Equals(Type, otherBuilding.Type, StringComparison.Ordinal)
        && string.Equals(OwnerId, otherBuilding.OwnerId, StringComparison.Ordinal)
        && CardId == otherBuilding.CardId
        && Level == otherBuilding.Level
        && ShieldedUntilTs == otherBuilding.ShieldedUntilTs
        && string.Equals(OwnerName, otherBuilding.OwnerName, StringComparison.Ordinal)
        && string.Equals(OwnerAvatar, otherBuilding.OwnerAvatar, StringComparison.Ordinal)
        && LeagueLevel == otherBuilding.LeagueLevel
        && string.Equals(GuildHash, otherBuilding.GuildHash, StringComparison.Ordinal);
}

/// <summary>An outpost on a hex.</summary>
public class Outpost
{
    public bool Active { get; set; }

    public int Level { get; set; }

    /// <summary>Character type of the outpost's leader.</summary>
    public int LeaderId { get; set; }

    public string? Avatar { get; set; }

    public OutpostEncounter EncounterType { get; set; }

    public bool Compare(Outpost? otherOutpost) =>
        otherOutpost != null
        && Active == otherOutpost.Active
        && Level == otherOutpost.Level
        && LeaderId == otherOutpost.LeaderId
        && string.Equals(Avatar, otherOutpost.Avatar, StringComparison.Ordinal)
        && EncounterType == otherOutpost.EncounterType;
}
