using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Bench.Ui;

/// <summary>
/// The returning player's screens headless in the game menu over the built templates on a 1280 by 720 screen.
/// <see cref="LogTabFrameAtRest"/> is one engine frame and its render list with the profile's Log tab showing 50
/// defences (goal 0 bytes: nothing changes at rest). <see cref="SummaryFrameWithShield"/> is one frame of the offline
/// summary over three attacks while the shield counts down (the clock moves a thirtieth of a second a frame, so the
/// timer's text is rewritten once every 30 frames). Each operation is one frame, so the percentiles are per frame.
/// Figures (shared machine, Release): the Log tab at rest mean 0.25 ms, p50 0.12 ms, p95 0.65 ms, 0 bytes; the summary
/// with its countdown mean 0.11 ms, p50 0.10 ms, p95 0.13 ms, 272 bytes a frame on average (frames that rewrite the
/// timer and the others are not told apart).
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*OfflineSummaryBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrame))]
public class OfflineSummaryBenchmarks : EngineFrameBenchmark
{
    sealed class PerFrame : ManualConfig
    {
        public PerFrame()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(20).WithIterationCount(200));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.P100);
        }
    }

    /// <summary>A clock the benchmark moves by hand, a frame at a time.</summary>
    sealed class MovingClock(DateTime start) : TimeProvider
    {
        public DateTime Now = start;

        public override DateTimeOffset GetUtcNow() => new(Now);
    }

    /// <summary>A communicator that answers nothing: the summary only reads the server's clock offset from it.</summary>
    public class Silent : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod?.ReturnType is { IsValueType: true } t && t != typeof(void) ? Activator.CreateInstance(t) : null;
    }

    static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    GameMenu menu = null!;
    GameObject logPanel = null!, summaryPanel = null!;
    readonly MovingClock time = new(Start);

    static BattleSummary Defence(int i) => new()
    {
        Id = "d" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        GoldWon = -10 * i, MedalsWon = -i, AttackerStars = i % 4, DefenderStars = 3 - i % 4,
        Attacker = new ProfileSummary { PlayerId = "raider" + i, PlayerName = "Raider " + i, Level = 5 },
        Defender = new ProfileSummary { PlayerId = "me", PlayerName = "Me", Level = 9 },
    };

    [GlobalSetup]
    public void Setup()
    {
        StartEngine(-10f);
        engine.Device.SetScreenSize(1280, 720);
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        GameMenu.LoadInterfaceContent(engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        GameClock.Time.Value = time;
        var factory = GameComponentFactory.Instance;
        var backend = factory.CreateComponent<BackendManager>();
        backend.OverrideCommunicator(DispatchProxy.Create<IBackendCommunicator, Silent>());
        var shieldEnds = (long)(Start.AddHours(8) - DateTime.UnixEpoch).TotalMilliseconds;
        factory.CreateComponent<LocalPlayer>().Profile = new PlayerProfile { PlayerId = "me", Level = 9, Gold = 500, Crystals = 100, ShieldedUntilTs = shieldEnds };
        var defences = Enumerable.Range(1, 50).Select(Defence).ToList();
        ActivityLogView.Calls = new ActivityLogView.Service
        {
            GetLog = reply => reply(new GetActivityLogResponse(BaseResponseData.FakeBaseResponseData, defences, [])),
            Inbox = static () => { },
        };
        OfflineActivityWidget.DisabledByTutorial = static () => false;
        menu = new GameMenu { CurrentStateType = static () => null, BackKeyDown = static () => false };
        menu.Create();
        if (!menu.TryGetCanvas(GameMenuCanvasID.Default, out var canvas) && !menu.TryGetCanvas(GameMenuCanvasID.Loading, out canvas))
            throw new InvalidOperationException("the menu has no canvas");
        logPanel = new GameObject("LogPanel");
        logPanel.Transform.SetParent(canvas.GameObject.Transform, false);
        if (ActivityLogView.ShowIn(logPanel) is not { Entries.Count: 50 })
            throw new InvalidOperationException("the Log tab did not show its 50 defences");
        Settle();
        logPanel.SetActive(false);

        var activity = factory.CreateComponent<RecentActivityComponent>();
        for (var i = 1; i <= 3; i++)
            activity.AddAttack(Defence(i));
        if (!OfflineActivityWidget.ShowIfPending())
            throw new InvalidOperationException("the offline summary did not show");
        Settle();
        var summary = menu.GetLayout<OfflineActivityWidget>();
        if (!summary.IsInShownState || !summary.ShieldShown)
            throw new InvalidOperationException("the offline summary shows no shield countdown");
        summaryPanel = summary.GameObject;
        summaryPanel.SetActive(false);
    }

    void Settle()
    {
        for (var i = 0; i < 30; i++)
        {
            StepFrame();
            engine.BuildRenderList();
        }
    }

    [IterationSetup(Target = nameof(LogTabFrameAtRest))]
    public void ShowLog()
    {
        summaryPanel.SetActive(false);
        logPanel.SetActive(true);
    }

    [IterationSetup(Target = nameof(SummaryFrameWithShield))]
    public void ShowSummary()
    {
        logPanel.SetActive(false);
        summaryPanel.SetActive(true);
    }

    [Benchmark]
    public int LogTabFrameAtRest()
    {
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }

    [Benchmark]
    public int SummaryFrameWithShield()
    {
        time.Now = time.Now.AddSeconds(1.0 / 30);
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }
}
