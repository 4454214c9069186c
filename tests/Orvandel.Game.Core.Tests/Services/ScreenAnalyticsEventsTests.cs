/*
 * Runs each vault and mission action twice on the same fixed data, once through the analytics
 * helper and once as a raised event, and compares the log lines that each run leaves. Recorded
 * sets up one run (in-memory library, fixed clock, one rules row, a local player), calls the given
 * action while the analytics listen, then takes the setup down again. CallHelper and RaiseEvent
 * switch on the same names, which Actions supplies. A second test raises the same actions after
 * listening has stopped and expects nothing pending. The library, clock and player are set through
 * process-wide hooks, so each run must undo them before the next.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvClient.UI;
using ZorvClient.UI.Missions;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Services;

/// <summary>
/// The vault and missions screens raise what they did as events of their own; the analytics, listening, record each
/// exactly as the helpers the screens used to call record it (the same events, parameters and product records).
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScreenAnalyticsEventsTests
{
    static readonly DateTimeOffset Now = new(2030, 3, 4, 5, 6, 7, TimeSpan.Zero);

    /// <summary>
    /// Expired five minutes before the fixed clock's Now.
    /// </summary>
    static readonly Vault Vault = new()
    {
        Id = "v", Type = (int)VaultType.DailyMission, Slot = 1, Tier = 3, ExpirationTimestamp = Now.AddMinutes(-5).ToUnixTimeMilliseconds(),
    };

    /// <summary>
    /// Shown and Final differ only in the first reward's count, 2 against 5, so juicing adds three
    /// of that item.
    /// </summary>
    static readonly Reward[] Shown = [new() { Type = 1, TypeId = 11, Count = 2 }, new() { Type = 3, Count = 10 }];
    static readonly Reward[] Final = [new() { Type = 1, TypeId = 11, Count = 5 }, new() { Type = 3, Count = 10 }];
    /// <summary>
    /// Both sit in slot 1 but differ in card and vault tier. The player owns Before's card 10001
    /// and not After's 10002.
    /// </summary>
    static readonly Mission Before = new() { Slot = 1, UsingCardId = 10001, VaultTier = 2 };
    static readonly Mission After = new() { Slot = 1, UsingCardId = 10002, VaultTier = 3 };
    /// <summary>
    /// MissionId is what ties this to the rules row in Recorded; InternalId is kept different from
    /// it.
    /// </summary>
    static readonly PlusMission Plus = new() { MissionId = 4, InternalId = 14, Progress = 5, Completed = true, RewardType = RewardType.Gold };

    /// <summary>
    /// Builds a new profile on each call, so nothing an action changes in one run carries into the
    /// next.
    /// </summary>
    static PlayerProfile Player() => new()
    {
        PlayerId = "me", Level = 6, LeagueLevel = 2, Medals = 80,
        PlayerCards = [new Card { CardId = 10001, Level = 3, Count = 7 }],
        Missions = [new Mission { Slot = 1, MissionId = 7, CreationTs = Now.AddHours(-3).ToUnixTimeMilliseconds() }],
    };

    /// <summary>Each case: what the screen now raises, and the helper it called before.</summary>
    public static TheoryData<string> Actions => ["opened", "sped up", "juiced", "rerolled", "rerolled, no mission before", "plus collected", "plus unknown"];

    /// <summary>
    /// The arguments must stay identical to those in CallHelper, or the comparison no longer tests
    /// the recording. There is no default branch: a name missing from both switches records nothing
    /// twice, and the emptiness check in the comparing test then fails.
    /// </summary>
    static void RaiseEvent(string action, PlayerProfile profile)
    {
        switch (action)
        {
            case "opened": VaultOpened.SendMessage(Vault, Shown); break;
            case "sped up": VaultSpedUp.SendMessage(Vault, 120); break;
            case "juiced": VaultJuiced.SendMessage(Vault, Shown, Final, 40); break;
            case "rerolled": DailyMissionRerolled.SendMessage(profile, Before, After, 30); break;
            case "rerolled, no mission before": DailyMissionRerolled.SendMessage(profile, null, After, 30); break;
            case "plus collected": PlusMissionCollected.SendMessage(Plus); break;
            case "plus unknown": PlusMissionCollected.SendMessage(null); break;
        }
    }

    static void CallHelper(string action, PlayerProfile profile)
    {
        switch (action)
        {
            case "opened": EconomyAnalytics.SendVaultOpened(Vault, Shown); break;
            case "sped up": EconomyAnalytics.SendVaultSpeedUp(Vault, 120); break;
            case "juiced": EconomyAnalytics.SendVaultJuiced(Vault, Shown, Final, 40); break;
            case "rerolled": ProgressionAnalytics.SendMissionRerolled(profile, Before, After, 30); break;
            case "rerolled, no mission before": ProgressionAnalytics.SendMissionRerolled(profile, null, After, 30); break;
            case "plus collected": ProgressionAnalytics.SendPlusMissionCollected(Plus); break;
            case "plus unknown": ProgressionAnalytics.SendPlusMissionCollected(null); break;
        }
    }

    /// <summary>The analytics log's lines of what <paramref name="act"/> made the listening analytics record.</summary>
    static List<string> Recorded(Action<PlayerProfile> act)
    {
        var library = new MemoryAnalytics();
        ServicesHooks.Analytics.Value = library;
        library.Start("", "me");
        GameClock.Time.Value = new FixedClock(Now, TimeZoneInfo.Utc);
        // The task's rules row: without one the analytics have no event for it.
        MissionsPlusDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new
        {
            id = Plus.MissionId, title = "$PLUS_4", targetId = 10001, requirementType = (int)MissionRequirementType.Raids, requirementCount = 5,
            goldReward = 100, crownReward = 2, goldRewardLevelMultiplier = 10, crownRewardLevelMultiplier = 1, leagueLevel = 0, playerLevel = 0, category = 0,
        }));
        // The action and the LocalPlayer component get the same profile instance, so code that
        // reads either one sees the same data.
        var profile = Player();
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        EconomyAnalytics.Listen();
        ProgressionAnalytics.Listen();
        try
        {
            act(profile);
        }
        finally
        {
            // In a finally block, so a throwing action cannot leave listeners, the player or the
            // fixed clock behind for later tests.
            ProgressionAnalytics.StopListening();
            EconomyAnalytics.StopListening();
            GameComponentFactory.Instance.DestroyComponent(typeof(LocalPlayer));
            GameClock.Time.Reset();
            ProcessState.Reset();
        }

        // The local reference keeps the recorded events readable after the reset. Player id and
        // time are passed in as constants, so two runs can differ only by what was recorded.
        return [.. library.Pending.Select(e => AnalyticsEventLog.Line(e, "me", Now.UtcDateTime))];
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void AScreensEventIsRecordedAsTheHelperItReplacesRecordsIt(string action)
    {
        var fromHelper = Recorded(p => CallHelper(action, p));
        var fromEvent = Recorded(p => RaiseEvent(action, p));

        // Two empty lists would compare as equal, so this first demands that every case but the
        // null mission records something.
        Assert.Equal(action == "plus unknown", fromHelper.Count == 0);
        Assert.Equal(fromHelper, fromEvent);
    }

    /// <summary>Taken off with the rest, the analytics record none of the screens' events.</summary>
    [Fact]
    public void StoppedAnalyticsRecordNoneOfTheScreensEvents()
    {
        var library = new MemoryAnalytics();
        ServicesHooks.Analytics.Value = library;
        library.Start("", "me");
        EconomyAnalytics.Listen();
        ProgressionAnalytics.Listen();
        // Listening starts and stops before anything is raised, so a handler left subscribed would
        // show up as a pending event.
        ProgressionAnalytics.StopListening();
        EconomyAnalytics.StopListening();
        try
        {
            foreach (var action in Actions)
                RaiseEvent(action, Player());
        }
        finally
        {
            ProcessState.Reset();
        }

        Assert.Empty(library.Pending);
    }
}
