using BrenkCommon.Core;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>A step of a tutorial: runs, and sends <see cref="FTUETutorialCommandComplete"/> with itself when done.</summary>
public interface IFTUETutorialElementCommand
{
    void Run();

    void Abort();
}

/// <summary>A test of the current game state, asked when a trigger of its set reports; no side effect.</summary>
public interface IFTUETutorialElementConditional
{
    bool IsConditionMet();
}

/// <summary>Watches the game between <see cref="Init"/> and <see cref="Deinit"/> and calls back whenever its state may have turned true.</summary>
public interface IFTUETutorialElementTrigger
{
    void Configure(Action onTriggered);

    void Init();

    void Deinit();

    bool IsTriggered();
}

/// <summary>A setting that holds while its tutorial runs.</summary>
public interface IFTUETutorialElementConfiguration
{
    void Init();

    void Deinit();
}

/// <summary>Bits of a tutorial's "Flags".</summary>
[Flags]
public enum FTUEMetadataFlags
{
    None = 0,
    NotificationsActivator = 1,
    DoNotDisableOfflineActivityWidget = 2,
    SkipTriggersDoNotCascade = 4,
    RequireCommandConfirmationToCompleteTutorial = 8,
    StopAllMusicOnActivation = 16,
    UNUSED = 32,
    SkippingAbortsCombat = 64,
    DisableOfflineActivityWidgetIfThisTutorialIsUnfinished = 128,
}

/// <summary>A tutorial's metadata record, mapped from its document by exact member name.</summary>
public sealed class FTUETutorialElementMetadata
{
    public int Flags { get; set; }

    public string? Created { get; set; }

    public string? Edited { get; set; }

    public string? TelemetryKey { get; set; }

    public int SkipAvailabilityStart { get; set; }

    public int SkipAvailabilityCount { get; set; }

    public string[]? AdditionalSkipTutorials { get; set; }

    /// <summary>The "ftueData" row the document was read for; -1 when made directly.</summary>
    public int FacadeIndex { get; internal set; } = -1;

    /// <summary>The completion key of the row, resolved when the document was read; empty while there is no row.</summary>
    public string CompletionKey { get; internal set; } = "";

    public string GetCompletionKey() => FacadeIndex < 0 ? "" : CompletionKey;

    /// <summary>True when every bit of <paramref name="flags"/> is set (so true for 0).</summary>
    public bool HasFlags(int flags) => (Flags & flags) == flags;

    public bool HasFlags(FTUEMetadataFlags flags) => HasFlags((int)flags);
}

/// <summary>A starting or skip condition: triggers that watch, conditionals that test at the moment a trigger reports.</summary>
public sealed class FTUETutorialElementTriggerSet
{
    public int Priority { get; set; }

    public IFTUETutorialElementTrigger[] Triggers { get; set; } = [];

    public IFTUETutorialElementConditional[] Conditionals { get; set; } = [];

    /// <summary>Hands every trigger a callback to this set.</summary>
    public void Configure()
    {
        foreach (var trigger in Triggers)
            trigger.Configure(OnSubTriggerActivated);
    }

    public void Init()
    {
        foreach (var trigger in Triggers)
            trigger.Init();
    }

    public void Deinit()
    {
        foreach (var trigger in Triggers)
            trigger.Deinit();
    }

    /// <summary>Every trigger then every conditional, in document order, stopping at the first false.</summary>
    public bool IsTriggered()
    {
        foreach (var trigger in Triggers)
            if (!trigger.IsTriggered())
                return false;
        foreach (var conditional in Conditionals)
            if (!conditional.IsConditionMet())
                return false;
        return true;
    }

    void OnSubTriggerActivated()
    {
        if (IsTriggered())
            FTUETutorialTriggerReady.SendMessage(this);
    }
}

/// <summary>One tutorial: its metadata and trigger sets, and after the full read its configurations and commands.</summary>
public sealed class FTUETutorial
{
    public FTUETutorial()
    {
        var now = GameClock.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        Metadata = new FTUETutorialElementMetadata { Created = now, Edited = now };
    }

    internal FTUETutorial(FTUETutorialElementMetadata metadata) => Metadata = metadata;

    public FTUETutorialElementMetadata Metadata { get; internal set; }

    public FTUETutorialElementTriggerSet? TriggerSet { get; internal set; }

    public FTUETutorialElementTriggerSet[] SkipTriggerSets { get; internal set; } = [];

    /// <summary>Absent until the full read.</summary>
    public IFTUETutorialElementConfiguration[]? Configurations { get; internal set; }

    /// <summary>Absent until the full read.</summary>
    public IFTUETutorialElementCommand[]? Commands { get; internal set; }

    /// <summary>Set while it runs when a command confirms the tutorial may count as completed.</summary>
    public bool CompletionConfirmed { get; set; }
}

public sealed class FTUETutorialTriggerReady : StaticBaseEvent<FTUETutorialTriggerReady, FTUETutorialElementTriggerSet>
{
}

public sealed class FTUETutorialPickerReady : StaticBaseEvent<FTUETutorialPickerReady>
{
}

public sealed class FTUETutorialStarted : StaticBaseEvent<FTUETutorialStarted>
{
}

public sealed class FTUETutorialCommandComplete : StaticBaseEvent<FTUETutorialCommandComplete, IFTUETutorialElementCommand>
{
}

public sealed class FTUETutorialConfirmCompletable : StaticBaseEvent<FTUETutorialConfirmCompletable>
{
}

public sealed class FTUETutorialSkipActive : StaticBaseEvent<FTUETutorialSkipActive>
{
}

public sealed class FTUETutorialRegisterSkipCleanupAction : StaticBaseEvent<FTUETutorialRegisterSkipCleanupAction, Action>
{
}

public sealed class FTUETutorialUnregisterSkipCleanupAction : StaticBaseEvent<FTUETutorialUnregisterSkipCleanupAction, Action>
{
}

/// <summary>Stage key, skipped, auto-skipped.</summary>
public sealed class TelemetrySendTutorialStageFinished : StaticBaseEvent<TelemetrySendTutorialStageFinished, string, bool, bool>
{
}

/// <summary>Switches the game's notifications on.</summary>
public sealed class EnableNotifications : StaticBaseEvent<EnableNotifications>
{
}
