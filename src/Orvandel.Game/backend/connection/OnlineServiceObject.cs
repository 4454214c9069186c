using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvCore.Backend;

namespace ZorvClient.Backend;

/// <summary>
/// The service library's host object (the connection): made once per process by the connection-open request and
/// kept until the process ends; a redirect makes a new one with another key and secret. It advances the host every
/// update of the game loop with unscaled time, so time-outs run on while the game is paused.
/// </summary>
public sealed class OnlineServiceObject : Singleton<OnlineServiceObject>
{
    public const string ServiceObjectName = "OnlineService";

    BackendServiceHost? serviceObject;
    bool subscribed;

    // The one instance is made by the first use of Instance, which runs this: a process reset drops the host, so
    // the next start-up connects through the transport it is given instead of a service that is gone.
    static OnlineServiceObject() => ProcessState.Register(() => Instance.ResetForTests());

    /// <summary>The host, or none before it is made.</summary>
    public BackendServiceHost? ServiceObject => serviceObject;

    /// <summary>Makes the host when there is none; a key or secret left out comes from the configuration set.</summary>
    public void CreateServiceObject(string? apiKey, string? apiSecret)
    {
        // NOTE: an application reset empties the game loop's update chain; the connection request that follows
        // every reset puts the host's update back (once), or the host would never poll again.
        EnsureUpdating();
        if (serviceObject != null)
            return;

        var key = apiKey ?? ConfigurationValue("OnlineApiKey");
        var secret = apiSecret ?? ConfigurationValue("OnlineApiSecret");
        var settings = new ServiceSettings(key, secret) { DebugMode = false, PreviewMode = false };
        serviceObject = new BackendServiceHost(settings, ServiceTransportHooks.CreateTransport.Value(settings));
        if (string.IsNullOrEmpty(serviceObject.DeviceId))
            serviceObject.DeviceId = DeviceIdentity.DeviceId;

        ServiceObjectCreated?.Invoke(serviceObject);
    }

    public void DestroyServiceObject()
    {
        var host = serviceObject;
        if (host == null)
            return;

        serviceObject = null;
        host.Shutdown();
    }

    public void RecreateServiceObject(string? apiKey, string? apiSecret)
    {
        var deviceId = serviceObject?.DeviceId;
        DestroyServiceObject();
        CreateServiceObject(apiKey, apiSecret);
        if (deviceId != null && serviceObject != null)
            serviceObject.DeviceId = deviceId;
    }

    /// <summary>Told each time a host is made (the online communicator attaches its notifications).</summary>
    public event Action<BackendServiceHost>? ServiceObjectCreated;

    /// <summary>Drops the host without a trace (every process reset; a running game keeps its host until it ends).</summary>
    public void ResetForTests()
    {
        serviceObject?.Shutdown();
        serviceObject = null;
        ServiceObjectCreated = null;
        if (subscribed)
        {
            GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
            subscribed = false;
        }
    }

    void EnsureUpdating()
    {
        var loop = GameLoopEventInvoker.Instance;
        loop.OnUpdateEvent -= OnUpdate;
        loop.OnUpdateEvent += OnUpdate;
        subscribed = true;
    }

    void OnUpdate(object? sender, GameLoopEventArgs e)
    {
        // NOTE: with an engine the unscaled frame time; driven without one (headless tests), the loop's own time.
        var delta = GameEngine.Current != null ? Time.UnscaledDeltaTime : e.DeltaTimeMS;
        serviceObject?.Update(delta);
    }

    static string ConfigurationValue(string key)
    {
        try
        {
            return BrenkCommon.Client.RulesDataSets.ConfigIniDataFacade.Instance.GetStringValue(key);
        }
        catch (InvalidCastException)
        {
            return "";
        }
    }
}

/// <summary>Relays the library's availability changes to the online communicator, when there is one.</summary>
public sealed class OnlineCoreEventHandlers : Singleton<OnlineCoreEventHandlers>
{
    bool attached;

    /// <summary>
    /// Attaches the relay to the availability notification of the current host and of every host made later, once
    /// per process however often a communicator connects.
    /// </summary>
    public void AttachOnce()
    {
        if (attached)
            return;

        attached = true;
        var serviceObject = OnlineServiceObject.Instance;
        serviceObject.ServiceObjectCreated += AttachTo;
        if (serviceObject.ServiceObject != null)
            AttachTo(serviceObject.ServiceObject);
    }

    /// <summary>Forgets the relay (tests; the service object's own reset drops its listeners).</summary>
    public void ResetForTests() => attached = false;

    void AttachTo(BackendServiceHost host)
    {
        if (!host.HasAvailabilityListener)
            host.AvailabilityChanged += OnlineAvailabilityChange;
    }

    public void OnlineAvailabilityChange(bool isAvail)
    {
        if (GameComponentFactory.Instance.TryGetComponent<OnlineCommunicator>(out var communicator) && communicator != null)
            communicator.OnlineAvailabilityChange(isAvail);
    }
}

/// <summary>
/// Opens the connection when asked: reacts to the connection-request events by making, destroying or remaking the
/// service object, and sets the library's device id.
/// </summary>
public sealed class OnlineZorvClient : IGameComponent
{
    public void Create()
    {
        var events = EventManager.Instance;
        events.AddListener<OnlineCommunicatorConnectionOpenRequest>(OnOpen);
        events.AddListener<OnlineCommunicatorConnectionCloseRequest>(OnClose);
        events.AddListener<OnlineCommunicatorRecreateConnectionRequest>(OnRecreate);
        events.AddListener<OnlineSetDeviceIdRequest>(OnSetDeviceId);
    }

    public void Destroy()
    {
        var events = EventManager.Instance;
        events.RemoveListener<OnlineSetDeviceIdRequest>(OnSetDeviceId);
        events.RemoveListener<OnlineCommunicatorRecreateConnectionRequest>(OnRecreate);
        events.RemoveListener<OnlineCommunicatorConnectionCloseRequest>(OnClose);
        events.RemoveListener<OnlineCommunicatorConnectionOpenRequest>(OnOpen);
    }

    static void OnOpen(object? sender, EventArgs e)
    {
        var request = (OnlineCommunicatorConnectionOpenRequest)sender!;
        OnlineServiceObject.Instance.CreateServiceObject(request.ApiKey, request.ApiSecret);
    }

    static void OnClose(object? sender, EventArgs e) => OnlineServiceObject.Instance.DestroyServiceObject();

    static void OnRecreate(object? sender, EventArgs e)
    {
        var request = (OnlineCommunicatorRecreateConnectionRequest)sender!;
        OnlineServiceObject.Instance.RecreateServiceObject(request.ApiKey, request.ApiSecret);
    }

    static void OnSetDeviceId(object? sender, EventArgs e)
    {
        var host = OnlineServiceObject.Instance.ServiceObject;
        if (host == null)
        {
            Log.Warning("backend: a device id was set before the connection exists; ignored");
            return;
        }

        host.DeviceId = ((OnlineSetDeviceIdRequest)sender!).Id;
    }
}
