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

    /// <summary>
    /// The ranks of the game's top layer and the screens' areas: a file of <paramref name="lowPath"/> names a layout
    /// (or, with <paramref name="layout"/> false, a plain type) declared in <paramref name="highPath"/>.
    /// </summary>
    [Theory]
    [InlineData("ui/menu/M.cs", "screens/store/T.cs", true, true)] // the toolkit names no screen
    [InlineData("ui/menu/M.cs", "screens/common/T.cs", true, true)]
    [InlineData("ui/menu/M.cs", "kingdom/T.cs", true, true)]
    [InlineData("buildmode/B.cs", "screens/cards/T.cs", false, true)]
    [InlineData("presentation/P.cs", "ui/T.cs", true, false)] // presentation, build mode and the toolkit share a rank
    [InlineData("presentation/P.cs", "buildmode/T.cs", false, false)]
    [InlineData("screens/store/S.cs", "screens/battle/T.cs", true, true)] // one area names no other area's layout
    [InlineData("screens/store/S.cs", "screens/battle/T.cs", false, false)] // but shares its plain types
    [InlineData("screens/store/S.cs", "screens/store/T.cs", true, false)]
    [InlineData("screens/store/S.cs", "screens/common/T.cs", true, false)]
    [InlineData("screens/common/S.cs", "screens/store/T.cs", false, true)] // the common pieces sit below the areas
    [InlineData("screens/store/S.cs", "screens/fortress/T.cs", true, true)] // the fortress view gathers the areas
    [InlineData("screens/fortress/S.cs", "screens/store/T.cs", true, false)]
    [InlineData("screens/battle/S.cs", "kingdom/T.cs", false, true)] // the kingdom and the tutorial drive the screens
    [InlineData("kingdom/K.cs", "screens/battle/T.cs", true, false)]
    [InlineData("kingdom/K.cs", "tutorial/T.cs", false, true)]
    [InlineData("tutorial/K.cs", "kingdom/T.cs", true, false)]
    [InlineData("screens/vaults/S.cs", "services/T.cs", false, true)] // the outside services listen to everything
    [InlineData("services/support/S.cs", "screens/progression/T.cs", false, false)] // the support inbox sits with the areas
    [InlineData("screens/social/S.cs", "services/support/T.cs", false, false)]
    [InlineData("screens/store/StoreShowcase.cs", "screens/battle/T.cs", true, false)] // showcases are leaving the game
    [InlineData("ui/menu/ScreenProbes.cs", "screens/battle/T.cs", true, false)]
    public void TheScreensRanksAndAreasReportWhatReachesUpOrAcross(string lowPath, string highPath, bool layout, bool reported)
    {
        var high = layout ? "namespace H; public sealed class T : B.Layout { }" : "namespace H; public static class T { public const int N = 1; }";
        var low = "namespace L; public sealed class U { object? t = typeof(H.T); }";

        var result = LayerRule.Check([("ui/framework/Layout.cs", "namespace B; public abstract class Layout { }"), (highPath, high), (lowPath, low)], LayerRule.GameReferences(), "B.Layout");

        Assert.Empty(result.CompileErrors);
        Assert.Equal(reported, result.Violations.Any(v => v.File == lowPath));
    }

    /// <summary>
    /// The fixture's files (<c>Fixtures/Layers</c>, each checked at its path under that folder): the toolkit's widget
    /// opening a screen by its class and one area's screen opening another's are reported; opening by name, another
    /// area's words and a common widget are not.
    /// </summary>
    [Fact]
    public void TheScreensFixtureFailsOnTheToolkitNamingAScreenAndOnOneAreaNamingAnothersScreen()
    {
        var folder = Path.Combine(LayerRule.CheckoutFolder(), "tests", "Orvandel.Architecture.Tests", "Fixtures", "Layers");
        var sources = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllText(f)))
            .ToList();

        var result = LayerRule.Check(sources, LayerRule.GameReferences(), typeof(Fixtures.Layers.Layout).FullName!);

        Assert.Empty(result.CompileErrors);
        Assert.Empty(result.UnrankedFiles);
        const string store = "Orvandel.Game.Tests.Architecture.Fixtures.Layers.StoreScreen (screens/store, screens/store/StoreScreen.cs)";
        Assert.Equal(
            [
                "screens/battle/ResultsScreen.cs:9: Orvandel.Game.Tests.Architecture.Fixtures.Layers.ResultsScreen (screens/battle) names " + store,
                "ui/menu/StoreButton.cs:9: Orvandel.Game.Tests.Architecture.Fixtures.Layers.StoreButton (ui) names " + store,
            ],
            result.Violations.Select(v => v.ToString()));
    }

    [Fact]
    public void AFolderOutsideTheTableIsReportedAndUncheckedCodeDoesNotCompileSilently()
    {
        var result = LayerRule.Check([("gadgets/G.cs", "namespace G; public sealed class X { Missing? m; }")], LayerRule.GameReferences());

        Assert.Equal(["gadgets/G.cs"], result.UnrankedFiles);
        Assert.Contains(result.CompileErrors, e => e.Contains("CS0246", StringComparison.Ordinal));
    }
}
