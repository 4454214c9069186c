namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Asks several sources in order; the first that holds the key answers.</summary>
public sealed class ChainedRulesDataSource : IRulesDataSource
{
    readonly IRulesDataSource[] sources;

    public ChainedRulesDataSource(params IRulesDataSource[] sources) => this.sources = sources;

    public bool TryGetText(string key, out string? text, out string? problem)
    {
        foreach (var source in sources)
        {
            if (source.TryGetText(key, out text, out problem))
                return true;
        }

        text = null;
        problem = null;
        return false;
    }
}
