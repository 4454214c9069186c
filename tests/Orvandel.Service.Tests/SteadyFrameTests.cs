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
    protected void AssertSteadyFramesAllocateNothing(string secondsAFrame)
    {
        var run = GameProcess.Run(userData.Path, Backend.Append("--steady-frames").Append("200"), frames: 1_000_000,
            hostOptions: ["--uncapped", "--fixed-step", secondsAFrame]);

        Assert.True(run.ExitCode == 0 && run.Player != null, run.Describe());
        Assert.True(run.Output.Contains($"{GameProcess.FortressView}: 200 steady frames allocated 0 bytes", StringComparison.Ordinal), run.Describe());
    }

    public sealed class OnTheEmbeddedService : SteadyFrameTests
    {
        protected override string[] Backend => [];
    }

    public sealed class Offline : SteadyFrameTests
    {
        protected override string[] Backend => ["--offline"];

        // At 0.2 s a frame the count covers 160 turns of the fortress's simulation, well past the residents' first
        // walks: turns that first send a search to its 17th distinct end, or a resident through another. (Offline:
        // on the service, a heartbeat goes out every 30 s of that time.)
        [Fact]
        public void ALongRunOfTurnsAllocatesNothing() => AssertSteadyFramesAllocateNothing("0.2");
    }
}
