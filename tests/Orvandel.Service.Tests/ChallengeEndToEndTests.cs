using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.BackendService;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, with mouse clicks only: the home
/// screen's challenge button opens the portal choice (the waves, the reward, every portal open), the player picks
/// portal 2 and starts, the defence is fought under the terms the service issued, and its result comes back.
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
    public void TheChallengeButtonLeadsThroughThePortalChoiceToTheDefenceAndItsResult()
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
        // The waves name their troops from the string table rather than showing their numbers.
        Assert.EndsWith(": 3 × Gruntling, 2 × Swordsman", portals.WavesShown[0]);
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
    }
}
