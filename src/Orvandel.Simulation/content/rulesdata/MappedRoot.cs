namespace BrenkCommon.Client.RulesDataSets;

// NOTE: the public fields of the mapped records carry the document's member names exactly (lower-case included):
// the mapper matches members to fields by exact name, and these records are the document's mirror, not an API.

/// <summary>The "data" member of a set document.</summary>
public sealed class MappedData<TRow>
{
    public TRow[]? rows;
}

/// <summary>A whole set document: its rows and its header strings.</summary>
public class MappedRoot<TRow>
{
    public MappedData<TRow> data = new();
    public string? title;
    public string? version;
    public string? lastEditDate;
    public string? id;
    public string? comment;
}

/// <summary>The root of the sets whose header also carries the data-mining tool's version.</summary>
public class MappedRootWithDataminer<TRow> : MappedRoot<TRow>
{
    public string? dataminerversion;
}
