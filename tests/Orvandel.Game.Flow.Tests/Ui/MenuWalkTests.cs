using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Flow;
using Orvandel.Tests.Shared;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Ui;

/// <summary>
/// A scripted player in the running game, headless: a fresh start-up to the fortress view with the loading screen
/// shown on the way and gone at the end, then every route of the menu's table entered from the fortress view, its screen checked
/// on top of the screen stack, and left with Escape through the engine's input back to the fortress screen.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MenuWalkTests : IDisposable
{
    const double frame = 1.0 / 30;
    readonly ScriptedInput input = new();
    readonly EngineScope scope;
    readonly LogCapture log;
    readonly INativeAlert presenter = NativeAlert.Presenter;

    public MenuWalkTests()
    {
        ProcessState.Reset();
        scope = new EngineScope(new EngineOptions { Resources = new DirectoryResourceSource(BuiltInResources.DefaultRoot), Input = input });
        EventManager.Instance.Init();
        log = new LogCapture();
        FlowSandbox.StubEverythingMissing();
        NativeAlert.Presenter = new ModalAlertPresenter();
        StartupHooks.Reset();
        NonCombatStateHooks.Reset();
        OnDemandLoadHooks.Reset();
    }

    public void Dispose()
    {
        NativeAlert.Presenter = presenter;
        StartupHooks.Reset();
        OnDemandLoadHooks.Reset();
        ProcessState.Reset();
        scope.Dispose();
        AppState.Instance.OnQuitting = false;
        log.Dispose();
    }

    GameEngine Engine => scope.Engine;

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    void StepUntil(Func<bool> done, string what) => Engine.StepUntil(done, frame, realSeconds: 20,
        context: () => $"did not reach {what}; in {Current?.Name}, screen {Top?.GameObject.Name}");

    [Fact]
    public void AFreshStartShowsTheLoadingScreenThenTheFortressAndEachRouteIsLeftWithEscape()
    {
        ComponentTypes.Register(typeof(NoBackendCommunicator), BackendManager.OfflineCommunicatorClass);
        BackendManager.Mode = BackendMode.NONE;
        GameEntry.Install(Engine);

        StepUntil(() => GameMenu.Instance?.HasActiveLayout<LoadingScreen>() == true, "the loading screen");
        var loading = GameMenu.Instance!.GetLayout<LoadingScreen>();
        Assert.True(GameMenu.Instance.GetGroup(GameMenuLayoutCollectionID.Misc).IsLayoutInGroup(loading));
        Assert.False(GameMenu.Instance.HasLayout<BootScreen>() && GameMenu.Instance.HasActiveLayout<BootScreen>());

        StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen, "the fortress view");
        Engine.Advance(frame, 2);
        Assert.False(GameMenu.Instance.HasLayout<LoadingScreen>());
        Assert.True(loading.GameObject.IsDestroyed);

        var walked = new List<string>();
        foreach (var (state, screen) in GameMenu.ScreenRoutes)
        {
            GameModeStateMachineContainer.SetNextState(state);
            var shown = GameMenuTests.ShownScreen(screen);
            StepUntil(() => Current == state && Top?.GetType() == shown && Top.IsInShownState, shown.Name);
            Assert.Equal(shown.Name + "(Clone)", Top!.GameObject.Name);

            // Escape goes back one screen at a time: the find-opponent screen's cancel leads to the battle hub, whose
            // back leads home.
            var presses = 0;
            StepUntil(() =>
            {
                if (Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen)
                    return true;
                if (Engine.Time.FrameCount % 5 == 0 && presses++ < 4)
                    input.TapKeyWithinFrameAt(Engine.Time.FrameCount + 1, Key.Escape);
                return false;
            }, "the fortress view after " + screen.Name);
            Engine.Advance(frame, 2);
            walked.Add(screen.Name);
        }

        Assert.Equal(GameMenu.ScreenRoutes.Count, walked.Count);
        // Left screens of the default policy stay loaded (one copy each), nothing waits to be unloaded, and the
        // fortress screen is the only one on the stack.
        var menu = GameMenu.Instance!;
        Assert.Empty(menu.PendingLayoutUnloads);
        Assert.Single(menu.GetStack(GameMenuLayoutCollectionID.Screen).Layouts);
        Assert.All(menu.LoadedLayouts.GroupBy(l => l.GameObject.Name), g => Assert.Single(g));
        Assert.DoesNotContain(menu.LoadedLayouts, l => l is LoadingScreen or BootScreen);
    }
}
