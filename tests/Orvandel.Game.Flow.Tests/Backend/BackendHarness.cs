/*
 * Builds a whole client-to-service path in memory for tests: a BackendManager with a fake
 * communicator, a service host over an in-memory transport, and a GSProxy driven by the game loop.
 * The constructor also sets static state, such as the manager's mode, the component types and the
 * rules data source, and Dispose undoes its part, so each harness must be disposed before another
 * is made. Tests put requests in with Queue and then step time with Frame. Completions and handled
 * errors go into the one Trace list, which lets a test check their order.
 */
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

/// <summary>A custom event for tests: key "TestEvent", one string attribute "value".</summary>
public sealed class TestRequest : CustomEventRequest
{
    /// <summary>
    /// The attribute is added even when no value is given, so a request made with the default still
    /// has "value", as an empty string.
    /// </summary>
    public TestRequest(string value = "")
        : base("TestEvent") => AddString("value", value);
}

/// <summary>Records what reaches the default error handler, into a trace shared with the test's callbacks.</summary>
public sealed class RecordingErrorHandler(List<string> trace) : IDefaultErrorHandler
{
    /// <summary>
    /// Holds the container objects themselves, so a test can check their contents as well as how
    /// many arrived.
    /// </summary>
    public List<ErrorContainer> Handled { get; } = [];

    public string ErrorButtonKeyOk => "$ERROR_BTN_OK";

    public string ErrorButtonKeyCancel => "$ERROR_BTN_CANCEL";

    public string ErrorButtonKeyClose => "$ERROR_BTN_CLOSE";

    public string ErrorButtonKeyContinue => "$ERROR_BTN_CONTINUE";

    public string ErrorButtonKeyRetry => "$ERROR_BTN_RETRY";

    public void GenericHandleError(ErrorContainer errorContainer)
    {
        // The error is recorded twice on purpose: the list is for counts and contents, while the
        // trace entry, such as "handler:BAD_DATA", shows where the error fell between the "done:"
        // entries.
        Handled.Add(errorContainer);
        trace.Add($"handler:{errorContainer.Code}");
    }

    /// <summary>
    /// The dialog methods throw, so an error that takes any route other than GenericHandleError
    /// surfaces as an exception instead of passing unnoticed.
    /// </summary>
    public void ShowError(string message, Action? onButtonClicked) => throw new NotSupportedException();

    public void ShowError(string message, string button, Action? onButtonClicked) => throw new NotSupportedException();

    public bool TryShowError(ErrorCode errorCode, IReadOnlyDictionary<ErrorCode, string> errorMap, Action? onButtonClicked) => throw new NotSupportedException();

    public bool TryShowError(ErrorCode errorCode, IReadOnlyDictionary<ErrorCode, string> errorMap, string button, Action? onButtonClicked) => throw new NotSupportedException();

    public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked) => throw new NotSupportedException();

    public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked, string buttonNegative, Action? onButtonNegativeClicked) =>
        throw new NotSupportedException();

    public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked, string buttonNegative, Action? onButtonNegativeClicked,
        string buttonNeutral, Action? onButtonNeutralClicked) => throw new NotSupportedException();
}

/// <summary>
/// A backend manager with a fake communicator, the service host over an in-memory transport, and a proxy on the
/// game loop; <see cref="Frame"/> runs one frame (service update, then the game loop's update event).
/// </summary>
public sealed class BackendHarness : IDisposable
{
    readonly LogCapture log;

    public BackendHarness(bool serviceAvailable = true)
    {
        // Static state is put into a known condition before any component exists, so nothing that
        // an earlier test left there is picked up by the manager created below.
        EventManager.Instance.Init();
        BackendHooks.Reset();
        BackendRulesData.Source = new BackendRulesData.NoRulesData();

        // Registration has to come before Connect, which creates the communicator from the class
        // registered for the mode. The cast to FakeCommunicator further down relies on this type
        // being the one chosen.
        ComponentTypes.Register(typeof(FakeCommunicator), BackendManager.OnlineCommunicatorClass);
        BackendManager.Mode = BackendMode.ONLINE;
        Manager = GameComponentFactory.Instance.CreateComponent<BackendManager>();
        // Property initialisers run before the constructor body, so Trace already exists here and
        // the handler writes to the same list as Queue.
        ErrorHandler = new RecordingErrorHandler(Trace);
        Manager.Connect(ErrorHandler);
        Communicator = (FakeCommunicator)Manager.Communicator!;

        Transport = new InMemoryTransport(serviceAvailable);
        Host = new BackendServiceHost(new ServiceSettings("test-key", "test-secret"), Transport);
        Proxy = new GSProxy { Service = Host };
        Proxy.Create();

        // Created last, so the capture does not exist yet while the setup above runs.
        log = new LogCapture();
    }

    public List<string> Trace { get; } = [];

    public IReadOnlyList<LogEntry> Logged => log.Entries;

    public BackendManager Manager { get; }

    public FakeCommunicator Communicator { get; }

    public RecordingErrorHandler ErrorHandler { get; }

    public InMemoryTransport Transport { get; }

    public BackendServiceHost Host { get; }

    public GSProxy Proxy { get; }

    public int Frames { get; private set; }

    /// <summary>
    /// One call stands for a tenth of a second of game time unless told otherwise, so RunFrames(4)
    /// advances 0.4 seconds.
    /// </summary>
    public void Frame(float seconds = 0.1f)
    {
        Frames++;
        // The host is stepped before the loop event, so whatever listens to FrameUpdate, the proxy
        // included, runs after the service has had its turn in the same frame.
        Host.Update(seconds);
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, seconds);
    }

    public void RunFrames(int count, float seconds = 0.1f)
    {
        for (var i = 0; i < count; i++)
            Frame(seconds);
    }

    /// <summary>Queues a test request in the short form, tracing its completion as "done:{value}".</summary>
    public void Queue(string value, Action<BackendResponse.BaseResponseData?>? also = null) =>
        Proxy.QueueRequest<TestRequest, LogEventResponse>(new TestRequest(value), (_, data) =>
        {
            // The trace entry is written before the extra callback runs, so anything that callback
            // queues or records comes after it.
            Trace.Add($"done:{value}");
            also?.Invoke(data);
        }, 1);

    public void Dispose()
    {
        // Teardown runs against the order of setup where it matters: the proxy is destroyed while
        // its host is still up, then the host shuts down, then the manager goes, and the static
        // state is reset last, when no component is left to use it.
        log.Dispose();
        Proxy.Destroy();
        Host.Shutdown();
        GameComponentFactory.Instance.DestroyComponent<BackendManager>();
        ProcessState.Reset();
        BackendRulesData.Source = new BackendRulesData.NoRulesData();
    }
}
