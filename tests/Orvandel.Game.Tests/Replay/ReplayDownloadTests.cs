/*
 * Follows ReplayManagerComponent from the request for a stored battle to the moment its replay is
 * ready. The constructor replaces the outside steps with hooks that write their names into one
 * list, so a test can compare the exact order. The hooks for the battle request and the asset
 * loading only keep their callbacks; the test calls these itself and checks what happens between
 * the steps. Each test first passes the screen overlay through ThroughTheOverlay, then answers the
 * request with a full battle, a null or a broken upload.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Core;
using Orvandel.Tests.Shared;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Replay;

/// <summary>Fetching a stored battle for a replay: each step waits for the one before, and a broken upload leaves the replay.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ReplayDownloadTests : IDisposable
{
    readonly List<string> steps = [];
    readonly List<ClientScreenTransitionOverlayEvent> overlays = [];
    /// <summary>
    /// The handlers are kept in fields so that Dispose can remove the same delegates that the
    /// constructor added.
    /// </summary>
    readonly EventHandler onOverlay;
    readonly Action onStart, onDeserialized, onAbort;
    readonly ReplayManagerComponent manager;
    Action<LoadedBattle?>? reply;
    Action? fortressLoaded, raidLoaded;

    public ReplayDownloadTests()
    {
        ProcessState.Reset();
        GameComponentFactory.Instance.Init();
        EventManager.Instance.Init();
        BattleFixture.LoadRules();
        FortressComponents.Create(withPathfinding: true);
        onOverlay = (e, _) => overlays.Add((ClientScreenTransitionOverlayEvent)e!);
        onStart = () => steps.Add("start replay");
        onDeserialized = () => steps.Add("deserialized");
        onAbort = () => steps.Add("abort");
        EventManager.Instance.AddListener<ClientScreenTransitionOverlayEvent>(onOverlay);
        CombatEntryEventStartReplayBattle.AddListener(onStart);
        CombatEntryEventReplayDeserialized.AddListener(onDeserialized);
        CombatExitEventAbortBattle.AddListener(onAbort);
        CombatEntryExitHooks.RequestState = state => steps.Add("state " + state);
        ReplayHooks.LoadBattle = (id, answer) =>
        {
            steps.Add("load " + id);
            // The answer is only stored here, so the download stays pending until the test calls
            // reply.
            reply = answer;
        };
        ReplayHooks.SetRandomSeed = seed => steps.Add("seed " + seed);
        ReplayHooks.SetFortressAttackType = fortress => steps.Add("fortress attack " + fortress);
        ReplayHooks.TransitionToCombatReplay = (fortress, raid) =>
        {
            steps.Add("assets");
            // The two callbacks are kept apart so that a test can finish the fortress before the
            // raid and look at the state in between.
            fortressLoaded = fortress;
            raidLoaded = raid;
        };
        ReplayHooks.SetAttackerDeck = profile => steps.Add("deck of " + profile?.PlayerId);
        manager = GameComponentFactory.Instance.CreateComponent<ReplayManagerComponent>()!;
        GameComponentFactory.Instance.CreateComponent<ReplayStateComponent>();
        GameComponentFactory.Instance.CreateComponent<DefendingPlayer>();
    }

    public void Dispose()
    {
        EventManager.Instance.RemoveListener<ClientScreenTransitionOverlayEvent>(onOverlay);
        CombatEntryEventStartReplayBattle.RemoveListener(onStart);
        CombatEntryEventReplayDeserialized.RemoveListener(onDeserialized);
        CombatExitEventAbortBattle.RemoveListener(onAbort);
        FortressComponents.Destroy(withPathfinding: true);
        ProcessState.Reset();
    }

    /// <summary>
    /// The corpus file is a JSON document whose "upload" property holds the upload text, so the
    /// success test unpacks a complete recorded battle.
    /// </summary>
    static string CorpusUpload() =>
        (string)JsonNode.Parse(File.ReadAllText(Path.Combine(GoldenCorpusTests.Folder, "g07-raid-party-squad.replay")))!["upload"]!;

    /// <summary>
    /// Brings the manager to the point where the battle has been requested but not answered.
    /// Nothing may happen until the overlay completes; then the loading state is requested before
    /// the battle. The list is cleared at the end, so the tests compare only the later steps.
    /// </summary>
    void ThroughTheOverlay()
    {
        manager.DownloadAndDeserialize("battle-1");
        Assert.Empty(steps);
        var overlay = Assert.Single(overlays);
        Assert.Equal("$SWITCH_TO_ENTER_REPLAY", overlay.StringToken);
        Assert.Equal(ScreenTransitionType.CloudsWithText, overlay.Transition);
        overlay.OnComplete!();
        Assert.Equal(["state GameModeReplayLoadingState", "load battle-1"], steps);
        Assert.False(manager.LoadComplete);
        steps.Clear();
    }

    [Fact]
    public void ADownloadedBattleIsUnpackedStepByStepAndLoadedLast()
    {
        ThroughTheOverlay();
        var attacker = new PlayerProfile { PlayerId = "attacker" };
        var defender = new PlayerProfile { PlayerId = "defender" };
        // BattleType 2 is reported as a fortress attack below, while the battle in the broken
        // upload test leaves the type unset and is reported as False.
        var battle = new Battle { Seed = 77, BattleType = 2 };

        reply!(new LoadedBattle(battle, new ZorvCore.Backend.Model.Replay { Data = CorpusUpload() }, attacker, defender));

        // The seed and the deserialized event come only after the data has been accepted, and
        // asset loading starts last.
        Assert.Equal(["fortress attack True", "start replay", "seed 77", "deserialized", "assets"], steps);
        Assert.Same(defender, DefendingPlayer.Instance!.Profile);
        Assert.Same(battle, ReplayStateComponent.Instance!.Battle);
        Assert.Same(attacker, ReplayStateComponent.Instance.Profile);
        Assert.Equal(CorpusManifest().LastSimTick, CombatReplaySerialization.LastTick);
        Assert.False(manager.LoadComplete);

        // The fortress callback sets the attacker's deck but does not complete the load; that
        // takes the raid callback as well.
        fortressLoaded!();
        Assert.Equal("deck of attacker", steps[^1]);
        Assert.False(manager.LoadComplete);
        raidLoaded!();
        Assert.True(manager.LoadComplete);
        Assert.DoesNotContain("abort", steps);
    }

    [Fact]
    public void AnOverlayAnsweredTwiceFetchesTheBattleOnce()
    {
        ThroughTheOverlay();
        // A second completion must request neither the state nor the battle again.
        overlays[0].OnComplete!();

        Assert.Empty(steps);
    }

    /// <summary>
    /// Gives the manifest entry of the same corpus file, whose LastSimTick is the expected value.
    /// Single throws if the entry is missing or listed twice.
    /// </summary>
    static Orvandel.BattleTool.CorpusEntry CorpusManifest() =>
        Orvandel.BattleTool.CorpusManifest.Load(GoldenCorpusTests.Folder)!.Entries.Single(e => e.File == "g07-raid-party-squad.replay");

    [Fact]
    public void AReplyWithErrorsEndsTheDownloadThere()
    {
        ThroughTheOverlay();

        // Null stands for a reply with errors. The download stops before the start event, so no
        // abort is raised either.
        reply!(null);

        Assert.Empty(steps);
        Assert.False(manager.LoadComplete);
    }

    [Theory]
    [InlineData("AAAA")]
    [InlineData(null)]
    public void ABrokenUploadLeavesTheReplayInsteadOfWaitingForAFortress(string? data)
    {
        ThroughTheOverlay();
        // A value set beforehand shows whether a refused upload has touched the recording.
        CombatReplaySerialization.LastTick = 5;

        reply!(new LoadedBattle(new Battle { Seed = 3 }, new ZorvCore.Backend.Model.Replay { Data = data }, new PlayerProfile(), new PlayerProfile()));

        // The start event has already been raised when the data is refused, so the abort has to
        // end the replay. No seed is set and no assets are requested.
        Assert.Equal(["fortress attack False", "start replay", "abort"], steps);
        Assert.Equal(5, CombatReplaySerialization.LastTick);
        Assert.False(manager.LoadComplete);
    }
}
