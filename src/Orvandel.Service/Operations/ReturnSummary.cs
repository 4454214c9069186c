using System.Text.Json.Nodes;
using Orvandel.Service.Store;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// What a player returning to the game hears at sign-in: the attacks on its fortress since it last signed in
/// ("offlineAttacks", newest first) and what changed meanwhile ("wywa": its league, and its place in the season
/// bracket it plays in). Each sign-in records what the player has now seen on the profile.
/// </summary>
public static class ReturnSummary
{
    /// <summary>The most attacks a sign-in reply lists.</summary>
    public const int MaxOfflineAttacks = 20;

    public const string LeagueLevelChange = "leagueLevelChange";
    public const string BracketRankChange = "bracketRankChange";

    /// <summary>
    /// The summary for <paramref name="userId"/> signing in at <paramref name="nowMs"/>, and the profile marked as
    /// seen up to now (the caller saves it).
    /// </summary>
    public static (JsonArray OfflineAttacks, JsonArray Wywa) Take(IStoreTransaction tx, string userId, JsonObject profile, long nowMs)
    {
        var since = profile.ContainsKey("lastSignInTs") ? Long(profile, "lastSignInTs") : Long(profile, "createdTs");
        var attacks = new JsonArray();
        foreach (var battle in IBattleStoreTransaction.Of(tx).CompletedBattles(userId, asDefender: true, MaxOfflineAttacks))
        {
            if (battle.CompletedMs is not { } completed || completed <= since)
                break;
            if (battle.Summary != null && JsonNode.Parse(battle.Summary) is JsonObject summary)
                attacks.Add(summary);
        }

        var wywa = new JsonArray();
        var league = Number(profile, "leagueLevel");
        if (profile.ContainsKey("lastSeenLeagueLevel") && Number(profile, "lastSeenLeagueLevel") != league)
            wywa.Add(Change(LeagueLevelChange, Number(profile, "lastSeenLeagueLevel"), league, null));
        profile["lastSeenLeagueLevel"] = league;

        var bracket = SeasonBrackets.BracketOf(profile);
        if (bracket.IsSet && bracket.Season == SeasonCalendar.CurrentId(0, nowMs)
            && ILeaderboardTables.Of(tx).PlaceInBracket(userId, bracket) is { } placed)
        {
            if (Number(profile, "lastSeenBracketSeason") == bracket.Season && Number(profile, "lastSeenBracketRank") != placed.Place)
                wywa.Add(Change(BracketRankChange, Number(profile, "lastSeenBracketRank"), placed.Place, bracket.Season));
            profile["lastSeenBracketSeason"] = bracket.Season;
            profile["lastSeenBracketRank"] = placed.Place;
        }

        profile["lastSignInTs"] = nowMs;
        return (attacks, wywa);
    }

    static JsonObject Change(string name, int oldValue, int newValue, int? supplemental)
    {
        var change = new JsonObject { ["name"] = name, ["oldValue"] = oldValue, ["newValue"] = newValue };
        if (supplemental != null)
            change["supplementalValue"] = supplemental.Value;
        return change;
    }
}
