namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The "unlocksTuningData" set: the player levels that unlock features.</summary>
/// <remarks>
/// NOTE: only the set's header and row count are read so far; its row fields and lookups arrive with the code that
/// reads them. Members of its documents are skipped until then.
/// </remarks>
public sealed class UnlocksTuningFacade : RulesDataFacade<UnlocksTuningFacade, UnlocksTuningFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
    }
}
