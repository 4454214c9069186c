namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The default season prizes ("seasonPrizeDefaultData"), one row per league and range of final ranks. Rows are
/// read by position.
/// </summary>
public sealed class SeasonPrizeDefaultDataFacade : SeasonPrizeFacade<SeasonPrizeDefaultDataFacade, SeasonPrizeDefaultDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows : SeasonPrizeFields
    {
        public int league;
    }

    public int GetLeague(int index) => Row(index).league;
}

/// <summary>The lookups the season prize sets share: the prize of a row, read by position.</summary>
public abstract class SeasonPrizeFacade<TSelf, TRow> : RulesDataFacade<TSelf, TRow>
    where TSelf : SeasonPrizeFacade<TSelf, TRow>, new()
    where TRow : SeasonPrizeFields
{
    public int GetLowRank(int index) => Row(index).lowRank;

    public int GetHighRank(int index) => Row(index).highRank;

    public int GetEpicCardCount(int index) => Row(index).epicCardCount;

    public int GetEpicCardSpread(int index) => Row(index).epicCardSpread;

    public int GetRareCardCount(int index) => Row(index).rareCardCount;

    public int GetRareCardSpread(int index) => Row(index).rareCardSpread;

    public int GetCommonCardCount(int index) => Row(index).commonCardCount;

    public int GetCommonCardSpread(int index) => Row(index).commonCardSpread;

    public int GetLegendaryCardCount(int index) => Row(index).legendaryCardCount;

    public int GetLegendaryCardSpread(int index) => Row(index).legendaryCardSpread;

    public int GetGold(int index) => Row(index).gold;

    public int GetCrystals(int index) => Row(index).crystals;

    public int GetCrowns(int index) => Row(index).crowns;
}

/// <summary>The prize of one range of final ranks; the season prize sets share these fields.</summary>
public class SeasonPrizeFields
{
    /// <summary>First final rank of the range.</summary>
    public int lowRank;

    /// <summary>Last final rank of the range.</summary>
    public int highRank;
    public int epicCardCount;
    public int epicCardSpread;
    public int rareCardCount;
    public int rareCardSpread;
    public int commonCardCount;
    public int commonCardSpread;
    public int legendaryCardCount;
    public int legendaryCardSpread;
    public int gold;
    public int crowns;
    public int crystals;
}
