/*
 * Drives the developer menu from single taps up to a running engine. `ActivationTapSequence` is
 * tested alone, then `CheatActivationComponent` with several sequences at once, and finally
 * `DeveloperTools` as a component in a scene, where scripted keys open the menu and a raised error
 * passes through the log into a `CrashCapture`. Engine and log state are shared by the process, so
 * each test ends with a reset.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Services;

/// <summary>The developer menu's tap sequence and the test error the crash capture reports once.</summary>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class DeveloperToolsTests : IDisposable
{
    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// A wrong tap puts the sequence back to its start and is not itself taken as a new first tap:
    /// in 2, 2, 3 the second 2 resets, so the 3 finds nothing to finish. After firing, the sequence
    /// starts afresh.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 3 }, new[] { false, true })]
    [InlineData(new[] { 2, 2, 3 }, new[] { false, false, false })]
    [InlineData(new[] { 3, 2, 3 }, new[] { false, false, true })]
    [InlineData(new[] { 2, 3, 2, 3 }, new[] { false, true, false, true })]
    public void TheSequenceFiresOnlyOnItsTapsInARow(int[] taps, bool[] fired)
    {
        var sequence = new ActivationTapSequence(2, 3);

        Assert.Equal(fired, taps.Select(sequence.Tap));
    }

    // Taps fed to the matcher and what fired, in order: two cheats on one sequence both fire on its last tap in the
    // order they came; a cheat registered again mid-attempt starts over; a removed one fires no more.
    [Theory]
    [InlineData("2,3", "a,b")]
    [InlineData("2,again,3", "b")]
    [InlineData("2,3,drop,2,3", "a,b,b")]
    [InlineData("3,2,3,2,2,3", "a,b")]
    public void EveryCheatHearsEachTapAndFiresWhenItsSequenceIsTappedInFull(string steps, string expected)
    {
        var cheats = new CheatActivationComponent();
        var fired = new List<string>();
        cheats.Register("a", [2, 3], () => fired.Add("a"));
        // Cheats added by either method share one list, so `DebugUnregister` can also remove "a",
        // which came through `Register`.
        cheats.DebugRegister("b", [2, 3], () => fired.Add("b"));
        foreach (var step in steps.Split(','))
        {
            if (step == "again")
                cheats.Register("a", [2, 3], () => fired.Add("a"));
            else if (step == "drop")
                cheats.DebugUnregister("a");
            else
                cheats.OnMultiTap(int.Parse(step, System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(expected, string.Join(",", fired));
    }

    [Fact]
    public void ACallbackThatRemovesCheatsLetsTheTapFinishItsWalk()
    {
        var cheats = new CheatActivationComponent();
        var fired = new List<string>();
        // The first callback removes a cheat while the matcher is still walking through its cheats
        // for the same tap.
        cheats.Register("first", [1], () => { fired.Add("first"); cheats.Unregister("second"); });
        cheats.Register("second", [1], () => fired.Add("second"));

        cheats.OnMultiTap(1);
        cheats.OnMultiTap(1);

        // "second" still fires on the first tap, although it has just been removed, and is gone on
        // the second tap.
        Assert.Equal(["first", "second", "first"], fired);
    }

    // The developer menu's keys go through the game's cheat matcher, on it as one cheat; the tools taken away take
    // their cheat with them.
    [Fact]
    public void TheMenuKeysGoThroughTheGamesMatcherAndLeaveItWithTheTools()
    {
        // Control goes down first and stays down while the two digits are tapped in separate
        // frames.
        var input = new ScriptedInput().KeyDownAt(1, Key.LeftControl).TapKeyAt(2, Key.Digit2).TapKeyAt(4, Key.Digit3);
        using var scope = new EngineScope(new EngineOptions { Resources = new MemoryResourceSource(), Input = input });
        var cheats = new CheatActivationComponent();
        // The matcher is created before the tools are added, so it is there for them to register
        // with.
        cheats.Create();
        var tools = new GameObject("tools", scope.Engine.ActiveScene).AddComponent<DeveloperTools>()!;
        // Eight frames are enough to run past the last scripted key, at 4.
        for (var frame = 0; frame < 8; frame++)
            scope.Engine.Step();

        Assert.True(tools.MenuOpen);
        Assert.Equal(1, cheats.Count);
        tools.GameObject.Destroy();
        // The check waits for another step after `Destroy`, so the engine can finish removing the
        // object.
        scope.Engine.Step();
        Assert.Equal(0, cheats.Count);
        cheats.Destroy();
    }

    [Fact]
    public void TheTestErrorRaisedTwiceMakesOneReportWithItsStackTrace()
    {
        // Empty facts are enough, as this test looks at the message and the trace alone.
        var facts = new CrashFacts("", "", "", "", "", "", "", "", "", "", null, "", "", "", 0);
        var capture = new CrashCapture(null, () => facts);
        using var scope = new EngineScope(new MemoryResourceSource());
        var tools = new GameObject("tools", scope.Engine.ActiveScene).AddComponent<DeveloperTools>()!;
        var sink = Log.Sink;
        // The sink is removed so the deliberate errors do not reach it; the enabled capture still
        // hears them.
        Log.Sink = null;
        capture.Enable();
        try
        {
            tools.RaiseTestError();
            tools.RaiseTestError();
        }
        finally
        {
            capture.Disable();
            Log.Sink = sink;
        }

        var reports = new List<CrashReport>();
        capture.SendQueued((r, done) => { reports.Add(r); done(true); });
        // Both errors are counted but share one report, so the two raises must give the same trace
        // hash although they are called from different lines.
        Assert.Equal(2, capture.LogMessageCounter);
        var report = Assert.Single(reports);
        Assert.Contains(DeveloperTools.TestErrorMessage, report.CrashLog, StringComparison.Ordinal);
        // A frame line proves that the error carried a real stack trace, not just its message.
        Assert.Contains("  at ", report.CrashLog, StringComparison.Ordinal);
    }
}
