using BrenkCommon.Client.UI;
using BrenkCommon.Client;
using ZorvClient;
using ZorvClient.UI;
using ZorvClient.GameModes;
using ZorvCore.FortressMap;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service: from the home screen onto the kingdom
/// map and back home by the map screen's Back button and by Escape; each time the fortress is on the scene again, its
/// grid loaded and its rooms shown; the daily challenge played after such a trip is fought on the player's fortress
/// grid and its Exit lands home, not on the kingdom map (Back had left the game thinking it was in the kingdoms).
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class KingdomReturnEndToEndTests : IDisposable
{
    readonly FakeServiceClock clock = new(DateTime.UtcNow);
    readonly RunningGame game;

    public KingdomReturnEndToEndTests() => game = new RunningGame(new() { Clock = clock });

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void BackFromTheKingdomMapShowsTheFortressAgain(string way)
    {
        GameEntry.Install(game.Engine);
        game.Home();
        game.Steps(3);
        var shownRooms = FortressViewComponent.Instance!.Rooms.Count;
        Assert.True(shownRooms > 0, "no rooms shown on the first home screen");

        for (var trip = 0; trip < 2; trip++)
        {
            var start = KingdomStart.Enter(game);
            if (way == "escape")
                game.PressEscape();
            else
                game.Click(start.Screen.BackButton, "the map screen's back button");
            game.Home();
            game.Steps(3);
            Assert.True(Grid.Instance is { Width: > 0, Height: > 0 }, $"trip {trip}: no fortress grid after the kingdom map");
            Assert.True(FortressViewComponent.Instance is { IsShown: true }, $"trip {trip}: the fortress view is not shown");
            Assert.Equal(shownRooms, FortressViewComponent.Instance!.Rooms.Count);
        }
    }

    [Fact]
    public void AChallengeAfterATripToTheKingdomMapIsFoughtOverTheFortressAndExitsHome()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        var start = KingdomStart.Enter(game);
        game.Click(start.Screen.BackButton, "the map screen's back button");
        game.Home();
        var tomorrow = global::Orvandel.Service.ServiceTime.ToMilliseconds(game.Embedded.Service.Clock.UtcNow) + 86_400_000L;
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 12;
            profile["activeChallenge"] = 9001;
            profile["challengeRefreshTs"] = tomorrow;
            profile["completedChallengePortals"] = 0;
        });

        var home = (YourFortressScreen)Top!;
        home.ChallengeWidget!.OnShow();
        game.Click(home.ChallengeWidget.Button, "the challenge button");
        game.StepUntil(() => Top is ChallengePortalSelectionScreen { IsInShownState: true } s && s.PortalsShown.Count > 0, "the portal choice");
        var portals = (ChallengePortalSelectionScreen)Top!;
        game.Click(portals.NextButton, "next");
        game.Click(portals.PortalButton(0), "portal 1");
        game.Click(portals.StartButton, "start");

        game.StepUntil(() => CurrentIs<ZorvCore.GameModes.GameModeDefenseState>() || Top is CombatResultsScreen, "the defence");
        Assert.True(Grid.Instance is { Width: > 0, Height: > 0 }, "the defence has no fortress grid under it");
        game.StepUntil(() => TopDialog is GoddessChallengeResults { IsInShownState: true } panel && panel.ExitButton is { } b && Clickable(b),
            "the challenge's result panel");
        game.Click(((GoddessChallengeResults)TopDialog!).ExitButton, "exit");
        game.StepUntil(() => Current == typeof(ZorvCore.GameModes.GameModeYourFortressState) || Current == typeof(ZorvCore.GameModes.GameModeKingdoms),
            "where the exit leads");
        Assert.Equal(typeof(ZorvCore.GameModes.GameModeYourFortressState), Current);
        game.Home();
    }

    static bool CurrentIs<T>() => Current == typeof(T);
}
