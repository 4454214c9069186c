using System.Runtime.ExceptionServices;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Takes each set's text by its key and hands it to the set's facade. A loading pass walks every registered key and
/// always ends with one <see cref="RulesDataSetsLoaded"/>.
/// </summary>
/// <remarks>
/// A set that cannot be read or mapped is reported as an error naming the set and keeps what its facade held; the
/// pass goes on with the others, so one broken document never stops start-up.
/// </remarks>
public sealed class Loader : Singleton<Loader>
{
    readonly List<string> failedKeys = [];

    /// <summary>
    /// Where set texts come from: the bundle asset register first, then the built-in rules folder of the data folder.
    /// </summary>
    public IRulesDataSource Source { get; set; } = DefaultSource();

    /// <summary>The keys whose sets failed in the last pass (or single load), in key order.</summary>
    public IReadOnlyList<string> FailedKeys => failedKeys;

    public static IRulesDataSource DefaultSource() =>
        new ChainedRulesDataSource(new BundleRulesDataSource(), new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot));

    /// <summary>The loading pass over every key of <paramref name="keysRegistry"/>, then one <see cref="RulesDataSetsLoaded"/>.</summary>
    public void LoadFromBundle(KeysRegistry keysRegistry)
    {
        ArgumentNullException.ThrowIfNull(keysRegistry);
        failedKeys.Clear();

        var ahead = FetchAhead(keysRegistry);
        foreach (var key in keysRegistry)
            LoadOne(key, ahead.GetValueOrDefault(key));

        if (failedKeys.Count > 0)
            Log.Error($"rules data: {failedKeys.Count} set(s) failed to load: {string.Join(", ", failedKeys)}");

        EventManager.Instance.SendEvent(new RulesDataSetsLoaded());
    }

    /// <summary>
    /// Loads one set when the source holds it; an absent set is skipped without a message. A set that reads no
    /// document is mapped from no text whatever the source holds.
    /// </summary>
    public bool LoadFromBundle(KeyBase key)
    {
        failedKeys.Clear();
        return LoadOne(key, null);
    }

    /// <summary>
    /// What the source answered for a key ahead of the pass (or the fault it raised), and the document being mapped
    /// from that text on a worker thread, with the importers' version it is mapped with.
    /// </summary>
    sealed record Fetched(bool Found, string? Text, string? Problem, ExceptionDispatchInfo? Fault, Task<object?>? Mapping,
        int ImportersVersion);

    /// <summary>
    /// Asks the source for the text of every key that reads one, once each, and starts mapping each document whose
    /// facade maps ahead on worker threads, so the pass, which hands them to their facades in key order on this
    /// thread, mostly waits for none. Only the reading of the text runs there; checking the rows and taking them stay
    /// in the pass. Nothing is fetched ahead while value importers are registered: an importer is code of its own,
    /// which runs where the pass runs.
    /// </summary>
    Dictionary<KeyBase, Fetched> FetchAhead(KeysRegistry keysRegistry)
    {
        var ahead = new Dictionary<KeyBase, Fetched>();
        if (JsonUtilities.Importers.Count > 0)
            return ahead;

        var importersVersion = JsonUtilities.ImportersVersion;
        RulesDataMapper.PrepareOptions();
        foreach (var key in keysRegistry)
        {
            IRulesData facade;
            try
            {
                facade = key.Facade;
                if (!facade.ReadsDocument)
                    continue;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The pass meets the same fault when it comes to this key, and reports it there.
                continue;
            }

            try
            {
                var found = Source.TryGetText(key.Id, out var text, out var problem);
                var mapping = found && text != null ? Task.Run(() => facade.MapAhead(text)) : null;
                ahead[key] = new Fetched(found, text, problem, null, mapping, importersVersion);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                ahead[key] = new Fetched(false, null, null, ExceptionDispatchInfo.Capture(e), null, importersVersion);
            }
        }

        return ahead;
    }

    /// <summary>Hands <paramref name="text"/> to the key's facade and announces it; false when the set failed.</summary>
    public bool MapToFacade(KeyBase key, string? text) => MapToFacade(key, text, null);

    bool MapToFacade(KeyBase key, string? text, Task<object?>? mapping)
    {
        ArgumentNullException.ThrowIfNull(key);

        try
        {
            // A mapping that failed throws its own exception here, as mapping the text here would have.
            if (mapping?.GetAwaiter().GetResult() is { } mapped)
                key.Facade.OnLoadMapped(mapped);
            else
                key.Facade.OnLoadSet(text);
        }
        catch (Exception e) when (e is RulesDataMappingException or ArgumentException or InvalidOperationException
                                      or FormatException or OverflowException or IndexOutOfRangeException)
        {
            Fail(key, $"cannot be mapped: {e.Message}");
            return false;
        }

        EventManager.Instance.SendEvent(new RulesDataSetLoaded(key.Id));
        return true;
    }

    bool LoadOne(KeyBase key, Fetched? ahead)
    {
        try
        {
            // A set with no document is mapped in every pass like the others, so it is never counted as missing.
            if (!key.Facade.ReadsDocument)
                return MapToFacade(key, null);

            string? text;
            string? problem;
            if (ahead != null)
            {
                ahead.Fault?.Throw();
                (text, problem) = (ahead.Text, ahead.Problem);
                if (!ahead.Found)
                    return false;
            }
            else if (!Source.TryGetText(key.Id, out text, out problem))
            {
                return false;
            }

            if (text == null)
            {
                Fail(key, problem ?? "has no text");
                return false;
            }

            // NOTE: a document mapped ahead stands for its text only while the importers are the ones it was mapped
            // with (a set loaded earlier in the pass may have registered one).
            if (ahead?.Mapping != null && ahead.ImportersVersion == JsonUtilities.ImportersVersion)
                return MapToFacade(key, text, ahead.Mapping);

            return MapToFacade(key, text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // NOTE: not a broken document (MapToFacade reports those) but a fault of the source or of the facade
            // on this set's content. It is this set's failure all the same: the pass goes on with the next key.
            Fail(key, $"failed to load: {e.GetType().Name}: {e.Message}");
            Log.Exception(e);
            return false;
        }
    }

    void Fail(KeyBase key, string reason)
    {
        failedKeys.Add(key.Id);
        Log.Error($"rules data: set \"{key.Id}\" {reason}; it keeps its previous content");
    }
}
