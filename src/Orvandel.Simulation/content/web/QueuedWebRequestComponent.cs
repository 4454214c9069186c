using System.Text;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// Sends requests to the save server one at a time, in the order they were asked for; the request in flight is
/// polled from the game loop's update. At most one request finishes per frame. Each request gives up after
/// <see cref="WebRequest.DefaultTimeout"/> seconds without a sign of life, so one silent request cannot block the
/// queue for ever: its completion gets the time-out error and the queue moves on.
/// </summary>
public sealed class QueuedWebRequestComponent : IGameComponent
{
    /// <summary>The configuration key of the save server's base address.</summary>
    public const string SaveServer = "saveServer";

    public sealed class QueuedRequest
    {
        public WebRequest? Request;
        public string Endpoint = "";
        public Dictionary<string, string>? Headers;
        public byte[]? PostData;
        public Action Callback = () => { };
    }

    readonly List<QueuedRequest> queuedRequests = [];

    public static QueuedWebRequestComponent? Instance => LiveInstance<QueuedWebRequestComponent>.Current;

    /// <summary>True from the first queued request until the frame in which the last completion has run.</summary>
    public bool RequestsPending => queuedRequests.Count > 0;

    public void Create()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        LiveInstance<QueuedWebRequestComponent>.Publish(this);
    }

    public void Destroy()
    {
        foreach (var queued in queuedRequests)
            queued.Request?.Dispose();
        queuedRequests.Clear();
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        LiveInstance<QueuedWebRequestComponent>.Withdraw(this);
    }

    /// <summary>Queues a request; the completion gets the response body and the error text (null on success).</summary>
    public void RequestBytes(string endpoint, byte[]? body, Dictionary<string, string>? headers, Action<byte[], string?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Request(endpoint, body, headers, request => completion(request.Data, request.Error));
    }

    /// <summary>Queues a request; the completion gets the response body as text and the error text.</summary>
    public void RequestText(string endpoint, byte[]? body, Dictionary<string, string>? headers, Action<string, string?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Request(endpoint, body, headers, request => completion(Encoding.UTF8.GetString(request.Data), request.Error));
    }

    void Request(string endpoint, byte[]? body, Dictionary<string, string>? headers, Action<WebRequest> completion)
    {
        var queued = new QueuedRequest
        {
            Endpoint = ConfigIniDataFacade.Instance.GetStringValue(SaveServer) + endpoint,
            Headers = headers,
            PostData = body,
        };
        queued.Callback = () =>
        {
            var request = queued.Request!;
            try
            {
                completion(request);
            }
            finally
            {
                request.Dispose();
            }
        };

        if (queuedRequests.Count == 0)
            Start(queued);
        queuedRequests.Add(queued);
    }

    static void Start(QueuedRequest queued)
    {
        var request = new WebRequest(queued.Endpoint, queued.PostData != null ? WebRequest.MethodPost : WebRequest.MethodGet)
        {
            UploadData = queued.PostData,
        };

        if (queued.Headers != null)
        {
            foreach (var (name, value) in queued.Headers)
                request.SetRequestHeader(name, value);
        }

        queued.Request = request;
        request.SendWebRequest();
    }

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (queuedRequests.Count == 0 || queuedRequests[0].Request?.IsDone != true)
            return;

        var first = queuedRequests[0];
        try
        {
            first.Callback();
        }
        catch (Exception e)
        {
            // NOTE: a failing completion must not stall the requests queued behind it.
            Log.Exception(e);
        }

        queuedRequests.Remove(first);
        if (queuedRequests.Count > 0)
            Start(queuedRequests[0]);
    }
}
