namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// One row per player level ("playerLevelProgressionData"): the experience to the next level and the level's
/// limits (fortress, might and kingdom card points, heroes, daily battle winnings, guild vault points).
/// </summary>
public sealed class PlayerLevelProgressionDataFacade : RulesDataFacade<PlayerLevelProgressionDataFacade, PlayerLevelProgressionDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int level;
        public int xpToNextLevel;
        public int maxFortressPoints;
        public int maxMightPoints;
        public int maxHeroes;
        public int maxBattleCrystalsPerDay;
        public int maxBattleGoldPerDay;
        public int maxGuildVaultPointsPerDonationWindow;
        public int maxBattleStonePerDay;
        public int maxKingdomCardPoints;
        public int maxBattlePEPPerDay;
    }

    /// <summary>Index of the last row (row count minus 1, not a "level" value); -1 without rows.</summary>
    public int MaxPlayerLevel => Count - 1;

    /// <summary>The first row of that level; -1 when none.</summary>
    public int GetIndex(int level) => IndexOf(level, static (r, v) => r.level == v);

    public int GetLevel(int index) => Row(index).level;

    public int GetXpToNextLevel(int index) => Row(index).xpToNextLevel;

    public int GetMaxFortressPoints(int index) => Row(index).maxFortressPoints;

    public int GetMaxMightPoints(int index) => Row(index).maxMightPoints;

    public int GetMaxHeroes(int index) => Row(index).maxHeroes;

    public int GetMaxBattleCrystalsPerDay(int index) => Row(index).maxBattleCrystalsPerDay;

    public int GetMaxBattleGoldPerDay(int index) => Row(index).maxBattleGoldPerDay;

    public int GetMaxGuildVaultPointsPerDonationWindow(int index) => Row(index).maxGuildVaultPointsPerDonationWindow;

    public int GetMaxBattleStonePerDay(int index) => Row(index).maxBattleStonePerDay;

    public int GetMaxKingdomCardPoints(int index) => Row(index).maxKingdomCardPoints;

    public int GetMaxBattlePEPPerDay(int index) => Row(index).maxBattlePEPPerDay;
}
