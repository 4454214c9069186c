namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The "campaignRewardsSharedData" set: campaign rewards.</summary>
/// <remarks>
/// NOTE: only the set's header and row count are read so far; its row fields and lookups arrive with the code that
/// reads them. Members of its documents are skipped until then.
/// </remarks>
public sealed class CampaignRewardsSharedDataFacade : RulesDataFacade<CampaignRewardsSharedDataFacade, CampaignRewardsSharedDataFacade.MappedRows>
{
    public override bool Sim => false;

    public sealed class MappedRows
    {
    }
}
