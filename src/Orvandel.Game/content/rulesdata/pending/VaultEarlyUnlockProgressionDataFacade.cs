namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The "vaultEarlyUnlockProgressionData" set: crown prices of unlocking a vault early.</summary>
/// <remarks>
/// NOTE: only the set's header and row count are read so far; its row fields and lookups arrive with the code that
/// reads them. Members of its documents are skipped until then.
/// </remarks>
public sealed class VaultEarlyUnlockProgressionDataFacade : RulesDataFacade<VaultEarlyUnlockProgressionDataFacade, VaultEarlyUnlockProgressionDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
    }
}
