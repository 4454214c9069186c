/*
 * Plays a raid through from both sides with the real game client running against the service. The
 * second player's raid comes first and yields the battle id; BackAfterTheRaid then installs the
 * game entry, goes home and steps until the summary is up. From there the test only clicks: close,
 * profile head, Log tab. Each step waits for the screen the next one needs, so the order can't be
 * changed.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using ZorvClient;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// A second player raids the game's player through the service; the game's player, back, sees the raid in the
/// offline summary, closes it and, with the mouse only, finds the raid on the profile's Log tab.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class OfflineSummaryEndToEndTests : IDisposable
{
    readonly RunningGame game = new(new() { WaitSeconds = 60 });

    public OfflineSummaryEndToEndTests() => BattleCheck.LoadBuiltInRules();

    public void Dispose() => game.Dispose();

    OfflineActivityWidget BackAfterTheRaid(string battleId)
    {
        GameEntry.Install(game.Engine);
        game.Home();
        // Asking for the shown state too keeps the game stepping while the widget is on top but
        // still opening.
        game.StepUntil(() => Top is OfflineActivityWidget { IsInShownState: true }, "the offline summary");
        var summary = (OfflineActivityWidget)Top!;
        // The whole list is compared, so an extra row fails as well as a wrong one.
        Assert.Equal([battleId], summary.Rows.Select(r => r.Battle!.Id));
        Assert.NotEqual(string.Empty, summary.GoldText + summary.MedalsText);
        return summary;
    }

    [Fact]
    public void AfterTheSummaryTheProfilesLogTabListsTheRaidAmongTheDefences()
    {
        var (raider, battleId) = RevengeEndToEndTests.RaidTheGamesPlayer(game);
        var summary = BackAfterTheRaid(battleId);
        game.Click(summary.CloseButton, "the summary's close button");
        var home = game.Home();

        game.Click(home.ProfileHud?.Button, "the profile head");
        game.StepUntil(() => Top is PlayerProfileScreen { IsInShownState: true }, "the player's profile");
        var profile = (PlayerProfileScreen)Top!;
        game.Click(profile.GetTab(ProfileTab.Log), "the Log tab");

        ActivityLogView? log = null;
        // The view is looked up afresh at each step because it may not exist yet; the wait ends
        // once it holds an entry, and log then keeps that view for the checks below.
        game.StepUntil(() => (log = profile.GameObject.FindDescendant(UiUtility.CloneName(ActivityLogView.TemplateName))?.GetComponent<ActivityLogView>()) is { Entries.Count: > 0 },
            "the defences on the Log tab");
        Assert.Equal(ActivityLogView.LogTab.Defense, log!.Tab);
        // Exactly one entry may carry this battle id; entries of other battles do not matter.
        var entry = Assert.Single(log.Entries, e => e.Battle!.Id == battleId);
        Assert.Equal(raider, entry.Battle!.Attacker!.PlayerId);
    }
}
