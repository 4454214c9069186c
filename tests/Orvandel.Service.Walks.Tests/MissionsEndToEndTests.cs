/*
 * Walks the missions screen by clicking the running game's buttons and compares the result with
 * the profile the service stores. Each test first reaches the home screen, then edits the stored
 * profile to set up level, progress or cards, and only then opens the missions. Clicks merely
 * start work, so StepUntil waits for a screen, button or reply before the next check. Tasks are
 * followed by internalId, which links a stored entry to its entry on the screen.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client;
using ZorvClient;
using ZorvClient.UI;
using ZorvClient.UI.Missions;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service: a new player's missions button
/// only hints; from level 2 it opens the missions screen with the three missions the service made at sign-in; a
/// completed missions-plus task is collected there and paid by the service; a reroll replaces the mission for the
/// crowns its panel showed.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class MissionsEndToEndTests : IDisposable
{
    readonly RunningGame game;

    /// <summary>
    /// xunit builds a new instance for each test, so every test gets its own game, installed before
    /// its body calls Home.
    /// </summary>
    public MissionsEndToEndTests()
    {
        game = new RunningGame(new() { WaitSeconds = 60, ForgetServiceHost = true });
        GameEntry.Install(game.Engine);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Throws when the node or the member is missing, so an absent field fails the test instead of
    /// reading as zero.
    /// </summary>
    static int Whole(JsonNode? node, string member) => node![member]!.GetValue<int>();

    [Fact]
    public void APlayerOpensTheMissionsCollectsATaskAndRerollsAMission()
    {
        var home = game.Home();
        var widget = home.MissionsButton!.GameObject.GetComponent<MissionsHUDWidget>()!;
        game.Click(home.MissionsButton, "the missions button at level 1");
        Assert.Equal(1, widget.Hints);
        Assert.Equal(typeof(States.GameModeYourFortressState), Current);

        var stored = game.StoredProfile();
        // The comparison includes order, and the reroll below leans on it by pairing the first
        // stored mission with the first entry on the screen.
        Assert.Equal([0, 1, 2], stored["missions"]!.AsArray().Select(m => Whole(m, "slot")));
        // missionId picks the kind of task and may repeat, hence First; internalId must be unique,
        // as the later Single calls throw on a duplicate.
        var task = stored["missionsPlus"]!.AsArray().OfType<JsonObject>().First(p => Whole(p, "missionId") == 1);
        var taskId = Whole(task, "internalId");
        game.ChangeStoredProfile(p =>
        {
            p["level"] = 2;
            // A known balance, from which the reroll's cost is subtracted at the end.
            p["crowns"] = 100;
            var entry = p["missionsPlus"]!.AsArray().OfType<JsonObject>().Single(e => Whole(e, "internalId") == taskId);
            // Progress and completion are both written directly, since nothing in this test plays
            // towards the task.
            entry["progress"] = 6;
            entry["completed"] = true;
        });

        game.Click(home.MissionsButton, "the missions button");
        game.StepUntil(() => Current == typeof(States.GameModeMissionsState) && Top is DailyMissionScreen { IsInShownState: true }, "the missions screen");
        var screen = (DailyMissionScreen)Top!;
        Assert.Equal(3, screen.DailyEntries.Count(e => e.Mission != null));
        Assert.False(string.IsNullOrEmpty(screen.TimerText));

        var item = screen.PlusEntries.Single(p => p.InternalId == taskId);
        game.StepUntil(() => item.CollectShown, "the task's Collect button");
        // Read just before the click, so the difference afterwards is the reward alone.
        var gold = Whole(game.StoredProfile(), "gold");
        game.Click(item.CollectButton, "Collect");
        game.StepUntil(() => !screen.Waiting, "the collect reply");
        Assert.DoesNotContain(item, screen.PlusEntries);
        // The reward is 100 + 20 = 120: 500 gold must become exactly 620, so a second payment,
        // giving 740, would fail too.
        Assert.Equal(gold + 100 + 10 * 2, Whole(game.StoredProfile(), "gold"));
        // The collected task leaves the screen's list but stays in the stored profile, marked as
        // collected.
        Assert.True(game.StoredProfile()["missionsPlus"]!.AsArray().OfType<JsonObject>().Single(e => Whole(e, "internalId") == taskId)["collected"]!.GetValue<bool>());

        var entry = screen.DailyEntries[0];
        var before = entry.Mission!.MissionId;
        game.Click(entry.RerollButton, "the reroll button");
        Assert.True(entry.RerollPanelShown);
        // Taken from the open panel before OK is clicked, so the charge is held to the price
        // shown: a cost of 30 must leave 70 crowns.
        var cost = entry.RerollCost;
        game.Click(entry.RerollOkButton, "the reroll's OK");
        game.StepUntil(() => !screen.Waiting, "the reroll reply");
        var after = game.StoredProfile();
        Assert.Equal(100 - cost, Whole(after, "crowns"));
        Assert.NotEqual(before, Whole(after["missions"]!.AsArray()[0], "missionId"));
        // The same entry object must now carry the new mission, which shows that the screen
        // followed the store.
        Assert.Equal(Whole(after["missions"]!.AsArray()[0], "missionId"), entry.Mission!.MissionId);

        game.Click(screen.GameObject.FindDescendant("Back")!.GetComponent<Orvandel.Engine.Button>(), "back");
        game.Home();
    }

    [Fact]
    public void AnUpgradeTasksGoOpensTheCollectionsOnTheTabHoldingACardToUpgrade()
    {
        game.Home();
        var cards = BrenkCommon.Client.RulesDataSets.CardSimDataFacade.Instance;
        string TypeOf(JsonNode card)
        {
            var index = cards.GetIndex(Whole(card, "cardId"));
            // A negative index means the card tables do not know the card; it then matches no type
            // and is passed over instead of being looked up.
            return index < 0 ? "" : cards.GetCardType(index).ToString();
        }

        var spell = game.StoredProfile()["playerCards"]!.AsArray().First(c => TypeOf(c!) == "Spell")!;
        var spellId = Whole(spell, "cardId");
        var taskId = Whole(game.StoredProfile()["missionsPlus"]!.AsArray().OfType<JsonObject>().First(p => Whole(p, "missionId") == 4), "internalId");
        game.ChangeStoredProfile(p =>
        {
            p["level"] = 2;
            // Only the chosen spell keeps copies. If cards of other types had enough for an
            // upgrade, the screen could rightly open on another tab and the last check would prove
            // nothing.
            foreach (var card in p["playerCards"]!.AsArray().OfType<JsonObject>())
                card["count"] = Whole(card, "cardId") == spellId ? 5000 : 0;
        });

        var home = game.Home();
        game.Click(home.MissionsButton, "the missions button");
        game.StepUntil(() => Current == typeof(States.GameModeMissionsState) && Top is DailyMissionScreen { IsInShownState: true }, "the missions screen");
        var item = ((DailyMissionScreen)Top!).PlusEntries.Single(p => p.InternalId == taskId);
        game.StepUntil(() => item.GoShown, "the upgrade task's Go button");
        game.Click(item.GoButton, "Go");

        game.StepUntil(() => Current == typeof(States.GameModeCollectionsState) && Top is CollectionsScreen { IsInShownState: true }, "the collections");
        // The expected tab is looked up by type, so the check still holds if the tabs are
        // reordered.
        Assert.Equal(Array.IndexOf(CollectionsScreen.TabTypes, ZorvCore.Backend.Model.CardType.Spell), ((CollectionsScreen)Top!).ActiveTab);
    }

    // A harvest task's Go from the missions screen over the fortress view, for a new player whose fortress has no
    // room of the task's kind yet: the screen gives way to the fortress view, which stays as it was.
    [Fact]
    public void AHarvestTasksGoWithoutItsRoomGivesWayToTheFortressView()
    {
        game.Home();
        var taskId = Whole(game.StoredProfile()["missionsPlus"]!.AsArray().OfType<JsonObject>().First(p => Whole(p, "missionId") == 5), "internalId");
        game.ChangeStoredProfile(p => p["level"] = 2);
        var home = game.Home();
        game.Click(home.MissionsButton, "the missions button");
        game.StepUntil(() => Top is DailyMissionScreen { IsInShownState: true }, "the missions screen");
        var item = ((DailyMissionScreen)Top!).PlusEntries.Single(p => p.InternalId == taskId);
        game.StepUntil(() => item.GoShown, "the harvest task's Go button");
        // Taken right before Go, as the reference for the check that the view does not move.
        var camera = CameraControllerComponent.Instance!.WorldCamera!.Transform.Position;
        game.Click(item.GoButton, "Go");

        game.StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true }, "the fortress view");
        // Confirms the case under test, a fortress without a room of this type; empty places in
        // the register are tolerated.
        Assert.DoesNotContain(RoomPlacementRegister.Instance!.Enumerator, r => r?.TypeId == 12);
        Assert.Null(DailyMissionScreen.LastHarvesterFocus);
        // Sixty more steps give a delayed camera movement time to show; comparing at once could
        // miss it.
        game.Steps(60);
        Assert.Equal(camera, CameraControllerComponent.Instance!.WorldCamera!.Transform.Position);
    }
}
