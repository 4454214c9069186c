using BrenkCommon.Core;
using ZorvCore.Backend.Model;
using Orvandel.Engine;

namespace ZorvCore.Backend;

/// <summary>
/// The game component through which everything reaches the backend: it owns the active communicator (online or
/// offline, chosen by <see cref="Mode"/> when connecting), holds the default error handler that unhandled errors
/// go to, and offers the server-adjusted clock every backend time is measured against.
/// </summary>
public sealed class BackendManager : IGameComponent
{
    /// <summary>Full class names of the communicators <see cref="Connect"/> creates, by mode.</summary>
    public const string OnlineCommunicatorClass = "ZorvCore.Backend.OnlineCommunicator";
    public const string OfflineCommunicatorClass = "ZorvCore.Backend.NoBackendCommunicator";

    static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The current manager; none before <see cref="Create"/> and after <see cref="Destroy"/>.</summary>
    public static BackendManager? Instance => LiveInstance<BackendManager>.Current;

    static BackendManager() => ProcessState.Register(() => Mode = BackendMode.ONLINE);

    /// <summary>Read by <see cref="Connect"/>; online unless start-up overrides it.</summary>
    public static BackendMode Mode { get; set; } = BackendMode.ONLINE;

    public IBackendCommunicator? Communicator { get; private set; }

    public IDefaultErrorHandler? ErrorHandler { get; private set; }

    /// <summary>The device's UTC clock shifted by the server's offset (no offset before a communicator exists).</summary>
    public static DateTime UtcNowServerAdjusted
    {
        get
        {
            // NOTE: without a manager or communicator (before connecting, after destroying) there is no offset yet.
            var offset = Instance?.Communicator?.ServerTimeDiff ?? 0;
            return GameClock.UtcNow.AddMilliseconds(offset);
        }
    }

    /// <summary><see cref="UtcNowServerAdjusted"/> as milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long UtcNowServerAdjustedTs => (long)(UtcNowServerAdjusted - epoch).TotalMilliseconds;

    /// <summary>A backend timestamp (milliseconds since 1970-01-01 00:00:00 UTC) as a UTC date and time.</summary>
    public static DateTime ServerTimestampToDateTime(long milliseconds) => ServerTimestamps.ToDateTime(milliseconds);

    public void Create() => LiveInstance<BackendManager>.Publish(this);

    /// <summary>Disconnects and destroys the communicator (the component of its own class), then clears <see cref="Instance"/>.</summary>
    public void Destroy()
    {
        var communicator = Communicator;
        if (communicator != null)
        {
            communicator.Disconnect();
            GameComponentFactory.Instance.DestroyComponent(communicator.GetType());
        }

        Communicator = null;
        LiveInstance<BackendManager>.Withdraw(this);
    }

    /// <summary>
    /// Stores the error handler, creates the communicator of <see cref="Mode"/> through the component factory (the
    /// online one for <see cref="BackendMode.ONLINE"/>, the offline one for any other value) and connects it.
    /// </summary>
    public void Connect(IDefaultErrorHandler defaultErrorHander)
    {
        ErrorHandler = defaultErrorHander;

        var className = Mode == BackendMode.ONLINE ? OnlineCommunicatorClass : OfflineCommunicatorClass;
        var type = ComponentTypes.Resolve(className);
        if (type == null || !typeof(IBackendCommunicator).IsAssignableFrom(type))
        {
            Log.Error($"backend: no communicator class {className} in this build; the backend stays unconnected");
            return;
        }

        var communicator = (IBackendCommunicator)GameComponentFactory.Instance.CreateComponent(type);
        Communicator = communicator;
        communicator.Connect();
    }

    /// <summary>Replaces the communicator reference only: nothing is created, connected or destroyed.</summary>
    public void OverrideCommunicator(IBackendCommunicator overrideCommunicator) => Communicator = overrideCommunicator;

    /// <summary>
    /// Hands the response's error to the default error handler when it failed and either nobody handled it or its
    /// level is "fatal" (a fatal error always reaches the handler).
    /// </summary>
    public void CatchUnhandledErrors(BackendResponse.BaseResponseData baseResponse)
    {
        if (baseResponse is not { HasErrors: true })
            return;

        if (!baseResponse.ErrorsHandled || baseResponse.ErrorContainer.IsFatal)
        {
            if (ErrorHandler == null)
            {
                Log.Error($"backend: unhandled error with no error handler: {baseResponse.ErrorContainer}");
                return;
            }

            ErrorHandler.GenericHandleError(baseResponse.ErrorContainer);
        }
    }
}
