using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.GameModes;

/// <summary>
/// The start-up pass that maps every registered rules-data set from the loaded content, timed for telemetry. It
/// always ends with one <see cref="RulesDataSetsLoaded"/>, whatever goes wrong, because start-up waits for it.
/// </summary>
public static class StartupRulesData
{
    /// <summary>Name of the telemetry timing of the pass.</summary>
    public const string TimingName = "RulesDataLoad";

    /// <summary>The pass over every registered set; with <paramref name="source"/> the sets are read from it alone for this pass.</summary>
    public static void LoadAll(IRulesDataSource? source = null)
    {
        var loader = Loader.Instance;
        var previousSource = loader.Source;
        if (source != null)
            loader.Source = source;
        try
        {
            LoadAllFromSource();
        }
        finally
        {
            if (source != null)
                loader.Source = previousSource;
        }
    }

    static void LoadAllFromSource()
    {
        var registry = ZorvRulesDataKeysRegistry.Instance.KeysRegistry;
        var events = EventManager.Instance;
        events.SendEvent(new StartTimingEvent(TimingName));

        if (registry == null)
        {
            Log.Error("StartupRulesData: the rules-data keys registry is not initialized; no set is loaded");
            events.SendEvent(new RulesDataSetsLoaded());
        }
        else
        {
            var loaded = new HashSet<string>(StringComparer.Ordinal);
            void Count(object? sender, EventArgs args)
            {
                if (sender is RulesDataSetLoaded { Id: { } id })
                    loaded.Add(id);
            }

            events.AddListener<RulesDataSetLoaded>(Count);
            try
            {
                Loader.Instance.LoadFromBundle(registry);
                ReportCount(registry, loaded);
            }
            catch (Exception e)
            {
                // NOTE: the loader reports a set that fails itself and goes on; what reaches here is a fault of a
                // listener of the set events. Listeners still hear that the pass is over, or start-up would wait
                // for ever.
                Log.Error("StartupRulesData: the rules-data pass stopped early");
                Log.Exception(e);
                events.SendEvent(new RulesDataSetsLoaded());
            }
            finally
            {
                events.RemoveListener<RulesDataSetLoaded>(Count);
            }
        }

        events.SendEvent(new EndTimingEvent(TimingName));
    }

    /// <summary>
    /// How many sets the pass mapped; when some are not, a warning names them (a set the content does not hold
    /// is otherwise skipped without a word, and its facade stays empty).
    /// </summary>
    static void ReportCount(KeysRegistry registry, HashSet<string> loaded)
    {
        var missing = new List<string>();
        foreach (var key in registry)
        {
            if (!loaded.Contains(key.Id))
                missing.Add(key.Id);
        }

        var line = $"StartupRulesData: {registry.Count - missing.Count} of {registry.Count} rules-data sets loaded";
        if (missing.Count == 0)
            Log.Info(line);
        else
            Log.Warning($"{line}; not loaded: {string.Join(", ", missing)}");
    }
}
