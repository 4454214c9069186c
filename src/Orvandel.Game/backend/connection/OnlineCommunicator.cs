/*
 * Connects game code to the backend service in both directions. Outgoing operations mostly pass
 * through Queue to the request proxy, which hands back a reply and base data; analytics and push
 * registration go straight to the host through SendDirect instead. Incoming messages arrive
 * through events on the attached host and are dispatched from a table by extension code. Create
 * must run before anything is queued, since it makes the proxy and the table and attaches the
 * host; after Destroy, queued operations fail locally through their callbacks.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvCore.Backend;

/// <summary>
/// The online communicator: every operation goes through the request proxy to the service object's host. It routes
/// the script messages the service pushes by their extension code, relays availability into its connection state,
/// and offers the operations that belong to no domain (version info, client log, system report, analytics, push
/// registration, the full profile sync).
/// </summary>
/// <remarks>
/// Main thread only. The service object outlives the communicator (it is made once per process); the communicator
/// attaches to the host that exists when it is created and to each one made later (a redirect makes a new one).
/// </remarks>
public sealed partial class OnlineCommunicator : IBackendCommunicator, IGameComponent
{
    public const int DeviceAuthTimeoutSeconds = 8;

#pragma warning disable IDE1006 // the construction values keep their names
    /// <summary>
    /// Passed as the number of tries: device authentication uses this one, while the operations
    /// sent through QueueBasic get a single try.
    /// </summary>
    readonly int eventModeAllowRetries = 3;
    readonly int eventModeOnePingOnly = 1;
#pragma warning restore IDE1006

    /// <summary>
    /// Starts as connected before any host has reported its availability; only
    /// UpdateBackendCommStatus changes it.
    /// </summary>
    BackendCommStatus backendCommStatus = BackendCommStatus.ConnectedIdle;
    GSProxy? gsProxy;
    Dictionary<string, Action<ScriptMessage>>? scriptMessageExtCodeToActionMap;
    /// <summary>
    /// The host whose events are currently subscribed, kept so that Detach unsubscribes from that
    /// same object even after the service has moved on to a newer one.
    /// </summary>
    BackendServiceHost? attachedHost;

    public long ServerTimeDiff { get; set; }

    /// <summary>The request proxy; none before <see cref="Create"/> and after <see cref="Destroy"/>.</summary>
    public GSProxy? Proxy => gsProxy;

    /// <summary>The pushed-message table; none before <see cref="Create"/>.</summary>
    public IReadOnlyDictionary<string, Action<ScriptMessage>>? ScriptMessageRoutes => scriptMessageExtCodeToActionMap;

    /// <summary>
    /// Without a proxy the comparison with null yields false, so this is safe to ask before Create
    /// and after Destroy.
    /// </summary>
    public bool RequestsPending => gsProxy?.PendingRequestCount > 0;

    public void Create()
    {
        // The proxy has to exist before Attach runs below, because Attach assigns the host to it
        // only when there is one.
        gsProxy = new GSProxy();
        gsProxy.Create();
        // Ordinal keys make the match exact. A new pushed message needs an entry here, or it is
        // dropped silently on arrival.
        scriptMessageExtCodeToActionMap = new Dictionary<string, Action<ScriptMessage>>(StringComparer.Ordinal)
        {
            ["Sync"] = HandleScriptMessageSync,
            ["GuildSync"] = HandleScriptMessageGuildSync,
            ["AttackedWhileOnline"] = HandleScriptMessageAttackedWhileOnline,
            ["KingdomMapSync"] = HandleKingdomMapSync,
            ["KingdomMapTicker"] = HandleKingdomMapTicker,
            ["KingdomMapRaidPartySync"] = HandleKingdomMapRaidPartySync,
        };

        // Subscribing covers hosts made later, and the check that follows covers one that already
        // exists. Without the second step, a communicator created after the host would stay
        // unattached until a redirect.
        OnlineServiceObject.Instance.ServiceObjectCreated += Attach;
        var host = OnlineServiceObject.Instance.ServiceObject;
        if (host != null)
            Attach(host);
    }

    public void Destroy()
    {
        // The subscription goes first, so that a host created later cannot attach this
        // communicator again. Clearing the proxy then makes Queue answer with a local failure.
        OnlineServiceObject.Instance.ServiceObjectCreated -= Attach;
        Detach();
        gsProxy?.Destroy();
        gsProxy = null;
    }

    public void Connect()
    {
        // The handlers are attached before the event is sent, so that they are in place when the
        // open request goes out.
        OnlineCoreEventHandlers.Instance.AttachOnce();
        EventManager.Instance.SendEvent(new OnlineCommunicatorConnectionOpenRequest(null, null));
    }

    public void Disconnect()
    {
    }

    public BackendCommStatus CurrentBackendCommStatus() => backendCommStatus;

    /// <summary>
    /// Stores the status before sending the event, so a listener that asks CurrentBackendCommStatus
    /// sees the new value. The event is sent on every call, even when the status has not changed.
    /// </summary>
    public void UpdateBackendCommStatus(BackendCommStatus status)
    {
        backendCommStatus = status;
        EventManager.Instance.SendEvent(new BackendCommStatusUpdated(status));
    }

    public void OnlineAvailabilityChange(bool isAvail) =>
        UpdateBackendCommStatus(isAvail ? BackendCommStatus.ConnectedIdle : BackendCommStatus.NotConnected);

    /// <summary>Calls the handler of the message's extension code (exact, case-sensitive); other codes are dropped.</summary>
    public void OnlineServerScriptMessage(ScriptMessage message)
    {
        if (message == null || scriptMessageExtCodeToActionMap == null)
            return;

        if (scriptMessageExtCodeToActionMap.TryGetValue(message.ExtCode, out var handler))
            handler(message);
    }

    public void SetDeviceId(string deviceId) => EventManager.Instance.SendEvent(new OnlineSetDeviceIdRequest(deviceId));

    public void RedirectServerEndpoint(string apiKey, string apiSecret) =>
        EventManager.Instance.SendEvent(new OnlineCommunicatorRecreateConnectionRequest(apiKey, apiSecret));

    /// <summary>Maps each object of <paramref name="jsonArray"/> to a record and appends it, in order; none adds nothing.</summary>
    public static void DeserializeGenericArray<T>(JsonArray? jsonArray, ICollection<T> objectArray)
    {
        // Checked before the array, so a missing target list throws even when there is nothing to
        // read.
        ArgumentNullException.ThrowIfNull(objectArray);
        if (jsonArray == null)
            return;

        foreach (var item in jsonArray)
        {
            // Nulls, numbers, strings and nested arrays are skipped without a log entry. A mapping
            // exception leaves the loop, and the records added before it stay in the list.
            if (item is JsonObject)
                objectArray.Add(RecordMapper.Read<T>(item));
        }
    }

    /// <summary>
    /// Signs the device in and spreads the reply's script data over the game components. The
    /// callback runs last, also on failure, so on success the components are already updated when
    /// the caller continues.
    /// </summary>
    public void DeviceAuthentication(string displayName, Action<DeviceAuthResponse> callback)
    {
        var request = new DeviceAuthRequest(displayName, DeviceAuthenticationScriptData.Build());
        Queue<DeviceAuthRequest, AuthenticationResponse>(request, (reply, baseData) =>
        {
            string userId = "";
            var battles = new List<BattleSummary>();
            var wywa = new List<WYWASummary>();
            if (!baseData.HasErrors && reply != null)
            {
                userId = reply.UserId ?? "";
                var script = reply.ScriptData;
                var features = new List<string>();
                // Keeps only string elements: ["a", 3, null, "b"] gives "a" and "b". The first
                // filter drops nulls, objects and arrays, and the last drops values that are not
                // text.
                if (script?["enabledGameFeatures"] is JsonArray names)
                    features.AddRange(names.OfType<JsonValue>().Select(v => v.TryGetValue<string>(out var s) ? s : null).OfType<string>());
                // A successful reply without the list still gets here and replaces the enabled
                // features with an empty list.
                SetEnabledFeatures(features);

                DeserializeBattleArray(ObjectsOf(script?["offlineAttacks"]), battles);
                var seasons = new List<Season>();
                // A bad season record does not stop the sign-in. If the third of five fails, the
                // first two are still handed to the season component.
                TryRead(() => DeserializeGenericArray(script?["seasonData"] as JsonArray, seasons), "seasonData");
                var seasonData = GameComponentFactory.Instance.GetComponent<SeasonDataComponent>()
                    ?? GameComponentFactory.Instance.CreateComponent<SeasonDataComponent>();
                seasonData.SetSeasonsData(seasons);
                DeserializeWYWAArray(ObjectsOf(script?["wywa"]), wywa);
            }

            // Both lists stay empty on a failed reply, so the activity component is neither
            // created nor changed then. An empty list also leaves the earlier entries alone, while
            // a filled one replaces them.
            if (battles.Count > 0 || wywa.Count > 0)
            {
                var activity = GameComponentFactory.Instance.GetComponent<RecentActivityComponent>()
                    ?? GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>();
                if (battles.Count > 0)
                    activity.RecentAttacks = battles;
                if (wywa.Count > 0)
                    activity.WYWAEvents = wywa;
            }

            callback?.Invoke(new DeviceAuthResponse(baseData, userId));
        }, eventModeAllowRetries, DeviceAuthTimeoutSeconds, resetAppOnTimeout: false);
    }

    /// <summary>
    /// Sends the rules data versions with the asset bundle versions added under one key. The
    /// enumerator is read from its current position and is neither reset nor disposed here.
    /// </summary>
    public void SetVersionInfo(IEnumerator<KeyValuePair<string, int>> assetBundleVersionsEnumerator, Action<BasicResponse> callback)
    {
        JsonObject data;
        try
        {
            // Text that parses to something other than an object counts as empty, just as
            // malformed text does through the catch, so the bundle versions are sent either way.
            data = JsonNode.Parse(BrenkCommon.Client.RulesDataSets.ZorvRulesDataKeysRegistry.Instance.GenerateSimVersions()) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            data = new JsonObject();
        }

        var bundles = new JsonObject();
        if (assetBundleVersionsEnumerator != null)
        {
            while (assetBundleVersionsEnumerator.MoveNext())
            {
                var (name, version) = assetBundleVersionsEnumerator.Current;
                // Dots are removed from the name, so "ui.main" is sent as "uimain". Names that
                // become equal this way share one key, and the later version wins.
                bundles[(name ?? "").Replace(".", "", StringComparison.Ordinal)] = version;
            }
        }

        data["assetBundleVersions"] = bundles;
        QueueBasic(new SetVersionInfoRequest().SetVersionInfo(data), callback);
    }

    /// <summary>Sends a client log message; its text values are scrubbed of personal data first.</summary>
    public void ClientLogMessageRequest(string param, Action<BasicResponse> callback) =>
        QueueBasic(new ClientLogMessageRequest().SetParams(LogScrubber.Scrub(ParseObject(param))), callback);

    /// <summary>Sends the device report, scrubbed like a log message.</summary>
    public void SystemInfoReportRequest(string data, Action<BasicResponse> callback) =>
        QueueBasic(new ClientLogMessageRequest().SetParams(LogScrubber.Scrub(ParseObject(data))), callback);

    public void SendAnalyticEvent(string eventData, bool end, string key, bool start)
    {
        var data = string.IsNullOrEmpty(eventData) ? new JsonObject() : ParseObject(eventData);
        // Overwrites any "clientTime" the caller supplied. The text has whole seconds and no zone
        // marker, and the invariant culture keeps the calendar and separators independent of the
        // device.
        data["clientTime"] = BackendManager.UtcNowServerAdjusted.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
        var request = new AnalyticsRequest().SetData(data).SetKey(key);
        // The end and start marks are set only when true; otherwise the request is left without
        // them.
        if (end)
            request.SetEnd(true);
        if (start)
            request.SetStart(true);
        SendDirect(request);
    }

    public void SendPushRegistrationRequest(string pushId) => SendDirect(new PushRegistrationRequest().SetPushId(pushId));

    public void SyncCompleteProfile(Action<BasicResponse> callback) => QueueBasic(new SyncCompleteProfileRequest(), callback);

    /// <summary>The pushed "Sync": the profile extraction on the message's data.</summary>
    public void HandleScriptMessageSync(ScriptMessage message) => GSProxy.ExtractPlayerProfile(message);

    /// <summary>The pushed "AttackedWhileOnline": its battle summary joins the recent attacks.</summary>
    public void HandleScriptMessageAttackedWhileOnline(ScriptMessage message)
    {
        // An unreadable report is logged and dropped here, so the summary is used only after a
        // successful read.
        if (!RecordMapper.TryRead<BattleSummary>(message?.Data, out var summary, out var error))
        {
            Log.Error($"backend: an attack report that cannot be read ({error}); dropped");
            return;
        }

        var activity = GameComponentFactory.Instance.GetComponent<RecentActivityComponent>()
            ?? GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>();
        activity.AddAttack(summary!);
    }

    /// <summary>The "serverTime" of the script data's "playerProfile"; 0 without one or when it cannot be read.</summary>
    public static long PlayerProfileServerTimestamp(JsonObject? scriptData) =>
        scriptData?["playerProfile"] is JsonObject profile && profile["serverTime"] is JsonValue value && value.TryGetValue<long>(out var ms) ? ms : 0;

    static void PushNotHandledYet(ScriptMessage message) => Log.Info($"backend: pushed \"{message.ExtCode}\" is not handled in this build");

    /// <summary>
    /// Moves the subscriptions and the proxy to the given host. Detaching first leaves one
    /// subscription per event, even if the same host is passed twice; otherwise each push would be
    /// handled twice.
    /// </summary>
    void Attach(BackendServiceHost host)
    {
        Detach();
        attachedHost = host;
        host.ScriptMessageReceived += OnlineServerScriptMessage;
        host.TeamChatMessageReceived += TeamChatMessageListener.OnTeamChatMessage;
        if (gsProxy != null)
            gsProxy.Service = host;
    }

    /// <summary>
    /// Does nothing when no host is attached, so Destroy can call it in any state. The proxy's
    /// Service is left as it was.
    /// </summary>
    void Detach()
    {
        var host = attachedHost;
        if (host == null)
            return;

        host.TeamChatMessageReceived -= TeamChatMessageListener.OnTeamChatMessage;
        host.ScriptMessageReceived -= OnlineServerScriptMessage;
        attachedHost = null;
    }

    /// <summary>
    /// Sends without the proxy, its tries or its timeout. The caller gets no callback, so a dropped
    /// request shows up only in the log.
    /// </summary>
    void SendDirect(ServiceRequest request)
    {
        var host = OnlineServiceObject.Instance.ServiceObject;
        if (host == null)
        {
            Log.Warning($"backend: {request.TypeName} sent with no connection; dropped");
            return;
        }

        host.Send(request, null, null, 0);
    }

    void QueueBasic<TRequest>(TRequest request, Action<BasicResponse>? callback) where TRequest : BackendRequest =>
        Queue<TRequest, LogEventResponse>(request, (_, baseData) => callback?.Invoke(new BasicResponse(baseData)), eventModeOnePingOnly,
            GSProxy.DefaultTimeoutSeconds, resetAppOnTimeout: true);

    /// <summary>
    /// The shared path to the proxy. It gives onReply base data that is never null, though the
    /// reply itself may be null, so handlers must check it before use.
    /// </summary>
    void Queue<TRequest, TResponse>(TRequest request, Action<TResponse?, BaseResponseData> onReply, int tries, int timeoutSeconds, bool resetAppOnTimeout)
        where TRequest : BackendRequest
        where TResponse : ServiceReply
    {
        if (gsProxy == null)
        {
            Log.Error($"backend: {request.Name} sent before the communicator was created or after it was destroyed; failing it");
            // Runs before Queue returns, so a caller can get its callback while still inside its
            // own call.
            onReply(null, LocalFailure("the backend communicator is not running"));
            return;
        }

        gsProxy.QueueRequest<TRequest, TResponse>(request, (reply, baseData) => onReply(reply, baseData ?? LocalFailure("no reply")), tries, timeoutSeconds,
            resetAppOnTimeout);
    }

    static BaseResponseData LocalFailure(string message) =>
        new(true, new ErrorContainer { Level = ErrorContainer.LevelError, Message = message, Code = "SYSTEM_ERROR", Data = new JsonObject() });

    static void SetEnabledFeatures(List<string> features)
    {
        var component = GameComponentFactory.Instance.GetComponent<GameFeatures>() ?? GameComponentFactory.Instance.CreateComponent<GameFeatures>();
        component.EnabledFeatures = features;
    }

    /// <summary>
    /// Catches only mapping errors; any other exception from the action passes through to the
    /// caller.
    /// </summary>
    static void TryRead(Action read, string member)
    {
        try
        {
            read();
        }
        catch (RecordMappingException e)
        {
            Log.Error($"backend: \"{member}\" of the device authentication reply cannot be read ({e.Message}); skipped");
        }
    }

    /// <summary>
    /// Always returns an object the caller may modify. Malformed text is logged, while valid JSON
    /// of another kind, such as "[1]", becomes an empty object without a log entry.
    /// </summary>
    static JsonObject ParseObject(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return new JsonObject();

        try
        {
            return JsonNode.Parse(json) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            Log.Error("backend: a message argument is not a JSON object; sending an empty object");
            return new JsonObject();
        }
    }
}
