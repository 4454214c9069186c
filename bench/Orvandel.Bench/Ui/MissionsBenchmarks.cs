using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Bench.Ui;

/// <summary>
/// The missions screen headless in the game menu over the built templates on a 1280 by 720 screen, with three daily
/// missions and twelve missions-plus tasks, and the profile's Log tab with 50 rows. <see cref="OpenMissions"/> shows
/// the screen again (warm: the entries and the pooled tasks refilled; goal under 100 ms); <see cref="FillingFrame"/>
/// is one frame while every task's bar fills and the list scrolls, the screen's busiest (goal p99 under 2 ms);
/// <see cref="MissionsFrameAtRest"/> and <see cref="LogFrameAtRest"/> one frame with nothing changing (goal 0 B).
/// Figures (short run, shared machine): opening 106 us and 9 KB, a filling frame 63 us (max under 70 us) and 2 KB
/// (the count texts as the bars move), a frame at rest 48 us and 9 B on average (the timer's text, redrawn once a
/// second), the log's 49 us and 9 B (its panel stands outside the menu's canvas here, so the frame draws the
/// missions screen over it).
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*MissionsBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
[AllStatisticsColumn]
public class MissionsBenchmarks : MenuFrameBenchmark
{
    const int Tasks = 12, LogRows = 50;

    DailyMissionScreen screen = null!;
    PlayerProfile profile = null!;
    GameObject logPanel = null!;
    int frames;

    [GlobalSetup]
    public void Setup()
    {
        StartInterface(1280, 720);
        GameTuningDataFacade.Instance.OnLoadSet(Rows(["{\"key\":\"missionsTimerWarning\",\"value\":2}", "{\"key\":\"bonusVaultRewardAmount_missionSmall\",\"value\":10}",
            "{\"key\":\"bonusVaultRewardAmount_missionLarge\",\"value\":25}", "{\"key\":\"bonusVaultRewardAmount_missionsPlus\",\"value\":15}"]));
        MissionsPlusDataFacade.Instance.OnLoadSet(Rows(Enumerable.Range(1, Tasks).Select(i =>
            $"{{\"id\":{i},\"title\":\"$MISSION_TITLE_1\",\"description\":\"$MISSION_DESC_1\",\"targetId\":0,\"requirementType\":{i % 3},\"requirementCount\":10," +
            "\"goldReward\":100,\"crownReward\":0,\"goldRewardLevelMultiplier\":10,\"crownRewardLevelMultiplier\":0,\"contextualData\":0,\"missionStatus\":0,\"leagueLevel\":1,\"playerLevel\":1,\"category\":0}")));
        var expires = DateTimeOffset.UtcNow.AddHours(8).ToUnixTimeMilliseconds();
        profile = new PlayerProfile
        {
            PlayerId = "me", Level = 5, Crowns = 200, Gold = 1000,
            Missions = [.. Enumerable.Range(0, 3).Select(i => new Mission { Slot = i, RequiredType = MissionRequirementType.Stars, RequiredCount = 9, RequiredComplete = i * 3, ExpirationTs = expires, Rewards = [] })],
            MissionsPlus = [.. Enumerable.Range(1, Tasks).Select(i => new PlusMission { MissionId = i, InternalId = i, Progress = 4, RewardType = RewardType.Gold })],
        };
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        DailyMissionScreen.Calls = new DailyMissionScreen.Service { ResetTracked = static () => { }, Sync = static reply => reply(null) };
        var battles = Enumerable.Range(0, LogRows).Select(i => new BattleSummary
        {
            Id = "b" + i, GoldWon = i, MedalsWon = 3,
            Attacker = new ProfileSummary { PlayerId = "them" + i, PlayerName = "Raider " + i },
            Defender = new ProfileSummary { PlayerId = "me", PlayerName = "Me" },
        }).ToList();
        ActivityLogView.Calls = new ActivityLogView.Service { GetLog = reply => reply(new GetActivityLogResponse(BaseResponseData.FakeBaseResponseData, battles, [])) };
        CreateMenu();
        screen = menu.GetLayout<DailyMissionScreen>();
        Screens.PushLayout(screen, true, true);
        logPanel = new GameObject("LogPanel");
        ActivityLogView.ShowIn(logPanel);
        WarmFrames(10);
    }

    /// <summary>Shows the screen again from the profile, as a warm opening does.</summary>
    [Benchmark]
    public int OpenMissions()
    {
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        stack.PopLayout(false, true);
        stack.PushLayout(screen, true, true);
        StepFrame();
        return screen.PlusEntries.Count;
    }

    /// <summary>A frame while every task's bar fills: each tenth frame the progress is shown anew.</summary>
    [Benchmark]
    public int FillingFrame()
    {
        if (frames++ % 10 == 0)
        {
            foreach (var task in profile.MissionsPlus)
                task.TrackedProgressSinceReset = 2;
            OpenMissions();
        }

        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }

    [Benchmark]
    public int MissionsFrameAtRest()
    {
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }

    [Benchmark]
    public int LogFrameAtRest()
    {
        StepFrame();
        return engine.BuildRenderList().UiItems.Count + logPanel.ChildCount;
    }
}
