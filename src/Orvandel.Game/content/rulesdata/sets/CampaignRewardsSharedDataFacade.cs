namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The rewards of campaign levels and stars ("campaignRewardsSharedData").</summary>
/// <remarks>
/// NOTE: only the ids and award conditions are read so far; the scripted reward lists arrive with the campaign
/// screens. Members not declared here are skipped.
/// </remarks>
public sealed class CampaignRewardsSharedDataFacade : RulesDataFacade<CampaignRewardsSharedDataFacade, CampaignRewardsSharedDataFacade.MappedRows>
{
    /// <summary>The award condition of a reward given for completing one level.</summary>
    public const int LevelCompleteCondition = 0;

    public override bool Sim => false;

    public sealed class MappedRows
    {
        public int rewardId;

        /// <summary>LevelComplete 0, StarsInChapter 1, TotalStars 2.</summary>
        public int awardCondition;
        public bool lastRewardRepeats;
        public int chapterId;
        public int levelId;
        public int starCount;
    }

    public int GetIndex(int rewardId) => IndexOf(r => r.rewardId == rewardId);

    /// <summary>The first level-complete reward of that chapter and level; -1 when none.</summary>
    public int GetRewardIndexForCampaignLevel(int chapterId, int levelId) =>
        IndexOf(r => r.awardCondition == LevelCompleteCondition && r.chapterId == chapterId && r.levelId == levelId);

    public int GetRewardID(int index) => Row(index).rewardId;
}
