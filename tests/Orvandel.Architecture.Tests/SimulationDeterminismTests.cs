using ZorvCore;

namespace Orvandel.Game.Tests.Architecture;

/// <summary>
/// The battle simulation and the path-finding package it leans on read no clock, no engine time and no generator
/// but the battle's own, iterate nothing in hash order and sort nothing unstably. Checked on the built code: every
/// method compiled from a source file under combat/ or pathfinding/, lambdas and iterators included.
/// </summary>
public class SimulationDeterminismTests
{
    /// <summary>
    /// Methods allowed to break a rule, with the reason. (Enumerating an interface such as IEnumerable&lt;T&gt; cannot
    /// be traced to the collection behind it; code here walks lists by index.)
    /// </summary>
    static readonly Dictionary<string, string> allowed = new()
    {
        ["ZorvCore.ReplayManagerComponent.AsTexts"] = "copies one versions map into another before a replay; no battle runs and the order cannot show",
    };

    static bool SimulationSource(string document) =>
        document.Contains("/src/Orvandel.Simulation/combat/", StringComparison.Ordinal) || document.Contains("/src/Orvandel.Simulation/pathfinding/", StringComparison.Ordinal);

    [Fact]
    public void SimulationCodeCallsNothingThatCouldDifferBetweenRuns()
    {
        var scanner = new IlCallScanner(IlCallScanner.SimulationRules);
        var assembly = typeof(CombatSim).Assembly.Location;

        var findings = scanner.Scan(assembly, SimulationSource).Where(f => !allowed.ContainsKey(f.Method)).ToList();

        Assert.True(findings.Count == 0, "Non-deterministic calls in the simulation:\n" + string.Join("\n", findings));
    }

    [Fact]
    public void TheScanSeesTheSimulationCode()
    {
        var scanner = new IlCallScanner([new IlCallScanner.Rule("ZorvCore.CombatSpeed", "CalculateSimSpeed", "probe")]);

        var findings = scanner.Scan(typeof(CombatSim).Assembly.Location, SimulationSource);

        Assert.Contains(findings, f => f.Method.StartsWith("ZorvCore.CombatCharacter.", StringComparison.Ordinal));
    }

    [Fact]
    public void TheScanNamesEachMethodOfADeliberatelyBrokenFixture()
    {
        var scanner = new IlCallScanner(IlCallScanner.SimulationRules);

        var findings = scanner.Scan(typeof(SimulationDeterminismTests).Assembly.Location, d => d.EndsWith("/Orvandel.Architecture.Tests/Fixtures/NonDeterministicFixture.cs", StringComparison.Ordinal));
        var methods = findings.Select(f => f.Method.Split('.')[^1]).Distinct().Order().ToList();

        const string fixture = "Orvandel.Game.Tests.Architecture.Fixtures.NonDeterministicFixture";
        Assert.Contains(findings, f => f.Method == fixture + ".ReadsTheClock" && f.Called == "System.DateTime.get_UtcNow");
        Assert.Contains(findings, f => f.Method == fixture + ".WalksAHashMap" && f.Why == "hash-ordered iteration");
        Assert.Contains(findings, f => f.Method.StartsWith(fixture + "/", StringComparison.Ordinal) && f.Called == "System.DateTime.get_Now");
        Assert.Equal(["CountsTicks", "ReadsTheClock", "RollsItsOwnDice", "SortsUnstably", "TimesItself", "WalksAHashMap"],
            methods.Where(m => !m.StartsWith('<')).ToList());
    }
}
