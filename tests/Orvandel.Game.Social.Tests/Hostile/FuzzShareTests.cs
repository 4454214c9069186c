using Orvandel.Engine;
using Orvandel.Fuzz;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Hostile;

/// <summary>
/// A small fixed-seed share of every fuzz target (the fuzz command runs 10,000 and more on demand): no input may
/// escape its reader, run over a second or allocate over 100 MB.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FuzzShareTests
{
    const int cases = 300;
    const int seed = 1213;

    public static TheoryData<string> Targets => [.. FuzzTargets.All().Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_fixed_share_of_the_target_finds_nothing(string name)
    {
        var target = FuzzTargets.Find(name)!;
        Assert.NotEmpty(target.Samples());

        var sink = Log.Sink;
        FuzzReport report;
        try
        {
            Log.Sink = null;
            report = FuzzRunner.Run(target, cases, seed, reproducerFolder: null);
        }
        finally
        {
            Log.Sink = sink;
        }

        Assert.True(report.Findings.Count == 0, string.Join("\n", report.Findings.Select(f => $"{f.Kind}: {f.Problem} <- {Convert.ToBase64String(f.Input)}")));
        Assert.Equal((0, 0, 0), (report.Escapes, report.OverTime, report.OverMemory));
    }

    [Fact]
    public void A_target_that_makes_an_engine_leaves_the_built_in_resources_as_they_were()
    {
        var before = BuiltInResources.Source;
        var sink = Log.Sink;
        try
        {
            Log.Sink = null;
            FuzzRunner.Run(FuzzTargets.Find("bundles")!, 4, seed, reproducerFolder: null);
        }
        finally
        {
            Log.Sink = sink;
        }

        Assert.Same(before, BuiltInResources.Source);
    }
}
