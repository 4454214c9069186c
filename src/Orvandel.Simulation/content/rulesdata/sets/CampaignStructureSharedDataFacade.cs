namespace BrenkCommon.Client.RulesDataSets;

/// <summary>How a campaign level is fought.</summary>
public enum CampaignStructureLevelType
{
    /// <summary>The player attacks the level's fortress.</summary>
    Attack = 0,

    /// <summary>The player's fortress is attacked by the waves of the level's challenge.</summary>
    Defend = 1,
}

/// <summary>
/// The campaign's chapters ("campaignStructureSharedData"), one row per chapter with its unlock conditions, its
/// prerequisites, the time it is available and its levels in play order. Chapters are addressed by row index and
/// levels by their index within the chapter; the client set lists the chapters in the same order.
/// </summary>
public sealed class CampaignStructureSharedDataFacade : RulesDataFacade<CampaignStructureSharedDataFacade, CampaignStructureSharedDataFacade.MappedRows>
{
    /// <summary>The comparer under which every prerequisite must be complete; any other means at least one.</summary>
    public const string AndComparer = "and";

    public override bool Sim => false;

    public sealed class MappedRows
    {
        public int chapterId;
        public int telemetryId;
        public int minPlayerLevel;
        public int minLeagueLevel;
        public int[]? prerequisiteChapters;
        public string? logicalComparer;

        /// <summary>Available from this moment on.</summary>
        public DateTime availableTs;

        /// <summary>Available until just before this moment.</summary>
        public DateTime expirationTs;
        public Level[]? levels;

        /// <summary>A copy of the row; its arrays are shared with the stored row.</summary>
        public MappedRows Copy() => (MappedRows)MemberwiseClone();
    }

    /// <summary>One level of a chapter.</summary>
    public sealed class Level
    {
        /// <summary>The level's id within its chapter.</summary>
        public int levelId;
        public string? telemetryId;

        /// <summary>A <see cref="CampaignStructureLevelType"/>.</summary>
        public int type;

        /// <summary>For a Defend level: the challenge whose waves attack.</summary>
        public int targetId;

        /// <summary>For a Defend level: the portal the attack comes through.</summary>
        public int contextualData;

        /// <summary>Stars the player must have earned in the chapter before the level unlocks.</summary>
        public int minStarsInChapter;
        public int[]? prerequisiteLevelsInChapter;
        public string? logicalComparer;

        /// <summary>A copy of the level; its arrays are shared with the stored level.</summary>
        public Level Copy() => (Level)MemberwiseClone();
    }

    public int GetChapterIndex(int chapterId) => IndexOf(chapterId, static (r, v) => r.chapterId == v);

    /// <summary>Index of the level with that id within the chapter; -1 when none.</summary>
    public int GetLevelIndex(int chapterIndex, int levelId) => Array.FindIndex(Levels(chapterIndex), l => l != null && l.levelId == levelId);

    /// <summary>A copy of the chapter row.</summary>
    public MappedRows Get(int chapterIndex) => Row(chapterIndex).Copy();

    /// <summary>A copy of one level.</summary>
    public Level Get(int chapterIndex, int levelIndex) => LevelAt(chapterIndex, levelIndex).Copy();

    public int GetChapterID(int chapterIndex) => Row(chapterIndex).chapterId;

    public int GetChapterTelemetryID(int chapterIndex) => Row(chapterIndex).telemetryId;

    public int GetLevelCount(int chapterIndex) => Levels(chapterIndex).Length;

    public int GetMinPlayerLevelToUnlock(int chapterIndex) => Row(chapterIndex).minPlayerLevel;

    public int GetMinLeagueLevelToUnlock(int chapterIndex) => Row(chapterIndex).minLeagueLevel;

    public int[] GetPrerequisiteChapters(int chapterIndex) => Row(chapterIndex).prerequisiteChapters ?? [];

    public string? GetLogicalComparer(int chapterIndex) => Row(chapterIndex).logicalComparer;

    public DateTime GetAvailableDate(int chapterIndex) => Row(chapterIndex).availableTs;

    public DateTime GetExpirationDate(int chapterIndex) => Row(chapterIndex).expirationTs;

    public int GetLevelID(int chapterIndex, int levelIndex) => LevelAt(chapterIndex, levelIndex).levelId;

    public string? GetLevelTelemetryID(int chapterIndex, int levelIndex) => LevelAt(chapterIndex, levelIndex).telemetryId;

    public CampaignStructureLevelType GetType(int chapterIndex, int levelIndex) => (CampaignStructureLevelType)LevelAt(chapterIndex, levelIndex).type;

    public int GetTargetId(int chapterIndex, int levelIndex) => LevelAt(chapterIndex, levelIndex).targetId;

    public int GetContextualData(int chapterIndex, int levelIndex) => LevelAt(chapterIndex, levelIndex).contextualData;

    public int GetMinStarsInChapterToUnlock(int chapterIndex, int levelIndex) => LevelAt(chapterIndex, levelIndex).minStarsInChapter;

    public int[] GetPrerequisiteLevelsInChapter(int chapterIndex, int levelIndex) => LevelAt(chapterIndex, levelIndex).prerequisiteLevelsInChapter ?? [];

    public string? GetLogicalComparer(int chapterIndex, int levelIndex) => LevelAt(chapterIndex, levelIndex).logicalComparer;

    /// <summary>
    /// Whether the chapter is available now (<see cref="BrenkCommon.Core.GameClock.UtcNow"/>): at or after its
    /// "availableTs" and strictly before its "expirationTs".
    /// </summary>
    /// <remarks>
    /// Dates written without a zone are taken as UTC; a date written with an offset is parsed into local time and
    /// turned back into UTC here, so that the comparison does not shift with the machine's time zone.
    /// </remarks>
    public bool IsAvailable(int chapterIndex)
    {
        var row = Row(chapterIndex);
        var now = BrenkCommon.Core.GameClock.UtcNow.Ticks;
        return AsUtcTicks(row.availableTs) <= now && now < AsUtcTicks(row.expirationTs);
    }

    static long AsUtcTicks(DateTime value) => value.Kind == DateTimeKind.Local ? value.ToUniversalTime().Ticks : value.Ticks;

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
