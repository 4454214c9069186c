namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The "challengeData" set: defence challenges and their waves.</summary>
/// <remarks>
/// NOTE: only the set's header and row count are read so far; its row fields and lookups arrive with the code that
/// reads them. Members of its documents are skipped until then.
/// </remarks>
public sealed class ChallengeDataFacade : RulesDataFacade<ChallengeDataFacade, ChallengeDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
    }
}
