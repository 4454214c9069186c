/*
 * Tests the combat component from the creation of a battle to the move to its results, together
 * with planning, the mulligan, defence, replays and the turn timer. BattleFlowFixture enters
 * states, runs frames and records what happens: flow.Modes lists the game modes in order of
 * creation, flow.Trace the presentation calls and flow.RaidLoads the callbacks of pending loads.
 * Many tests read the Deinitialized flags of the modes: [true, false] means that the first battle
 * was dropped and a second one made, [false] that the first was kept. Listeners added to static
 * events are removed in finally blocks, so a failed assertion does not leave them behind.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Flow;

/// <summary>The combat component, the battle timer and the attack states before the results.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CombatStateTests : IDisposable
{
    readonly BattleFlowFixture flow = new();

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// Read anew on each use, so after a battle has been remade it gives the new simulation; a test
    /// that wants to compare keeps the earlier one in a local.
    /// </summary>
    static CombatSim Sim => CombatSimDriver.Current!;

    /// <summary>
    /// While the graphs are not ready, the component exists but has no mode, and frames do not
    /// create one.
    /// </summary>
    [Fact]
    public void ABattleEnteredBeforeTheGraphsAreReadyGetsItsModeOnceWhenTheyAre()
    {
        flow.Pathfinding.Ready = false;
        var initialised = 0;
        void Count() => initialised++;
        CombatGameModeInitializedEvent.AddListener(Count);
        try
        {
            BattleFlowFixture.Enter<States.GameModeAttackPlanningState>();
            BattleFlowFixture.Frames(3);
            Assert.Empty(flow.Modes);
            Assert.True(GameModeCombatBaseState.Instance!.WaitingForPathfinding);

            flow.Pathfinding.BecomeReady();
            // The repeated signal must not create a second mode or send the initialised event
            // again.
            flow.Pathfinding.BecomeReady();
            BattleFlowFixture.Frames(2);
        }
        finally
        {
            CombatGameModeInitializedEvent.RemoveListener(Count);
        }

        Assert.Single(flow.Modes);
        Assert.Equal(1, initialised);
        Assert.Same(flow.Modes[0], GameModeCombatBaseState.Instance!.GameMode);
    }

    /// <summary>
    /// An outcome alone does not end an attack: the renderer has to finish first, and the
    /// simulation must stand still meanwhile.
    /// </summary>
    [Fact]
    public void AnOutcomeWaitsForTheRendererWithTheSimulationStoppedThenGoesToTheResults()
    {
        BattleFlowFixture.Renderer = new ScriptedRenderer();
        BattleFlowFixture.Enter<States.GameModeAttackPlanningState>();
        BattleFlowFixture.Enter<States.GameModeAttackState>();
        // The latest mode is the one being fought, whatever was created on the way from planning
        // to the attack.
        var mode = flow.Modes.Last();
        BattleFlowFixture.Frames(2);
        Assert.Equal(2, mode.Steps);

        mode.EndState = true;
        BattleFlowFixture.Frames(5);
        Assert.IsType<States.GameModeAttackState>(BattleFlowFixture.Current);
        // Five more frames have run, but the step count is still the 2 from before the outcome.
        Assert.Equal(2, mode.Steps);

        BattleFlowFixture.Renderer.IsFinished = true;
        BattleFlowFixture.Frames();
        Assert.IsType<States.GameModeAttackResultsState>(BattleFlowFixture.Current);
    }

    [Fact]
    public void TheDefenceVariantEndsInTheDefenceResults()
    {
        // The defence variant is created before its state is entered; Single below then also shows
        // that entering made no second battle.
        GameModeCombatBaseState.CreateFresh<GameModeCombatDefenseState>();
        BattleFlowFixture.Enter<States.GameModeDefenseState>();
        flow.Modes.Single().EndState = true;

        BattleFlowFixture.Frames();

        Assert.IsType<States.GameModeDefenseResultsState>(BattleFlowFixture.Current);
        Assert.True(flow.Modes.Single().Config!.Defensive);
    }

    /// <summary>
    /// A replay does not ask the renderer, which never finishes here, but waits for frame time. The
    /// update that meets the outcome does not count towards the wait: seven more of 0.25 s give
    /// 1.75 s and no end, the eighth gives 2.0 s and the end.
    /// </summary>
    [Fact]
    public void AReplayEndsOnceTwoSecondsOfFrameTimeAfterItsOutcomeWithoutTheRenderer()
    {
        BattleFlowFixture.Renderer = new ScriptedRenderer();
        var replay = GameModeCombatBaseState.CreateFresh<GameModeCombatReplayState>();
        var mode = flow.Modes.Single();
        Assert.True(mode.Config!.RunReplay);
        var ends = 0;
        void Count() => ends++;
        CombatExitEventFinishBattle.AddListener(Count);
        try
        {
            replay.Update(0.25f);
            mode.EndState = true;
            replay.Update(0.25f);
            Assert.Equal(2, mode.Steps);
            for (var i = 0; i < 7; i++)
                replay.Update(0.25f);
            Assert.Equal(0, ends);

            replay.Update(0.25f);
            Assert.Equal(1, ends);
            // Another ten seconds of updates must neither send the finish event again nor step the
            // mode.
            for (var i = 0; i < 20; i++)
                replay.Update(0.5f);
        }
        finally
        {
            CombatExitEventFinishBattle.RemoveListener(Count);
        }

        Assert.Equal(1, ends);
        Assert.Equal(2, mode.Steps);
    }

    /// <summary>
    /// The party gives the choice and order of the cards, the player's collection their level and
    /// count: 10001 is owned at level 3 twice, hence "10001:3x2". An unknown or empty party id, or
    /// not being in the kingdoms, gives null.
    /// </summary>
    [Theory]
    [InlineData(true, "party-1", "10001:3x2,20001:1x4")]
    [InlineData(true, "party-9", null)]
    [InlineData(true, "", null)]
    [InlineData(false, "party-1", null)]
    public void AKingdomAssaultIsFoughtWithTheCardsOfItsPartyAsThePlayerOwnsThem(bool inKingdoms, string partyId, string? expected)
    {
        var kingdoms = KingdomsStateContainer.Instance!;
        kingdoms.IsInKingdoms = inKingdoms;
        kingdoms.RaidPartyId = partyId;
        var attacker = new ZorvCore.Backend.Model.PlayerProfile
        {
            // 10002 is in the kingdom deck but not in the party; 30001 is in the party but no longer owned.
            PlayerCards =
            [
                new() { CardId = 20001, Level = 1, Count = 4 },
                new() { CardId = 10002, Level = 2, Count = 1 },
                new() { CardId = 10001, Level = 3, Count = 2 },
            ],
            KingdomMap = new() { RaidParties = [new() { Id = "party-1", Cards = [10001, 30001, 20001] }] },
        };

        // The collection lists 20001 before 10001 on purpose, so the expected text fails if the
        // result follows the collection's order instead of the party's.
        var cards = AttackTermsFlow.KingdomPartyCards(attacker);

        // Null stays null instead of becoming an empty text, so "no party applies" differs from "a
        // party without owned cards".
        Assert.Equal(expected, cards == null ? null : string.Join(",", cards.Select(c => $"{c.CardId}:{c.Level}x{c.Count}")));
    }

    /// <summary>
    /// Neither target state is in the combat category, so both moves must take down the component,
    /// its modes, the attack terms and the accessor.
    /// </summary>
    [Theory]
    [InlineData(typeof(States.GameModeCombatToFortressTransition))]
    [InlineData(typeof(States.GameModeExitState))]
    public void LeavingCombatDestroysTheComponentAndItsModeAndPutsTheTimeScaleBack(Type leaving)
    {
        var time = GameComponentFactory.Instance.CreateComponent<TimeManagerComponent>();
        BattleFlowFixture.Enter<States.GameModeAttackPlanningState>();
        // A speed-up left over from the battle would otherwise go on running in the fortress.
        time.TimeScaleMultiplier = 4f;

        GameModeStateMachineContainer.SetNextState(leaving);

        Assert.Null(GameModeCombatBaseState.Instance);
        Assert.All(flow.Modes, mode => Assert.True(mode.Deinitialized));
        Assert.Null(AttackTermsFlow.Current);
        Assert.Null(ZorvClient.Accessors.CombatGameMode);
        Assert.Equal(1f, time.TimeScaleMultiplier);
    }

    /// <summary>
    /// The intro has a battle of its own, which planning must not inherit: the end of the camera
    /// move leads to planning with a new component and a new mode, and the first mode is
    /// deinitialised.
    /// </summary>
    [Fact]
    public void TheGateKeeperIntroHandsPlanningAFreshBattleAndDropsItsOwn()
    {
        BattleFlowFixture.Enter<States.GameModeAttackIntroState>();
        var intro = GameModeCombatBaseState.Instance;
        Assert.Equal(["hide portals", "colliders off"], flow.Trace);

        AnimatedCameraFinished.SendMessage();

        Assert.IsType<States.GameModeAttackPlanningState>(BattleFlowFixture.Current);
        Assert.NotSame(intro, GameModeCombatBaseState.Instance);
        Assert.Equal([true, false], flow.Modes.Select(m => m.Deinitialized));
        Assert.False(Sim.VictoryConditions!.EnforceVictoryConditions);
    }

    /// <summary>
    /// The simulation steps during planning, one step per frame, but with victory conditions off
    /// the battle cannot be decided there.
    /// </summary>
    [Fact]
    public void PlanningRunsTheBattleWithoutVictoryConditions()
    {
        BattleFlowFixture.Enter<States.GameModeAttackPlanningState>();
        BattleFlowFixture.Frames(3);

        Assert.False(Sim.VictoryConditions!.EnforceVictoryConditions);
        Assert.Equal(3, flow.Modes.Single().Steps);
        Assert.Equal(["colliders on", "show portals"], flow.Trace);
    }

    /// <summary>
    /// What counts is whether the battle has run: with 0 turns it is kept together with the troop
    /// placed in it, with 2 turns it is made again and the troop is gone.
    /// </summary>
    [Theory]
    // turns run during the portal choice → the battle made afresh
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void LeavingThePortalChoiceKeepsTheFortresssTroopsOrMakesTheBattleAfresh(int turns, bool afresh)
    {
        flow.Metadata.IsAttackMode = false;
        // With no portal selected, the defence start-up goes on to the portal choice by itself, as
        // the type check below confirms.
        flow.Metadata.SelectedPortal = -1;
        flow.UseMetadata();
        BattleFlowFixture.Enter<States.GameModeDefenseStartupState>();
        Assert.IsType<States.GameModeDefensePortalSelectionState>(BattleFlowFixture.Current);
        var troop = CombatEvents.CreateCombatant(new CombatantInfo
        {
            Type = CombatantType.Character,
            Id = Sim.CombatantFactory!.NewId(),
            TeamId = Constants.DefenderTeamID,
            DataSetIndex = 0,
        });
        Assert.NotNull(troop);
        for (var i = 0; i < turns; i++)
            Sim.AdvanceTurn();

        BattleFlowFixture.Enter<States.GameModeDefenseLoadingState>();

        // A battle still at its set-up keeps its troops; one that ran is made again from its configuration, so the
        // defence starts from its set-up, as the service's check of its recording does.
        Assert.Equal(afresh ? [true, false] : [false], flow.Modes.Select(m => m.Deinitialized));
        Assert.Equal(!afresh, Sim.CombatState!.Combatants.Contains(troop!));
        // Holds in both cases: a kept battle never advanced, and a remade one starts over.
        Assert.Equal(0, Sim.Turn);
        Assert.True(Sim.VictoryConditions!.EnforceVictoryConditions);
    }

    /// <summary>
    /// The soft reset needs all of these: the player is in the kingdoms, the target is a camp or
    /// gate keeper, no revenge is running and no attack terms are set. Any other combination makes
    /// the battle afresh.
    /// </summary>
    [Theory]
    [InlineData(false, KingdomAttackType.None, "", false, false)]
    [InlineData(true, KingdomAttackType.Fortress, "", false, false)]
    [InlineData(true, KingdomAttackType.Camp, "revenge-1", false, false)]
    [InlineData(true, KingdomAttackType.Camp, "", false, true)]
    [InlineData(true, KingdomAttackType.GateKeeper, "", false, true)]
    // An outpost assault under the service's terms is checked from its set-up: planning's turns must not carry into it.
    [InlineData(true, KingdomAttackType.Camp, "", true, false)]
    [InlineData(true, KingdomAttackType.GateKeeper, "", true, false)]
    public void LeavingPlanningStartsTheBattleAfreshExceptForAKingdomOutpostsSoftReset(bool inKingdoms, KingdomAttackType target, string revenge, bool underTerms, bool soft)
    {
        if (underTerms)
            AttackTermsFlow.Current = new AttackTerms { Seed = 7 };
        var kingdoms = KingdomsStateContainer.Instance!;
        kingdoms.IsInKingdoms = inKingdoms;
        kingdoms.AttackType = target;
        if (revenge.Length > 0)
            CombatEntryExitComponent.Instance!.StartRevengeBattle(revenge);
        BattleFlowFixture.Enter<States.GameModeAttackPlanningState>();
        // A turn has to run first, since a battle without turns is kept in any case, and changed
        // action points make the two kinds of reset distinguishable.
        Sim.AdvanceTurn();
        CombatEvents.ModifyActionPoints(4);
        var before = Sim.CombatState!.ActionPoints;

        BattleFlowFixture.Enter<States.GameModeLoadCombatAssetsState>();

        Assert.Equal(soft, GameModeAttackPlanningState.UsesSoftReset());
        // A soft reset keeps the changed action points, while a fresh battle starts with 5; the
        // turn goes back to 0 either way.
        Assert.Equal(soft ? before : 5, Sim.CombatState!.ActionPoints);
        Assert.Equal(soft ? [false] : [true, false], flow.Modes.Select(m => m.Deinitialized));
        Assert.Equal(0, Sim.Turn);
        Assert.True(Sim.VictoryConditions!.EnforceVictoryConditions);
        Assert.Contains("hide portals but the selected", flow.Trace);
    }

    /// <summary>
    /// With no turn run there is nothing to undo, so the same simulation goes on and just gets back
    /// the victory conditions that planning had turned off.
    /// </summary>
    [Fact]
    public void ABattleThatRanNoTurnInPlanningIsKeptWithItsVictoryConditionsBack()
    {
        BattleFlowFixture.Enter<States.GameModeAttackPlanningState>();
        var planned = Sim;

        BattleFlowFixture.Enter<States.GameModeLoadCombatAssetsState>();

        Assert.Same(planned, Sim);
        Assert.Single(flow.Modes);
        Assert.True(Sim.VictoryConditions!.EnforceVictoryConditions);
    }

    /// <summary>
    /// The state waits for the raid to load; calling the recorded callback plays the part of the
    /// finished load and triggers the move.
    /// </summary>
    [Theory]
    [InlineData(true, typeof(States.GameModeAttackState))]
    [InlineData(false, typeof(States.GameModeMulliganState))]
    public void TheLoadedRaidGoesToTheMulliganUnlessTheBattleSkipsIt(bool skip, Type next)
    {
        flow.Metadata.SkipMulligan = skip;
        flow.UseMetadata();
        BattleFlowFixture.Enter<States.GameModeLoadCombatAssetsState>();
        // The deck is handed over on entry, before the load has finished, and no more than once.
        Assert.Equal(["deck of Ann"], flow.Trace.Where(l => l.StartsWith("deck", StringComparison.Ordinal)));

        flow.RaidLoads.Single()();

        Assert.Equal(next, BattleFlowFixture.Current!.GetType());
    }

    /// <summary>
    /// The load can finish before there is a mode. The state then remembers it: once the graphs are
    /// ready the mode is created and the deck handed over, but the move itself waits for the next
    /// frame.
    /// </summary>
    [Fact]
    public void ARaidLoadedBeforeTheModeExistsMovesOnInTheFirstFrameWithAMode()
    {
        flow.Pathfinding.Ready = false;
        flow.UseMetadata();
        BattleFlowFixture.Enter<States.GameModeLoadCombatAssetsState>();
        flow.RaidLoads.Single()();
        BattleFlowFixture.Frames(3);
        Assert.IsType<States.GameModeLoadCombatAssetsState>(BattleFlowFixture.Current);
        Assert.DoesNotContain(flow.Trace, l => l.StartsWith("deck", StringComparison.Ordinal));

        flow.Pathfinding.BecomeReady();
        Assert.Contains("deck of Ann", flow.Trace);
        Assert.IsType<States.GameModeLoadCombatAssetsState>(BattleFlowFixture.Current);

        BattleFlowFixture.Frames();
        Assert.IsType<States.GameModeMulliganState>(BattleFlowFixture.Current);
    }

    /// <summary>
    /// Same early load, but the player leaves before the mode exists. The remembered load must not
    /// pull the game out of battle set-up when the graphs become ready.
    /// </summary>
    [Fact]
    public void ARaidLoadThatEndsAfterTheStateWasLeftMovesNothing()
    {
        flow.Pathfinding.Ready = false;
        flow.UseMetadata();
        BattleFlowFixture.Enter<States.GameModeLoadCombatAssetsState>();
        flow.RaidLoads.Single()();
        BattleFlowFixture.Enter<States.GameModeBattleSetupState>();

        flow.Pathfinding.BecomeReady();
        BattleFlowFixture.Frames(3);

        Assert.IsType<States.GameModeBattleSetupState>(BattleFlowFixture.Current);
    }

    /// <summary>
    /// One message goes out per card, in the order given. Entering the attack without portals must
    /// not send a squad message, as there is no portal to name in it.
    /// </summary>
    [Fact]
    public void TheMulliganBurnsEachCardInOrderAndAFortressWithoutPortalsSendsNoSquad()
    {
        var burnt = new List<int>();
        var squads = new List<int>();
        void Burn(int card) => burnt.Add(card);
        void Squad(int portal) => squads.Add(portal);
        CombatExternalActionMulliganBurnCard.AddListener(Burn);
        CombatExternalActionSpawnSquadAtPortal.AddListener(Squad);
        try
        {
            GameModeMulliganState.BurnCards([7, 3, 9]);
            BattleFlowFixture.Enter<States.GameModeAttackState>();
        }
        finally
        {
            CombatExternalActionMulliganBurnCard.RemoveListener(Burn);
            CombatExternalActionSpawnSquadAtPortal.RemoveListener(Squad);
        }

        Assert.Equal([7, 3, 9], burnt);
        Assert.Empty(squads);
    }

    /// <summary>
    /// Camps allow 300 turns, crystal caves 400 and gate keepers 500; other cases get 720. Outside
    /// the kingdoms or in a revenge the target is ignored, so a camp left in the context has no
    /// effect there.
    /// </summary>
    [Theory]
    [InlineData(false, KingdomAttackType.Camp, "", 720)]
    [InlineData(true, KingdomAttackType.Camp, "", 300)]
    [InlineData(true, KingdomAttackType.CrystalCave, "", 400)]
    [InlineData(true, KingdomAttackType.GateKeeper, "", 500)]
    [InlineData(true, KingdomAttackType.Citadel, "", 720)]
    [InlineData(true, KingdomAttackType.Camp, "revenge-2", 720)]
    public void TheTurnLimitFollowsTheKindOfKingdomTarget(bool inKingdoms, KingdomAttackType target, string revenge, int limit)
    {
        var kingdoms = KingdomsStateContainer.Instance!;
        kingdoms.IsInKingdoms = inKingdoms;
        kingdoms.AttackType = target;
        if (revenge.Length > 0)
            CombatEntryExitComponent.Instance!.StartRevengeBattle(revenge);
        BattleFlowFixture.Enter<States.GameModeAttackPlanningState>();

        BattleFlowFixture.Enter<States.GameModeAttackState>();

        Assert.Equal(limit, GameComponentFactory.Instance.GetComponent<GameModeAttackState>()!.TurnTimer!.TurnLimit);
    }

    /// <summary>
    /// Four turns make a second and the rest is rounded down: 720 turns show 3:00, turn 1 leaves
    /// 719 and shows 2:59, turn 599 leaves 121 and shows 0:30. Past the limit the text stays at
    /// 0:00.
    /// </summary>
    [Fact]
    public void TheTimerShowsMinutesAndSecondsOnEachChangeAndWarnsFromThirtySecondsOn()
    {
        BattleFlowFixture.Enter<States.GameModeAttackPlanningState>();
        BattleFlowFixture.Enter<States.GameModeAttackState>();
        var state = GameComponentFactory.Instance.GetComponent<GameModeAttackState>()!;
        var texts = new List<string>();
        var warnings = 0;
        state.OnTimerTextUpdateEvent = (_, _) => texts.Add(state.TimerText);
        state.OnNearEndEvent = () => warnings++;

        // Turns 2, 4, 600 and 721 give the same text as the turn before them, so they raise no
        // update.
        foreach (var turn in new[] { 0, 1, 2, 4, 599, 600, 604, 720, 721 })
            CombatEventsTurnUpdated.SendMessage(turn);

        Assert.Equal(["3:00", "2:59", "0:30", "0:29", "0:00"], texts);
        // Warnings follow the changes of the text, not the turns: one each for 0:30, 0:29 and
        // 0:00.
        Assert.Equal(3, warnings);
    }
}
