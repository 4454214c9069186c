using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// What a player's play adds up to on the profile: experience and the level it reaches, the league the medals put
/// the player in, and the named statistics the profile screens show ("raidsWon", "defenseWon", "heroesKilled",
/// "highestMedals").
/// </summary>
public static class PlayerProgress
{
    public const string RaidsWon = "raidsWon";
    public const string DefenseWon = "defenseWon";
    public const string HeroesKilled = "heroesKilled";
    public const string HighestMedals = "highestMedals";
    public const string HighestLeagueLevel = "highestLeagueLevel";

    /// <summary>
    /// Adds <paramref name="amount"/> experience: "xp" keeps the whole sum, "nextLevelXp" the part gathered toward the
    /// next level. Each time that part reaches the current level's "xpToNextLevel" the level rises and the rest is
    /// carried; at the last level, or a level the rules lack or price at 0, the experience only gathers.
    /// </summary>
    public static void AddXp(JsonObject profile, int amount, PlayerLevelProgressionDataFacade levels)
    {
        if (amount <= 0)
            return;
        Grant(profile, "xp", amount);
        Grant(profile, "nextLevelXp", amount);
        var level = Math.Max(1, Number(profile, "level"));
        var gathered = Number(profile, "nextLevelXp");
        var lastLevel = levels.Count > 0 ? levels.GetLevel(levels.MaxPlayerLevel) : level;
        while (level < lastLevel)
        {
            var row = levels.GetIndex(level);
            var needed = row < 0 ? 0 : levels.GetXpToNextLevel(row);
            if (needed <= 0 || gathered < needed)
                break;
            gathered -= needed;
            level++;
        }

        profile["level"] = level;
        profile["nextLevelXp"] = gathered;
    }

    /// <summary>
    /// Moves the player's league with the medals held: up to the highest league whose starting medals are reached,
    /// down only once the medals fall below the current league's demotion medals, never below the first league.
    /// The "highestLeagueLevel" and "highestMedals" statistics follow.
    /// </summary>
    public static void UpdateLeague(JsonObject profile, LeagueLevelDataFacade leagues)
    {
        var medals = Number(profile, "medals");
        var current = Number(profile, "leagueLevel");
        var reached = Math.Max(1, LeagueForMedals(medals, leagues));
        var league = reached;
        if (reached < current)
        {
            var row = leagues.GetIndex(current);
            if (row >= 0 && medals >= leagues.GetdemotionMedals(row))
                league = current;
        }

        profile["leagueLevel"] = league;
        KeepHighest(profile, HighestMedals, medals);
        KeepHighest(profile, HighestLeagueLevel, league);
    }

    /// <summary>
    /// The highest league L such that every league from 1 to L exists and starts at most at <paramref name="medals"/>;
    /// 0 when even the first needs more.
    /// </summary>
    public static int LeagueForMedals(int medals, LeagueLevelDataFacade leagues)
    {
        var level = 0;
        while (level < 10_000)
        {
            var row = leagues.GetIndex(level + 1);
            if (row < 0 || leagues.GetStartingMedals(row) > medals)
                break;
            level++;
        }

        return level;
    }

    /// <summary>The value of a named statistic, 0 when the profile has none.</summary>
    public static int Stat(JsonObject profile, string name) => FindStat(profile, name) is { } stat ? Number(stat, "value") : 0;

    /// <summary>Adds <paramref name="amount"/> to a named statistic, made when missing.</summary>
    public static void AddStat(JsonObject profile, string name, int amount)
    {
        if (amount == 0)
            return;
        var stat = FindStat(profile, name) ?? NewStat(profile, name);
        Grant(stat, "value", amount);
    }

    /// <summary>Raises a named statistic to <paramref name="value"/> when it is higher.</summary>
    public static void KeepHighest(JsonObject profile, string name, int value)
    {
        var stat = FindStat(profile, name);
        if (stat == null)
        {
            if (value > 0)
                NewStat(profile, name)["value"] = value;
        }
        else if (Number(stat, "value") < value)
        {
            stat["value"] = value;
        }
    }

    static JsonObject? FindStat(JsonObject profile, string name) =>
        profile["stats"] is JsonArray stats ? stats.OfType<JsonObject>().FirstOrDefault(s => Str(s, "name") == name) : null;

    static JsonObject NewStat(JsonObject profile, string name)
    {
        var stat = new JsonObject { ["name"] = name, ["value"] = 0 };
        OperationKit.Array(profile, "stats").Add(stat);
        return stat;
    }
}
