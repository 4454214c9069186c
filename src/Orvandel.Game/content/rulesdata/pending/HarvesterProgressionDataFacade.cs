namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The "harvesterProgressionData" set: harvester capacity and rate per level.</summary>
/// <remarks>
/// NOTE: only the set's header and row count are read so far; its row fields and lookups arrive with the code that
/// reads them. Members of its documents are skipped until then.
/// </remarks>
public sealed class HarvesterProgressionDataFacade : RulesDataFacade<HarvesterProgressionDataFacade, HarvesterProgressionDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
    }
}
