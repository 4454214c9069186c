using System.Text.Json;
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Service.Store;

namespace Orvandel.Service;

/// <summary>What a service is started with.</summary>
public sealed class GameServiceOptions
{
    /// <summary>Allows the administrative operations ("ResetPlayer", "AdminUpdatePlayer"); off unless asked for.</summary>
    public bool AdminEnabled { get; init; }

    /// <summary>Frames longer than this (in characters) are refused unread.</summary>
    public int MaxFrameLength { get; init; } = 256 * 1024;

    /// <summary>JSON nested deeper than this is refused.</summary>
    public int MaxDepth { get; init; } = 32;

    /// <summary>
    /// Hands pushes to the other service nodes over the same store and delivers theirs here; null for a node that
    /// is alone on its store.
    /// </summary>
    public NodePushRelay? PushRelay { get; init; }

    /// <summary>The bounds every client is held to (<see cref="ServiceLimits"/>).</summary>
    public ServiceLimits Limits { get; init; } = ServiceLimits.Default;

    /// <summary>The threads the requests that check a battle run on; null: the process's (<see cref="Battles.CheckWorkers.Shared"/>).</summary>
    public Battles.CheckWorkers? Checks { get; init; }

    /// <summary>The game features the sign-in reply names as switched on for every player ("enabledGameFeatures").</summary>
    public IReadOnlyList<string> EnabledGameFeatures { get; init; } = ["kingdoms", "guilds"];
}

/// <summary>
/// The game service: reads the frames the client library writes and answers each from its store, as the hosted
/// service would. A connection is a <see cref="ServiceSession"/>; its account is fixed by device authentication and
/// every later request acts on that account only.
/// </summary>
/// <remarks>
/// Thread-safe: requests of different connections may arrive at once (the WebSocket server runs one loop per
/// connection); each request is one store transaction, and the service keeps no other shared state, so several
/// service processes can share one database.
/// </remarks>
public sealed class GameService
{
    readonly Dictionary<string, Func<ServiceSession, JsonObject, JsonObject>> eventHandlers;
    readonly ProfileFactory profiles;
    readonly Operations.SeasonCalendar seasons = new();
    readonly Operations.MissionBook missions = new(Operations.EconomyRules.BuiltIn);

    // NOTE: the connections open on this node, by account, for pushed messages only; nothing a request needs is
    // kept here (several nodes would each know only their own connections).
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, System.Collections.Concurrent.ConcurrentDictionary<ServiceSession, byte>> online =
        new(StringComparer.Ordinal);

    public GameService(IServiceStore store, IServiceClock clock, GameServiceOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        StoreFull = new StoreFullWatch(Clock);
        Store = new WatchedStore(store, StoreFull);
        Options = options ?? new GameServiceOptions();
        profiles = new ProfileFactory();
        Budgets = new ClientBudgets(Options.Limits);
        writerTurns = store.WriterTurns > 0 ? new SemaphoreSlim(store.WriterTurns) : null;
        checks = Options.Checks ?? Battles.CheckWorkers.Shared;
        Kingdom = new Kingdom.KingdomMapService(this);
        eventHandlers = new Dictionary<string, Func<ServiceSession, JsonObject, JsonObject>>(StringComparer.Ordinal)
        {
            ["JoinKingdomMap"] = Kingdom.JoinKingdomMap,
            ["GetPlayerKingdomMapData"] = Kingdom.GetPlayerKingdomMapData,
            ["GetMapData"] = Kingdom.GetMapData,
            ["HexInfo"] = Kingdom.HexInfo,
            ["PreCalculateTravelTime"] = Kingdom.PreCalculateTravelTime,
            ["PlaceKingdomCard"] = Kingdom.PlaceKingdomCard,
            ["MoveKingdomCard"] = Kingdom.MoveKingdomCard,
            ["RemoveKingdomCard"] = Kingdom.RemoveKingdomCard,
            ["CollectFromKigndomMapHarvester"] = Kingdom.CollectFromKigndomMapHarvester,
            ["MoveFortress"] = Kingdom.MoveFortress,
            ["HealKingdomMapFortress"] = Kingdom.HealKingdomMapFortress,
            ["UpgradeKingdomMapFortress"] = Kingdom.UpgradeKingdomMapFortress,
            ["HealHeroesToFull"] = Kingdom.HealHeroesToFull,
            ["KingdomUpdateRaidParty"] = Kingdom.KingdomUpdateRaidParty,
            ["SendRaidParty"] = Kingdom.SendRaidParty,
            ["ReturnRaidParty"] = Kingdom.ReturnRaidParty,
            ["AssaultFortress"] = Kingdom.AssaultFortress,
            ["AssaultOutpost"] = Kingdom.AssaultOutpost,
            ["AssaultFortressFinish"] = Kingdom.AssaultFortressFinish,
            ["AssaultOutpostFinish"] = Kingdom.AssaultOutpostFinish,
            ["GetKingdomGamesPlayerRecord"] = Kingdom.GetKingdomGamesPlayerRecord,
            ["GetKingdomGamesLeaderbaordEntries"] = Kingdom.GetKingdomGamesLeaderbaordEntries,
            ["SyncCompleteProfile"] = SyncCompleteProfile,
            ["SetVersionInfo"] = SetVersionInfo,
            ["UnityLogMessage"] = ClientLogMessage,
            ["ResetPlayer"] = ResetPlayer,
            ["AdminUpdatePlayer"] = AdminUpdatePlayer,
        };
        var world = new Operations.WorldSeed(profiles);
        Brackets = new Operations.SeasonBrackets(seasons, Operations.EconomyRules.BuiltIn, world);
        new Operations.AccountOperations(this, Operations.EconomyRules.BuiltIn).Register(eventHandlers);
        new Operations.StoreOperations(this, Operations.EconomyRules.BuiltIn).Register(eventHandlers);
        new Operations.MissionOperations(this, Operations.EconomyRules.BuiltIn).Register(eventHandlers);
        new Operations.GuildOperations(this, Operations.EconomyRules.BuiltIn, world).Register(eventHandlers);
        new Operations.LeaderboardOperations(this, seasons, world).Register(eventHandlers);
        new Operations.BattleOperations(this, Operations.EconomyRules.BuiltIn).Register(eventHandlers);
        new Operations.CrashReportOperations(this).Register(eventHandlers);
        new Operations.SupportOperations(this).Register(eventHandlers);
        Options.PushRelay?.Start(DeliverRelayed);
    }

    public IServiceStore Store { get; }

    /// <summary>Whether the store refuses writes for want of room, and the short log of it.</summary>
    internal StoreFullWatch StoreFull { get; }

    /// <summary>The season brackets players join at their first battle of a season, and the prizes they pay.</summary>
    public Operations.SeasonBrackets Brackets { get; }

    /// <summary>The kingdom map's operations; the transports' polls call its arrival delivery.</summary>
    public Kingdom.KingdomMapService Kingdom { get; }

    public IServiceClock Clock { get; }

    public GameServiceOptions Options { get; }

    /// <summary>Opens a connection; <paramref name="send"/> carries every frame the service sends on it.</summary>
    public ServiceSession Connect(Action<string> send) => new(this, send ?? throw new ArgumentNullException(nameof(send)), null);

    /// <summary>
    /// Opens a connection from a network peer at <paramref name="remoteAddress"/>: its requests are held to the
    /// request rates, and the accounts it makes to the new-account rate of its address.
    /// </summary>
    public ServiceSession Connect(Action<string> send, string remoteAddress) =>
        new(this, send ?? throw new ArgumentNullException(nameof(send)), remoteAddress ?? throw new ArgumentNullException(nameof(remoteAddress)));

    /// <summary>The bounds kept in memory for this node's clients.</summary>
    internal ClientBudgets Budgets { get; }

    long NowMs => ServiceTime.ToMilliseconds(Clock.UtcNow);

    /// <summary>Pushes a script message to every open connection of the account except <paramref name="except"/>.</summary>
    public int PushToPlayer(string userId, string extCode, JsonObject? data, ServiceSession? except = null)
    {
        Options.PushRelay?.Publish(userId, NodePushRelay.ScriptKind, extCode, data);
        return PushHere(userId, extCode, data, except);
    }

    /// <summary>Pushes a team chat message (one guild wall message as JSON text) to every open connection of the account.</summary>
    public int PushTeamChatToPlayer(string userId, string message)
    {
        Options.PushRelay?.Publish(userId, NodePushRelay.ChatKind, "", message);
        return PushChatHere(userId, message);
    }

    int PushHere(string userId, string extCode, JsonObject? data, ServiceSession? except)
    {
        if (!online.TryGetValue(userId, out var sessions))
            return 0;

        var sent = 0;
        foreach (var session in sessions.Keys)
        {
            if (ReferenceEquals(session, except))
                continue;
            session.Push(extCode, data);
            sent++;
        }

        return sent;
    }

    int PushChatHere(string userId, string message)
    {
        if (!online.TryGetValue(userId, out var sessions))
            return 0;

        foreach (var session in sessions.Keys)
            session.PushTeamChat(message);
        return sessions.Count;
    }

    /// <summary>Delivers a push another node handed on to the account's connections here.</summary>
    void DeliverRelayed(NodePushRow push)
    {
        if (!online.ContainsKey(push.UserId))
            return;
        if (push.Kind == NodePushRelay.ChatKind)
            PushChatHere(push.UserId, push.Document);
        else if (push.Kind == NodePushRelay.ScriptKind)
            PushHere(push.UserId, push.Code, JsonNode.Parse(push.Document) as JsonObject, except: null);
    }

    /// <summary>Whether the account has an open connection on this node.</summary>
    public bool IsOnline(string userId) => online.TryGetValue(userId, out var sessions) && !sessions.IsEmpty;

    internal void SignedIn(ServiceSession session, string userId) =>
        online.GetOrAdd(userId, _ => new System.Collections.Concurrent.ConcurrentDictionary<ServiceSession, byte>())[session] = 0;

    internal void Closed(ServiceSession session)
    {
        if (session.UserId != null && online.TryGetValue(session.UserId, out var sessions))
            sessions.TryRemove(session, out _);
    }

    /// <summary>After a change of the caller's profile, its other connections hear of it with a pushed "Sync".</summary>
    void SyncOtherConnections(ServiceSession session, string userId, JsonObject profile, long nowMs) =>
        PushToPlayer(userId, "Sync", ProfileScriptData(profile, nowMs), except: session);

    /// <summary>Answers one frame of <paramref name="session"/>. Never throws: any failure is an error reply.</summary>
    /// <remarks>
    /// Waits on this thread for the commit of the request's writes, and for the check workers when the request checks
    /// a battle; <see cref="HandleAsync"/> waits for neither.
    /// </remarks>
    internal void Handle(ServiceSession session, string? frame)
    {
        if (AnswersHeartbeat(session, frame))
            return;

        if (ChecksBattle(frame))
        {
            HandleAsync(session, frame).GetAwaiter().GetResult();
            return;
        }

        var (requestId, reply, committed) = Answer(session, frame);
        if (!committed.IsCompleted)
        {
            try
            {
                committed.Wait();
            }
            catch (AggregateException)
            {
                // reported below
            }
        }

        Send(session, requestId, reply, committed);
    }

    /// <summary>
    /// Answers one frame as <see cref="Handle"/> does; the request's work runs on this thread, and the wait for its
    /// commit holds none (the answer goes out when the store has committed, from the thread that finishes it).
    /// </summary>
    internal async Task HandleAsync(ServiceSession session, string? frame)
    {
        if (AnswersHeartbeat(session, frame))
            return;

        if (ChecksBattle(frame))
        {
            await HandleCheckAsync(session, frame).ConfigureAwait(false);
            return;
        }

        // NOTE: a request that may write waits for its turn here, holding no thread, when the store has one writer;
        // a request that only reads goes straight on to its own read connection.
        var turn = writerTurns != null && !ReadsOnly(frame);
        if (turn)
            await writerTurns!.WaitAsync().ConfigureAwait(false);
        // A search does its milliseconds of work on a read of its own; a crowd of them at once (every player attacking
        // at the start of a session) would take every core from the battle checks and the writer, so a few run at a
        // time and the rest wait, holding no thread.
        var search = !turn && frame != null && EventKeyIn(frame, readFirstKeys);
        if (search)
            await searchTurns.WaitAsync().ConfigureAwait(false);
        (string RequestId, JsonObject Reply, Task Committed) answer;
        try
        {
            answer = Answer(session, frame);
        }
        finally
        {
            if (turn)
                writerTurns!.Release();
            if (search)
                searchTurns.Release();
        }

        await SendWhenCommitted(session, answer).ConfigureAwait(false);
    }

    /// <summary>
    /// A request that checks a battle: run whole on the check workers (its check takes tens of milliseconds), while
    /// no thread here waits for it; at most <see cref="ServiceLimits.MaxQueuedChecks"/> of this node's wait or run
    /// there, and one more is refused at once. It takes no writer turn: the workers are few, and a turn held through a
    /// check would keep the other writers waiting for it.
    /// </summary>
    async Task HandleCheckAsync(ServiceSession session, string? frame)
    {
        var limit = Options.Limits.MaxQueuedChecks;
        if (Interlocked.Increment(ref checksAdmitted) > limit)
        {
            Interlocked.Decrement(ref checksAdmitted);
            session.Send(ServiceFrames.EncodeReply(ReadableRequestId(frame!) ?? "0", ServiceErrors.Reply(ServiceErrors.TooManyRequests,
                $"the service is checking {limit} battles already; nothing was taken, send the request again shortly")));
            return;
        }

        (string RequestId, JsonObject Reply, Task Committed) answer;
        try
        {
            answer = await checks.Run(() => Answer(session, frame)).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref checksAdmitted);
        }

        await SendWhenCommitted(session, answer).ConfigureAwait(false);
    }

    static async Task SendWhenCommitted(ServiceSession session, (string RequestId, JsonObject Reply, Task Committed) answer)
    {
        var (requestId, reply, committed) = answer;
        if (!committed.IsCompleted)
        {
            try
            {
                await committed.ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // reported below
            }
        }

        Send(session, requestId, reply, committed);
    }

    readonly SemaphoreSlim? writerTurns;

    /// <summary>How many opponent searches run at once: a quarter of the machine's cores, at least one.</summary>
    readonly SemaphoreSlim searchTurns = new(Math.Max(1, Environment.ProcessorCount / 4));
    readonly Battles.CheckWorkers checks;
    int checksAdmitted;

    /// <summary>The event keys of the requests that check a battle, which run on the check workers.</summary>
    static readonly HashSet<string> checkKeys = new(StringComparer.Ordinal)
    {
        "CombatComplete", "DefensiveCombatComplete", "SaveReplay", "SaveFortress", "AssaultFortressFinish", "AssaultOutpostFinish",
    };

    /// <summary>
    /// Whether the frame is a request that checks a battle, from its event key alone (the frame is read in full on
    /// the worker, and a frame that is not what its key says is refused there as anywhere).
    /// </summary>
    internal static bool ChecksBattle(string? frame) => frame != null && EventKeyIn(frame, checkKeys);

    /// <summary>The event keys of the requests that only read the store (or nothing), which take no writer turn.</summary>
    static readonly HashSet<string> readOnlyKeys = new(StringComparer.Ordinal)
    {
        "SyncCompleteProfile", "GetProductList", "GetLeaderboardEntries", "GetSeasonInfo", "LoadBattle", "ListBattles", "GetActivityLog",
        "GetAnyPlayerProfile", "GetGuildMemberList", "GetDetailedGuildInfo", "SearchGuilds", "GetGuildWallMessages", "CheckForPermission",
        "GetSupportInbox", "AdminGetSupportInbox",
    };

    /// <summary>
    /// Whether the frame is a request that only reads, from its event key alone (the frame is read in full later): a
    /// guess only steers the turn, as a read that writes after all is still one transaction of the store's.
    /// </summary>
    static bool ReadsOnly(string? frame)
    {
        return frame == null || EventKeyIn(frame, readOnlyKeys) || EventKeyIn(frame, readFirstKeys);
    }

    /// <summary>
    /// The event keys of the requests that do their work on a read (matchmaking builds the battle's terms and spawns,
    /// milliseconds of work) and then write one short record: they take no writer turn, which would keep the writers
    /// behind them waiting through that work; their one write waits for the writer alone.
    /// </summary>
    static readonly HashSet<string> readFirstKeys = new(StringComparer.Ordinal) { "FindOpponent" };

    /// <summary>Whether the first "eventKey" member of the frame's text is one of <paramref name="keys"/>.</summary>
    static bool EventKeyIn(string frame, HashSet<string> keys)
    {
        var at = frame.IndexOf("\"eventKey\"", StringComparison.Ordinal);
        if (at < 0)
            return false;
        var open = frame.IndexOf('"', at + 10);
        var close = open < 0 ? -1 : frame.IndexOf('"', open + 1);
        return close > open && close - open < 64 && frame.AsSpan(at + 10, open - at - 10).Trim().SequenceEqual(":")
            && keys.GetAlternateLookup<ReadOnlySpan<char>>().Contains(frame.AsSpan(open + 1, close - open - 1));
    }

    (string RequestId, JsonObject Reply, Task Committed) Answer(ServiceSession session, string? frame)
    {
        var requestId = "0";
        JsonObject reply;
        using var scope = CommitScope.Open();
        try
        {
            reply = Dispatch(session, frame, ref requestId);
        }
        catch (ServiceRefusal refusal)
        {
            reply = ServiceErrors.Reply(refusal.Code, refusal.Message);
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            // NOTE: a fault of ours is reported as such, without its details (they may hold the player's data). A
            // store out of room is logged by its watch, once and then as a count, not once per refused request.
            if (!StoreFullWatch.IsStoreFull(failure))
                Log.Error($"service: a request failed with {failure.GetType().Name}: {failure.Message}");
            reply = ServiceErrors.Reply(ServiceErrors.SystemError, "the service could not complete the request");
        }

        return (requestId, reply, scope.Committed);
    }

    static void Send(ServiceSession session, string requestId, JsonObject reply, Task committed)
    {
        // NOTE: the answer stands only once the writes it reports are committed; a batch that failed to commit
        // answers each of its requests as a failure of the service.
        if (committed.IsFaulted || committed.IsCanceled)
        {
            var cause = committed.Exception?.GetBaseException();
            Log.Error($"service: a request's writes were not committed ({cause?.GetType().Name}: {cause?.Message})");
            reply = ServiceErrors.Reply(ServiceErrors.SystemError, "the service could not complete the request");
        }

        session.Send(ServiceFrames.EncodeReply(requestId, reply));
    }

    /// <summary>
    /// The "requestId" a malformed frame carries, so its refusal can answer it: the one top-level member of that name
    /// (read from the text with unpaired surrogates mended) when it is a text of 1 to 64 characters and no mended
    /// character is in it. None when the member is absent, duplicated, of another kind, or the text breaks off
    /// before it; what breaks the frame elsewhere (a duplicated member, a cut-off end) does not hide it.
    /// </summary>
    string? ReadableRequestId(string frame)
    {
        var utf8 = System.Text.Encoding.UTF8.GetBytes(OutsideText.Mend(frame));
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = Options.MaxDepth });
        string? found = null;
        var count = 0;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isId = reader.ValueTextEquals(ServiceFrames.RequestIdMember);
                if (!reader.Read())
                    break;
                if (isId)
                {
                    count++;
                    found = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                }

                reader.Skip();
            }
        }
        catch (JsonException)
        {
            // the text breaks off or goes wrong here: what was read before it stands
        }

        return count == 1 && found is { Length: > 0 and <= 64 } && !found.Contains('\uFFFD', StringComparison.Ordinal) ? found : null;
    }

    JsonObject Dispatch(ServiceSession session, string? frame, ref string requestId)
    {
        if (frame == null || frame.Length == 0)
            throw new ServiceRefusal(ServiceErrors.BadData, "an empty frame");
        if (frame.Length > Options.MaxFrameLength)
            throw new ServiceRefusal(ServiceErrors.BadLength, $"a frame of {frame.Length} characters (at most {Options.MaxFrameLength})");

        // NOTE: text that stands for no Unicode string (an unpaired surrogate, raw or escaped) anywhere in the frame
        // is refused before anything reads it; the reply still answers the request's id when the id itself is sound.
        if (OutsideText.Problem(frame) is { } unsound)
        {
            requestId = ReadableRequestId(frame) ?? requestId;
            throw new ServiceRefusal(ServiceErrors.BadData, $"a frame whose text cannot be read ({unsound})");
        }

        JsonObject root;
        try
        {
            root = JsonNode.Parse(frame, null, new JsonDocumentOptions { MaxDepth = Options.MaxDepth, AllowDuplicateProperties = false }) as JsonObject
                ?? throw new ServiceRefusal(ServiceErrors.BadData, "a frame that is not a JSON object");
        }
        catch (JsonException e)
        {
            requestId = ReadableRequestId(frame) ?? requestId;
            throw new ServiceRefusal(ServiceErrors.BadData, $"a frame that is not JSON ({e.Message})");
        }

        if (root[ServiceFrames.RequestIdMember] is JsonValue idValue && idValue.TryGetValue<string>(out var id) && id.Length is > 0 and <= 64)
            requestId = id;
        else
            throw new ServiceRefusal(ServiceErrors.BadData, "a request without a \"requestId\" text of 1 to 64 characters");

        if (session.RemoteAddress != null)
            Budgets.AdmitRequest(session, Clock.UtcNow);

        var type = root[ServiceFrames.TypeMember] is JsonValue typeValue && typeValue.TryGetValue<string>(out var t) ? t : null;
        if (CommitScope.Current is { } scope)
            scope.Label = type;
        ResumeSession(session, root[ServiceFrames.AuthTokenMember], type);

        var data = root["data"] switch
        {
            null => new JsonObject(),
            JsonObject obj => obj,
            _ => throw new ServiceRefusal(ServiceErrors.BadData, "\"data\" is not an object"),
        };

        return type switch
        {
            DeviceAuthenticationRequest.Type => Authenticate(session, data),
            LogEventRequest.Type => CustomEvent(session, data),
            AnalyticsRequest.Type => Analytics(session, data),
            PushRegistrationRequest.Type => PushRegistration(session, data),
            ServiceFrames.HeartbeatType => new JsonObject(),
            null => throw new ServiceRefusal(ServiceErrors.BadData, "a request without \"@type\""),
            _ => throw new ServiceRefusal(ServiceErrors.BadData, $"an unknown request type \"{Clip(type)}\""),
        };
    }

    /// <summary>
    /// A connection that is not signed in yet takes the account of a valid sign-in token it carries. A token that
    /// is unknown or expired is "SESSION_EXPIRED" on such a connection (unless it is signing in anew), so its device
    /// signs in again; a signed-in connection keeps the account it signed in to.
    /// </summary>
    void ResumeSession(ServiceSession session, JsonNode? tokenNode, string? type)
    {
        if (tokenNode == null)
            return;
        if (tokenNode is not JsonValue value || !value.TryGetValue<string>(out var token) || token.Length is 0 or > 128)
            throw new ServiceRefusal(ServiceErrors.BadData, "\"authToken\" must be a text of 1 to 128 characters");

        var hash = SessionTokens.Hash(token);
        var now = Clock.UtcNow;
        var touchEvery = SessionTokens.TouchEvery(Options.Limits.SessionLifetime);

        // NOTE: the connection's own token, seen lately, needs no store read: every frame carries it.
        if (session.UserId != null && session.TokenHash == hash && now - session.TokenSeenAt < touchEvery)
            return;

        var nowMs = ServiceTime.ToMilliseconds(now);
        var stored = Store.Read(tx => tx.FindSession(hash));
        if (stored != null && nowMs - stored.LastUsedMs > (long)Options.Limits.SessionLifetime.TotalMilliseconds)
        {
            Store.Run(tx =>
            {
                tx.RemoveSession(hash);
                return 0;
            });
            stored = null;
        }

        if (stored == null)
        {
            if (session.UserId != null || type == DeviceAuthenticationRequest.Type)
                return;
            throw new ServiceRefusal(ServiceErrors.SessionExpired, "the session has expired or ended; the device signs in again");
        }

        if (session.UserId != null && session.UserId != stored.UserId)
            throw new ServiceRefusal(ServiceErrors.PermissionDenied, "this connection is signed in to another account");

        if (nowMs - stored.LastUsedMs >= (long)touchEvery.TotalMilliseconds)
        {
            Store.Run(tx =>
            {
                tx.TouchSession(hash, nowMs);
                return 0;
            });
        }

        session.SignIn(stored.UserId);
        session.Remember(token, hash, now);
    }

    /// <summary>
    /// Answers the game's heartbeat (<see cref="ServiceFrames.EncodeHeartbeat"/>) for the token a connection in this
    /// process signed in with, while that token counts as seen lately: the reply the full reading would make (the
    /// token needs no store read then, and the request does nothing), from text kept at the sign-in. False, with
    /// nothing sent, for any other frame. The game's heartbeat every 30 seconds thus allocates nothing on either
    /// side of a service in its process.
    /// </summary>
    // NOTE: made with the service, not on the first heartbeat (as a static field's first use would).
    readonly string heartbeatReply = ServiceFrames.EncodeReply(ServiceFrames.HeartbeatRequestId, new JsonObject());

    bool AnswersHeartbeat(ServiceSession session, string? frame)
    {
        if (session.HeartbeatFrame is not { } known || !string.Equals(frame, known, StringComparison.Ordinal)
            || session.UserId == null || !string.Equals(session.TokenHash, session.HeartbeatTokenHash, StringComparison.Ordinal)
            || Clock.UtcNow - session.TokenSeenAt >= SessionTokens.TouchEvery(Options.Limits.SessionLifetime))
            return false;

        session.Send(heartbeatReply);
        return true;
    }

    JsonObject Authenticate(ServiceSession session, JsonObject data)
    {
        var deviceId = RequiredText(data, "deviceId", 128);
        var scriptData = data["scriptData"] as JsonObject;
        var lcid = OptionalText(scriptData, "lcid", 16);
        var buildVersion = OptionalText(scriptData, "buildVersion", 64);
        var now = NowMs;

        var token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

        // NOTE: a new player's profile (the starting profile and fortress copied, the day's missions, its text) is
        // built before the writer is taken when a read finds no account for the device, so the writer only inserts
        // it; a device whose account appears meanwhile signs in to that account and the copy is dropped.
        (Account Account, JsonObject Document, string Text)? fresh =
            session.UserId == null && Store.Read(tx => tx.FindAccountByDevice(deviceId)) == null ? NewAccount(deviceId, now) : null;
        (JsonArray OfflineAttacks, JsonArray Wywa) away = ([], []);
        // NOTE: the sign-ins of one device take turns, so a store with several writers runs them outside its
        // serializable checks: a crowd of new players signing in at once would otherwise fail each other over the
        // index pages they all read and write, again and again; the turn keeps two sign-ins of one device apart.
        var (account, profile, isNew) = Store.RunInTurn("device:" + deviceId, tx =>
        {
            away = ([], []);
            var found = tx.FindAccountByDevice(deviceId);
            if (found != null && session.UserId != null && found.UserId != session.UserId)
                throw new ServiceRefusal(ServiceErrors.PermissionDenied, "this connection is signed in to another account");
            if (found == null && session.UserId != null)
                throw new ServiceRefusal(ServiceErrors.PermissionDenied, "this connection is signed in to another account");

            var created = found == null;
            if (created && session.RemoteAddress != null)
                Budgets.CheckNewAccount(session.RemoteAddress, Clock.UtcNow);
            var account = found;
            JsonObject document;
            if (account == null)
            {
                var made = fresh ?? NewAccount(deviceId, now);
                (account, document) = (made.Account, made.Document);
                tx.CreateAccount(account, document["playerName"]?.GetValue<string>() ?? "");
                tx.SaveProfile(account.UserId, made.Text, now);
            }
            else
            {
                document = LoadProfile(tx, account.UserId);
                Brackets.PayPrize(tx, account.UserId, document, now);
                away = Operations.ReturnSummary.Take(tx, account.UserId, document, now);
                missions.Refresh(document, new Operations.SyncEntries(), now);
                tx.SaveProfile(account.UserId, document.ToJsonString(), now);
            }

            tx.RecordLogin(account.UserId, lcid, buildVersion, now);
            tx.ReplaceSessionToken(account.UserId, SessionTokens.Hash(token), now);
            return (account, document, created);
        });

        if (isNew && session.RemoteAddress != null)
            Budgets.CountNewAccount(session.RemoteAddress, Clock.UtcNow);
        session.SignIn(account.UserId);
        session.Remember(token, SessionTokens.Hash(token), Clock.UtcNow);
        var script = ProfileScriptData(profile, now);
        script["enabledGameFeatures"] = new JsonArray(Options.EnabledGameFeatures.Select(f => (JsonNode?)JsonValue.Create(f)).ToArray());
        script["offlineAttacks"] = away.OfflineAttacks;
        script["seasonData"] = seasons.Around(now);
        script["wywa"] = away.Wywa;
        return new JsonObject
        {
            ["userId"] = account.UserId,
            [ServiceFrames.AuthTokenMember] = token,
            ["displayName"] = profile["playerName"]?.DeepClone(),
            ["newPlayer"] = isNew,
            [ServiceReply.ScriptDataMember] = script,
        };
    }

    /// <summary>A new account for <paramref name="deviceId"/>: its starting profile, signed in at <paramref name="nowMs"/>, and that profile's text.</summary>
    (Account Account, JsonObject Document, string Text) NewAccount(string deviceId, long nowMs)
    {
        var account = new Account(NewId(), deviceId, nowMs);
        var document = profiles.NewProfile(account.UserId, nowMs);
        document["lastSignInTs"] = nowMs;
        document["lastSeenLeagueLevel"] = Operations.OperationKit.Number(document, "leagueLevel");
        missions.Refresh(document, new Operations.SyncEntries(), nowMs);
        var text = document.ToJsonString();
        BoardFields.Prepare(text);
        return (account, document, text);
    }

    JsonObject CustomEvent(ServiceSession session, JsonObject data)
    {
        var key = RequiredText(data, LogEventRequest.EventKeyAttribute, 64);
        if (CommitScope.Current is { } scope)
            scope.Label = key;
        if (eventHandlers.TryGetValue(key, out var handler))
            return handler(session, data);

        if (EventKeys.Later.Contains(key))
            throw new ServiceRefusal(ServiceErrors.SystemError, $"\"{key}\" is not served by this service yet");

        throw new ServiceRefusal(ServiceErrors.BadData, $"an unknown event key \"{Clip(key)}\"");
    }

    JsonObject SyncCompleteProfile(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var now = NowMs;
        var profile = Store.Read(tx => LoadProfile(tx, user));
        // NOTE: a sync reads only, unless an ended season still owes the player its prize or the day's missions
        // expired (the missions screen and button ask for a sync at midnight to get the new day's).
        if (Operations.SeasonBrackets.PrizeDue(profile, now) || Operations.MissionBook.Due(profile, now))
        {
            profile = Store.Run(tx =>
            {
                var fresh = LoadProfile(tx, user);
                var paid = Brackets.PayPrize(tx, user, fresh, now);
                if (missions.Refresh(fresh, new Operations.SyncEntries(), now) | paid)
                    tx.SaveProfile(user, fresh.ToJsonString(), now);
                return fresh;
            });
        }

        return Success(ProfileScriptData(profile, now));
    }

    JsonObject SetVersionInfo(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        if (data["versionInfo"] is not JsonObject info)
            throw new ServiceRefusal(ServiceErrors.BadData, "\"versionInfo\" is not an object");

        Store.Run(tx =>
        {
            tx.SaveVersionInfo(user, info.ToJsonString(), NowMs);
            return 0;
        });
        return Success(new JsonObject());
    }

    JsonObject ClientLogMessage(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        if (data["params"] is not JsonObject parameters)
            throw new ServiceRefusal(ServiceErrors.BadData, "\"params\" is not an object");

        // NOTE: the client scrubs before sending; scrubbing again here protects the store from older or other clients.
        var scrubbed = ZorvCore.Backend.LogScrubber.Scrub(parameters);
        var kind = parameters.ContainsKey("message") || parameters.ContainsKey("logString") ? "log" : "report";
        var document = scrubbed.ToJsonString();
        Budgets.Spend(ClientBudgets.Logs, user, session.RemoteAddress, document.Length, Clock.UtcNow);
        Store.Run(tx =>
        {
            tx.AddClientLog(user, kind, document, NowMs);
            return 0;
        });
        return Success(new JsonObject());
    }

    JsonObject ResetPlayer(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        RequireAdmin();
        var now = NowMs;
        var profile = Store.Run(tx =>
        {
            var account = tx.FindAccount(user) ?? throw new ServiceRefusal(ServiceErrors.PlayerNotFound, "no such player");
            var fresh = profiles.NewProfile(account.UserId, now);
            fresh["createdTs"] = account.CreatedMs;
            tx.SaveProfile(user, fresh.ToJsonString(), now);
            return fresh;
        });
        SyncOtherConnections(session, user, profile, now);
        return Success(ProfileScriptData(profile, now));
    }

    JsonObject AdminUpdatePlayer(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        RequireAdmin();
        if (data["data"] is not JsonObject changes)
            throw new ServiceRefusal(ServiceErrors.BadData, "\"data\" is not an object");

        var now = NowMs;
        var profile = Store.Run(tx =>
        {
            var document = LoadProfile(tx, user);
            foreach (var (name, value) in changes)
            {
                if (name == AdminCardsMember)
                {
                    AdminSetCards(document, value);
                    continue;
                }

                if (!ProfileFactory.AdminNumbers.Contains(name))
                    throw new ServiceRefusal(ServiceErrors.BadData, $"\"{Clip(name)}\" cannot be changed");
                if (value is not JsonValue number || !number.TryGetValue<int>(out var amount) || amount < 0)
                    throw new ServiceRefusal(ServiceErrors.BadData, $"\"{name}\" must be a whole number of at least 0");
                document[name] = amount;
                // The best medals ever held are never fewer than those held now (the seasons open on them).
                if (name == "medals")
                    Operations.PlayerProgress.KeepHighest(document, Operations.PlayerProgress.HighestMedals, amount);
            }

            tx.SaveProfile(user, document.ToJsonString(), now);
            return document;
        });
        SyncOtherConnections(session, user, profile, now);
        return Success(ProfileScriptData(profile, now));
    }

    /// <summary>The administrative update's member that sets how many copies of cards the player holds.</summary>
    public const string AdminCardsMember = "cards";

    /// <summary>
    /// Sets the copies held of each card of <paramref name="value"/> (card id to a count of at least 0); a card the
    /// player does not own yet is added at level 1. Card ids the rules do not know are refused.
    /// </summary>
    static void AdminSetCards(JsonObject profile, JsonNode? value)
    {
        if (value is not JsonObject cards)
            throw new ServiceRefusal(ServiceErrors.BadData, $"\"{AdminCardsMember}\" is an object of card ids to counts");
        var owned = profile["playerCards"] as JsonArray ?? [];
        profile["playerCards"] = owned;
        foreach (var (id, count) in cards)
        {
            if (!int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var cardId)
                || Operations.EconomyRules.BuiltIn.Cards.GetIndex(cardId) < 0)
                throw new ServiceRefusal(ServiceErrors.BadData, $"\"{Clip(id)}\" is no card id");
            if (count is not JsonValue number || !number.TryGetValue<int>(out var copies) || copies < 0)
                throw new ServiceRefusal(ServiceErrors.BadData, $"the count of card {cardId} must be a whole number of at least 0");
            var card = owned.OfType<JsonObject>().FirstOrDefault(c => c["cardId"] is JsonValue v && v.TryGetValue<int>(out var have) && have == cardId);
            if (card == null)
                owned.Add(new JsonObject { ["cardId"] = cardId, ["count"] = copies, ["level"] = 1 });
            else
                card["count"] = copies;
        }
    }

    JsonObject Analytics(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var key = RequiredText(data, "key", 128);
        var payload = data["data"] switch
        {
            null => new JsonObject(),
            JsonObject obj => obj,
            _ => throw new ServiceRefusal(ServiceErrors.BadData, "\"data\" is not an object"),
        };
        var start = OptionalFlag(data, "start");
        var end = OptionalFlag(data, "end");
        var document = ZorvCore.Backend.LogScrubber.Scrub(payload).ToJsonString();
        Budgets.Spend(ClientBudgets.Analytics, user, session.RemoteAddress, key.Length + document.Length, Clock.UtcNow);
        Store.Run(tx =>
        {
            tx.AddAnalyticsEvent(user, key, document, start, end, NowMs);
            return 0;
        });
        return new JsonObject();
    }

    JsonObject PushRegistration(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var pushId = RequiredText(data, "pushId", 512);
        Store.Run(tx =>
        {
            tx.SetPushRegistration(user, pushId, NowMs);
            return 0;
        });
        return new JsonObject();
    }

    void RequireAdmin()
    {
        if (!Options.AdminEnabled)
            throw new ServiceRefusal(ServiceErrors.PermissionDenied, "administrative operations are switched off on this service");
    }

    static string SignedIn(ServiceSession session) =>
        session.UserId ?? throw new ServiceRefusal(ServiceErrors.PermissionDenied, "the device is not authenticated");

    static JsonObject LoadProfile(IStoreTransaction tx, string userId)
    {
        var text = tx.LoadProfile(userId) ?? throw new ServiceRefusal(ServiceErrors.PlayerNotFound, "the player has no profile");
        return JsonNode.Parse(text) as JsonObject ?? throw new InvalidOperationException("a stored profile is not a JSON object");
    }

    /// <summary>Script data carrying the whole profile, stamped with the server's time, and an empty sync list.</summary>
    static JsonObject ProfileScriptData(JsonObject profile, long nowMs)
    {
        var copy = (JsonObject)profile.DeepClone();
        copy["serverTime"] = nowMs;
        return new JsonObject
        {
            ["playerProfile"] = copy,
            ["syncData"] = new JsonObject { ["add"] = new JsonArray(), ["update"] = new JsonArray(), ["remove"] = new JsonArray() },
        };
    }

    static JsonObject Success(JsonObject scriptData) => new() { [ServiceReply.ScriptDataMember] = scriptData };

    static string NewId() => Guid.NewGuid().ToString("N")[..24];

    static string RequiredText(JsonObject data, string member, int maxLength)
    {
        if (data[member] is not JsonValue value || !value.TryGetValue<string>(out var text) || text.Length == 0)
            throw new ServiceRefusal(ServiceErrors.BadData, $"\"{member}\" must be a non-empty text");
        if (text.Length > maxLength)
            throw new ServiceRefusal(ServiceErrors.BadLength, $"\"{member}\" is longer than {maxLength} characters");
        return text;
    }

    static string? OptionalText(JsonObject? data, string member, int maxLength) =>
        data?[member] is JsonValue value && value.TryGetValue<string>(out var text) ? (text.Length > maxLength ? text[..maxLength] : text) : null;

    static bool OptionalFlag(JsonObject data, string member) => data[member] switch
    {
        null => false,
        JsonValue value when value.TryGetValue<bool>(out var flag) => flag,
        _ => throw new ServiceRefusal(ServiceErrors.BadData, $"\"{member}\" must be true or false"),
    };

    static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}

/// <summary>One connection to the service; its account is set by device authentication.</summary>
public sealed class ServiceSession
{
    readonly GameService service;
    readonly Action<string> send;

    internal ServiceSession(GameService service, Action<string> send, string? remoteAddress)
    {
        this.service = service;
        this.send = send;
        RemoteAddress = remoteAddress;
    }

    /// <summary>The network peer's address, or null for a connection inside the process (not held to request rates).</summary>
    public string? RemoteAddress { get; }

    /// <summary>This connection's request budget (see <see cref="ClientBudgets"/>).</summary>
    internal RateGate? Requests { get; set; }

    /// <summary>The signed-in account, or null before device authentication.</summary>
    public string? UserId { get; private set; }

    /// <summary>The hash of the sign-in token this connection last had checked, and when (its later frames carry it).</summary>
    internal string? TokenHash { get; private set; }

    internal DateTime TokenSeenAt { get; private set; }

    /// <summary>
    /// Keeps the hash of the sign-in token <paramref name="token"/> as checked at <paramref name="at"/>; a connection in
    /// this process also keeps the text of the game's heartbeat with that token, and of its reply.
    /// </summary>
    /// <remarks>
    /// Only a connection inside the game's process keeps the token's text, in memory: that process holds the token
    /// anyway, and the store still keeps only its hash.
    /// </remarks>
    internal void Remember(string token, string tokenHash, DateTime at)
    {
        (TokenHash, TokenSeenAt) = (tokenHash, at);
        if (RemoteAddress == null && HeartbeatTokenHash != tokenHash)
            (HeartbeatFrame, HeartbeatTokenHash) = (ServiceFrames.EncodeHeartbeat(token), tokenHash);
    }

    /// <summary>The game's heartbeat with the token last kept, and that token's hash.</summary>
    internal string? HeartbeatFrame { get; private set; }

    internal string? HeartbeatTokenHash { get; private set; }

    /// <summary>Whether the connection has ended (no more frames are answered or pushed).</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Ends the connection's session; the transport calls it when the connection goes away.</summary>
    public void Close()
    {
        if (IsClosed)
            return;
        IsClosed = true;
        service.Closed(this);
    }

    internal void SignIn(string userId)
    {
        UserId = userId;
        if (!IsClosed)
            service.SignedIn(this, userId);
    }

    /// <summary>Answers one frame; the reply goes out through the session's send action before this returns.</summary>
    public void Receive(string? frame) => service.Handle(this, frame);

    /// <summary>
    /// Answers one frame; the reply goes out through the session's send action when the store has committed the
    /// request's writes, and the task ends then. No thread waits for the commit meanwhile.
    /// </summary>
    public Task ReceiveAsync(string? frame) => service.HandleAsync(this, frame);

    /// <summary>Pushes a script message to this connection.</summary>
    public void Push(string extCode, JsonObject? data)
    {
        if (!IsClosed)
            send(ServiceFrames.EncodeScriptMessage(extCode, data));
    }

    /// <summary>Pushes a team chat message to this connection.</summary>
    public void PushTeamChat(string message)
    {
        if (!IsClosed)
            send(ServiceFrames.EncodeTeamChat(message));
    }

    /// <summary>Refuses a message too long to read as a frame.</summary>
    internal void RefuseOversized(long length) =>
        send(ServiceFrames.EncodeReply("0", ServiceErrors.Reply(ServiceErrors.BadLength, $"a frame of {length} bytes")));

    internal void Send(string frame) => send(frame);
}
