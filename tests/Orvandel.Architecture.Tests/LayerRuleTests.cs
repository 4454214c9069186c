namespace Orvandel.Game.Tests.Architecture;

public class LayerRuleTests
{
    /// <summary>
    /// The check of the whole game, which takes seconds, in a class of its own so that it runs beside the small
    /// cases below.
    /// </summary>
    public sealed class OnTheGamesSources
    {
        [Fact]
        public void GameSourcesKeepTheLayerOrder()
        {
            var result = LayerRule.Check(LayerRule.ReadGameSources(), LayerRule.GameReferences());

            Assert.True(result.CompileErrors.Count == 0, "The game's sources did not compile for the check:\n" + string.Join("\n", result.CompileErrors.Take(20)));
            Assert.True(result.UnrankedFiles.Count == 0, "Files outside the layer table (give their folder a rank):\n" + string.Join("\n", result.UnrankedFiles));
            Assert.True(result.Violations.Count == 0, "Lower layers name higher ones:\n" + string.Join("\n", result.Violations));
        }
    }

    [Fact]
    public void EveryFolderLivesInTheProjectOfItsLayer()
    {
        var files = LayerRule.SourceFiles();

        Assert.Contains(files, f => f.Project == LayerRule.Simulation && f.Path.StartsWith("combat/", StringComparison.Ordinal));
        Assert.Contains(files, f => f.Project == LayerRule.Protocol);
        Assert.Contains(files, f => f.Project == LayerRule.Game && f.Path.StartsWith("flow/", StringComparison.Ordinal));
        var misplaced = LayerRule.MisplacedFiles(files);
        Assert.True(misplaced.Count == 0, "Files in another project than their layer's (move them):\n" + string.Join("\n", misplaced));
    }

    [Theory]
    [InlineData("Orvandel.Game", "core/app/X.cs", "core/app/X.cs (in Orvandel.Game, belongs in Orvandel.Simulation)")]
    [InlineData("Orvandel.Simulation", "fortress/player/P.cs", "fortress/player/P.cs (in Orvandel.Simulation, belongs in Orvandel.Game)")]
    [InlineData("Orvandel.Game", "backendservice/F.cs", "backendservice/F.cs (in Orvandel.Game, belongs in Orvandel.Protocol)")]
    [InlineData("Orvandel.Simulation", "backend/model/B.cs", null)]
    [InlineData("Orvandel.Simulation", "fortress/grid/G.cs", null)]
    [InlineData("Orvandel.Game", "backend/B.cs", null)]
    [InlineData("Orvandel.Protocol", "privacy/S.cs", null)]
    public void AFileInAnotherProjectThanItsFoldersIsReported(string project, string path, string? expected)
    {
        Assert.Equal(expected ?? "", string.Join("\n", LayerRule.MisplacedFiles([(project, path)])));
    }

    /// <summary>
    /// The projects keep the layers apart by their references: the simulation and the protocol build on the engine
    /// alone (a reference from one to the game would be a cycle the build refuses, but one from the simulation to the
    /// protocol would not), and the service and its tools run battles and speak frames without the game above them.
    /// (The fuzz tool and the benchmarks drive the game's own readers and screens, so they reference the game.)
    /// </summary>
    [Theory]
    [InlineData("src/Orvandel.Simulation/Orvandel.Simulation.csproj", "Orvandel.Engine")]
    [InlineData("src/Orvandel.Protocol/Orvandel.Protocol.csproj", "Orvandel.Engine")]
    [InlineData("src/Orvandel.Service/Orvandel.Service.csproj", "Orvandel.Engine Orvandel.Simulation Orvandel.Protocol")]
    [InlineData("tools/Orvandel.BattleTool/Orvandel.BattleTool.csproj", "Orvandel.Engine Orvandel.Simulation Orvandel.Protocol Orvandel.Service")]
    [InlineData("tools/Orvandel.LoadTest/Orvandel.LoadTest.csproj", "Orvandel.Engine Orvandel.Simulation Orvandel.Protocol Orvandel.Service")]
    [InlineData("tools/Orvandel.ContentTools/Orvandel.ContentTools.csproj", "Orvandel.Engine Orvandel.Simulation")]
    public void TheLowerProjectsReferenceNothingOfTheGameAboveThem(string projectFile, string allowed)
    {
        var projects = allowed.Split(' ');

        var references = LayerRule.ProjectReferences(Path.Combine(LayerRule.CheckoutFolder(), projectFile));

        Assert.NotEmpty(references);
        Assert.All(references, r => Assert.Contains(r, projects));
    }

    // A higher type of every kind a name can reach: a class with members, an event, an extension method, an enum.
    const string FlowSource = """
        namespace High;
        public sealed class Machine { public static int State; public static void Go() { } }
        public sealed class Changed : System.EventArgs { }
        public static class Extensions { public static int Twice(this int value) => value * 2; }
        public enum Mode { A, B }
        """;

    public static TheoryData<string, string, string?> Cases => new()
    {
        // Naming a higher type, a member of one, an extension declared there, an enum value, a type argument, an alias.
        { "core/app/Low.cs", "namespace Low; public sealed class L { High.Machine? m; }", "core/app/Low.cs:1: Low.L (core) names High.Machine (flow, flow/High.cs)" },
        { "core/app/Low.cs", "namespace Low; public static class L { public static void F() => High.Machine.Go(); }", "core/app/Low.cs:1: Low.L (core) names High.Machine (flow, flow/High.cs)" },
        { "core/app/Low.cs", "using High;\nnamespace Low; public static class L { public static int F() => 3.Twice(); }", "core/app/Low.cs:2: Low.L (core) names High.Extensions (flow, flow/High.cs)" },
        { "content/Low.cs", "namespace Low; public static class L { public static object F() => High.Mode.B; }", "content/Low.cs:1: Low.L (content) names High.Mode (flow, flow/High.cs)" },
        { "fortress/grid/Low.cs", "namespace Low; public class L { public event System.EventHandler<High.Changed>? E; }", "fortress/grid/Low.cs:1: Low.L (fortress) names High.Changed (flow, flow/High.cs)" },
        { "combat/Low.cs", "using M = High.Machine;\nnamespace Low; public static class L { public static int F() => M.State; }", "combat/Low.cs:1: (file) (combat) names High.Machine (flow, flow/High.cs)\ncombat/Low.cs:2: Low.L (combat) names High.Machine (flow, flow/High.cs)" },
        // The same rank, a higher file naming a lower one, a lower sub-folder entry: no violation.
        { "flow/sim/Peer.cs", "namespace Low; public static class L { public static void F() => High.Machine.Go(); }", null },
        { "presentation/Up.cs", "namespace Low; public static class L { public static void F() => High.Machine.Go(); }", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ANameReachingUpTheLayersIsReportedWithFileTypeAndTheHigherType(string path, string source, string? expected)
    {
        var result = LayerRule.Check([("flow/High.cs", FlowSource), (path, source)], LayerRule.GameReferences());

        Assert.Empty(result.CompileErrors);
        Assert.Equal(expected ?? "", string.Join("\n", result.Violations));
    }

    [Theory]
    [InlineData("fortress/player/P.cs", "backend/B.cs", false)] // the player model sits with the backend it is fed by
    [InlineData("fortress/F.cs", "fortress/player/P.cs", true)]
    [InlineData("content/C.cs", "backend/model/B.cs", false)] // the data model records sit with the content
    [InlineData("backend/model/B.cs", "backend/B.cs", true)]
    [InlineData("combat/C.cs", "backend/battle/B.cs", false)] // the service's battle checks sit with the battle
    [InlineData("fortress/F.cs", "backend/battle/B.cs", true)]
    public void SubFolderEntriesRankTheirFilesOnTheirOwn(string lowPath, string highPath, bool reported)
    {
        var high = "namespace H; public sealed class T { }";
        var low = "namespace L; public sealed class U { H.T? t; }";

        var result = LayerRule.Check([(highPath, high), (lowPath, low)], LayerRule.GameReferences());

        Assert.Equal(reported, result.Violations.Count == 1);
    }

    [Fact]
    public void AFolderOutsideTheTableIsReportedAndUncheckedCodeDoesNotCompileSilently()
    {
        var result = LayerRule.Check([("gadgets/G.cs", "namespace G; public sealed class X { Missing? m; }")], LayerRule.GameReferences());

        Assert.Equal(["gadgets/G.cs"], result.UnrankedFiles);
        Assert.Contains(result.CompileErrors, e => e.Contains("CS0246", StringComparison.Ordinal));
    }
}
