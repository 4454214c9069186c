namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The tutorials the tutorial framework may load ("ftueData"): the key of each tutorial's document, the key its
/// completion is recorded under, and whether it is enabled.
/// </summary>
public sealed class FTUEDataFacade : RulesDataFacade<FTUEDataFacade, FTUEDataFacade.MappedRows>
{
    public override bool Sim => false;

    public sealed class MappedRows
    {
        public string? bundleId;
        public string? completionKey;
        public bool enabled;
    }

    /// <summary>The first row with that document key (ordinal); -1 when none.</summary>
    public int GetIndex(string bundleId) => IndexOf(bundleId, static (r, v) => string.Equals(r.bundleId, v, StringComparison.Ordinal));

    public string? GetBundleId(int index) => Row(index).bundleId;

    public string? GetCompletionKey(int index) => Row(index).completionKey;

    public bool IsEnabled(int index) => Row(index).enabled;
}
