/*
 * Holds the simpler tutorial triggers, which share one life cycle. Configure stores the callback
 * and must come first, since Init skips a missing callback without a word. Init then either checks
 * once or subscribes to game events and also checks at once, so that a condition already true is
 * not missed. Deinit undoes the subscriptions, with a listening flag keeping both calls harmless
 * when repeated. IsTriggered answers from the current state and never invokes the callback.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>Calls back as soon as its set is enabled.</summary>
public sealed class FTUETriggerImmediate : IFTUETutorialElementTrigger
{
    Action? onTriggered;

    public void Configure(Action onTriggered) => this.onTriggered = onTriggered;

    /// <summary>
    /// The callback runs inside Init, before the caller gets control back.
    /// </summary>
    public void Init() => onTriggered?.Invoke();

    public void Deinit()
    {
    }

    public bool IsTriggered() => true;
}

/// <summary>Calls back at the first enabling of each local calendar day (the day of the year is kept per key).</summary>
public sealed class FTUETriggerOnceDaily : IFTUETutorialElementTrigger
{
    Action? onTriggered;

    public string? Key { get; set; }

    /// <summary>
    /// Triggers with the same key share one stored day, so the first of them enabled uses it up for
    /// the others.
    /// </summary>
    public static string PreferenceKey(string? key) => $"FTUETriggerOnceDaily.{key}";

    public void Configure(Action onTriggered) => this.onTriggered = onTriggered;

    public void Init()
    {
        var key = PreferenceKey(Key);
        // DayOfYear runs from 1 to 366, so the default of -1 matches no day and the first enabling
        // calls back.
        var stored = Preferences.GetInt(key, -1);
        var today = FTUEHooks.LocalNow.Value().DayOfYear;
        if (stored == today)
            return;
        // Stored before the callback, so enabling again from within it finds today's number and
        // returns. With 45 stored, day 45 stops above, while day 46 writes 46 and calls back.
        Preferences.SetInt(key, today);
        Preferences.Save();
        onTriggered?.Invoke();
    }

    public void Deinit()
    {
    }

    /// <summary>
    /// The daily limit lies in Init alone; asking here neither reads nor uses up the day.
    /// </summary>
    public bool IsTriggered() => true;
}

/// <summary>Calls back when enabled and on every profile update.</summary>
public sealed class FTUETriggerOnProfileUpdate : IFTUETutorialElementTrigger
{
    readonly EventHandler onProfileUpdated;
    Action? onTriggered;
    bool listening;

    /// <summary>
    /// The handler reads the field when the event arrives, so a later Configure takes effect
    /// without subscribing again.
    /// </summary>
    public FTUETriggerOnProfileUpdate() => onProfileUpdated = (_, _) => onTriggered?.Invoke();

    public void Configure(Action onTriggered) => this.onTriggered = onTriggered;

    public void Init()
    {
        if (!listening)
        {
            EventManager.Instance.AddListener<PlayerProfileUpdated>(onProfileUpdated);
            listening = true;
        }
        // Outside the guard: a repeated Init calls back again but adds no second listener.
        onTriggered?.Invoke();
    }

    public void Deinit()
    {
        if (!listening)
            return;
        listening = false;
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(onProfileUpdated);
    }

    public bool IsTriggered() => true;
}

/// <summary>Holds while every listed completion key is in the profile (exact match); calls back when enabled then.</summary>
public sealed class FTUETriggerWhenTutorialComplete : IFTUETutorialElementTrigger
{
    Action? onTriggered;

    public string[] CompletionKeys { get; set; } = [];

    public void Configure(Action onTriggered) => this.onTriggered = onTriggered;

    /// <summary>
    /// Nothing is subscribed here, so a key completed later is noticed only at the next Init or
    /// when IsTriggered is asked.
    /// </summary>
    public void Init()
    {
        if (IsTriggered())
            onTriggered?.Invoke();
    }

    public void Deinit()
    {
    }

    /// <summary>
    /// An empty key list holds even without a profile; with any key listed, a missing profile or
    /// completion list fails.
    /// </summary>
    public bool IsTriggered()
    {
        var done = FTUEHooks.Profile.Value()?.CompletedTutorials;
        foreach (var key in CompletionKeys)
            if (done == null || !done.Contains(key, StringComparer.Ordinal))
                return false;
        return true;
    }
}

/// <summary>Holds while the game is in one of the named game-mode states; re-checks on every state entered.</summary>
public sealed class FTUETriggerIsInState : IFTUETutorialElementTrigger
{
    readonly EventHandler onStateEntered;
    Action? onTriggered;
    Type[] targets = [];
    bool listening;

    /// <summary>
    /// The entered state in the event is ignored; IsTriggered asks for the current state instead.
    /// </summary>
    public FTUETriggerIsInState() => onStateEntered = (_, _) => CheckTriggerCompletion();

    public string[] TargetStateNames { get; set; } = [];

    public void Configure(Action onTriggered)
    {
        this.onTriggered = onTriggered;
        // A name that is not a registered state never matches; the others still count.
        targets = [.. TargetStateNames.Select(FTUEElementRegistry.ResolveNamedType).OfType<Type>()];
    }

    public void Init()
    {
        if (!listening)
        {
            EventManager.Instance.AddListener<GameModeStateEnteredEvent>(onStateEntered);
            listening = true;
        }
        // Runs after subscribing, so a callback that calls Deinit finds the listener in place and
        // removes it.
        CheckTriggerCompletion();
    }

    public void Deinit()
    {
        if (!listening)
            return;
        listening = false;
        EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(onStateEntered);
    }

    /// <summary>
    /// With no resolved target the loop has nothing to ask and the answer is false.
    /// </summary>
    public bool IsTriggered()
    {
        foreach (var type in targets)
            if (FTUEHooks.IsInState.Value(type))
                return true;
        return false;
    }

    void CheckTriggerCompletion()
    {
        if (IsTriggered())
            onTriggered?.Invoke();
    }
}

/// <summary>Calls back on every battle start, and when enabled while a battle is set up.</summary>
public sealed class FTUETriggerBattleStarted : IFTUETutorialElementTrigger
{
    /// <summary>
    /// One delegate for each argument shape of the battle events; the arguments are dropped, as any
    /// start counts. Each event must be removed with the delegate it was added with.
    /// </summary>
    readonly Action<int, int> onTwo;
    readonly Action onNone;
    readonly Action<string> onId;
    Action? onTriggered;
    bool listening;

    public FTUETriggerBattleStarted()
    {
        onTwo = (_, _) => onTriggered?.Invoke();
        onNone = () => onTriggered?.Invoke();
        onId = _ => onTriggered?.Invoke();
    }

    public void Configure(Action onTriggered) => this.onTriggered = onTriggered;

    public void Init()
    {
        if (!listening)
        {
            listening = true;
            CombatEntryEventStartDefensiveBattle.AddListener(onTwo);
            CombatEntryEventStartAttackBattle.AddListener(onNone);
            CombatEntryEventStartCampaignBattle.AddListener(onTwo);
            CombatEntryEventStartRevengeBattle.AddListener(onId);
            CombatEntryEventStartReplayBattle.AddListener(onNone);
        }
        // Covers a battle whose start event came before this trigger was listening.
        if (CombatMetadataComponent.Instance != null)
            onTriggered?.Invoke();
    }

    public void Deinit()
    {
        if (!listening)
            return;
        listening = false;
        CombatEntryEventStartReplayBattle.RemoveListener(onNone);
        CombatEntryEventStartRevengeBattle.RemoveListener(onId);
        CombatEntryEventStartCampaignBattle.RemoveListener(onTwo);
        CombatEntryEventStartAttackBattle.RemoveListener(onNone);
        CombatEntryEventStartDefensiveBattle.RemoveListener(onTwo);
    }

    /// <summary>
    /// Reads the battle's metadata rather than remembering an event, so it can be true without Init
    /// and turns false once the instance is gone.
    /// </summary>
    public bool IsTriggered() => CombatMetadataComponent.Instance != null;
}
