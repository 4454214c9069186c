/*
 * Checks what happens once a battle is over: which completion the results go to, what the replay
 * upload contains, when rewards and events are announced, and how the replay and defence states
 * move on. FinishBattle walks through planning and attack, then overwrites the driver's results
 * with the test's numbers, and EnterResults enters the state that sends them. The communicator
 * holds the request until the test answers it. The clock, fortress parts, replay recording and
 * event listeners are shared by the process, so they are put back after each test, and the
 * collection groups the class with others that use such state.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Flow;

/// <summary>The attack results with the replay upload, and the replay and defence states.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BattleResultsTests : IDisposable
{
    /// <summary>
    /// Hour 3 and minute 7 are single digits, so the expected title also proves zero padding: the
    /// time part must read "030742".
    /// </summary>
    static readonly DateTime localEnd = new(2026, 12, 18, 3, 7, 42, DateTimeKind.Local);

    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture is complete when the
    /// clock and the fortress components are set up.
    /// </summary>
    readonly BattleFlowFixture flow = new();
    readonly PlayerProfile defender = new() { PlayerId = "p-bob", PlayerName = "Bob" };

    public BattleResultsTests()
    {
        // The clock stands still because the function returns the same instant each time. It is
        // given in UTC, while the title is expected in local time, so the test does not depend on
        // the machine's time zone.
        GameClock.Time.Value = new FollowingClock(() => localEnd.ToUniversalTime());
        Orvandel.Tests.Shared.FortressComponents.Create();
    }

    public void Dispose()
    {
        // Recorded actions outlive a test unless cleared here. The rest is undone in reverse order
        // of construction, with the fixture last because the other parts were set up on top of it.
        CombatReplaySerialization.Clear();
        Orvandel.Tests.Shared.FortressComponents.Destroy();
        GameClock.Time.Reset();
        flow.Dispose();
    }

    /// <summary>
    /// Reads the live object of the current driver, so a battle with victory conditions must have
    /// been created first; without one this throws.
    /// </summary>
    static CombatResults Results => CombatSimDriver.Current!.VictoryConditions!.CombatResults;

    /// <summary>Planning made the battle, the attack ran it; the results are the test's; the recording holds one squad spawn.</summary>
    void FinishBattle(int attackerStars, int defenderStars, int turns, bool invalidated = false)
    {
        AttackingPlayer.SetInstance(LocalPlayer.Instance);
        // Both states are entered in game order, because the driver whose results are edited below
        // comes into being on the way.
        BattleFlowFixture.Enter<States.GameModeAttackPlanningState>();
        BattleFlowFixture.Enter<States.GameModeAttackState>();
        // Filled in after the states have run, so the defender and battle id are the test's own
        // and not something left by the flow.
        DefendingPlayer.Instance!.Profile = defender;
        DefendingPlayer.Instance.BattleId = "b-77";
        var results = Results;
        results.CompleteCondition = CombatCompleteCondition.ObjectivesDestroyed;
        results.AttackerStars = attackerStars;
        results.DefenderStars = defenderStars;
        results.TurnCount = turns;
        results.ReplayInvalidated = invalidated;
        // The gold, room and hero values are arbitrary but distinct, so a mixed-up field in the
        // sent record would show.
        results.AttackerStorageGoldRecovered = 120;
        results.RoomsDestroyed.Add(31);
        results.HeroHealth[501] = 40;
        // The last argument is the simulation tick. The upload test looks for this action at tick
        // 1 with portal value 1.
        CombatReplaySerialization.AddExternalAction(new CombatExternalAction { Type = CombatExternalActionType.SpawnSquadAtPortal, UserData0 = 1 }, 1);
    }

    static GameModeAttackResultsState EnterResults()
    {
        // Two types share this name: the one behind the States alias is the state to enter, the
        // unqualified one is the component that holds the results and is fetched from the factory.
        BattleFlowFixture.Enter<States.GameModeAttackResultsState>();
        return GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
    }

    [Fact]
    public void TheUploadIsTheLengthHeaderTheReplayBufferAndTheFortressDocumentTitledWithTheDescription()
    {
        FinishBattle(2, 1, turns: 40);

        var state = EnterResults();

        var record = (BackendCombatResults)flow.Communicator.SentResults.Single();
        // The state must send the very object it exposes, not an equal copy, since the completion
        // event later refers to it as well.
        Assert.Same(state.Results, record);
        Assert.Equal(("me", "p-bob", "b-77", 40, 2), (record.AttackerPlayerId, record.DefenderPlayerId, record.BattleId, record.TurnCount, record.CompleteCondition));
        Assert.Equal((2, 1, 120), (record.AttackerStars, record.DefenderStars, record.AttackerStorageGoldRecovered));
        // The list is shared with the driver's results, so a change to either is visible in both.
        Assert.Same(Results.RoomsDestroyed, record.RoomsDestroyed);
        Assert.Equal(40, record.HeroHealth[501]);

        // Built from the local end time as year, month, day, a hyphen, hour, minute and second,
        // then attacker "vs" defender.
        var description = "20261218-030742 Ann vs Bob";
        var data = record.ReplayData!;
        Assert.Equal(description, data.Description);
        var bytes = Convert.FromBase64String(data.Data!);
        // The upload opens with a 256-byte header whose first four bytes hold the replay buffer's
        // length, low byte first.
        var bufferLength = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        Assert.True(bufferLength > 0);
        // The other 252 header bytes, 4 to 255, must be zero.
        Assert.All(bytes[4..256], b => Assert.Equal(0, b));
        // The fortress document follows the buffer directly and runs to the end: with a buffer of
        // 100 bytes it would start at 356.
        var json = Encoding.UTF8.GetString(bytes, 256 + bufferLength, bytes.Length - 256 - bufferLength);
        Assert.Equal(description, JsonDocument.Parse(json).RootElement.GetProperty("title").GetString());
        // 0xEF would be the first byte of a UTF-8 byte order mark, which must not precede the
        // document.
        Assert.NotEqual(0xEF, bytes[256 + bufferLength]);
        // Reads the buffer back from behind the header; on failure the reported problem becomes
        // the assertion message.
        Assert.True(CombatReplaySerialization.Deserialize(bytes, 256, bufferLength, out var problem), problem);
        Assert.Equal(1, CombatReplaySerialization.GetActionsForSimTick(1)!.Single().UserData0);
    }

    /// <summary>
    /// Turns and replay go together. 30 turns are sent with a replay, but when invalidated they
    /// become 0 with none, unless it is a campaign battle. With 0 turns played there is no replay,
    /// campaign or not.
    /// </summary>
    [Theory]
    [InlineData(30, false, false, 30, true)]
    [InlineData(30, true, false, 0, false)]
    [InlineData(0, false, false, 0, false)]
    // A campaign battle is kept out of the replays, yet the service must play it again to record the level.
    [InlineData(30, true, true, 30, true)]
    [InlineData(0, true, true, 0, false)]
    public void AnInvalidatedOrEmptyBattleSendsNoTurnsAndNoReplay(int turns, bool invalidated, bool campaign, int sentTurns, bool replay)
    {
        if (campaign)
        {
            // Index 0 is the first chapter and level, and is enough to make this a campaign
            // battle. The metadata has to be published before FinishBattle enters the planning
            // state.
            flow.Metadata.CampaignChapterIndex = 0;
            flow.Metadata.CampaignLevelIndex = 0;
            flow.UseMetadata();
        }

        FinishBattle(1, 2, turns, invalidated);

        EnterResults();

        var record = (BackendCombatResults)flow.Communicator.SentResults.Single();
        Assert.Equal(sentTurns, record.TurnCount);
        Assert.Equal(replay, record.ReplayData != null);
    }

    /// <summary>
    /// Outside the kingdoms the plain completion is used. Inside, a fortress target has its own
    /// completion, while camp and gate keeper share the outpost one. A revenge battle overrides the
    /// target: camp with "revenge-4" goes to CombatComplete.
    /// </summary>
    [Theory]
    [InlineData(false, KingdomAttackType.None, "", "CombatComplete", true)]
    [InlineData(true, KingdomAttackType.Fortress, "", "AssaultFortressFinished", true)]
    [InlineData(true, KingdomAttackType.Camp, "", "AssaultOutpostFinished", true)]
    [InlineData(true, KingdomAttackType.GateKeeper, "", "AssaultOutpostFinished", true)]
    [InlineData(true, KingdomAttackType.Camp, "revenge-4", "CombatComplete", true)]
    public void TheResultsGoToTheCompletionOfTheirKindOfBattleWithTheirReplay(bool inKingdoms, KingdomAttackType target, string revenge, string operation, bool replay)
    {
        var kingdoms = KingdomsStateContainer.Instance!;
        kingdoms.IsInKingdoms = inKingdoms;
        kingdoms.AttackType = target;
        if (revenge.Length > 0)
            CombatEntryExitComponent.Instance!.StartRevengeBattle(revenge);
        FinishBattle(3, 0, turns: 12);

        EnterResults();

        // Compares the whole call list, so it also proves that planning and attack sent no request
        // of their own here.
        Assert.Equal([operation], flow.Communicator.BattleCalls);
        Assert.Equal(replay, ((BackendCombatResults)flow.Communicator.SentResults[0]).ReplayData != null);
    }

    [Theory]
    [InlineData(CombatStateContainer.Category.Replay)]
    [InlineData(CombatStateContainer.Category.Defense)]
    public void ReplaysAndDefencesEndingInTheResultsSendNothing(CombatStateContainer.Category category)
    {
        FinishBattle(3, 0, turns: 12);
        // Changed after the battle has been run as an attack, so the category seen by the results
        // state is what must stop the sending.
        CombatStateContainer.CategoryType = category;

        var state = EnterResults();

        Assert.Empty(flow.Communicator.BattleCalls);
        Assert.False(state.HasReceivedRewards);
    }

    /// <summary>
    /// Equal stars do not count: 2 to 2 raises no event, although 2 to 1 does.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(2, 2, false)]
    [InlineData(0, 3, false)]
    public void OnlyMoreAttackerStarsThanDefenderStarsIsABattleWon(int attackerStars, int defenderStars, bool won)
    {
        var wins = 0;
        void Count() => wins++;
        BattleWon.AddListener(Count);
        try
        {
            FinishBattle(attackerStars, defenderStars, turns: 5);
            EnterResults();
        }
        finally
        {
            // The event is static, so a listener left behind would keep counting in later tests,
            // even after a failed one.
            BattleWon.RemoveListener(Count);
        }

        Assert.Equal(won ? 1 : 0, wins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRewardsAndTheBattleCompleteEventFollowOnlyAReplyWithoutErrors(bool withError)
    {
        var received = new List<IReadOnlyList<Reward>>();
        var completed = new List<BattleComplete.EventParams>();
        void OnRewards(IReadOnlyList<Reward> rewards) => received.Add(rewards);
        void OnComplete(BattleComplete.EventParams args) => completed.Add(args);
        CombatRewardsReceived.AddListener(OnRewards);
        BattleComplete.AddListener(OnComplete);
        try
        {
            FinishBattle(3, 0, turns: 9);
            var state = EnterResults();
            var rewards = new List<Reward> { new() };
            // The reply carries the rewards in both cases; with an error they must be dropped, so
            // the empty lists below are not due to a missing reward.
            var reply = flow.Communicator.AnswerCompletion(rewards, withError ? ErrorCode.NoOpponentFound : null);

            Assert.Equal(!withError, state.HasReceivedRewards);
            if (withError)
            {
                Assert.Empty(received);
                Assert.Empty(completed);
                return;
            }

            // The listener gets the reply's own list, once.
            Assert.Same(rewards, Assert.Single(received));
            var args = Assert.Single(completed);
            // The event hands on the same reply and results objects, so its listeners see what the
            // backend answered and what was sent.
            Assert.Same(reply, args.Response);
            Assert.Same(state.Results, args.CombatResults);
            Assert.Equal(("Ann", "Bob"), (args.AttackerProfile!.PlayerName, args.DefenderProfile!.PlayerName));
        }
        finally
        {
            CombatRewardsReceived.RemoveListener(OnRewards);
            BattleComplete.RemoveListener(OnComplete);
        }
    }

    /// <summary>
    /// Counts raid vaults against slots, not vaults in general. With 2 slots, 1 raid vault and the
    /// free one there are two vaults, yet the answer is false.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(2, 1, false)]
    [InlineData(2, 0, false)]
    public void RaidVaultsAreFullWhenEverySlotHoldsARaidVault(int slots, int raidVaults, bool full)
    {
        var profile = new PlayerProfile { VaultSlotCount = slots };
        for (var i = 0; i < raidVaults; i++)
            profile.Vaults.Add(new Vault { Type = (int)VaultType.Raid });
        // Added in each case, so a count that ignored the type would give a wrong answer for one
        // raid vault in two slots.
        profile.Vaults.Add(new Vault { Type = (int)VaultType.Free });

        Assert.Equal(full, GameModeAttackResultsState.RaidVaultsFull(profile));
    }

    /// <summary>
    /// A recorded squad spawn at portal 2 shows that portal alone; -1 records no spawn, and the
    /// portals are shown together.
    /// </summary>
    [Theory]
    [InlineData(2, "show portal 2")]
    [InlineData(-1, "show portals")]
    public void AReplayShowsThePortalOfItsRecordedSquadAndLeavingItClearsTheKingdomTarget(int recordedPortal, string shown)
    {
        if (recordedPortal >= 0)
            CombatReplaySerialization.AddExternalAction(new CombatExternalAction { Type = CombatExternalActionType.SpawnSquadAtPortal, UserData0 = recordedPortal }, 1);
        // Present in both cases with value 3, to prove that the value of another kind of action is
        // not taken for a portal.
        CombatReplaySerialization.AddExternalAction(new CombatExternalAction { Type = CombatExternalActionType.Emoji, UserData0 = 3 }, 2);
        KingdomsStateContainer.Instance!.AttackType = KingdomAttackType.Camp;
        // The combat state is created by hand, because the test goes to the replay state directly
        // without the launch that would precede it.
        GameModeCombatBaseState.CreateFresh<GameModeCombatReplayState>();

        BattleFlowFixture.Enter<States.GameModeReplayState>();
        Assert.Contains(shown, flow.Trace);
        BattleFlowFixture.Enter<States.GameModeYourFortressState>();

        Assert.Equal(KingdomAttackType.None, KingdomsStateContainer.Instance.AttackType);
    }

    [Theory]
    [InlineData(2, new string[0], typeof(States.GameModeDefenseLoadingState))]
    [InlineData(-1, new[] { "colliders on", "collider 0 off", "collider 2 off", "show portals" }, typeof(States.GameModeDefensePortalSelectionState))]
    public void ADefenceBuildsThePlayersFortressAndSkipsPortalSelectionWhenAPortalIsPreset(int preset, string[] portalTrace, Type next)
    {
        // Completed portals are bits: 5 is binary 101, so bits 0 and 2 are set and the colliders
        // of portals 0 and 2 are switched off, while portal 1 stays selectable.
        flow.LocalProfile.CompletedChallengePortals = 5;
        flow.Metadata.IsAttackMode = false;
        flow.Metadata.SelectedPortal = preset;
        flow.UseMetadata();

        BattleFlowFixture.Enter<States.GameModeDefenseStartupState>();

        // The player's own profile is loaded and flagged as local, exactly once.
        Assert.Equal([(flow.LocalProfile, true)], flow.FortressLoads);
        Assert.Same(flow.LocalProfile, DefendingPlayer.Instance!.Profile);
        Assert.IsType<GameModeCombatDefenseState>(GameModeCombatBaseState.Instance);
        Assert.Equal(next, BattleFlowFixture.Current!.GetType());
        // Keeps the collider and show lines and leaves out other trace entries. With portal 2
        // preset nothing may remain, since the selection is skipped.
        Assert.Equal(portalTrace, flow.Trace.Where(l => l.StartsWith("collider", StringComparison.Ordinal) || l.StartsWith("show", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheDefenceLoadStartsOnceAndTheWavesStartAtTheSelectedPortal()
    {
        var begun = new List<(int, int)>();
        void Begin(int defence, int portal) => begun.Add((defence, portal));
        flow.Metadata.IsAttackMode = false;
        flow.Metadata.DefenseIndex = 3;
        flow.UseMetadata();
        // While the path-finding graphs are not ready, frames pass without starting the raid load.
        flow.Pathfinding.Ready = false;
        BattleFlowFixture.Enter<States.GameModeDefenseLoadingState>();
        BattleFlowFixture.Frames(2);
        Assert.Empty(flow.RaidLoads);

        // Set directly, without the updated callback, so the loading state has to find out during
        // its own frames.
        flow.Pathfinding.Ready = true;
        // Several frames on purpose: the load must start in one of them and not again in the
        // others.
        BattleFlowFixture.Frames(4);
        Assert.Single(flow.RaidLoads);
        Assert.Equal(["defensive index 3"], flow.Trace);
        Assert.IsType<States.GameModeDefenseLoadingState>(BattleFlowFixture.Current);

        CombatExternalActionBeginDefenseAtPortal.AddListener(Begin);
        try
        {
            // Reports the dependencies as loaded; the frame after it gives the state its chance to
            // move on. The listener is in place before this, because the event is raised on the
            // way into the defence.
            flow.RaidLoads[0]();
            BattleFlowFixture.Frames();
        }
        finally
        {
            CombatExternalActionBeginDefenseAtPortal.RemoveListener(Begin);
        }

        Assert.IsType<States.GameModeDefenseState>(BattleFlowFixture.Current);
        // Defence 3 comes from the metadata; -1 is the untouched default of the selected portal.
        Assert.Equal([(3, -1)], begun);
    }

    [Theory]
    // the backend's answer → the state the defence goes on to, whether terms are installed
    [InlineData("terms", typeof(States.GameModeDefenseLoadingState), true)]
    [InlineData("refused", typeof(States.GameModeBattleSetupState), false)]
    [InlineData("no terms", typeof(States.GameModeDefenseLoadingState), false)] // the offline backend's answer
    public void ACampaignDefenceStartsUnderTheTermsTheBackendIssues(string answer, Type next, bool installed)
    {
        flow.Metadata.IsAttackMode = false;
        // With a preset portal the flow skips the selection, so an accepted defence ends in the
        // loading state.
        flow.Metadata.SelectedPortal = 0;
        (flow.Metadata.CampaignChapterIndex, flow.Metadata.CampaignLevelIndex) = (0, 2);
        flow.UseMetadata();

        BattleFlowFixture.Enter<States.GameModeDefenseStartupState>();

        var campaign = CampaignStructureSharedDataFacade.Instance;
        // Chapter 0 and level 2 are positions; the request must carry the ids that the campaign
        // structure gives for them.
        Assert.Equal([$"FindCampaignOpponent({campaign.GetChapterID(0)}, {campaign.GetLevelID(0, 2)})"], flow.Communicator.BattleCalls);
        // No fortress is loaded while the answer is outstanding, since it may still be a refusal.
        Assert.Empty(flow.FortressLoads);
        // The fortress is a string holding JSON, not a nested object.
        var terms = new System.Text.Json.Nodes.JsonObject { ["challengeId"] = 9001, ["portalIndex"] = 0, ["turnLimit"] = 480, ["fortress"] = "{\"Rooms\":[]}" };
        // A refusal has an error and no battle id. The "no terms" answer is a success with a
        // battle id, so it proves that missing terms alone do not stop the defence.
        var reply = flow.Communicator.AnswerOpponent(null, seed: 31, battleId: answer == "refused" ? null : "d-1",
            error: answer == "refused" ? ErrorCode.NoOpponentFound : null, defenceTerms: answer == "terms" ? terms : null);
        if (answer == "refused")
        {
            // The flow must mark the error as handled on the reply itself, besides showing the
            // dialog.
            Assert.True(reply.BaseResponse.ErrorsHandled);
            Assert.Equal([(ErrorCode.NoOpponentFound, "$ERROR_MSG_NO_OPPONENT_FOUND")], flow.Errors.Shown);
            // Presses the dialog's button, so the action the flow attached to it has run before
            // the state is checked.
            flow.Errors.Close();
        }

        Assert.Equal(next, BattleFlowFixture.Current!.GetType());
        Assert.Equal(answer != "refused", flow.FortressLoads.Count == 1);
        // Seed 31 and battle id "d-1" come from the reply, while challenge, portal and turn limit
        // come from the terms document.
        if (installed)
            Assert.Equal((31, "d-1", 9001, 0, 480), (AttackTermsFlow.Current!.Seed, AttackTermsFlow.Current.BattleId, AttackTermsFlow.Current.DefenceChallengeId,
                AttackTermsFlow.Current.DefencePortal, AttackTermsFlow.Current.TurnLimit));
        else
            Assert.Null(AttackTermsFlow.Current);
    }

    /// <summary>
    /// The two kinds of defence use different rules. Otherwise dead heroes decide, even at 0 to 0
    /// stars, and 0 to 3 with expired turns is lost. In the campaign the stars decide: 1 to 2 is
    /// won on expired turns, 2 to 1 is lost although the heroes died.
    /// </summary>
    [Theory]
    [InlineData(false, CombatCompleteCondition.HeroesDead, 0, 0, true)]
    [InlineData(false, CombatCompleteCondition.TurnsExpired, 0, 3, false)]
    [InlineData(true, CombatCompleteCondition.HeroesDead, 2, 1, false)]
    [InlineData(true, CombatCompleteCondition.TurnsExpired, 1, 2, true)]
    public void ADefenceIsWonByHeroesDeadOrInTheCampaignByMoreDefenderStars(bool campaign, CombatCompleteCondition condition, int attackerStars, int defenderStars, bool won)
    {
        flow.Metadata.IsAttackMode = false;
        flow.Metadata.DefenseIndex = 1;
        if (campaign)
            (flow.Metadata.CampaignChapterIndex, flow.Metadata.CampaignLevelIndex) = (0, 2);
        flow.UseMetadata();
        // Creates the combat state without the loading steps, which gives Results a driver to read
        // from.
        GameModeCombatBaseState.CreateFresh<GameModeCombatDefenseState>();
        var results = Results;
        (results.CompleteCondition, results.AttackerStars, results.DefenderStars) = (condition, attackerStars, defenderStars);
        var announced = 0;
        void Count(DefenseBattleComplete.EventParams _) => announced++;
        DefenseBattleComplete.AddListener(Count);
        try
        {
            BattleFlowFixture.Enter<States.GameModeDefenseResultsState>();
        }
        finally
        {
            DefenseBattleComplete.RemoveListener(Count);
        }

        var state = GameComponentFactory.Instance.GetComponent<GameModeDefenseResultsState>()!;
        // The event is raised once for a lost defence as well as for a won one.
        Assert.Equal(1, announced);
        if (!won)
        {
            // A lost defence claims nothing from the backend. Its rewards count as received at
            // once and are an empty list, so nothing is left to wait for.
            Assert.Empty(flow.Communicator.BattleCalls);
            Assert.True(state.HasReceivedRewards);
            Assert.Empty(state.Rewards!);
            return;
        }

        // In the campaign the challenge id is looked up at the defence index, 1; otherwise the
        // claim carries no id, which the communicator records as "none".
        var challenge = campaign ? ChallengeDataFacade.Instance.GetId(1).ToString() : "none";
        Assert.Equal([$"DefensiveCombatComplete({challenge}, -1, {attackerStars}, {defenderStars})"], flow.Communicator.BattleCalls);
        // A won defence has to wait: the rewards are missing until the claim is answered.
        Assert.False(state.HasReceivedRewards);
        flow.Communicator.AnswerDefence([new Reward()]);
        Assert.Single(state.Rewards!);
    }

    [Fact]
    public void LeavingADefenceBattlePutsTheTimeScaleBack()
    {
        // The fixture does not create this component, so the test adds it before the defence state
        // is entered.
        var time = GameComponentFactory.Instance.CreateComponent<TimeManagerComponent>();
        GameModeCombatBaseState.CreateFresh<GameModeCombatDefenseState>();
        BattleFlowFixture.Enter<States.GameModeDefenseState>();
        // Changed during the battle, as a speed-up would; leaving for the results must bring it
        // back to 1.
        time.TimeScaleMultiplier = 3f;

        BattleFlowFixture.Enter<States.GameModeDefenseResultsState>();

        Assert.Equal(1f, time.TimeScaleMultiplier);
    }

    /// <summary>
    /// The second text is not base64. "AAAA" is, but four characters hold three bytes, far fewer
    /// than the 256-byte header.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all")]
    [InlineData("AAAA")]
    public void ARefusedReplayUploadStartsNothingAndLeavesTheGameWhereItWas(string upload)
    {
        BattleFlowFixture.Enter<States.GameModeYourFortressState>();

        Assert.False(ReplayLaunch.Start(new ReplayLaunchRequest { Upload = upload, Seed = 9 }));

        Assert.IsType<States.GameModeYourFortressState>(BattleFlowFixture.Current);
        // The request's seed 9 must not have been applied, and no metadata may have been
        // published: a refusal happens before anything changes.
        Assert.Equal(0, CombatStateContainer.RandomSeed);
        Assert.Null(CombatMetadataComponent.Instance);
    }

    /// <summary>
    /// Log opens the battle log whether or not combat is quit, but moves to the fortress only when
    /// it is. Guild leads to the guild state without a log. With None the replay state stays, even
    /// when quitting.
    /// </summary>
    [Theory]
    [InlineData(ReplayFlowDestination.Log, true, typeof(States.GameModeYourFortressState), 1)]
    [InlineData(ReplayFlowDestination.Log, false, typeof(States.GameModeReplayState), 1)]
    [InlineData(ReplayFlowDestination.Guild, true, typeof(States.GameModeGuildState), 0)]
    [InlineData(ReplayFlowDestination.None, true, typeof(States.GameModeReplayState), 0)]
    public void AfterAReplayTheDestinationDecidesWhereToGoAndIsCleared(ReplayFlowDestination destination, bool quitCombat, Type next, int battleLogs)
    {
        var logs = 0;
        CombatEntryExitHooks.ShowBattleLog = () => logs++;
        // Makes sure that the replay manager exists, since its instance is used on the next line.
        ReplayManagerPresence.Ensure();
        ReplayManagerComponent.Instance!.DestinationState = destination;
        BattleFlowFixture.Enter<States.GameModeReplayState>();

        GameModeCombatReplayState.PostLoadCheckReplayDestinationState(quitCombat);

        Assert.Equal(next, BattleFlowFixture.Current!.GetType());
        Assert.Equal(battleLogs, logs);
        // Cleared in all four cases, so an old destination cannot steer the next replay.
        Assert.Equal(ReplayFlowDestination.None, ReplayManagerComponent.Instance!.DestinationState);
    }
}
