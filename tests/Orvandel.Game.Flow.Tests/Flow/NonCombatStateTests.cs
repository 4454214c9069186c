/*
 * Enters game-mode states on a real state machine and checks what their components do on entering,
 * during updates and on leaving. The constructor fills missing components with stubs, fixes the
 * clock, and creates the change handler, backend, player and machine; a test then sets hooks or
 * profile data, calls Enter, sends events or runs frames, and reads what was recorded. Types under
 * the States alias are what the machine enters, while the components that do the work are fetched
 * from the factory or called directly. Hooks, facades and the clock are process-wide, so Dispose
 * puts them back.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using FSMHelper;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Flow;

/// <summary>The fortress view, build mode, battle set-up and guild components, with their subsystems played by the test.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class NonCombatStateTests : IDisposable
{
    /// <summary>
    /// The clock never moves during a test. Departure times are computed back from this instant, so
    /// the expected delays are exact, and any waiting has to be driven by the seconds passed to
    /// Update.
    /// </summary>
    static readonly DateTime now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    readonly FlowSandbox sandbox = new();
    /// <summary>
    /// Holds lines written by a test's own hooks; the component stubs write to StubComponent.Trace
    /// instead.
    /// </summary>
    readonly List<string> trace = [];
    readonly ScriptedCommunicator communicator = new();
    readonly PlayerProfile profile = new() { Level = 3 };

    public NonCombatStateTests()
    {
        FlowSandbox.StubEverythingMissing();
        StubComponents.FillGaps([.. GameModeBuildState.BuildModeComponentNames, ReplayManagerPresence.ReplayManagerClassName]);
        NonCombatStateHooks.Reset();
        GameClock.Time.Value = new FollowingClock(() => now);
        GameLoopEventInvoker.Instance.RegisterEventHandlers();
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<GameModeStateChangeHandler>();
        factory.CreateComponent<BackendManager>().OverrideCommunicator(communicator);
        factory.CreateComponent<LocalPlayer>().Profile = profile;
        // Created last, because the machine enters its boot state as it comes up, and by then the
        // handler, the backend and the player with its profile exist.
        factory.CreateComponent<GameModeStateMachineContainer>();
        // Build mode opens from level 5, while the profile starts at level 3, so a test that needs
        // it has to raise the level itself.
        UnlocksTuningFacade.Instance.OnLoadSet(UnlockSet(("levelForBuildMode", 5)));
        // Drops the lines that the set-up itself caused, so that a test sees just the components
        // created and destroyed by the states it enters.
        StubComponent.Trace.Clear();
    }

    public void Dispose()
    {
        NonCombatStateHooks.Reset();
        // The facade is shared by the process, so a set without rows is loaded over the one with
        // the test's unlock level.
        UnlocksTuningFacade.Instance.OnLoadSet(UnlockSet());
        sandbox.Dispose();
        GameClock.Time.Reset();
    }

    /// <summary>
    /// Builds the JSON text of a rules data set. The pair ("levelForBuildMode", 5) becomes the
    /// single row {"key":"levelForBuildMode","value":5}, and no pairs give an empty rows array.
    /// </summary>
    static string UnlockSet(params (string Key, int Value)[] rows) =>
        "{\"title\":\"_UnlocksTuning\",\"version\":\"1\",\"data\":{\"rows\":[" +
        string.Join(",", rows.Select(r => $"{{\"key\":\"{r.Key}\",\"value\":{r.Value}}}")) + "]}}";

    static BaseFSMState? Current => GameModeStateMachineContainer.Instance!.StateMachine!.CurrentState;

    /// <summary>
    /// Runs frames synchronously, each reporting the given number of seconds, so Update(60, 1f)
    /// plays a minute without waiting.
    /// </summary>
    static void Update(int frames = 1, float seconds = 1f / 30)
    {
        for (var i = 0; i < frames; i++)
            GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, seconds);
    }

    /// <summary>
    /// The change takes effect within the call: the tests check hooks and the current state
    /// directly afterwards, without an update in between.
    /// </summary>
    static void Enter<T>() => GameModeStateMachineContainer.SetNextState(typeof(T));

    /// <summary>
    /// A party that left secondsAgo before the fixed now, with its departure in Unix milliseconds
    /// and its travel time in seconds. Party(100, 120) therefore has 20 seconds left to travel.
    /// </summary>
    static KingdomRaidParty Party(double secondsAgo, long travelSeconds) => new()
    {
        DepartTs = (long)(now.AddSeconds(-secondsAgo) - DateTime.UnixEpoch).TotalMilliseconds,
        TravelTime = travelSeconds,
    };

    /// <summary>
    /// The hook is called once even for zero unread messages, with false, so that a reminder left
    /// from before is switched off.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    public void EnteringTheFortressViewSetsTheInboxReminderByTheUnreadCount(int unread, bool expected)
    {
        var flags = new List<bool>();
        NonCombatStateHooks.UnreadInboxMessageCount.Value = () => unread;
        NonCombatStateHooks.ToggleInboxReminder.Value = flags.Add;

        Enter<States.GameModeYourFortressState>();

        Assert.Equal([expected], flags);
    }

    /// <summary>
    /// The delay is travel time minus time already travelled, and the smallest one wins: parties
    /// with 120 and 40 seconds left give 40, and 100 of 120 seconds travelled beats a fresh 300
    /// with 20. One party with zero travel time suppresses the reminder wherever it stands in the
    /// list. A party that arrived a minute ago still gives -60, while an empty list or a missing
    /// map gives no call.
    /// </summary>
    public static TheoryData<KingdomRaidParty[]?, float?> RaidParties => new()
    {
        { [Party(0, 120), Party(0, 40)], 40f },
        { [Party(100, 120), Party(0, 300)], 20f },
        { [Party(0, 0), Party(0, 40)], null },
        { [Party(0, 40), Party(0, 0)], null },
        { [Party(100, 40)], -60f },
        { [], null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(RaidParties))]
    public void TheKingdomReminderIsSetForTheFirstPartyToArriveUnlessAPartyHasNoTravelTime(KingdomRaidParty[]? parties, float? expectedDelay)
    {
        var delays = new List<float>();
        NonCombatStateHooks.SetRaidPartyAtDestinationReminder.Value = delays.Add;
        profile.KingdomMap = parties == null ? null : new KingdomMapPlayerData { RaidParties = [.. parties] };

        Enter<States.GameModeYourFortressState>();

        // Compared to three decimals, because the delay is a float derived from millisecond
        // timestamps.
        if (expectedDelay is { } delay)
            Assert.Equal(delay, Assert.Single(delays), 3);
        else
            Assert.Empty(delays);
    }

    /// <summary>
    /// The unlock level itself already opens build mode; one level below, the event leaves the
    /// player in the fortress view.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void HoldingARoomOpensBuildModeFromTheUnlockLevelOn(int level, bool opens)
    {
        profile.Level = level;
        Enter<States.GameModeYourFortressState>();

        EventManager.Instance.SendEvent(new RoomSelectionEventTouchHold());

        Assert.Equal(opens ? typeof(States.GameModeBuildState) : typeof(States.GameModeYourFortressState), Current!.GetType());
    }

    [Fact]
    public void HoldingARoomGoesThroughTheBuildModeEntryStateWhenTheOnDemandLoaderRuns()
    {
        profile.Level = 5;
        // With the wiring installed and the loader component present, the same event takes the
        // detour through the entering state; the test above has neither and lands in build mode
        // directly.
        StartupWiring.Install();
        GameComponentFactory.Instance.CreateComponent<OnDemandAssetLoadOp>();
        var entered = new List<string>();
        // Added before the fortress view is entered, so that its name is the first in the list.
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>((s, _) => entered.Add(((GameModeStateEnteredEvent)s!).StateName!));
        Enter<States.GameModeYourFortressState>();

        EventManager.Instance.SendEvent(new RoomSelectionEventTouchHold());

        Assert.Equal(["Fortress", "Build Mode Entering", "Build Mode"], entered);
        OnDemandLoadHooks.Reset();
    }

    /// <summary>
    /// Visits to the guild and the replay selection must leave the very same instance in place, not
    /// an equal new one.
    /// </summary>
    [Fact]
    public void TheFortressViewMakesTheReplayManagerPresentAndKeepsAnExistingOne()
    {
        Enter<States.GameModeYourFortressState>();
        var manager = ZorvCore.ReplayManagerComponent.Instance;
        Assert.NotNull(manager);
        Enter<States.GameModeGuildState>();
        Enter<States.GameModeReplaySelectionState>();

        Assert.Same(manager, ZorvCore.ReplayManagerComponent.Instance);
    }

    /// <summary>
    /// The renderer is activated in both cases, but deactivated on leaving only if one is held at
    /// that time. For two stubs A and B with a renderer held, the trace is create A, create B,
    /// activate, deactivate, destroy B, destroy A.
    /// </summary>
    [Theory]
    [InlineData(true, "deactivate")]
    [InlineData(false, null)]
    public void BuildModeCreatesItsComponentsInOrderAndDestroysThemInReverse(bool rendererHeld, string? deactivation)
    {
        NonCombatStateHooks.HasFortressMapRenderer.Value = () => rendererHeld;
        NonCombatStateHooks.ActivateFortressMapRenderer.Value = () => StubComponent.Trace.Add("activate");
        NonCombatStateHooks.DeactivateFortressMapRenderer.Value = () => StubComponent.Trace.Add("deactivate");
        // The components that exist are checked by their own tests; the stand-ins trace the order here.
        var names = GameModeBuildState.BuildModeComponentNames.Where(StubComponents.IsStub).ToArray();

        Enter<States.GameModeBuildState>();
        Enter<States.GameModeYourFortressState>();

        var expected = names.Select(n => $"create {n}").Append("activate");
        if (deactivation != null)
            expected = expected.Append(deactivation);
        expected = expected.Concat(names.Reverse().Select(n => $"destroy {n}"));
        // Other stubs may also come and go as the states change, so lines that end in none of the
        // checked names are filtered out first.
        Assert.Equal(expected, StubComponent.Trace.Where(l => l is "activate" or "deactivate" || names.Any(l.EndsWith)));
    }

    [Fact]
    public void LeavingBattleSetUpAlwaysCommitsTheRaidDeckBeforeDroppingIt()
    {
        NonCombatStateHooks.CreateRaidDeckConfig.Value = () => trace.Add("create");
        NonCombatStateHooks.CommitRaidDeckChanges.Value = () => trace.Add("commit");
        NonCombatStateHooks.DestroyRaidDeckConfig.Value = () => trace.Add("destroy");
        NonCombatStateHooks.ResetLibraryCard.Value = card => trace.Add($"reset {card}");
        var picks = new List<object?>();
        EventManager.Instance.AddListener<RaidPartyCardSelectedForAddEvent>((s, _) => picks.Add(((RaidPartyCardSelectedForAddEvent)s!).Card));

        Enter<States.GameModeBattleSetupState>();
        // Entering the state has put its component into the factory, and the cards are handed to
        // that component directly.
        var setUp = GameComponentFactory.Instance.GetComponent<GameModeBattleSetupState>()!;
        setUp.Select("knight");
        Assert.Equal("knight", setUp.HeldCard);
        setUp.DeselectCard();
        Assert.Null(setUp.HeldCard);
        // No card is held any more at this point, and the deck is still committed before it is
        // destroyed.
        Enter<States.GameModeAttackPlanningState>();

        Assert.Equal(["create", "reset knight", "commit", "destroy"], trace);
        // Exactly one add event arrives over the whole visit, and it carries no card; selecting
        // the knight announces nothing of its own here.
        Assert.Equal([null], picks);
    }

    [Fact]
    public void TheGuildIsAskedForAtOnceAndThenSixtySecondsAfterEachReplyEvenAFailedOne()
    {
        profile.Guild = new Guild { Hash = "g-1" };
        Enter<States.GameModeGuildState>();

        Update();
        Assert.Equal(["g-1"], communicator.GuildRequests);
        // While a request is unanswered no second one goes out, however long it takes: a hundred
        // seconds pass here.
        Update(100, 1f);
        Assert.Single(communicator.GuildRequests);

        // The wait counts from the reply, not from the request, and an error reply starts it just
        // the same. Sixty one-second frames bring no new request, the sixty-first does.
        communicator.AnswerGuild(withError: true);
        Update(60, 1f);
        Assert.Single(communicator.GuildRequests);
        Update(1, 1f);
        Assert.Equal(2, communicator.GuildRequests.Count);

        // Each visit asks at once again.
        communicator.AnswerGuild(withError: false);
        Enter<States.GameModeYourFortressState>();
        Enter<States.GameModeGuildState>();
        Update();
        Assert.Equal(3, communicator.GuildRequests.Count);
    }

    /// <summary>
    /// The profile has no guild unless a test sets one, and 500 seconds are well past the repeat
    /// interval.
    /// </summary>
    [Fact]
    public void APlayerWithoutAGuildCausesNoGuildRequest()
    {
        Enter<States.GameModeGuildState>();

        Update(500, 1f);

        Assert.Empty(communicator.GuildRequests);
    }

    /// <summary>
    /// Guild and store follow the same rule: the kingdoms flag alone decides where the exit leads.
    /// </summary>
    [Theory]
    [InlineData(false, true, typeof(States.GameModeKingdoms))]
    [InlineData(false, false, typeof(States.GameModeYourFortressState))]
    [InlineData(true, true, typeof(States.GameModeKingdoms))]
    [InlineData(true, false, typeof(States.GameModeYourFortressState))]
    public void LeavingTheGuildOrTheStoreGoesBackWhereThePlayerCameFrom(bool store, bool inKingdoms, Type expected)
    {
        var kingdoms = new KingdomsStateContainer { IsInKingdoms = inKingdoms };
        LiveInstance<KingdomsStateContainer>.Publish(kingdoms);
        try
        {
            if (store)
            {
                Enter<States.GameModeStoreState>();
                ZorvClient.UI.StoreScreen.ExitStore();
            }
            else
            {
                Enter<States.GameModeGuildState>();
                GameModeGuildState.Exit();
            }

            Assert.Equal(expected, Current!.GetType());
        }
        finally
        {
            // The published instance is visible to the whole process, so it is withdrawn even when
            // the assertion fails.
            LiveInstance<KingdomsStateContainer>.Withdraw(kingdoms);
        }
    }
}
