using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvClient.UI.Challenges;
using ZorvClient.UI.Missions;
using ZorvClient.UI.Social.Seasons;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A fresh player on the home screen in the running game, headless, against the embedded service, with mouse clicks
/// only: the home screen shows the gold, crystals and crowns the service holds, named in the string table's words; the
/// missions, seasons and challenge buttons of features not yet open each answer with a toast that says what opens
/// them (the level, or the medals), and the player stays on the home screen.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class HomeFirstSessionEndToEndTests : IDisposable
{
    readonly RunningGame game = new(new() { WaitSeconds = 60 });

    public void Dispose() => game.Dispose();

    // Each locked button of a new player's home screen answers a press with a hint standing over the button that
    // says what opens it, and the game stays at the fortress.
    [Fact]
    public void EachLockedFeatureOfANewPlayerSaysOverItsButtonWhatUnlocksIt()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        var table = StringTableComponent.Instance!;
        var seasons = home.SeasonsHud!;
        var missions = home.MissionsButton!.GameObject.GetComponent<MissionsHUDWidget>()!;
        var challenge = home.ChallengeWidget!;
        var buttons = new (Component? Button, string What, string Expected, Func<TooltipWidget?> Tip)[]
        {
            (home.MissionsButton, "the missions button", table.LocalizeFormat(MissionsHUDWidget.LockedKey, MissionRules.UnlockLevel), () => missions.LastTooltip),
            (seasons.SeasonsButton, "the seasons button", table.LocalizeFormat(SeasonsHUDWidget.LockedKey, SeasonRules.MedalsThreshold, 0), () => seasons.LastTooltip),
            (challenge.Button, "the challenge button", table.LocalizeFormat(ChallengeWidget.LockedKey, ChallengeWidget.UnlockLevel), () => challenge.LastTooltip),
        };

        foreach (var (button, what, expected, tip) in buttons)
        {
            Assert.DoesNotContain("$", expected, StringComparison.Ordinal);
            game.Click(button, what);
            var shown = tip();
            Assert.True(shown is { Active: true }, $"no hint over {what}");
            Assert.Equal(expected, shown!.BodyText);
            // The pointer stands over the button's middle and the bubble lies wholly on the screen.
            game.Steps(1);
            var rect = button!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var point = shown.TargetScreenPoint;
            Assert.True(Math.Abs(point.X - rect.Center.X) < 1f && Math.Abs(point.Y - rect.Center.Y - 25f) < 1f,
                $"the hint of {what} points at {point}, not over the button at {rect}");
            var body = shown.BodyScreenRect;
            Assert.True(body.XMin >= 0f && body.YMin >= 0f && body.XMax <= Device.ScreenWidth && body.YMax <= Device.ScreenHeight,
                $"the hint of {what} lies at {body}, off the {Device.ScreenWidth}x{Device.ScreenHeight} screen");
            Assert.False(body.Contains(point), $"the hint of {what} covers the point it shows ({body} over {point})");
            Assert.Equal(typeof(States.GameModeYourFortressState), Current);
            Assert.Same(home, Top);
            game.StepUntil(() => !shown.Active, $"the hint of {what} gone", seconds: 10);
        }
    }

    [Fact]
    public void TheHomeScreenShowsTheCurrenciesTheServiceHolds()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        game.ChangeStoredProfile(p =>
        {
            p["gold"] = 1234;
            p["crystals"] = 56;
            p["crowns"] = 78;
        });
        var home = game.Home();
        game.Steps(2);
        Assert.Equal(("1,234", "56", "78"), (home.GoldShown, home.CrystalsShown, home.CrownsShown));
        Assert.Equal(["ui/currency_gold", "ui/currency_crystals", "ui/currency_crowns"], home.CounterSprites);
        var table = StringTableComponent.Instance!;
        var strip = home.GameObject.FindDescendant("Currencies")!;
        foreach (var (node, key) in new[] { ("Gold", "$CURRENCY_NAME_GOLD"), ("Crystals", "$CURRENCY_NAME_CRYSTALS"), ("Crowns", "$CURRENCY_NAME_CROWNS") })
            Assert.Equal(table.Localize(key), strip.FindDescendant(node)?.FindDescendant("Name")?.GetComponent<UiText>()?.Text);
    }
}
