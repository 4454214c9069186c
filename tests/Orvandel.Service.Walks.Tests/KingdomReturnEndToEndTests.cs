using BrenkCommon.Client.UI;
using BrenkCommon.Client;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore.FortressMap;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service: from the home screen onto the kingdom
/// map and back home by the map screen's Back button and by Escape; each time the fortress is on the scene again, its
/// grid loaded and its rooms shown.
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
}
