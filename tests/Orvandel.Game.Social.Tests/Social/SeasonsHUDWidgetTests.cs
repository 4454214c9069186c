/*
 * Drives the home screen's seasons button against one running season and a clock the test
 * controls. The constructor registers the player's profile, gives the season component a single
 * current season and points the game clock at a field, so a test can move time by changing that
 * field through Left. Tests set the time or the profile, attach a fresh widget to an empty object
 * and then read its countdown, its vault or the action of a press. The menu fixture supplies the
 * engine and the screen stack, and is disposed after the test.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Social.Seasons;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;

namespace Orvandel.Game.Tests.Social;

/// <summary>
/// The home screen's seasons button on its template under the game clock: the countdown in the season's last day in
/// its normal and short colours and none before, the vault in the button's place, and a press opening the tip, the
/// opt-in screen or the seasons screen.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SeasonsHUDWidgetTests : IDisposable
{
    /// <summary>
    /// Used both as the season's end and by Left to work out the clock, so the two cannot drift
    /// apart. The season runs through 10 March and is over at the midnight that begins 11 March.
    /// </summary>
    const string SeasonEnd = "2026-03-10";

    readonly MenuScope fixture = new();
    readonly PlayerProfile profile = new() { PlayerId = "me", LeagueLevel = 1, Medals = 100 };
    DateTime now;

    public SeasonsHUDWidgetTests()
    {
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        // An existing season component is reused and one is created only when none is registered.
        var seasons = GameComponentFactory.Instance.GetComponent<SeasonDataComponent>() ?? GameComponentFactory.Instance.CreateComponent<SeasonDataComponent>();
        seasons.SetSeasonsData([new Season
        {
            SeasonId = 6, EventType = EventType.StandardLeague, SeasonPlacement = SeasonPlacement.Current, SeasonStart = "2026-02-24", SeasonEnd = SeasonEnd,
        }]);
        // The clock calls the lambda for its time, so a later call to Left takes effect without
        // installing another clock.
        GameClock.Time.Value = new FollowingClock(() => now);
        // Three days left puts the clock on 8 March, after the season's start and before its last
        // day, so a test that sets no time begins in a running season.
        Left(TimeSpan.FromDays(3));
    }

    public void Dispose() => fixture.Dispose();

    // The season ends at the midnight after its end date, in season time.
    void Left(TimeSpan left) =>
        now = DateTime.SpecifyKind(SeasonDataComponent.ParseSeasonDate(SeasonEnd).AddDays(1).AddHours(-SeasonDataComponent.utcOffset) - left, DateTimeKind.Utc);

    SeasonsHUDWidget Widget()
    {
        var holder = new GameObject("Home");
        var widget = SeasonsHUDWidget.AttachTo(holder)!;
        Assert.NotNull(widget);
        return widget;
    }

    [Theory]
    [InlineData(23 * 60, true, false)]
    [InlineData(59, true, true)]
    [InlineData(24 * 60, false, false)]
    public void TheCountdownShowsInTheLastDayInTheShortColourInItsLastHour(int minutes, bool shown, bool shortColour)
    {
        Left(TimeSpan.FromMinutes(minutes));
        var widget = Widget();
        widget.UpdateText();

        // Exactly 24 hours left still counts as outside the last day, so the text is empty there,
        // while 23 hours already shows it.
        Assert.Equal(shown, widget.TimerText.Length > 0);
        if (shown)
            Assert.Equal(shortColour ? SeasonsHUDWidget.ShortTimeColor : SeasonsHUDWidget.NormalTimeColor, widget.TimerColor);
    }

    [Fact]
    public void ASeasonVaultTakesTheButtonsPlace()
    {
        var widget = Widget();
        Assert.False(widget.VaultShown);
        widget.SetData(new Vault { Id = "v", Type = (int)VaultType.League });
        Assert.True(widget.VaultShown);
        widget.SetData(null);
        Assert.False(widget.VaultShown);
    }

    [Theory]
    [InlineData(99, false, SeasonsButtonAction.Tip)]
    [InlineData(100, false, SeasonsButtonAction.OptIn)]
    [InlineData(100, true, SeasonsButtonAction.Screen)]
    public void APressOpensTheTipTheOptInOrTheSeasonsScreen(int medals, bool feature, SeasonsButtonAction expected)
    {
        profile.Medals = medals;
        if (feature)
            profile.Features = [new Feature { Name = Features.Seasons, State = true }];
        var widget = Widget();
        // The board request is swallowed, so the screen case opens without a backend and its list
        // is never answered.
        SeasonsScreen.Calls = new SeasonsScreen.Service { Board = static (_, _, _) => { } };

        widget.OnSeasonsButtonClicked();
        fixture.Scope.Engine.Advance(1.0 / 30, 2);

        Assert.Equal(expected, widget.LastAction);
        var top = fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;
        switch (expected)
        {
            case SeasonsButtonAction.Tip:
                Assert.True(widget.LastTooltip is { Active: true });
                Assert.Equal(widget.LastTip, widget.LastTooltip!.BodyText);
                break;
            case SeasonsButtonAction.OptIn:
                Assert.IsType<SeasonsOptInScreen>(top);
                break;
            default:
                Assert.IsType<SeasonsScreen>(top);
                break;
        }
    }
}
