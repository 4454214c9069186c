namespace Orvandel.Service.Tests;

/// <summary>
/// The game's executable, headless, asked for a figure: at the default pace a steady count ends with its figure
/// (the turn driver no longer falls behind for good), and a run that cannot produce what it was asked for fails
/// with the reason instead of passing as a measurement.
/// </summary>
public sealed class LaunchFigureTests : IDisposable
{
    readonly TempFolder userData = new();

    public void Dispose() => userData.Dispose();

    public static TheoryData<string, string[], int, string[], int, string> Launches => new()
    {
        { "a steady count at the default pace", ["--steady-frames", "1"], 1_000_000, [], 0, $"{GameProcess.FortressView}: 1 steady frames allocated" },
        { "a steady count the frame limit cuts short", ["--steady-frames", "100000"], 900, [], 1, "Orvandel: the run ended" },
        { "frame statistics whose warm-up outlasts the run", [], 1_000_000, ["--uncapped", "--frame-stats", "1000000"], 1, "--frame-stats recorded no frame" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void ARunAskedForAFigurePrintsItOrFailsWithTheReason(string what, string[] gameArguments, int frames, string[] hostOptions, int exitCode, string line)
    {
        var run = GameProcess.Run(userData.Path, gameArguments, frames, hostOptions);

        Assert.True(run.ExitCode == exitCode, $"{what}: {run.Describe()}");
        Assert.True((run.Output + run.Error).Contains(line, StringComparison.Ordinal), $"{what}: {run.Describe()}");
    }
}
