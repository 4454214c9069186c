using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using BrenkCommon.Client.UI;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>
/// Loads the tutorials the player has not completed when start-up completes, watches their trigger sets, runs the
/// ready one of lowest priority command by command with its skip window, skips on request and records completion
/// with the backend and in the profile. With no incomplete tutorial left it switches itself off and turns the
/// game's notifications on.
/// </summary>
public sealed class FTUEComponent : IGameComponent
{
    public const string IntroTutorialKey = "campaign_chapter001_level001";

    /// <summary>The timed operation from start-up completion until the incomplete tutorials are loaded.</summary>
    public const string CreateTimingName = "FTUEComponentCreate";

    readonly EventHandler onAppStartUpComplete;
    readonly Action onConfirmCompletable;
    readonly Action<IFTUETutorialElementCommand> onCommandComplete;
    readonly Action onPickerReady;
    readonly Action onSkipActive;
    readonly Action<Action> onRegisterCleanup;
    readonly Action<Action> onUnregisterCleanup;
    readonly List<Action> cleanupActions = [];
    FTUETutorialTracker? tracker;
    FTUETutorialCache? cache;
    FTUETutorialPicker? picker;
    FTUETutorial? activeTutorial;
    int currentCommandIndex;
    bool triggersEnabled;
    bool activeTutorialConfigured;
    bool skipWidgetOpen;
    int skipGeneration;

    public FTUEComponent()
    {
        onAppStartUpComplete = (_, _) => Init();
        onConfirmCompletable = OnConfirmCompletable;
        onCommandComplete = OnCommandComplete;
        onPickerReady = OnPickerReady;
        onSkipActive = SkipActiveTutorial;
        onRegisterCleanup = cleanupActions.Add;
        onUnregisterCleanup = action =>
        {
            var index = cleanupActions.LastIndexOf(action);
            if (index >= 0)
                cleanupActions.RemoveAt(index);
        };
    }

    public static FTUEComponent? Instance => LiveInstance<FTUEComponent>.Current;

    /// <summary>Initialised with incomplete tutorials.</summary>
    public bool IsActive { get; private set; }

    public bool HasActiveTutorial => activeTutorial != null;

    public bool HasPendingTutorial => picker?.HasAnyActivatedTriggers == true;

    /// <summary>Whether the intro is completed; true when the system is off.</summary>
    public bool CompletedIntroTutorial => !IsActive || tracker!.IsCompleted(IntroTutorialKey);

    /// <summary>Whether the intro is still incomplete and loaded, so the loading screen waits for it.</summary>
    public bool IntroTutorialPending => IsActive && FTUEHooks.Play.Value() && !tracker!.IsCompleted(IntroTutorialKey) && cache!.HasCompletionKey(IntroTutorialKey);

    public bool IsSkipWidgetOpen => skipWidgetOpen;

    public bool IsOverSkipButton(float x, float y) => skipWidgetOpen && FTUEScreenHooks.IsOverSkipButton.Value(x, y);

    public bool ActiveTutorialHasFlags(int flags) => activeTutorial != null && activeTutorial.Metadata.HasFlags(flags);

    public bool AnyIncompleteTutorialHasFlags(int flags) => cache?.AnyIncompleteTutorialHasFlags(flags) == true;

    /// <summary>The running tutorial's bundle id, or none.</summary>
    public string? ActiveTutorialBundleId => activeTutorial == null ? null : cache?.BundleIdOf(activeTutorial);

    public void Create()
    {
        LiveInstance<FTUEComponent>.Publish(this);
        // The back key is refused while a tutorial runs, so it cannot leave the screen a command waits on.
        BrenkCommon.Client.UI.FluidMenu<ZorvClient.UI.GameMenuCanvasID, ZorvClient.UI.GameMenuLayoutCollectionID>.IsTutorialRunning =
            static () => Instance?.HasActiveTutorial == true;
        EventManager.Instance.AddListener<AppStartUpComplete>(onAppStartUpComplete);
    }

    public void Destroy()
    {
        Deinit();
        EventManager.Instance.RemoveListener<AppStartUpComplete>(onAppStartUpComplete);
        BrenkCommon.Client.UI.FluidMenu<ZorvClient.UI.GameMenuCanvasID, ZorvClient.UI.GameMenuLayoutCollectionID>.IsTutorialRunning = null;
        LiveInstance<FTUEComponent>.Withdraw(this);
    }

    public void Init()
    {
        if (IsActive)
            return;
        IsActive = true;
        // Timed from start-up completion to the loaded tutorials; the triggers start watching after it.
        EventManager.Instance.SendEvent(new StartTimingEvent(CreateTimingName));
        FTUETutorialConfirmCompletable.AddListener(onConfirmCompletable);
        FTUETutorialCommandComplete.AddListener(onCommandComplete);
        FTUETutorialPickerReady.AddListener(onPickerReady);
        FTUETutorialSkipActive.AddListener(onSkipActive);
        FTUETutorialRegisterSkipCleanupAction.AddListener(onRegisterCleanup);
        FTUETutorialUnregisterSkipCleanupAction.AddListener(onUnregisterCleanup);
        tracker = new FTUETutorialTracker();
        tracker.ResendPending();
        cache = new FTUETutorialCache();
        cache.Init(tracker);
        picker = new FTUETutorialPicker();
        picker.Init();
        EventManager.Instance.SendEvent(new EndTimingEvent(CreateTimingName));
        EnableTriggersWithCompletionCheck();
    }

    public void Deinit()
    {
        if (!IsActive)
            return;
        IsActive = false;
        skipGeneration++;
        DisableTriggers();
        AbortActiveTutorialCommand();
        DeinitActiveTutorialConfigurations();
        CloseSkipWidget();
        activeTutorial = null;
        cleanupActions.Clear();
        picker!.Deinit();
        picker = null;
        cache = null;
        tracker = null;
        FTUETutorialConfirmCompletable.RemoveListener(onConfirmCompletable);
        FTUETutorialCommandComplete.RemoveListener(onCommandComplete);
        FTUETutorialPickerReady.RemoveListener(onPickerReady);
        FTUETutorialSkipActive.RemoveListener(onSkipActive);
        FTUETutorialRegisterSkipCleanupAction.RemoveListener(onRegisterCleanup);
        FTUETutorialUnregisterSkipCleanupAction.RemoveListener(onUnregisterCleanup);
    }

    /// <summary>
    /// Loads a row's tutorial again after its completion was forgotten on this device, so its trigger offers it; false
    /// when the runtime is not running or the row's document does not load.
    /// </summary>
    public bool OfferAgain(int rowIndex)
    {
        if (!IsActive || cache?.LoadTutorial(rowIndex, full: false) is not { TriggerSet: { } set } tutorial)
            return false;
        if (triggersEnabled)
        {
            set.Init();
            foreach (var skip in tutorial.SkipTriggerSets)
                skip.Init();
        }
        return true;
    }

    void EnableTriggersWithCompletionCheck()
    {
        EnableTriggers();
        if (!triggersEnabled && IsActive && activeTutorial == null)
        {
            EnableNotifications.SendMessage();
            Deinit();
        }
    }

    void EnableTriggers()
    {
        if (triggersEnabled || cache == null)
            return;
        cache.EnsureLoadedTriggers(tracker!);
        triggersEnabled = cache.LoadedTriggerSets.Count > 0;
        // A set may fire from its own Init and a pick may change the list; walk a copy.
        foreach (var set in cache.LoadedTriggerSets.ToArray())
            if (triggersEnabled)
                set.Init();
    }

    void DisableTriggers()
    {
        if (!triggersEnabled)
            return;
        triggersEnabled = false;
        foreach (var set in cache!.LoadedTriggerSets.ToArray())
            set.Deinit();
    }

    void OnPickerReady()
    {
        if (!IsActive)
            return;
        if (!triggersEnabled)
        {
            picker!.CleanPendingTriggers(static _ => true);
            return;
        }
        DisableTriggers();

        picker!.CleanPendingTriggers(set =>
        {
            var tutorial = cache!.GetTutorial(set);
            if (tutorial == null)
                return true;
            if (ReferenceEquals(tutorial.TriggerSet, set))
                return false;
            CompleteTutorial(tutorial, skipped: false, autoSkipped: true);
            if (!tutorial.Metadata.HasFlags(FTUEMetadataFlags.SkipTriggersDoNotCascade))
                SkipRelatedTutorials(tutorial.Metadata, skipped: false, autoSkipped: true);
            return true;
        });
        picker.CleanPendingTriggers(set => cache!.GetTutorial(set) == null);

        var chosen = picker.SelectTutorialFromPending();
        if (chosen == null)
        {
            EnableTriggersWithCompletionCheck();
            return;
        }

        FTUETutorial? tutorial;
        if (FTUEHooks.Play.Value())
        {
            tutorial = cache!.LoadTutorial(chosen);
        }
        else
        {
            // Tutorials are off for this run: the picked one leaves the cache as an unreadable one would.
            if (cache!.GetTutorial(chosen) is { } off)
                cache.UnloadTutorial(off);
            tutorial = null;
        }

        if (tutorial?.Commands == null || tutorial.Configurations == null)
        {
            // Left out for this session; it loads again at the next start-up. The loading screen held for the intro
            // is lifted, since no intro will.
            FTUEScreenHooks.CloseLoadingScreen.Value();
            EnableTriggersWithCompletionCheck();
            return;
        }

        activeTutorial = tutorial;
        activeTutorialConfigured = false;
        FTUETutorialStarted.SendMessage();
        if (tutorial.Metadata.HasFlags(FTUEMetadataFlags.StopAllMusicOnActivation))
            FTUEScreenHooks.StopMusic.Value();

        foreach (var configuration in tutorial.Configurations)
            configuration.Init();
        activeTutorialConfigured = true;
        currentCommandIndex = 0;
        if (tutorial.Commands.Length == 0)
        {
            FinishActiveTutorial();
            return;
        }
        tutorial.Commands[0].Run();
        // Commands that finish inside Run have moved the index on already; the button shows if the command running
        // now is inside a window that begins at the first command.
        var metadata = tutorial.Metadata;
        if (ReferenceEquals(activeTutorial, tutorial) && metadata.SkipAvailabilityCount > 0 && metadata.SkipAvailabilityStart == 0
            && currentCommandIndex < metadata.SkipAvailabilityCount)
            OpenSkipWidget();
    }

    void OnCommandComplete(IFTUETutorialElementCommand command)
    {
        var tutorial = activeTutorial;
        if (tutorial?.Commands == null)
            return;
        currentCommandIndex++;
        var metadata = tutorial.Metadata;
        if (currentCommandIndex < tutorial.Commands.Length)
        {
            if (metadata.SkipAvailabilityCount > 0)
            {
                if (currentCommandIndex == metadata.SkipAvailabilityStart)
                    OpenSkipWidget();
                else if (currentCommandIndex == metadata.SkipAvailabilityStart + metadata.SkipAvailabilityCount)
                    CloseSkipWidget();
            }
            tutorial.Commands[currentCommandIndex].Run();
            return;
        }
        FinishActiveTutorial();
    }

    void FinishActiveTutorial()
    {
        var tutorial = activeTutorial!;
        CloseSkipWidget();
        DeinitActiveTutorialConfigurations();
        if (!tutorial.Metadata.HasFlags(FTUEMetadataFlags.RequireCommandConfirmationToCompleteTutorial) || tutorial.CompletionConfirmed)
        {
            cache!.UnloadTriggers(tutorial);
            CompleteTutorial(tutorial, skipped: false, autoSkipped: false);
        }
        activeTutorial = null;
        EnableTriggersWithCompletionCheck();
    }

    void OnConfirmCompletable()
    {
        if (activeTutorial != null)
            activeTutorial.CompletionConfirmed = true;
    }

    void CompleteTutorial(FTUETutorial tutorial, bool skipped, bool autoSkipped)
    {
        var metadata = tutorial.Metadata;
        tracker!.MarkCompleted(metadata.GetCompletionKey());
        if (!string.IsNullOrEmpty(metadata.TelemetryKey))
            TelemetrySendTutorialStageFinished.SendMessage(metadata.TelemetryKey, skipped, autoSkipped);
        if (metadata.HasFlags(FTUEMetadataFlags.NotificationsActivator))
            EnableNotifications.SendMessage();
        cache!.UnloadTutorial(tutorial);
    }

    void SkipRelatedTutorials(FTUETutorialElementMetadata metadata, bool skipped, bool autoSkipped)
    {
        foreach (var bundleId in metadata.AdditionalSkipTutorials ?? [])
        {
            var related = cache!.GetTutorial(bundleId);
            if (related != null && !tracker!.IsCompleted(related.Metadata.GetCompletionKey()))
                CompleteTutorial(related, skipped, autoSkipped);
        }
    }

    /// <summary>Skips the running tutorial: clouds, clean-ups, abort, then completion once loading is idle.</summary>
    public void SkipActiveTutorial()
    {
        CloseSkipWidget();
        if (activeTutorial == null || !IsActive)
            return;
        var tutorial = activeTutorial;
        var metadata = tutorial.Metadata;
        if (metadata.HasFlags(FTUEMetadataFlags.SkippingAbortsCombat) && CombatMetadataComponent.Instance != null)
            CombatExitEventAbortBattle.SendMessage();
        BlockInputCountInc.SendMessage();
        var generation = ++skipGeneration;
        FTUEScreenHooks.CoverScreen.Value(() =>
        {
            if (generation != skipGeneration || !ReferenceEquals(activeTutorial, tutorial))
            {
                // Shut down or replaced while the clouds came in: only the input block is given back.
                BlockInputCountDec.SendMessage();
                FTUEScreenHooks.UncoverScreen.Value();
                return;
            }
            if (cleanupActions.Count > 0)
            {
                var chain = cleanupActions.ToArray();
                cleanupActions.Clear();
                foreach (var action in chain)
                    action();
            }
            AbortActiveTutorialCommand();
            FTUELoading.DoWhenLoadingComplete(() =>
            {
                if (generation == skipGeneration && IsActive)
                {
                    DeinitActiveTutorialConfigurations();
                    activeTutorial = null;
                    CompleteTutorial(tutorial, skipped: true, autoSkipped: false);
                    SkipRelatedTutorials(metadata, skipped: true, autoSkipped: false);
                    ZorvClient.CameraEventResetToStateDefault.SendMessage();
                    EnableTriggersWithCompletionCheck();
                }
                BlockInputCountDec.SendMessage();
                FTUEScreenHooks.UncoverScreen.Value();
            });
        });
    }

    void AbortActiveTutorialCommand()
    {
        if (activeTutorial?.Commands is { } commands && activeTutorialConfigured && currentCommandIndex >= 0 && currentCommandIndex < commands.Length)
            commands[currentCommandIndex].Abort();
    }

    void DeinitActiveTutorialConfigurations()
    {
        if (activeTutorial?.Configurations is not { } configurations || !activeTutorialConfigured)
            return;
        for (var i = configurations.Length - 1; i >= 0; i--)
            configurations[i].Deinit();
        activeTutorialConfigured = false;
    }

    void OpenSkipWidget()
    {
        if (skipWidgetOpen)
            return;
        skipWidgetOpen = true;
        FTUEScreenHooks.OpenSkipWidget.Value();
    }

    void CloseSkipWidget()
    {
        if (!skipWidgetOpen)
            return;
        skipWidgetOpen = false;
        FTUEScreenHooks.CloseSkipWidget.Value();
    }
}
