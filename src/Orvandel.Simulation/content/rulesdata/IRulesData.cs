namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// What every rules-data facade answers about the set it holds. Facades are singletons over one mapped set
/// document; the loader hands them the document's text and the simulation versions record reads their header.
/// </summary>
public interface IRulesData : BrenkCommon.Core.IReplaceableSingleton
{
    /// <summary>The loaded document's title; null before the first load.</summary>
    string? Title { get; }

    /// <summary>The loaded document's version text.</summary>
    string? Version { get; }

    RulesDataSharedMappings.Header Header { get; }

    /// <summary>Number of rows held.</summary>
    int Count { get; }

    /// <summary>True when the combat simulation depends on the set (its version goes into the simulation record).</summary>
    bool Sim { get; }

    /// <summary>
    /// False for a set whose values never come from a document (they are built in or set on the machine): a loading
    /// pass maps it from no text instead of looking for it in the content.
    /// </summary>
    bool ReadsDocument => true;

    /// <summary>
    /// Replaces the facade's content by the mapped document. A document that cannot be mapped raises
    /// <see cref="RulesDataMappingException"/> and the facade keeps what it held.
    /// </summary>
    void OnLoadSet(string? jsonString);

    /// <summary>
    /// Reads <paramref name="jsonString"/> into what <see cref="OnLoadMapped"/> takes, touching nothing of the facade
    /// or any other shared state, so a loading pass may run it on a worker thread while it loads other sets; null
    /// when the facade reads its document only in <see cref="OnLoadSet"/>.
    /// </summary>
    /// <exception cref="RulesDataMappingException">The document cannot be mapped.</exception>
    object? MapAhead(string jsonString) => null;

    /// <summary>
    /// Replaces the facade's content by what <see cref="MapAhead"/> returned for a text, as <see cref="OnLoadSet"/>
    /// does with that text (the same checks, the same refusals).
    /// </summary>
    void OnLoadMapped(object mapped) => throw new NotSupportedException("this facade maps no document ahead");
}
