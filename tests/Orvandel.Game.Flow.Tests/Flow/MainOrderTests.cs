/*
 * Runs Main.Init and Main.Deinit inside a FlowSandbox and judges their order from a trace. Hooks
 * that Init calls, event listeners added from within one of those hooks, and the stub components
 * append lines to one shared static list, and the lines written here record what was already up at
 * that moment. The constructor first puts the process-wide key registry, event manager and reset
 * block into a known state, since these outlive a single test. The last test drives
 * GlobalStateContainer alone, to check how it reports names it cannot create.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using Handler = ZorvClient.GameModes.GameModeStateChangeHandler;

namespace Orvandel.Game.Tests.Flow;

/// <summary>
/// The order in which <c>Main</c> brings the game up and takes it down, seen through the hooks and events each step
/// touches: a step that moves changes what the next one finds.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MainOrderTests : IDisposable
{
    readonly FlowSandbox sandbox = new();
    readonly List<string> trace = StubComponent.Trace;
    readonly DateTime now = new(2031, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    public MainOrderTests()
    {
        FlowSandbox.StubEverythingMissing();
        GameClock.Time.Value = new FollowingClock(() => now);
        ZorvRulesDataKeysRegistry.Instance.DeInit();
        EventManager.Instance.Deinit();
        // Released beforehand, so that the "blocked True" recorded by the log handler hook has to
        // come from Main.Init.
        AppResetStateController.UnBlock(-1);
    }

    public void Dispose()
    {
        ZorvRulesDataKeysRegistry.Instance.DeInit();
        sandbox.Dispose();
    }

    /// <summary>
    /// Zero both for an empty registry and for one whose key table is null, so it can be read
    /// before Init and after Deinit.
    /// </summary>
    static int KeyCount => ZorvRulesDataKeysRegistry.Instance.KeysRegistry?.Count ?? 0;

    [Fact]
    public void InitRunsItsStepsInOrder()
    {
        FlowHooks.InitLogMessageHandler.Value = () =>
            trace.Add($"log handler: blocked {AppResetStateController.IsBlocked}, events {EventManager.Instance.IsActive}");
        // The listeners are added in this hook because the event manager is still inactive at the
        // log handler step and active here. The config set and the boot state come later, so
        // neither event is missed.
        FlowHooks.ValidateGlobalDefines.Value = () =>
        {
            trace.Add($"defines: events {EventManager.Instance.IsActive}, keys {KeyCount}");
            EventManager.Instance.AddListener<RulesDataSetLoaded>((s, _) => trace.Add($"set {((RulesDataSetLoaded)s!).Id}: keys {KeyCount}"));
            EventManager.Instance.AddListener<GameModeStateEnteredEvent>((s, _) =>
                trace.Add($"entered {((GameModeStateEnteredEvent)s!).StateName}: handler {Handler.Instance != null}"));
            return 0;
        };

        Assert.Equal(0, Main.Init());

        Assert.Equal(now, AppState.Instance.AppStartTime);
        // The globals come next: the first stub's creation, or, when every global is built, the boot state.
        var firstGlobal = trace.FindIndex(line => line.StartsWith("create ", StringComparison.Ordinal) || line.StartsWith("entered ", StringComparison.Ordinal));
        // If no line matched, FindIndex gives -1 and Take yields nothing, so the comparison fails.
        // The key count goes from 0 to the full table between the defines step and the loading of
        // the config set.
        Assert.Equal(
        [
            "log handler: blocked True, events False",
            "defines: events True, keys 0",
            $"set configini: keys {ZorvRulesDataKeysRegistry.BuildKeys().Count}",
        ], trace.Take(firstGlobal));
        // Every global is up before the boot state is entered: any stubs, recorded before it, and the game's own
        // classes among them, the cheat matcher, the cloud-transition component and the tutorial component last.
        Assert.DoesNotContain(trace.SkipWhile(line => !line.StartsWith("entered ", StringComparison.Ordinal)), line => line.StartsWith("create ", StringComparison.Ordinal));
        Assert.NotNull(BrenkCommon.Client.CheatActivationComponent.Instance);
        Assert.NotNull(ZorvClient.UI.CloudTransitionOverlayComponent.Instance);
        Assert.NotNull(BrenkCommon.Client.FirstTimeUserExperience.FTUEComponent.Instance);
        Assert.Equal("entered Booting...: handler True", trace[^1]);
        Assert.Equal("VantorelRelease", ConfigIniDataFacade.Instance.GetStringValue("PerforceStreamName"));
        Assert.True(EventManager.Instance.HasListener<AppReset>(AppResetStateController.Handler));
    }

    [Fact]
    public void DeinitTakesDownWhatInitBuilt()
    {
        Assert.Equal(0, Main.Init());
        AppState.OnlineServerConnected = true;
        // Fetched before Deinit, because the container's Instance is null afterwards and the
        // machine could no longer be reached.
        var machine = GameModeStateMachineContainer.Instance!.StateMachine!;
        var exits = new List<string>();
        EventManager.Instance.AddListener<GameModeStateExitedEvent>((s, _) => exits.Add(((GameModeStateExitedEvent)s!).StateName!));

        Main.Deinit();

        Assert.False(AppState.OnlineServerConnected);
        // Deinit leaves the boot state, passes through the exiting state and leaves that one too,
        // which is why the machine ends with no current state.
        Assert.Equal(["Booting...", "Exiting..."], exits);
        Assert.Null(machine.CurrentState);
        Assert.Null(GameModeStateMachineContainer.Instance);
        Assert.Null(Handler.Instance);
        Assert.False(GameComponentFactory.Instance.ContainsComponent<GlobalStateContainer>());
        Assert.Equal(0, KeyCount);
        Assert.False(EventManager.Instance.IsActive);
        Assert.False(EventManager.Instance.HasListener<AppReset>(AppResetStateController.Handler));
    }

    [Fact]
    public void TheGlobalListReportsTheEnabledNamesItSkips()
    {
        const string known = "ZorvCore.NonCombatStateContainer";
        var container = new GlobalStateContainer();
        // Two enabled names have no class, one enabled name is known and one is switched off. The
        // first kind alone is reported, so the count is 2 and the names keep the order of this
        // list.
        container.Populate(
        [
            new("ZorvClient.NotBuiltYet", true),
            new(known, true),
            new("ZorvClient.SwitchedOff", false),
            new("BrenkCommon.Client.AlsoNotBuilt", true),
        ]);

        container.Create();
        try
        {
            var report = Assert.Single(sandbox.Log.Entries);
            Assert.Equal(
                "GlobalStateContainer: 2 global component(s) not part of this build, skipped: ZorvClient.NotBuiltYet, BrenkCommon.Client.AlsoNotBuilt",
                report.Message);
            Assert.Empty(sandbox.Log.Errors);
            Assert.NotNull(NonCombatStateContainer.Instance);
        }
        finally
        {
            container.Destroy();
        }
    }
}
