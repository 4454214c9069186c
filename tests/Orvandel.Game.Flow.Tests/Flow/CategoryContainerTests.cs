/*
 * Drives the game from state to state and checks which components exist after each move:
 * non-combat, fortress simulation, combat, kingdom map and the player's own fortress. The
 * constructor stubs what is missing, puts counters into the hooks and starts the game with
 * Main.Init; a test then calls Go, which hands a state type to the state machine, and reads the
 * result through Has and the two fortress properties. The counters show side effects that leave no
 * component behind, such as fortress snapshots and dependency clears. The game's state is
 * process-wide, so Dispose has to undo the set-up after a test.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvCore;
using ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Flow;

/// <summary>
/// The component factory, the event lists and the hooks are shared by the whole process, so classes
/// of this collection must not run in parallel with one another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CategoryContainerTests : IDisposable
{
    /// <summary>
    /// The names are resolved to types at run time and also appear in the stub trace, for example
    /// as "create ZorvClient.PathPreview".
    /// </summary>
    const string room_selection = "ZorvClient.RoomSelectionComponent";
    const string nav_routes = "ZorvClient.NavRouteRendererComponent";
    const string path_preview = "ZorvClient.PathPreview";
    const string defending_player = "ZorvCore.DefendingPlayer";
    const string replay_state = "ZorvCore.ReplayStateComponent";
    const string kingdom_map = "ZorvClient.Kingdoms.KingdomMapGameObjectLifetime";

    readonly FlowSandbox sandbox = new();
    readonly List<AttackingPlayerChoice> attackers = [];
    int fortressSnapshots;
    int dependencyClears;
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that the constructor added.
    /// </summary>
    readonly Action countClear;

    public CategoryContainerTests()
    {
        // Stubs and hooks have to be in place before Main.Init, which builds the components that
        // use them.
        FlowSandbox.StubEverythingMissing();
        CategoryContainerHooks.SetAttackingPlayer = attackers.Add;
        CategoryContainerHooks.SerializeFortressToMemoryBuffer = () => fortressSnapshots++;
        Assert.Equal(0, Main.Init());
        // The global dependency builder's clear sends this message.
        countClear = () => dependencyClears++;
        CombatDependenciesClearedEvent.AddListener(countClear);
    }

    public void Dispose()
    {
        CombatDependenciesClearedEvent.RemoveListener(countClear);
        sandbox.Dispose();
    }

    static void Go(Type state) => GameModeStateMachineContainer.SetNextState(state);

    static bool Has(string name) => GameComponentFactory.Instance.HasComponent(ComponentTypes.Resolve(name)!);

    static bool HasFortressSim => GameComponentFactory.Instance.ContainsComponent<FortressEnvSimMode>();

    static bool HasPlayerFortress => GameComponentFactory.Instance.ContainsComponent<PlayerFortressStateContainer>();

    /// <summary>
    /// The order of the rows matters: each row starts from the state the row before left behind.
    /// Attack planning comes twice, first from battle set-up and then back from the intro, where
    /// the non-combat components have to be created again while combat stays.
    /// </summary>
    public static TheoryData<Type, bool, bool, bool, bool> WorkedExample => new()
    {
        // state entered, then: non-combat components, fortress-environment simulation, combat components, path
        // preview (the fortress environment's, or attack planning's own)
        { typeof(GameModeStartupCompleted), true, false, false, false },
        { typeof(GameModeYourFortressState), true, true, false, true },
        { typeof(GameModeBuildState), true, true, false, true },
        { typeof(GameModeBattleSetupState), true, false, false, false },
        { typeof(GameModeAttackPlanningState), true, false, true, true },
        { typeof(GameModeAttackIntroState), false, false, true, false },
        { typeof(GameModeAttackPlanningState), true, false, true, true },
        { typeof(GameModeYourFortressState), true, true, false, true },
    };

    /// <summary>
    /// Walks the table in one run instead of using it as theory data, because xUnit would give each
    /// row a new instance and the transitions between rows would be lost.
    /// </summary>
    [Fact]
    public void TheContainersFollowTheWorkedExample()
    {
        foreach (var row in WorkedExample)
        {
            var (state, nonCombat, fortressEnv, combat, preview) = ((Type)row[0], (bool)row[1], (bool)row[2], (bool)row[3], (bool)row[4]);
            Go(state);

            // Both components must match the flag, so a false row needs both of them gone.
            Assert.True(nonCombat == Has(room_selection) && nonCombat == Has(nav_routes), $"non-combat after {state.Name}");
            Assert.True(fortressEnv == HasFortressSim, $"fortress environment after {state.Name}");
            Assert.True(preview == Has(path_preview), $"path preview after {state.Name}");
            Assert.True(combat == Has(defending_player), $"combat after {state.Name}");
            // No state in the table belongs to a replay, so this component has to stay absent
            // throughout, even while the combat components exist.
            Assert.False(Has(replay_state));
        }
    }

    [Fact]
    public void CategoryComponentsExistBeforeTheStatesOwnComponentAndMovingWithinTheCategoryChangesNothing()
    {
        // The fortress view's own component is created right before its entered event.
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>((s, _) =>
            StubComponent.Trace.Add($"entered {((GameModeStateEnteredEvent)s!).StateName}"));
        // Drops what start-up traced, so the indexes below refer to this one transition.
        StubComponent.Trace.Clear();
        Go(typeof(GameModeYourFortressState));
        // A copy is needed because the trace is cleared again before the second move.
        var fortressEntry = StubComponent.Trace.ToList();

        Assert.True(fortressEntry.IndexOf($"create {room_selection}") < fortressEntry.IndexOf("entered Fortress"));
        Assert.True(fortressEntry.IndexOf($"create {path_preview}") < fortressEntry.IndexOf("entered Fortress"));
        Assert.True(GameComponentFactory.Instance.ContainsComponent<ZorvClient.GameModes.GameModeYourFortressState>());

        StubComponent.Trace.Clear();
        Go(typeof(GameModeBuildState));

        Assert.Contains("entered Build Mode", StubComponent.Trace);
        // Fortress and build mode share both their categories, so the move between them may leave
        // no trace of a category component; just the states' own components change places.
        Assert.Empty(StubComponents.TraceOf(FlowNames.CategoryComponents));
        Assert.False(GameComponentFactory.Instance.ContainsComponent<ZorvClient.GameModes.GameModeYourFortressState>());
        Assert.True(GameComponentFactory.Instance.ContainsComponent<ZorvClient.GameModes.GameModeBuildState>());
    }

    /// <summary>
    /// Goes from the fortress into a battle and back. A replay battle adds the replay component,
    /// and the kind of battle decides which attacker is set.
    /// </summary>
    [Theory]
    [InlineData(typeof(GameModeAttackSelectionState), AttackingPlayerChoice.LocalPlayer, false)]
    [InlineData(typeof(GameModeReplayLoadingState), AttackingPlayerChoice.ReplayState, true)]
    [InlineData(typeof(GameModeDefenseLoadingState), AttackingPlayerChoice.None, false)]
    public void TheCombatContainerSetsTheAttackerByBattleKindAndRestoresTheLocalPlayer(Type battleEntry, AttackingPlayerChoice attacker, bool replay)
    {
        Go(typeof(GameModeYourFortressState));

        Go(battleEntry);
        Assert.True(Has(defending_player));
        Assert.Equal(replay, Has(replay_state));
        // The list holds every call, so the local player's case ends as two equal entries: one
        // from entering and one from leaving.
        Assert.Equal([attacker], attackers);
        Assert.Equal(1, fortressSnapshots);

        Go(typeof(GameModeYourFortressState));
        Assert.False(Has(defending_player));
        Assert.False(Has(replay_state));
        Assert.Equal([attacker, AttackingPlayerChoice.LocalPlayer], attackers);
        // A battle outside the kingdoms sends no clear when it is left; the kingdom case is tested
        // next.
        Assert.Equal(0, dependencyClears);
    }

    /// <summary>
    /// On the game's own wiring (the flow's installs, the global dependency builder and battle entry): a kingdom
    /// battle left lets go of the dependencies it collected, unless the battle entry started it as a revenge.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("battle-7", false)]
    public void LeavingAKingdomBattleClearsItsDependenciesUnlessItIsARevenge(string? revengeBattleId, bool cleared)
    {
        // The revenge has to be started before the battle is entered. Without one the hook answers
        // null, which the next assertion checks as well.
        if (revengeBattleId != null)
            CombatEntryExitComponent.Instance!.StartRevengeBattle(revengeBattleId);
        Assert.Equal(revengeBattleId, CategoryContainerHooks.RevengeBattleId());
        // Set by hand here, so that QuitCombat goes back to the kingdom map.
        KingdomsStateContainer.Instance!.IsInKingdoms = true;
        Go(typeof(GameModeKingdoms));
        Go(typeof(GameModeKingdomStartBattleState));

        CombatStateContainer.QuitCombat();

        Assert.IsType<GameModeKingdoms>(GameModeStateMachineContainer.Instance!.StateMachine!.CurrentState);
        // One clear for an ordinary kingdom battle, none for "battle-7", whose dependencies must
        // outlast the exit.
        Assert.Equal(cleared ? 1 : 0, dependencyClears);
    }

    /// <summary>
    /// Here the flag is not set by hand: entering the map has to raise it, and it must still be up
    /// after the battle for QuitCombat to choose the map again.
    /// </summary>
    [Fact]
    public void EnteringTheKingdomMapPutsThePlayerInTheKingdomsSoItsBattlesReturnToTheMap()
    {
        Go(typeof(GameModeYourFortressState));
        Assert.False(KingdomsStateContainer.Instance!.IsInKingdoms);

        Go(typeof(GameModeKingdoms));
        Assert.True(KingdomsStateContainer.Instance.IsInKingdoms);
        Go(typeof(GameModeKingdomStartBattleState));
        CombatStateContainer.QuitCombat();

        Assert.IsType<GameModeKingdoms>(GameModeStateMachineContainer.Instance!.StateMachine!.CurrentState);
        Assert.True(KingdomsStateContainer.Instance.IsInKingdoms);
    }

    /// <summary>
    /// With the kingdoms flag never raised, the same QuitCombat call leads to the fortress state.
    /// </summary>
    [Fact]
    public void QuitCombatOutsideTheKingdomsReturnsToTheFortress()
    {
        Go(typeof(GameModeFindOpponentState));

        CombatStateContainer.QuitCombat();

        Assert.IsType<GameModeYourFortressState>(GameModeStateMachineContainer.Instance!.StateMachine!.CurrentState);
    }

    [Fact]
    public void TheKingdomMapAndThePlayersFortressExcludeEachOther()
    {
        // The load state builds the player's fortress, so there is one for the kingdom map to
        // displace.
        Go(typeof(GameModeLoadState));
        Go(typeof(GameModeYourFortressState));
        Assert.True(HasPlayerFortress);

        Go(typeof(GameModeKingdoms));
        Assert.True(Has(kingdom_map));
        Assert.False(HasPlayerFortress);
        // The fortress was saved once on the way to the map, as it has been dropped by now.
        Assert.Equal(1, fortressSnapshots);

        // The guild screen is a non-combat state, yet opened from the map it keeps the map and
        // does not bring the fortress back.
        Go(typeof(GameModeGuildState));
        Assert.True(Has(kingdom_map));
        Assert.False(HasPlayerFortress);

        Go(typeof(GameModeKingdoms));
        var communicator = new BattleCommunicator();
        ZorvCore.Backend.BackendManager.Instance!.OverrideCommunicator(communicator);
        KingdomsStateContainer.Instance!.AttackType = KingdomAttackType.Camp;
        KingdomsStateContainer.Instance.RaidPartyId = "party-1";
        StubComponent.Trace.Clear();
        var fortressRendererAtAssault = false;
        // Records whether the fortress renderer exists at the moment of the backend call; looking
        // after the transition could not show that the fortress was rebuilt before the assault was
        // requested.
        communicator.BattleCallMade = () => fortressRendererAtAssault = ZorvClient.FortressMapRenderer.Instance != null;
        Go(typeof(GameModeKingdomStartBattleState));

        Assert.False(Has(kingdom_map));
        Assert.True(HasPlayerFortress);
        Assert.Equal(["AssaultOutpost(party-1)"], communicator.BattleCalls);
        Assert.True(fortressRendererAtAssault);
    }

    /// <summary>
    /// The store keeps the kingdoms active, so the switch back has to happen on the later move from
    /// the store to the fortress, not just on a direct move from the map.
    /// </summary>
    [Fact]
    public void GoingOnFromAKingdomMenuScreenToTheFortressBringsThePlayersFortressBack()
    {
        Go(typeof(GameModeLoadState));
        Go(typeof(GameModeKingdoms));
        Go(typeof(GameModeStoreState));

        Go(typeof(GameModeYourFortressState));

        Assert.False(Has(kingdom_map));
        Assert.True(HasPlayerFortress);
        Assert.False(KingdomsStateContainer.Instance!.IsActive);
    }

    /// <summary>
    /// Leaving the kingdoms rebuilds the fortress even when the game is exiting, and the exit state
    /// then has to remove it. The listener looks in between, when the kingdoms state reports its
    /// exit.
    /// </summary>
    [Fact]
    public void TheExitStateDropsTheFortressThatLeavingTheKingdomsRebuilt()
    {
        Go(typeof(GameModeLoadState));
        Go(typeof(GameModeKingdoms));
        var rebuilt = new List<bool>();
        void Seen(object? sender, EventArgs e)
        {
            if (sender is GameModeStateEvent { StateType: var type } && type == typeof(GameModeKingdoms))
                rebuilt.Add(HasPlayerFortress && ZorvClient.FortressMapRenderer.Instance != null);
        }

        EventManager.Instance.AddListener<GameModeStateExitedEvent>(Seen);
        Go(typeof(GameModeExitState));
        EventManager.Instance.RemoveListener<GameModeStateExitedEvent>(Seen);

        Assert.False(HasPlayerFortress);
        Assert.False(Has(kingdom_map));
        Assert.Null(ZorvClient.FortressMapRenderer.Instance);
        // A single true means one exit from the kingdoms, with both the fortress and its renderer
        // present at that time.
        Assert.Equal([true], rebuilt);
    }

    /// <summary>
    /// The target and the party are set before the kingdoms are entered and must survive both
    /// entering and leaving, since the container lives longer than the kingdoms' active period.
    /// </summary>
    [Fact]
    public void TheAttackContextOutlivesActivationAndStartsWithNoTarget()
    {
        var kingdoms = KingdomsStateContainer.Instance!;
        Assert.Equal(KingdomAttackType.None, kingdoms.AttackType);
        kingdoms.AttackType = KingdomAttackType.GateKeeper;
        kingdoms.RaidPartyId = "party-1";

        Go(typeof(GameModeKingdoms));
        Go(typeof(GameModeYourFortressState));

        Assert.Equal(KingdomAttackType.GateKeeper, kingdoms.AttackType);
        Assert.Equal("party-1", kingdoms.RaidPartyId);
    }
}
