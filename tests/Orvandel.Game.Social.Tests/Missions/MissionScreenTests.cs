/*
 * Tests the missions feature on two levels: MissionRulesTests calls the plain functions of
 * MissionRules with small rules tables, and MissionScreenTests shows the real screen and home
 * button against a recorded service. The rules tables are process-wide, so tests load the rows
 * they need through the facades' OnLoadSet, and Dispose loads the shipped rules again. In the
 * screen tests the constructor builds a profile and puts delegates into DailyMissionScreen.Calls
 * that log each call and hold its reply. A test then presses buttons, answers a held reply by its
 * index and moves time with Step or the engine's Advance.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Missions;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Missions;

/// <summary>The missions screen's rules as plain functions: the timer, the reroll price, the entry states, the bars, the scroll and the Go table.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MissionRulesTests : IDisposable
{
    /// <summary>
    /// A fixed server time at noon UTC. Missions made by WithMissions expire seven hours later, at
    /// 19:00.
    /// </summary>
    static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public MissionRulesTests()
    {
        // Three steps for the reroll price: 10 crowns from 0 seconds left, 20 from an hour and 50
        // from ten hours. A test that needs another table loads its own over this one.
        MissionReRollProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { secondsRemaining = 0, crownsCost = 10 }, new { secondsRemaining = 3600, crownsCost = 20 }, new { secondsRemaining = 36000, crownsCost = 50 }));
    }

    // The rules sets changed here are the process's: the shipped ones are put back for the tests that follow.
    public void Dispose()
    {
        ProcessState.Reset();
        ShippedRules.Load();
    }

    /// <summary>
    /// Makes one mission per flag, with the slot taken from the flag's position and the same expiry
    /// for each, in Unix milliseconds as the profile stores it.
    /// </summary>
    static PlayerProfile WithMissions(params bool[] complete) => new()
    {
        Missions = complete.Select((c, i) => new Mission { Slot = i, Complete = c, ExpirationTs = new DateTimeOffset(Now.AddHours(7)).ToUnixTimeMilliseconds() }).ToList(),
    };

    /// <summary>
    /// The warning limit of 6 hours is exclusive: 5:59 left is red, exactly 6:00 is white. With 30
    /// minutes left and the missions complete the colour is blue, so completion wins over the
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(5 * 60 + 59, false, "red")]
    [InlineData(6 * 60, false, "white")]
    [InlineData(30, true, "blue")]
    public void TheTimerIsRedBelowTheWarningHoursAndBlueOnceAllAreComplete(int minutes, bool allComplete, string expected)
    {
        // The first and last missions are complete in each case; the middle one alone decides
        // whether the whole set is done.
        var profile = WithMissions(true, allComplete, true);

        var color = MissionRules.TimerColor(profile, TimeSpan.FromMinutes(minutes), 6);

        Assert.Equal(expected switch { "red" => MissionRules.WarningColor, "blue" => MissionRules.AllDoneColor, _ => Color.White }, color);
    }

    [Fact]
    public void TheTimeToEndReadsTheServerClockAndFallsBackToLocalMidnight()
    {
        var profile = WithMissions(false, false, false);
        // The expiry at 19:00 less the server's 12:00 gives 7 hours; the local 23:00 plays no
        // part.
        Assert.Equal(TimeSpan.FromHours(7), MissionRules.TimeToEnd(profile, Now, new DateTime(2026, 5, 1, 23, 0, 0)));
        // Without missions there is no expiry to read, so the hour from 23:00 to local midnight
        // counts.
        Assert.Equal(TimeSpan.FromHours(1), MissionRules.TimeToEnd(new PlayerProfile(), Now, new DateTime(2026, 5, 1, 23, 0, 0)));
        // At 20:00 server time the expiry has passed, and local midnight is used instead of a
        // negative time.
        Assert.Equal(TimeSpan.FromHours(1), MissionRules.TimeToEnd(profile, Now.AddHours(8), new DateTime(2026, 5, 1, 23, 0, 0)));
    }

    /// <summary>
    /// The price is that of the highest row whose seconds are reached: 7200 lies between 3600 and
    /// 36000 and costs 20, 36000 reaches its row exactly and costs 50, and 59 has only the row at 0
    /// and costs 10. The extra 0.9 second must not change the row.
    /// </summary>
    [Theory]
    [InlineData(7200, 20)]
    [InlineData(36000, 50)]
    [InlineData(59, 10)]
    public void ARerollCostsTheRowOfItsWholeSecondsLeft(int seconds, int crowns) =>
        Assert.Equal(crowns, MissionRules.RerollCost(TimeSpan.FromSeconds(seconds + 0.9)));

    [Fact]
    public void WithNoRowReachedARerollCostsOne()
    {
        // Replaces the constructor's table with one that has no row at 0, so 100 seconds reach
        // nothing and the fallback price of 1 applies.
        MissionReRollProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { secondsRemaining = 3600, crownsCost = 20 }));
        Assert.Equal(1, MissionRules.RerollCost(TimeSpan.FromSeconds(100)));
    }

    /// <summary>
    /// Rewards on a complete mission mean that its vault was opened. An empty list and null both
    /// count as not yet opened, so the entry stays Ready; without Complete the state is InProgress.
    /// </summary>
    [Fact]
    public void ACompleteMissionIsReadyUntilItsVaultGaveItsRewards()
    {
        Assert.Equal(DailyEntryState.None, MissionRules.StateOf(null));
        Assert.Equal(DailyEntryState.InProgress, MissionRules.StateOf(new Mission()));
        Assert.Equal(DailyEntryState.Ready, MissionRules.StateOf(new Mission { Complete = true, Rewards = [] }));
        Assert.Equal(DailyEntryState.Ready, MissionRules.StateOf(new Mission { Complete = true, Rewards = null }));
        Assert.Equal(DailyEntryState.Completed, MissionRules.StateOf(new Mission { Complete = true, Rewards = [new Reward { Type = 3, Count = 50 }] }));
    }

    /// <summary>
    /// The bar starts at progress less tracked and moves by t towards progress. With 5 of 5 and 2
    /// tracked it starts at 3, or 0.6; at t = 0.5 it shows 4, or 0.8. The last case ends at 3 of 5,
    /// so a finished fill need not be a full bar.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 5, 0f, 0.6f, 3)]
    [InlineData(2, 5, 5, 0.5f, 0.8f, 4)]
    [InlineData(2, 5, 5, 1f, 1f, 5)]
    [InlineData(1, 3, 5, 1f, 0.6f, 3)]
    public void AFillingBarRunsFromWhatWasShownToTheProgress(int tracked, int progress, int required, float t, float fill, int count)
    {
        // Progress comes before tracked here, the other way round from the theory's columns.
        var (f, c) = MissionRules.Filling(progress, tracked, required, t);
        Assert.Equal(fill, f, 3);
        Assert.Equal(count, c);
    }

    // Bounds 0..1000 × 0..600, a window of 300 × 136.
    [Theory]
    [InlineData(500, 300, 500, 300, 350, 300)]
    [InlineData(40, 300, 40, 300, 0, 300)]
    [InlineData(990, 580, 990, 580, 700, 464)]
    [InlineData(-50, -20, 0, 0, 0, 0)]
    public void ThePreviewPointsAtTheButtonAndItsWindowStaysInsideTheBounds(float x, float y, float pointerX, float pointerY, float cornerX, float cornerY)
    {
        // The window is centred on the button across and starts at its height: 500 - 150 = 350. It
        // is then kept inside: at 990 the corner stops at 1000 - 300 = 700, and at 580 it stops at
        // 600 - 136 = 464. A button outside the bounds has its pointer pulled in as well, as the
        // case at -50, -20 shows.
        var (pointer, corner) = MissionRules.PreviewPlacement(new Vector2(x, y), new Rect(0, 0, 1000, 600), new Vector2(300, 136));

        Assert.Equal(new Vector2(pointerX, pointerY), pointer);
        Assert.Equal(new Vector2(cornerX, cornerY), corner);
    }

    [Fact]
    public void AVaultsContentsComeFromItsTierAndLeaguesRowAndWithoutOneThereAreNone()
    {
        VaultRewardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { tier = 2, league = 3, weight = 1, gold = 400, crowns = 6, commonCardCount = 5, rareCardCount = 2 }));

        // The result is crowns, gold and the number of cards, with common and rare added: 5 + 2 =
        // 7. League 4 has no row and gives null, as does a missing facade.
        Assert.Equal((6, 400, 7), MissionRules.VaultContents(VaultRewardProgressionDataFacade.Instance, 2, 3));
        Assert.Null(MissionRules.VaultContents(VaultRewardProgressionDataFacade.Instance, 2, 4));
        Assert.Null(MissionRules.VaultContents(null, 2, 3));
    }

    // Cards 1 hero, 2 spell, 3 room, all common; level 2 takes 4 cards. Each case: the cards held as (id, count).
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 1, 3, 2, 4 }, 1)]
    [InlineData(new[] { 3, 9, 1, 4 }, 0)]
    [InlineData(new[] { 3, 4, 2, 3 }, 2)]
    [InlineData(new[] { 1, 3, 2, 3, 3, 3, 99, 50 }, 0)]
    public void GoToTheCollectionsOpensTheFirstTabHoldingACardToUpgrade(int[] held, int tab)
    {
        // The target types 1, 2 and 4 stand for hero, spell and room here and lead to tabs 0, 1
        // and 2.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = 1, targetid = 1, targettype = 1, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = 2, targetid = 2, targettype = 2, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = 3, targetid = 3, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 }));
        CardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { rarity = 1, level = 2, cardsToThisLevel = 4 }));
        var profile = new PlayerProfile { PlayerCards = [.. held.Chunk(2).Select(p => new Card { CardId = p[0], Count = p[1], Level = 1 })] };

        // Tab order decides, not the order of the held cards: with nine of card 3 listed before
        // four of card 1 the answer is still tab 0. Tab 0 is also the answer when nothing can be
        // upgraded, as with three of each card. Card 99 has no row and is passed over despite its
        // count of 50.
        Assert.Equal(tab, MissionRules.UpgradableTab(profile, CardSimDataFacade.Instance, CardProgressionDataFacade.Instance));
    }

    // Harvesters as room:held; rooms 1 and 3 are the task's card. The fullest of those, the first of equals.
    [Theory]
    [InlineData("1:5,2:90,3:40", 3)]
    [InlineData("1:40,3:40", 1)]
    [InlineData("2:10,4:10", null)]
    [InlineData("3:0", 3)]
    public void AHarvestTaskShowsTheFullestHarvesterOfItsCard(string harvesters, int? room)
    {
        var list = harvesters.Split(',').Select(h => h.Split(':'))
            .Select(p => new Harvester { RoomId = int.Parse(p[0]), LocalStorage = int.Parse(p[1]) }).ToList();

        // The second argument filters and the third ranks. Room 2 holds 90 but is not the task's
        // card, so room 3 with 40 wins. An empty harvester of the right card still counts, and
        // without a match the result is null.
        var chosen = MissionRules.FullestHarvester(list, h => h.RoomId is 1 or 3, h => h.LocalStorage);

        Assert.Equal(room, chosen?.RoomId);
    }

    // Chapters 10, 20, 30 in campaign order and the levels completed per chapter id.
    [Theory]
    [InlineData("", 0)]
    [InlineData("10:3", 1)]
    [InlineData("10:3,20:0", 1)]
    [InlineData("20:1", 0)]
    [InlineData("10:1,20:2", 2)]
    [InlineData("10:1,20:2,30:5", 0)]
    public void ACampaignTaskOpensTheFirstChapterWithNoLevelDone(string completed, int chapter)
    {
        // Splitting an empty string gives one empty piece, which int.Parse would reject, so the
        // case without progress gets its dictionary directly.
        var counts = completed.Length == 0
            ? new Dictionary<int, int>()
            : completed.Split(',').Select(p => p.Split(':')).ToDictionary(p => int.Parse(p[0]), p => int.Parse(p[1]));

        // The result is a position in the campaign list, not a chapter id. A count of 0 is the
        // same as no entry, a later chapter's progress does not hide an earlier gap, and once each
        // chapter has been started the answer falls back to 0.
        Assert.Equal(chapter, MissionRules.FirstChapterNotStarted([10, 20, 30], counts));
    }

    [Fact]
    public void TheListScrollsToTheFirstProgressedEntry() =>
        Assert.Equal(0f, MissionRules.EndScroll(100f, 400f, 2, 1), 4);

    [Fact]
    public void AGoldRewardIsBasePlusLevelTimesMultiplierAndOtherTypesUseTheCrownColumns()
    {
        MissionsPlusDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new
        {
            id = 1, title = "$T", description = "$D", targetId = 0, requirementType = 0, requirementCount = 5, goldReward = 100, crownReward = 3,
            goldRewardLevelMultiplier = 20, crownRewardLevelMultiplier = 1, contextualData = 0, missionStatus = 0, leagueLevel = 1, playerLevel = 1, category = 0,
        }));

        // At level 7 gold is 100 + 20 × 7 = 240. Crowns are 3 + 1 × 7 = 10, and crystals give the
        // same 10 because they read the crown columns too.
        Assert.Equal(240, MissionRules.PlusReward(0, RewardType.Gold, 7));
        Assert.Equal(10, MissionRules.PlusReward(0, RewardType.Crowns, 7));
        Assert.Equal(10, MissionRules.PlusReward(0, RewardType.Crystals, 7));
    }

    /// <summary>
    /// Opening a vault has no place to go to, and a requirement number outside the enumeration
    /// gives Nothing as well instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(MissionRequirementType.Stars, MissionDestination.BattleSetup)]
    [InlineData(MissionRequirementType.KillTroopsInAttack, MissionDestination.BattleSetup)]
    [InlineData(MissionRequirementType.UpgradeCard, MissionDestination.Collections)]
    [InlineData(MissionRequirementType.SaveFortressWithDoubleRoom, MissionDestination.BuildMode)]
    [InlineData(MissionRequirementType.CollectFromHarvester, MissionDestination.Harvester)]
    [InlineData(MissionRequirementType.WatchReplay, MissionDestination.ActivityLog)]
    [InlineData(MissionRequirementType.OpenVault, MissionDestination.Nothing)]
    [InlineData((MissionRequirementType)99, MissionDestination.Nothing)]
    public void GoLeadsWhereTheRequirementIsDone(MissionRequirementType requirement, MissionDestination destination) =>
        Assert.Equal(destination, MissionRules.Destination(requirement));
}

/// <summary>The missions screen on its template with the service's calls held, and the home screen's missions button.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MissionScreenTests : IDisposable
{
    static readonly DateTime ServerNow = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Field initialisers run before the constructor's body, so the menu is up before the rules are
    /// replaced and the local player is created.
    /// </summary>
    readonly MenuScope fixture = new();
    readonly PlayerProfile profile;
    /// <summary>
    /// Replies are held in the order of the calls, so rerolls[1] answers the second reroll. The
    /// test chooses when to answer and with what: success, refusal, or null for a lost reply.
    /// </summary>
    readonly List<Action<BackendResponse?>> rerolls = [];
    readonly List<Action<BackendResponse.OpenVaultResponse?>> collects = [];
    readonly List<Action<BackendResponse?>> syncs = [];
    readonly List<string> calls = [];
    /// <summary>
    /// Two seconds before local midnight. LocalNow reads this field at each call, so a test crosses
    /// midnight by assigning to it, while the server's time stands still.
    /// </summary>
    DateTime localNow = new(2026, 5, 1, 23, 59, 58);

    public MissionScreenTests()
    {
        // The numbers the tests count with: 10 bonus points for a small daily mission, 25 for the
        // large one, 15 for a collected task, and a bar of 100.
        GameTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { key = "missionsTimerWarning", value = 6 }, new { key = "bonusVaultRewardAmount_missionSmall", value = 10 },
            new { key = "bonusVaultRewardAmount_missionLarge", value = 25 }, new { key = "bonusVaultRewardAmount_missionsPlus", value = 15 },
            new { key = "bonusVaultPointsPerVault", value = 100 }));
        // A single row at 0 makes a reroll cost 30 whatever time is left. The profile's 40 crowns
        // pay for one.
        MissionReRollProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { secondsRemaining = 0, crownsCost = 30 }));
        MissionsPlusDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            PlusRow(1, 0, 5), PlusRow(2, 6, 5), PlusRow(3, 1, 5)));
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { cardid = 10001, displayname = "$CARD_NAME_KNIGHT" }));
        var expires = new DateTimeOffset(ServerNow.AddHours(12)).ToUnixTimeMilliseconds();
        // The daily missions cover three states: slot 0 in progress, slot 1 ready with its vault
        // in the matching slot, slot 2 completed because its rewards are there. Of the tasks, the
        // first is done with 2 steps not yet shown, the second stands at 1 of 5 and the third is
        // already collected. Tests change this same object to play the service's updates.
        profile = new PlayerProfile
        {
            PlayerId = "me", Level = 7, Crowns = 40, Gold = 500,
            Missions =
            [
                new Mission { Slot = 0, MissionId = 101, RequiredType = MissionRequirementType.Stars, RequiredCount = 5, RequiredComplete = 2, UsingCardId = 10001, ExpirationTs = expires, Rewards = [] },
                new Mission { Slot = 1, MissionId = 201, RequiredType = MissionRequirementType.Raids, RequiredCount = 3, RequiredComplete = 3, Complete = true, ExpirationTs = expires, Rewards = [] },
                new Mission { Slot = 2, MissionId = 301, RequiredType = MissionRequirementType.Stars, RequiredCount = 9, RequiredComplete = 9, Complete = true, ExpirationTs = expires, Rewards = [new Reward { Type = 3, Count = 120 }] },
            ],
            MissionsPlus =
            [
                new PlusMission { MissionId = 1, InternalId = 11, Progress = 5, TrackedProgressSinceReset = 2, RewardType = RewardType.Gold },
                new PlusMission { MissionId = 2, InternalId = 12, Progress = 1, RewardType = RewardType.Crowns },
                new PlusMission { MissionId = 3, InternalId = 13, Progress = 5, Completed = true, Collected = true, RewardType = RewardType.Gold },
            ],
            Vaults = [new Vault { Type = (int)VaultType.DailyMission, Slot = 1, Tier = 2, State = 3 }],
        };
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        // Each test gets a new recorder, so changes to Calls do not carry over. These delegates
        // only log and hold replies: nothing is opened and no profile value changes unless the
        // test does it.
        DailyMissionScreen.Calls = new DailyMissionScreen.Service
        {
            Reroll = (slot, reply) => { calls.Add("reroll " + slot); rerolls.Add(reply); },
            Collect = (id, reply) => { calls.Add("collect " + id); collects.Add(reply); },
            ResetTracked = () => calls.Add("reset"),
            Sync = reply => { calls.Add("sync"); syncs.Add(reply); },
            OpenVault = vault => calls.Add("open " + vault.Slot),
            Go = (destination, category) => calls.Add($"go {destination}"),
            ServerNow = () => ServerNow,
            LocalNow = () => localNow,
        };
    }

    /// <summary>
    /// The menu is torn down first; then the shipped rules replace the rows loaded by the
    /// constructor and the tests.
    /// </summary>
    public void Dispose()
    {
        fixture.Dispose();
        ShippedRules.Load();
    }

    /// <summary>
    /// One row of the task rules; the anonymous type's member names are the column names. At the
    /// profile's level 7 it pays 100 + 20 × 7 = 240 gold. A target of 0 means that the task names
    /// no card.
    /// </summary>
    static object PlusRow(int id, int requirement, int count, int target = 0) => new
    {
        id, title = "$MISSION_TITLE_1", description = "$MISSION_DESC_1", targetId = target, requirementType = requirement, requirementCount = count,
        goldReward = 100, crownReward = 2, goldRewardLevelMultiplier = 20, crownRewardLevelMultiplier = 1, contextualData = 0, missionStatus = 0,
        leagueLevel = 1, playerLevel = 1, category = 0,
    };

    /// <summary>
    /// A reply carrying an error with the given code. The screen puts that code into its status
    /// text, which is how the tests recognise a refusal.
    /// </summary>
    static BaseResponseData Refused(string code) => new(true, new ErrorContainer { Code = code, Level = ErrorContainer.LevelError });

    FluidLayoutStack Screens => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    /// <summary>
    /// Makes the screen the only one on its stack and runs two frames of a thirtieth of a second,
    /// so its showing work is done before a test looks. Those frames also move a running fill a
    /// little, which is why some tests check a range.
    /// </summary>
    DailyMissionScreen Show()
    {
        var screen = fixture.Menu.GetLayout<DailyMissionScreen>();
        Screens.PopAllAndPushLayout(screen, true, true);
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        return screen;
    }

    [Fact]
    public void TheEntriesShowEachMissionsStateAndTheUncollectedTasks()
    {
        var screen = Show();

        Assert.Equal([DailyEntryState.InProgress, DailyEntryState.Ready, DailyEntryState.Completed], screen.DailyEntries.Select(e => e.State));
        Assert.Equal("2/5", screen.DailyEntries[0].CountText);
        Assert.Equal("$CARD_NAME_KNIGHT", screen.DailyEntries[0].CardNameText); // no string table here: the key stands for the name
        Assert.Equal("", screen.DailyEntries[1].CardNameText);
        Assert.Equal(0.4f, screen.DailyEntries[0].Fill, 3);
        Assert.True(screen.DailyEntries[0].RerollShown, "40 crowns pay a reroll of 30");
        Assert.Contains("120", screen.DailyEntries[2].RewardsText);
        // The amount depends on the slot: the first two daily missions are small with 10 points,
        // the third is large with 25.
        Assert.Equal(["10", "10", "25"], screen.DailyEntries.Select(e => new string(e.BonusText.Where(char.IsDigit).ToArray())));
        // The task with internal id 13 was collected before and gets no row.
        Assert.Equal([11, 12], screen.PlusEntries.Select(p => p.InternalId));
        Assert.Contains("240", screen.PlusEntries[0].RewardText);
        Assert.Contains("9", screen.PlusEntries[1].RewardText); // crowns: 2 + 7 × 1

        screen.DailyEntries[1].OpenVaultButton!.OnClick.Invoke();
        Assert.Contains("open 1", calls);
    }

    [Fact]
    public void EachEntryAndRowShowsThePictureOfWhatItsMissionAsksFor()
    {
        profile.Missions[1].RequiredType = MissionRequirementType.Destroy;
        profile.Missions[2].RequiredType = MissionRequirementType.Raids;
        var screen = Show();

        // Slot 0 keeps the Stars type from the constructor; the other two were changed above.
        Assert.Equal(["ui/mission_stars", "ui/mission_destroy", "ui/mission_raids"], screen.DailyEntries.Select(e => e.MissionSprite));
        // The more-missions rows too: stars, and a card upgrade shows the cards' picture.
        Assert.Equal([(11, "ui/mission_stars"), (12, "ui/icon_cards")], screen.PlusEntries.Select(p => (p.InternalId, p.MissionSprite)));
    }

    [Fact]
    public void AnEntryShowsItsVaultAndThePreviewShowsTheReadyVaultsContentsTogglesAndBackClosesItFirst()
    {
        VaultRewardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { tier = 2, league = 3, weight = 1, gold = 400, crowns = 6, commonCardCount = 5, rareCardCount = 2 }));
        VaultSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { vaultId = 2, internalName = "vault_iron", imageName = "vault_iron" }));
        profile.LeagueLevel = 3;
        profile.Missions[1].VaultTier = 2;
        profile.Missions[0].VaultTier = 9;
        var screen = Show();
        Assert.False(screen.PreviewShown);
        // Tier 9 has no row in the vault rules and falls back to the default picture; tier 2 finds
        // vault_iron.
        Assert.Equal(["ui/" + VaultSlotRules.DefaultImage, "ui/vault_iron"], screen.DailyEntries.Take(2).Select(e => e.VaultSprite));

        // Mission 0 is still in progress and its tier has no contents, so its button must open
        // nothing.
        screen.DailyEntries[0].PreviewVaultButton!.OnClick.Invoke();
        Assert.False(screen.PreviewShown);
        screen.DailyEntries[1].PreviewVaultButton!.OnClick.Invoke();
        Assert.True(screen.PreviewShown);
        Assert.Equal(("6", "400", "7"), (Digits(screen.PreviewTexts.Crowns), Digits(screen.PreviewTexts.Gold), Digits(screen.PreviewTexts.Cards)));
        var (corner, pointer) = screen.PreviewPlacement;
        // The pointer has to stay within the 300 wide window, even when the window was pushed in
        // from the edge.
        Assert.InRange(pointer.X - corner.X, 0f, 300f);

        screen.DailyEntries[1].PreviewVaultButton!.OnClick.Invoke();
        Assert.False(screen.PreviewShown);
        screen.DailyEntries[1].PreviewVaultButton!.OnClick.Invoke();
        // Back returns true for handled and closes only the preview; the missions screen is still
        // on top afterwards.
        Assert.True(screen.HandleBackButtonPressed());
        Assert.False(screen.PreviewShown);
        Assert.Same(screen, Screens.TopLayout);
    }

    /// <summary>
    /// Keeps only the digits, so a check does not depend on the words, signs or separators around a
    /// number.
    /// </summary>
    static string Digits(string text) => new(text.Where(char.IsDigit).ToArray());

    [Fact]
    public void AWatchReplayTasksGoOpensThePlayersOwnLogOverTheScreen()
    {
        var screen = Show();

        // A new Service with its own Go is used here, not the recorder in Calls, because this test
        // needs the log to really open.
        new DailyMissionScreen.Service().Go(MissionDestination.ActivityLog, MissionCategory.Pvp);
        fixture.Scope.Engine.Advance(1.0 / 30, 2);

        var log = Assert.IsType<PlayerProfileScreen>(Screens.TopLayout);
        Assert.Equal(ProfileTab.Log, log.ShownTab);
        Assert.True(log.HandleBackButtonPressed());
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        Assert.Same(screen, Screens.TopLayout);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(0, false)]
    public void ABuildTasksGoAboutASpellOpensTheEditScreenOnItsSpells(int target, bool spells)
    {
        // Card 2 has target type 2, a spell, and card 3 type 4, a room. The third case has target
        // 0, which matches no card and must not switch to spells.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = 2, targetid = 2, targettype = 2, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = 3, targetid = 3, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 }));
        MissionsPlusDataFacade.Instance.OnLoadSet(RulesDocument.Rows(PlusRow(1, 0, 5), PlusRow(2, 7, 5, target)));
        profile.MissionsPlus[1].Progress = 1;
        var screen = Show();
        var edit = fixture.Menu.GetLayout<EditFortressScreen>();
        // Set to false beforehand so that true can only come from pressing Go.
        edit.IsShowingSpells = false;

        screen.PlusEntries.Single(p => p.InternalId == 12).GoButton!.OnClick.Invoke();

        Assert.Contains("go BuildMode", calls);
        // The recorded Go opens nothing, so the switch to spells is made by the screen's own
        // handling of the button.
        Assert.Equal(spells, edit.IsShowingSpells);
    }

    [Fact]
    public void AHarvestTasksGoTurnsTheCameraToItsRoomCardsHarvester()
    {
        MissionsPlusDataFacade.Instance.OnLoadSet(RulesDocument.Rows(PlusRow(1, 0, 5), PlusRow(2, 9, 5, 3001)));
        var focused = new List<int>();
        // Set on this test's recorder before the screen is shown; the constructor leaves this
        // delegate alone.
        DailyMissionScreen.Calls.FocusHarvester = focused.Add;
        var screen = Show();

        screen.PlusEntries.Single(p => p.InternalId == 12).GoButton!.OnClick.Invoke();

        Assert.Contains("go Harvester", calls);
        // The task's target, 3001, arrives as it stands in the rules row, and only once for one
        // press.
        Assert.Equal([3001], focused);
    }

    [Fact]
    public void NewProgressFillsForTwoSecondsThenOffersCollectAndIsResetOnce()
    {
        var screen = Show();
        var item = screen.PlusEntries[0];

        Assert.Equal(["reset"], calls);
        // The tracked count is zeroed at once, while the fill goes on from the old value: (5 - 2)
        // / 5 = 0.6.
        Assert.Equal(0, profile.MissionsPlus[0].TrackedProgressSinceReset);
        // The two frames of showing have started the fill from 60 %.
        Assert.True(item.Filling);
        Assert.InRange(item.Fill, 0.6f, 0.62f);
        Assert.False(item.CollectShown);
        // The remaining 0.4 takes two seconds, so one second adds 0.2. The small range above 0.8
        // allows for the frames run in Show.
        screen.Step(1f);
        Assert.InRange(item.Fill, 0.8f, 0.82f);
        Assert.False(item.CollectShown);
        screen.Step(1f);
        Assert.False(item.Filling);
        Assert.Equal(1f, item.Fill, 3);
        Assert.True(item.CollectShown);
        Assert.True(screen.PlusEntries[1].GoShown);
        // Finishing the fill must not tell the service a second time; the one reset went out when
        // the screen was shown.
        Assert.Equal(["reset"], calls);
    }

    // Opening a ready mission's vault and coming back flies that entry's bonus points to the bonus vault, once.
    [Fact]
    public void BackFromAMissionsVaultItsBonusPointsFlyToTheBonusVault()
    {
        var screen = Show();
        Assert.False(screen.BonusFlight!.Running);

        screen.DailyEntries[1].OpenVaultButton!.OnClick.Invoke();
        Assert.Equal("open 1", calls[^1]);
        // Showing the screen again stands for coming back from the vault, since the recorded
        // OpenVault opens nothing.
        Screens.PopAllAndPushLayout(screen, true, true);
        fixture.Scope.Engine.Advance(1.0 / 30, 2);

        Assert.True(screen.BonusFlight.Running);
        Assert.Same(screen.BonusVault!.ProgressRect, screen.BonusFlight.Goal);
        screen.Step(2f);
        fixture.Scope.Engine.Advance(1.0, 2);
        Assert.False(screen.BonusFlight.Running);
        // A further showing without opening a vault must start no flight: the pending points were
        // used up by the first return.
        Screens.PopAllAndPushLayout(screen, true, true);
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        Assert.False(screen.BonusFlight.Running);
    }

    // The bonus vault panel holds the missions' bar: the profile's points, a collected task counted up onto them, and
    // a daily mission's vault stepping back by its own amount (small or large by its slot) before counting up again.
    [Theory]
    [InlineData(1, "30/100")]
    [InlineData(2, "15/100")]
    public void TheBonusVaultPanelCountsTheMissionsPointsUp(int slot, string steppedBack)
    {
        // The challenge item has other points, 70, so a bar reading the wrong item would not show
        // 40.
        profile.BonusVault = new BonusVault { Mission = new BonusItem { Points = 40 }, GoddessChallenge = new BonusItem { Points = 70 } };
        // The constructor's profile has a vault for slot 1 only; the case for the large mission
        // needs one in slot 2.
        profile.Vaults.Add(new Vault { Type = (int)VaultType.DailyMission, Slot = 2, Tier = 2, State = 3 });
        var screen = Show();
        var bar = screen.BonusVault!;
        Assert.Equal((BonusVaultWidget.Tier.Mission, "40/100", 0.4f), (bar.BonusVaultType, bar.ProgressText, bar.Fill));
        Assert.False(bar.ShowsVault);

        screen.Step(2f);
        screen.PlusEntries[0].CollectButton!.OnClick.Invoke();
        collects[0](new BackendResponse.OpenVaultResponse(BaseResponseData.FakeBaseResponseData, [new Reward { Type = 3, Count = 240 }]));
        fixture.Scope.Engine.Advance(0.5, 3);
        // The collected task adds its 15 to the shown 40. The profile's own points stay at 40,
        // because the recorded service changes nothing.
        Assert.Equal("55/100", bar.ProgressText);

        profile.Missions[slot].Complete = true;
        screen.DailyEntries[slot].OpenVaultButton!.OnClick.Invoke();
        Screens.PopAllAndPushLayout(screen, true, true);
        fixture.Scope.Engine.Advance(1.0 / 30, 1);
        // On return the bar is set from the profile again and steps back by the opened mission's
        // amount: 40 - 10 = 30 for slot 1 and 40 - 25 = 15 for slot 2. It then counts up to 40,
        // not to the 55 shown before.
        Assert.Equal(steppedBack, bar.ProgressText);
        Assert.True(bar.Animating);
        fixture.Scope.Engine.Advance(0.5, 3);
        Assert.Equal(("40/100", false), (bar.ProgressText, bar.Animating));
    }

    [Fact]
    public void ARefusedOrLostCollectKeepsTheEntryAndAGoodOneRemovesIt()
    {
        var screen = Show();
        // Two seconds finish the fill; until then the entry does not offer Collect.
        screen.Step(2f);
        var item = screen.PlusEntries[0];

        item.CollectButton!.OnClick.Invoke();
        Assert.True(screen.Waiting);
        collects[0](new BackendResponse.OpenVaultResponse(Refused("ACTION_HAS_NO_EFFECT"), null));
        Assert.False(screen.Waiting);
        Assert.Contains(item, screen.PlusEntries);
        Assert.Contains("ACTION_HAS_NO_EFFECT", screen.StatusText);

        item.CollectButton!.OnClick.Invoke();
        // Null stands for a reply that never came. The entry stays and can be collected again, as
        // after a refusal.
        collects[1](null);
        Assert.Contains(item, screen.PlusEntries);

        // Nothing flew for the refusals; the good collect flies its gold to the currency line and its points to the
        // bonus vault.
        Assert.False(screen.CurrencyFlight!.Running);
        Assert.False(screen.BonusFlight!.Running);
        // Read while the entry is still in the list, because the good collect removes it.
        var rewardLine = item.RewardRect;
        item.CollectButton!.OnClick.Invoke();
        collects[2](new BackendResponse.OpenVaultResponse(BaseResponseData.FakeBaseResponseData, [new Reward { Type = 3, Count = 240 }]));
        Assert.True(screen.CurrencyFlight.Running);
        Assert.Equal(RewardPictures.CurrencySprite(RewardType.Gold), screen.CurrencyFlight.Sprite);
        Assert.Equal("Currency", screen.CurrencyFlight.Goal?.GameObject.Name);
        Assert.True(screen.BonusFlight.Running);
        Assert.Same(screen.BonusVault!.ProgressRect, screen.BonusFlight.Goal);
        Assert.NotNull(rewardLine);
        Assert.DoesNotContain(item, screen.PlusEntries);
        Assert.Equal(string.Empty, screen.StatusText);
        // The service is given the internal id 11, not the mission id 1, and each press made
        // exactly one call.
        Assert.Equal(["reset", "collect 11", "collect 11", "collect 11"], calls);
    }

    [Fact]
    public void ARerollAsksOnlyWithTheCrownsAndAFailedOneKeepsTheMission()
    {
        var screen = Show();
        var entry = screen.DailyEntries[0];

        entry.RerollButton!.OnClick.Invoke();
        Assert.True(entry.RerollPanelShown);
        Assert.Equal(30, entry.RerollCost);
        entry.RerollOkButton!.OnClick.Invoke();
        Assert.Equal("reroll 0", calls[^1]);
        rerolls[0](new BackendResponse(Refused("CANNOT_AFFORD_COST")));
        Assert.Contains("CANNOT_AFFORD_COST", screen.StatusText);
        // After a refusal the old mission stays, and the panel closes so that the player can ask
        // again.
        Assert.Equal(101, entry.Mission!.MissionId);
        Assert.False(entry.RerollPanelShown);

        entry.RerollButton!.OnClick.Invoke();
        entry.RerollOkButton!.OnClick.Invoke();
        // The profile is changed before the reply is answered: the screen takes the new mission
        // and the remaining crowns from it when the reply arrives, not from the reply itself.
        profile.Crowns = 10;
        profile.Missions[0] = new Mission { Slot = 0, MissionId = 102, RequiredType = MissionRequirementType.Raids, RequiredCount = 2, ExpirationTs = profile.Missions[0].ExpirationTs };
        rerolls[1](new BackendResponse(BaseResponseData.FakeBaseResponseData));
        Assert.Equal(102, entry.Mission!.MissionId);
        Assert.Equal("0/2", entry.CountText);
        Assert.False(entry.RerollShown, "10 crowns do not pay another");

        entry.RerollButton!.OnClick.Invoke();
        Assert.False(entry.RerollOkButton!.Interactable);
        // Even when the disabled button's click is invoked directly, no third call may go out.
        entry.RerollOkButton!.OnClick.Invoke();
        Assert.Equal(2, rerolls.Count);
    }

    /// <summary>
    /// The screen's accepted reroll and collect reach the listening analytics (through the screen's events): the
    /// rerolled mission's card and the crowns paid, then the collected task; refused ones record nothing.
    /// </summary>
    [Fact]
    public void AnAcceptedRerollAndCollectReachTheAnalyticsAndRefusedOnesDoNot()
    {
        var library = new ZorvClient.MemoryAnalytics();
        // The library has to be in place and started before Listen, so that the screen's events
        // find it.
        ZorvClient.ServicesHooks.Analytics.Value = library;
        library.Start("", "me");
        ZorvClient.ProgressionAnalytics.Listen();
        try
        {
            var screen = Show();
            screen.Step(2f);
            var entry = screen.DailyEntries[0];
            entry.RerollButton!.OnClick.Invoke();
            entry.RerollOkButton!.OnClick.Invoke();
            rerolls[0](new BackendResponse(Refused("CANNOT_AFFORD_COST")));
            screen.PlusEntries[0].CollectButton!.OnClick.Invoke();
            collects[0](new OpenVaultResponse(Refused("ACTION_HAS_NO_EFFECT"), null));
            // Both refusals have been answered by now, and nothing may have been recorded for
            // them.
            Assert.Empty(library.Pending);

            entry.RerollButton!.OnClick.Invoke();
            entry.RerollOkButton!.OnClick.Invoke();
            rerolls[1](new BackendResponse(BaseResponseData.FakeBaseResponseData));
            screen.PlusEntries[0].CollectButton!.OnClick.Invoke();
            collects[1](new OpenVaultResponse(BaseResponseData.FakeBaseResponseData, [new Reward { Type = 3, Count = 240 }]));
        }
        finally
        {
            // Listening is process-wide, so it is ended even when an assertion fails; otherwise
            // later tests would still feed this library.
            ZorvClient.ProgressionAnalytics.StopListening();
        }

        // The order follows the actions: the reroll records the refresh and then its payment, and
        // the collect comes last.
        Assert.Equal(["dailyMissionRefreshed", "transaction", "missionCompleted"], library.Pending.Select(e => e.Name));
        Assert.Equal(10001, library.Pending[0]["oldCardId"]);
        Assert.Equal([("Crowns", "PREMIUM", 30L)], ((ZorvCore.Telemetry.TelemetryProducts)library.Pending[1]["productsSpent"]!).VirtualCurrencies);
        Assert.Equal("plusMission", library.Pending[2]["dailyMissionType"]);
        // The analytics carry the mission id 1, while the service call used the internal id 11.
        Assert.Equal("1", library.Pending[2]["missionID"]);
    }

    [Fact]
    public void LocalMidnightSyncsOnceFromTheScreenAndOnceFromTheButton()
    {
        var screen = Show();
        var button = new GameObject("MissionsButton").AddComponent<MissionsHUDWidget>()!;
        button.Init(null);
        button.OnShow();

        // Moves the local clock from 23:59:58 to 00:00:01. The screen and the button were both
        // shown before midnight, so each sees the day change.
        localNow = localNow.AddSeconds(3);
        screen.Step(1f);
        button.Step(1f);
        // The second steps are past midnight too and must not sync again, although the first
        // replies are still held.
        screen.Step(1f);
        button.Step(1f);

        Assert.Equal(1, screen.Syncs);
        Assert.Equal(1, button.Syncs);
        Assert.Equal(2, calls.Count(c => c == "sync"));
    }

    [Fact]
    public void BelowLevelTwoTheButtonOnlyHints()
    {
        // Set before the button is made, so it is locked from its first showing.
        profile.Level = 1;
        var button = new GameObject("MissionsButton").AddComponent<MissionsHUDWidget>()!;
        button.Init(null);
        button.OnShow();

        button.OnButtonClicked();
        // Five seconds pass without a sync or a timer text: a locked button does not run the
        // timer.
        button.Step(5f);

        Assert.False(button.Unlocked);
        Assert.Equal(1, button.Hints);
        Assert.Equal(0, button.Syncs);
        Assert.Equal(string.Empty, button.TimerText);
    }
}
