using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using BrenkCommon.Client.UI;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore.Backend;

namespace ZorvClient;

/// <summary>One message of the support inbox: the player's own, or a reply of the support operator.</summary>
public sealed record SupportMessage(long Id, bool FromSupport, string Text, long SentMs, bool Read);

/// <summary>
/// Customer support through the game service, which keeps each player's support inbox: the messages the player
/// wrote and the operator's replies. The inbox is fetched at the first profile update after the component starts
/// (once per component life, so again after an application reset), and again when the support screen opens; the
/// count of unread replies drives the inbox reminder of the fortress view. Showing the screen marks the replies it
/// shows read. Without a connected service the inbox stays empty and a send fails.
/// </summary>
public sealed class CustomerSupportService : IGameComponent
{
    public const string GetKey = "GetSupportInbox";
    public const string ReadKey = "ReadSupportInbox";
    public const string SendKey = "SendSupportMessage";
    public const int MaxMessageChars = 1000;

    static readonly CTAKey inboxReminder = CTAKey.Create(CTACategory.Inbox, 0);

    readonly EventHandler onProfileUpdated;
    IReadOnlyList<SupportMessage> messages = [];
    bool loggedIn;

    public CustomerSupportService() => onProfileUpdated = (_, _) => LoginPlayer();

    public static CustomerSupportService? Instance => LiveInstance<CustomerSupportService>.Current;

    /// <summary>The unread replies of the live component's inbox, 0 without one.</summary>
    public static int UnreadInboxMessageCount => Instance?.UnreadMessageCount ?? 0;

    /// <summary>The newest messages of the inbox, oldest first, as the service last sent them.</summary>
    public IReadOnlyList<SupportMessage> Messages => messages;

    public int UnreadMessageCount { get; private set; }

    /// <summary>Whether the service has answered an inbox request since the component started.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The inbox changed (fetched, written to, marked read).</summary>
    public event Action? Changed;

    public void Create()
    {
        LiveInstance<CustomerSupportService>.Publish(this);
        NonCombatStateHooks.UnreadInboxMessageCount.Value = static () => UnreadInboxMessageCount;
        NonCombatStateHooks.ToggleInboxReminder.Value = static on => CTAComponent.Instance?.Toggle(inboxReminder, 1, on, sessionOnly: true);
        EventManager.Instance.AddListener<PlayerProfileUpdated>(onProfileUpdated);
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(onProfileUpdated);
        NonCombatStateHooks.UnreadInboxMessageCount.Reset();
        NonCombatStateHooks.ToggleInboxReminder.Reset();
        LiveInstance<CustomerSupportService>.Withdraw(this);
    }

    /// <summary>The first profile update after start signs the player in to support: the inbox is fetched once.</summary>
    void LoginPlayer()
    {
        if (loggedIn)
            return;
        loggedIn = true;
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(onProfileUpdated);
        Refresh();
    }

    /// <summary>Fetches the inbox; <paramref name="done"/> hears whether the service answered.</summary>
    public void Refresh(Action<bool>? done = null) => Send(new SupportRequest(GetKey), done);

    /// <summary>Marks every reply shown read; nothing is sent when none is unread.</summary>
    public void MarkRead(Action<bool>? done = null)
    {
        if (UnreadMessageCount == 0 || messages.Count == 0)
        {
            done?.Invoke(true);
            return;
        }

        Send(new SupportRequest(ReadKey).Number("upToId", messages[^1].Id), done);
    }

    /// <summary>
    /// Writes one message to support; blank or over-long text is refused here, and <paramref name="done"/> hears
    /// whether the service kept it.
    /// </summary>
    public void Write(string? text, Action<bool>? done = null)
    {
        var trimmed = text?.Trim() ?? "";
        if (trimmed.Length == 0 || trimmed.Length > MaxMessageChars)
        {
            done?.Invoke(false);
            return;
        }

        Send(new SupportRequest(SendKey).Text("text", trimmed), done);
    }

    void Send(SupportRequest request, Action<bool>? done)
    {
        if ((BackendManager.Instance?.Communicator as OnlineCommunicator)?.Proxy is not { } proxy)
        {
            Log.Info($"support: {request.EventKey} not sent; no game service is connected");
            done?.Invoke(false);
            return;
        }

        proxy.QueueRequest<SupportRequest, LogEventResponse>(request, (reply, baseData) =>
        {
            var kept = baseData is { HasErrors: false } && reply?.ScriptData is { } script && Apply(script);
            if (!kept)
                Log.Warning($"support: {request.EventKey} failed: {baseData}");
            done?.Invoke(kept);
        }, 1, GSProxy.DefaultTimeoutSeconds, resetAppOnTimeout: false);
    }

    /// <summary>Takes the inbox a reply carries ("messages", "unread"); false when it holds none.</summary>
    public bool Apply(JsonObject script)
    {
        if (script["messages"] is not JsonArray list || script["unread"] is not JsonValue unread || !unread.TryGetValue<int>(out var count))
            return false;
        var read = new List<SupportMessage>(list.Count);
        foreach (var node in list)
        {
            if (node is not JsonObject m || m["text"]?.GetValue<string>() is not { } text)
                continue;
            read.Add(new SupportMessage(m["id"]?.GetValue<long>() ?? 0, m["fromSupport"]?.GetValue<bool>() ?? false, text,
                m["sentMs"]?.GetValue<long>() ?? 0, m["read"]?.GetValue<bool>() ?? true));
        }

        messages = read;
        UnreadMessageCount = Math.Max(0, count);
        Loaded = true;
        NonCombatStateHooks.ToggleInboxReminder.Value(UnreadMessageCount > 0);
        Changed?.Invoke();
        return true;
    }

    /// <summary>Opens the support screen over the current screen; logs it when there is no menu.</summary>
    public SupportInboxScreen? ShowSupport()
    {
        if (GameMenu.Instance is not { } menu)
        {
            Log.Info("support: no menu to show the support inbox on");
            return null;
        }

        return SupportInboxScreen.Open(menu);
    }

    /// <summary>A support request: its event key and its attributes.</summary>
    public sealed class SupportRequest : CustomEventRequest
    {
        public SupportRequest(string key)
            : base(key)
        {
        }

        public SupportRequest Text(string name, string value)
        {
            AddString(name, value);
            return this;
        }

        public SupportRequest Number(string name, long value)
        {
            AddNumber(name, value);
            return this;
        }
    }
}

/// <summary>
/// Network acceleration: this build has no acceleration service, so every request goes directly. Starting it reads
/// whether the two settings name one and says in the log that requests go directly either way; while it runs it
/// measures each backend request from its sending to its answer, so its report shows what the direct route costs.
/// </summary>
public sealed class NetworkAccelerationManager : IGameComponent
{
    public const string NetworkAccelerationAppID = "NetworkAccelerationAppID";
    public const string NetworkAccelerationAPIKey = "NetworkAccelerationAPIKey";

    readonly Dictionary<string, DateTime> sent = new(StringComparer.Ordinal);
    readonly Action<string, bool, int, DateTime> onTiming;
    long answered;
    double totalMilliseconds;

    public NetworkAccelerationManager() => onTiming = (name, started, _, received) => Timed(name, started, started ? GameClock.UtcNow : received);

    public static NetworkAccelerationManager? Instance => LiveInstance<NetworkAccelerationManager>.Current;

    /// <summary>Whether the settings name an acceleration service (which this build would still not use).</summary>
    public bool Configured { get; private set; }

    /// <summary>Always false: no request goes through an acceleration service.</summary>
    public bool Accelerating => false;

    public long RequestsAnswered => answered;

    public double MeanRoundTripMilliseconds => answered == 0 ? 0 : totalMilliseconds / answered;

    /// <summary>One line on the state: off or configured, and the direct requests measured.</summary>
    public string Report() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"network acceleration: {(Configured ? "configured, but this build has no acceleration service" : "off")}; requests go directly ({answered} answered, mean {MeanRoundTripMilliseconds:0} ms)");

    public void Create()
    {
        LiveInstance<NetworkAccelerationManager>.Publish(this);
        var config = BrenkCommon.Client.RulesDataSets.ConfigIniDataFacade.Instance;
        Configured = !string.IsNullOrEmpty(config?.GetStringValue(NetworkAccelerationAppID)) && !string.IsNullOrEmpty(config?.GetStringValue(NetworkAccelerationAPIKey));
        ZorvCore.Backend.GSProxy.GameSparkEventTiming.AddListener(onTiming);
        Log.Info(Report());
    }

    public void Destroy()
    {
        ZorvCore.Backend.GSProxy.GameSparkEventTiming.RemoveListener(onTiming);
        if (answered > 0)
            Log.Info(Report());
        sent.Clear();
        LiveInstance<NetworkAccelerationManager>.Withdraw(this);
    }

    /// <summary>A backend request named <paramref name="name"/> was sent (<paramref name="started"/>) or answered at <paramref name="at"/>.</summary>
    public void Timed(string name, bool started, DateTime at)
    {
        if (started)
        {
            sent[name] = at;
            return;
        }

        if (!sent.Remove(name, out var from) || at < from)
            return;
        answered++;
        totalMilliseconds += (at - from).TotalMilliseconds;
    }
}
