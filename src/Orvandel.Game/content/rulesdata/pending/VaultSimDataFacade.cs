namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The "vaultSimData" set: vault kinds, their unlock times and pictures.</summary>
/// <remarks>
/// NOTE: only the set's header and row count are read so far; its row fields and lookups arrive with the code that
/// reads them. Members of its documents are skipped until then.
/// </remarks>
public sealed class VaultSimDataFacade : RulesDataFacade<VaultSimDataFacade, VaultSimDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
    }
}
