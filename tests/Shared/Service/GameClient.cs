using System.Diagnostics;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Service.Tests;

/// <summary>
/// Process-wide state: these tests drive the game's singletons or reload the process's rules and never run beside
/// each other; the collection runs beside the service's other tests, which touch none of that state. Each test
/// project that links this file has a collection of its own, in a process of its own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameClientCollection
{
    public const string Name = "Game client";
}

/// <summary>Catches what reaches the default error handler.</summary>
public sealed class CountingErrorHandler : IDefaultErrorHandler
{
    public List<ErrorContainer> Handled { get; } = [];

    public string ErrorButtonKeyOk => "$OK";

    public string ErrorButtonKeyCancel => "$CANCEL";

    public string ErrorButtonKeyClose => "$CLOSE";

    public string ErrorButtonKeyContinue => "$CONTINUE";

    public string ErrorButtonKeyRetry => "$RETRY";

    public void GenericHandleError(ErrorContainer errorContainer) => Handled.Add(errorContainer);

    public void ShowError(string message, Action? onButtonClicked) => Handled.Add(new ErrorContainer { Message = message });

    public void ShowError(string message, string button, Action? onButtonClicked) => Handled.Add(new ErrorContainer { Message = message });

    public bool TryShowError(ErrorCode errorCode, IReadOnlyDictionary<ErrorCode, string> errorMap, Action? onButtonClicked) => false;

    public bool TryShowError(ErrorCode errorCode, IReadOnlyDictionary<ErrorCode, string> errorMap, string button, Action? onButtonClicked) => false;

    public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked) => Handled.Add(new ErrorContainer { Message = message });

    public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked, string buttonNegative, Action? onButtonNegativeClicked) =>
        Handled.Add(new ErrorContainer { Message = message });

    public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked, string buttonNegative, Action? onButtonNegativeClicked,
        string buttonNeutral, Action? onButtonNeutralClicked) => Handled.Add(new ErrorContainer { Message = message });
}

/// <summary>
/// The game's side as start-up builds it, without an engine: the device preferences in a user-data folder, the
/// local player, the connection client, the backend manager with the online communicator and the device
/// authentication component. <see cref="Frame"/> runs one game-loop update.
/// </summary>
public sealed class GameClient : IDisposable
{
    readonly IPreferenceStore previousPreferences = Preferences.Store;

    public GameClient(string userDataFolder, Func<ServiceSettings, IServiceTransport> transport)
    {
        EventManager.Instance.Init();
        BackendHooks.Reset();
        OnlineServiceObject.Instance.ResetForTests();
        OnlineCoreEventHandlers.Instance.ResetForTests();
        Preferences.Store = new FilePreferenceStore(Path.Combine(userDataFolder, FilePreferenceStore.DEFAULT_FILE_NAME));
        ServiceTransportHooks.CreateTransport.Value = transport;
        EventManager.Instance.AddListener<DeviceAuthenticationCompleted>((sender, _) => Completions.Add((DeviceAuthenticationCompleted)sender!));

        var factory = GameComponentFactory.Instance;
        LocalPlayer = factory.CreateComponent<LocalPlayer>();
        factory.CreateComponent<OnlineZorvClient>();
        ComponentTypes.Register(typeof(OnlineCommunicator), BackendManager.OnlineCommunicatorClass);
        BackendManager.Mode = BackendMode.ONLINE;
        Manager = factory.CreateComponent<BackendManager>();
        Manager.Connect(ErrorHandler);
        Authentication = factory.CreateComponent<DeviceAuthentication>();
    }

    public LocalPlayer LocalPlayer { get; }

    public BackendManager Manager { get; }

    public DeviceAuthentication Authentication { get; }

    public CountingErrorHandler ErrorHandler { get; } = new();

    public List<DeviceAuthenticationCompleted> Completions { get; } = [];

    public OnlineCommunicator Communicator => (OnlineCommunicator)Manager.Communicator!;

    public void Frame(float seconds = 0.05f) => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, seconds);

    /// <summary>Makes a call whose reply comes to a callback and runs frames until it does; fails the test past <paramref name="limit"/>.</summary>
    public T Await<T>(Action<Action<T>> call, TimeSpan limit)
        where T : class
    {
        T? response = null;
        call(r => response = r);
        Assert.True(RunUntil(() => response != null, limit), $"no {typeof(T).Name} within {limit.TotalSeconds} s");
        return response!;
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds or <paramref name="limit"/> of real time has passed. With
    /// <paramref name="realTime"/> each frame is as long as the real time since the one before, so the client's
    /// time-outs and reconnect delays run on the clock a service process answers on, and the frames are paced a
    /// hundredth of a second apart.
    /// </summary>
    public bool RunUntil(Func<bool> done, TimeSpan limit, bool realTime = false)
    {
        var clock = Stopwatch.StartNew();
        var previous = TimeSpan.Zero;
        while (clock.Elapsed < limit)
        {
            if (realTime)
            {
                var now = clock.Elapsed;
                Frame((float)(now - previous).TotalSeconds);
                previous = now;
            }
            else
            {
                Frame();
                // NOTE: work answering the client off this thread (the embedded service's checks) ends before game
                // time runs on, so the client's time-outs on its fake frames measure frames, not this machine's load.
                while (Orvandel.Engine.WebRequest.TransfersInFlight > 0 && Orvandel.Engine.WebRequest.WaitForAnyTransfer(TimeSpan.FromSeconds(1)))
                {
                }
            }

            if (done())
                return true;
            if (realTime)
                Thread.Sleep(10);
        }

        return false;
    }

    public bool Authenticate(TimeSpan limit, bool realTime = false)
    {
        Authentication.AuthenticateAsync(null, null);
        return RunUntil(() => Authentication.Authenticated || Authentication.Error != null, limit, realTime) && Authentication.Authenticated;
    }

    public void Dispose()
    {
        var factory = GameComponentFactory.Instance;
        factory.DestroyComponent<DeviceAuthentication>();
        factory.DestroyComponent<BackendManager>();
        factory.DestroyComponent<OnlineZorvClient>();
        factory.DestroyComponent<LocalPlayer>();
        foreach (var type in new[] { typeof(GameFeatures), typeof(ZorvCore.Seasons.SeasonDataComponent), typeof(RecentActivityComponent) })
        {
            if (factory.HasComponent(type))
                factory.DestroyComponent(type);
        }

        OnlineServiceObject.Instance.ResetForTests();
        OnlineCoreEventHandlers.Instance.ResetForTests();
        ServiceTransportHooks.Reset();
        Preferences.Store = previousPreferences;
        EventManager.Instance.Deinit();
        BackendHooks.Reset();
        ZorvCore.Backend.Model.BackendRulesData.Source = new ZorvCore.Backend.Model.BackendRulesData.NoRulesData();
    }
}
