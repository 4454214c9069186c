namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The "provingGroundsProgressionData" set: proving-grounds progression.</summary>
/// <remarks>
/// NOTE: only the set's header and row count are read so far; its row fields and lookups arrive with the code that
/// reads them. Members of its documents are skipped until then.
/// </remarks>
public sealed class ProvingGroundsProgressionDataFacade : RulesDataFacade<ProvingGroundsProgressionDataFacade, ProvingGroundsProgressionDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
    }
}
