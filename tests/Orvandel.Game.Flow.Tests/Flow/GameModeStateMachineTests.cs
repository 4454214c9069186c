/*
 * Tests the game-mode state machine by itself: its registered states, their categories and names,
 * the ways to request a state and the effects of entering one. The constructor starts the
 * container without the game's full start-up, and the machine enters the boot state at once.
 * Requests reach it through the container, through the machine or as an event, and these routes
 * differ when the requested state is already current. The entries list collects the name of each
 * state entered, so a test can tell a re-entry or an ignored request from the history and not just
 * from the current state.
 */
using BrenkCommon.Core;
using FSMHelper;
using Orvandel.Game.Tests.Core;
using GameModeStateChangeHandler = ZorvClient.GameModes.GameModeStateChangeHandler;
using ZorvCore;
using ZorvCore.GameModes;
using Client = ZorvClient.GameModes;

namespace Orvandel.Game.Tests.Flow;

/// <summary>
/// The factory, the event manager and the static battle kind are shared by the process, so these
/// tests must not run beside others of the collection.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameModeStateMachineTests : IDisposable
{
    readonly FlowSandbox sandbox = new();
    readonly List<string> entries = [];

    public GameModeStateMachineTests()
    {
        FlowSandbox.StubEverythingMissing();
        // Added before the container is created, because creating it already enters the boot state
        // and that first entry would be missed.
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>((s, _) => entries.Add(((GameModeStateEnteredEvent)s!).StateName));
        // Connects the invoker to the events; tests below call InvokeEvent to play a frame by
        // hand.
        GameLoopEventInvoker.Instance.RegisterEventHandlers();
        GameComponentFactory.Instance.CreateComponent<GameModeStateChangeHandler>();
        GameComponentFactory.Instance.CreateComponent<GameModeStateMachineContainer>();
    }

    public void Dispose() => sandbox.Dispose();

    /// <summary>
    /// Needs a living container: after DestroyComponent the instance is null and this property
    /// fails.
    /// </summary>
    static GameModeStateMachineContainer.GameModeStateMachine Machine => GameModeStateMachineContainer.Instance!.StateMachine!;

    /// <summary>
    /// The expected register, in the order the machine must hold its definitions. A state can have
    /// two categories: attack planning is both non-combat and combat, so components of both kinds
    /// exist there. The state that starts a kingdom battle counts as combat, not as kingdoms. Where
    /// the name equals the class name, that too is expected text.
    /// </summary>
    static readonly (Type State, string Name, GameModeStateCategory[] Categories)[] register =
    [
        (typeof(GameModeBootState), "Booting...", [GameModeStateCategory.StartUp]),
        (typeof(GameModeSupportedDeviceCheck), "GameModeSupportedDeviceCheck", [GameModeStateCategory.StartUp]),
        (typeof(GameModeDeviceCheckFailed), "GameModeDeviceCheckFailed", [GameModeStateCategory.StartUp]),
        (typeof(GameModeSelectBackend), "GameModeSelectBackend", [GameModeStateCategory.StartUp]),
        (typeof(GameModeSelectLanguage), "Dbg Language Select", [GameModeStateCategory.StartUp]),
        (typeof(GameModeAppStoreRedirect), "GameModeAppStoreRedirect", [GameModeStateCategory.StartUp]),
        (typeof(GameModeLoadState), "Loading", [GameModeStateCategory.StartUp]),
        (typeof(GameModeDeviceAuthenticationCompletion), "GameModeDeviceAuthenticationCompletion", [GameModeStateCategory.StartUp]),
        (typeof(GameModeDeserializeFortressSave), "GameModeDeserializeFortressSave", [GameModeStateCategory.StartUp]),
        (typeof(GameModeStartupCompleted), "GameModeStartupCompleted", [GameModeStateCategory.StartUp, GameModeStateCategory.NonCombat]),
        (typeof(GameModeYourFortressState), "Fortress", [GameModeStateCategory.NonCombat, GameModeStateCategory.FortressEnvSim]),
        (typeof(GameModeBuildState), "Build Mode", [GameModeStateCategory.NonCombat, GameModeStateCategory.FortressEnvSim]),
        (typeof(GameModeBuildStateEntering), "Build Mode Entering", [GameModeStateCategory.NonCombat, GameModeStateCategory.FortressEnvSim]),
        (typeof(GameModeCollectionsState), "Collections", [GameModeStateCategory.NonCombat]),
        (typeof(GameModeMissionsState), "Missions", [GameModeStateCategory.NonCombat]),
        (typeof(GameModeStoreState), "Store", [GameModeStateCategory.NonCombat]),
        (typeof(GameModeGuildState), "Guild", [GameModeStateCategory.NonCombat]),
        (typeof(GameModeBattleSetupState), "Battle Setup", [GameModeStateCategory.NonCombat]),
        (typeof(GameModeReplaySelectionState), "Replay Selection", [GameModeStateCategory.NonCombat]),
        (typeof(GameModeAttackIntroState), "Attack Intro", [GameModeStateCategory.Combat]),
        (typeof(GameModeAttackPlanningState), "Attack Planning", [GameModeStateCategory.NonCombat, GameModeStateCategory.Combat]),
        (typeof(GameModeMulliganState), "Mulligan", [GameModeStateCategory.Combat]),
        (typeof(GameModeLoadCombatAssetsState), "LoadCombatAssets", [GameModeStateCategory.Combat]),
        (typeof(GameModeFindOpponentState), "Find Opponent", [GameModeStateCategory.Combat]),
        (typeof(GameModeDebugBattleSelectionState), "GameModeDebugBattleSelectionState", [GameModeStateCategory.Combat]),
        (typeof(GameModeAttackSelectionState), "Attack Selection", [GameModeStateCategory.Combat]),
        (typeof(GameModeAttackState), "Attack", [GameModeStateCategory.Combat]),
        (typeof(GameModeAttackResultsState), "Attack Results", [GameModeStateCategory.Combat]),
        (typeof(GameModeReplayState), "Replay", [GameModeStateCategory.Combat]),
        (typeof(GameModeReplayLoadingState), "Replay Loading", [GameModeStateCategory.Combat]),
        (typeof(GameModeFTUEOnDemandAssetLoad), "GameModeFTUEOnDemandAssetLoad", [GameModeStateCategory.Transition]),
        (typeof(GameModeCombatToFortressTransition), "GameModeCombatToFortressTransition", [GameModeStateCategory.Transition]),
        (typeof(GameModeExitState), "Exiting...", [GameModeStateCategory.ShutDown]),
        (typeof(GameModeDefenseState), "Defense", [GameModeStateCategory.Combat]),
        (typeof(GameModeDefenseStartupState), "Defense Portal Startup", [GameModeStateCategory.Combat]),
        (typeof(GameModeDefensePortalSelectionState), "Defense Portal Selection", [GameModeStateCategory.Combat]),
        (typeof(GameModeDefenseLoadingState), "Defense Loading", [GameModeStateCategory.Combat]),
        (typeof(GameModeDefenseResultsState), "Defense Results", [GameModeStateCategory.Combat]),
        (typeof(GameModeKingdoms), "Kingdoms", [GameModeStateCategory.Kingdoms]),
        (typeof(GameModeKingdomSelectRaidParty), "KingdomSelectRaidParty", [GameModeStateCategory.Kingdoms]),
        (typeof(GameModeKingdomStartBattleState), "KingdomStartBattle", [GameModeStateCategory.Combat]),
    ];

    /// <summary>
    /// Compares the whole sequence of types, so a state added, removed or moved in the machine's
    /// register has to be changed in the table here as well.
    /// </summary>
    [Fact]
    public void StartsInTheBootStateWithTheFortyOneStatesInRegistrationOrder()
    {
        Assert.IsType<GameModeBootState>(Machine.CurrentState);
        Assert.Equal(["Booting..."], entries);
        Assert.Equal(register.Select(r => r.State), Machine.Definitions);

        foreach (var (state, name, categories) in register)
        {
            Assert.Equal(categories, GameModeDefinitionsRegister.CategoriesOf(state));
            // Makes an instance just to read its name, without entering the state; this needs a
            // parameterless constructor on each registered state.
            Assert.Equal(name, ((BaseFSMState)Activator.CreateInstance(state)!).Name);
        }
    }

    /// <summary>
    /// Covers a state with two categories, categories a state lacks, and null, which has no
    /// category and gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(typeof(GameModeAttackPlanningState), GameModeStateCategory.NonCombat, true)]
    [InlineData(typeof(GameModeAttackPlanningState), GameModeStateCategory.Combat, true)]
    [InlineData(typeof(GameModeStartupCompleted), GameModeStateCategory.FortressEnvSim, false)]
    [InlineData(typeof(GameModeStartupCompleted), GameModeStateCategory.NonCombat, true)]
    [InlineData(typeof(GameModeExitState), GameModeStateCategory.StartUp, false)]
    [InlineData(null, GameModeStateCategory.ShutDown, false)]
    public void HasCategory(Type? state, GameModeStateCategory category, bool expected) =>
        Assert.Equal(expected, GameModeDefinitionsRegister.HasCategory(state, category));

    /// <summary>
    /// Unlike null, a state class outside the register throws, so a forgotten registration shows up
    /// at once instead of passing for a state without the category.
    /// </summary>
    [Fact]
    public void HasCategoryOfAnUnregisteredClassIsAProgrammingError() =>
        Assert.Throws<KeyNotFoundException>(() => GameModeDefinitionsRegister.HasCategory(typeof(GameModeAdminState), GameModeStateCategory.StartUp));

    /// <summary>
    /// Shows how the routes differ for the current state: the container drops the request, while
    /// the machine and the request event leave the state and enter it again as a new instance.
    /// </summary>
    [Fact]
    public void TheContainersRequestIgnoresTheCurrentStateTheMachinesReentersIt()
    {
        var boot = Machine.CurrentState;

        GameModeStateMachineContainer.SetNextState(typeof(GameModeBootState));
        Assert.Same(boot, Machine.CurrentState);

        Machine.SetNextState(typeof(GameModeBootState));
        Assert.IsType<GameModeBootState>(Machine.CurrentState);
        Assert.NotSame(boot, Machine.CurrentState);

        var second = Machine.CurrentState;
        EventManager.Instance.SendEvent(new FSMRequestStateChangeEvent(typeof(GameModeBootState)));
        Assert.NotSame(second, Machine.CurrentState);
        // Three entries: the start, the direct request and the event. The container's request
        // added none.
        Assert.Equal(["Booting...", "Booting...", "Booting..."], entries);
    }

    /// <summary>
    /// The client's boot state shares its class name with the registered one but not its type, so
    /// it shows that states are matched by type. A string is no state at all and must be ignored in
    /// the same way on all three routes.
    /// </summary>
    [Theory]
    [InlineData(typeof(GameModeAdminState))]
    [InlineData(typeof(Client.GameModeBootState))]
    [InlineData(typeof(string))]
    public void RequestsForClassesThatAreNotRegisteredStatesChangeNothing(Type requested)
    {
        var boot = Machine.CurrentState;

        GameModeStateMachineContainer.SetNextState(requested);
        Machine.SetNextState(requested);
        EventManager.Instance.SendEvent(new FSMRequestStateChangeEvent(requested));

        Assert.Same(boot, Machine.CurrentState);
        Assert.Equal(["Booting..."], entries);
    }

    /// <summary>
    /// Blocking first makes the release visible. Entry lifts the block but stays in the state; the
    /// move to the fortress needs a frame, which is sent by hand below.
    /// </summary>
    [Fact]
    public void StartupCompletedUnblocksResetsOnEntryAndMovesToTheFortressOnItsFirstUpdate()
    {
        AppResetStateController.Block();

        GameModeStateMachineContainer.SetNextState(typeof(GameModeStartupCompleted));
        Assert.False(AppResetStateController.IsBlocked);
        Assert.IsType<GameModeStartupCompleted>(Machine.CurrentState);

        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 0.033f);
        Assert.IsType<GameModeYourFortressState>(Machine.CurrentState);
    }

    /// <summary>
    /// The kind of battle has to be right from the moment of entry, whichever state starts the
    /// battle.
    /// </summary>
    [Theory]
    [InlineData(typeof(GameModeFindOpponentState), CombatStateContainer.Category.Attack)]
    [InlineData(typeof(GameModeAttackSelectionState), CombatStateContainer.Category.Attack)]
    [InlineData(typeof(GameModeKingdomStartBattleState), CombatStateContainer.Category.Attack)]
    [InlineData(typeof(GameModeReplayLoadingState), CombatStateContainer.Category.Replay)]
    [InlineData(typeof(GameModeDefenseLoadingState), CombatStateContainer.Category.Defense)]
    public void BattleStartingStatesSetTheBattleKindOnEntry(Type state, CombatStateContainer.Category expected)
    {
        // The kind is static and may already hold the expected value, so it is first set to a
        // different one: Defense when Replay is expected, otherwise Replay. The test can then pass
        // just if entry sets it.
        CombatStateContainer.CategoryType = expected == CombatStateContainer.Category.Replay
            ? CombatStateContainer.Category.Defense
            : CombatStateContainer.Category.Replay;

        GameModeStateMachineContainer.SetNextState(state);

        Assert.Equal(expected, CombatStateContainer.CategoryType);
    }

    /// <summary>
    /// The portal choice comes before the defence itself, so it clears nothing; the clear belongs
    /// to the entry of the state in which the battle is fought.
    /// </summary>
    [Theory]
    // A defence records afresh too: a retried or second defence must not carry the last battle's actions.
    [InlineData(typeof(GameModeAttackState), 1)]
    [InlineData(typeof(GameModeDefenseState), 1)]
    [InlineData(typeof(GameModeDefensePortalSelectionState), 0)]
    public void AttackAndDefenceEntryClearTheReplayRecording(Type state, int clears)
    {
        var cleared = 0;
        FlowHooks.ClearReplayRecording.Value = () => cleared++;

        GameModeStateMachineContainer.SetNextState(state);

        Assert.Equal(clears, cleared);
    }

    /// <summary>
    /// Starts with the exit state while there is no fortress yet, which must work too; then load
    /// builds one and a second exit removes it.
    /// </summary>
    [Fact]
    public void LoadStateBuildsThePlayerFortressAndTheExitStateDropsIt()
    {
        var factory = GameComponentFactory.Instance;

        GameModeStateMachineContainer.SetNextState(typeof(GameModeExitState));
        Assert.False(factory.ContainsComponent<PlayerFortressStateContainer>());

        GameModeStateMachineContainer.SetNextState(typeof(GameModeLoadState));
        Assert.NotNull(PlayerFortressStateContainer.Instance);

        GameModeStateMachineContainer.SetNextState(typeof(GameModeExitState));
        Assert.False(factory.ContainsComponent<PlayerFortressStateContainer>());
        // The static instance has to be reset together with the factory's entry, or callers would
        // go on using a destroyed fortress.
        Assert.Null(PlayerFortressStateContainer.Instance);
    }

    /// <summary>
    /// Destroying the container still leaves the current state properly: one exit event is sent,
    /// with null as the next state because none follows.
    /// </summary>
    [Fact]
    public void DestroyLeavesTheStateAndUnhooks()
    {
        var exits = new List<Type?>();
        EventManager.Instance.AddListener<GameModeStateExitedEvent>((s, _) => exits.Add(((GameModeStateExitedEvent)s!).NextStateType));

        GameComponentFactory.Instance.DestroyComponent<GameModeStateMachineContainer>();

        Assert.Null(GameModeStateMachineContainer.Instance);
        Assert.Equal([null], exits);
        // A frame and a state request after the destruction must reach nobody; a handler still
        // attached would enter the store and add a second name to the entries.
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 0.033f);
        EventManager.Instance.SendEvent(new FSMRequestStateChangeEvent(typeof(GameModeStoreState)));
        Assert.Equal(["Booting..."], entries);
    }
}
