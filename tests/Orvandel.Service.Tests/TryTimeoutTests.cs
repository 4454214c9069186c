using Orvandel.BackendService;

namespace Orvandel.Service.Tests;

/// <summary>
/// A try's time-out as the game's connection counts it down in polled time: a fraction of a second is kept as given,
/// and a time-out that is no positive finite number falls back to the connection's default, so no try waits forever.
/// </summary>
public sealed class TryTimeoutTests
{
    const float Step = 0.05f;

    public static TheoryData<float, float> TimeOuts => new()
    {
        { 0.15f, 0.15f },
        { 0.5f, 0.5f },
        { 2.25f, 2.25f },
        { 0f, BackendServiceHost.DefaultTimeoutSeconds },
        { -1f, BackendServiceHost.DefaultTimeoutSeconds },
        { float.NaN, BackendServiceHost.DefaultTimeoutSeconds },
        { float.PositiveInfinity, BackendServiceHost.DefaultTimeoutSeconds },
    };

    [Theory]
    [MemberData(nameof(TimeOuts))]
    public void AnUnansweredTryTimesOutAfterItsOwnTimeOut(float timeoutSeconds, float expectedSeconds)
    {
        var transport = new InMemoryTransport();
        var host = new BackendServiceHost(new ServiceSettings("", ""), transport);
        host.Update(0);
        transport.EnqueueReply(ScriptedReply.NoAnswer());
        var answers = new List<string>();
        host.Send(new LogEventRequest().SetEventKey("Ping"), _ => answers.Add("ok"), r => answers.Add(r.IsTimeout ? "timeout" : "error"), timeoutSeconds);

        // One frame short of the time-out nothing has come; the frame after it brings the time-out reply.
        var frames = (int)MathF.Round(expectedSeconds / Step);
        for (var i = 0; i < frames - 1; i++)
            host.Update(Step);
        Assert.Empty(answers);

        host.Update(2 * Step);
        Assert.Equal(["timeout"], answers);
        Assert.Equal(0, host.PendingCount);
    }
}
