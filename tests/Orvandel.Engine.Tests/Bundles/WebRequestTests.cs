/*
 * Checks WebRequest from sending to its final result, against a loopback server and against local
 * files. Most tests send a request and then step the engine, because completion shows up in IsDone
 * as frames advance. The request paths select the server's behaviour: a plain answer, an echo, an
 * error status, a truncated body or no answer. Engine time is simulated while sockets and files
 * work in real time, and the time-out and stalled-read tests depend on that difference.
 */
using System.Text;
using Orvandel.Engine;
using Orvandel.Tests.Shared;
using Orvandel.Tests.Loopback;
using static Orvandel.Engine.Tests.Bundles.BundleTestSupport;

namespace Orvandel.Engine.Tests.Bundles;

public sealed class WebRequestTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();
    /// <summary>
    /// The path picks the answer, and a path not listed here gets 404, which is how "/missing"
    /// works. "/echo" returns method, content type and body in one line, so one text comparison
    /// covers all three.
    /// </summary>
    readonly LoopbackServer server = new(request => request.Path switch
    {
        "/hello" => LoopbackResponse.Text("hello"),
        "/echo" => LoopbackResponse.Text($"{request.Method} {request.Headers.GetValueOrDefault("Content-Type")} {request.BodyText}"),
        "/fail" => LoopbackResponse.Text("broken", 500),
        "/short" => new LoopbackResponse { Body = new byte[1000], TruncateAfter = 10 },
        "/hang" => new LoopbackResponse { Hang = true },
        _ => LoopbackResponse.NotFound(),
    });

    public void Dispose()
    {
        server.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Sends the request and steps frames until it is done. The same object comes back, and the
    /// caller disposes it.
    /// </summary>
    WebRequest Run(WebRequest request)
    {
        request.SendWebRequest();
        engine.StepUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void A_get_returns_the_body_and_status()
    {
        using var request = Run(WebRequest.Get(server.BaseUrl + "/hello"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello", request.Text);
        Assert.Equal(5ul, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void A_post_carries_its_body_as_utf8_with_its_content_type()
    {
        using var request = Run(WebRequest.Post(server.BaseUrl + "/echo", "{\"name\":\"Zoë\"}", WebRequest.JsonContentType));

        Assert.Equal("POST application/json {\"name\":\"Zoë\"}", request.Text);
        // The raw bytes are compared as well, because "ë" takes two bytes in UTF-8 and an echoed
        // string alone would not pin down what was sent.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"name\":\"Zoë\"}"), server.Requests.Single().Body);
    }

    [Fact]
    public void A_body_without_content_type_is_sent_as_a_form()
    {
        using var request = Run(new WebRequest(server.BaseUrl + "/echo", WebRequest.MethodPost) { UploadData = "a=1"u8.ToArray() });

        Assert.Equal("POST application/x-www-form-urlencoded a=1", request.Text);
    }

    /// <summary>
    /// For "/short" the status line arrives before the connection closes, so the code is 200
    /// although the result is a connection error. In the other two rows the exchange completes and
    /// the status itself is the failure.
    /// </summary>
    public static TheoryData<string, WebRequestResult, long, string> Failures => new()
    {
        { "/fail", WebRequestResult.ProtocolError, 500, "500" },
        { "/missing", WebRequestResult.ProtocolError, 404, "404" },
        { "/short", WebRequestResult.ConnectionError, 200, "Unable to complete transfer" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_say_what_went_wrong(string path, WebRequestResult result, long code, string error)
    {
        using var request = Run(WebRequest.Get(server.BaseUrl + path));

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Contains(error, request.Error);
        Assert.Equal(result == WebRequestResult.ConnectionError, request.IsNetworkError);
        Assert.Equal(result == WebRequestResult.ProtocolError, request.IsHttpError);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/hang");
        request.Timeout = 2;
        request.SendWebRequest();

        // Two seconds at 0.1 seconds a frame is 20 frames. The range below allows one frame either
        // way.
        var frames = engine.StepUntil(() => request.IsDone, frameSeconds: 0.1);

        Assert.Equal(WebRequest.TimeoutError, request.Error);
        Assert.True(request.IsNetworkError);
        Assert.InRange(frames, 19, 21);
    }

    /// <summary>
    /// No frame is stepped here: the request must already be done when SendWebRequest returns.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void Unusable_addresses_fail_at_once(string url)
    {
        using var request = new WebRequest(url);
        request.SendWebRequest();

        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
    }

    [Fact]
    public void A_closed_port_is_a_network_error()
    {
        int port;
        // The probe borrows a free port and gives it up on disposal, so nothing is expected to
        // listen there when the request goes out. With no response at all, the code stays 0.
        using (var probe = new LoopbackServer(_ => LoopbackResponse.NotFound()))
            port = probe.Port;

        using var request = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
    }

    // A pipe with no writer yet holds the read's open: the read stalls with no sign of life, as a file on a busy
    // machine does, while the fixed-step clock runs well past the time-out.
    [Fact]
    public void A_stalled_file_read_waits_for_its_content_instead_of_timing_out()
    {
        if (!OperatingSystem.IsLinux())
            return;

        using var folder = new TempFolder();
        var pipe = System.IO.Path.Combine(folder.Path, "slow");
        // 0x180 is octal 600, which lets the owner read and write. mkfifo returns 0 on success.
        Assert.Equal(0, MakeFifo(pipe, 0x180));
        using var request = new WebRequest(pipe) { Timeout = 2 };
        request.SendWebRequest();

        // Forty frames of 0.1 seconds make 4 seconds of engine time, twice the time-out.
        for (var frame = 0; frame < 40; frame++)
            engine.Advance(0.1);
        Assert.False(request.IsDone, request.Error);

        // Opening the pipe for writing releases the waiting reader, and closing it marks the end
        // of the content.
        System.IO.File.WriteAllText(pipe, "late");
        engine.StepUntil(() => request.IsDone);
        Assert.True(request.Error == null || request.Error == "", request.Error);
        Assert.Equal("late", request.Text);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, uint mode);

    [Fact]
    public async Task A_file_read_is_never_done_in_the_frame_it_was_sent()
    {
        using var folder = new TempFolder();
        using var request = new WebRequest(folder.File("a.txt", "local"u8.ToArray()));
        request.SendWebRequest();
        // Waits in real time without stepping the engine, so the transfer is over while no frame
        // has passed. IsDone must still be false until a frame picks the result up.
        await request.TransferTask!.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(request.IsDone);
        engine.StepUntil(() => request.IsDone);
        Assert.Equal("local", request.Text);
    }
}
