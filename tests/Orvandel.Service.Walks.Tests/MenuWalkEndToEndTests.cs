using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using static Orvandel.Service.Tests.RunningGame;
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
    readonly RunningGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void AFreshPlayerSeesTheLoadingScreenThenTheFortressAndWalksEveryRouteBackWithEscape()
    {
        GameEntry.Install(game.Engine);

        game.StepUntil(() => GameMenu.Instance?.HasActiveLayout<LoadingScreen>() == true, "the loading screen");
        var loading = GameMenu.Instance!.GetLayout<LoadingScreen>();
        game.StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen, "the fortress view");
        game.Steps(2);
        Assert.True(loading.GameObject.IsDestroyed);
        Assert.Equal(1, game.Embedded.Store.CountRows("accounts"));

        foreach (var (state, screen) in GameMenu.ScreenRoutes)
        {
            GameModeStateMachineContainer.SetNextState(state);
            var shown = screen == typeof(LoadBattleHUBScreen) ? typeof(BattleHUBScreen) : screen;
            game.StepUntil(() => Current == state && Top?.GetType() == shown && Top.IsInShownState, shown.Name);
            // Escape goes to the front-most layout first: a dialog the route's own work opened (a claim the service
            // refuses without a battle) closes with one press, the screen with the next.
            var presses = 0;
            game.StepUntil(() =>
            {
                if (Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen)
                    return true;
                if (game.Engine.Time.FrameCount % 5 == 0 && presses++ < 4)
                    game.Input.TapKeyWithinFrameAt(game.Engine.Time.FrameCount + 1, Key.Escape);
                return false;
            }, "the fortress view after " + screen.Name);
            game.Steps(2);
        }

        var menu = GameMenu.Instance!;
        Assert.Empty(menu.PendingLayoutUnloads);
        Assert.Single(menu.GetStack(GameMenuLayoutCollectionID.Screen).Layouts);
        Assert.DoesNotContain(menu.LoadedLayouts, l => l is LoadingScreen or BootScreen);
        Assert.All(menu.LoadedLayouts.GroupBy(l => l.GameObject.Name), g => Assert.Single(g));
    }
}
