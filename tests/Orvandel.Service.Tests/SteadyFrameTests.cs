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
    public void SteadyFramesInTheFortressViewAllocateNothing()
    {
        // A fixed step: the measured frames cover the same game time however busy the machine is (uncapped frames on
        // a loaded machine would each catch up several turns, and how many would vary from run to run).
        var run = GameProcess.Run(userData.Path, Backend.Append("--steady-frames").Append("200"), frames: 1_000_000,
            hostOptions: ["--uncapped", "--fixed-step", "0.0333"]);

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
    }
}
