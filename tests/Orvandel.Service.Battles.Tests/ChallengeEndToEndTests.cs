using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.BackendService;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, with mouse clicks only: the home
/// screen's challenge button opens the portal choice (the waves, the reward, every portal open), the player picks
/// portal 2 and starts, the defence is fought under the terms the service issued and lost; retry on the result panel
/// leads back to the portal choice, the fortress holds portal 1, the service plays the win again, pays it and closes
/// that portal, the panel shows the gold, exit leads home, and the challenge button's portal choice then shows
/// portal 1 closed.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class ChallengeEndToEndTests : IDisposable
{
    readonly TempFolder userData = new();
    readonly EmbeddedService embedded;
    RunningGame? game;

    public ChallengeEndToEndTests() => embedded = new EmbeddedService(Path.Combine(userData.Path, "service"));

    public void Dispose()
    {
        game?.Dispose();
        embedded.Dispose();
        userData.Dispose();
    }

    [Fact]
    public void ALevelReachedWhileTheHomeScreenShowsOpensTheChallengeWithoutLeavingIt()
    {
        game = new RunningGame(new() { UserDataPath = userData.Path, Embedded = embedded, WaitSeconds = 60 });
        GameEntry.Install(game.Engine);
        game.Home();
        var home = (YourFortressScreen)Top!;
        Assert.True(LocalPlayer.Instance!.Profile!.Level < ZorvClient.UI.Challenges.ChallengeWidget.UnlockLevel);
        Assert.Equal(0, game.StoredProfile()["activeChallenge"]?.GetValue<int>() ?? 0);
        // Below the unlock level a press answers in a tooltip over the button, naming the level.
        game.Click(home.ChallengeWidget!.Button, "the locked challenge button");
        var tip = home.ChallengeWidget.LastTooltip;
        Assert.NotNull(tip);
        Assert.True(tip.Active);
        Assert.Contains(ZorvClient.UI.Challenges.ChallengeWidget.UnlockLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), tip.BodyText);
        Assert.Same(home, Top);

        // The level arrives from the service while the home screen stays up (a reward, another device).
        game.ChangeStoredProfile(profile => profile["level"] = ZorvClient.UI.Challenges.ChallengeWidget.UnlockLevel);
        game.StepUntil(() => (game.StoredProfile()["activeChallenge"]?.GetValue<int>() ?? 0) != 0, "the service's challenge for the new level");
        game.StepUntil(() => LocalPlayer.Instance!.Profile!.ActiveChallenge != 0, "the challenge in the game's profile");
        Assert.Same(home, Top);
        Assert.NotEqual(string.Empty, home.ChallengeWidget!.TimerText);

        game.Click(home.ChallengeWidget.Button, "the challenge button");
        game.StepUntil(() => Top is ChallengePortalSelectionScreen { IsInShownState: true } s && s.PortalsShown.Count > 0, "the portal choice");
    }

    [Fact]
    public void TheChallengeButtonLeadsThroughALostDefenceAndItsRetryToAPaidWinThatClosesItsPortal()
    {
        game = new RunningGame(new() { UserDataPath = userData.Path, Embedded = embedded, WaitSeconds = 60 });
        GameEntry.Install(game.Engine);
        game.Home();
        var tomorrow = global::Orvandel.Service.ServiceTime.ToMilliseconds(embedded.Service.Clock.UtcNow) + 86_400_000L;
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 12;
            // The challenge a new player's fortress wins at its first portal.
            profile["activeChallenge"] = 9001;
            profile["challengeRefreshTs"] = tomorrow;
            profile["completedChallengePortals"] = 0;
        });
        var goldBefore = game.StoredProfile()["gold"]!.GetValue<int>();

        var home = (YourFortressScreen)Top!;
        Assert.NotNull(home.ChallengeWidget);
        home.ChallengeWidget!.OnShow();
        Assert.NotEqual(string.Empty, home.ChallengeWidget.TimerText);
        game.Click(home.ChallengeWidget.Button, "the challenge button");
        game.StepUntil(() => Top is ChallengePortalSelectionScreen { IsInShownState: true } s && s.PortalsShown.Count > 0, "the portal choice");
        var portals = (ChallengePortalSelectionScreen)Top!;
        Assert.True(portals.InfoPanelShown);
        Assert.True(FortressViewComponent.Instance?.IsShown, "the portal choice has no ground");
        Assert.Equal($"{500 + 50 * 12} gold", portals.RewardShown);
        Assert.NotEmpty(portals.WavesShown);
        // The challenge's leader, as its rules row names it, beside its title.
        Assert.Equal("cards/avatar_gruntling", portals.PortraitShown);
        // The first wave shows its troops' pictures and counts.
        Assert.Equal(
            [("cards/icon_troop_gruntling", "x3"), ("cards/icon_troop_swordsman", "x2")],
            portals.WavesShown[0].ItemsShown.Select(i => (i.PictureShown, i.CountShown)));
        game.Click(portals.NextButton, "next");
        Assert.All(portals.PortalsShown, p => Assert.True(p.Open));
        game.Click(portals.PortalButton(1), "portal 2");
        Assert.True(portals.PortalsShown[1].On);
        var title = portals.TitleShown;
        Assert.NotEqual(string.Empty, title);
        game.Click(portals.StartButton, "start");

        // The defence stands on the fortress's ground, its camera has the fortress's middle on the window, and the
        // attacking side is named after the challenge, not after the player defending.
        game.StepUntil(() => Current == typeof(ZorvCore.GameModes.GameModeDefenseState) && Top is AttackModeScreen { IsInShownState: true }, "the defence");
        game.Steps(90);
        var hud = ((AttackModeScreen)Top!).PlayerInfo!;
        Assert.Equal(title, hud.AttackerNameText);
        Assert.Equal(LocalPlayer.Instance!.Profile!.PlayerName, hud.DefenderNameText);
        Assert.True(FortressViewComponent.Instance?.IsShown, "the defence has no ground");
        var camera = CameraControllerComponent.Instance!.WorldCamera!;
        var fortress = FortressViewComponent.Instance!.FortressBounds;
        var middle = camera.WorldToViewportPoint(fortress.Center);
        Assert.InRange(middle.X, 0.25f, 0.75f);
        Assert.InRange(middle.Y, 0.1f, 0.9f);

        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the defence's results screen");
        var results = GameComponentFactory.Instance.GetComponent<GameModeDefenseResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards, "the defence's rewards");
        var outcome = CombatSimDriver.Current?.VictoryConditions?.CombatResults;
        Assert.NotNull(outcome);

        // The defence was fought under the service's terms; this fortress does not kill every attacker entering
        // there, so the loss claims nothing and the service pays nothing and leaves the portal open.
        Assert.True(AttackTermsFlow.Current is { DailyChallenge: true, BattleId.Length: > 0 });
        Assert.NotEqual(CombatCompleteCondition.HeroesDead, outcome!.CompleteCondition);
        Assert.Empty(results.Rewards!);
        var stored = game.StoredProfile();
        Assert.Equal(0, stored["completedChallengePortals"]!.GetValue<int>());
        Assert.Equal(goldBefore, stored["gold"]!.GetValue<int>());
        Assert.Null(stored["bonusVault"]?["goddessChallenge"]);

        // The loss's panel: defeat, nothing to wait for, so retry is on.
        var lost = WaitForResultPanel(game);
        Assert.Equal(ZorvClient.UI.Social.SocialViews.Localize(GoddessChallengeResults.DefeatKey), lost.OutcomeShown);
        game.Click(lost.RetryButton, "retry");

        // Retry rebuilds the fortress and starts the defence of the same challenge again at its portal choice.
        game.StepUntil(() => Top is ChallengePortalSelectionScreen { IsInShownState: true } s && s.PortalsShown.Count > 0, "the portal choice again");
        portals = (ChallengePortalSelectionScreen)Top!;
        Assert.Null(TopDialog);
        game.Click(portals.NextButton, "next");
        Assert.All(portals.PortalsShown, p => Assert.True(p.Open));
        game.Click(portals.PortalButton(0), "portal 1");
        Assert.True(portals.PortalsShown[0].On);
        game.Click(portals.StartButton, "start");

        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the won defence's results screen");
        results = GameComponentFactory.Instance.GetComponent<GameModeDefenseResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards || results.ReportError != null, "the service's answer to the win",
            detail: () => results.ReportError ?? "");
        Assert.True(results.ReportError == null, results.ReportError);
        outcome = CombatSimDriver.Current?.VictoryConditions?.CombatResults;
        Assert.Equal(CombatCompleteCondition.HeroesDead, outcome!.CompleteCondition);
        Assert.True(AttackTermsFlow.Current is { DailyChallenge: true, BattleId.Length: > 0 });

        // The service played the recording again, paid the challenge's gold at level 12 and its bonus points, and
        // closed portal 1 only; the panel shows the win and the gold paid.
        var gold = 500 + 50 * 12;
        Assert.Contains(results.Rewards!, r => r.Type == (int)RewardType.Gold && r.Count == gold);
        stored = game.StoredProfile();
        Assert.Equal(0b1, stored["completedChallengePortals"]!.GetValue<int>());
        Assert.Equal(goldBefore + gold, stored["gold"]!.GetValue<int>());
        Assert.True(stored["bonusVault"]?["goddessChallenge"]?["points"]?.GetValue<int>() > 0);
        var won = WaitForResultPanel(game);
        Assert.Equal(ZorvClient.UI.Social.SocialViews.Localize(GoddessChallengeResults.VictoryKey), won.OutcomeShown);
        Assert.Equal($"{gold} gold", won.RewardShown);

        game.Click(won.ExitButton, "exit");
        home = game.Home();
        Assert.Equal(0b1, LocalPlayer.Instance!.Profile!.CompletedChallengePortals);

        // Back at the challenge button, the portal choice shows portal 1 closed and the choice moved past it.
        game.Click(home.ChallengeWidget!.Button, "the challenge button again");
        game.StepUntil(() => Top is ChallengePortalSelectionScreen { IsInShownState: true } s && s.PortalsShown.Count > 0, "the portal choice again from home");
        portals = (ChallengePortalSelectionScreen)Top!;
        game.Click(portals.NextButton, "next");
        Assert.False(portals.PortalsShown[0].Open);
        Assert.False(portals.PortalsShown[0].On);
        Assert.True(portals.PortalsShown[1].On);
        game.Click(portals.ExitButton, "exit");
        game.Home();
    }

    static GoddessChallengeResults WaitForResultPanel(RunningGame game)
    {
        game.StepUntil(() => TopDialog is GoddessChallengeResults { IsInShownState: true } panel && panel.RewardShown != ZorvClient.UI.Social.SocialViews.Localize(GoddessChallengeResults.WaitingKey),
            "the challenge's result panel");
        return (GoddessChallengeResults)TopDialog!;
    }
}
