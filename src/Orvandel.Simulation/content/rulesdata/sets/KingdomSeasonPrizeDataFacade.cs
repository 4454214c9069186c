namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The season prizes of the kingdom games ("kingdomGameSeasonPrizeData"), one row per range of final ranks, read by position.</summary>
public sealed class KingdomSeasonPrizeDataFacade : SeasonPrizeFacade<KingdomSeasonPrizeDataFacade, KingdomSeasonPrizeDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows : SeasonPrizeFields
    {
    }
}
