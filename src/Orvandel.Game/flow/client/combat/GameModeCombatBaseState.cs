using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// Owns the running battle across the combat states: makes the combat game mode once the path-finding graphs are
/// ready, advances it from the active combat state's frame update while it has no outcome, and once it has one and
/// the renderer has played it back, moves on to the results. Not mapped to a state: the combat states create it and
/// it destroys itself when the combat-to-fortress transition or the exit state is entered.
/// </summary>
/// <remarks>
/// One battle has one combat component. <see cref="CreateFresh"/> destroys a current one before making the next
/// (the gate keeper intro makes one and planning makes its own), so no replaced component keeps a game mode or
/// listeners alive.
/// </remarks>
public class GameModeCombatBaseState : IGameComponent
{
    static GameModeCombatBaseState? instance;

    ICombatGameMode? combatGameMode;
    IPathfindingReadiness? waitingManager;
    Action? onGraphsUpdated;
    bool alive;

    static GameModeCombatBaseState() => ProcessState.Register(() => instance = null);

    /// <summary>The combat component made last; absent once it is destroyed.</summary>
    public static GameModeCombatBaseState? Instance => instance;

    public static void SetInstance(GameModeCombatBaseState? component) => instance = component;

    /// <summary>The battle's mode; absent until the path-finding graphs are ready.</summary>
    public ICombatGameMode? GameMode => combatGameMode;

    /// <summary>True while waiting for the graphs before making the mode.</summary>
    public bool WaitingForPathfinding => onGraphsUpdated != null;

    /// <summary>
    /// Makes a combat component of <typeparamref name="T"/> through the factory, destroying the current one first.
    /// </summary>
    public static T CreateFresh<T>() where T : GameModeCombatBaseState, new()
    {
        DestroyCurrent();
        return GameComponentFactory.Instance.CreateComponent<T>();
    }

    /// <summary>Makes a base combat component unless one exists.</summary>
    public static GameModeCombatBaseState EnsureExists() => instance ?? CreateFresh<GameModeCombatBaseState>();

    static void DestroyCurrent()
    {
        var current = instance;
        if (current == null)
            return;

        var factory = GameComponentFactory.Instance;
        if (factory.IsLive(current))
            factory.DestroyComponent(current);
        else
            current.Destroy();
    }

    public virtual void Create()
    {
        alive = true;
        EnteringCombatEvent.SendMessage();
        instance = this;
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>(OnGameModeStateEntered);
        AssignDefaultPortal();

        var manager = CombatFlowHooks.Pathfinding();
        if (manager is { Ready: true })
        {
            InitCombatGameMode();
        }
        else if (manager != null)
        {
            waitingManager = manager;
            onGraphsUpdated = OnGraphsUpdated;
            manager.OnAStarUpdated += onGraphsUpdated;
        }
        else
        {
            Log.Warning("GameModeCombatBaseState: there is no path-finding manager; the battle waits for one");
            GameLoopEventInvoker.Instance.OnUpdateEvent += WaitForManager;
        }

        NonCombatStateHooks.ActivateFortressMapRenderer.Value();
    }

    public virtual void Destroy()
    {
        if (!alive)
            return;
        alive = false;

        if (TimeManagerComponent.Instance is { } time)
            time.TimeScaleMultiplier = 1f;
        ExitingCombatEvent.SendMessage();
        if (NonCombatStateHooks.HasFortressMapRenderer.Value())
            NonCombatStateHooks.DeactivateFortressMapRenderer.Value();

        StopWaiting();
        if (combatGameMode != null)
        {
            if (ReferenceEquals(Accessors.CombatGameMode, combatGameMode))
                Accessors.CombatGameMode = null;
            combatGameMode.Deinit();
            combatGameMode = null;
        }

        EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(OnGameModeStateEntered);
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>
    /// Puts the battle back to its set-up: the mode is torn down and made again from the configuration, so the battle
    /// proper starts exactly as a battle fought from its start (and as the service's check of its replay does).
    /// False when there is no mode to restart.
    /// </summary>
    public bool RestartBattle()
    {
        if (combatGameMode == null)
            return false;

        if (ReferenceEquals(Accessors.CombatGameMode, combatGameMode))
            Accessors.CombatGameMode = null;
        combatGameMode.Deinit();
        combatGameMode = null;

        // The rooms keep their patrols' progress outside the battle; the new battle starts them over, as a first one.
        if (RoomPlacementRegister.Instance?.Enumerator is { } rooms)
        {
            for (var i = 0; i < rooms.Count; i++)
                rooms[i].ResetPatrolData();
        }

        InitCombatGameMode();
        return true;
    }

    /// <summary>The configuration of the battle this component runs.</summary>
    public virtual CombatConfig Config() => CombatGameModeHooks.BaseConfig();

    /// <summary>The battle's frame: the turn driver until the outcome, then the results once the renderer is done.</summary>
    public virtual void Update(float deltaTime)
    {
        if (combatGameMode == null)
            return;

        if (!combatGameMode.EndState)
        {
            combatGameMode.Update(deltaTime);
            return;
        }

        if (RendererFinished)
            RequestResults();
    }

    /// <summary>Selects the first enabled portal of the fortress.</summary>
    public virtual void AssignDefaultPortal() => PortalPlacementRegister.Instance?.AssignDefaultPortal();

    /// <summary>The state a finished battle goes on to.</summary>
    protected virtual void RequestResults() => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeAttackResultsState));

    /// <summary>True when the renderer has shown the battle to its end; a renderer that cannot tell, or none, has.</summary>
    public static bool RendererFinished => Accessors.CombatRenderer is not ICombatRendererPlayback playback || playback.IsFinished;

    void OnGraphsUpdated()
    {
        StopWaiting();
        InitCombatGameMode();
    }

    void WaitForManager(object? sender, GameLoopEventArgs args)
    {
        var manager = CombatFlowHooks.Pathfinding();
        if (manager == null)
            return;

        GameLoopEventInvoker.Instance.OnUpdateEvent -= WaitForManager;
        if (manager.Ready)
        {
            InitCombatGameMode();
            return;
        }

        waitingManager = manager;
        onGraphsUpdated = OnGraphsUpdated;
        manager.OnAStarUpdated += onGraphsUpdated;
    }

    void StopWaiting()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= WaitForManager;
        if (waitingManager != null && onGraphsUpdated != null)
            waitingManager.OnAStarUpdated -= onGraphsUpdated;
        waitingManager = null;
        onGraphsUpdated = null;
    }

    void InitCombatGameMode()
    {
        if (!alive || combatGameMode != null)
            return;

        var mode = CombatGameModeHooks.Create();
        combatGameMode = mode;
        Accessors.CombatGameMode = mode as BaseSimMode;
        try
        {
            mode.Init(Config());
        }
        catch (Exception e)
        {
            // NOTE: a battle that cannot be set up stays without a mode (the states wait) rather than taking the
            // frame down; the log names why.
            Log.Error("GameModeCombatBaseState: the battle could not be set up");
            Log.Exception(e);
        }

        CombatGameModeInitializedEvent.SendMessage();
    }

    void OnGameModeStateEntered(object? sender, EventArgs args)
    {
        if (sender is not GameModeStateEnteredEvent entered)
            return;

        if (entered.StateType == typeof(States.GameModeCombatToFortressTransition) || entered.StateType == typeof(States.GameModeExitState))
        {
            AttackTermsFlow.Current = null;
            var factory = GameComponentFactory.Instance;
            if (factory.IsLive(this))
                factory.DestroyComponent(this);
            else
                Destroy();
        }
    }
}

/// <summary>The combat component of a defence challenge: the defence configuration, the defence results.</summary>
public sealed class GameModeCombatDefenseState : GameModeCombatBaseState
{
    public override CombatConfig Config() => CombatGameModeHooks.DefenseConfig();

    protected override void RequestResults() => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeDefenseResultsState));
}

/// <summary>
/// The combat component of a replay: the replay configuration, and an end 2 seconds of frame time after the
/// outcome, announced once, without waiting for the renderer.
/// </summary>
public sealed class GameModeCombatReplayState : GameModeCombatBaseState
{
    public const float REPLAYCOUNTDOWN = 2.0f;

    float replayEndCountDown;
    bool waitingForEnd;
    bool exitTriggered;

    public bool WaitingForEnd => waitingForEnd;

    public bool ExitTriggered => exitTriggered;

    public float ReplayEndCountDown => replayEndCountDown;

    /// <summary>
    /// Shows the replay's result once its end has played, with a way back that runs the given action (leaving the
    /// battle); false when nothing shows it, and the replay then leaves at once. The screens put theirs in.
    /// </summary>
    public static readonly Hook<Func<Action, bool>> ShowEnd = new(static _ => false);

    readonly Action leave;
    bool left;

    public GameModeCombatReplayState()
    {
        leave = () =>
        {
            if (left)
                return;
            left = true;
            CombatExitEventFinishBattle.SendMessage();
        };
    }

    public override CombatConfig Config() => CombatGameModeHooks.ReplayConfig();

    public override void Update(float deltaTime)
    {
        var mode = GameMode;
        if (mode == null)
            return;

        if (waitingForEnd)
        {
            replayEndCountDown -= deltaTime;
            if (replayEndCountDown <= 0f && !exitTriggered)
            {
                exitTriggered = true;
                if (!ShowEnd.Value(leave))
                    leave();
            }

            return;
        }

        if (mode.EndState)
        {
            waitingForEnd = true;
            replayEndCountDown = REPLAYCOUNTDOWN;
        }

        mode.Update(deltaTime);
    }

    /// <summary>
    /// Where a replay goes once the next screen has loaded: back to the battle log (leaving combat first when asked)
    /// or to the guild; the destination is cleared either way.
    /// </summary>
    public static void PostLoadCheckReplayDestinationState(bool quitCombat)
    {
        var manager = ReplayManagerComponent.Instance;
        var destination = manager?.DestinationState ?? ReplayFlowDestination.None;
        switch (destination)
        {
            case ReplayFlowDestination.Log:
                if (quitCombat)
                    CombatStateContainer.QuitCombat();
                CombatEntryExitHooks.ShowBattleLog();
                break;
            case ReplayFlowDestination.Guild:
                GameModeStateMachineContainer.SetNextState(typeof(States.GameModeGuildState));
                break;
        }

        if (manager != null)
            manager.DestinationState = ReplayFlowDestination.None;
    }
}
