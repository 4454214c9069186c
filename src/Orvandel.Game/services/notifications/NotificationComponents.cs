using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;

namespace ZorvClient;

/// <summary>Sent when the player may be sent notifications (a tutorial flagged for it completed, or none is left).</summary>
public sealed class EnableNotifications : StaticBaseEvent<EnableNotifications>
{
}

/// <summary>A notification as it came back from the desktop: shown while the game ran, or clicked.</summary>
public sealed record ReceivedNotification(string Title, string Text, int Id, IReadOnlyDictionary<string, string>? UserData = null, string? NotificationProfile = null, int BadgeNumber = -1);

/// <summary>The player clicked a notification of the game.</summary>
public sealed class PushNotificationClicked : StaticBaseEvent<PushNotificationClicked, ReceivedNotification>
{
}

/// <summary>Notifications reached the player while the game ran, in the order they were shown.</summary>
public sealed class PushNotificationsReceived : StaticBaseEvent<PushNotificationsReceived, IReadOnlyList<ReceivedNotification>>
{
}

/// <summary>Push notifications were set up for this device (the desktop has no push service, so it never is).</summary>
public sealed class PushNotifcationEnabled : StaticBaseEvent<PushNotifcationEnabled, bool>
{
}

/// <summary>
/// The notification centre of the desktop build: reminders scheduled at a session's end wait here and are shown
/// by <see cref="ServicesHooks.ShowDesktopNotification"/> once due while the game runs (minimized or in the
/// background); the reminders still waiting when the game quits are written to the log. There is no push
/// registration: the desktop has no push service.
/// </summary>
public sealed class DesktopNotificationCenter
{
    readonly List<(DateTime DueUtc, ScheduledNotification Notification, string Body)> waiting = [];
    readonly System.Collections.Concurrent.ConcurrentQueue<ReceivedNotification> clicks = new();

    public IReadOnlyList<ScheduledNotification> Waiting => waiting.Select(w => w.Notification).ToList();

    public void Schedule(ScheduledNotification notification, string body, DateTime nowUtc)
    {
        waiting.RemoveAll(w => w.Notification.Id == notification.Id && notification.Id != NotificationType.None && w.Notification.Title == notification.Title);
        waiting.Add((nowUtc.AddSeconds(notification.DelaySeconds), notification, body));
        Log.Info($"notifications: \"{notification.Title}\" ({notification.Id}) in {notification.DelaySeconds} s");
    }

    public void CancelAll() => waiting.Clear();

    /// <summary>
    /// Shows every reminder due at <paramref name="nowUtc"/>, once, and tells the game which reached the player
    /// (<see cref="PushNotificationsReceived"/>). Where the desktop reports clicks
    /// (<see cref="ServicesHooks.ShowClickableNotification"/>), a click comes back through <see cref="ReportClicked"/>.
    /// </summary>
    public int ShowDue(DateTime nowUtc)
    {
        List<ReceivedNotification>? shown = null;
        for (int i = 0; i < waiting.Count; i++)
        {
            if (waiting[i].DueUtc > nowUtc)
                continue;
            var (_, notification, body) = waiting[i];
            waiting.RemoveAt(i--);
            var received = new ReceivedNotification(notification.Title, body, (int)notification.Id);
            if (ServicesHooks.ShowClickableNotification.Value is { } clickable)
                clickable(received, () => ReportClicked(received));
            else
                ServicesHooks.ShowDesktopNotification.Value(notification.Title, body);
            (shown ??= []).Add(received);
        }

        if (shown == null)
            return 0;
        PushNotificationsReceived.SendMessage(shown);
        return shown.Count;
    }

    /// <summary>A notification was clicked; safe from any thread (the desktop tool answers on its own).</summary>
    public void ReportClicked(ReceivedNotification notification) => clicks.Enqueue(notification);

    /// <summary>On the main thread: each click reported since the last call, as <see cref="PushNotificationClicked"/>, in order.</summary>
    public int DeliverClicks()
    {
        int delivered = 0;
        while (clicks.TryDequeue(out var clicked))
        {
            Log.Info($"notifications: \"{clicked.Title}\" ({clicked.Id}) clicked");
            PushNotificationClicked.SendMessage(clicked);
            delivered++;
        }

        return delivered;
    }

    /// <summary>The game quits: the reminders it can no longer show are written to the log.</summary>
    public void LogWaiting(DateTime nowUtc)
    {
        foreach (var (due, notification, body) in waiting)
            Log.Info($"notifications: reminder \"{notification.Title}\": {body} (due {due:yyyy-MM-dd HH:mm:ss}Z, {(long)(due - nowUtc).TotalSeconds} s after quitting)");
    }
}

/// <summary>
/// Lets notifications be scheduled once the player has allowed them: after <see cref="EnableNotifications"/>, or
/// when the stored device preference "NotificationsEnabled" says they were allowed in an earlier session. A
/// device authentication alone allows nothing.
/// </summary>
public sealed class NotificationManager : IGameComponent
{
    public const string EnabledPreference = "NotificationsEnabled";

    readonly Action<ReceivedNotification> onClicked;
    bool canInitialize;
    bool initialized;

    public NotificationManager() => onClicked = OnClicked;

    public static NotificationManager? Instance => LiveInstance<NotificationManager>.Current;

    /// <summary>The desktop's notification centre, shared by the components of one process.</summary>
    public static DesktopNotificationCenter Center => ServicesHooks.NotificationCenter.Value;

    public bool Initialized => initialized;

    public void Create()
    {
        LiveInstance<NotificationManager>.Publish(this);
        EnableNotifications.AddListener(Enable);
        PushNotificationClicked.AddListener(onClicked);
        canInitialize = Preferences.GetInt(EnabledPreference, 0) == 1;
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
    }

    public void Destroy()
    {
        EnableNotifications.RemoveListener(Enable);
        PushNotificationClicked.RemoveListener(onClicked);
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        LiveInstance<NotificationManager>.Withdraw(this);
    }

    /// <summary>The player allowed notifications: remembered on the device.</summary>
    public void Enable()
    {
        canInitialize = true;
        Preferences.SetInt(EnabledPreference, 1);
        Preferences.Save();
    }

    public void OnUpdate(object? sender, GameLoopEventArgs e)
    {
        if (!initialized && canInitialize)
        {
            initialized = true;
            Log.Info("notifications: enabled (desktop notifications; no push registration)");
        }

        Center.ShowDue(BackendManager.UtcNowServerAdjusted);
        Center.DeliverClicks();
    }

    /// <summary>The last notification the player clicked in this component's life.</summary>
    public ReceivedNotification? ClickedNotification { get; private set; }

    void OnClicked(ReceivedNotification notification) => ClickedNotification = notification;
}

/// <summary>
/// Clears the reminders of the previous session once the game runs and notifications are allowed, and schedules
/// the profile's reminders when the session ends (the window loses focus or is minimized, or the game quits).
/// </summary>
public sealed class LocalNotifications : IGameComponent
{
    bool canceled;

    public static LocalNotifications? Instance => LiveInstance<LocalNotifications>.Current;

    public bool Canceled => canceled;

    public void Create()
    {
        LiveInstance<LocalNotifications>.Publish(this);
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
    }

    public void Destroy()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        LiveInstance<LocalNotifications>.Withdraw(this);
    }

    void OnUpdate(object? sender, GameLoopEventArgs e)
    {
        if (LocalPlayer.Instance?.Profile == null || NotificationManager.Instance is not { Initialized: true })
            return;
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        NotificationManager.Center.CancelAll();
        canceled = true;
    }

    /// <summary>Schedules the profile's reminders; nothing before this session's clean-up has run.</summary>
    /// <summary>The local player's guild vault as the reminder reads it; none when the guild rules cannot be read.</summary>
    static GuildVaultFacts? GuildVaultNow()
    {
        if (GuildUtilities.LocalPlayerGuild == null)
            return new GuildVaultFacts(false, false, false, 0, 0, 0, 0);
        var vault = GuildUtilities.LocalPlayerGuildVault;
        return new GuildVaultFacts(true, vault != null, vault != null && vault.Tier >= GuildUtilities.MaxGuildVaultTier,
            GuildUtilities.PointsRemainingToDonate,
            GuildUtilities.TimeUntilGuildVaultEnd?.TotalSeconds ?? 0,
            GuildUtilities.GetRemainingTimeInCurrentDonationSession().TotalSeconds,
            GuildUtilities.TimeUntilGuildVaulStart.TotalSeconds);
    }

    public void StartNotifications()
    {
        var profile = LocalPlayer.Instance?.Profile;
        if (!canceled || profile == null)
            return;

        var center = NotificationManager.Center;
        var localize = BackendHooks.Localize.Value;
        var now = BackendManager.UtcNowServerAdjusted;
        var parties = (profile.KingdomMap?.RaidParties ?? []).Where(p => p != null).Select(p => (p.DepartTs, p.TravelTime, (int)p.Status));
        foreach (var notification in NotificationSchedule.Build(profile, BackendManager.UtcNowServerAdjustedTs, localize,
                     tier => localize($"$VAULT_NAME_{tier}"), parties, GuildVaultNow()))
            center.Schedule(notification, localize(notification.BodyKey), now);

        if (Application.IsQuitting || BackendHooks.IsApplicationQuitting.Value())
            center.LogWaiting(now);
    }
}
