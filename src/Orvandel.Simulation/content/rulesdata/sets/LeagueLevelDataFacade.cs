namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The leagues ("leagueLevelData"), one row per league level counting from 1, with the medal counts at which each
/// begins and ends and below which its players are demoted. Rows are found by their level, whatever their order.
/// </summary>
public sealed class LeagueLevelDataFacade : RulesDataFacade<LeagueLevelDataFacade, LeagueLevelDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int level;
        public string? internalName;
        public int startingMedals;
        public int endingMedals;
        public int demotionMedals;
        public int wins;
    }

    /// <summary>The first row of that league level; -1 when none (above the top league, for instance).</summary>
    public int GetIndex(int level) => IndexOf(level, static (r, v) => r.level == v);

    public int GetLevel(int index) => Row(index).level;

    public string? GetInternalName(int index) => Row(index).internalName;

    public int GetStartingMedals(int index) => Row(index).startingMedals;

    public int GetEndingMedals(int index) => Row(index).endingMedals;

    public int GetdemotionMedals(int index) => Row(index).demotionMedals;

    public int GetWins(int index) => Row(index).wins;

    /// <summary>Whether <paramref name="leagueLevel"/> is the top league: no row exists for the level above it.</summary>
    public bool IsTopLeague(int leagueLevel) => GetIndex(leagueLevel + 1) < 0;

    /// <summary>
    /// The league of a medal count: from level 1 upwards while the level has a row and the medals reach its starting
    /// medals; the last level that passed, 0 when none.
    /// </summary>
    public int GetLeagueForMedals(int medals)
    {
        var league = 0;
        for (var level = 1; level < int.MaxValue; level++)
        {
            var index = GetIndex(level);
            if (index < 0 || medals < Rows[index].startingMedals)
                break;
            league = level;
        }

        return league;
    }
}
