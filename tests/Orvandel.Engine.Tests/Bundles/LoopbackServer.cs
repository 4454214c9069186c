/*
 * Answers real HTTP requests over a local socket so that download code can be tested against
 * chosen replies, cut-off bodies and silence. The constructor starts listening and launches the
 * accept loop, which hands each connection to its own serving task without waiting for it. That
 * task parses one request, records it, asks the test's handler for a response, writes it and
 * closes the connection. Disposal cancels the shared token, stops the listener and closes the
 * accepted connections. The handler runs on background tasks, possibly several at once, so any
 * state it touches must allow for that.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvandel.Tests.Loopback;

/// <summary>A request as the loopback server received it.</summary>
public sealed record LoopbackRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>What the loopback server answers with.</summary>
public sealed class LoopbackResponse
{
    public int Status { get; init; } = 200;

    public byte[] Body { get; init; } = [];

    public string ContentType { get; init; } = "application/octet-stream";

    /// <summary>Announce the full length but send only this many body bytes, then close.</summary>
    public int? TruncateAfter { get; init; }

    /// <summary>Never answer (the connection stays open until the server is disposed).</summary>
    public bool Hang { get; init; }

    public static LoopbackResponse Ok(byte[] body) => new() { Body = body };

    public static LoopbackResponse Text(string text, int status = 200) => new() { Status = status, Body = Encoding.UTF8.GetBytes(text), ContentType = "text/plain" };

    public static LoopbackResponse NotFound() => Text("not found", 404);
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and an ephemeral port, for tests of the download paths. One request per
/// connection ("Connection: close"); every request is recorded in arrival order.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in several tests can run side by side.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentQueue<LoopbackRequest> requests = new();
    /// <summary>
    /// Kept so that Dispose can close connections that are still open, such as one whose response
    /// hangs.
    /// </summary>
    readonly ConcurrentBag<TcpClient> clients = [];
    readonly Func<LoopbackRequest, LoopbackResponse> handler;

    public LoopbackServer(Func<LoopbackRequest, LoopbackResponse> handler)
    {
        this.handler = handler;
        listener.Start();
        // The real port is known only after Start has bound the socket.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:{port}" with no trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<LoopbackRequest> Requests => requests.ToArray();

    public int RequestCount => requests.Count;

    public void Dispose()
    {
        // Cancelling ends the accept loop, hanging responses and writes in progress. Reads of a
        // request take no token, so closing the clients below is what ends those.
        stop.Cancel();
        listener.Stop();
        foreach (var client in clients)
            client.Dispose();
    }

    async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            clients.Add(client);
            _ = ServeAsync(client);
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequestAsync(stream).ConfigureAwait(false);
            if (request == null)
                return;

            // Recorded before the handler runs, so a request counts even when its answer hangs or
            // is cut short.
            requests.Enqueue(request);
            var response = handler(request);
            if (response.Hang)
            {
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
                return;
            }

            var reason = response.Status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
            var head = $"HTTP/1.1 {response.Status} {reason}\r\nContent-Type: {response.ContentType}\r\n" +
                       $"Content-Length: {response.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token).ConfigureAwait(false);
            // The header above announces the full length whatever is sent here. With 1000 body
            // bytes and TruncateAfter 10, the client is told 1000, gets 10 and then sees the
            // connection close. The minimum keeps the slice inside the body when TruncateAfter is
            // larger.
            var count = Math.Min(response.TruncateAfter ?? response.Body.Length, response.Body.Length);
            await stream.WriteAsync(response.Body.AsMemory(0, count), stop.Token).ConfigureAwait(false);
            await stream.FlushAsync(stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
        finally
        {
            client.Dispose();
        }
    }

    static async Task<LoopbackRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        // Reading one byte at a time stops exactly after the blank line that ends the head, so no
        // body byte is swallowed before the body loop below.
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one).ConfigureAwait(false) == 0)
                return null;
            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
                break;
            // A head that passes 64 KiB without its blank line is dropped unanswered, which keeps
            // the buffer bounded.
            if (n > 64 * 1024)
                return null;
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length < 2)
            return null;

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0)
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        var body = Array.Empty<byte>();
        // A missing, unreadable, zero or negative length leaves the body empty.
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, out var length) && length > 0)
        {
            body = new byte[length];
            var read = 0;
            while (read < length)
            {
                // One read may return fewer bytes than asked for, so the loop goes on from where
                // the last one ended.
                var got = await stream.ReadAsync(body.AsMemory(read)).ConfigureAwait(false);
                if (got == 0)
                    break;
                read += got;
            }
        }

        return new LoopbackRequest(parts[0], Uri.UnescapeDataString(parts[1]), headers, body);
    }
}
