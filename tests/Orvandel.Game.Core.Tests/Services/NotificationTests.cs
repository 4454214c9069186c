/*
 * Follows reminders from the profile to the player's click. NotificationSchedule turns vaults,
 * missions and raid parties into delays in seconds, and the desktop centre takes those reminders
 * with a time and shows them when asked after they fall due. Clicks are queued in the centre until
 * a frame or a direct call delivers them, and analytics then reports them. Times are passed in as
 * fixed values, so no test waits on a clock. Hooks, events and preferences are process-wide, which
 * is why NotificationTests resets the process state after each test.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Services;

/// <summary>
/// Session-end reminders from the profile (vaults, missions, raid parties, nothing due at once or without text), the
/// desktop centre that shows them once due and logs what is left at quit, and the consent they wait for.
/// </summary>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// Milliseconds since the Unix epoch, as the profile's timestamps are; NowUtc is the same
    /// instant for the centre, which takes a DateTime.
    /// </summary>
    const long Now = 1_900_000_000_000;
    static readonly DateTime NowUtc = DateTimeOffset.FromUnixTimeMilliseconds(Now).UtcDateTime;

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// The added mark shows which strings went through localization and which are still bare keys.
    /// </summary>
    static string Localize(string key) => key + "!";

    /// <summary>
    /// Takes seconds and stores milliseconds, so a delay read back from the schedule equals
    /// inSeconds; zero or a negative number gives a vault that is already due.
    /// </summary>
    static Vault Unlocking(VaultType type, long inSeconds, int tier = 1) =>
        new() { Type = (int)type, State = (int)VaultState.Unlocking, Tier = tier, ExpirationTimestamp = Now + inSeconds * 1000 };

    static List<(long, NotificationType)> Delays(IEnumerable<ScheduledNotification> all) => all.Select(n => (n.DelaySeconds, n.Id)).ToList();

    [Fact]
    public void RaidVaultsAreEachRemindedAndTheSlotsADayAfterTheLast()
    {
        var profile = new PlayerProfile { Vaults = [Unlocking(VaultType.Raid, 600, tier: 2), Unlocking(VaultType.Raid, 1800)] };

        var all = NotificationSchedule.Build(profile, Now, Localize, tier => "vault " + tier);

        // The slot reminder counts from the last vault to finish: 1800 + 86400 = 88200 seconds.
        Assert.Equal([(600L, NotificationType.RaidVault), (1800L, NotificationType.RaidVault), (88200L, NotificationType.VaultReminder)], Delays(all));
        // The title comes out localized, while BodyKey keeps the bare key, so the body text has to
        // be looked up separately.
        Assert.Equal("$NOTIFICATION_VAULT_READY_TITLE!", all[0].Title);
        Assert.Equal("$NOTIFICATION_VAULT_READY", all[0].BodyKey);
    }

    [Fact]
    public void ALockedVaultWithNoRaidVaultUnlockingAsksToUnlockIt()
    {
        // The free vault must not count as a raid vault in progress; if it did, the locked raid
        // vault would not ask to be unlocked.
        var profile = new PlayerProfile
        {
            Vaults = [new Vault { Type = (int)VaultType.Raid, State = (int)VaultState.Locked }, Unlocking(VaultType.Free, 120)],
        };

        // The list is compared in order: the running vault's 120 seconds first, then the unlock
        // reminder at a fixed 300.
        Assert.Equal([(120L, NotificationType.FreeVault), (300L, NotificationType.ForgotVaultUnlock)], Delays(NotificationSchedule.Build(profile, Now, Localize)));
    }

    [Fact]
    public void NothingIsScheduledAlreadyDueOrWithoutText()
    {
        // A vault due now and one 30 seconds overdue get no reminder of their own, and a guild
        // vault gets none from this method.
        var profile = new PlayerProfile
        {
            Vaults = [Unlocking(VaultType.Raid, 0), Unlocking(VaultType.Raid, -30), Unlocking(VaultType.Guild, 500)],
        };

        var all = NotificationSchedule.Build(profile, Now, Localize);

        // With no raid vault still to finish, the day is counted from now, hence exactly 86400.
        Assert.Equal([(86400L, NotificationType.VaultReminder)], Delays(all));
        // A localizer that finds no text suppresses even a reminder that is otherwise due in 600
        // seconds.
        Assert.Empty(NotificationSchedule.Build(new PlayerProfile { Vaults = [Unlocking(VaultType.Raid, 600)] }, Now, _ => ""));
    }

    [Fact]
    public void TheNextMissionAtLeastASecondAwayIsReminded()
    {
        // The first mission ends in half a second and is passed over, so the next one gives
        // 3,600,000 ms / 1000 = 3600 seconds.
        var missions = new[] { 500L, 3_600_000, 7_200_000 }.Select(ms => new Mission { ExpirationTs = Now + ms });

        Assert.Equal(3600, NotificationSchedule.Missions(missions, Now));
        Assert.Null(NotificationSchedule.Missions([], Now));
    }

    [Fact]
    public void RaidPartiesOnTheirWayAreRemindedOfArrivalAndReturn()
    {
        // Each tuple holds a start in milliseconds, a duration in seconds and a state. The last
        // three give no reminder: one has a state that is neither assaulting nor returning, one
        // arrives at once, and one started 100 seconds ago on a 20-second trip, so it ended 80
        // seconds back.
        var parties = new List<(long, long, int)>
        {
            (Now, 40, NotificationSchedule.RaidPartyAssaulting),
            (Now, 90, NotificationSchedule.RaidPartyReturning),
            (Now, 10, 0),
            (Now, 0, NotificationSchedule.RaidPartyAssaulting),
            (Now - 100_000, 20, NotificationSchedule.RaidPartyReturning),
        };

        // The pair is arrival first, return second, each in seconds from now.
        Assert.Equal((40L, 90L), NotificationSchedule.RaidParties(parties, Now));
        var all = NotificationSchedule.Build(new PlayerProfile(), Now, Localize, raidParties: parties);
        Assert.Equal(["$NOTIFICATION_RAID_PARTY_ARRIVED!", "$NOTIFICATION_RAID_PARTY_HOME"], all.Select(n => n.BodyKey));
    }

    [Fact]
    public void TheCentreShowsEachReminderOnceDueAndLogsWhatIsLeftAtQuit()
    {
        var shown = new List<string>();
        // The hook is process-wide and must be set before ShowDue; here it collects the texts
        // instead of reaching a real desktop.
        ServicesHooks.ShowDesktopNotification.Value = (title, body) => shown.Add(title + "|" + body);
        var center = new DesktopNotificationCenter();
        center.Schedule(new ScheduledNotification(60, "Vault", "$B", NotificationType.FreeVault), "ready", NowUtc);
        center.Schedule(new ScheduledNotification(7200, "Missions", "$M", NotificationType.MissionsAvailable), "new", NowUtc);

        // The edge is inclusive: nothing at 59 seconds, shown at 60. At 61 the count is zero again
        // because a shown reminder leaves the waiting list.
        Assert.Equal(0, center.ShowDue(NowUtc.AddSeconds(59)));
        Assert.Equal(1, center.ShowDue(NowUtc.AddSeconds(60)));
        Assert.Equal(0, center.ShowDue(NowUtc.AddSeconds(61)));
        Assert.Equal(["Vault|ready"], shown);

        var logged = new List<string>();
        void Keep(LogEntry e) => logged.Add(e.Message);
        // The log event is static, so the handler is taken off in the finally block; otherwise it
        // would go on collecting from later tests.
        Log.MessageLogged += Keep;
        try
        {
            // The log states the time still to run, not the original delay: 7200 - 100 = 7100
            // seconds.
            center.LogWaiting(NowUtc.AddSeconds(100));
        }
        finally
        {
            Log.MessageLogged -= Keep;
        }

        Assert.Contains(logged, m => m.Contains("\"Missions\": new", StringComparison.Ordinal) && m.Contains("7100 s", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDesktopsClickableWayShowsTheTitleAndTextAndWithoutOneTheReminderIsOnlyShown(bool clickable)
    {
        var shown = new List<string>();
        Action? click = null;
        // Passing null for the clickable way leaves only the plain one, which the centre must then
        // fall back on.
        ServicesInstall.Install(Path.Combine(Path.GetTempPath(), "orvandel-unused"), (title, body) => shown.Add($"plain {title}: {body}"),
            clickable ? (title, body, clicked) => { shown.Add($"clickable {title}: {body}"); click = clicked; } : null);
        var center = new DesktopNotificationCenter();
        center.Schedule(new ScheduledNotification(30, "Raid vault", "$NOTIFICATION_VAULT_READY", NotificationType.RaidVault), "ready", NowUtc);

        Assert.Equal(1, center.ShowDue(NowUtc.AddSeconds(30)));

        // Exactly one entry is expected, so a reminder shown by the clickable way must not also
        // appear by the plain one.
        Assert.Equal([clickable ? "clickable Raid vault: ready" : "plain Raid vault: ready"], shown);
        Assert.Equal(clickable, click != null);
        // Invoking the callback only queues the click; DeliverClicks hands it on and returns how
        // many there were.
        click?.Invoke();
        Assert.Equal(clickable ? 1 : 0, center.DeliverClicks());
    }

    [Fact]
    public void ShownRemindersAreToldAsReceivedAndAClickFromAnotherThreadArrivesOnTheNextFrame()
    {
        // The event manager is started before any listener is added or any manager that uses
        // events is created.
        EventManager.Instance.Init();
        var received = new List<IReadOnlyList<ReceivedNotification>>();
        Action<IReadOnlyList<ReceivedNotification>> onReceived = received.Add;
        PushNotificationsReceived.AddListener(onReceived);
        var clicks = new List<Action>();
        // Keeps the click callbacks in the order shown, so clicks[1] later stands for the missions
        // reminder.
        ServicesHooks.ShowClickableNotification.Value = (_, clicked) => clicks.Add(clicked);
        var center = new DesktopNotificationCenter();
        center.Schedule(new ScheduledNotification(30, "Raid vault", "$NOTIFICATION_VAULT_READY", NotificationType.RaidVault), "ready", NowUtc);
        center.Schedule(new ScheduledNotification(60, "Missions", "$NOTIFICATION_NEW_DAILY_MISSIONS", NotificationType.MissionsAvailable), "new", NowUtc);
        var library = new MemoryAnalytics();
        ServicesHooks.Analytics.Value = library;
        // This starts the recording library only; the analytics manager made below is started
        // later, which is what makes the click wait.
        library.Start("", "me");
        ServicesHooks.NotificationCenter.Value = center;
        var analytics = new DeltaDNAManager();
        analytics.Create();
        var manager = new NotificationManager();
        manager.Create();
        try
        {
            // A round that shows nothing must send no message. Together with the single batch
            // asserted below, this proves that the two due reminders travel in one list.
            Assert.Equal(0, center.ShowDue(NowUtc));
            Assert.Equal(2, center.ShowDue(NowUtc.AddSeconds(60)));
            var batch = Assert.Single(received);
            Assert.Equal([(int)NotificationType.RaidVault, (int)NotificationType.MissionsAvailable], batch.Select(n => n.Id));
            Assert.Equal("ready", batch[0].Text);

            // The desktop tool answers on its own thread; the click reaches the game only on its next frame.
            var tool = new Thread(() => clicks[1]());
            tool.Start();
            // Joining makes sure the click has been queued before the assertion, so a null here
            // means it is waiting for a frame, not that the thread is late.
            tool.Join();
            Assert.Null(manager.ClickedNotification);
            manager.OnUpdate(null, new GameLoopEventArgs());
            Assert.Equal(NotificationType.MissionsAvailable, (NotificationType)manager.ClickedNotification!.Id);
            // OnUpdate has already emptied the queue, so a click is not delivered twice.
            Assert.Equal(0, center.DeliverClicks());

            // Analytics has not started: the click waits and is told at the start, by id and name.
            Assert.Empty(library.Pending);
            analytics.Start("me");
            var entered = Assert.Single(library.Pending);
            Assert.Equal("enterGameViaNotification", entered.Name);
            Assert.Equal((int)NotificationType.MissionsAvailable, entered["notification_id"]);
            Assert.Equal("MissionsAvailable", entered["notification_name"]);

            // No NotificationType is known for 77, so the name falls back to the number as text.
            PushNotificationClicked.SendMessage(new ReceivedNotification("Other", "", 77));
            Assert.Equal("77", library.Pending[^1]["notification_name"]);
        }
        finally
        {
            // Both managers are destroyed even when an assertion fails, so that they do not go on
            // answering events in later tests.
            manager.Destroy();
            analytics.Destroy();
            PushNotificationsReceived.RemoveListener(onReceived);
        }
    }

    [Fact]
    public void NotificationsWaitForConsentAndTheStoredConsentIsReadBack()
    {
        EventManager.Instance.Init();
        var manager = new NotificationManager();
        manager.Create();
        try
        {
            // An update without consent must leave the manager uninitialized, however often frames
            // run.
            manager.OnUpdate(null, new GameLoopEventArgs());
            Assert.False(manager.Initialized);

            EnableNotifications.SendMessage();
            manager.OnUpdate(null, new GameLoopEventArgs());
            Assert.True(manager.Initialized);
        }
        finally
        {
            manager.Destroy();
        }

        // The default is 0, so reading 1 proves that the consent was written and not merely
        // remembered by the first manager.
        Assert.Equal(1, Preferences.GetInt(NotificationManager.EnabledPreference, 0));
        // A second manager receives no consent message, so it can only initialize from the stored
        // preference.
        var next = new NotificationManager();
        next.Create();
        try
        {
            next.OnUpdate(null, new GameLoopEventArgs());
            Assert.True(next.Initialized);
        }
        finally
        {
            next.Destroy();
        }
    }
}

/// <summary>The guild vault's reminder: refreshed when no vault runs, donations again when the window ends and the vault outlasts it.</summary>
public sealed class GuildVaultReminderTests
{
    /// <summary>
    /// Without a running vault the delay is the time until the next start (500). With one, it is
    /// the time left in the donation window (3600), but only if the vault runs on past it, no
    /// points remain and the top tier is not reached. Equal times, 3600 and 3600, give no reminder.
    /// </summary>
    [Theory]
    // guild, vault, top tier, points left, until end, window left, until start -> delay, id
    [InlineData(false, false, false, 0, 0, 0, 500, null, null)]
    [InlineData(true, false, false, 0, 0, 0, 500, 500L, NotificationType.GuildVaultRefresh)]
    [InlineData(true, true, false, 0, 7200, 3600, 500, 3600L, NotificationType.GuildVaultDonations)]
    [InlineData(true, true, false, 40, 7200, 3600, 500, null, null)]      // points still to donate
    [InlineData(true, true, true, 0, 7200, 3600, 500, null, null)]        // at the top tier
    [InlineData(true, true, false, 0, 3600, 3600, 500, null, null)]       // the vault ends with the window
    public void TheReminderFollowsTheVaultAndTheDonationWindow(bool guild, bool vault, bool top, int points, double untilEnd, double window, double untilStart, long? delay, NotificationType? id)
    {
        var reminder = NotificationSchedule.GuildVault(new GuildVaultFacts(guild, vault, top, points, untilEnd, window, untilStart), key => key + "!");

        // A missing reminder is null, and the null-conditional reads turn it into the null delay
        // and id that the rows expect.
        Assert.Equal(delay, reminder?.DelaySeconds);
        Assert.Equal(id, reminder?.Id);
        // The ending shows that the title is a title key that went through the localizer,
        // whichever of the two reminders was chosen.
        if (reminder is { } r)
            Assert.EndsWith("_TITLE!", r.Title, StringComparison.Ordinal);
    }
}
