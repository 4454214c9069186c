using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, with mouse clicks only: the
/// fortress view's attack button opens the battle hub, its find-opponent button starts the search that finds the
/// defender, planning's start button is clicked (a fresh player's party is not full, so no mulligan), the surrender
/// panel is opened and closed again, the battle runs to its end, the results screen shows the service's answer,
/// taps skip it and its completion brings the player home; the service has stored the battle and logged it for the
/// defender.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class AttackLoopEndToEndTests : IDisposable
{
    readonly RunningGame game;
    RawConnection defender = null!;

    public AttackLoopEndToEndTests()
    {
        // The defender signs in before the game starts, so the search has someone to find.
        game = new RunningGame(new()
        {
            WaitSeconds = 60,
            BeforeEngine = service =>
            {
                defender = new RawConnection(service.Service);
                Assert.Null(RawConnection.ErrorCode(defender.Authenticate("defender-device")));
            },
        });
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void AnAttackFromTheFortressRunsToItsEndShowsTheServicesResultsAndComesHome()
    {
        GameEntry.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen && Top.IsInShownState, "the fortress view");
        Assert.Equal(0, game.Embedded.Store.CountRows("battles"));

        // The transition overlay's own handler comes with the loading screens; until then the stand-in finishes each
        // transition at once. The fortress view's attack button starts the attack as below.
        game.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        game.StepUntil(() => Current == typeof(States.GameModeBattleSetupState) && Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).FindOpponentButton, "the find-opponent button");
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning with its start button");
        var battleId = DefendingPlayer.Instance!.BattleId;
        Assert.False(string.IsNullOrEmpty(battleId));
        game.Click(((AttackPlanningScreen)Top!).StartButton, "planning's start button");

        // A fresh player's party holds one spell of two, and a party not full goes into the battle without the mulligan.
        Assert.False(CombatUtilities.FullRaidParty(LocalPlayer.Instance!.Profile!.CurrentRaidParty));
        game.StepUntil(() => Current == typeof(States.GameModeAttackState) && GameMenu.Instance!.HasActiveLayout<SurrenderWidget>(), "the attack with its surrender flag");
        Assert.DoesNotContain(game.Route, s => s.StartsWith(nameof(States.GameModeMulliganState), StringComparison.Ordinal));
        var flag = GameMenu.Instance!.GetLayout<SurrenderWidget>();
        game.StepUntil(() => flag.IsInShownState && flag.FlagButton?.GameObject.ActiveInHierarchy == true, "the surrender flag shown");
        game.Click(flag.FlagButton, "the surrender flag");
        Assert.True(flag.IsShown, "the flag did not open the surrender panel");
        // The panel's cancel closes it again and the battle runs on, without a card played, to its end.
        game.Click(flag.CancelButton, "the surrender panel's cancel");
        Assert.False(flag.IsShown);
        Assert.Equal(typeof(States.GameModeAttackState), Current);

        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen");
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards, "the service's rewards");
        var shown = CombatResultsScreen.LiveInput();
        Assert.Same(results.Rewards, shown.RewardsAlready);
        Assert.Equal(battleId, results.Results!.BattleId);
        Assert.Equal(results.Results.AttackerStars, shown.Results.AttackerStars);
        Assert.InRange(results.Results.AttackerStars, 0, 3);

        // A tap skips the results' counting, the next one leaves; each is a click on the screen's tap area.
        bool home() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen;
        CombatResultsScreen? tappable() => Top is CombatResultsScreen { TapButton: { } tap } screen && Clickable(tap) ? screen : null;
        for (var taps = 0; !home(); taps++)
        {
            Assert.True(taps < 20, $"the results screen's taps did not bring the player home; went {string.Join(" > ", game.Route)}");
            game.StepUntil(() => home() || tappable() != null, "the results screen's tap to be clickable");
            if (tappable() is { } screen)
                game.Click(screen.TapButton, "the results screen's tap");
        }
        game.Steps(2);

        Assert.Equal(1, game.Embedded.Store.CountRows("battles"));
        // The service checked the battle and logged it for the defender.
        Assert.Contains(battleId, defender.Event("GetActivityLog").ToJsonString(), StringComparison.Ordinal);
        Assert.Empty(GameMenu.Instance!.PendingLayoutUnloads);
        Assert.DoesNotContain(GameMenu.Instance.LoadedLayouts, l => l is CombatResultsScreen { IsInShownState: true });
    }
}
