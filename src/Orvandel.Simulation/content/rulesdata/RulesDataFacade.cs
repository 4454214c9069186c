using BrenkCommon.Core;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Base of the rules-data facades: a singleton over one mapped set document. Loading replaces the whole document at
/// once, and only after it mapped completely, so a failed load leaves the previous rows in place. Rows are found with
/// a lookup that answers -1 for an absent key, then read by row index; an index outside the rows is an error of the
/// caller and raises.
/// </summary>
/// <remarks>
/// The parameterless constructor is public for the singleton; tests also use it to get a facade that was never
/// loaded.
/// </remarks>
public abstract class RulesDataFacade<TSelf, TRow, TRoot> : Singleton<TSelf>, IRulesData
    where TSelf : RulesDataFacade<TSelf, TRow, TRoot>, new()
    where TRow : class
    where TRoot : MappedRoot<TRow>, new()
{
    protected TRoot jsonDataMappedRoot = new();

    public virtual string? Title => jsonDataMappedRoot.title;

    public virtual string? Version => jsonDataMappedRoot.version;

    public virtual RulesDataSharedMappings.Header Header =>
        new(jsonDataMappedRoot.title, jsonDataMappedRoot.version, jsonDataMappedRoot.lastEditDate, jsonDataMappedRoot.id,
            jsonDataMappedRoot.comment);

    /// <summary>Number of rows; 0 before the set is loaded or when its document has no rows.</summary>
    public virtual int Count => jsonDataMappedRoot.data.rows?.Length ?? 0;

    public abstract bool Sim { get; }

    public virtual void OnLoadSet(string? jsonString) => Apply(RememberedDocuments.Map<TRoot>(jsonString));

    // A facade whose own OnLoadSet replaces the mapping is loaded through it alone.
    static readonly bool mapsAhead =
        typeof(TSelf).GetMethod(nameof(OnLoadSet), [typeof(string)])?.DeclaringType == typeof(RulesDataFacade<TSelf, TRow, TRoot>);

    /// <summary>Maps the document alone; the rows are checked and taken in <see cref="OnLoadMapped"/>.</summary>
    public object? MapAhead(string jsonString) => mapsAhead ? RememberedDocuments.Map<TRoot>(jsonString) : null;

    public void OnLoadMapped(object mapped) => Apply((TRoot)mapped);

    void Apply(TRoot root)
    {
        // NOTE: "data": null maps to a null record; treat it as a document without rows.
        root.data ??= new MappedData<TRow>();

        var rows = root.data.rows;
        if (rows != null)
        {
            for (var i = 0; i < rows.Length; i++)
            {
                if (rows[i] == null)
                    throw new RulesDataMappingException($"row {i} is null, not an object");
            }
        }

        Validate(root);
        jsonDataMappedRoot = root;
        OnLoaded();
    }

    /// <summary>Checks a freshly mapped document before it replaces the held one; throws to refuse it.</summary>
    protected virtual void Validate(TRoot root)
    {
    }

    /// <summary>Called after a document has replaced the held one.</summary>
    protected virtual void OnLoaded()
    {
    }

    /// <summary>The held rows; empty before loading.</summary>
    protected TRow[] Rows => jsonDataMappedRoot.data.rows ?? [];

    /// <summary>The held rows, for the content check.</summary>
    internal IReadOnlyList<TRow> RowsForCheck => Rows;

    /// <summary>The row at <paramref name="index"/>; raises for an index outside the rows.</summary>
    protected TRow Row(int index)
    {
        var rows = Rows;
        if ((uint)index >= (uint)rows.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{GetType().Name} has {rows.Length} rows");

        return rows[index];
    }

    /// <summary>The first row, in table order, that matches; -1 when none does.</summary>
    protected int IndexOf(Func<TRow, bool> match)
    {
        var rows = Rows;
        for (var i = 0; i < rows.Length; i++)
        {
            if (match(rows[i]))
                return i;
        }

        return -1;
    }

    /// <summary>
    /// <see cref="IndexOf(Func{TRow, bool})"/> with the value compared handed to <paramref name="match"/>, so a static
    /// lambda does: a look-up by id then makes no closure (some run every frame).
    /// </summary>
    protected int IndexOf<TArg>(TArg value, Func<TRow, TArg, bool> match)
    {
        var rows = Rows;
        for (var i = 0; i < rows.Length; i++)
        {
            if (match(rows[i], value))
                return i;
        }

        return -1;
    }
}

/// <summary>A facade whose document header has the five common strings only.</summary>
public abstract class RulesDataFacade<TSelf, TRow> : RulesDataFacade<TSelf, TRow, MappedRoot<TRow>>
    where TSelf : RulesDataFacade<TSelf, TRow>, new()
    where TRow : class
{
}
