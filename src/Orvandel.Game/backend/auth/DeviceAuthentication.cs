using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;
using static ZorvCore.Backend.BackendResponse;

namespace BrenkCommon.Client;

/// <summary>Sent on every device-authentication reply, failed ones included (then with an empty user id).</summary>
public sealed class DeviceAuthenticationCompleted : GameEvent
{
    public DeviceAuthenticationCompleted()
    {
    }

    public DeviceAuthenticationCompleted(string userId, bool succeeded)
    {
        UserId = userId;
        Succeeded = succeeded;
    }

    public string UserId { get; set; } = "";

    public bool Succeeded { get; set; }
}

/// <summary>Sent once by the start-up chain when device authentication failed.</summary>
public sealed class DeviceAuthenticationFailed : GameEvent
{
    public DeviceAuthenticationFailed()
    {
    }

    public DeviceAuthenticationFailed(ErrorContainer? errorContainer) => ErrorContainer = errorContainer;

    public ErrorContainer? ErrorContainer { get; set; }
}

/// <summary>Sent when the server refuses this client version; the app-update screen listens to it.</summary>
public sealed class BadClientVersion : GameEvent
{
    public BadClientVersion()
    {
    }

    public BadClientVersion(ErrorContainer errorContainer) => ErrorContainer = errorContainer;

    public ErrorContainer? ErrorContainer { get; set; }
}

/// <summary>Telemetry: device authentication failed with the named error code.</summary>
public sealed class TelemetryDeviceAuthError : GameEvent
{
    public TelemetryDeviceAuthError()
    {
    }

    public TelemetryDeviceAuthError(string errorCode) => ErrorCode = errorCode;

    public string? ErrorCode { get; set; }
}

/// <summary>
/// Signs the device in once per start-up (and again after each application reset): sends the communicator's
/// device authentication from the first update after <see cref="AuthenticateAsync"/>, follows a redirect to another
/// endpoint, and records success or failure for the start-up states and the authentication screen.
/// </summary>
/// <remarks>
/// A redirect is followed at most <see cref="MaxRedirects"/> times per authentication, and only to an API key the
/// settings allow (the configured key, or one listed in "OnlineRedirectApiKeys"); any other redirect is a
/// failure, so a server cannot keep the client bouncing or send it to an endpoint of its choosing. The display
/// name sent is empty: the device's name is personal and never leaves the device as the player's name.
/// </remarks>
public sealed class DeviceAuthentication : IGameComponent
{
    public const int MaxRedirects = 3;

    /// <summary>
    /// How long (seconds of real time) the sign-in waits for the service connection to come up before it is sent
    /// anyway: a request sent while the link is still opening is lost and would cost a whole try's time-out, and
    /// one sent after the wait still ends in its time-out and retries when the service cannot be reached.
    /// </summary>
    public const float ConnectionWaitSeconds = 3f;
    public const string RedirectKeysSetting = "OnlineRedirectApiKeys";

    bool sentValidDeviceAuth;
    bool authenticated;
    Action? onComplete;
    Action<ErrorContainer>? onFailed;
    ErrorContainer? error;
    bool subscribed;
    int redirects;
    float waitedForConnection;

    public static DeviceAuthentication? Instance => LiveInstance<DeviceAuthentication>.Current;

    public bool Authenticated => authenticated;

    public ErrorContainer? Error => error;

    /// <summary>Redirects followed since <see cref="AuthenticateAsync"/>.</summary>
    public int RedirectsFollowed => redirects;

    public void Create()
    {
        LiveInstance<DeviceAuthentication>.Publish(this);
        BackendHooks.IsDeviceAuthenticated.Value = () => Instance?.Authenticated == true;
    }

    public void Destroy()
    {
        Unsubscribe();
        if (ReferenceEquals(Instance, this))
        {
            LiveInstance<DeviceAuthentication>.Withdraw(this);
            BackendHooks.IsDeviceAuthenticated.Reset();
        }
    }

    public void AuthenticateAsync(Action? onCompleteCallback, Action<ErrorContainer>? onFailedCallback)
    {
        onComplete = onCompleteCallback;
        onFailed = onFailedCallback;
        redirects = 0;
        waitedForConnection = 0;
        if (!subscribed)
        {
            GameLoopEventInvoker.Instance.OnUpdateEvent += Step;
            subscribed = true;
        }
    }

    void Step(object? sender, GameLoopEventArgs e)
    {
        if (!sentValidDeviceAuth)
        {
            var communicator = BackendManager.Instance?.Communicator;
            if (communicator == null)
                return; // connected later; the step tries again next update
            if (!ConnectionUp(communicator, e))
                return;

            sentValidDeviceAuth = true;
            EventManager.Instance.SendEvent(new StartTimingEvent("DeviceAuthentication"));
            communicator.DeviceAuthentication("", OnReply);
        }

        if (!authenticated)
            return;

        EventManager.Instance.SendEvent(new EndTimingEvent("DeviceAuthentication"));
        AppState.OnlineServerConnected = true;
        Unsubscribe();
        onComplete?.Invoke();
    }

    void OnReply(DeviceAuthResponse response)
    {
        var baseData = response.BaseResponse;
        EventManager.Instance.SendEvent(new DeviceAuthenticationCompleted(response.UserId ?? "", !baseData.HasErrors));

        if (!baseData.HasErrors)
        {
            authenticated = true;
            return;
        }

        var container = baseData.ErrorContainer;
        if (container.ErrorCode == ErrorCode.Redirect && TryRedirect(container))
        {
            sentValidDeviceAuth = false;
        }
        else
        {
            EventManager.Instance.SendEvent(new TelemetryDeviceAuthError(container.ErrorCode.ToString()));
            // The analytics report listens to the static trigger of the same name.
            ZorvCore.Telemetry.TelemetryDeviceAuthError.SendMessage(container.ErrorCode.ToString());
            error = container;
            onFailed?.Invoke(container);
        }

        baseData.ErrorsHandled = true;
    }

    // The online communicator's service connection is up, or the wait for it is over; other communicators need none.
    bool ConnectionUp(IBackendCommunicator communicator, GameLoopEventArgs e)
    {
        if (communicator is not OnlineCommunicator || waitedForConnection >= ConnectionWaitSeconds)
            return true;

        var host = ZorvClient.Backend.OnlineServiceObject.Instance.ServiceObject;
        if (host == null || host.Available)
            return true;

        waitedForConnection += GameEngine.Current != null ? Time.UnscaledDeltaTime : e.DeltaTimeMS;
        return waitedForConnection >= ConnectionWaitSeconds;
    }

    bool TryRedirect(ErrorContainer container)
    {
        var data = container.Data as System.Text.Json.Nodes.JsonObject;
        var key = Text(data?["gameApiKey"]);
        var secret = Text(data?["gameApiSecret"]);
        if (redirects >= MaxRedirects)
        {
            Log.Error($"device authentication: more than {MaxRedirects} redirects; giving up");
            return false;
        }

        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(secret) || !IsAllowedEndpoint(key))
        {
            // NOTE: the key is not logged; it names an endpoint the settings do not know.
            Log.Error("device authentication: a redirect to an endpoint the settings do not allow; refused");
            return false;
        }

        redirects++;
        BackendManager.Instance?.Communicator?.RedirectServerEndpoint(key, secret);
        return true;
    }

    /// <summary>Whether the settings allow a redirect to the endpoint of <paramref name="apiKey"/>.</summary>
    public static bool IsAllowedEndpoint(string apiKey)
    {
        var settings = RulesDataSets.ConfigIniDataFacade.Settings;
        var configured = settings.GetString("OnlineApiKey");
        if (!string.IsNullOrEmpty(configured) && string.Equals(configured, apiKey, StringComparison.Ordinal))
            return true;

        var listed = settings.GetString(RedirectKeysSetting) ?? "";
        return listed.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Contains(apiKey, StringComparer.Ordinal);
    }

    static string? Text(System.Text.Json.Nodes.JsonNode? node) =>
        node is System.Text.Json.Nodes.JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    void Unsubscribe()
    {
        if (!subscribed)
            return;

        GameLoopEventInvoker.Instance.OnUpdateEvent -= Step;
        subscribed = false;
    }
}
