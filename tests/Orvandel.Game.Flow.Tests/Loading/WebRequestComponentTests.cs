/*
 * Runs the queued request component and the plain WebRequestComponent against a local HTTP server
 * whose Answer method chooses the reply by path. Requests start from the test, replies arrive
 * while the fixture steps frames, and the callbacks record text, errors or frame numbers. The
 * server is created before the fixture because its address goes into the "saveServer" setting that
 * the queue puts before each endpoint. Two events shared with the server's handler let a test hold
 * back the answer to "/save/a".
 */
using System.Text;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Tests.Loopback;

namespace Orvandel.Game.Tests.Loading;

/// <summary>The two web request layers against a loopback server.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WebRequestComponentTests : IDisposable
{
    // "/save/a" is answered once the test opens the gate (open unless a test closes it) and says when it arrived.
    readonly ManualResetEventSlim firstArrived = new();
    readonly ManualResetEventSlim releaseFirst = new(initialState: true);
    readonly LoopbackServer server;
    readonly LoadingFixture fixture;

    public WebRequestComponentTests()
    {
        server = new LoopbackServer(Answer);
        fixture = new LoadingFixture(serviceSettings: new MemoryServiceSettings().Set("saveServer", server.BaseUrl + "/save"));
    }

    /// <summary>
    /// Besides the silent and failing paths, the reply echoes method, path, content type and body,
    /// separated by spaces. A GET with neither header nor body therefore ends in two spaces, as in
    /// "GET /save/a  ".
    /// </summary>
    LoopbackResponse Answer(LoopbackRequest request)
    {
        if (request.Path == "/save/a")
        {
            firstArrived.Set();
            // The wait is bounded, so a gate left closed delays the handler by 30 seconds at most
            // and cannot hang it.
            releaseFirst.Wait(TimeSpan.FromSeconds(30));
        }

        return request.Path switch
        {
            "/save/slow" => new LoopbackResponse { Hang = true },
            "/save/fail" => LoopbackResponse.Text("nope", 500),
            _ => LoopbackResponse.Text($"{request.Method} {request.Path} {request.Headers.GetValueOrDefault("Content-Type")} {request.BodyText}"),
        };
    }

    public void Dispose()
    {
        // Opens the gate first, so that a handler still waiting on "/save/a" can return before the
        // server is disposed. The events go last because that handler uses them.
        releaseFirst.Set();
        fixture.Dispose();
        server.Dispose();
        releaseFirst.Dispose();
        firstArrived.Dispose();
    }

    static QueuedWebRequestComponent Queue => QueuedWebRequestComponent.Instance!;

    [Fact]
    public void Queued_requests_run_one_at_a_time_in_the_order_asked_for()
    {
        var finished = new List<(string Text, int Frame)>();
        // Has to be closed before the first request is queued, or the server could answer it at
        // once and the order would prove nothing.
        releaseFirst.Reset();
        Queue.RequestText("/a", null, null, (text, _) => finished.Add((text, Time.FrameCount)));
        Queue.RequestText("/b", null, null, (text, _) => finished.Add((text, Time.FrameCount)));
        Queue.RequestText("/c", null, null, (text, _) => finished.Add((text, Time.FrameCount)));

        // The first request goes out inside the call; the others wait for it, however many frames run while the
        // server holds its answer.
        Assert.True(firstArrived.Wait(TimeSpan.FromSeconds(10)), "the first request never reached the server");
        fixture.Step(10);
        // Ten frames have run and the server has seen only the first path, so b and c were held
        // back on the client's side.
        Assert.Equal(["/save/a"], server.Requests.Select(r => r.Path));
        Assert.True(Queue.RequestsPending);
        releaseFirst.Set();

        fixture.StepUntil(() => finished.Count == 3);

        Assert.Equal(["GET /save/a  ", "GET /save/b  ", "GET /save/c  "], finished.Select(f => f.Text));
        Assert.Equal(["/save/a", "/save/b", "/save/c"], server.Requests.Select(r => r.Path));
        // The frame numbers must rise strictly: two queued requests never finish in the same frame
        // here.
        Assert.True(finished[0].Frame < finished[1].Frame && finished[1].Frame < finished[2].Frame);
        Assert.False(Queue.RequestsPending);
    }

    [Fact]
    public void A_post_carries_its_body_and_headers()
    {
        string? reply = null;
        // The "ë" takes two bytes in UTF-8, so the comparison also shows that the body travels as
        // the given bytes. Passing a body is what makes the request a POST; the calls with null go
        // out as GET.
        var body = Encoding.UTF8.GetBytes("{\"name\":\"Zoë\"}");
        Queue.RequestBytes("/profile", body, new Dictionary<string, string> { ["Content-Type"] = "application/json" },
            (bytes, error) => reply = error ?? Encoding.UTF8.GetString(bytes));

        fixture.StepUntil(() => reply != null);

        Assert.Equal("POST /save/profile application/json {\"name\":\"Zoë\"}", reply);
        Assert.Equal(body, server.Requests.Single().Body);
    }

    [Fact]
    public void The_endpoint_is_joined_to_the_save_server_without_a_separator()
    {
        string? reply = null;
        // The base ends in "/save" and the endpoint is appended as it stands, giving "/savefiles".
        // Callers have to bring their own leading slash.
        Queue.RequestText("files", null, null, (text, _) => reply = text);

        fixture.StepUntil(() => reply != null);

        Assert.Equal("/savefiles", server.Requests.Single().Path);
    }

    [Fact]
    public void A_failed_or_silent_request_reports_its_error_and_the_queue_moves_on()
    {
        // Only the silent request gets the short time-out: the queue starts the next request after this
        // callback, so the others keep the standard one and a busy machine cannot time them out too.
        WebRequest.DefaultTimeout = 1;
        var errors = new List<string?>();
        Queue.RequestText("/slow", null, null, (_, error) =>
        {
            errors.Add(error);
            WebRequest.DefaultTimeout = WebRequest.StandardTimeout;
        });
        Queue.RequestText("/fail", null, null, (_, error) => errors.Add(error));
        Queue.RequestText("/ok", null, null, (_, error) => errors.Add(error));

        fixture.StepUntil(() => errors.Count == 3);

        // The errors arrive in queue order: the time-out, then a text containing the status 500,
        // then null for success. Neither failure stops the requests behind it.
        Assert.Equal(WebRequest.TimeoutError, errors[0]);
        Assert.Contains("500", errors[1]);
        Assert.Null(errors[2]);
    }

    [Fact]
    public void The_component_runs_a_get_and_a_json_post_and_hands_over_the_finished_request()
    {
        // Unlike the queue, this component takes the full address and does not add the save
        // server's. Post sends its text with the JSON content type without being told to.
        var component = new GameObject("web").AddComponent<WebRequestComponent>();
        WebRequest? got = null;
        WebRequest? posted = null;
        component.Get(server.BaseUrl + "/plain", request => got = request);
        component.Post(server.BaseUrl + "/json", "{\"a\":1}", request => posted = request);

        fixture.StepUntil(() => got != null && posted != null);

        Assert.Equal("GET /plain  ", got!.Text);
        Assert.Equal("POST /json application/json {\"a\":1}", posted!.Text);
        // The callback receives the request itself, still open, so its text can be read after the
        // callback and the receiver disposes it.
        got.Dispose();
        posted.Dispose();
    }
}
