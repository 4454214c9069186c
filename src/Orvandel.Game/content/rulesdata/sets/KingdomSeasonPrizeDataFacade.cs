/*
 * Reads season prizes by row position: each getter fetches its row through the inherited Row and
 * returns one field that MappedRows inherits from SeasonPrizeFields. No getter checks the index or
 * adjusts the value itself.
 */
namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The season prizes of the kingdom games ("kingdomGameSeasonPrizeData"), one row per range of final ranks, read by position.</summary>
public sealed class KingdomSeasonPrizeDataFacade : RulesDataFacade<KingdomSeasonPrizeDataFacade, KingdomSeasonPrizeDataFacade.MappedRows>
{
    public override bool Sim => true;

    /// <summary>
    /// Declares no fields of its own, so a change to SeasonPrizeFields changes these rows too.
    /// </summary>
    public sealed class MappedRows : SeasonPrizeFields
    {
    }

    /// <summary>
    /// The index is a row position, not a rank; finding a rank's row means comparing it with these
    /// bounds.
    /// </summary>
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
