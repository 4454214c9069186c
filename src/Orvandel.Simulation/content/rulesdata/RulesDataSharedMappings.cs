namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Records shared by all rules-data sets.</summary>
public static class RulesDataSharedMappings
{
    /// <summary>The header of a loaded set: its five header strings.</summary>
    /// <remarks>
    /// <see cref="WriteDirect"/> only takes a value when a document's root carries a member of that name, which no
    /// set does; it is kept so that the record has the same shape everywhere it is exchanged.
    /// </remarks>
    public readonly record struct Header(
        string? Title,
        string? Version,
        string? LastEditDate,
        string? Id,
        string? Comment,
        bool? WriteDirect = null);
}
