using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, with mouse clicks only: the
/// fortress view's attack button opens the battle hub, its first chapter entry opens chapter 1's map, level 1's
/// marker opens its dialog with the first win's rewards, the start fights the level's built-in fortress through
/// "FindCampaignOpponent", the battle runs to its end, and the results bring the player back to the hub with the
/// chapter's map open again, showing the stars won and level 2 open; the service holds the result.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class CampaignEndToEndTests : IDisposable
{
    readonly RunningGame game = new(new() { WaitSeconds = 60 });

    public void Dispose() => game.Dispose();

    [Fact]
    public void AWonFirstLevelShowsItsStarsOnTheMapAndOpensTheNextLevel()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        // Level 1 still pays and a raid slot is free: the attack button's badge is lit.
        Assert.True(((YourFortressScreen)Top!).AttackBadge?.AnyShown, "the attack button has no badge while the campaign's first level pays");
        game.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        var hub = (BattleHUBScreen)Top!;
        Assert.Equal(3, hub.ChaptersShown.Count);
        Assert.Equal([false, true, true], hub.ChaptersShown.Select(c => c.Locked));
        Assert.True(hub.ChaptersShown[0].Badge, "chapter 1's entry has no badge while level 1 waits");

        // A locked chapter's entry opens nothing.
        game.Click(hub.ChapterButton(1), "chapter 2's locked entry");
        Assert.Same(hub, Top);

        game.Click(hub.ChapterButton(0), "chapter 1's entry");
        game.StepUntil(() => Top is CampaignMapScreen { IsInShownState: true }, "chapter 1's map");
        var map = (CampaignMapScreen)Top!;
        Assert.Equal("0N 0L 0L 0L 0L", Markers(map));
        game.Click(map.MarkerButton(0), "level 1's marker");
        Assert.True(map.DialogShown);
        Assert.Contains("100", map.RewardsShown, StringComparison.Ordinal);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, StringTableComponent.Instance!.Localize(CombatReward.CardsKey), 3), map.RewardsShown, StringComparison.Ordinal);
        game.Click(map.StartButton, "the level's start");

        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning against the level's fortress");
        Assert.Contains(game.Route, s => s.StartsWith(nameof(States.GameModeFindOpponentState), StringComparison.Ordinal));
        game.Click(((AttackPlanningScreen)Top!).StartButton, "planning's start button");
        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen");
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards, "the service's rewards");
        var stars = results.Results!.AttackerStars;
        // The heroes walk past the tower's raised archers to the throne: its fall ends the battle long before the time-out,
        // with the first destruction star (the tower's heart and the throne, half of what counts) and the throne's.
        Assert.True(results.Results is { CompleteCondition: (int)CombatCompleteCondition.ObjectivesDestroyed, AttackerStars: 2, DefenderStars: 0 },
            $"the battle ended {(CombatCompleteCondition)results.Results.CompleteCondition} with {stars} stars to the defence's {results.Results.DefenderStars} after {results.Results.TurnCount} turns");
        Assert.InRange(results.Results.TurnCount, 1, CombatSimDriver.Current?.Config.TurnLimit ?? 600);
        var battleId = DefendingPlayer.Instance!.BattleId;
        var summary = System.Text.Json.Nodes.JsonNode.Parse(game.Embedded.Store.Run(tx => Orvandel.Service.Store.IBattleStoreTransaction.Of(tx).FindBattle(battleId))!.Summary!)!;
        Assert.Equal(((int)CombatCompleteCondition.ObjectivesDestroyed, 2, 0),
            (summary["completeCondition"]!.GetValue<int>(), summary["attackerStars"]!.GetValue<int>(), summary["defenderStars"]!.GetValue<int>()));

        // The results show every reward the map announced for the level's first win: its gold, crystals and cards.
        var panel = ((CombatResultsScreen)Top!).Panel!;
        game.StepUntil(() => panel.WinGroup.Gold?.Root.ActiveSelf == true, "the win's rewards on the results screen");
        var shown = panel.WinGroup.Lines().Where(l => l.Root.ActiveSelf).Select(l => l.Text).ToList();
        Assert.Contains("+100", shown);
        Assert.Contains("+5", shown);
        Assert.Contains(StringTableComponent.Instance!.LocalizeFormat(CombatReward.CardsKey, 3), shown);

        CampaignMapScreen? back() => Top is CampaignMapScreen { IsInShownState: true } m ? m : null;
        CombatResultsScreen? tappable() => Top is CombatResultsScreen { TapButton: { } tap } screen && Clickable(tap) ? screen : null;
        for (var taps = 0; back() == null; taps++)
        {
            Assert.True(taps < 20, $"the results did not bring the player back to the map; went {string.Join(" > ", game.Route)}");
            game.StepUntil(() => back() != null || tappable() != null, "the results screen's tap to be clickable");
            if (tappable() is { } screen)
                game.Click(screen.TapButton, "the results screen's tap");
        }

        // The way back covered the screen with the clouds; they are gone, and input with them, once the map is up.
        Assert.True(GameMenu.Instance!.GetLoadedLayout<TransitionOverlayWidget>() is null or { CurrentTransition: ScreenTransitionType.None },
            $"the map is up behind the clouds; {game.Whereabouts()}");
        Assert.Equal(0, GameMenu.Instance.InputBlockerCount);

        // The service holds the result; the map shows it, and the dialog of the level won today counts down to midnight.
        var stored = game.StoredProfile()["campaignInfo"]?["results"]?.AsArray();
        Assert.True(stored is { Count: 1 }, $"the service holds {game.StoredProfile()["campaignInfo"]?.ToJsonString()}");
        Assert.Equal((1, 1, stars), (stored[0]!["chapterId"]!.GetValue<int>(), stored[0]!["levelId"]!.GetValue<int>(), stored[0]!["stars"]!.GetValue<int>()));
        map = back()!;
        Assert.Equal(0, map.ChapterIndex);
        Assert.Equal(typeof(States.GameModeBattleSetupState), Current);
        Assert.Equal($"{stars}C 0N 0L 0L 0L", Markers(map));
        Assert.Equal(CampaignPathState.Open, map.PipsShown[0]);
        Assert.Equal(CampaignPathState.Closed, map.PipsShown[^1]);
        game.Click(map.MarkerButton(0), "level 1's marker again");
        // The countdown in the game's timer words (hours only while one is left), the dialog with the level's stars.
        Assert.Matches(@"(\d+h )?\d+m \d+s$", map.CountdownShown);
        Assert.Equal((stars, StringTableComponent.Instance!.Localize(CampaignMapScreen.StartKey)), map.DialogShownAs);
        Assert.Equal(string.Empty, map.RewardsShown);

        // Back on the battle hub, its log lists the win as the campaign's, in the string table's words.
        // The back key closes the level's dialog, then the map.
        for (var presses = 0; presses < 3 && Top is not BattleHUBScreen; presses++)
        {
            game.PressEscape();
            game.Steps(10);
        }

        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true, LogEntries.Count: > 0 }, "the battle hub's log");
        var table = StringTableComponent.Instance!;
        var entry = Assert.Single(((BattleHUBScreen)Top!).LogEntries);
        Assert.EndsWith(" - " + table.Localize(ActivityLogItem.CampaignKindKey), entry.OutcomeShown, StringComparison.Ordinal);
        Assert.DoesNotContain(table.Localize("$TEXT_BATTLE_PVP"), entry.OutcomeShown, StringComparison.Ordinal);
    }

    static string Markers(CampaignMapScreen map) =>
        string.Join(" ", map.MarkersShown.Select(m => $"{m.Stars}{(m.Completed ? "C" : m.Locked ? "L" : m.IsNew ? "N" : "-")}"));
}
