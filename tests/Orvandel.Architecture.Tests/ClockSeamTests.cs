using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Architecture;

/// <summary>
/// The game reads the time of day only through <see cref="GameClock"/>, so a test or a tool that installs its own
/// clock there moves every reader at once: no method of the game's assemblies outside the clock's own file reads the
/// system's clock. Checked on the built code, lambdas and default arguments included.
/// </summary>
public class ClockSeamTests
{
    static readonly IlCallScanner.Rule[] wallClock =
    [
        new("System.DateTime", "get_Now", "the system's local time"),
        new("System.DateTime", "get_UtcNow", "the system's time"),
        new("System.DateTime", "get_Today", "the system's date"),
        new("System.DateTimeOffset", "get_Now", "the system's local time"),
        new("System.DateTimeOffset", "get_UtcNow", "the system's time"),
        new("System.TimeProvider", "get_System", "the system's clock"),
        new("System.Diagnostics.Stopwatch", null, "elapsed time of the machine"),
        new("System.Environment", "get_TickCount", "elapsed time of the machine"),
        new("System.Environment", "get_TickCount64", "elapsed time of the machine"),
    ];

    /// <summary>Methods that measure a span of the machine's time on purpose, with the reason.</summary>
    static readonly Dictionary<string, string> allowed = new()
    {
        ["BrenkCommon.Client.AssetBundles.AssetBundleDownloadFromWebOperation.get_Stalled"] = "a download's stall is real seconds without progress, whatever the game's clock says",
        ["BrenkCommon.Client.AssetBundles.AssetBundleDownloadFromWebOperation.OnUpdate"] = "starts the stall timer of the download above",
        ["ZorvCore.Backend.BattleCheck.Run"] = "a battle check's time budget is processor seconds spent on it, not a time of day",
    };

    static bool OutsideTheClock(string document) =>
        !document.EndsWith("/src/Orvandel.Simulation/core/time/GameClock.cs", StringComparison.Ordinal);

    [Fact]
    public void NoGameCodeButTheClockReadsTheSystemsTime()
    {
        var scanner = new IlCallScanner(wallClock);

        var findings = GameAssemblies.All
            .SelectMany(assembly => scanner.Scan(assembly.Location, OutsideTheClock))
            .Where(f => !allowed.ContainsKey(f.Method))
            .ToList();

        Assert.True(findings.Count == 0, "Reads of the system's time that bypass GameClock:\n" + string.Join("\n", findings));
    }

    [Fact]
    public void TheScanSeesTheClockItself()
    {
        var scanner = new IlCallScanner(wallClock);

        var findings = scanner.Scan(typeof(GameClock).Assembly.Location, d => !OutsideTheClock(d));

        Assert.Contains(findings, f => f.Called == "System.TimeProvider.get_System");
    }
}
