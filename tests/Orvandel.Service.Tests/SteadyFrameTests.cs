using Orvandel.BackendService;

namespace Orvandel.Service.Tests;

/// <summary>
/// The game's executable in the player's fortress view, headless, on the embedded service and offline: once
/// settled, its whole frames (the engine's step, the service's poll, the game's components) allocate nothing.
/// </summary>
/// <remarks>
/// Each backend is a class of its own, so the two runs (each mostly the state's settling time, which is real time)
/// go side by side.
/// </remarks>
public abstract class SteadyFrameTests : IDisposable
{
    readonly TempFolder userData = new();

    public void Dispose() => userData.Dispose();

    protected abstract string[] Backend { get; }

    [Fact]
    public void SteadyFramesInTheFortressViewAllocateNothing() => AssertSteadyFramesAllocateNothing("0.0333");

    // A fixed step: the measured frames cover the same game time however busy the machine is (uncapped frames on
    // a loaded machine would each catch up several turns, and how many would vary from run to run).
    protected void AssertSteadyFramesAllocateNothing(string secondsAFrame, string state = GameProcess.FortressView, params string[] gameArguments)
    {
        var run = GameProcess.Run(userData.Path, Backend.Concat(gameArguments).Append("--steady-frames").Append("200"), frames: 1_000_000,
            hostOptions: ["--uncapped", "--fixed-step", secondsAFrame], state: state);

        Assert.True(run.ExitCode == 0 && run.Player != null, run.Describe());
        Assert.True(run.Output.Contains($"{state}: 200 steady frames allocated 0 bytes", StringComparison.Ordinal), run.Describe());
    }

    public sealed class OnTheEmbeddedService : SteadyFrameTests
    {
        protected override string[] Backend => [];

        // At 0.2 s a frame the count covers 40 s of the service's time: a heartbeat goes out and is answered in it.
        [Fact]
        public void ALongRunWithAHeartbeatAllocatesNothing() => AssertSteadyFramesAllocateNothing("0.2");

        // The kingdom map screen over the new player's fortress, with the bars of the fortresses and outposts in view
        // and their spacing, the map's hex objects and the screen's widgets.
        [Fact]
        public void SteadyFramesOnTheKingdomMapAllocateNothing() =>
            AssertSteadyFramesAllocateNothing("0.0333", "GameModeKingdoms", "--kingdom-map");
    }

    public sealed class Offline : SteadyFrameTests
    {
        protected override string[] Backend => ["--offline"];

        // At 0.2 s a frame the count covers 160 turns of the fortress's simulation, well past the residents' first
        // walks: turns that first send a search to its 17th distinct end, or a resident through another.
        [Fact]
        public void ALongRunOfTurnsAllocatesNothing() => AssertSteadyFramesAllocateNothing("0.2");
    }
}

/// <summary>
/// The game's connection to a service in its process, signed in and quiet: its heartbeats every 30 seconds and their
/// replies allocate nothing on either side.
/// </summary>
public sealed class SteadyHeartbeatTests : IDisposable
{
    readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void HeartbeatsAllocateNothingOnEitherSide()
    {
        var transport = new Counted(new EmbeddedServiceTransport(fixture.Service));
        var host = new BackendServiceHost(new ServiceSettings("", ""), transport) { DeviceId = "device" };
        AuthenticationResponse? signedIn = null;
        host.Send(new DeviceAuthenticationRequest(), r => signedIn = (AuthenticationResponse)r, null, 10);
        for (var i = 0; i < 5; i++)
            host.Update(0.1f);
        Assert.False(signedIn?.HasErrors ?? true);

        // from the first heartbeat on: nothing of it is made at its first use either
        var (sent, received) = (transport.Sent, transport.Received);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            host.Update(1f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((3, 3), (transport.Sent - sent, transport.Received - received));
        Assert.Equal(0, allocated);
        Assert.Equal(0, host.PendingCount);
    }

    /// <summary>The embedded transport, counting the frames each way.</summary>
    sealed class Counted(IServiceTransport inner) : IServiceTransport, IServiceTransportListener
    {
        IServiceTransportListener? listener;

        public int Sent { get; private set; }

        public int Received { get; private set; }

        public void Open(ServiceSettings settings, IServiceTransportListener transportListener)
        {
            listener = transportListener;
            inner.Open(settings, this);
        }

        public void Send(string frame)
        {
            Sent++;
            inner.Send(frame);
        }

        public void Poll(float unscaledDeltaSeconds) => inner.Poll(unscaledDeltaSeconds);

        public void Close() => inner.Close();

        public void OnAvailabilityChanged(bool available) => listener!.OnAvailabilityChanged(available);

        public void OnFrameReceived(string frame)
        {
            Received++;
            listener!.OnFrameReceived(frame);
        }
    }
}
