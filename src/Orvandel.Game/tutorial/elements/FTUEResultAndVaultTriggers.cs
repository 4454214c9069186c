using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// Holds while the finished battle ended in an accepted way, with an accepted outcome and, when asked, with an
/// upgradable card of a listed type; calls back on entering the results state of its <see cref="Type"/>.
/// </summary>
public sealed class FTUETriggerCombatCompleteWithResult : IFTUETutorialElementTrigger
{
    public enum BattleType
    {
        Attack = 0,
        Defend = 1,
    }

    readonly EventHandler onStateEntered;
    Action? onTriggeredCallback;
    bool listening;

    public FTUETriggerCombatCompleteWithResult() => onStateEntered = (sender, _) => OnStateEntered((sender as GameModeStateEnteredEvent)?.StateType);

    public BattleType Type { get; set; }

    public CombatCompleteCondition[] Conditions { get; set; } = [];

    public CombatOutcome[] Outcomes { get; set; } = [];

    public CardType[] HasUpgradableCardTypes { get; set; } = [];

    public void Configure(Action onTriggered) => onTriggeredCallback = onTriggered;

    public void Init()
    {
        if (!listening)
        {
            EventManager.Instance.AddListener<GameModeStateEnteredEvent>(onStateEntered);
            listening = true;
        }
        // Enabled while the attack's results show (the triggers come back on after another tutorial): the results
        // are looked at now, whatever the watched type.
        if (FTUEHooks.IsInState.Value(typeof(ZorvCore.GameModes.GameModeAttackResultsState)))
            CheckTriggerCompletion();
    }

    public void Deinit()
    {
        if (!listening)
            return;
        listening = false;
        EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(onStateEntered);
    }

    /// <summary>Whether the finished battle's result matches; false while no battle has a result to read.</summary>
    public bool IsTriggered()
    {
        if (FTUEHooks.CombatResult.Value() is not { } result)
            return false;
        if (Conditions.Length > 0 && Array.IndexOf(Conditions, result.Condition) < 0)
            return false;
        if (Outcomes.Length > 0 && Array.IndexOf(Outcomes, result.Outcome) < 0)
            return false;
        if (HasUpgradableCardTypes.Length > 0)
        {
            foreach (var type in HasUpgradableCardTypes)
                if (FTUEHooks.HasUpgradable.Value(type))
                    return true;
            return false;
        }
        return true;
    }

    void OnStateEntered(Type? state)
    {
        var watched = Type == BattleType.Attack ? typeof(ZorvCore.GameModes.GameModeAttackResultsState)
            : Type == BattleType.Defend ? typeof(ZorvCore.GameModes.GameModeDefenseResultsState)
            : null;
        if (watched != null && state == watched)
            CheckTriggerCompletion();
    }

    void CheckTriggerCompletion()
    {
        if (IsTriggered())
            onTriggeredCallback?.Invoke();
    }
}

/// <summary>
/// Holds while the fortress screen is the top screen, out of its transition, and the profile has a vault of the
/// searched tier and state (and, when asked, no raid vault unlocking). It looks again after every top change and
/// every vault refresh of that screen; a screen still sliding in blocks input until it has come to rest.
/// </summary>
public sealed class FTUETriggerInFortressViewWithVault : IFTUETutorialElementTrigger
{
    readonly Action<FluidLayoutStack, FluidLayout?> onTopLayoutChanged;
    readonly Action onDisplayVaultsRefreshed;
    Action? onTriggeredCallback;
    Action? unregisterFromDisplayVaultRefreshAction;
    FluidLayoutStack? watchedStack;
    bool initialized;

    public FTUETriggerInFortressViewWithVault()
    {
        onTopLayoutChanged = (stack, _) => OnTopLayoutChanged(stack);
        onDisplayVaultsRefreshed = () => CheckTriggerCompletion(TopFortressScreen());
    }

    public int Tier { get; set; }

    public VaultState State { get; set; }

    public bool NoVaultsUnlocking { get; set; }

    /// <summary>Whether the fortress screen's vault refresh has this trigger's handler (tests read it).</summary>
    public bool AttachedToScreen => unregisterFromDisplayVaultRefreshAction != null;

    public void Configure(Action onTriggered) => onTriggeredCallback = onTriggered;

    public void Init()
    {
        initialized = true;
        watchedStack = FTUEScreenHooks.Stack.Value(GameMenuLayoutCollectionID.Screen);
        watchedStack?.TopLayoutChanged.AddListener(onTopLayoutChanged);
        var screen = TopFortressScreen();
        EnsureRegistrationForDisplayVaultRefresh(screen);
        CheckTriggerCompletion(screen);
    }

    public void Deinit()
    {
        initialized = false;
        watchedStack?.TopLayoutChanged.RemoveListener(onTopLayoutChanged);
        watchedStack = null;
        EnsureRegistrationForDisplayVaultRefresh(null);
    }

    public bool IsTriggered() => IsTriggerComplete(TopFortressScreen());

    /// <summary>Whether one vault is of the searched tier and state: unlocked and opened count as one, none as any.</summary>
    public static bool IsMatchingSearchedVault(Vault vault, int tier, VaultState state)
    {
        ArgumentNullException.ThrowIfNull(vault);
        if (vault.Tier != tier)
            return false;
        var actual = (VaultState)vault.State;
        return state switch
        {
            VaultState.None => true,
            VaultState.Unlocked or VaultState.Opened => actual is VaultState.Unlocked or VaultState.Opened,
            _ => actual == state,
        };
    }

    static bool IsUnlockingRaidVault(Vault vault) => vault.Type == (int)VaultType.Raid && vault.State == (int)VaultState.Unlocking;

    static YourFortressScreen? TopFortressScreen() =>
        FTUEScreenHooks.Stack.Value(GameMenuLayoutCollectionID.Screen)?.TopLayout as YourFortressScreen;

    bool IsTriggerComplete(YourFortressScreen? screen)
    {
        if (screen == null || screen.IsDestroyed || screen.IsTransitioning)
            return false;
        var vaults = FTUEHooks.Profile.Value()?.Vaults;
        if (vaults == null)
            return false;
        var matching = false;
        var unlocking = false;
        foreach (var vault in vaults)
        {
            if (vault == null)
                continue;
            matching |= IsMatchingSearchedVault(vault, Tier, State);
            unlocking |= IsUnlockingRaidVault(vault);
        }
        return matching && !(NoVaultsUnlocking && unlocking);
    }

    void OnTopLayoutChanged(FluidLayoutStack stack)
    {
        var screen = stack.TopLayout as YourFortressScreen;
        if (screen is { IsTransitioning: true })
        {
            // The player may not act on the screen before the trigger has looked at it at rest.
            BlockInputCountInc.SendMessage();
            screen.DoOnNextTransitionCompleted(() =>
            {
                BlockInputCountDec.SendMessage();
                EnsureRegistrationForDisplayVaultRefresh(screen);
                CheckTriggerCompletion(screen);
            });
            return;
        }
        EnsureRegistrationForDisplayVaultRefresh(screen);
        CheckTriggerCompletion(screen);
    }

    void EnsureRegistrationForDisplayVaultRefresh(YourFortressScreen? screen)
    {
        if (initialized && screen != null)
        {
            RegisterForDisplayVaultRefresh(screen);
            return;
        }
        var unregister = unregisterFromDisplayVaultRefreshAction;
        unregisterFromDisplayVaultRefreshAction = null;
        unregister?.Invoke();
    }

    void RegisterForDisplayVaultRefresh(YourFortressScreen screen)
    {
        // Attached to one screen at a time: the screen it has stays until a top change detaches it.
        if (unregisterFromDisplayVaultRefreshAction != null)
            return;
        unregisterFromDisplayVaultRefreshAction = () =>
        {
            if (!screen.IsDestroyed)
                screen.OnDisplayVaultsRefreshed -= onDisplayVaultsRefreshed;
        };
        screen.OnDisplayVaultsRefreshed += onDisplayVaultsRefreshed;
    }

    void CheckTriggerCompletion(YourFortressScreen? screen)
    {
        if (initialized && IsTriggerComplete(screen))
            onTriggeredCallback?.Invoke();
    }
}

/// <summary>
/// Holds while the vault rewards screen is the top screen and offers juicing; while that screen is on top it asks
/// every frame and calls back on every frame on which juicing is offered.
/// </summary>
public sealed class FTUETriggerWhenVaultJuicable : IFTUETutorialElementTrigger
{
    readonly Action<FluidLayoutStack, FluidLayout?> onTopLayoutChanged;
    readonly EventHandler<GameLoopEventArgs> onUpdate;
    Action? onTriggeredCallback;
    FluidLayoutStack? watchedStack;
    bool updateRegistered;

    public FTUETriggerWhenVaultJuicable()
    {
        onTopLayoutChanged = (_, _) => Refresh();
        onUpdate = (_, _) => CheckTriggerCompletion();
    }

    public void Configure(Action onTriggered) => onTriggeredCallback = onTriggered;

    public void Init()
    {
        watchedStack = FTUEScreenHooks.Stack.Value(GameMenuLayoutCollectionID.Screen);
        watchedStack?.TopLayoutChanged.AddListener(onTopLayoutChanged);
        Refresh();
    }

    public void Deinit()
    {
        watchedStack?.TopLayoutChanged.RemoveListener(onTopLayoutChanged);
        watchedStack = null;
        EnsureUpdateRegistered(false);
    }

    public bool IsTriggered() => FTUEHooks.JuicingOffered.Value(TopScreen()) == true;

    static FluidLayout? TopScreen() => FTUEScreenHooks.Stack.Value(GameMenuLayoutCollectionID.Screen)?.TopLayout;

    void Refresh()
    {
        EnsureUpdateRegistered(FTUEHooks.JuicingOffered.Value(TopScreen()) != null);
        CheckTriggerCompletion();
    }

    void CheckTriggerCompletion()
    {
        if (IsTriggered())
            onTriggeredCallback?.Invoke();
    }

    void EnsureUpdateRegistered(bool registered)
    {
        if (registered == updateRegistered)
            return;
        updateRegistered = registered;
        if (registered)
            GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
        else
            GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
    }
}
