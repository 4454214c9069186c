using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// The campaign a player has played, kept in the profile's "campaignInfo": the best stars of each level won
/// ("results") and how often and when each campaign reward was given ("awardedRewards"). A level opens by the
/// same rules the campaign screens show; a checked win records its stars and pays what the level's dialog lists.
/// </summary>
public sealed class CampaignProgress(EconomyRules rules)
{
    /// <summary>The vault type of a campaign vault; its "contextualData" is the reward row's id.</summary>
    public const int CampaignVaultType = 7;

    /// <summary>The state of a vault ready to be opened.</summary>
    const int UnlockedVaultState = 3;

    /// <summary>The chapter and level of a campaign battle's built-in opponent ("campaign-{chapter}-{level}"), or none.</summary>
    public static (int Chapter, int Level)? LevelOfOpponent(string? opponentId)
    {
        var parts = (opponentId ?? "").Split('-');
        return parts.Length == 3 && parts[0] == "campaign" && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var chapter)
            && int.TryParse(parts[2], System.Globalization.CultureInfo.InvariantCulture, out var level)
            ? (chapter, level)
            : null;
    }

    /// <summary>
    /// Whether the player may play the level, and its kind: refused (with the reason) for a level the rules do not
    /// have, or whose chapter or level is still locked for the player.
    /// </summary>
    public CampaignStructureLevelType CheckOpen(JsonObject profile, int chapterId, int levelId)
    {
        var structure = rules.CampaignStructure;
        var chapterIndex = structure.GetChapterIndex(chapterId);
        var levelIndex = chapterIndex < 0 ? -1 : structure.GetLevelIndex(chapterIndex, levelId);
        if (levelIndex < 0)
            throw Refuse(ServiceErrors.BadData, $"the campaign has no level {chapterId}-{levelId}");

        var model = Model(profile);
        if (CampaignUtilities.GetChapterOverview(structure, model, chapterIndex).IsLocked)
            throw Refuse(ServiceErrors.PermissionDenied, $"campaign chapter {chapterId} is not open to the player");
        if (CampaignUtilities.GetLevelOverview(structure, model, chapterIndex, levelIndex).IsLocked)
            throw Refuse(ServiceErrors.PermissionDenied, $"campaign level {chapterId}-{levelId} is not open to the player");
        return structure.GetType(chapterIndex, levelIndex);
    }

    /// <summary>
    /// Records a won level (its best stars kept) and pays, once each: the level's reward for the number of times
    /// it was given, unless it was given earlier on the player's local day; and every stars-in-chapter and
    /// total-stars reward the stars now reach. Returns the rewards given, in that order.
    /// </summary>
    public JsonArray RecordWin(JsonObject profile, int chapterId, int levelId, int stars, long nowMs)
    {
        var info = profile["campaignInfo"] as JsonObject ?? new JsonObject();
        profile["campaignInfo"] = info;
        var results = OperationKit.Array(info, "results");
        var result = results.OfType<JsonObject>().FirstOrDefault(r => Number(r, "chapterId") == chapterId && Number(r, "levelId") == levelId);
        if (result == null)
            results.Add(new JsonObject { ["chapterId"] = chapterId, ["levelId"] = levelId, ["stars"] = Math.Max(0, stars) });
        else if (Number(result, "stars") < stars)
            result["stars"] = stars;

        var given = new JsonArray();
        var table = rules.CampaignRewards;
        var levelRow = table.GetRewardIndexForCampaignLevel(chapterId, levelId);
        if (levelRow >= 0)
        {
            var awarded = Awarded(info, table.GetRewardID(levelRow));
            var count = awarded == null ? 0 : Number(awarded, "awardedCount");
            var sameDay = awarded != null && LocalDay(Long(awarded, "lastAwardedTs"), profile) == LocalDay(nowMs, profile);
            if (!sameDay && table.GetScriptedReward(levelRow, count) is { } scripted)
            {
                Pay(profile, scripted, table.GetRewardID(levelRow), nowMs, given);
                MarkAwarded(info, table.GetRewardID(levelRow), nowMs);
            }
        }

        var chapterStars = results.OfType<JsonObject>().Where(r => Number(r, "chapterId") == chapterId).Sum(r => Number(r, "stars"));
        var totalStars = results.OfType<JsonObject>().Sum(r => Number(r, "stars"));
        for (var i = 0; i < table.Count; i++)
        {
            var condition = table.GetAwardCondition(i);
            var reached = condition switch
            {
                CampaignRewardAwardCondition.StarsInChapter => table.GetChapterId(i) == chapterId && chapterStars >= table.GetStarCount(i),
                CampaignRewardAwardCondition.TotalStars => totalStars >= table.GetStarCount(i),
                _ => false,
            };
            if (!reached || Awarded(info, table.GetRewardID(i)) != null || table.GetScriptedReward(i, 0) is not { } scripted)
                continue;
            Pay(profile, scripted, table.GetRewardID(i), nowMs, given);
            MarkAwarded(info, table.GetRewardID(i), nowMs);
        }

        return given;
    }

    void Pay(JsonObject profile, CampaignRewardsSharedDataFacade.ScriptedRewards scripted, int rewardId, long nowMs, JsonArray given)
    {
        var league = Math.Max(1, Number(profile, "leagueLevel"));
        var paid = new JsonArray();
        foreach (var reward in scripted.predetermined ?? [])
        {
            if (reward == null || reward.count <= 0)
                continue;
            if (reward.type == Rewards.RewardVault)
            {
                for (var i = 0; i < reward.count; i++)
                {
                    var vault = Rewards.AddVault(profile, reward.typeId, nowMs, CampaignVaultType);
                    vault["contextualData"] = rewardId;
                    // A campaign vault waits on its map to be opened; it needs no unlocking and takes no raid slot.
                    vault["state"] = UnlockedVaultState;
                }

                given.Add(Reward(reward.type, reward.count, reward.typeId));
                continue;
            }

            paid.Add(Reward(reward.type, reward.count, reward.typeId));
        }

        var seed = (int)((nowMs ^ (rewardId * 7919L)) & int.MaxValue);
        foreach (var cards in scripted.randomizedCards ?? [])
        {
            if (cards != null && cards.count > 0)
            {
                foreach (var card in new Rewards(rules).RollCards((CardRarity)cards.rarity, cards.count, cards.spread, league, seed++))
                    paid.Add(card!.DeepClone());
            }
        }

        new Rewards(rules).Grant(profile, paid, nowMs);
        foreach (var reward in paid)
            given.Add(reward!.DeepClone());
    }

    static JsonObject? Awarded(JsonObject info, int rewardId) =>
        OperationKit.Array(info, "awardedRewards").OfType<JsonObject>().FirstOrDefault(a => Number(a, "rewardId") == rewardId);

    static void MarkAwarded(JsonObject info, int rewardId, long nowMs)
    {
        var awarded = Awarded(info, rewardId);
        if (awarded == null)
            OperationKit.Array(info, "awardedRewards").Add(awarded = new JsonObject { ["rewardId"] = rewardId, ["awardedCount"] = 0 });
        awarded["awardedCount"] = Number(awarded, "awardedCount") + 1;
        awarded["lastAwardedTs"] = nowMs;
    }

    /// <summary>The player's local calendar day of a service time, by the profile's "utcOffset" in hours.</summary>
    static long LocalDay(long ms, JsonObject profile)
    {
        var offsetMs = Math.Clamp(Number(profile, "utcOffset"), -14, 14) * 3_600_000L;
        return (long)Math.Floor((ms + offsetMs) / 86_400_000.0);
    }

    static PlayerProfile Model(JsonObject profile)
    {
        var results = new List<CampaignResult>();
        foreach (var r in (profile["campaignInfo"]?["results"] as JsonArray)?.OfType<JsonObject>() ?? [])
            results.Add(new CampaignResult { ChapterId = Number(r, "chapterId"), LevelId = Number(r, "levelId"), Stars = Number(r, "stars") });
        return new PlayerProfile
        {
            Level = Number(profile, "level"),
            LeagueLevel = Number(profile, "leagueLevel"),
            CampaignInfo = new CampaignInfo { Results = results },
        };
    }
}
