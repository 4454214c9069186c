using BrenkCommon.Client.RulesDataSets;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// What the battle's entry and exit ask of the campaign: a level's type, target challenge and contextual data from
/// the structure set, and the way back from a campaign battle, which has the battle set-up open the hub straight on
/// that chapter's map. The game menu installs them when it is created.
/// </summary>
public static class CampaignInstall
{
    public static void Hooks(GameMenu menu)
    {
        CombatEntryExitHooks.CampaignLevel = Level;
        // The battle set-up may have swapped its loading screen for the hub already when this is asked, so the hub is
        // told directly: it opens the map at once when shown, otherwise as soon as it is.
        CombatEntryExitHooks.LoadBattleHubDirectlyToMap = chapter => menu.GetLayout<BattleHUBScreen>().SelectChapter(chapter);
    }

    /// <summary>A level's type, the index of its target challenge (-1 for none) and its contextual data.</summary>
    public static (int Type, int ChallengeIndex, int ContextualData) Level(int chapterIndex, int levelIndex)
    {
        var level = CampaignStructureSharedDataFacade.Instance.Get(chapterIndex, levelIndex);
        var challenge = level.type == (int)CampaignStructureLevelType.Attack ? -1 : ChallengeDataFacade.Instance.GetIndexFromId(level.targetId);
        return (level.type, challenge, level.contextualData);
    }
}
