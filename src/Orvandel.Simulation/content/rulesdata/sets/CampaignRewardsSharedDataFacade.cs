namespace BrenkCommon.Client.RulesDataSets;

/// <summary>When a campaign reward is given.</summary>
public enum CampaignRewardAwardCondition
{
    LevelComplete = 0,
    StarsInChapter = 1,
    TotalStars = 2,
}

/// <summary>
/// The rewards of campaign levels and stars ("campaignRewardsSharedData"). Each row holds a list of scripted
/// rewards: the first is given at the first award, the second at the second, and so on; a row whose last reward
/// repeats keeps giving that one.
/// </summary>
public sealed class CampaignRewardsSharedDataFacade : RulesDataFacade<CampaignRewardsSharedDataFacade, CampaignRewardsSharedDataFacade.MappedRows>
{
    /// <summary>The award condition of a reward given for completing one level.</summary>
    public const int LevelCompleteCondition = (int)CampaignRewardAwardCondition.LevelComplete;

    public override bool Sim => false;

    public sealed class MappedRows
    {
        public int rewardId;

        /// <summary>A <see cref="CampaignRewardAwardCondition"/>.</summary>
        public int awardCondition;
        public bool lastRewardRepeats;
        public int chapterId;
        public int levelId;
        public int starCount;
        public ScriptedRewards[]? rewards;

        /// <summary>A copy of the row; its arrays are shared with the stored row.</summary>
        public MappedRows Copy() => (MappedRows)MemberwiseClone();
    }

    /// <summary>What one award gives.</summary>
    public sealed class ScriptedRewards
    {
        public PredeterminedReward[]? predetermined;
        public RandomCardReward[]? randomizedCards;
    }

    /// <summary>A fixed reward: its kind as the campaign screens read it, the amount and the id of what is given.</summary>
    public sealed class PredeterminedReward
    {
        public int type;
        public int count;
        public int typeId;
    }

    /// <summary>Random cards of one rarity.</summary>
    public sealed class RandomCardReward
    {
        public int count;

        /// <summary>A <see cref="CardRarity"/>.</summary>
        public int rarity;
        public int spread;
    }

    public int GetIndex(int rewardId) => IndexOf(rewardId, static (r, v) => r.rewardId == v);

    /// <summary>The first level-complete reward of that chapter and level; -1 when none.</summary>
    public int GetRewardIndexForCampaignLevel(int chapterId, int levelId) =>
        IndexOf(r => r.awardCondition == LevelCompleteCondition && r.chapterId == chapterId && r.levelId == levelId);

    public int GetRewardID(int index) => Row(index).rewardId;

    /// <summary>A copy of the row.</summary>
    public MappedRows Get(int index) => Row(index).Copy();

    public CampaignRewardAwardCondition GetAwardCondition(int index) => (CampaignRewardAwardCondition)Row(index).awardCondition;

    public bool GetLastRewardRepeats(int index) => Row(index).lastRewardRepeats;

    public int GetChapterId(int index) => Row(index).chapterId;

    public int GetLevelId(int index) => Row(index).levelId;

    public int GetStarCount(int index) => Row(index).starCount;

    /// <summary>
    /// The reward of the award after <paramref name="awardedCount"/> earlier ones: the scripted reward at that
    /// position; when the last one repeats, a count past the end gives the last; otherwise nothing past the end
    /// and nothing for a negative count or an empty list.
    /// </summary>
    public ScriptedRewards? GetScriptedReward(int index, int awardedCount)
    {
        var row = Row(index);
        var rewards = row.rewards ?? [];
        var n = rewards.Length;
        if (row.lastRewardRepeats && n > 0 && awardedCount >= n)
            awardedCount = n - 1;

        return awardedCount >= 0 && awardedCount < n ? rewards[awardedCount] : null;
    }
}
