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
/// leads back to the portal choice, the player defends portal 1, the panel and the service agree on that outcome
/// (a win paid and its portal closed, a loss unpaid), exit leads home, and the challenge button's portal choice
/// shows portal 1 as the service left it.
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
    public void TheChallengeButtonLeadsThroughALostDefenceAndItsRetryToASecondDefenceTheServiceAgreesWith()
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
        Assert.Equal($"{500 + 50 * 12} gold", portals.RewardShown);
        Assert.NotEmpty(portals.WavesShown);
        game.Click(portals.NextButton, "next");
        Assert.All(portals.PortalsShown, p => Assert.True(p.Open));
        game.Click(portals.PortalButton(1), "portal 2");
        Assert.True(portals.PortalsShown[1].On);
        game.Click(portals.StartButton, "start");

        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the defence's results screen");
        var results = GameComponentFactory.Instance.GetComponent<GameModeDefenseResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards, "the defence's rewards");
        var outcome = CombatSimDriver.Current?.VictoryConditions?.CombatResults;
        Assert.NotNull(outcome);

        // The defence was fought under the service's terms; this fortress falls to the waves entering there, so the
        // loss claims nothing and the service pays nothing and leaves the portal open.
        Assert.True(AttackTermsFlow.Current is { DailyChallenge: true, BattleId.Length: > 0 });
        Assert.Equal(CombatCompleteCondition.ObjectivesDestroyed, outcome!.CompleteCondition);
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

        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the second defence's results screen");
        results = GameComponentFactory.Instance.GetComponent<GameModeDefenseResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards || results.ReportError != null, "the service's answer to the second defence",
            detail: () => results.ReportError ?? "");
        Assert.Null(results.ReportError);
        outcome = CombatSimDriver.Current?.VictoryConditions?.CombatResults;
        var won = GameModeDefenseResultsState.DefenderWon(outcome!, isCampaign: false);
        Assert.True(AttackTermsFlow.Current is { DailyChallenge: true, BattleId.Length: > 0 });

        // The game, its panel and the service agree on the outcome: a win is played again by the service, paid the
        // challenge's gold at level 12 and its bonus points, and closes portal 1 only; a loss pays nothing and leaves
        // every portal open.
        var gold = 500 + 50 * 12;
        stored = game.StoredProfile();
        var panel = WaitForResultPanel(game);
        Assert.Equal(ZorvClient.UI.Social.SocialViews.Localize(won ? GoddessChallengeResults.VictoryKey : GoddessChallengeResults.DefeatKey), panel.OutcomeShown);
        if (won)
        {
            Assert.Contains(results.Rewards!, r => r.Type == (int)RewardType.Gold && r.Count == gold);
            Assert.Equal(0b1, stored["completedChallengePortals"]!.GetValue<int>());
            Assert.Equal(goldBefore + gold, stored["gold"]!.GetValue<int>());
            Assert.True(stored["bonusVault"]?["goddessChallenge"]?["points"]?.GetValue<int>() > 0);
            Assert.Equal($"{gold} gold", panel.RewardShown);
        }
        else
        {
            Assert.Empty(results.Rewards!);
            Assert.Equal(0, stored["completedChallengePortals"]!.GetValue<int>());
            Assert.Equal(goldBefore, stored["gold"]!.GetValue<int>());
        }

        game.Click(panel.ExitButton, "exit");
        home = game.Home();
        Assert.Equal(won ? 0b1 : 0, LocalPlayer.Instance!.Profile!.CompletedChallengePortals);

        // Back at the challenge button, the portal choice shows portal 1 closed after a win (the choice moves past it)
        // and open after a loss.
        game.Click(home.ChallengeWidget!.Button, "the challenge button again");
        game.StepUntil(() => Top is ChallengePortalSelectionScreen { IsInShownState: true } s && s.PortalsShown.Count > 0, "the portal choice again from home");
        portals = (ChallengePortalSelectionScreen)Top!;
        game.Click(portals.NextButton, "next");
        Assert.Equal(!won, portals.PortalsShown[0].Open);
        var chosen = portals.PortalsShown.Select((p, i) => (p.On, i)).Single(p => p.On).i;
        Assert.True(portals.PortalsShown[chosen].Open);
        Assert.True(!won || chosen > 0);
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
