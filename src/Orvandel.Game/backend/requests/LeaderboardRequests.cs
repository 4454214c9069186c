/*
 * Builds the custom-event requests for reading leaderboards and seasons and for posting
 * leaderboard rows. The reading requests take one JSON object, and a null one is replaced by an
 * empty object before it reaches the inherited AddObject. The posting requests are filled value by
 * value through chained setters, each adding one entry under a fixed key. Nothing checks that a
 * row is complete, so the caller must call every setter whose value is wanted.
 */
using System.Text.Json.Nodes;

namespace ZorvCore.Backend;

// The request classes of leaderboards and seasons.

/// <summary>Asks for one leaderboard with the player's own row.</summary>
public sealed class GetLeaderboardEntriesRequest : CustomEventRequest
{
    public GetLeaderboardEntriesRequest()
        : base("GetLeaderboardEntries")
    {
    }

    /// <summary>
    /// SetData(null) still adds "data", as an empty object {}; leaving the call out adds no "data"
    /// entry. The two cases therefore give different requests.
    /// </summary>
    public GetLeaderboardEntriesRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Asks for one season's information.</summary>
public sealed class GetSeasonInfoRequest : CustomEventRequest
{
    public GetSeasonInfoRequest()
        : base("GetSeasonInfo")
    {
    }

    public GetSeasonInfoRequest SetData(JsonObject? value)
    {
        // The fallback creates a new JsonObject on each call, so requests made with null do not
        // share one empty object.
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Asks for players' names; sent by no operation.</summary>
public sealed class GetPlayerNamesRequest : CustomEventRequest
{
    public GetPlayerNamesRequest()
        : base("GetPlayerNames")
    {
    }

    /// <summary>
    /// Uses the key "playerIds" instead of "data", and the ids come as a JSON object, not as an
    /// array; the parameter type rules out a JsonArray.
    /// </summary>
    public GetPlayerNamesRequest SetPlayerIds(JsonObject? value)
    {
        AddObject("playerIds", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Posts a row of the global leaderboard; sent by no operation.</summary>
public sealed class UpdateGlobalLeaderboardRequest : CustomEventRequest
{
    public UpdateGlobalLeaderboardRequest()
        : base("UpdateGlobalLeaderboard")
    {
    }

    /// <summary>
    /// Counts are long and passed on without a range check, so zero and negative values go through
    /// as given.
    /// </summary>
    public UpdateGlobalLeaderboardRequest SetMedalCount(long value)
    {
        AddNumber("medalCount", value);
        return this;
    }

    public UpdateGlobalLeaderboardRequest SetAttackWins(long value)
    {
        AddNumber("attackWins", value);
        return this;
    }

    public UpdateGlobalLeaderboardRequest SetDefenseWins(long value)
    {
        AddNumber("defenseWins", value);
        return this;
    }

    public UpdateGlobalLeaderboardRequest SetLeagueLevel(long value)
    {
        AddNumber("leagueLevel", value);
        return this;
    }

    /// <summary>
    /// The text setters allow null and pass it to AddString unchanged; unlike the object setters
    /// above, they put no empty value in its place.
    /// </summary>
    public UpdateGlobalLeaderboardRequest SetDisplayName(string? value)
    {
        AddString("displayName", value);
        return this;
    }

    public UpdateGlobalLeaderboardRequest SetGuild(string? value)
    {
        AddString("guild", value);
        return this;
    }

    public UpdateGlobalLeaderboardRequest SetAvatar(string? value)
    {
        AddString("avatar", value);
        return this;
    }
}

/// <summary>Posts a row of the league's global leaderboard; sent by no operation.</summary>
public sealed class UpdateLeagueGlobalLeaderboardRequest : CustomEventRequest
{
    /// <summary>
    /// Has the same seven keys as UpdateGlobalLeaderboardRequest, so the event name alone tells the
    /// boards apart. The setters are repeated, not inherited, and a key changed in one class stays
    /// unchanged in the other.
    /// </summary>
    public UpdateLeagueGlobalLeaderboardRequest()
        : base("UpdateLeagueGlobalLeaderboard")
    {
    }

    public UpdateLeagueGlobalLeaderboardRequest SetMedalCount(long value)
    {
        AddNumber("medalCount", value);
        return this;
    }

    public UpdateLeagueGlobalLeaderboardRequest SetAttackWins(long value)
    {
        AddNumber("attackWins", value);
        return this;
    }

    public UpdateLeagueGlobalLeaderboardRequest SetDefenseWins(long value)
    {
        AddNumber("defenseWins", value);
        return this;
    }

    public UpdateLeagueGlobalLeaderboardRequest SetLeagueLevel(long value)
    {
        AddNumber("leagueLevel", value);
        return this;
    }

    public UpdateLeagueGlobalLeaderboardRequest SetDisplayName(string? value)
    {
        AddString("displayName", value);
        return this;
    }

    public UpdateLeagueGlobalLeaderboardRequest SetGuild(string? value)
    {
        AddString("guild", value);
        return this;
    }

    public UpdateLeagueGlobalLeaderboardRequest SetAvatar(string? value)
    {
        AddString("avatar", value);
        return this;
    }
}

/// <summary>Posts a row of a season bracket; sent by no operation.</summary>
public sealed class UpdateLeagueLeaderboardRequest : CustomEventRequest
{
    public UpdateLeagueLeaderboardRequest()
        : base("UpdateLeagueLeaderboard")
    {
    }

    /// <summary>
    /// The first seven setters match those of the two global rows; SetSeason and SetBracket exist
    /// only here and say which bracket the row belongs to.
    /// </summary>
    public UpdateLeagueLeaderboardRequest SetMedalCount(long value)
    {
        AddNumber("medalCount", value);
        return this;
    }

    public UpdateLeagueLeaderboardRequest SetAttackWins(long value)
    {
        AddNumber("attackWins", value);
        return this;
    }

    public UpdateLeagueLeaderboardRequest SetDefenseWins(long value)
    {
        AddNumber("defenseWins", value);
        return this;
    }

    public UpdateLeagueLeaderboardRequest SetLeagueLevel(long value)
    {
        AddNumber("leagueLevel", value);
        return this;
    }

    public UpdateLeagueLeaderboardRequest SetDisplayName(string? value)
    {
        AddString("displayName", value);
        return this;
    }

    public UpdateLeagueLeaderboardRequest SetGuild(string? value)
    {
        AddString("guild", value);
        return this;
    }

    public UpdateLeagueLeaderboardRequest SetAvatar(string? value)
    {
        AddString("avatar", value);
        return this;
    }

    /// <summary>
    /// The season is a text here, while the kingdom-games requests identify theirs by an int under
    /// "seasonId".
    /// </summary>
    public UpdateLeagueLeaderboardRequest SetSeason(string? value)
    {
        AddString("season", value);
        return this;
    }

    /// <summary>
    /// The bracket is a separate number, not part of the season text, so setting one does not set
    /// the other.
    /// </summary>
    public UpdateLeagueLeaderboardRequest SetBracket(long value)
    {
        AddNumber("bracket", value);
        return this;
    }
}
