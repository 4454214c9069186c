using BrenkCommon.Client.RulesDataSets;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// What the battle's entry asks of the campaign: a level's type, target challenge and contextual data from the
/// structure set. The screens' menu part installs it when a menu is created (with the way back from a campaign
/// battle, which is the battle hub's).
/// </summary>
public static class CampaignInstall
{
    public static void Hooks() => CombatEntryExitHooks.CampaignLevel = Level;

    /// <summary>A level's type, the index of its target challenge (-1 for none) and its contextual data.</summary>
    public static (int Type, int ChallengeIndex, int ContextualData) Level(int chapterIndex, int levelIndex)
    {
        var level = CampaignStructureSharedDataFacade.Instance.Get(chapterIndex, levelIndex);
        var challenge = level.type == (int)CampaignStructureLevelType.Attack ? -1 : ChallengeDataFacade.Instance.GetIndexFromId(level.targetId);
        return (level.type, challenge, level.contextualData);
    }
}
