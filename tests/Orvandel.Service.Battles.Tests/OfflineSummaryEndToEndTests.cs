/*
 * Walks a raided player from the offline summary to the battle's Log entry in one test and to its
 * replay in the other. Both tests run the raid first, because it stores the device id the game
 * then signs in with, and only then does BackAfterTheRaid install the game and wait for the
 * summary. The battle id returned by the raid ties the steps together: it picks the summary row
 * and the log entry. The running game is held in a field, and xUnit builds and disposes a new
 * instance for each test.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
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
using ZorvClient.GameModes;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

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

    /// <summary>
    /// Call it only after the raid. It requires exactly one summary row, the given battle, and
    /// fails if both the gold and the medals text are empty; one of them alone may be.
    /// </summary>
    OfflineActivityWidget BackAfterTheRaid(string battleId)
    {
        GameEntry.Install(game.Engine);
        game.Home();
        game.StepUntil(() => Top is OfflineActivityWidget { IsInShownState: true }, "the offline summary");
        var summary = (OfflineActivityWidget)Top!;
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

        // The lookup is repeated on each check and assigns log every time, since the tab's view
        // may not exist yet. The wait ends only on a view with at least one entry, so log is not
        // null afterwards.
        ActivityLogView? log = null;
        game.StepUntil(() => (log = profile.GameObject.FindDescendant(UiUtility.CloneName(ActivityLogView.TemplateName))?.GetComponent<ActivityLogView>()) is { Entries.Count: > 0 },
            "the defences on the Log tab");
        Assert.Equal(ActivityLogView.LogTab.Defense, log!.Tab);
        var entry = Assert.Single(log.Entries, e => e.Battle!.Id == battleId);
        Assert.Equal(raider, entry.Battle!.Attacker!.PlayerId);
    }

    [Fact]
    public void TheRaidsReplayPlaysFromTheSummaryAndLeadsHome()
    {
        // Both players report the rules this client plays by, so the raid's replay can be trusted here.
        var registry = ZorvRulesDataKeysRegistry.Instance;
        // The registry is opened just long enough to generate the versions, and closed again
        // before the raid and the game's start.
        registry.Init();
        var versions = JsonNode.Parse(registry.GenerateSimVersions())!.AsObject();
        registry.DeInit();
        var (_, battleId) = RevengeEndToEndTests.RaidTheGamesPlayer(game, versions);
        var summary = BackAfterTheRaid(battleId);
        var row = summary.Rows.Single();
        // The replay is offered once the client's rules versions are reported, which may come after the summary shows.
        game.StepUntil(() => row.ReplayButton is { GameObject.ActiveSelf: true }, "the attack row's replay button",
            detail: () => $"replay {row.Battle!.ReplayAvail}, end {row.Battle.CompleteCondition}, version {ActivityLogItem.VersionOf(row.Battle)}");

        game.Click(row.ReplayButton, "the attack row's replay button");
        game.StepUntil(() => Current == typeof(States.GameModeReplayState) && Top is AttackModeScreen { IsInShownState: true }, "the raid's replay");
        Assert.Null(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());
        // Kept so that the check on each frame counts only this replay's driver, not another that
        // may be current later.
        var sim = CombatSimDriver.Current!;
        var finished = false;
        game.Input.TapKeyAt(game.Engine.Time.FrameCount + 1, Key.Digit4);
        // The outcome is latched with |= while frames run, because the driver seen here need no
        // longer be current once home is shown. Reaching home without it fails the next assertion.
        game.StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true }, "home after the replay",
            eachFrame: () => finished |= CombatSimDriver.Current is { } current && ReferenceEquals(current, sim) && current.GameFinished);
        Assert.True(finished, "the replay did not reach its outcome");
        Assert.Equal(ReplayFlowDestination.None, ReplayManagerComponent.Instance!.DestinationState);
    }
}
