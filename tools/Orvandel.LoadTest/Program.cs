using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Service;
using Orvandel.Service.Operations;
using Orvandel.Service.Store;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.LoadTest;

/// <summary>
/// Starts one or two service nodes on one PostgreSQL database (loopback only), runs N simulated clients against
/// them and prints the figures, then checks the store's ledger. Exit code 0 only when no request failed and the
/// ledger holds.
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: Orvandel.LoadTest [--clients N] [--nodes 1|2] [--rounds R] [--seconds S] [--database CONN | --sqlite] [--no-attacks]
                                 [--leaderboards] [--slow-reader] [--pause-ms MS] [--ramp-seconds S]
          --clients N       simulated clients (default 300)
          --nodes 1|2       service nodes over the one database, the clients spread over them (default 2; 1 with --sqlite)
          --rounds R        vault, card upgrade and chat rounds per client (default 3)
          --seconds S       the run stops after S seconds whatever is left (default 120)
          --database CONN   the PostgreSQL connection string (default: ORVANDEL_DATABASE)
          --sqlite          one node on a SQLite store in a temporary folder instead of PostgreSQL
          --no-attacks      leave out the attack of each client
          --leaderboards    each client also reads the top board and its league's board every round
          --pause-ms MS     each client pauses about MS milliseconds (half to one and a half times) before each
                            request, as a player does; 0 (the default) sends back to back
          --ramp-seconds S  each client starts at a random moment of the first S seconds instead of all at once, and
                            makes its attack as long after every client's start as its own start was after the run's,
                            as players arrive over a while; 0 (the default) starts every client at once
          --slow-reader     one more client signs in on the first node and never reads, while 10,000 pushes are sent
                            to it from the last node; the report says whether its connection was cut
        """;

    /// <summary>
    /// The attack of each client in its first round: by default the scripted attacker of <see cref="ScriptedAttackStep"/>,
    /// which the service checks by playing the battle again. Null: the scenario runs without attacks and says so.
    /// </summary>
    public static Func<LoadClient, string, CancellationToken, Task<AttackOutcome?>>? AttackStep { get; set; } = ScriptedAttackStep;

    // NOTE: awaited, never blocked on, so the clients waiting for their turn to fight hold no thread the nodes
    // need; the simulation is one per process, so the fights take turns.
    static readonly SemaphoreSlim fightGate = new(1, 1);
    static readonly Lazy<bool> rulesLoaded = new(() =>
    {
        // NOTE: every scripted battle repeats its set-up warnings; the run's own lines are what matter here.
        Orvandel.Engine.Log.SinkLevel = Orvandel.Engine.LogType.Error;
        BattleCheck.LoadBuiltInRules();
        return true;
    });

    /// <summary>
    /// One attack as a player makes it without the interface: the deck of the starting heroes and a spell, an
    /// opponent from matchmaking, the scripted battle fought headless (one at a time in this process, as the
    /// simulation is one per process), and the result with its replay sent for the service to check.
    /// </summary>
    public static async Task<AttackOutcome?> ScriptedAttackStep(LoadClient client, string userId, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(client);
        var deck = await client.Event("raid deck", "UpdateRaidParty", new JsonObject
        {
            ["raidDeck"] = new JsonObject { ["deckIndex"] = 0, ["active"] = true, ["cards"] = new JsonArray([.. ScriptedAttack.StartingDeck.Select(id => JsonValue.Create(id))]) },
        }, stop).ConfigureAwait(false);
        if (deck == null)
            return null;
        var found = await client.Event("find opponent", "FindOpponent", new JsonObject { ["params"] = new JsonObject() }, stop).ConfigureAwait(false);
        if (found == null)
            return null;

        var script = found["scriptData"]!.AsObject();
        var me = ScriptedAttack.ReadProfile(deck["scriptData"]!["playerProfile"]!.AsObject());
        var opponentJson = script["opponentProfile"]!.AsObject();
        var opponent = ScriptedAttack.ReadProfile(opponentJson);
        var battleId = script["battleId"]!.GetValue<string>();
        BackendCombatResults results;
        await fightGate.WaitAsync(stop).ConfigureAwait(false);
        var started = Stopwatch.StartNew();
        try
        {
            _ = rulesLoaded.Value;
            var terms = ScriptedAttack.TermsFor(script["seed"]!.GetValue<int>(), me, opponent, script["randomCharacters"]);
            (results, var battle) = ScriptedAttack.Fight(terms, ScriptedAttack.CardsOnObjective, userId, opponent.PlayerId, battleId);
            if (!battle.Started)
            {
                client.Figures.Fail("fight", string.Join("; ", battle.Errors));
                return null;
            }
        }
        finally
        {
            fightGate.Release();
        }

        client.Figures.Record("fight (client)", started.Elapsed.TotalMilliseconds);
        var completed = await client.Event("combat complete", "CombatComplete",
            new JsonObject { ["battleResults"] = CombatResultsJson.Object(results) }, stop).ConfigureAwait(false);
        if (completed == null)
            return null;

        var gold = completed["scriptData"]!["rewards"]!.AsArray().OfType<JsonObject>().Where(r => r["type"]!.GetValue<int>() == 3).Sum(r => r["count"]!.GetValue<long>());
        var defender = opponentJson["playerId"]?.GetValue<string>();
        var realDefender = defender != null && !defender.StartsWith("builtin-", StringComparison.Ordinal) ? defender : null;
        return new AttackOutcome(gold, realDefender, results.DefenderStorageGoldRecovered + results.DefenderHarvesterGoldRecovered);
    }

    public static async Task<int> Main(string[] args)
    {
        var clients = 300;
        var nodes = 2;
        var rounds = 3;
        var seconds = 120;
        var database = Environment.GetEnvironmentVariable(PostgresServiceStore.EnvironmentVariable);
        var pauseMs = 0;
        var rampSeconds = 0;
        bool sqlite = false, leaderboards = false, slowReader = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : "";
            bool Number(out int value, int min, int max) =>
                int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
            var ok = args[i] switch
            {
                "--clients" => Number(out clients, 1, 5000),
                "--nodes" => Number(out nodes, 1, 2),
                "--rounds" => Number(out rounds, 1, 100),
                "--seconds" => Number(out seconds, 1, 3600),
                "--database" => !string.IsNullOrWhiteSpace(database = Next()),
                "--no-attacks" => (AttackStep = null) == null,
                "--sqlite" => sqlite = true,
                "--leaderboards" => leaderboards = true,
                "--slow-reader" => slowReader = true,
                "--pause-ms" => Number(out pauseMs, 0, 60_000),
                "--ramp-seconds" => Number(out rampSeconds, 0, 600),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"Orvandel.LoadTest: bad option \"{args[i]}\"");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        if (sqlite)
        {
            nodes = 1;
            database = null;
        }
        else if (string.IsNullOrWhiteSpace(database))
        {
            Console.Error.WriteLine($"Orvandel.LoadTest: no database: give --database or --sqlite, or set {PostgresServiceStore.EnvironmentVariable}");
            return 2;
        }

        return await new LoadRun(clients, nodes, rounds, TimeSpan.FromSeconds(seconds), database, leaderboards, slowReader, TimeSpan.FromMilliseconds(pauseMs),
            TimeSpan.FromSeconds(rampSeconds)).Run().ConfigureAwait(false);
    }
}

/// <summary>One run: the nodes, the clients, the figures and the ledger.</summary>
sealed class LoadRun(int clientCount, int nodeCount, int rounds, TimeSpan limit, string? database, bool leaderboards, bool slowReader, TimeSpan pause,
    TimeSpan ramp = default)
{
    const string VaultProduct = "soft_vault_wooden";
    const int GuildSize = 10;
    const int SetupGold = 50000;
    const int SetupCrowns = 50000;
    const int RewardGold = 3;
    const int RewardCrowns = 2;

    /// <summary>
    /// Every client comes from the loopback address, so the per-address bounds are raised to the run's size; all of
    /// them connect at once and sign in under full load, so the bounds on connections not signed in are too.
    /// </summary>
    static readonly ServiceLimits LoopbackLimits = ServiceLimits.Default with
    {
        MaxConnections = 10_000,
        MaxConnectionsPerAddress = 10_000,
        MaxUnsignedConnections = 10_000,
        SignInTime = TimeSpan.FromMinutes(5),
        NewAccountsPerAddressPerMinute = 100_000,
        NewAccountsPerAddressPerDay = 1_000_000,
        StoredBytesPerAddressPerDay = long.MaxValue,
        RequestsPerSecondPerConnection = 1000,
        RequestsPerSecondPerPlayer = 1000,
    };

    const int SlowReaderPushes = 10_000;

    readonly Figures figures = new();
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> defenceLosses = new(StringComparer.Ordinal);
    readonly TaskCompletionSource everyoneSynced = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int notSynced = -1;
    readonly EconomyRules rules = EconomyRules.BuiltIn;

    int GuildFoundingLevel => rules.Unlocks.GetIntValue(BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.GuildCreateMinLevel);
    readonly string runId = Guid.NewGuid().ToString("N")[..8];

    /// <summary>What one account should hold at the end, from the start and what the rules awarded and charged.</summary>
    sealed class Ledger
    {
        public string UserId = "";
        public long Gold;
        public long CardCount;
        public long CrownsStart;
        public long CrownsAwarded;
        public bool Complete;
        public bool Attacked;
    }

    public async Task<int> Run()
    {
        var stores = new List<IServiceStore>();
        var relays = new List<NodePushRelay>();
        var servers = new List<WebSocketServiceServer>();
        var services = new List<GameService>();
        string? sqliteFolder = null;
        string where;
        try
        {
            if (database == null)
            {
                sqliteFolder = Path.Combine(Path.GetTempPath(), "orvandel-load-" + runId);
                var store = SqliteServiceStore.InFolder(sqliteFolder);
                where = store.FilePath;
                var service = new GameService(store, SystemServiceClock.Instance, new GameServiceOptions { Limits = LoopbackLimits });
                var server = new WebSocketServiceServer(service, IPAddress.Loopback, 0);
                server.Start();
                stores.Add(store);
                services.Add(service);
                servers.Add(server);
            }
            else
            {
                where = "";
                for (var i = 0; i < nodeCount; i++)
                {
                    var store = new PostgresServiceStore(database);
                    where = store.Description;
                    var relay = new NodePushRelay(store);
                    var service = new GameService(store, SystemServiceClock.Instance, new GameServiceOptions { PushRelay = relay, Limits = LoopbackLimits });
                    var server = new WebSocketServiceServer(service, IPAddress.Loopback, 0);
                    server.Start();
                    stores.Add(store);
                    relays.Add(relay);
                    services.Add(service);
                    servers.Add(server);
                }
            }

            Console.WriteLine($"load: {clientCount} clients, {servers.Count} node(s) on {where}, {rounds} round(s), at most {limit.TotalSeconds:0} s, leaderboards {(leaderboards ? "in the mix" : "left out")}, {(pause > TimeSpan.Zero ? $"about {pause.TotalMilliseconds:0} ms between requests" : "back to back")}, {(ramp > TimeSpan.Zero ? $"clients starting over {ramp.TotalSeconds:0} s" : "every client starting at once")}");
            Console.WriteLine(Program.AttackStep == null
                ? "load: attacks not run (--no-attacks)"
                : "load: each client attacks once (scripted, checked by the service)");

            using var stop = new CancellationTokenSource(limit);
            var ledgers = new Ledger[clientCount];
            var guilds = new TaskCompletionSource<string>[(clientCount + GuildSize - 1) / GuildSize];
            for (var g = 0; g < guilds.Length; g++)
                guilds[g] = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);

            var clock = Stopwatch.StartNew();
            var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            var (gcPauseAtStart, gcCountAtStart) = (GC.GetTotalPauseDuration(), GC.CollectionCount(0));
            var cpuAtFinish = TimeSpan.Zero;
            var chatsReceived = 0L;
            var running = clientCount;
            var connected = new System.Collections.Concurrent.ConcurrentBag<LoadClient>();
            var finished = 0.0;
            var settled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var slow = slowReader ? SlowReader(servers[0], services[^1], stop.Token) : Task.FromResult("");
            var tasks = Enumerable.Range(0, clientCount).Select(i => Task.Run(async () =>
            {
                ledgers[i] = new Ledger();
                var server = servers[i % servers.Count];
                await using var client = new LoadClient(figures, TimeSpan.FromSeconds(30), pause);
                connected.Add(client);
                var synced = new StrongBox<bool>();
                try
                {
                    await Scenario(i, client, new Uri($"ws://127.0.0.1:{server.Port}"), stores[i % stores.Count], ledgers[i], guilds, synced, stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    figures.Fail("client", e.GetType().Name + ": " + e.Message);
                    guilds[i / GuildSize].TrySetCanceled();
                }
                finally
                {
                    Synced(synced);
                }

                // NOTE: the count is taken once every client is done and the relays have written what was published,
                // with a moment for the other nodes' polls; a client that finished early keeps its connection till then.
                if (Interlocked.Decrement(ref running) == 0)
                {
                    finished = clock.Elapsed.TotalSeconds;
                    cpuAtFinish = Process.GetCurrentProcess().TotalProcessorTime;
                    _ = Task.Run(async () =>
                    {
                        var until = Stopwatch.StartNew();
                        while (relays.Any(r => r.Pending > 0) && until.Elapsed < TimeSpan.FromSeconds(30))
                            await Task.Delay(20).ConfigureAwait(false);

                        // the other nodes' polls read what was written; the count is taken once it stops rising
                        var before = -1L;
                        while (until.Elapsed < TimeSpan.FromSeconds(30) && connected.Sum(c => (long)c.ChatsReceived) is var now && now != before)
                        {
                            before = now;
                            await Task.Delay(500).ConfigureAwait(false);
                        }

                        settled.TrySetResult();
                    });
                }

                await settled.Task.ConfigureAwait(false);
                Interlocked.Add(ref chatsReceived, client.ChatsReceived);
            })).ToArray();
            await Task.WhenAll(tasks).ConfigureAwait(false);
            var elapsed = finished > 0 ? finished : clock.Elapsed.TotalSeconds;
            var cores = finished > 0 ? (cpuAtFinish - cpuAtStart).TotalSeconds / finished : (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds / elapsed;
            var slowReport = await slow.ConfigureAwait(false);

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"load: {figures.Requests} requests in {elapsed:0.0} s = {figures.Requests / elapsed:0} requests/s, {figures.Errors} errors, {stores.OfType<PostgresServiceStore>().Sum(s => s.Retries)} serialization retries, {chatsReceived} chat pushes received, {figures.BusyRetries} sent again after a busy refusal, {cores:0.0} cores (this process's CPU time over the wall time, the clients' included)"));
            if (slowReport.Length > 0)
                Console.WriteLine(slowReport);
            // NOTE: a collection pauses every thread, the one holding the SQLite writer too, so its pauses are part
            // of the writer's held time below.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"collections: {GC.CollectionCount(0) - gcCountAtStart} ({GC.CollectionCount(1)} of generation 1, {GC.CollectionCount(2)} of 2 since start), paused {(GC.GetTotalPauseDuration() - gcPauseAtStart).TotalSeconds:0.00} s"));
            foreach (var sqliteStore in stores.OfType<SqliteServiceStore>())
            {
                var (batches, works, held) = sqliteStore.WriterFigures;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"writer: {works} writes in {batches} commits ({(batches == 0 ? 0 : (double)works / batches):0.0} a commit), the writer held {held.TotalSeconds:0.0} s ({(works == 0 ? 0 : held.TotalMilliseconds / works):0.00} ms a write)"));
                foreach (var (label, labelWorks, labelHeld) in sqliteStore.WriterFiguresByLabel)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  writer held by {(label.Length == 0 ? "(outside a request)" : label),-24} {labelWorks,7} writes {labelHeld.TotalSeconds,6:0.00} s ({labelHeld.TotalMilliseconds / labelWorks:0.000} ms a write)"));
            }
            Console.WriteLine($"{"operation",-16} {"count",7} {"errors",7} {"p50 ms",9} {"p99 ms",9}");
            foreach (var row in figures.Rows())
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{row.Operation,-16} {row.Count,7} {row.Errors,7} {row.P50,9:0.0} {row.P99,9:0.0}"));
            foreach (var error in figures.FirstErrors)
                Console.WriteLine("error: " + error);

            var broken = CheckLedger(stores[0], ledgers);
            Console.WriteLine(broken == 0
                ? $"ledger: holds for {ledgers.Count(l => l.Complete)} accounts, {ledgers.Count(l => l.Attacked)} of them attackers (gold, cards and crowns as the rules and the checked battles awarded and charged)"
                : $"ledger: {broken} account(s) off");
            if (relays.Sum(r => r.Failures) is var failures and > 0)
                Console.WriteLine($"relay: {failures} pushes not handed on");
            return figures.Errors == 0 && broken == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var server in servers)
                await server.DisposeAsync().ConfigureAwait(false);
            foreach (var relay in relays)
                relay.Dispose();
            foreach (var store in stores)
                store.Dispose();
            if (sqliteFolder != null)
            {
                try
                {
                    Directory.Delete(sqliteFolder, recursive: true);
                }
                catch (IOException)
                {
                    // the system's temp cleaning takes it later
                }
            }
        }
    }

    /// <summary>
    /// A client that signs in on <paramref name="server"/> and then reads nothing, while <paramref name="pusher"/>
    /// (the last node, so across nodes when there are two) sends it <see cref="SlowReaderPushes"/> pushes; what came of it.
    /// </summary>
    async Task<string> SlowReader(WebSocketServiceServer server, GameService pusher, CancellationToken stop)
    {
        var cuts = server.CutCount;
        using var socket = new System.Net.WebSockets.ClientWebSocket();
        socket.Options.SetBuffer(4096, 4096);
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}"), stop).ConfigureAwait(false);
        var auth = System.Text.Encoding.UTF8.GetBytes(ServiceFrames.EncodeRequest(DeviceAuthenticationRequest.Type, "slow", new JsonObject { ["deviceId"] = $"load-{runId}-slow" }));
        await socket.SendAsync(auth, System.Net.WebSockets.WebSocketMessageType.Text, true, stop).ConfigureAwait(false);
        var buffer = new byte[64 * 1024];
        var reply = new MemoryStream();
        System.Net.WebSockets.WebSocketReceiveResult part;
        do
        {
            part = await socket.ReceiveAsync(buffer, stop).ConfigureAwait(false);
            reply.Write(buffer, 0, part.Count);
        }
        while (!part.EndOfMessage);
        var userId = JsonNode.Parse(reply.ToArray())!["reply"]!["userId"]!.GetValue<string>();

        var filler = new string('x', 4096);
        var started = Stopwatch.StartNew();
        await Task.Run(() =>
        {
            for (var i = 0; i < SlowReaderPushes && !stop.IsCancellationRequested; i++)
                pusher.PushToPlayer(userId, "Sync", new JsonObject { ["n"] = i, ["filler"] = filler });
        }, stop).ConfigureAwait(false);
        var pushing = started.Elapsed.TotalMilliseconds;
        while (server.CutCount == cuts && started.Elapsed < TimeSpan.FromSeconds(60) && !stop.IsCancellationRequested)
            await Task.Delay(50, stop).ConfigureAwait(false);
        socket.Abort();
        return string.Create(CultureInfo.InvariantCulture,
            $"slow reader: {SlowReaderPushes} pushes sent in {pushing:0} ms; its connection {(server.CutCount > cuts ? "was cut (outgoing queue full)" : "was NOT cut")}");
    }

    /// <summary>
    /// Counts a client as past its start (once); attacks wait until every client is, so no defence loss lands before
    /// its defender's ledger has read its start.
    /// </summary>
    void Synced(StrongBox<bool> synced)
    {
        if (synced.Value)
            return;
        synced.Value = true;
        Interlocked.CompareExchange(ref notSynced, clientCount, -1);
        if (Interlocked.Decrement(ref notSynced) == 0)
            everyoneSynced.TrySetResult();
    }

    async Task Scenario(int index, LoadClient client, Uri address, IServiceStore store, Ledger ledger, TaskCompletionSource<string>[] guilds,
        StrongBox<bool> pastStart, CancellationToken stop)
    {
        var arrival = ramp * Random.Shared.NextDouble();
        if (arrival > TimeSpan.Zero)
            await Task.Delay(arrival, stop).ConfigureAwait(false);
        await client.ConnectAsync(address, stop).ConfigureAwait(false);
        var auth = await client.Request("authenticate", DeviceAuthenticationRequest.Type, new JsonObject
        {
            ["displayName"] = "",
            ["deviceId"] = $"load-{runId}-{index}",
            ["scriptData"] = new JsonObject { ["lcid"] = "en-us" },
        }, stop).ConfigureAwait(false);
        if (auth == null)
            return;
        var userId = auth["userId"]!.GetValue<string>();
        ledger.UserId = userId;

        // NOTE: the run's currency is set up straight in the store, before the ledger's start is read. The set-up
        // takes turns and waits for its commit as a request does, holding no thread, so that thousands of clients
        // starting at once do not take the nodes' threads away from their requests.
        await setupTurns.WaitAsync(stop).ConfigureAwait(false);
        Task setUp;
        try
        {
            using var scope = CommitScope.Open();
            SetUp(store, userId, index);
            setUp = scope.Committed;
        }
        finally
        {
            setupTurns.Release();
        }

        await setUp.ConfigureAwait(false);

        var group = index / GuildSize;
        string hash;
        if (index % GuildSize == 0)
        {
            var created = await client.Event("create guild", "CreateGuild", new JsonObject
            {
                ["guildInfo"] = JsonNode.Parse($$$"""{"name":"Load {{{runId}}} {{{group}}}","description":"load","joinMethod":"open","medalRequirement":0,"region":"$REGION_NORTH","banner":{"frame":"banner_frame_01","backgroundPrimaryColor":"FF000080"}}"""),
            }, stop).ConfigureAwait(false);
            if (created == null)
            {
                guilds[group].TrySetCanceled();
                return;
            }

            hash = created["scriptData"]!["guild"]!["hash"]!.GetValue<string>();
            guilds[group].TrySetResult(hash);
        }
        else
        {
            hash = await guilds[group].Task.WaitAsync(stop).ConfigureAwait(false);
            if (await client.Event("join guild", "JoinGuild", new JsonObject { ["guildHash"] = hash }, stop).ConfigureAwait(false) == null)
                return;
        }

        var synced = await client.Event("sync", "SyncCompleteProfile", null, stop).ConfigureAwait(false);
        if (synced == null)
            return;
        var start = Profile(synced);
        ledger.Gold = Number(start, "gold");
        ledger.CrownsStart = Number(start, "crowns");
        ledger.CardCount = Cards(start).Sum(c => Number(c, "count"));
        Synced(pastStart);

        var products = await client.Event("products", "GetProductList", null, stop).ConfigureAwait(false);
        var product = products?["scriptData"]?["softProducts"]?.AsArray().OfType<JsonObject>().FirstOrDefault(p => p["brenkProductId"]?.GetValue<string>() == VaultProduct);
        var price = product == null ? null : StoreOperations.CostFor(product, (int)Number(start, "leagueLevel"));
        if (price == null || Number(price, "type") != RewardGold)
        {
            figures.Fail("products", $"{VaultProduct} is not offered for gold");
            return;
        }

        for (var round = 0; round < rounds && !stop.IsCancellationRequested; round++)
        {
            if (round == 0 && Program.AttackStep is { } attack)
            {
                await everyoneSynced.Task.WaitAsync(stop).ConfigureAwait(false);
                if (arrival > TimeSpan.Zero)
                    await Task.Delay(arrival, stop).ConfigureAwait(false);
                var outcome = await attack(client, userId, stop).ConfigureAwait(false);
                if (outcome == null)
                    return;
                ledger.Gold += outcome.GoldWon;
                if (outcome.DefenderId != null)
                    defenceLosses.AddOrUpdate(outcome.DefenderId, outcome.DefenderGoldLost, (_, lost) => lost + outcome.DefenderGoldLost);
                ledger.Attacked = true;
            }

            var bought = await client.Event("buy vault", "PurchaseWithSoftCurrency", new JsonObject { ["data"] = new JsonObject { ["brenkProductId"] = VaultProduct } }, stop).ConfigureAwait(false);
            if (bought == null)
                return;
            ledger.Gold -= Number(price, "count");
            var vault = Profile(bought)["vaults"]!.AsArray().Last()!.AsObject();
            var vaultId = vault["_id"]!["$oid"]!.GetValue<string>();

            // NOTE: a store vault may come unlocked already; only a locked one is unlocked early.
            if (Number(vault, "state") is AccountOperations.StateLocked or AccountOperations.StateUnlocking
                && await client.Event("unlock vault", "EarlyUnlockVault", new JsonObject { ["id"] = vaultId }, stop).ConfigureAwait(false) == null)
                return;
            var opening = await client.Event("open vault", "StartOpenVault", new JsonObject { ["id"] = vaultId }, stop).ConfigureAwait(false);
            if (opening == null)
                return;
            foreach (var reward in opening["scriptData"]!["rewards"]!.AsArray().OfType<JsonObject>())
            {
                var count = Number(reward, "count");
                switch (Number(reward, "type"))
                {
                    case RewardGold: ledger.Gold += count; break;
                    case RewardCrowns: ledger.CrownsAwarded += count; break;
                    case Rewards.RewardCard: ledger.CardCount += count; break;
                }
            }

            var opened = await client.Event("complete vault", "CompleteOpenVault", new JsonObject { ["id"] = vaultId, ["juiced"] = "false" }, stop).ConfigureAwait(false);
            if (opened == null)
                return;

            // the first card the player can afford to upgrade, with its price from the rules
            var candidate = Cards(Profile(opened)).Select(card => (card, cost: UpgradeCost(card))).FirstOrDefault(c => c.cost is { } cost && Number(c.card, "count") >= cost.Cards);
            if (candidate.cost is { } upgradeCost)
            {
                if (await client.Event("upgrade card", "UpgradeCard", new JsonObject { ["cardId"] = Number(candidate.card, "cardId").ToString(CultureInfo.InvariantCulture) }, stop).ConfigureAwait(false) == null)
                    return;
                ledger.Gold -= upgradeCost.Gold;
                ledger.CardCount -= upgradeCost.Cards;
            }

            if (leaderboards)
            {
                if (await client.Event("leaderboard top", "GetLeaderboardEntries", new JsonObject { ["data"] = new JsonObject { ["leaderboardType"] = 2, ["season"] = -1 } }, stop).ConfigureAwait(false) == null)
                    return;
                if (await client.Event("leaderboard league", "GetLeaderboardEntries", new JsonObject { ["data"] = new JsonObject { ["leaderboardType"] = 1, ["season"] = -1 } }, stop).ConfigureAwait(false) == null)
                    return;
            }

            if (await client.Event("chat", "PostGuildWallMessage", new JsonObject
                {
                    ["data"] = new JsonObject { ["guildHash"] = hash, ["message"] = $"round {round} from {index}", ["sticky"] = false },
                }, stop).ConfigureAwait(false) == null)
                return;
        }

        ledger.Complete = !stop.IsCancellationRequested;
    }

    /// <summary>The run's gold and crowns (and a founder's level) written into a new account's profile.</summary>
    void SetUp(IServiceStore store, string userId, int index)
    {
        // NOTE: changed as a request changes a profile (worked out beside the writer, which only stores the text),
        // so the run's own set-up holds the writer no longer than a player's request would.
        OperationKit.ChangeProfile(store, userId, 0, profile =>
        {
            profile["gold"] = SetupGold;
            profile["crowns"] = SetupCrowns;

            // NOTE: founding a guild needs the unlock rules' level; a founder starts at it (only a number the
            // founding reads, so the ledger is unchanged).
            if (index % GuildSize == 0 && Number(profile, "level") < GuildFoundingLevel)
                profile["level"] = GuildFoundingLevel;
            return 0;
        });
    }

    readonly SemaphoreSlim setupTurns = new(Math.Clamp(Environment.ProcessorCount / 2, 2, 8));

    (long Gold, long Cards)? UpgradeCost(JsonObject card)
    {
        var index = rules.Cards.GetIndex((int)Number(card, "cardId"));

        // NOTE: an ability card is paid in gold and experience and held below its hero's level, so the ledger
        // upgrades only the cards paid in copies.
        if (index < 0 || rules.Cards.GetCardType(index) == CardType.Ability)
            return null;
        var row = rules.CardProgression.GetIndex(rules.Cards.GetRarity(index), (int)Math.Max(Number(card, "level"), 1) + 1);
        if (row < 0 || rules.CardProgression.GetUpgradeCostPEP(row) > 0)
            return null;
        return (rules.CardProgression.GetUpgradeCostGold(row), rules.CardProgression.GetCardsToThisLevel(row));
    }

    /// <summary>Compares every finished account's stored profile with its ledger; the number that differ.</summary>
    int CheckLedger(IServiceStore store, Ledger[] ledgers)
    {
        var broken = 0;
        foreach (var ledger in ledgers.Where(l => l.Complete))
        {
            var profile = JsonNode.Parse(store.Run(tx => tx.LoadProfile(ledger.UserId))!)!.AsObject();
            var gold = Number(profile, "gold") + defenceLosses.GetValueOrDefault(ledger.UserId);
            var cards = Cards(profile).Sum(c => Number(c, "count"));
            var crowns = Number(profile, "crowns");

            // NOTE: the early unlock's crown price depends on the vault's time left, so crowns are held to "never
            // more than the start and the awards" rather than to one figure.
            if (gold != ledger.Gold || cards != ledger.CardCount || crowns > ledger.CrownsStart + ledger.CrownsAwarded || crowns < 0)
            {
                broken++;
                if (broken <= 10)
                    Console.WriteLine($"ledger: {ledger.UserId} holds gold {gold} (expected {ledger.Gold}), cards {cards} (expected {ledger.CardCount}), crowns {crowns} (at most {ledger.CrownsStart + ledger.CrownsAwarded})");
            }
        }

        return broken;
    }

    static JsonObject Profile(JsonObject reply) => reply["scriptData"]!["playerProfile"]!.AsObject();

    static IEnumerable<JsonObject> Cards(JsonObject profile) => (profile["playerCards"] as JsonArray)?.OfType<JsonObject>() ?? [];

    static long Number(JsonObject node, string member) => node[member] is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;
}

/// <summary>What one attack changed: the gold the attacker won, and the defender (a player, not a built-in opponent) with the gold it lost.</summary>
public sealed record AttackOutcome(long GoldWon, string? DefenderId, long DefenderGoldLost);
