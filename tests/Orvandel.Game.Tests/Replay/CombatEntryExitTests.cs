/*
 * Drives the battle entry and exit component through its events and compares, as one string joined
 * by "|", the ordered log of what it asked for. The constructor answers overlays and scene loads
 * on the spot and points the hooks at the log, so a whole way in or out runs inside a single send.
 * Each test first enters a battle or queues work, clears the log, then sends the event under test.
 * The resulting battle metadata is read back through its static instance, which exists only
 * between an entry and its exit.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore;

namespace Orvandel.Game.Tests.Replay;

/// <summary>
/// Entering and leaving battles: overlays are answered at once, scene requests too, and every state request and
/// hook call is written down in order.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CombatEntryExitTests : IDisposable
{
    /// <summary>
    /// Shared by the listeners and the hooks, so the position of an item shows its order relative
    /// to those from the other sources.
    /// </summary>
    readonly List<string> log = [];
    /// <summary>
    /// Read through the hook's closure at the moment the component asks, so a test can still change
    /// it after the constructor has run.
    /// </summary>
    bool inKingdoms;

    public CombatEntryExitTests()
    {
        // The event manager, the factory and the hooks are process-wide, so this comes before
        // anything is registered. xUnit builds a new instance for each theory case, so every case
        // passes through here.
        ProcessState.Reset();
        EventManager.Instance.Init();
        GameComponentFactory.Instance.Init();
        EventManager.Instance.AddListener<ClientScreenTransitionOverlayEvent>((s, _) =>
        {
            var e = (ClientScreenTransitionOverlayEvent)s!;
            log.Add($"overlay {e.StringToken} {e.Transition}");
            // Runs the continuation before the listener returns. The log line above is added
            // first, so an overlay comes before the steps that its completion sets off.
            e.OnComplete?.Invoke();
        });
        EventManager.Instance.AddListener<SceneLoaderEvent>((s, _) =>
        {
            var e = (SceneLoaderEvent)s!;
            log.Add($"scene '{e.ScenePath}' '{e.SceneBundleName}' {e.Load}");
            e.OnComplete?.Invoke();
        });
        CombatEntryExitHooks.RequestState = state => log.Add("state " + state);
        CombatEntryExitHooks.IsInKingdoms = () => inKingdoms;
        // Only level 9 is a defence level here: its 1 selects defence mode, and 5 and 2 become the
        // defence index and the portal. Any other level returns 0 and stays an attack, with the -1
        // and 0 not copied into the metadata.
        CombatEntryExitHooks.CampaignLevel = (chapter, level) => level == 9 ? (1, 5, 2) : (0, -1, 0);
        CombatEntryExitHooks.ShowBattleLog = () => log.Add("battle log");
        CombatEntryExitHooks.LoadBattleHubDirectlyToMap = chapter => log.Add($"hub map {chapter}");
        CombatEntryExitHooks.ToggleKingdomsMode = on => log.Add($"kingdoms mode {on}");
        CombatEntryExitHooks.ClearRaidPartyAtDestination = () => log.Add("badge cleared");
        CombatExitEventFinishBattleComplete.AddListener(() => log.Add("complete"));
        Component = GameComponentFactory.Instance.CreateComponent<CombatEntryExitComponent>();
        Replays = GameComponentFactory.Instance.CreateComponent<ReplayManagerComponent>();
    }

    public void Dispose() => ProcessState.Reset();

    CombatEntryExitComponent Component { get; }

    ReplayManagerComponent Replays { get; }

    /// <summary>
    /// Columns are the case name, the send, the expected log and the expected metadata, in the
    /// order of the tuple named in the theory. The theory first leaves defence 3, portal 4 and
    /// revenge id "old" behind, so 3 and 4 in a row mean the entry did not touch them. For example,
    /// campaign (2, 1) keeps 3 and 4 but empties the id, while campaign (2, 9) replaces them with 5
    /// and 2. Only the outpost row still expects "old".
    /// </summary>
    public static TheoryData<string, Action, string, (bool, bool, bool, int, int, int, int, string)> Entries => new()
    {
        { "attack", () => CombatEntryEventStartAttackBattle.SendMessage(), "overlay $SWITCH_TO_FIND_OPONENT FindingOpponent|state GameModeFindOpponentState", (false, false, true, -1, -1, 3, 4, "") },
        { "revenge", () => CombatEntryEventStartRevengeBattle.SendMessage("b-17"), "overlay $SWITCH_TO_ENTER_BATTLE CloudsWithText|state GameModeFindOpponentState", (false, false, true, -1, -1, 3, 4, "b-17") },
        { "campaign attack", () => CombatEntryEventStartCampaignBattle.SendMessage(2, 1), "overlay $SWITCH_TO_ENTER_BATTLE CloudsWithText|scene '' '' False|state GameModeFindOpponentState", (false, false, true, 2, 1, 3, 4, "") },
        { "campaign defence", () => CombatEntryEventStartCampaignBattle.SendMessage(2, 9), "overlay $SWITCH_TO_CAMPAIGN_DEFENSE CloudsWithText|state GameModeDefenseStartupState", (false, false, false, 2, 9, 5, 2, "") },
        { "challenge", () => CombatEntryEventStartDefensiveBattle.SendMessage(6, 1), "overlay $SWITCH_TO_CHALLENGE CloudsWithText|state GameModeDefenseStartupState", (false, false, false, -1, -1, 6, 1, "") },
        { "replay", () => CombatEntryEventStartReplayBattle.SendMessage(), "", (true, true, true, -1, -1, 3, 4, "") },
        { "debug sandbox", () => CombatEntryEventStartDebugAttackBattle.SendMessage(true), "state GameModeLoadCombatAssetsState", (false, true, true, -1, -1, 3, 4, "") },
        { "debug attack", () => CombatEntryEventStartDebugAttackBattle.SendMessage(false), "state GameModeAttackPlanningState", (false, false, true, -1, -1, 3, 4, "") },
        { "debug outpost keeps the revenge id", () => CombatEntryEventStartDebugOutpostBattle.SendMessage(), "state GameModeAttackPlanningState", (false, false, true, -1, -1, 3, 4, "old") },
        { "kingdom", () => CombatEntryExitComponent.Instance!.StartKingdomBattle(), "overlay $SWITCH_TO_ENTER_BATTLE CloudsWithText|state GameModeKingdomStartBattleState", (false, false, true, -1, -1, 3, 4, "") },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entry_sets_its_fields_shows_its_overlay_and_asks_for_its_state(string name, Action send, string steps,
        (bool Replay, bool Skip, bool Attack, int Chapter, int Level, int Defense, int Portal, string Revenge) expected)
    {
        // A defence battle and a revenge battle before: their values stay where the entry does not set them.
        Component.StartDefensiveBattle(3, 4);
        Component.StartRevengeBattle("old");
        // The two preparing battles log their own overlays and states, which must not count as
        // steps of the entry under test.
        log.Clear();

        send();

        // An empty expected string, as in the replay row, requires that nothing was logged at all.
        Assert.Equal(steps, string.Join("|", log));
        var metadata = CombatMetadataComponent.Instance;
        Assert.True(metadata != null, name);
        Assert.Equal(expected, (metadata.IsReplay, metadata.SkipMulligan, metadata.IsAttackMode, metadata.CampaignChapterIndex,
            metadata.CampaignLevelIndex, metadata.DefenseIndex, metadata.SelectedPortal, metadata.RevengeBattleId));
        Assert.Equal(!expected.Attack, metadata.IsDefenseMode);
        // A chapter of -1 stands for no campaign, so the flag must follow from the chapter: 2
        // gives true, -1 gives false.
        Assert.Equal(expected.Chapter >= 0, metadata.IsCampaign);
    }

    /// <summary>
    /// Columns are the case name, the way in, whether the battle is aborted, whether the player is
    /// in kingdoms, and the expected log. Aborting adds the results state only after an attack, and
    /// before the state of the destination. Being in kingdoms outranks the kind of battle: campaign
    /// (4, 2) normally ends at "hub map 4", but with the flag set it goes to the kingdoms state and
    /// the map is not asked for.
    /// </summary>
    public static TheoryData<string, Action<CombatEntryExitComponent, ReplayManagerComponent>, bool, bool, string> Exits => new()
    {
        { "attack", (c, _) => c.StartAttackBattle(), false, false,
            "overlay $SWITCH_TO_FORTRESS CloudsWithText|scene '' '' False|state GameModeYourFortressState|complete" },
        { "aborted attack", (c, _) => c.StartAttackBattle(), true, false,
            "overlay $SWITCH_TO_FORTRESS CloudsWithText|scene '' '' False|state GameModeAttackResultsState|state GameModeYourFortressState|complete" },
        { "aborted defence asks for no results", (c, _) => c.StartDefensiveBattle(1, 0), true, false,
            "overlay $SWITCH_TO_FORTRESS CloudsWithText|scene '' '' False|state GameModeYourFortressState|complete" },
        { "campaign", (c, _) => c.StartCampaignBattle(4, 2), false, false,
            "overlay $SWITCH_TO_CAMPAIGN_MAP CloudsWithText|scene '' '' False|state GameModeBattleSetupState|hub map 4|complete" },
        { "replay from the log", (c, r) => { c.StartReplayBattle(); r.DestinationState = ReplayFlowDestination.Log; }, false, false,
            "overlay $EXIT_REPLAY CloudsWithText|scene '' '' False|state GameModeYourFortressState|battle log|complete" },
        { "replay from the guild", (c, r) => { c.StartReplayBattle(); r.DestinationState = ReplayFlowDestination.Guild; }, false, false,
            "overlay $EXIT_REPLAY CloudsWithText|scene '' '' False|state GameModeGuildState|complete" },
        { "kingdoms, any kind", (c, _) => c.StartCampaignBattle(4, 2), false, true,
            "overlay $SWITCH_TO_KINGDOMS CloudsWithText|state GameModeCombatToFortressTransition|badge cleared|kingdoms mode True|state GameModeKingdoms|complete" },
        { "aborted kingdom attack", (c, _) => c.StartKingdomBattle(), true, true,
            "overlay $SWITCH_TO_KINGDOMS CloudsWithText|state GameModeAttackResultsState|state GameModeCombatToFortressTransition|badge cleared|kingdoms mode True|state GameModeKingdoms|complete" },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Each_exit_shows_its_text_and_returns_to_its_destination(string name, Action<CombatEntryExitComponent, ReplayManagerComponent> enter,
        bool aborted, bool kingdoms, string steps)
    {
        enter(Component, Replays);
        // Set after the battle was entered, so the destination has to depend on the answer given
        // at the exit.
        inKingdoms = kingdoms;
        log.Clear();

        if (aborted)
            CombatExitEventAbortBattle.SendMessage();
        else
            CombatExitEventFinishBattle.SendMessage();

        Assert.True(steps == string.Join("|", log), $"{name}: {string.Join("|", log)}");
        Assert.Null(CombatMetadataComponent.Instance);
        // A destination left standing would still be there at the next exit, so it must be back at
        // None whichever way this battle ended.
        Assert.Equal(ReplayFlowDestination.None, Replays.DestinationState);
    }

    /// <summary>
    /// Three kinds of entry. In the entries table a replay logs nothing, so there a late step from
    /// the old exit would stand out alone.
    /// </summary>
    public static TheoryData<string, Action> NextEntries => new()
    {
        { "a replay", () => CombatEntryEventStartReplayBattle.SendMessage() },
        { "an attack", () => CombatEntryEventStartAttackBattle.SendMessage() },
        { "a challenge", () => CombatEntryEventStartDefensiveBattle.SendMessage(1, 0) },
    };

    [Theory]
    [MemberData(nameof(NextEntries))]
    public void A_way_back_still_loading_when_the_next_battle_starts_never_reaches_its_destination(string name, Action next)
    {
        // The way out waits for the fortress's assets, as in the window; the next battle starts before they arrive.
        var held = new List<Action>();
        // Keeps the continuation instead of running it, so the exit stops halfway until the test
        // calls it.
        CombatEntryExitHooks.CombatToFortressTransition = held.Add;
        Component.StartAttackBattle();
        CombatExitEventFinishBattle.SendMessage();
        // Proves that the exit got as far as the hook, and just once; without a held continuation
        // the late call below would test nothing.
        Assert.Single(held);
        log.Clear();

        next();
        // Taken before the late continuation runs, so any difference afterwards comes from the old
        // exit and not from the new entry.
        var entered = string.Join("|", log);
        held[0]();

        Assert.True(entered == string.Join("|", log), $"{name}: {string.Join("|", log)}");
        // The metadata now belongs to the next battle, and the old exit must not remove it.
        Assert.NotNull(CombatMetadataComponent.Instance);

        // The next battle's own way out still goes home.
        CombatEntryExitHooks.CombatToFortressTransition = done => done();
        log.Clear();
        CombatExitEventFinishBattle.SendMessage();
        // The three entries leave by different routes, so only the final step they share is
        // checked.
        Assert.Contains("complete", log);
    }

    [Fact]
    public void An_entry_drops_the_asset_loads_still_waiting_for_the_last_battles_dependencies()
    {
        var loads = GameComponentFactory.Instance.CreateComponent<OnDemandAssetLoadOp>();
        var ran = new List<string>();
        // No dependency list is built yet, so both wait for the builder.
        loads.LoadFortressDependencies(() => ran.Add("fortress return"));
        loads.LoadRaidDependancies(() => ran.Add("raid"));
        // Shows that both callbacks are really queued, so the later zero means they were dropped
        // by the entry.
        Assert.Equal(2, loads.PendingDependencyRequests);

        CombatEntryEventStartReplayBattle.SendMessage();

        Assert.Equal(0, loads.PendingDependencyRequests);
        // Supplying a list for each source gives a callback that was still held somewhere its
        // chance to run; the zero count alone would not rule that out.
        loads.DependenciesSet([], CombatDependencyType.Character, CombatDependencySource.Fortress);
        loads.DependenciesSet([], CombatDependencyType.Character, CombatDependencySource.Raid);
        Assert.Empty(ran);
    }

    [Fact]
    public void Destroying_the_component_stops_it_hearing_the_entry_events()
    {
        GameComponentFactory.Instance.DestroyComponent(typeof(CombatEntryExitComponent));
        log.Clear();

        CombatEntryEventStartAttackBattle.SendMessage();

        // The overlay listener from the constructor is still registered, so an empty log means
        // that the component asked for nothing.
        Assert.Empty(log);
        Assert.Null(CombatMetadataComponent.Instance);
    }
}
