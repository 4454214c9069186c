namespace Orvandel.Service.Tests;

/// <summary>
/// The game's executable in the player's fortress view, headless on the embedded service: once settled, its whole
/// frames (the engine's step, the service's poll, the game's components) allocate nothing.
/// </summary>
public sealed class SteadyFrameTests : IDisposable
{
    readonly TempFolder userData = new();

    public void Dispose() => userData.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SteadyFramesInTheFortressViewAllocateNothing(bool offline)
    {
        string[] backend = offline ? ["--offline"] : [];
        var run = GameProcess.Run(userData.Path, backend.Append("--steady-frames").Append("200"), frames: 1_000_000);

        Assert.True(run.ExitCode == 0 && run.Player != null, run.Describe());
        Assert.True(run.Output.Contains($"{GameProcess.FortressView}: 200 steady frames allocated 0 bytes", StringComparison.Ordinal), run.Describe());
    }
}
