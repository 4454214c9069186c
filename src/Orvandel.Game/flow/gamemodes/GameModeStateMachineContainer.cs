using FSMHelper;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.FortressMap;
using ZorvCore.GameModes;

namespace BrenkCommon.Core;

/// <summary>
/// Owns and pumps the game-mode state machine: the application's top-level flow, whose root has exactly one
/// active child, the current game mode. Created by <c>Main.Init</c> after the state-change handler, so the boot
/// state's entry is already seen by it.
/// </summary>
public sealed class GameModeStateMachineContainer : IGameComponent
{
    GameModeStateMachine? gameModeStateMachine;

    /// <summary>The live container; absent while the boot state is first entered, and after <see cref="Destroy"/>.</summary>
    public static GameModeStateMachineContainer? Instance => LiveInstance<GameModeStateMachineContainer>.Current;

    /// <summary>The machine; absent before <see cref="Create"/> and after <see cref="Destroy"/>.</summary>
    public GameModeStateMachine? StateMachine => gameModeStateMachine;

    /// <summary>
    /// Asks for <paramref name="stateClass"/> unless the machine is already in it. Needs the live container: a
    /// request made before it exists (from inside the boot state's first entry) or after it is gone is dropped with
    /// an error.
    /// </summary>
    public static void SetNextState(Type stateClass)
    {
        var machine = Instance?.gameModeStateMachine;
        if (machine == null)
        {
            Log.Error($"GameModeStateMachineContainer: no running game-mode state machine; request for {stateClass?.Name} dropped");
            return;
        }

        if (!machine.IsInState(stateClass))
            machine.SetNextState(stateClass!);
    }

    public void Create()
    {
        GameModeDefinitionsRegister.RegisterEventHandlers();

        gameModeStateMachine = new GameModeStateMachine();
        gameModeStateMachine.StartSM();

        GameModeDefinitionsRegister.UnregisterEventHandlers();

        var invoker = GameLoopEventInvoker.Instance;
        invoker.OnImmediateGuiEvent += OnImmediateGui;
        invoker.OnUpdateEvent += OnUpdate;
        invoker.OnDebugDrawEvent += OnDebugDraw;

        EventManager.Instance.AddListener<FSMRequestStateChangeEvent>(OnRequestStateChange);

        LiveInstance<GameModeStateMachineContainer>.Publish(this);
        Grid.ForceUndergroundQuery = ForceUndergroundQuery;
    }

    public void Destroy()
    {
        LiveInstance<GameModeStateMachineContainer>.Withdraw(this);
        if (Grid.ForceUndergroundQuery == ForceUndergroundQuery)
            Grid.ForceUndergroundQuery = null;

        EventManager.Instance.RemoveListener<FSMRequestStateChangeEvent>(OnRequestStateChange);

        var invoker = GameLoopEventInvoker.Instance;
        invoker.OnDebugDrawEvent -= OnDebugDraw;
        invoker.OnUpdateEvent -= OnUpdate;
        invoker.OnImmediateGuiEvent -= OnImmediateGui;

        gameModeStateMachine?.StopSM();
        gameModeStateMachine = null;
    }

    static readonly Func<bool> ForceUndergroundQuery = InForcedUndergroundGameMode;

    // The grid keeps the underground while a saved fortress is loaded and on the results screens, whose battle may
    // have been fought through the underground.
    static bool InForcedUndergroundGameMode()
    {
        var machine = Instance?.StateMachine;
        return machine != null &&
               (machine.IsInState(typeof(GameModeDeserializeFortressSave)) ||
                machine.IsInState(typeof(GameModeAttackResultsState)) ||
                machine.IsInState(typeof(GameModeDefenseResultsState)));
    }

    void OnUpdate(object? sender, GameLoopEventArgs args) => gameModeStateMachine?.UpdateSM(args.DeltaTimeMS);

    void OnImmediateGui(object? sender, GameLoopEventArgs args) => gameModeStateMachine?.OnImmediateGui();

    void OnDebugDraw(object? sender, GameLoopEventArgs args) => gameModeStateMachine?.OnDebugDraw();

    void OnRequestStateChange(object? sender, EventArgs args)
    {
        if (sender is FSMRequestStateChangeEvent { NewStateType: { } next })
            gameModeStateMachine?.SetNextState(next);
    }

    /// <summary>The machine of the game modes: an OR root over the states of the definitions register.</summary>
    public sealed class GameModeStateMachine : FSMStateMachine
    {
        /// <summary>The active game mode; absent while the machine is stopped.</summary>
        public BaseFSMState? CurrentState
        {
            get
            {
                var root = StateMachineLogic;
                return root != null && root.ChildSMs.Count > 0 ? root.ChildSMs[0].State : null;
            }
        }

        /// <summary>The root's candidate children, in the order the register gave them.</summary>
        public IReadOnlyList<Type> Definitions => StateMachineLogic?.ChildrenTypes ?? [];

        public override void SetupDefinition(ref FSMStateType stateType, List<Type> children)
        {
            if (children != null)
                EventManager.Instance.SendEvent(new GameModeSetupDefinition(children));
        }
    }
}
