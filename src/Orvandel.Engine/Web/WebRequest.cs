using System.Text;

namespace Orvandel.Engine;

/// <summary>
/// One HTTP(S) request, or a read of a local file (a file URL or an absolute path), polled from the main thread.
/// The transfer runs by asynchronous I/O; reading <see cref="IsDone"/> (or any result) looks at how it stands, so
/// callers poll once per frame. A request is never done in the frame it was sent in.
/// <para>
/// Time-out: a request that shows no sign of life (no response headers, no new body bytes) for
/// <see cref="Timeout"/> seconds of real time (the engine's clock) is abandoned with a connection error. 0 waits for
/// ever. A read of a local file never times out: it has no peer that can stall, only a busy machine, and under a
/// fixed-step clock a few milliseconds of a busy machine pass for many seconds (abandoning the read would lose the
/// content it was for).
/// </para>
/// </summary>
public class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string FormContentType = "application/x-www-form-urlencoded";
    public const string JsonContentType = "application/json";
    public const string TimeoutError = "Request timeout";

    readonly List<KeyValuePair<string, string>> requestHeaders = [];
    WebTransfer? transfer;
    WebRequestAsyncOperation? operation;
    int sentFrame;
    double lastActivity;
    long lastReceived;
    bool lastHeaders;
    byte[] data = [];
    string? text;
    bool disposed;

    public WebRequest(string url, string method = MethodGet)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = string.IsNullOrEmpty(method) ? MethodGet : method;
    }

    /// <summary>Seconds without a sign of life after which new requests give up (30 unless changed).</summary>
    public static double DefaultTimeout { get; set; } = StandardTimeout;

    /// <summary>The time-out, in seconds, that <see cref="DefaultTimeout"/> starts with.</summary>
    public const double StandardTimeout = 30;

    public string Url { get; }

    public string Method { get; }

    /// <summary>The body sent with the request, or null.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>The content type given to a body when no "Content-Type" header is set.</summary>
    public string? DefaultContentType { get; set; } = FormContentType;

    /// <summary>Seconds without any sign of life before an HTTP request gives up; 0 waits for ever.</summary>
    public double Timeout { get; set; } = DefaultTimeout;

    public bool IsSent => transfer != null || Result != WebRequestResult.InProgress;

    public WebRequestResult Result { get; private set; }

    /// <summary>Null on success; otherwise why the request failed.</summary>
    public string? Error { get; private set; }

    /// <summary>No answer: unreachable, broken off or timed out.</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>An HTTP error status (the body is still kept).</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status (200 for a file read), 0 without an answer.</summary>
    public long ResponseCode { get; private set; }

    public ulong DownloadedBytes => (ulong)Math.Max(0, transfer?.Received ?? data.LongLength);

    /// <summary>0..1 of the announced body length; 1 only once done.</summary>
    public float DownloadProgress
    {
        get
        {
            Poll();
            if (IsDone)
                return 1f;
            if (transfer == null || transfer.Length <= 0)
                return 0f;
            return (float)Math.Min(0.999, (double)transfer.Received / transfer.Length);
        }
    }

    public bool IsDone
    {
        get
        {
            Poll();
            return Result != WebRequestResult.InProgress;
        }
    }

    /// <summary>The response body; empty until done.</summary>
    public byte[] Data => data;

    /// <summary>The response body as UTF-8 text.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(data);

    public static WebRequest Get(string url) => new(url);

    /// <summary>A POST of <paramref name="body"/> as UTF-8 with the given content type.</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        var request = new WebRequest(url, MethodPost) { UploadData = Encoding.UTF8.GetBytes(body ?? "") };
        request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IsSent)
            throw new InvalidOperationException("headers cannot change once the request is sent");
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value ?? ""));
    }

    public string? GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) => transfer != null && transfer.ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the transfer; an address that cannot be used fails the request at once.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation != null)
            return operation;

        operation = new WebRequestAsyncOperation(this);
        sentFrame = Time.FrameCount;
        lastActivity = Time.RealtimeSinceStartupAsDouble;

        if (!TryMakeTransfer(out transfer, out var problem))
            Fail(WebRequestResult.ConnectionError, problem);

        return operation;
    }

    /// <summary>Stops the transfer; the request ends with a connection error unless it was done.</summary>
    public void Abort()
    {
        if (transfer == null || Result != WebRequestResult.InProgress)
            return;
        transfer.Cancel();
        Fail(WebRequestResult.ConnectionError, "Request aborted");
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Abort();
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{Method} {Url}";

    /// <summary>Called when the transfer has delivered its body; a subclass may turn it into something more.</summary>
    protected virtual void OnBodyReceived(byte[] body)
    {
    }

    /// <summary>Ends the request with an error (for subclasses that check what arrived).</summary>
    protected void Fail(WebRequestResult result, string error)
    {
        Result = result;
        Error = error;
    }

    bool TryMakeTransfer(out WebTransfer? made, out string problem)
    {
        made = null;
        problem = "";
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            problem = $"Malformed URL: {Url}";
            return false;
        }

        if (uri.IsFile)
        {
            made = new FileTransfer(uri.LocalPath);
            return true;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"Unsupported URL scheme \"{uri.Scheme}\": {Url}";
            return false;
        }

        made = new HttpTransfer(Method, uri, requestHeaders, UploadData, DefaultContentType);
        return true;
    }

    /// <summary>Transfers of the whole process still running in the background (file reads and HTTP).</summary>
    public static int TransfersInFlight => WebTransfer.InFlight;

    /// <summary>
    /// Counts background work that answers the game the way a transfer does (a service in the process answering a
    /// request off the main thread) with the transfers until it completes, so callers that wait for transfers wait
    /// for it too.
    /// </summary>
    public static void CountAsTransfer(Task work) => WebTransfer.Track(work ?? throw new ArgumentNullException(nameof(work)));

    /// <summary>
    /// Waits until some transfer of the process completes, at most <paramref name="limit"/>: true when one did,
    /// false at once when none is running. For callers that step frames while transfers run (tests and tools) and
    /// need them to move on; the game itself never blocks on a transfer.
    /// </summary>
    public static bool WaitForAnyTransfer(TimeSpan limit)
    {
        var next = WebTransfer.NextCompletion;
        return WebTransfer.InFlight > 0 && next.Wait(limit);
    }

    /// <summary>The transfer itself, which completes off the main thread before the request is done (tests wait on it).</summary>
    internal Task? TransferTask => transfer?.Task;

    void Poll()
    {
        if (Result != WebRequestResult.InProgress || transfer == null)
            return;

        var now = Time.RealtimeSinceStartupAsDouble;
        var received = transfer.Received;
        var headers = transfer.HeadersArrived;
        if (received != lastReceived || headers != lastHeaders)
        {
            lastReceived = received;
            lastHeaders = headers;
            lastActivity = now;
        }

        // NOTE: never done in the frame of the send, however fast the transfer: callers see every request as
        // asynchronous, the same way on every machine.
        if (transfer.Task.IsCompleted && Time.FrameCount > sentFrame)
        {
            Finish(transfer);
            return;
        }

        if (Timeout > 0 && transfer is not FileTransfer && now - lastActivity >= Timeout && !transfer.Task.IsCompleted)
        {
            transfer.Cancel();
            Fail(WebRequestResult.ConnectionError, TimeoutError);
        }
    }

    void Finish(WebTransfer finished)
    {
        ResponseCode = finished.StatusCode;
        if (finished.Task.IsFaulted || finished.Task.IsCanceled)
        {
            var exception = finished.Task.Exception?.GetBaseException();
            Fail(WebRequestResult.ConnectionError, exception == null ? "Request cancelled" : Describe(exception));
            return;
        }

        data = finished.Body ?? [];
        if (finished.StatusCode >= 400)
        {
            Fail(WebRequestResult.ProtocolError, $"HTTP/1.1 {finished.StatusCode} {finished.ReasonPhrase}".TrimEnd());
            return;
        }

        Result = WebRequestResult.Success;
        OnBodyReceived(data);
    }

    static string Describe(Exception exception) => exception switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"Cannot read file: {exception.Message}",
        HttpRequestException http when http.HttpRequestError == HttpRequestError.ConnectionError => $"Cannot connect to destination host: {http.Message}",
        HttpRequestException or HttpIOException or IOException => $"Unable to complete transfer: {exception.Message}",
        _ => exception.Message,
    };
}

/// <summary>The operation of a sent request, for routines to yield on.</summary>
public sealed class WebRequestAsyncOperation : IAsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    public float Progress => Request.DownloadProgress;
}
