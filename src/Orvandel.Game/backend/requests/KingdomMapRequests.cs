/*
 * Builds the custom-event requests of the kingdom map: each sealed class fixes one event name by
 * passing a literal to the CustomEventRequest constructor, and its setters hand values to the
 * inherited AddObject, AddNumber or AddString under a literal key. A caller creates an instance,
 * calls its setters and passes the request on, since nothing here sends it. The classes hold no
 * fields of their own and check no argument, so the shape of a payload object is up to the caller.
 * The compiler does not check event names and keys against anything, so a changed literal still
 * builds.
 */
using System.Text.Json.Nodes;

namespace ZorvCore.Backend;

// The custom events of the kingdom map. Most carry one "data" object; the raid-deck update carries "raidDeck",
// the assault ends "battleResults", and the two kingdom-games leaderboard updates (sent by no operation of the
// client) named numbers and texts.

public sealed class AssaultFortressRequest : CustomEventRequest
{
    /// <summary>
    /// The event name is a literal, not taken from the class name: renaming the class leaves the
    /// event as it is, and editing the literal changes the event for all callers.
    /// </summary>
    public AssaultFortressRequest()
        : base("AssaultFortress")
    {
    }

    /// <summary>
    /// The object goes to the base as given. The parameter is not nullable and has no fallback,
    /// whereas the leaderboard requests turn null into an empty object.
    /// </summary>
    public AssaultFortressRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        // Returning this under the concrete type lets creation and filling be one expression: new
        // AssaultFortressRequest().SetData(d) is still an AssaultFortressRequest, with d handed
        // over under "data".
        return this;
    }
}

/// <summary>
/// Takes the same key and argument type as the fortress assault, so only the event name tells the
/// two apart; an object built for the wrong one still compiles.
/// </summary>
public sealed class AssaultOutpostRequest : CustomEventRequest
{
    public AssaultOutpostRequest()
        : base("AssaultOutpost")
    {
    }

    public AssaultOutpostRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

public sealed class ReturnRaidPartyRequest : CustomEventRequest
{
    public ReturnRaidPartyRequest()
        : base("ReturnRaidParty")
    {
    }

    public ReturnRaidPartyRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// Counterpart of ReturnRaidPartyRequest. The direction is carried by the event name, not by a flag
/// in the payload set here.
/// </summary>
public sealed class SendRaidPartyRequest : CustomEventRequest
{
    public SendRaidPartyRequest()
        : base("SendRaidParty")
    {
    }

    public SendRaidPartyRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// Placing, moving and removing a card are three events with one payload type, so the caller picks
/// the action by picking the class.
/// </summary>
public sealed class PlaceKingdomCardRequest : CustomEventRequest
{
    public PlaceKingdomCardRequest()
        : base("PlaceKingdomCard")
    {
    }

    public PlaceKingdomCardRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

public sealed class MoveKingdomCardRequest : CustomEventRequest
{
    public MoveKingdomCardRequest()
        : base("MoveKingdomCard")
    {
    }

    public MoveKingdomCardRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// Which card is meant can only be told inside the data object, because this class has no setter
/// for a card id.
/// </summary>
public sealed class RemoveKingdomCardRequest : CustomEventRequest
{
    public RemoveKingdomCardRequest()
        : base("RemoveKingdomCard")
    {
    }

    public RemoveKingdomCardRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

public sealed class HealKingdomMapFortressRequest : CustomEventRequest
{
    public HealKingdomMapFortressRequest()
        : base("HealKingdomMapFortress")
    {
    }

    public HealKingdomMapFortressRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

public sealed class UpgradeKingdomMapFortressRequest : CustomEventRequest
{
    public UpgradeKingdomMapFortressRequest()
        : base("UpgradeKingdomMapFortress")
    {
    }

    public UpgradeKingdomMapFortressRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// Separate from MoveKingdomCardRequest although both take a "data" object: a fortress move goes
/// out under its own event name.
/// </summary>
public sealed class MoveFortressRequest : CustomEventRequest
{
    public MoveFortressRequest()
        : base("MoveFortress")
    {
    }

    public MoveFortressRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// Without a call to SetData this class adds no "data" entry at all, which is not the same as
/// adding an empty object.
/// </summary>
public sealed class HexInfoRequest : CustomEventRequest
{
    public HexInfoRequest()
        : base("HexInfo")
    {
    }

    public HexInfoRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// Computes no time itself; it only names the event and carries the caller's inputs.
/// </summary>
public sealed class PreCalculateTravelTimeRequest : CustomEventRequest
{
    public PreCalculateTravelTimeRequest()
        : base("PreCalculateTravelTime")
    {
    }

    public PreCalculateTravelTimeRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// Has no amount to set: "to full" is expressed by the event name alone.
/// </summary>
public sealed class HealHeroesToFullRequest : CustomEventRequest
{
    public HealHeroesToFullRequest()
        : base("HealHeroesToFull")
    {
    }

    public HealHeroesToFullRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// The spelling "Kigndom" stands in the event name as well as in the class name. The two are
/// independent, so renaming the class does not alter the string handed to the base.
/// </summary>
public sealed class CollectFromKigndomMapHarvesterRequest : CustomEventRequest
{
    public CollectFromKigndomMapHarvesterRequest()
        : base("CollectFromKigndomMapHarvester")
    {
    }

    public CollectFromKigndomMapHarvesterRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// Paired with LeaveKingdomMapRequest; neither class records whether the player is on a map, so
/// keeping the two in order is the caller's task.
/// </summary>
public sealed class JoinKingdomMapRequest : CustomEventRequest
{
    public JoinKingdomMapRequest()
        : base("JoinKingdomMap")
    {
    }

    public JoinKingdomMapRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// One of three similar reads: GetPlayerKingdomMapData, GetPlayerKMData and GetMapData are distinct
/// event names, and all three take their arguments under "data". They are not interchangeable just
/// because the setters look alike.
/// </summary>
public sealed class GetPlayerKingdomMapDataRequest : CustomEventRequest
{
    public GetPlayerKingdomMapDataRequest()
        : base("GetPlayerKingdomMapData")
    {
    }

    public GetPlayerKingdomMapDataRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

public sealed class GetMapDataRequest : CustomEventRequest
{
    public GetMapDataRequest()
        : base("GetMapData")
    {
    }

    public GetMapDataRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

public sealed class GetKingdomGamesPlayerRecordRequest : CustomEventRequest
{
    public GetKingdomGamesPlayerRecordRequest()
        : base("GetKingdomGamesPlayerRecord")
    {
    }

    public GetKingdomGamesPlayerRecordRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// "Leaderbaord" is spelled this way in the event name too, so a search for the usual spelling
/// finds neither the class nor the string.
/// </summary>
public sealed class GetKingdomGamesLeaderbaordEntriesRequest : CustomEventRequest
{
    public GetKingdomGamesLeaderbaordEntriesRequest()
        : base("GetKingdomGamesLeaderbaordEntries")
    {
    }

    public GetKingdomGamesLeaderbaordEntriesRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

public sealed class LeaveKingdomMapRequest : CustomEventRequest
{
    public LeaveKingdomMapRequest()
        : base("LeaveKingdomMap")
    {
    }

    public LeaveKingdomMapRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// The short "KM" form is part of the event name; GetPlayerKingdomMapDataRequest names a different
/// event.
/// </summary>
public sealed class GetPlayerKMDataRequest : CustomEventRequest
{
    public GetPlayerKMDataRequest()
        : base("GetPlayerKMData")
    {
    }

    public GetPlayerKMDataRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// Stores nothing on the client by itself: like ClearMapCacheRequest, it only describes an event to
/// be sent.
/// </summary>
public sealed class CacheMapDataRequest : CustomEventRequest
{
    public CacheMapDataRequest()
        : base("CacheMapData")
    {
    }

    public CacheMapDataRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

public sealed class ClearMapCacheRequest : CustomEventRequest
{
    public ClearMapCacheRequest()
        : base("ClearMapCache")
    {
    }

    public ClearMapCacheRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

public sealed class CreateEmptyMapRequest : CustomEventRequest
{
    public CreateEmptyMapRequest()
        : base("CreateEmptyMap")
    {
    }

    public CreateEmptyMapRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

public sealed class KickAllPlayersFromKingdomMapRequest : CustomEventRequest
{
    public KickAllPlayersFromKingdomMapRequest()
        : base("KickAllPlayersFromKingdomMap")
    {
    }

    public KickAllPlayersFromKingdomMapRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// Carries no cost or time of its own; whatever identifies the build timer has to be in the data
/// object.
/// </summary>
public sealed class InstantCompleteKingdomCardBuildTimerRequest : CustomEventRequest
{
    public InstantCompleteKingdomCardBuildTimerRequest()
        : base("InstantCompleteKingdomCardBuildTimer")
    {
    }

    public InstantCompleteKingdomCardBuildTimerRequest SetData(JsonObject data)
    {
        AddObject("data", data);
        return this;
    }
}

/// <summary>
/// Follows up AssaultFortressRequest but uses another key and setter, so code moved from one to the
/// other must change the call as well as the class.
/// </summary>
public sealed class AssaultFortressFinishRequest : CustomEventRequest
{
    public AssaultFortressFinishRequest()
        : base("AssaultFortressFinish")
    {
    }

    public AssaultFortressFinishRequest SetBattleResults(JsonObject battleResults)
    {
        AddObject("battleResults", battleResults);
        return this;
    }
}

public sealed class AssaultOutpostFinishRequest : CustomEventRequest
{
    public AssaultOutpostFinishRequest()
        : base("AssaultOutpostFinish")
    {
    }

    /// <summary>
    /// The results object is not inspected, so a missing value inside it goes unnoticed here.
    /// </summary>
    public AssaultOutpostFinishRequest SetBattleResults(JsonObject battleResults)
    {
        AddObject("battleResults", battleResults);
        return this;
    }
}

/// <summary>
/// The raid party's event takes its deck under "raidDeck"; an object handed over under "data" would
/// need another class.
/// </summary>
public sealed class KingdomUpdateRaidPartyRequest : CustomEventRequest
{
    public KingdomUpdateRaidPartyRequest()
        : base("KingdomUpdateRaidParty")
    {
    }

    public KingdomUpdateRaidPartyRequest SetRaidDeck(JsonObject raidDeck)
    {
        AddObject("raidDeck", raidDeck);
        return this;
    }
}

/// <summary>
/// Built from single values instead of one object. Each setter adds one entry, so new
/// KingdomMapKingdomGamesGuildRequest().SetSeasonId(3).SetMapId(7) hands over "seasonId" 3 and
/// "mapId" 7, and no "victoryPoints": a value not set is not filled in with 0.
/// </summary>
public sealed class KingdomMapKingdomGamesGuildRequest : CustomEventRequest
{
    public KingdomMapKingdomGamesGuildRequest()
        : base("KingdomMapKingdomGamesGuild")
    {
    }

    /// <summary>
    /// Any int is accepted, negative ones included, up to 2,147,483,647; the counts of the
    /// leaderboard requests are long.
    /// </summary>
    public KingdomMapKingdomGamesGuildRequest SetVictoryPoints(int victoryPoints)
    {
        AddNumber("victoryPoints", victoryPoints);
        return this;
    }

    public KingdomMapKingdomGamesGuildRequest SetSeasonId(int seasonId)
    {
        AddNumber("seasonId", seasonId);
        return this;
    }

    public KingdomMapKingdomGamesGuildRequest SetMapId(int mapId)
    {
        AddNumber("mapId", mapId);
        return this;
    }

    public KingdomMapKingdomGamesGuildRequest SetDisplayName(string displayName)
    {
        AddString("displayName", displayName);
        return this;
    }

    /// <summary>
    /// Only the guild form has a banner; the individual form has "guild" and "avatar" in its place.
    /// </summary>
    public KingdomMapKingdomGamesGuildRequest SetBanner(string banner)
    {
        AddString("banner", banner);
        return this;
    }
}

/// <summary>
/// Shares "victoryPoints", "seasonId", "mapId" and "displayName" with the guild form. The setters
/// are written out twice with no common base for them, so a change to a shared key has to be made
/// in both classes.
/// </summary>
public sealed class KingdomMapKingdomGamesIndividualRequest : CustomEventRequest
{
    public KingdomMapKingdomGamesIndividualRequest()
        : base("KingdomMapKingdomGamesIndividual")
    {
    }

    public KingdomMapKingdomGamesIndividualRequest SetVictoryPoints(int victoryPoints)
    {
        AddNumber("victoryPoints", victoryPoints);
        return this;
    }

    public KingdomMapKingdomGamesIndividualRequest SetSeasonId(int seasonId)
    {
        AddNumber("seasonId", seasonId);
        return this;
    }

    public KingdomMapKingdomGamesIndividualRequest SetMapId(int mapId)
    {
        AddNumber("mapId", mapId);
        return this;
    }

    public KingdomMapKingdomGamesIndividualRequest SetDisplayName(string displayName)
    {
        AddString("displayName", displayName);
        return this;
    }

    /// <summary>
    /// A plain text next to the player's own "displayName"; the guild form has no such key.
    /// </summary>
    public KingdomMapKingdomGamesIndividualRequest SetGuild(string guild)
    {
        AddString("guild", guild);
        return this;
    }

    public KingdomMapKingdomGamesIndividualRequest SetAvatar(string avatar)
    {
        AddString("avatar", avatar);
        return this;
    }
}
