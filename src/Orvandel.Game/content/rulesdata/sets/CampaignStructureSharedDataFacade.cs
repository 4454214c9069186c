namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The campaign's chapters ("campaignStructureSharedData"), one row per chapter, each with its levels in play order.
/// Chapters are addressed by row index and levels by their index within the chapter.
/// </summary>
/// <remarks>
/// NOTE: only the ids and level kinds are read so far (battle loot and combat entry need them); the unlock
/// conditions and dates arrive with the campaign screens. Members not declared here are skipped.
/// </remarks>
public sealed class CampaignStructureSharedDataFacade : RulesDataFacade<CampaignStructureSharedDataFacade, CampaignStructureSharedDataFacade.MappedRows>
{
    public override bool Sim => false;

    public sealed class MappedRows
    {
        public int chapterId;
        public int telemetryId;
        public int minPlayerLevel;
        public int minLeagueLevel;
        public Level[]? levels;
    }

    /// <summary>One level of a chapter.</summary>
    public sealed class Level
    {
        /// <summary>The level's id within its chapter.</summary>
        public int levelId;

        /// <summary>Attack 0, Defend 1.</summary>
        public int type;

        /// <summary>For a Defend level: the challenge whose waves attack.</summary>
        public int targetId;

        /// <summary>For a Defend level: the portal the attack comes through.</summary>
        public int contextualData;
    }

    public int GetChapterIndex(int chapterId) => IndexOf(r => r.chapterId == chapterId);

    /// <summary>Index of the level with that id within the chapter; -1 when none.</summary>
    public int GetLevelIndex(int chapterIndex, int levelId) => Array.FindIndex(Levels(chapterIndex), l => l != null && l.levelId == levelId);

    public int GetChapterID(int chapterIndex) => Row(chapterIndex).chapterId;

    public int GetLevelCount(int chapterIndex) => Levels(chapterIndex).Length;

    public int GetLevelID(int chapterIndex, int levelIndex) => LevelAt(chapterIndex, levelIndex).levelId;

    public int GetTargetId(int chapterIndex, int levelIndex) => LevelAt(chapterIndex, levelIndex).targetId;

    public int GetContextualData(int chapterIndex, int levelIndex) => LevelAt(chapterIndex, levelIndex).contextualData;

    Level[] Levels(int chapterIndex) => Row(chapterIndex).levels ?? [];

    /// <summary>The level record; raises for a level index outside the chapter, as row getters do.</summary>
    Level LevelAt(int chapterIndex, int levelIndex)
    {
        var levels = Levels(chapterIndex);
        if ((uint)levelIndex >= (uint)levels.Length || levels[levelIndex] == null)
            throw new ArgumentOutOfRangeException(nameof(levelIndex), levelIndex, $"chapter {chapterIndex} has {levels.Length} levels");

        return levels[levelIndex];
    }
}
