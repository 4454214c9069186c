using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service: from the fortress view the attack
/// is entered, the search finds the defender, planning's start button is pressed (a fresh player's party is not
/// full, so no mulligan), the surrender panel is opened and closed again, the battle runs to its end, the results
/// screen shows the service's answer, a tap skips it and its completion brings the player home; the service has
/// stored the battle and logged it for the defender.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class AttackLoopEndToEndTests : IDisposable
{
    const double frame = 1.0 / 30;
    readonly TempFolder userData = new();
    readonly ScriptedInput input = new();
    readonly IPreferenceStore previousPreferences = Preferences.Store;
    readonly IResourceSource previousResources = BuiltInResources.Source;
    readonly INativeAlert presenter = NativeAlert.Presenter;
    readonly EmbeddedService embedded;
    readonly GameEngine engine;
    readonly RawConnection defender;
    readonly List<string> seen = new();
    readonly List<string> problems = new();
    readonly Action<LogEntry> onLogged;

    public AttackLoopEndToEndTests()
    {
        ProcessState.Reset();
        onLogged = entry =>
        {
            if (entry.Type is LogType.Error or LogType.Exception or LogType.Warning)
                lock (problems)
                    problems.Add(entry.Message);
        };
        Log.MessageLogged += onLogged;
        embedded = new EmbeddedService(Path.Combine(userData.Path, "service"));
        defender = new RawConnection(embedded.Service);
        Assert.Null(RawConnection.ErrorCode(defender.Authenticate("defender-device")));
        engine = GameEngine.CreateForTests(new EngineOptions
        {
            Resources = new DirectoryResourceSource(BuiltInResources.DefaultRoot),
            Input = input,
            Application = new ApplicationState { Platform = RuntimePlatform.LinuxDesktop, PersistentDataPath = userData.Path },
        });
        Preferences.Store = new FilePreferenceStore(Path.Combine(userData.Path, FilePreferenceStore.DEFAULT_FILE_NAME));
        EventManager.Instance.Init();
        NativeAlert.Presenter = new ModalAlertPresenter();
        BackendManager.Mode = BackendMode.GAMESPARKS;
        ServiceTransportHooks.CreateTransport.Value = embedded.CreateTransport;
    }

    public void Dispose()
    {
        Log.MessageLogged -= onLogged;
        TransitionOverlayStandIn.Uninstall();
        engine.Dispose();
        ProcessState.Reset();
        NativeAlert.Presenter = presenter;
        Preferences.Store = previousPreferences;
        BuiltInResources.Source = previousResources;
        AppState.Instance.OnQuitting = false;
        embedded.Dispose();
        userData.Dispose();
    }

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    void StepUntil(Func<bool> done, string what)
    {
        var started = DateTime.UtcNow;
        while (!done())
        {
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(60), $"did not reach {what}; went {string.Join(" > ", seen)}; in {Current?.Name}, screen {Top?.GameObject.Name}, alerts {AlertModal.OpenAlerts.Count}, active {string.Join(", ", GameMenu.Instance?.ActiveLayouts.Select(l => l.GameObject.Name + ":" + l.State) ?? [])}; logged {string.Join(" | ", problems.TakeLast(6))}");
            Step();
        }
    }

    void Step()
    {
        engine.Advance(frame);
        var now = $"{Current?.Name}/{Top?.GameObject.Name}";
        if (seen.Count == 0 || seen[^1] != now)
            seen.Add(now);
    }

    /// <summary>
    /// Presses the button on <paramref name="node"/> as a click on it would (only when shown and interactable) and
    /// lets a few frames run.
    /// </summary>
    void Press(Component? node, string what)
    {
        Assert.True(node != null && node.GameObject.ActiveInHierarchy, $"no {what} to press");
        var button = node!.GameObject.GetComponent<Button>();
        Assert.True(button != null && button.IsInteractable(), $"{what} takes no press");
        button!.Press();
        for (var i = 0; i < 4; i++)
            Step();
    }

    [Fact]
    public void AnAttackFromTheFortressRunsToItsEndShowsTheServicesResultsAndComesHome() => AttackToItsEndAndHome();

    (string BattleId, int Stars) AttackToItsEndAndHome()
    {
        GameEntry.Install(engine);
        StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen && Top.IsInShownState, "the fortress view");
        Assert.Equal(0, embedded.Store.CountRows("battles"));

        // The transition overlay's own handler comes with the loading screens; until then the stand-in finishes each
        // transition at once. The fortress view's attack button starts the attack as below.
        TransitionOverlayStandIn.Install();
        CombatEntryExitComponent.Instance!.StartAttackBattle();
        StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning with its start button");
        var battleId = DefendingPlayer.Instance!.BattleId;
        Assert.False(string.IsNullOrEmpty(battleId));
        Press(((AttackPlanningScreen)Top!).StartButton, "planning's start button");

        // A fresh player's party holds one spell of two, and a party not full goes into the battle without the mulligan.
        Assert.False(CombatUtilities.FullRaidParty(LocalPlayer.Instance!.Profile!.CurrentRaidParty));
        StepUntil(() => Current == typeof(States.GameModeAttackState) && GameMenu.Instance!.HasActiveLayout<SurrenderWidget>(), "the attack with its surrender flag");
        Assert.DoesNotContain(seen, s => s.StartsWith(nameof(States.GameModeMulliganState), StringComparison.Ordinal));
        var flag = GameMenu.Instance!.GetLayout<SurrenderWidget>();
        StepUntil(() => flag.IsInShownState && flag.FlagButton?.GameObject.ActiveInHierarchy == true, "the surrender flag shown");
        Press(flag.FlagButton, "the surrender flag");
        Assert.True(flag.IsShown, "the flag did not open the surrender panel");
        // The panel's cancel closes it again and the battle runs on, without a card played, to its end.
        Press(flag.CancelButton, "the surrender panel's cancel");
        Assert.False(flag.IsShown);
        Assert.Equal(typeof(States.GameModeAttackState), Current);

        StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen");
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        StepUntil(() => results.HasReceivedRewards, "the service's rewards");
        var shown = CombatResultsScreen.LiveInput();
        Assert.Same(results.Rewards, shown.RewardsAlready);
        Assert.Equal(battleId, results.Results!.BattleId);
        Assert.Equal(results.Results.AttackerStars, shown.Results.AttackerStars);
        Assert.InRange(results.Results.AttackerStars, 0, 3);

        var presses = 0;
        StepUntil(() =>
        {
            if (Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen)
                return true;
            if (Top is CombatResultsScreen screen && engine.Time.FrameCount % 10 == 0 && presses++ < 20)
                Press(screen.TapButton, "the results screen's tap");
            return false;
        }, "the fortress view after the results");
        engine.Advance(frame, 2);

        Assert.Equal(1, embedded.Store.CountRows("battles"));
        // The service checked the battle and logged it for the defender.
        Assert.Contains(battleId, defender.Event("GetActivityLog").ToJsonString(), StringComparison.Ordinal);
        Assert.Empty(GameMenu.Instance!.PendingLayoutUnloads);
        Assert.DoesNotContain(GameMenu.Instance.LoadedLayouts, l => l is CombatResultsScreen { IsInShownState: true });
        return (battleId!, results.Results.AttackerStars);
    }
}
