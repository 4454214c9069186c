using System.Text.Json.Nodes;

namespace ZorvCore.Backend;

// The request classes of the fortress, battle and replay operations and of the combat completions. An object
// attribute can be given as an object or as JSON text (text that is no JSON object is logged and sent as {}).

/// <summary>Stores the player's fortress layout.</summary>
public sealed class SaveFortressRequest : CustomEventRequest
{
    public SaveFortressRequest()
        : base("SaveFortress")
    {
    }

    public SaveFortressRequest SetDescription(string? value)
    {
        AddString("description", value);
        return this;
    }

    public SaveFortressRequest SetData(string? value)
    {
        AddString("data", value);
        return this;
    }
}

/// <summary>Reports one move of a build item.</summary>
public sealed class FortressBuildEventRequest : CustomEventRequest
{
    public FortressBuildEventRequest()
        : base("FortressBuildEvent")
    {
    }

    public FortressBuildEventRequest SetBuildEvent(JsonObject? value)
    {
        AddObject("buildEvent", value ?? new JsonObject());
        return this;
    }

    public FortressBuildEventRequest SetBuildEvent(string? json)
    {
        AddObject("buildEvent", json);
        return this;
    }
}

/// <summary>Loads a given player's fortress to fight in.</summary>
public sealed class LoadFortressRequest : CustomEventRequest
{
    public LoadFortressRequest()
        : base("LoadFortress")
    {
    }

    public LoadFortressRequest SetId(string? value)
    {
        AddString("id", value);
        return this;
    }
}

/// <summary>Lists the stored fortresses.</summary>
public sealed class ListFortressesRequest : CustomEventRequest
{
    public ListFortressesRequest()
        : base("ListFortresses")
    {
    }
}

/// <summary>Stores a replay with its battle.</summary>
public sealed class SaveReplayRequest : CustomEventRequest
{
    public SaveReplayRequest()
        : base("SaveReplay")
    {
    }

    public SaveReplayRequest SetDescription(string? value)
    {
        AddString("description", value);
        return this;
    }

    public SaveReplayRequest SetBattleId(string? value)
    {
        AddString("battleId", value);
        return this;
    }

    public SaveReplayRequest SetData(string? value)
    {
        AddString("data", value);
        return this;
    }
}

/// <summary>Loads one battle with its replay and both players.</summary>
public sealed class LoadBattleRequest : CustomEventRequest
{
    public LoadBattleRequest()
        : base("LoadBattle")
    {
    }

    public LoadBattleRequest SetId(string? value)
    {
        AddString("id", value);
        return this;
    }
}

/// <summary>Lists battles that have a replay, filtered by a search term.</summary>
public sealed class ListBattlesRequest : CustomEventRequest
{
    public ListBattlesRequest()
        : base("ListBattles")
    {
    }

    public ListBattlesRequest SetSearch(string? value)
    {
        AddString("search", value);
        return this;
    }
}

/// <summary>Loads a replay by id; no operation sends it.</summary>
public sealed class LoadReplayRequest : CustomEventRequest
{
    public LoadReplayRequest()
        : base("LoadReplay")
    {
    }

    public LoadReplayRequest SetId(string? value)
    {
        AddString("id", value);
        return this;
    }
}

/// <summary>Saves one attack deck.</summary>
public sealed class UpdateRaidPartyRequest : CustomEventRequest
{
    public UpdateRaidPartyRequest()
        : base("UpdateRaidParty")
    {
    }

    public UpdateRaidPartyRequest SetRaidDeck(JsonObject? value)
    {
        AddObject("raidDeck", value ?? new JsonObject());
        return this;
    }

    public UpdateRaidPartyRequest SetRaidDeck(string? json)
    {
        AddObject("raidDeck", json);
        return this;
    }
}

/// <summary>Asks for an ordinary opponent.</summary>
public sealed class FindOpponentRequest : CustomEventRequest
{
    public FindOpponentRequest()
        : base("FindOpponent")
    {
    }

    public FindOpponentRequest SetParams(JsonObject? value)
    {
        AddObject("params", value ?? new JsonObject());
        return this;
    }

    public FindOpponentRequest SetParams(string? json)
    {
        AddObject("params", json);
        return this;
    }
}

/// <summary>Asks for a campaign level's opponent.</summary>
public sealed class FindCampaignOpponentRequest : CustomEventRequest
{
    public FindCampaignOpponentRequest()
        : base("FindCampaignOpponent")
    {
    }

    public FindCampaignOpponentRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }

    public FindCampaignOpponentRequest SetData(string? json)
    {
        AddObject("data", json);
        return this;
    }
}

/// <summary>Asks for the terms of a defence of the day's challenge.</summary>
public sealed class StartChallengeDefenceRequest : CustomEventRequest
{
    public StartChallengeDefenceRequest()
        : base("StartChallengeDefence")
    {
        AddObject("data", new JsonObject());
    }
}

/// <summary>Asks to attack back the attacker of an earlier battle.</summary>
public sealed class RevengeAttackRequest : CustomEventRequest
{
    public RevengeAttackRequest()
        : base("RevengeAttack")
    {
    }

    public RevengeAttackRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }

    public RevengeAttackRequest SetData(string? json)
    {
        AddObject("data", json);
        return this;
    }
}

/// <summary>Attaches an emoji to a finished battle.</summary>
public sealed class AddEmojiToBattleResultsRequest : CustomEventRequest
{
    public AddEmojiToBattleResultsRequest()
        : base("AddEmojiToBattleResults")
    {
    }

    public AddEmojiToBattleResultsRequest SetBattleId(string? value)
    {
        AddString("battleId", value);
        return this;
    }

    public AddEmojiToBattleResultsRequest SetEmojiId(long value)
    {
        AddNumber("emojiId", value);
        return this;
    }
}

/// <summary>Asks for the player's defence and attack logs.</summary>
public sealed class GetActivityLogRequest : CustomEventRequest
{
    public GetActivityLogRequest()
        : base("GetActivityLog")
    {
    }
}

/// <summary>Asks for another player's profile.</summary>
public sealed class GetAnyPlayerProfileRequest : CustomEventRequest
{
    public GetAnyPlayerProfileRequest()
        : base("GetAnyPlayerProfile")
    {
    }

    public GetAnyPlayerProfileRequest SetId(string? value)
    {
        AddString("id", value);
        return this;
    }
}

/// <summary>Reports the end of an attack with its combat results.</summary>
public sealed class CombatCompleteRequest : CustomEventRequest
{
    public CombatCompleteRequest()
        : base("CombatComplete")
    {
    }

    public CombatCompleteRequest SetBattleResults(JsonObject? value)
    {
        AddObject("battleResults", value ?? new JsonObject());
        return this;
    }

    public CombatCompleteRequest SetBattleResults(string? json)
    {
        AddObject("battleResults", json);
        return this;
    }
}

/// <summary>Reports a won defence.</summary>
public sealed class DefensiveCombatCompleteRequest : CustomEventRequest
{
    public DefensiveCombatCompleteRequest()
        : base("DefensiveCombatComplete")
    {
    }

    public DefensiveCombatCompleteRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }

    public DefensiveCombatCompleteRequest SetData(string? json)
    {
        AddObject("data", json);
        return this;
    }
}
