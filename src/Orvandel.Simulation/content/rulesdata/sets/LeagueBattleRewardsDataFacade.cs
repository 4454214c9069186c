namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The terms of the medals a league battle gives ("leagueBattleRewardsData"), one row per league level. Whoever
/// grants the medals combines the terms; this facade only reads them.
/// </summary>
public sealed class LeagueBattleRewardsDataFacade : RulesDataFacade<LeagueBattleRewardsDataFacade, LeagueBattleRewardsDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int leagueLevel;
        public int winner;
        public int earned;
        public int clampLow;
        public int clampHigh;
        public int addOn;
        public int multiplier;
        public int divsor;
        public int starDifferenceDivisor;
    }

    /// <summary>The first row of that league level; -1 when none.</summary>
    public int GetIndex(int level) => IndexOf(level, static (r, v) => r.leagueLevel == v);

    public int GetWinner(int index) => Row(index).winner;

    public int GetEarned(int index) => Row(index).earned;

    public int GetClampLow(int index) => Row(index).clampLow;

    public int GetClampHigh(int index) => Row(index).clampHigh;

    public int GetAddOn(int index) => Row(index).addOn;

    public int GetMultiplier(int index) => Row(index).multiplier;

    public int GetDivisor(int index) => Row(index).divsor;

    public int GetStarDifferenceDivisor(int index) => Row(index).starDifferenceDivisor;
}
