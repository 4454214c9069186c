namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Where the loader finds a set's text by its key.</summary>
public interface IRulesDataSource
{
    /// <summary>
    /// Looks up the set stored under <paramref name="key"/>. False when nothing is stored there. True otherwise, with
    /// the text, or with a null text and a <paramref name="problem"/> when what is stored cannot be read as text.
    /// </summary>
    bool TryGetText(string key, out string? text, out string? problem);
}
