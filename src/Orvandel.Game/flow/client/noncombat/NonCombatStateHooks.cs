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
/// Main thread only. <see cref="ProcessState.Reset"/> puts every default back. The raid-deck hooks default to the
/// player model's <see cref="RaidDeckConfigComponent"/>, made and destroyed through the component factory.
/// </remarks>
public static class NonCombatStateHooks
{
    /// <summary>Creates the raid-deck configuration component (battle set-up entered).</summary>
    public static readonly Hook<Action> CreateRaidDeckConfig = new(() => GameComponentFactory.Instance.CreateComponent<RaidDeckConfigComponent>());

    /// <summary>Commits the raid-deck changes of the configuration component.</summary>
    public static readonly Hook<Action> CommitRaidDeckChanges = new(() => GameComponentFactory.Instance.GetComponent<RaidDeckConfigComponent>()?.CommitChanges());

    /// <summary>Destroys the raid-deck configuration component (battle set-up left).</summary>
    public static readonly Hook<Action> DestroyRaidDeckConfig = new(() => GameComponentFactory.Instance.DestroyComponent<RaidDeckConfigComponent>());

    /// <summary>Puts a raid-deck library card the player was holding back in its place.</summary>
    public static readonly Hook<Action<object>> ResetLibraryCard = new(_ => { });

    /// <summary>Unread messages in the customer-support inbox.</summary>
    public static readonly Hook<Func<int>> UnreadInboxMessageCount = new(() => 0);

    /// <summary>Sets (true) or clears the inbox reminder: call-to-action flag 1 of (Inbox, 0), not saved across launches.</summary>
    public static readonly Hook<Action<bool>> ToggleInboxReminder = new(_ => { });

    /// <summary>
    /// Sets the "raid party at destination" reminder of (KingdomRootButton, 0) after the given seconds (at once when
    /// negative), not saved across launches.
    /// </summary>
    public static readonly Hook<Action<float>> SetRaidPartyAtDestinationReminder = new(_ => { });

    /// <summary>True while the factory holds a fortress map renderer.</summary>
    public static readonly Hook<Func<bool>> HasFortressMapRenderer = new(() => false);

    public static readonly Hook<Action> ActivateFortressMapRenderer = new(() => { });

    public static readonly Hook<Action> DeactivateFortressMapRenderer = new(() => { });

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(NonCombatStateHooks));
}
