using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Game.Tests.Content;
using ZorvClient.Backend;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

/// <summary>
/// The online road as the game builds it: the connection client, the backend manager with the real online
/// communicator, the service object made by the open request, and a service behind in-memory transports (one per
/// service object, so a redirect gets a new one). <see cref="Frame"/> runs one game-loop update.
/// </summary>
public sealed class OnlineHarness : IDisposable
{
    readonly LogCapture log = new();

    public OnlineHarness(bool connect = true)
    {
        // The service object times its replies by the current engine's unscaled frame time when an engine is live;
        // this harness drives the game loop without one, so an engine a test before it left undisposed would
        // freeze the service's clock here.
        Orvandel.Engine.GameEngine.Current?.Dispose();
        EventManager.Instance.Init();
        BackendHooks.Reset();
        BackendRulesData.Source = new BackendRulesData.NoRulesData();
        OnlineServiceObject.Instance.ResetForTests();
        OnlineCoreEventHandlers.Instance.ResetForTests();
        TeamChatMessageListener.Reset();
        GuildHooks.Reset();
        GameClock.Time.Reset();

        ServiceTransportHooks.CreateTransport.Value = settings =>
        {
            Settings.Add(settings);
            var transport = new InMemoryTransport { Responder = request => Responder(request) };
            Transports.Add(transport);
            return transport;
        };

        EventManager.Instance.AddListener<BackendCommStatusUpdated>((sender, _) => Statuses.Add(((BackendCommStatusUpdated)sender!).Status));
        EventManager.Instance.AddListener<PlayerProfileUpdated>((sender, _) => ProfileEvents.Add((PlayerProfileUpdated)sender!));

        Client = GameComponentFactory.Instance.CreateComponent<OnlineZorvClient>();
        ComponentTypes.Register(typeof(OnlineCommunicator), BackendManager.OnlineCommunicatorClass);
        BackendManager.Mode = BackendMode.ONLINE;
        Manager = GameComponentFactory.Instance.CreateComponent<BackendManager>();
        ErrorHandler = new RecordingErrorHandler(Trace);
        if (connect)
            Manager.Connect(ErrorHandler);
    }

    /// <summary>Answers every try the service gets; by default an empty success.</summary>
    public Func<ReceivedRequest, ScriptedReply> Responder { get; set; } = _ => ScriptedReply.Success();

    public List<ServiceSettings> Settings { get; } = [];

    public List<InMemoryTransport> Transports { get; } = [];

    /// <summary>The transport of the current service object.</summary>
    public InMemoryTransport Transport => Transports[^1];

    public List<BackendCommStatus> Statuses { get; } = [];

    public List<PlayerProfileUpdated> ProfileEvents { get; } = [];

    public List<string> Trace { get; } = [];

    public IReadOnlyList<Orvandel.Engine.LogEntry> Logged => log.Entries;

    public OnlineZorvClient Client { get; }

    public BackendManager Manager { get; }

    public RecordingErrorHandler ErrorHandler { get; }

    public OnlineCommunicator Communicator => (OnlineCommunicator)Manager.Communicator!;

    public BackendServiceHost? Host => OnlineServiceObject.Instance.ServiceObject;

    /// <summary>Every try of every transport, in order.</summary>
    public IEnumerable<ReceivedRequest> Received => Transports.SelectMany(t => t.Received);

    public void Frame(float seconds = 0.1f) => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, seconds);

    public void RunFrames(int count, float seconds = 0.1f)
    {
        for (var i = 0; i < count; i++)
            Frame(seconds);
    }

    /// <summary>Script data holding a minimal profile with <paramref name="playerId"/>.</summary>
    public static JsonObject ProfileScript(string playerId, long serverTime = 0) => new()
    {
        ["playerProfile"] = new JsonObject { ["playerId"] = playerId, ["serverTime"] = serverTime },
        ["syncData"] = new JsonObject { ["add"] = new JsonArray(), ["update"] = new JsonArray(), ["remove"] = new JsonArray() },
    };

    public void Dispose()
    {
        log.Dispose();
        var factory = GameComponentFactory.Instance;
        factory.DestroyComponent<BackendManager>();
        factory.DestroyComponent<OnlineZorvClient>();
        foreach (var type in new[] { typeof(GameFeatures), typeof(ZorvCore.Seasons.SeasonDataComponent), typeof(RecentActivityComponent), typeof(DeviceAuthentication) })
        {
            if (factory.HasComponent(type))
                factory.DestroyComponent(type);
        }

        OnlineServiceObject.Instance.ResetForTests();
        OnlineCoreEventHandlers.Instance.ResetForTests();
        ServiceTransportHooks.Reset();
        TeamChatMessageListener.Reset();
        GuildHooks.Reset();
        EventManager.Instance.Deinit();
        BackendHooks.Reset();
        GameClock.Time.Reset();
        BackendManager.Mode = BackendMode.ONLINE;
    }
}
