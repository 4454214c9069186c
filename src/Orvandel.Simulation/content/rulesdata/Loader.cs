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

        foreach (var key in keysRegistry)
            LoadOne(key);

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
        return LoadOne(key);
    }

    /// <summary>Hands <paramref name="text"/> to the key's facade and announces it; false when the set failed.</summary>
    public bool MapToFacade(KeyBase key, string? text)
    {
        ArgumentNullException.ThrowIfNull(key);

        try
        {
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

    bool LoadOne(KeyBase key)
    {
        try
        {
            // A set with no document is mapped in every pass like the others, so it is never counted as missing.
            if (!key.Facade.ReadsDocument)
                return MapToFacade(key, null);

            if (!Source.TryGetText(key.Id, out var text, out var problem))
                return false;

            if (text == null)
            {
                Fail(key, problem ?? "has no text");
                return false;
            }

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
