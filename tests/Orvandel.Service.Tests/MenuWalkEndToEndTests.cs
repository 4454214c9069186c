/*
 * Runs the game client without a display, one frame at a time, against a service embedded in the
 * test, and walks its menu as a player would. The constructor replaces process-wide state and
 * Dispose puts it back, so the test must not run beside another that uses the same statics.
 * StepUntil drives the walk by alternating a condition with an engine step, while Current and Top
 * tell the conditions where the game is. Each route has to end at the fortress view, because the
 * next one starts there.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service in a fresh temporary folder: the
/// start-up shows the loading screen and reaches the fortress view without it; every route of the game menu is
/// entered from there, shows its screen, and is left with Escape through the engine's input.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class MenuWalkEndToEndTests : IDisposable
{
    const double frame = 1.0 / 30;
    readonly TempFolder userData = new();
    readonly ScriptedInput input = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these three keep the values from
    /// before the test's own replacements and Dispose can put them back.
    /// </summary>
    readonly IPreferenceStore previousPreferences = Preferences.Store;
    readonly IResourceSource previousResources = BuiltInResources.Source;
    readonly INativeAlert presenter = NativeAlert.Presenter;
    readonly EmbeddedService embedded;
    readonly GameEngine engine;

    public MenuWalkEndToEndTests()
    {
        ProcessState.Reset();
        embedded = new EmbeddedService(Path.Combine(userData.Path, "service"));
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
        // The engine stops before the statics are put back. The temporary folder goes last,
        // because the service keeps its data in a subfolder of it.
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

    /// <summary>
    /// The condition is tested before each step, which lets a caller do timed work inside it. The
    /// limit is 30 seconds of real time, not game time.
    /// </summary>
    void StepUntil(Func<bool> done, string what)
    {
        var started = DateTime.UtcNow;
        while (!done())
        {
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(30), $"did not reach {what}; in {Current?.Name}, screen {Top?.GameObject.Name}, blocks {GameMenu.Instance?.InputBlockerCount}, active {string.Join(", ", GameMenu.Instance?.ActiveLayouts.Select(l => l.GameObject.Name + ":" + l.State) ?? [])}");
            engine.Advance(frame);
        }
    }

    [Fact]
    public void AFreshPlayerSeesTheLoadingScreenThenTheFortressAndWalksEveryRouteBackWithEscape()
    {
        GameEntry.Install(engine);

        StepUntil(() => GameMenu.Instance?.HasActiveLayout<LoadingScreen>() == true, "the loading screen");
        var loading = GameMenu.Instance!.GetLayout<LoadingScreen>();
        StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen, "the fortress view");
        engine.Advance(frame, 2);
        Assert.True(loading.GameObject.IsDestroyed);
        Assert.Equal(1, embedded.Store.CountRows("accounts"));

        foreach (var (state, screen) in GameMenu.ScreenRoutes)
        {
            GameModeStateMachineContainer.SetNextState(state);
            // The battle hub route names a loading screen that gives way to another, so the wait
            // is for the screen that stays.
            var shown = screen == typeof(LoadBattleHUBScreen) ? typeof(BattleHUBScreen) : screen;
            StepUntil(() => Current == state && Top?.GetType() == shown && Top.IsInShownState, shown.Name);
            // Escape goes to the front-most layout first: a dialog the route's own work opened (a claim the service
            // refuses without a battle) closes with one press, the screen with the next.
            var presses = 0;
            StepUntil(() =>
            {
                if (Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen)
                    return true;
                // Presses are counted only on frames divisible by five, which leaves the game time
                // to react between them. From frame 101, taps are queued on 105, 110, 115 and 120,
                // each for the frame after. No fifth tap follows, so a stuck screen runs into the
                // time limit.
                if (engine.Time.FrameCount % 5 == 0 && presses++ < 4)
                    input.TapKeyWithinFrameAt(engine.Time.FrameCount + 1, Key.Escape);
                return false;
            }, "the fortress view after " + screen.Name);
            engine.Advance(frame, 2);
        }

        var menu = GameMenu.Instance!;
        // Leftovers from any route show up here: an unload never finished, a screen still stacked
        // with the fortress, or two loaded layouts under one name.
        Assert.Empty(menu.PendingLayoutUnloads);
        Assert.Single(menu.GetStack(GameMenuLayoutCollectionID.Screen).Layouts);
        Assert.DoesNotContain(menu.LoadedLayouts, l => l is LoadingScreen or BootScreen);
        Assert.All(menu.LoadedLayouts.GroupBy(l => l.GameObject.Name), g => Assert.Single(g));
    }
}
