/*
 * Keeps the tutorials a player may still start and turns fired trigger sets into a single choice
 * of which one to run. The cache reads rows into documents, indexes each tutorial by bundle id and
 * by its trigger sets, and reads a document again in full only when a fired set needs its
 * commands. The picker gathers sets as they fire, holds input blocked until the next update, then
 * announces that a choice can be made. The two share no state: a set chosen by the picker is what
 * the cache's lookup by set expects.
 */
using Orvandel.Engine;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>The incomplete tutorials by bundle id and every live trigger set, in registration order.</summary>
public sealed class FTUETutorialCache
{
    readonly Dictionary<string, FTUETutorial> bundleKeyToTutorialMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by reference, as is the set map below, so a tutorial instance replaced by a reload is
    /// no longer found even if its contents match the new one.
    /// </summary>
    readonly Dictionary<FTUETutorial, string> tutorialToBundleKeyMap = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<FTUETutorialElementTriggerSet, string> triggerSetToBundleKeyMap = new(ReferenceEqualityComparer.Instance);
    readonly List<FTUETutorialElementTriggerSet> loadedTriggerSets = [];

    public IReadOnlyList<FTUETutorialElementTriggerSet> LoadedTriggerSets => loadedTriggerSets;

    public int Count => bundleKeyToTutorialMap.Count;

    /// <summary>Loads the metadata and triggers of every enabled row whose completion key is not completed.</summary>
    public void Init(FTUETutorialTracker tracker)
    {
        var rows = FTUEHooks.Rows.Value();
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.Enabled && !string.IsNullOrEmpty(row.BundleId) && !tracker.IsCompleted(row.CompletionKey ?? ""))
                LoadTutorial(i, full: false);
        }
    }

    /// <summary>
    /// Reads the row's document and registers it; a missing, unreadable or other-version document is logged and left
    /// out, and the rest load.
    /// </summary>
    public FTUETutorial? LoadTutorial(int rowIndex, bool full)
    {
        var rows = FTUEHooks.Rows.Value();
        // The unsigned cast rejects negative indexes in the same comparison: -1 becomes
        // 4294967295, which is beyond any list count.
        if ((uint)rowIndex >= (uint)rows.Count)
            return null;
        var row = rows[rowIndex];
        // Needs a row with a bundle id. Init filters out rows without one, and the reload of a
        // fired set uses the index of a tutorial already loaded.
        var bundleId = row.BundleId!;
        // The earlier entry goes before the document is read, so a failed reload leaves nothing
        // registered under this id. After a successful one, the tutorial's sets stand at the end
        // of the registration order.
        if (bundleKeyToTutorialMap.TryGetValue(bundleId, out var previous))
            RemoveFromCollections(bundleId, previous);

        var text = FTUEHooks.Document.Value(bundleId);
        if (text == null)
        {
            Log.Error($"tutorial \"{bundleId}\": no text asset of that name; it is left out");
            return null;
        }

        FTUETutorial? tutorial;
        try
        {
            tutorial = full
                ? FTUESerializer.DeserializeTutorialFull(text, rowIndex, row.CompletionKey ?? "")
                : FTUESerializer.DeserializeTutorialMetadataAndTriggers(text, rowIndex, row.CompletionKey ?? "");
        }
        catch (FTUEDocumentException e)
        {
            var message = $"tutorial \"{bundleId}\" cannot be read at {e.Message}; it is left out";
            if (full)
                Log.Warning(message);
            else
                Log.Error(message);
            return null;
        }

        if (tutorial == null)
        {
            Log.Warning($"tutorial \"{bundleId}\" is not a version-{FTUESerializer.Version} document; it is left out");
            return null;
        }

        bundleKeyToTutorialMap[bundleId] = tutorial;
        tutorialToBundleKeyMap[tutorial] = bundleId;
        // Without a main trigger set the skip sets are not registered either; the tutorial still
        // counts and can be found by bundle id.
        if (tutorial.TriggerSet != null)
        {
            Register(tutorial.TriggerSet, bundleId);
            foreach (var set in tutorial.SkipTriggerSets)
                Register(set, bundleId);
        }
        return tutorial;
    }

    /// <summary>The full tutorial of a fired set, reading it again when its commands are not read yet; none when that fails.</summary>
    public FTUETutorial? LoadTutorial(FTUETutorialElementTriggerSet set)
    {
        var tutorial = GetTutorial(set);
        if (tutorial == null)
            return null;
        if (tutorial.TriggerSet != null && tutorial.Configurations != null && tutorial.Commands != null)
            return tutorial;
        // The reload unregisters the old tutorial together with the set passed in, so callers must
        // go on with the returned instance.
        return LoadTutorial(tutorial.Metadata.FacadeIndex, full: true);
    }

    public FTUETutorial? GetTutorial(string bundleId) => bundleKeyToTutorialMap.GetValueOrDefault(bundleId);

    public FTUETutorial? GetTutorial(FTUETutorialElementTriggerSet set) =>
        triggerSetToBundleKeyMap.TryGetValue(set, out var bundleId) ? GetTutorial(bundleId) : null;

    public string? BundleIdOf(FTUETutorial tutorial) => tutorialToBundleKeyMap.GetValueOrDefault(tutorial);

    public bool HasCompletionKey(string key)
    {
        foreach (var tutorial in bundleKeyToTutorialMap.Values)
            if (tutorial.Metadata.GetCompletionKey() == key)
                return true;
        return false;
    }

    /// <summary>Unloads every tutorial whose completion key is now completed.</summary>
    public void EnsureLoadedTriggers(FTUETutorialTracker tracker)
    {
        var i = 0;
        while (i < loadedTriggerSets.Count)
        {
            // The index moves on only when nothing is unloaded, because unloading shifts the list.
            // With [A, A's skip set, B] and A completed, both of A's sets go at index 0 and B is
            // tested there next.
            var tutorial = GetTutorial(loadedTriggerSets[i]);
            if (tutorial != null && tracker.IsCompleted(tutorial.Metadata.GetCompletionKey()))
                UnloadTutorial(tutorial);
            else
                i++;
        }
    }

    /// <summary>
    /// Takes only the sets out. The tutorial stays in the bundle map, so it still counts towards
    /// Count and the flag query, while lookups by its sets find nothing.
    /// </summary>
    public void UnloadTriggers(FTUETutorial tutorial)
    {
        if (tutorial.TriggerSet != null)
            Unregister(tutorial.TriggerSet);
        foreach (var set in tutorial.SkipTriggerSets)
            Unregister(set);
    }

    public void UnloadTutorial(FTUETutorial tutorial)
    {
        if (tutorialToBundleKeyMap.TryGetValue(tutorial, out var bundleId))
            RemoveFromCollections(bundleId, tutorial);
    }

    public bool AnyIncompleteTutorialHasFlags(int flags)
    {
        foreach (var tutorial in bundleKeyToTutorialMap.Values)
            if (tutorial.TriggerSet != null && tutorial.Metadata.HasFlags(flags))
                return true;
        return false;
    }

    void RemoveFromCollections(string bundleId, FTUETutorial tutorial)
    {
        bundleKeyToTutorialMap.Remove(bundleId);
        tutorialToBundleKeyMap.Remove(tutorial);
        UnloadTriggers(tutorial);
    }

    void Register(FTUETutorialElementTriggerSet set, string bundleId)
    {
        set.Configure();
        triggerSetToBundleKeyMap[set] = bundleId;
        loadedTriggerSets.Add(set);
    }

    void Unregister(FTUETutorialElementTriggerSet set)
    {
        triggerSetToBundleKeyMap.Remove(set);
        loadedTriggerSets.Remove(set);
    }
}

/// <summary>Collects the trigger sets that fired and, on the next frame, picks the one of lowest priority.</summary>
public sealed class FTUETutorialPicker
{
    readonly List<FTUETutorialElementTriggerSet> activatedTriggers = [];
    /// <summary>
    /// Both delegates are kept in fields so that removal is given the same instance that was added.
    /// </summary>
    readonly Action<FTUETutorialElementTriggerSet> onReady;
    readonly EventHandler<BrenkCommon.Core.GameLoopEventArgs> onUpdate;
    /// <summary>
    /// True exactly while onUpdate is subscribed and one input block is held; each place that
    /// clears it must also unsubscribe and send the matching decrement.
    /// </summary>
    bool updateRegistered;

    public FTUETutorialPicker()
    {
        onReady = OnTriggerReady;
        onUpdate = (_, _) => OnUpdate();
    }

    public bool HasAnyActivatedTriggers => activatedTriggers.Count > 0;

    public void Init() => FTUETutorialTriggerReady.AddListener(onReady);

    public void Deinit()
    {
        FTUETutorialTriggerReady.RemoveListener(onReady);
        // A frame still awaited holds an input block, which would otherwise never be released once
        // the handler is gone.
        if (updateRegistered)
        {
            updateRegistered = false;
            BrenkCommon.Core.GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
            BrenkCommon.Client.UI.BlockInputCountDec.SendMessage();
        }
        activatedTriggers.Clear();
    }

    void OnTriggerReady(FTUETutorialElementTriggerSet set)
    {
        // Only the first set of a batch schedules the frame and blocks input. Sets that fire while
        // others are pending just join the list, even after the ready message, until a selection
        // empties it.
        if (activatedTriggers.Count == 0 && !updateRegistered)
        {
            BrenkCommon.Client.UI.BlockInputCountInc.SendMessage();
            updateRegistered = true;
            BrenkCommon.Core.GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
        }
        activatedTriggers.Add(set);
    }

    void OnUpdate()
    {
        // An event already being dispatched can still call a handler removed during that dispatch,
        // so a late call must not decrement the input count twice.
        if (!updateRegistered)
            return;
        // Cleared before the ready message, so that a listener which empties the list and causes
        // another set to fire can schedule a new frame.
        updateRegistered = false;
        BrenkCommon.Core.GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
        BrenkCommon.Client.UI.BlockInputCountDec.SendMessage();
        // CleanPendingTriggers may have emptied the list since the frame was scheduled; the input
        // block is released all the same, but nothing is announced.
        if (activatedTriggers.Count > 0)
            FTUETutorialPickerReady.SendMessage();
    }

    public void CleanPendingTriggers(Predicate<FTUETutorialElementTriggerSet> remove)
    {
        // A removal may complete tutorials, which may not fire new sets here: the list is walked by index.
        for (var i = 0; i < activatedTriggers.Count;)
        {
            if (remove(activatedTriggers[i]))
                activatedTriggers.RemoveAt(i);
            else
                i++;
        }
    }

    /// <summary>The pending set of lowest priority that still holds (ties: the one that fired last); the list is emptied.</summary>
    public FTUETutorialElementTriggerSet? SelectTutorialFromPending()
    {
        // Conditions may have changed between firing and selection, so each set is asked again.
        activatedTriggers.RemoveAll(set => !set.IsTriggered());
        if (activatedTriggers.Count == 0)
            return null;
        FTUETutorialElementTriggerSet? best = null;
        // With priorities 5, 2, 2 in firing order, the first 2 replaces the 5 and the second 2
        // replaces the first, since equal priority also wins.
        foreach (var set in activatedTriggers)
            if (best == null || set.Priority <= best.Priority)
                best = set;
        // The sets that lost are dropped too, and must fire again to be considered.
        activatedTriggers.Clear();
        return best;
    }
}
