using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// The gate keeper intro: makes the battle's combat component, hides the portals and waits for the intro camera's
/// animation, then goes on to planning.
/// </summary>
public sealed class GameModeAttackIntroState : IGameComponent
{
    public void Create()
    {
        AnimatedCameraFinished.AddListener(OnAnimatedCameraFinished);
        GameModeCombatBaseState.CreateFresh<GameModeCombatBaseState>();
        CombatFlowHooks.HidePortals(false);
        CombatFlowHooks.SetPortalColliders(false);
    }

    public void Destroy() => AnimatedCameraFinished.RemoveListener(OnAnimatedCameraFinished);

    static void OnAnimatedCameraFinished() => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeAttackPlanningState));
}

/// <summary>
/// Attack planning: the portals shown and tappable, a fresh combat component and the path preview; the battle runs
/// with its victory conditions off. Leaving resets the simulation, so the battle proper starts clean (softly for a
/// kingdom outpost, fully otherwise).
/// </summary>
public sealed class GameModeAttackPlanningState : IGameComponent
{
    public void Create()
    {
        CombatFlowHooks.SetPortalColliders(true);
        CombatFlowHooks.ShowPortals();
        SimInitializationComplete.AddListener(OnSimInitializationComplete);
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        GameModeCombatBaseState.CreateFresh<GameModeCombatBaseState>();
        CombatFlowHooks.CreatePathPreview();
    }

    public void Destroy()
    {
        var sim = CombatSimDriver.Of(ZorvCore.Accessors.Sim);
        sim?.ClearPendingActions();
        CombatFlowHooks.DestroyPathPreview();
        SimInitializationComplete.RemoveListener(OnSimInitializationComplete);
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;

        // NOTE: the full reset puts the battle back at its set-up without the simulation's own full reset, which
        // sends the defence's troops away with the attackers, so a battle fought after it could not be replayed from
        // its start (nor checked by the service). A battle that has not run a turn is at its set-up already and only
        // gets its victory conditions back; one that has is made afresh from its configuration. A kingdom outpost
        // fought without terms keeps what planning set up through its soft reset.
        if (sim != null)
        {
            if (UsesSoftReset())
                sim.SoftReset();
            else if (sim is CombatSim { Turn: 0, VictoryConditions: { } victory } untouched)
                victory.EnforceVictoryConditions = untouched.Config.VictoryConditions;
            else if (GameModeCombatBaseState.Instance?.RestartBattle() != true)
                sim.Reset();
        }

        CombatFlowHooks.HidePortals(true);
        CombatFlowHooks.SetPortalColliders(false);
    }

    /// <summary>
    /// A kingdom outpost battle (not a revenge battle, not a fortress) keeps what planning set up, unless it is fought
    /// under attack terms: the service checks such a battle by playing it from its set-up, so planning's turns (the
    /// defenders' moves, the action points) must not carry into its first recorded tick.
    /// </summary>
    public static bool UsesSoftReset() =>
        AttackTermsFlow.Current == null &&
        KingdomsStateContainer.Instance is { IsInKingdoms: true } kingdoms &&
        string.IsNullOrEmpty(CombatEntryExitComponent.Instance?.RevengeBattleId) &&
        kingdoms.AttackType != KingdomAttackType.Fortress;

    void OnSimInitializationComplete()
    {
        if (CombatSimDriver.Current?.VictoryConditions is { } victory)
            victory.EnforceVictoryConditions = false;
        SimInitializationComplete.RemoveListener(OnSimInitializationComplete);
    }

    static void OnUpdate(object? sender, GameLoopEventArgs args) => GameModeCombatBaseState.Instance?.Update(args.DeltaTimeMS);
}

/// <summary>
/// Loading the raid's assets: makes sure a combat component exists, sets the attacker's deck once the graphs are
/// ready, loads the raid's dependencies and, once they are in and the combat game mode exists, goes on to the
/// mulligan (or straight to the attack when the battle skips it).
/// </summary>
/// <remarks>
/// The wait for the combat game mode after the load ends with the state: a load that completes after the state was
/// left requests nothing, so an unrelated state is never moved on.
/// </remarks>
public sealed class GameModeLoadCombatAssets : IGameComponent
{
    static GameModeLoadCombatAssets? waiting;

    IPathfindingReadiness? waitingManager;
    Action? onGraphsUpdated;
    bool alive;

    public void Create()
    {
        alive = true;
        GameModeCombatBaseState.EnsureExists();

        var manager = CombatFlowHooks.Pathfinding();
        if (manager == null || manager.Ready)
        {
            SetDeck();
        }
        else
        {
            waitingManager = manager;
            onGraphsUpdated = OnGraphsUpdated;
            manager.OnAStarUpdated += onGraphsUpdated;
        }

        CombatFlowHooks.LoadRaidDependencies(TryTransition);
    }

    public void Destroy()
    {
        alive = false;
        StopWaitingForGraphs();
        if (ReferenceEquals(waiting, this))
            StopWaitingForCombatGameMode();
    }

    static void SetDeck()
    {
        var profile = AttackingPlayer.Instance?.Profile;
        CombatFlowHooks.SetAttackerDeck(profile, profile?.CurrentRaidParty);
    }

    void OnGraphsUpdated()
    {
        StopWaitingForGraphs();
        SetDeck();
    }

    void StopWaitingForGraphs()
    {
        if (waitingManager != null && onGraphsUpdated != null)
            waitingManager.OnAStarUpdated -= onGraphsUpdated;
        waitingManager = null;
        onGraphsUpdated = null;
    }

    /// <summary>The raid's assets are in: on to the battle once the combat game mode exists, else wait for it.</summary>
    public void TryTransition()
    {
        if (!alive || !GameModeRequests.IsIn(typeof(States.GameModeLoadCombatAssetsState)))
            return;

        if (Accessors.CombatGameMode != null)
        {
            StopWaitingForCombatGameMode();
            var skip = CombatMetadataComponent.Instance?.SkipMulligan == true;
            GameModeStateMachineContainer.SetNextState(skip ? typeof(States.GameModeAttackState) : typeof(States.GameModeMulliganState));
            return;
        }

        if (waiting == null)
        {
            waiting = this;
            GameLoopEventInvoker.Instance.OnUpdateEvent += WaitForCombatGameMode;
        }
    }

    static void WaitForCombatGameMode(object? sender, GameLoopEventArgs args)
    {
        if (Accessors.CombatGameMode == null)
            return;

        var component = waiting;
        StopWaitingForCombatGameMode();
        component?.TryTransition();
    }

    static void StopWaitingForCombatGameMode()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= WaitForCombatGameMode;
        waiting = null;
    }
}

/// <summary>The mulligan: the screen's choice becomes one burn-card action per card.</summary>
public sealed class GameModeMulliganState : IGameComponent
{
    public void Create()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>Burns the cards, in the collection's order.</summary>
    public static void BurnCards(IEnumerable<int> cardIds)
    {
        ArgumentNullException.ThrowIfNull(cardIds);
        foreach (var card in cardIds)
            CombatExternalActionMulliganBurnCard.SendMessage(card);
    }
}

/// <summary>The attack: the squad enters at the selected portal, then the battle runs with its timer.</summary>
public sealed class GameModeAttackState : GameModeBattleSimState
{
    public override void Create()
    {
        var portals = PortalPlacementRegister.Instance;
        if (portals is { Count: > 0 })
            CombatExternalActionSpawnSquadAtPortal.SendMessage(portals.SelectedPortalIndex);
        else
            Log.Warning("GameModeAttackState: the fortress has no portal; the squad is not sent");
        base.Create();
    }

    public override void Destroy() => base.Destroy();
}

/// <summary>A state without client work.</summary>
public sealed class GameModeAttackSelectionState : IGameComponent
{
    public void Create()
    {
    }

    public void Destroy()
    {
    }
}
