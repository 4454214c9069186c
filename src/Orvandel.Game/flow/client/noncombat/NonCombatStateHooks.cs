using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient.GameModes;

/// <summary>
/// What the fortress-view, battle set-up and build-mode components ask of subsystems wired in separately: the
/// raid-deck configuration and its library cards, the call-to-action reminders, the customer-support inbox and the
/// fortress map renderer. Every default does nothing (or answers "none"); the owning subsystem replaces its hooks
/// when it is initialized.
/// </summary>
/// <remarks>
/// Main thread only. <see cref="Reset"/> puts every default back (tests call it). The raid-deck hooks default to the
/// player model's <see cref="RaidDeckConfigComponent"/>, made and destroyed through the component factory.
/// </remarks>
public static class NonCombatStateHooks
{
    static NonCombatStateHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>Creates the raid-deck configuration component (battle set-up entered).</summary>
    public static Action CreateRaidDeckConfig { get; set; } = null!;

    /// <summary>Commits the raid-deck changes of the configuration component.</summary>
    public static Action CommitRaidDeckChanges { get; set; } = null!;

    /// <summary>Destroys the raid-deck configuration component (battle set-up left).</summary>
    public static Action DestroyRaidDeckConfig { get; set; } = null!;

    /// <summary>Puts a raid-deck library card the player was holding back in its place.</summary>
    public static Action<object> ResetLibraryCard { get; set; } = null!;

    /// <summary>Unread messages in the customer-support inbox.</summary>
    public static Func<int> UnreadInboxMessageCount { get; set; } = null!;

    /// <summary>Sets (true) or clears the inbox reminder: call-to-action flag 1 of (Inbox, 0), not saved across launches.</summary>
    public static Action<bool> ToggleInboxReminder { get; set; } = null!;

    /// <summary>
    /// Sets the "raid party at destination" reminder of (KingdomRootButton, 0) after the given seconds (at once when
    /// negative), not saved across launches.
    /// </summary>
    public static Action<float> SetRaidPartyAtDestinationReminder { get; set; } = null!;

    /// <summary>True while the factory holds a fortress map renderer.</summary>
    public static Func<bool> HasFortressMapRenderer { get; set; } = null!;

    public static Action ActivateFortressMapRenderer { get; set; } = null!;

    public static Action DeactivateFortressMapRenderer { get; set; } = null!;

    public static void Reset()
    {
        CreateRaidDeckConfig = () => GameComponentFactory.Instance.CreateComponent<RaidDeckConfigComponent>();
        CommitRaidDeckChanges = () => GameComponentFactory.Instance.GetComponent<RaidDeckConfigComponent>()?.CommitChanges();
        DestroyRaidDeckConfig = () => GameComponentFactory.Instance.DestroyComponent<RaidDeckConfigComponent>();
        ResetLibraryCard = _ => { };
        UnreadInboxMessageCount = () => 0;
        ToggleInboxReminder = _ => { };
        SetRaidPartyAtDestinationReminder = _ => { };
        HasFortressMapRenderer = () => false;
        ActivateFortressMapRenderer = () => { };
        DeactivateFortressMapRenderer = () => { };
    }
}
