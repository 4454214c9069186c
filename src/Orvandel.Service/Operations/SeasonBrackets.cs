using System.Text.Json.Nodes;
using Orvandel.Service.Store;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// Standard-league seasons as a player lives them: a player who opted in (the "seasons" feature) joins the running
/// season at its first battle in it, in a bracket of at most <see cref="BracketSize"/> players of its league (a new
/// bracket starts with <see cref="BracketBots"/> bots so it is never empty), and once that season has ended the
/// player's place in the bracket pays its prize group as a season vault, once.
/// </summary>
public sealed class SeasonBrackets(SeasonCalendar seasons, EconomyRules rules, WorldSeed world)
{
    public const int BracketSize = 50;
    public const int BracketBots = 9;

    /// <summary>The vault type of a season vault.</summary>
    public const int LeagueVaultType = 5;

    /// <summary>The feature a player switches on to take part in seasons.</summary>
    public const string Feature = "seasons";

    static readonly string[] botNames =
    [
        "Aldric", "Brisa", "Cael", "Dorna", "Edris", "Fenwick", "Gael", "Hesper", "Ivo", "Jorunn", "Kestrel", "Liora",
        "Maddoc", "Nerys", "Orrin", "Perrin", "Quill", "Rowena", "Sorrel", "Torvald", "Ulla", "Varric", "Wren", "Yseult",
    ];

    static readonly string[] botFortresses = ["campaign_1_3", "campaign_1_5", "campaign_2_1", "campaign_2_3", "campaign_3_2"];

    public static bool OptedIn(JsonObject profile) =>
        profile["playerFeatures"] is JsonObject features && features[Feature] is JsonValue state && state.TryGetValue<bool>(out var on) && on;

    public static SeasonBracket BracketOf(JsonObject profile) => profile["seasonLeagueBracket"] is JsonObject placed
        ? new SeasonBracket(Number(placed, "seasonId"), Number(placed, "leagueLevel"), Number(placed, "bracketId"))
        : default;

    /// <summary>
    /// Puts an opted-in player who has not joined the season running at <paramref name="nowMs"/> into a bracket of
    /// the player's league: the lowest one with room, else a new one filled with bots. The caller saves the profile.
    /// </summary>
    public void JoinAtBattle(IStoreTransaction tx, JsonObject profile, long nowMs)
    {
        var season = SeasonCalendar.CurrentId(0, nowMs);
        if (!OptedIn(profile) || BracketOf(profile).Season == season)
            return;

        var league = Math.Max(1, Number(profile, "leagueLevel"));
        var (open, last) = ILeaderboardTables.Of(tx).FindBracket(season, league, BracketSize);
        var id = open ?? last + 1;
        var bracket = new JsonObject { ["seasonId"] = season, ["leagueLevel"] = league, ["bracketId"] = id };
        if (open == null)
            FillWithBots(tx, season, league, id, bracket, nowMs);
        profile["seasonLeagueBracket"] = bracket;
    }

    void FillWithBots(IStoreTransaction tx, int season, int league, int id, JsonObject bracket, long nowMs)
    {
        var row = rules.Leagues.GetIndex(league);
        var next = rules.Leagues.GetIndex(league + 1);
        var low = row < 0 ? 0 : rules.Leagues.GetStartingMedals(row);
        var high = next < 0 ? low + 500 : Math.Max(low + 1, rules.Leagues.GetStartingMedals(next));
        var random = new Random(StableSeed(FormattableString.Invariant($"bracket:{season}:{league}:{id}")));
        for (var i = 0; i < BracketBots; i++)
        {
            var user = FormattableString.Invariant($"sbot{season:D4}{league:D2}{id:D4}{i:D2}").PadRight(24, '0');
            var name = botNames[random.Next(botNames.Length)];
            var fortress = botFortresses[random.Next(botFortresses.Length)];
            world.AddBracketBot(tx, user, (name, random.Next(low, high), league, fortress), bracket, nowMs);
        }
    }

    /// <summary>Whether the player's bracket belongs to a season that has ended and has not paid the player yet.</summary>
    public static bool PrizeDue(JsonObject profile, long nowMs)
    {
        var bracket = BracketOf(profile);
        return bracket.IsSet && bracket.Season < SeasonCalendar.CurrentId(0, nowMs) && Number(profile, "seasonPrizePaidId") < bracket.Season;
    }

    /// <summary>
    /// Pays an ended season once: the player's place in its bracket picks the league's prize group whose rank range
    /// holds it, given as a locked season vault whose contents are rolled from that group; a place no group covers
    /// pays nothing. Returns whether the profile changed (the caller saves it).
    /// </summary>
    public bool PayPrize(IStoreTransaction tx, string userId, JsonObject profile, long nowMs)
    {
        if (!PrizeDue(profile, nowMs))
            return false;
        var bracket = BracketOf(profile);
        profile["seasonPrizePaidId"] = bracket.Season;
        var rank = ILeaderboardTables.Of(tx).PlaceInBracket(userId, bracket)?.Place ?? BracketSize;
        var groups = (seasons.Season(bracket.Season, 0, nowMs)?["prizeData"] as JsonArray)?.OfType<JsonObject>()
            .Where(g => Number(g, "league") == bracket.League).ToList() ?? [];
        var group = groups.FindIndex(g => Number(g, "lowRank") <= rank && rank <= Number(g, "highRank"));
        if (group < 0)
            return true;

        var tier = Math.Max(1, 4 - group);
        var vault = Rewards.AddVault(profile, tier, nowMs, LeagueVaultType);
        vault["contextualData"] = (tier << 16) | (bracket.Season & 0xFFFF);
        vault["additionalData"] = new JsonObject
        {
            ["seasonId"] = bracket.Season,
            ["eventType"] = 0,
            ["leagueLevel"] = bracket.League,
            ["rank"] = rank,
        };
        vault["pendingRewards"] = new Rewards(rules).RollPrize(groups[group], bracket.League, StableSeed(FormattableString.Invariant($"prize:{userId}:{bracket.Season}")));
        return true;
    }

    /// <summary>A seed from a text that is the same on every node and every run (FNV-1a).</summary>
    static int StableSeed(string text)
    {
        unchecked
        {
            var hash = 2166136261u;
            foreach (var ch in text)
                hash = (hash ^ ch) * 16777619u;
            return (int)(hash & int.MaxValue);
        }
    }
}
