namespace Orvandel.Engine;

/// <summary>
/// The background half of a web request: the transfer itself, run by asynchronous I/O (the runtime's socket and
/// file I/O, no threads of our own). It only fills its own fields; the request reads them on the main thread when
/// it polls, and takes the outcome once <see cref="Task"/> has completed.
/// </summary>
internal abstract class WebTransfer
{
    static int inFlight;
    static TaskCompletionSource nextCompletion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected readonly CancellationTokenSource Cancellation = new();
    long received;
    int headersArrived;
    Task task = Task.CompletedTask;

    /// <summary>The running transfer; setting it counts the transfer as in flight until it completes.</summary>
    public Task Task
    {
        get => task;
        protected set
        {
            task = value;
            Track(value);
        }
    }

    /// <summary>Counts <paramref name="work"/> as in flight until it completes.</summary>
    public static void Track(Task work)
    {
        Interlocked.Increment(ref inFlight);
        work.ContinueWith(static _ => Completed(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Transfers of the whole process still running.</summary>
    public static int InFlight => Volatile.Read(ref inFlight);

    /// <summary>The next completion of any transfer of the process.</summary>
    public static Task NextCompletion => Volatile.Read(ref nextCompletion).Task;

    static void Completed()
    {
        Interlocked.Decrement(ref inFlight);
        Interlocked.Exchange(ref nextCompletion, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    /// <summary>Body bytes received so far.</summary>
    public long Received => Interlocked.Read(ref received);

    /// <summary>The body's announced length, or -1 when unknown.</summary>
    public long Length { get; protected set; } = -1;

    public bool HeadersArrived => Volatile.Read(ref headersArrived) != 0;

    public int StatusCode { get; protected set; }

    public string? ReasonPhrase { get; protected set; }

    public Dictionary<string, string> ResponseHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The whole body, once the task has completed successfully.</summary>
    public byte[]? Body { get; protected set; }

    public void Cancel()
    {
        try
        {
            Cancellation.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    protected void MarkHeadersArrived() => Volatile.Write(ref headersArrived, 1);

    protected async Task<byte[]> ReadBodyAsync(Stream stream, CancellationToken token)
    {
        using var buffer = Length > 0 && Length < int.MaxValue ? new MemoryStream((int)Length) : new MemoryStream();
        var chunk = new byte[81920];
        int count;
        while ((count = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, count);
            Interlocked.Add(ref received, count);
        }

        if (Length >= 0 && buffer.Length != Length)
            throw new IOException($"the body ended after {buffer.Length} of {Length} bytes");

        return buffer.ToArray();
    }
}

/// <summary>An HTTP(S) transfer through one shared client; time-outs are the request's business, not the client's.</summary>
internal sealed class HttpTransfer : WebTransfer
{
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public HttpTransfer(string method, Uri uri, IReadOnlyList<KeyValuePair<string, string>> headers, byte[]? body, string? defaultContentType) =>
        Task = RunAsync(method, uri, headers, body, defaultContentType, Cancellation.Token);

    async Task RunAsync(string method, Uri uri, IReadOnlyList<KeyValuePair<string, string>> headers, byte[]? body,
        string? defaultContentType, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body != null)
            message.Content = new ByteArrayContent(body);

        var contentTypeSet = false;
        foreach (var (name, value) in headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove("Content-Type");
                message.Content.Headers.TryAddWithoutValidation(name, value);
                contentTypeSet = true;
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        if (message.Content != null && !contentTypeSet && defaultContentType != null)
            message.Content.Headers.TryAddWithoutValidation("Content-Type", defaultContentType);

        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        StatusCode = (int)response.StatusCode;
        ReasonPhrase = response.ReasonPhrase;
        Length = response.Content.Headers.ContentLength ?? -1;
        foreach (var header in response.Headers)
            ResponseHeaders[header.Key] = string.Join(", ", header.Value);
        foreach (var header in response.Content.Headers)
            ResponseHeaders[header.Key] = string.Join(", ", header.Value);
        MarkHeadersArrived();

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        Body = await ReadBodyAsync(stream, token).ConfigureAwait(false);
    }
}

/// <summary>A read of a local file (file URLs and plain paths), by asynchronous file I/O.</summary>
internal sealed class FileTransfer : WebTransfer
{
    // Opened on the thread pool: opening a path can block (a slow disk, a pipe with no writer yet), which must never
    // hold the caller's frame.
    public FileTransfer(string path) => Task = System.Threading.Tasks.Task.Run(() => RunAsync(path, Cancellation.Token));

    async Task RunAsync(string path, CancellationToken token)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.Asynchronous);
        Length = stream.CanSeek ? stream.Length : -1;
        StatusCode = 200;
        ReasonPhrase = "OK";
        MarkHeadersArrived();
        Body = await ReadBodyAsync(stream, token).ConfigureAwait(false);
    }
}
